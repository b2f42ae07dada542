using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>One mesh of a model: its mesh, material and colour, and its pose relative to the model's root (points multiply on the left).</summary>
public readonly record struct ModelPiece(Mesh Mesh, Material Material, Color Color, Matrix4x4 Pose);
