using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Every visible particle drawn with one material, as world positions, sizes (the full width of
/// the camera-facing square) and colours: a window backend draws a batch in one call.
/// </summary>
public sealed class ParticleBatch
{
    private Vector3[] positions = new Vector3[64];
    private float[] sizes = new float[64];
    private Color[] colors = new Color[64];

    internal ParticleBatch(Material material)
    {
        Material = material;
    }

    public Material Material { get; }

    public int Count { get; private set; }

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, Count);

    public ReadOnlySpan<float> Sizes => sizes.AsSpan(0, Count);

    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, Count);

    internal void Clear() => Count = 0;

    internal void Add(Vector3 position, float size, Color color)
    {
        if (Count == positions.Length)
        {
            Array.Resize(ref positions, Count * 2);
            Array.Resize(ref sizes, Count * 2);
            Array.Resize(ref colors, Count * 2);
        }
        positions[Count] = position;
        sizes[Count] = size;
        colors[Count] = color;
        Count++;
    }

    public override string ToString() => $"{Count} particles ({Material.Name})";
}
