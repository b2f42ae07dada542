namespace Battlegrid.Engine;

/// <summary>
/// Measures text as the window will draw it. The window backend supplies the real font's
/// metrics; without a window an estimate is used so layouts still work.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Width in pixels of one line of text at the given size.</summary>
    float MeasureWidth(string text, float size, FontStyle style);

    /// <summary>Distance between baselines of consecutive lines at the given size.</summary>
    float LineHeight(float size);
}
