namespace Battlegrid.Engine;

/// <summary>A rectangle of solid colour or a sprite, with rounded corners, a border and a fill amount for bars and timers.</summary>
public class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }

    private float? cornerRadius;
    private Color? borderColor;
    private float? borderWidth;

    /// <summary>In reference pixels.</summary>
    public float CornerRadius
    {
        get => cornerRadius ?? DefaultCornerRadius;
        set => cornerRadius = value;
    }

    public Color BorderColor
    {
        get => borderColor ?? DefaultBorderColor;
        set => borderColor = value;
    }

    /// <summary>In reference pixels; never thinner than one window pixel when set.</summary>
    public float BorderWidth
    {
        get => borderWidth ?? DefaultBorderWidth;
        set => borderWidth = value;
    }

    protected virtual float DefaultCornerRadius => 0f;

    protected virtual Color DefaultBorderColor => Color.Clear;

    protected virtual float DefaultBorderWidth => 0f;

    public ImageFillMode Fill { get; set; }

    /// <summary>0..1: how much of the image shows when Fill cuts it.</summary>
    public float FillAmount { get; set; } = 1f;

    public override void Draw(UiPaint paint)
    {
        Color color = Shown(Color, paint);
        float amount = Math.Clamp(FillAmount, 0f, 1f);
        float radius = CornerRadius * paint.Scale;
        if (Sprite is not null)
        {
            paint.List.Image(Sprite, paint.Rect, color, Fill, amount);
        }
        else if (Fill == ImageFillMode.Horizontal)
        {
            paint.List.FillRect(paint.Rect with { Width = paint.Rect.Width * amount }, color, radius);
        }
        else if (Fill == ImageFillMode.Radial)
        {
            paint.List.SolidImage(paint.Rect, color, Fill, amount);
        }
        else
        {
            paint.List.FillRect(paint.Rect, color, radius);
        }
        if (BorderWidth > 0f)
        {
            paint.List.StrokeRect(paint.Rect, BorderColor.Fade(paint.Alpha), MathF.Max(1f, BorderWidth * paint.Scale), radius);
        }
    }
}
