using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// One distinct model of the scene: the same named children with the same meshes, materials,
/// colours and sizes under a root (every soldier of one type and side, say). Far away, every model
/// of a kind is drawn from the pictures of the kind that a window backend takes once.
/// </summary>
public sealed class ModelKind
{
    internal ModelKind(int id, IReadOnlyList<ModelPiece> pieces)
    {
        Id = id;
        Pieces = pieces;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (ModelPiece piece in pieces)
        {
            (Vector3 c, float r) = PieceSphere(piece);
            min = Vector3.Min(min, c - new Vector3(r));
            max = Vector3.Max(max, c + new Vector3(r));
        }
        Center = (min + max) * 0.5f;
        float radius = 0f;
        foreach (ModelPiece piece in pieces)
        {
            (Vector3 c, float r) = PieceSphere(piece);
            radius = MathF.Max(radius, Vector3.Distance(c, Center) + r);
        }
        Radius = radius;
    }

    /// <summary>Numbered from 0 in the order kinds are first seen by one render world.</summary>
    public int Id { get; }

    /// <summary>The pieces in the pose of the first model of the kind that was seen.</summary>
    public IReadOnlyList<ModelPiece> Pieces { get; }

    /// <summary>The centre of a sphere around every piece, relative to the root.</summary>
    public Vector3 Center { get; }

    public float Radius { get; }

    private static (Vector3 Center, float Radius) PieceSphere(ModelPiece piece) =>
        (Vector3.Transform(piece.Mesh.Bounds.Center, piece.Pose), piece.Mesh.Bounds.Radius * RenderCollector.MaxScale(piece.Pose));

    public override string ToString() => $"Model kind {Id} ({Pieces.Count} pieces)";
}
