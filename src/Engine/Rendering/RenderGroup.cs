using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>Every visible renderer of one mesh with one material: drawn by a window backend in one instanced call.</summary>
public sealed class RenderGroup
{
    private Matrix4x4[] transforms = new Matrix4x4[16];
    private Color[] colors = new Color[16];

    internal RenderGroup(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh Mesh { get; }

    public Material Material { get; }

    public int Count { get; private set; }

    /// <summary>The instances' world matrices (points multiply on the left), first <see cref="Count"/> entries.</summary>
    public ReadOnlySpan<Matrix4x4> Transforms => transforms.AsSpan(0, Count);

    /// <summary>The instances' colours: the material's colour times each renderer's tint.</summary>
    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, Count);

    /// <summary>Dropped by the collector after a frame without instances; renderers that kept it look it up again.</summary>
    internal bool Retired { get; set; }

    internal void Clear() => Count = 0;

    internal void Add(in Matrix4x4 world, Color color)
    {
        if (Count == transforms.Length)
        {
            Array.Resize(ref transforms, Count * 2);
            Array.Resize(ref colors, Count * 2);
        }
        transforms[Count] = world;
        colors[Count] = color;
        Count++;
    }

    public override string ToString() => $"{Mesh.Name} × {Count} ({Material.Name})";
}
