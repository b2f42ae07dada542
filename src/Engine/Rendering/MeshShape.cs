namespace Battlegrid.Engine;

/// <summary>What a mesh is: one of the built-in primitives, or a model read from a file.</summary>
public enum MeshShape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Model,
}
