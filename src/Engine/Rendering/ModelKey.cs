using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// What makes two models the same kind: the same child paths with the same mesh, material, colour
/// and size (to the centimetre). Poses are left out, so a walking soldier stays its kind.
/// </summary>
internal sealed class ModelKey : IEquatable<ModelKey>
{
    private readonly (string Path, Mesh Mesh, Material Material, Color Color, int Sx, int Sy, int Sz)[] pieces;
    private readonly int hash;

    public ModelKey((string Path, Mesh Mesh, Material Material, Color Color, Vector3 Size)[] sorted)
    {
        pieces = new (string, Mesh, Material, Color, int, int, int)[sorted.Length];
        var hasher = new HashCode();
        for (int i = 0; i < sorted.Length; i++)
        {
            var (path, mesh, material, color, size) = sorted[i];
            pieces[i] = (path, mesh, material, color, (int)MathF.Round(size.X * 100f), (int)MathF.Round(size.Y * 100f), (int)MathF.Round(size.Z * 100f));
            hasher.Add(path);
            hasher.Add(mesh);
            hasher.Add(color);
        }
        hash = hasher.ToHashCode();
    }

    public bool Equals(ModelKey? other)
    {
        if (other is null || other.hash != hash || other.pieces.Length != pieces.Length)
        {
            return false;
        }
        for (int i = 0; i < pieces.Length; i++)
        {
            var a = pieces[i];
            var b = other.pieces[i];
            if (a.Path != b.Path || !ReferenceEquals(a.Mesh, b.Mesh) || !ReferenceEquals(a.Material, b.Material) || a.Color != b.Color || a.Sx != b.Sx || a.Sy != b.Sy || a.Sz != b.Sz)
            {
                return false;
            }
        }
        return true;
    }

    public override bool Equals(object? obj) => Equals(obj as ModelKey);

    public override int GetHashCode() => hash;
}
