namespace Battlegrid.Engine;

/// <summary>A text in its object's rectangle, with the colour markup of <see cref="UiMarkup"/> unless Markup is off.</summary>
public sealed class UiText : UiGraphic
{
    private string text = "";
    private IReadOnlyList<TextRun>? runs;
    private Color runsColour;
    private bool markup = true;
    private IReadOnlyDictionary<string, Color>? markupNames;
    private float? size;
    private float? minSize;

    public UiText()
    {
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

    /// <summary>In reference pixels; the theme's body size unless set.</summary>
    public float Size
    {
        get => size ?? UiTheme.Of(this).BodySize;
        set => size = value;
    }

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

    /// <summary>
    /// The colours this text shows for colour names in its markup ("blue" → a given tone), before the
    /// names every text knows; null or a name not listed keeps those.
    /// </summary>
    public IReadOnlyDictionary<string, Color>? MarkupNames
    {
        get => markupNames;
        set
        {
            markupNames = value;
            runs = null;
        }
    }

    /// <summary>A single line wider than the rectangle is drawn smaller, down to MinSize, instead of running over; past that its end gives way to "…".</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The theme's small size unless set.</summary>
    public float MinSize
    {
        get => minSize ?? UiTheme.Of(this).SmallSize;
        set => minSize = value;
    }

    /// <summary>The text as it shows, without its colour tags.</summary>
    public string PlainText => Markup ? UiMarkup.Plain(text) : text;

    protected override Color DefaultColor => UiTheme.Of(this).Text;

    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            Color colour = Color;
            if (runs is null || runsColour != colour)
            {
                runsColour = colour;
                runs = Markup ? UiMarkup.Parse(text, colour, markupNames) : (text.Length == 0 ? [] : [new TextRun(text, colour)]);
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
        float drawn = DrawnSize(paint);
        paint.List.Text(ShrinkToFit && !Wrap ? Cut(shown, drawn, paint) : shown, paint.Rect, drawn, Style, Align, Wrap, Shadow);
    }

    /// <summary>A single line still too wide at the smallest size loses its end to an ellipsis rather than running out of its rectangle.</summary>
    private TextRun[] Cut(TextRun[] runs, float size, UiPaint paint)
    {
        string whole = string.Concat(runs.Select(r => r.Text));
        if (whole.Contains('\n') || paint.Fonts.MeasureWidth(whole, size, Style) <= paint.Rect.Width || paint.Rect.Width <= 0f)
        {
            return runs;
        }
        const string ellipsis = "…";
        int keep = whole.Length;
        while (keep > 0 && paint.Fonts.MeasureWidth(whole[..keep].TrimEnd() + ellipsis, size, Style) > paint.Rect.Width)
        {
            keep--;
        }
        var cut = new List<TextRun>();
        int left = keep;
        foreach (TextRun run in runs)
        {
            if (left <= 0)
            {
                break;
            }
            string part = run.Text.Length <= left ? run.Text : run.Text[..left];
            cut.Add(run with { Text = part });
            left -= part.Length;
        }
        if (cut.Count > 0)
        {
            cut[^1] = cut[^1] with { Text = cut[^1].Text.TrimEnd() + ellipsis };
        }
        else
        {
            cut.Add(new TextRun(ellipsis, runs[0].Color));
        }
        return cut.ToArray();
    }

    private float DrawnSize(UiPaint paint)
    {
        float size = UiCanvas.TextPixels(Size, paint.Scale);
        if (!ShrinkToFit || Wrap)
        {
            return size;
        }
        float width = PlainText.Split('\n').Max(line => paint.Fonts.MeasureWidth(line, size, Style));
        if (width <= paint.Rect.Width || width <= 0f)
        {
            return size;
        }
        return MathF.Min(size, MathF.Max(UiCanvas.TextPixels(MinSize, paint.Scale), size * paint.Rect.Width / width));
    }
}
