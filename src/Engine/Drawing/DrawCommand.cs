namespace Battlegrid.Engine;

/// <summary>
/// One interface drawing command in window pixels. Which members matter depends on the kind:
/// rectangles use Color, CornerRadius and Thickness; images Sprite, Color (tint), Fill and
/// FillAmount; text Runs, Size, Style, Align, Wrap and Shadow; clips only Rect.
/// </summary>
public sealed class DrawCommand
{
    public DrawCommandKind Kind { get; init; }

    public ScreenRect Rect { get; init; }

    public Color Color { get; init; } = Color.White;

    public float CornerRadius { get; init; }

    public float Thickness { get; init; } = 1f;

    public Sprite? Sprite { get; init; }

    public ImageFillMode Fill { get; init; }

    /// <summary>0..1: the share of the image shown when it is filled.</summary>
    public float FillAmount { get; init; } = 1f;

    public IReadOnlyList<TextRun> Runs { get; init; } = Array.Empty<TextRun>();

    public float Size { get; init; } = 18f;

    public FontStyle Style { get; init; }

    public UiAlign Align { get; init; } = UiAlign.TopLeft;

    public bool Wrap { get; init; }

    /// <summary>A soft dark shadow under the text, for text over the 3D view.</summary>
    public bool Shadow { get; init; }
}
