using System.Numerics;

namespace Battlegrid.AssetGen;

/// <summary>
/// An RGBA picture drawn with filled shapes. Every pixel is sampled 4×4 times, so edges come out
/// smooth; shapes are painted over each other in the order they are drawn.
/// </summary>
public sealed class Canvas
{
    private const int Samples = 4;
    private readonly float[] pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Paints every pixel the shape covers (in pixel coordinates, y down) with the colour.</summary>
    public void Fill(Func<Vector2, bool> inside, Rgba color)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples);
                        if (inside(p))
                        {
                            hits++;
                        }
                    }
                }
                if (hits > 0)
                {
                    Blend(x, y, color, hits / (float)(Samples * Samples));
                }
            }
        }
    }

    private void Blend(int x, int y, Rgba color, float coverage)
    {
        int i = (y * Width + x) * 4;
        float alpha = color.A / 255f * coverage;
        float keep = 1f - alpha;
        float outAlpha = alpha + pixels[i + 3] * keep;
        for (int c = 0; c < 3; c++)
        {
            float src = color[c] / 255f;
            pixels[i + c] = outAlpha <= 0f ? 0f : (src * alpha + pixels[i + c] * pixels[i + 3] * keep) / outAlpha;
        }
        pixels[i + 3] = outAlpha;
    }

    public byte[] ToRgba()
    {
        byte[] bytes = new byte[pixels.Length];
        for (int i = 0; i < pixels.Length; i++)
        {
            bytes[i] = (byte)Math.Clamp(MathF.Round(pixels[i] * 255f), 0, 255);
        }
        return bytes;
    }
}
