namespace Battlegrid.Engine;

/// <summary>A text in its object's rectangle, with the colour markup of <see cref="UiMarkup"/> unless Markup is off.</summary>
public sealed class UiText : UiGraphic
{
    private string text = "";
    private IReadOnlyList<TextRun>? runs;
    private Color runsColour;
    private bool markup = true;

    public UiText()
    {
        Color = UiLook.Text;
        RaycastTarget = false;
    }

    public string Text
    {
        get => text;
        set
        {
            if (text != value)
            {
                text = value ?? "";
                runs = null;
            }
        }
    }

    /// <summary>In reference pixels.</summary>
    public float Size { get; set; } = UiLook.BodySize;

    public FontStyle Style { get; set; }

    public UiAlign Align { get; set; } = UiAlign.TopLeft;

    public bool Wrap { get; set; }

    public bool Shadow { get; set; }

    /// <summary>Reads the colour tags; off shows the text exactly as written.</summary>
    public bool Markup
    {
        get => markup;
        set
        {
            markup = value;
            runs = null;
        }
    }

    /// <summary>A single line wider than the rectangle is drawn smaller, down to MinSize, instead of running over.</summary>
    public bool ShrinkToFit { get; set; }

    public float MinSize { get; set; } = UiLook.SmallSize;

    /// <summary>The text as it shows, without its colour tags.</summary>
    public string PlainText => Markup ? UiMarkup.Plain(text) : text;

    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (runs is null || runsColour != Color)
            {
                runsColour = Color;
                runs = Markup ? UiMarkup.Parse(text, Color) : (text.Length == 0 ? [] : [new TextRun(text, Color)]);
            }
            return runs;
        }
    }

    public override void Draw(UiPaint paint)
    {
        IReadOnlyList<TextRun> source = Runs;
        if (source.Count == 0)
        {
            return;
        }
        var shown = new TextRun[source.Count];
        for (int i = 0; i < source.Count; i++)
        {
            shown[i] = source[i] with { Color = Shown(source[i].Color, paint) };
        }
        paint.List.Text(shown, paint.Rect, DrawnSize(paint), Style, Align, Wrap, Shadow);
    }

    private float DrawnSize(UiPaint paint)
    {
        float size = Size * paint.Scale;
        if (!ShrinkToFit || Wrap)
        {
            return size;
        }
        float width = PlainText.Split('\n').Max(line => paint.Fonts.MeasureWidth(line, size, Style));
        if (width <= paint.Rect.Width || width <= 0f)
        {
            return size;
        }
        return MathF.Max(MinSize * paint.Scale, size * paint.Rect.Width / width);
    }
}
