namespace Battlegrid.Engine;

/// <summary>A drawn widget part: a colour, a tint set by the button or other control it belongs to, and whether it catches the pointer.</summary>
public abstract class UiGraphic : Behaviour, IUiDrawn
{
    private Color? color;

    public Color Color
    {
        get => color ?? DefaultColor;
        set => color = value;
    }

    /// <summary>The colour while none is set: white, or what the widget takes from its canvas's theme.</summary>
    protected virtual Color DefaultColor => Color.White;

    /// <summary>Multiplies the colour; controls set it for their hover, pressed and disabled looks.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether this graphic catches the pointer (and so hides what is behind it from the pointer).</summary>
    public bool RaycastTarget { get; set; } = true;

    public abstract void Draw(UiPaint paint);

    protected Color Shown(Color color, UiPaint paint) => color.Multiply(Tint).Fade(paint.Alpha);
}
