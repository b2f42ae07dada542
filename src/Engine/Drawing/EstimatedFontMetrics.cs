namespace Battlegrid.Engine;

/// <summary>Text metrics without a font: an average glyph width, close to DejaVu Sans.</summary>
public sealed class EstimatedFontMetrics : IFontMetrics
{
    public float MeasureWidth(string text, float size, FontStyle style) =>
        text.Length * size * (style == FontStyle.Bold ? 0.62f : 0.56f);

    public float LineHeight(float size) => size * 1.2f;
}
