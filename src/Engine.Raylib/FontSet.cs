using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Battlegrid.Engine.Raylib;

/// <summary>
/// The interface's two faces (regular and bold, from the files the window is told), each rasterised
/// at a few sizes; text is drawn from the smallest size at least as large as asked for and scaled
/// down. Also the engine's font metrics, measured with the same fonts the window draws with.
/// A face with no file is raylib's built-in font.
/// </summary>
internal sealed class FontSet : IFontMetrics, IDisposable
{
    /// <summary>Raylib sizes (ascent to descent, in pixels) the faces are rasterised at.</summary>
    private static readonly int[] Sizes = [20, 32, 48, 72];

    private readonly Font[][] faces = new Font[2][];
    private readonly bool[] owned = new bool[2];
    private readonly FontFileMetrics metrics;

    public FontSet(string folder, string? regularFile, string? boldFile, EngineLog log)
    {
        int[] codepoints = Codepoints();
        metrics = new FontFileMetrics(2048, 1901, -483, 0);
        for (int style = 0; style < 2; style++)
        {
            string? name = style == (int)FontStyle.Bold ? boldFile : regularFile;
            faces[style] = new Font[Sizes.Length];
            if (name is null)
            {
                Array.Fill(faces[style], RL.GetFontDefault());
                continue;
            }
            string file = Path.Combine(folder, name);
            if (!File.Exists(file))
            {
                log.Error($"Font {file} was not found; text is drawn in raylib's built-in font");
                Array.Fill(faces[style], RL.GetFontDefault());
                continue;
            }
            if (style == 0)
            {
                metrics = FontFileMetrics.Read(File.ReadAllBytes(file));
            }
            for (int i = 0; i < Sizes.Length; i++)
            {
                Font font = RL.LoadFontEx(file, Sizes[i], codepoints, codepoints.Length);
                RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                faces[style][i] = font;
            }
            owned[style] = true;
        }
    }

    /// <summary>Every character the interface draws: ASCII, Latin-1 and the symbols it uses.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c <= 255; c++)
        {
            list.Add(c);
        }
        foreach (char c in "∞★☆✓←→…•▲▼")
        {
            list.Add(c);
        }
        return list.ToArray();
    }

    public float MeasureWidth(string text, float size, FontStyle style)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0f;
        }
        float raylibSize = size * metrics.HeightPerEm;
        return RL.MeasureTextEx(Pick(raylibSize, style), text, raylibSize, 0f).X;
    }

    public float LineHeight(float size) => size * metrics.LineHeightPerEm;

    /// <summary>Draws one line with its top-left at the position.</summary>
    public void Draw(string text, Vector2 position, float size, FontStyle style, Raylib_cs.Color color)
    {
        float raylibSize = size * metrics.HeightPerEm;
        RL.DrawTextEx(Pick(raylibSize, style), text, position, raylibSize, 0f, color);
    }

    private Font Pick(float raylibSize, FontStyle style)
    {
        Font[] sizes = faces[style == FontStyle.Bold ? 1 : 0];
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= raylibSize)
            {
                return sizes[i];
            }
        }
        return sizes[^1];
    }

    public void Dispose()
    {
        for (int style = 0; style < 2; style++)
        {
            if (owned[style])
            {
                foreach (Font font in faces[style])
                {
                    RL.UnloadFont(font);
                }
                owned[style] = false;
            }
        }
    }
}
