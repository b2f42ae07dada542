using System.Text;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Frontend;

/// <summary>
/// Reads a frame of the interface as a player would see it: the texts as drawn (their size in
/// window pixels and where their letters fall, by the engine's estimated font metrics), and lists
/// what makes a screen hard to read: a text below the smallest readable size, a text that runs out
/// of its box or off the window, two texts whose letters cross, two usable widgets over each other.
/// </summary>
internal static class ScreenReading
{
    /// <summary>A text drawn at this size or larger can be read.</summary>
    public const float ReadablePixels = 12f;

    /// <summary>A drawn text: its words, its size in window pixels, its box, where its letters fall and its place in the drawing order.</summary>
    public sealed record DrawnText(string Text, float Size, ScreenRect Box, ScreenRect Ink, int Order);

    public static List<DrawnText> Texts(GameEngine engine) => Texts(engine, UiRenderer.Build(engine).Commands);

    private static List<DrawnText> Texts(GameEngine engine, IReadOnlyList<DrawCommand> commands)
    {
        var texts = new List<DrawnText>();
        for (int i = 0; i < commands.Count; i++)
        {
            DrawCommand command = commands[i];
            string text = string.Concat(command.Runs.Select(r => r.Text));
            if (command.Kind == DrawCommandKind.Text && !string.IsNullOrWhiteSpace(text) && command.Rect.Width > 0f && command.Rect.Height > 0f)
            {
                texts.Add(new DrawnText(text, command.Size, command.Rect, Ink(engine.FontMetrics, command, text), i));
            }
        }
        return texts;
    }

