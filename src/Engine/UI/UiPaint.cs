namespace Battlegrid.Engine;

/// <summary>
/// What a drawn component needs: the list to add to, its rectangle in window pixels, the canvas
/// scale (window pixels per reference pixel), the opacity of its control groups, whether they
/// allow interaction, the text metrics and the unscaled time (for blinking carets).
/// </summary>
public readonly record struct UiPaint(DrawList List, ScreenRect Rect, float Scale, float Alpha, bool Interactable, IFontMetrics Fonts, double Time);
