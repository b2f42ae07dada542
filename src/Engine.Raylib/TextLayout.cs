using System.Text;

namespace Battlegrid.Engine.Raylib;

/// <summary>
/// Splits coloured text runs into lines: at line breaks, and with wrapping at spaces when a line
/// would grow wider than the box (a word wider than the box is cut between letters). Measures with
/// the same metrics the game lays out with, so what the interface measured is what is drawn.
/// </summary>
internal static class TextLayout
{
    public static List<TextLine> Lines(IReadOnlyList<TextRun> runs, float size, FontStyle style, float maxWidth, bool wrap, IFontMetrics metrics)
    {
        var lines = new List<TextLine>();
        var line = new TextLine();
        lines.Add(line);
        foreach (TextRun run in runs)
        {
            string[] paragraphs = run.Text.Replace("\r\n", "\n").Split('\n');
            for (int p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0)
                {
                    line = new TextLine();
                    lines.Add(line);
                }
                foreach (string word in Words(paragraphs[p]))
                {
                    line = Place(lines, line, word, run.Color, size, style, maxWidth, wrap, metrics);
                }
            }
        }
        foreach (TextLine l in lines)
        {
            TrimTrailingSpace(l, size, style, metrics);
        }
        return lines;
    }

    /// <summary>Words with the spaces that follow them, so the spaces wrap with their word.</summary>
    private static IEnumerable<string> Words(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == ' ' && (i + 1 == text.Length || text[i + 1] != ' '))
            {
                yield return text[start..(i + 1)];
                start = i + 1;
            }
        }
        if (start < text.Length)
        {
            yield return text[start..];
        }
    }

    private static TextLine Place(List<TextLine> lines, TextLine line, string word, Color color, float size, FontStyle style, float maxWidth, bool wrap, IFontMetrics metrics)
    {
        float width = metrics.MeasureWidth(word, size, style);
        float visible = metrics.MeasureWidth(word.TrimEnd(' '), size, style);
        if (wrap && line.Width > 0f && line.Width + visible > maxWidth)
        {
            line = new TextLine();
            lines.Add(line);
        }
        if (wrap && visible > maxWidth && maxWidth > 0f)
        {
            // Too long for any line: cut it where it overflows.
            var piece = new StringBuilder();
            foreach (Rune rune in word.EnumerateRunes())
            {
                string next = piece.ToString() + rune.ToString();
                if (piece.Length > 0 && line.Width + metrics.MeasureWidth(next.TrimEnd(' '), size, style) > maxWidth)
                {
                    Append(line, piece.ToString(), color, size, style, metrics);
                    line = new TextLine();
                    lines.Add(line);
                    piece.Clear();
                }
                piece.Append(rune.ToString());
            }
            Append(line, piece.ToString(), color, size, style, metrics);
            return line;
        }
        Append(line, word, color, size, style, metrics, width);
        return line;
    }

    private static void Append(TextLine line, string text, Color color, float size, FontStyle style, IFontMetrics metrics, float? width = null)
    {
        if (text.Length == 0)
        {
            return;
        }
        float w = width ?? metrics.MeasureWidth(text, size, style);
        int last = line.Pieces.Count - 1;
        if (last >= 0 && line.Pieces[last].Color == color)
        {
            // Keep one piece per colour so the line is measured and drawn as one string.
            (string text0, Color c, float x) = line.Pieces[last];
            line.Pieces[last] = (text0 + text, c, x);
            line.Width = x + metrics.MeasureWidth(text0 + text, size, style);
            return;
        }
        line.Pieces.Add((text, color, line.Width));
        line.Width += w;
    }

    private static void TrimTrailingSpace(TextLine line, float size, FontStyle style, IFontMetrics metrics)
    {
        int last = line.Pieces.Count - 1;
        if (last < 0)
        {
            return;
        }
        (string text, Color color, float x) = line.Pieces[last];
        string trimmed = text.TrimEnd(' ');
        if (trimmed.Length != text.Length)
        {
            line.Pieces[last] = (trimmed, color, x);
            line.Width = x + metrics.MeasureWidth(trimmed, size, style);
        }
    }
}