    /// <summary>Whether something opaque drawn after the earlier text and before the later one hides the place where they cross.</summary>
    private static bool CoveredBetween(IReadOnlyList<DrawCommand> commands, DrawnText earlier, DrawnText later)
    {
        ScreenRect crossing = earlier.Ink.Intersect(later.Ink);
        for (int i = earlier.Order + 1; i < later.Order; i++)
        {
            DrawCommand c = commands[i];
            if (c.Kind is DrawCommandKind.FillRect or DrawCommandKind.Image && c.Color.A >= 230 && Inside(crossing, c.Rect))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Everything on the shown screen that a player could not read or use, one line each; empty when
    /// it reads well. With no dialog open, every usable widget must be in sight, not only those the
    /// pointer reaches; a tooltip may lie over widgets.
    /// </summary>
    public static List<string> Problems(GameEngine engine, bool dialogOpen = false, bool tooltipShown = false)
    {
        var problems = new List<string>();
        int width = engine.Display.Width;
        int height = engine.Display.Height;
        var window = new ScreenRect(0f, 0f, width, height);
        IReadOnlyList<DrawCommand> commands = UiRenderer.Build(engine).Commands;
        List<DrawnText> texts = Texts(engine, commands);
        foreach (DrawnText text in texts)
        {
            if (text.Size < ReadablePixels - 0.01f)
            {
                problems.Add($"'{Short(text.Text)}' is drawn at {text.Size:0.0} px");
            }
            if (!Inside(text.Ink, window))
            {
                problems.Add($"'{Short(text.Text)}' runs off the window: {text.Ink}");
            }
            else if (!Inside(text.Ink, Grown(text.Box, 0.08f * text.Size + 2f)))
            {
                problems.Add($"'{Short(text.Text)}' runs out of its box {text.Box}: {text.Ink}");
            }
        }
        for (int i = 0; i < texts.Count; i++)
        {
            for (int j = i + 1; j < texts.Count; j++)
            {
                if (Overlap(texts[i].Ink, texts[j].Ink, 1f) && !CoveredBetween(commands, texts[i], texts[j]))
                {
                    problems.Add($"'{Short(texts[i].Text)}' lies over '{Short(texts[j].Text)}'");
                }
            }
        }
        List<UiMapEntry> shown = UiMap.Collect(engine).Where(w => w.Interactable).ToList();
        foreach (UiMapEntry widget in shown.Where(w => !tooltipShown && (w.Reachable || !dialogOpen)))
        {
            if (HiddenUnder(commands, widget.Rect) is ScreenRect cover)
            {
                problems.Add($"'{widget.Name}' is drawn under something opaque at {cover}");
            }
        }
        List<UiMapEntry> widgets = shown.Where(w => w.Reachable).ToList();
        foreach (UiMapEntry widget in widgets)
        {
            if (!dialogOpen && PartlyOver(commands, widget.Rect) is ScreenRect panel)
            {
                problems.Add($"'{widget.Name}' lies partly over a panel at {panel}");
            }
            if (!Inside(widget.Rect, window))
            {
                problems.Add($"'{widget.Name}' runs off the window: {widget.Rect}");
            }
            foreach (UiMapEntry other in widgets.Where(o => string.CompareOrdinal(o.Path, widget.Path) > 0))
            {
                if (!other.Path.StartsWith(widget.Path + "/", StringComparison.Ordinal) && !widget.Path.StartsWith(other.Path + "/", StringComparison.Ordinal) && Overlap(widget.Rect, other.Rect, 0.5f))
                {
                    problems.Add($"'{widget.Name}' lies over '{other.Name}'");
                }
            }
        }
        return problems;
    }

    /// <summary>A rectangle bigger than the widget, opaque, drawn after the widget's own face and covering it whole: the widget cannot be seen.</summary>
    private static ScreenRect? HiddenUnder(IReadOnlyList<DrawCommand> commands, ScreenRect widget)
    {
        int face = -1;
        for (int i = 0; i < commands.Count; i++)
        {
            if (commands[i].Kind is DrawCommandKind.FillRect or DrawCommandKind.Image && Same(commands[i].Rect, widget))
            {
                face = i;
            }
        }
        for (int i = face + 1; face >= 0 && i < commands.Count; i++)
        {
            DrawCommand c = commands[i];
            if (c.Kind is DrawCommandKind.FillRect or DrawCommandKind.Image && c.Color.A >= 230 && Inside(widget, c.Rect) && c.Rect.Width * c.Rect.Height > widget.Width * widget.Height * 1.5f)
            {
                return c.Rect;
            }
        }
        return null;
    }

    /// <summary>An opaque panel drawn before the widget that it neither holds (contains) nor lies wholly on: two parts of the screen in each other's way.</summary>
    private static ScreenRect? PartlyOver(IReadOnlyList<DrawCommand> commands, ScreenRect widget)
    {
        int face = -1;
        for (int i = 0; i < commands.Count && face < 0; i++)
        {
            if (commands[i].Kind is DrawCommandKind.FillRect or DrawCommandKind.Image && Same(commands[i].Rect, widget))
            {
                face = i;
            }
        }
        for (int i = 0; i < face; i++)
        {
            DrawCommand c = commands[i];
            if (c.Kind is DrawCommandKind.FillRect or DrawCommandKind.Image && c.Color.A >= 230 && Overlap(c.Rect, widget, 2f) && !Inside(widget, c.Rect) && !Inside(c.Rect, widget))
            {
                return c.Rect;
            }
        }
        return null;
    }

    private static bool Same(ScreenRect a, ScreenRect b) =>
        MathF.Abs(a.X - b.X) < 0.5f && MathF.Abs(a.Y - b.Y) < 0.5f && MathF.Abs(a.Width - b.Width) < 0.5f && MathF.Abs(a.Height - b.Height) < 0.5f;

    /// <summary>The box round everything drawn that is not a backdrop over the whole window, in window pixels.</summary>
    public static ScreenRect ContentBounds(GameEngine engine)
    {
        float w = engine.Display.Width;
        float h = engine.Display.Height;
        float left = w, top = h, right = 0f, bottom = 0f;
        foreach (DrawCommand c in UiRenderer.Build(engine).Commands)
        {
            if (c.Kind is DrawCommandKind.PushClip or DrawCommandKind.PopClip || c.Rect.Width <= 0f || c.Rect.Height <= 0f)
            {
                continue;
            }
            ScreenRect r = c.Kind == DrawCommandKind.Text ? Ink(engine.FontMetrics, c, string.Concat(c.Runs.Select(run => run.Text))) : c.Rect;
            if (c.Kind != DrawCommandKind.Text && r.Width >= w * 0.98f && r.Height >= h * 0.5f)
            {
                continue;
            }
            left = MathF.Min(left, MathF.Max(0f, r.X));
            top = MathF.Min(top, MathF.Max(0f, r.Y));
            right = MathF.Max(right, MathF.Min(w, r.X + r.Width));
            bottom = MathF.Max(bottom, MathF.Min(h, r.Y + r.Height));
        }
        return right <= left ? default : new ScreenRect(left, top, right - left, bottom - top);
    }

    public static string Report(IEnumerable<string> problems)
    {
        var text = new StringBuilder();
        foreach (string problem in problems.Distinct())
        {
            text.AppendLine(problem);
        }
        return text.ToString();
    }

    /// <summary>Where the letters of a drawn text fall: its lines (wrapped at spaces as the window does) placed by its alignment.</summary>
    private static ScreenRect Ink(IFontMetrics metrics, DrawCommand c, string text)
    {
        List<float> lines = LineWidths(metrics, text, c.Size, c.Style, c.Rect.Width, c.Wrap);
        float inkWidth = lines.Max();
        // Lines are a line height apart; the letters of the last reach about one size below its top.
        float inkHeight = metrics.LineHeight(c.Size) * (lines.Count - 1) + c.Size;
        float x = ((int)c.Align % 3) switch
        {
            0 => c.Rect.X,
            1 => c.Rect.X + (c.Rect.Width - inkWidth) / 2f,
            _ => c.Rect.X + c.Rect.Width - inkWidth,
        };
        float y = ((int)c.Align / 3) switch
        {
            0 => c.Rect.Y,
            1 => c.Rect.Y + (c.Rect.Height - inkHeight) / 2f,
            _ => c.Rect.Y + c.Rect.Height - inkHeight,
        };
        return new ScreenRect(x, y, inkWidth, inkHeight);
    }

    private static List<float> LineWidths(IFontMetrics metrics, string text, float size, FontStyle style, float maxWidth, bool wrap)
    {
        var widths = new List<float>();
        foreach (string paragraph in text.Split('\n'))
        {
            if (!wrap)
            {
                widths.Add(metrics.MeasureWidth(paragraph, size, style));
                continue;
            }
            string line = "";
            foreach (string word in paragraph.Split(' '))
            {
                string longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && metrics.MeasureWidth(longer, size, style) > maxWidth)
                {
                    widths.Add(metrics.MeasureWidth(line, size, style));
                    line = word;
                }
                else
                {
                    line = longer;
                }
            }
            widths.Add(metrics.MeasureWidth(line, size, style));
        }
        return widths;
    }

    private static bool Inside(ScreenRect inner, ScreenRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    private static ScreenRect Grown(ScreenRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    private static bool Overlap(ScreenRect a, ScreenRect b, float slack) =>
        a.X < b.X + b.Width - slack && b.X < a.X + a.Width - slack && a.Y < b.Y + b.Height - slack && b.Y < a.Y + a.Height - slack;

    private static string Short(string text) => text.Length <= 40 ? text.Replace('\n', ' ') : text[..40].Replace('\n', ' ') + "…";
}
