using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>One live particle of an emitter, kept by value in the emitter's array.</summary>
internal struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
}
