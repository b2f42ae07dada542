namespace Battlegrid.Engine;

/// <summary>The interface of one frame as an ordered list of drawing commands; later commands draw on top.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> commands = new();
    private int clipDepth;

    public IReadOnlyList<DrawCommand> Commands => commands;

    public void Clear()
    {
        commands.Clear();
        clipDepth = 0;
    }

    public void FillRect(ScreenRect rect, Color color, float cornerRadius = 0f)
    {
        if (color.A > 0 && rect.Width > 0 && rect.Height > 0)
        {
            commands.Add(new DrawCommand { Kind = DrawCommandKind.FillRect, Rect = rect, Color = color, CornerRadius = cornerRadius });
        }
    }

    public void StrokeRect(ScreenRect rect, Color color, float thickness = 1f, float cornerRadius = 0f)
    {
        if (color.A > 0 && thickness > 0)
        {
            commands.Add(new DrawCommand { Kind = DrawCommandKind.StrokeRect, Rect = rect, Color = color, Thickness = thickness, CornerRadius = cornerRadius });
        }
    }

    public void Image(Sprite sprite, ScreenRect rect, Color tint, ImageFillMode fill = ImageFillMode.None, float fillAmount = 1f)
    {
        if (tint.A > 0)
        {
            commands.Add(new DrawCommand { Kind = DrawCommandKind.Image, Rect = rect, Sprite = sprite, Color = tint, Fill = fill, FillAmount = Math.Clamp(fillAmount, 0f, 1f) });
        }
    }

    /// <summary>
    /// An image command without a sprite: the backend fills the shape the fill mode cuts (a
    /// clockwise sweep from the top for Radial) with the colour, e.g. for cooldown and timer rings.
    /// </summary>
    public void SolidImage(ScreenRect rect, Color color, ImageFillMode fill, float fillAmount)
    {
        if (color.A > 0)
        {
            commands.Add(new DrawCommand { Kind = DrawCommandKind.Image, Rect = rect, Sprite = null, Color = color, Fill = fill, FillAmount = Math.Clamp(fillAmount, 0f, 1f) });
        }
    }

    public void Text(IReadOnlyList<TextRun> runs, ScreenRect rect, float size, FontStyle style, UiAlign align, bool wrap = false, bool shadow = false)
    {
        if (runs.Count > 0)
        {
            commands.Add(new DrawCommand { Kind = DrawCommandKind.Text, Rect = rect, Runs = runs, Size = size, Style = style, Align = align, Wrap = wrap, Shadow = shadow });
        }
    }

    public void PushClip(ScreenRect rect)
    {
        clipDepth++;
        commands.Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Rect = rect });
    }

    public void PopClip()
    {
        if (clipDepth == 0)
        {
            throw new InvalidOperationException("PopClip without a PushClip");
        }
        clipDepth--;
        commands.Add(new DrawCommand { Kind = DrawCommandKind.PopClip });
    }
}
