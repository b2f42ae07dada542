using System.Text;

namespace Battlegrid.Engine;

/// <summary>
/// The colour markup of interface texts: "&lt;color=#RRGGBB&gt;", "&lt;color=#RRGGBBAA&gt;" or
/// "&lt;color=red&gt;", nested and closed by "&lt;/color&gt;". A tag that is not a colour tag, names
/// no colour, or has no partner is shown as it is written, so a typo never hides text. A text that
/// must never act as markup (a player's name) goes through <see cref="Escape"/>: each '&lt;' is then
/// followed by <see cref="EscapeMark"/>, which keeps it from opening or closing a tag and is not shown.
/// </summary>
public static class UiMarkup
{
    private const string CloseTag = "</color>";
    private const string OpenPrefix = "<color=";

    /// <summary>The invisible word joiner that <see cref="Escape"/> puts after every '&lt;'; dropped from what shows.</summary>
    public const char EscapeMark = '\u2060';

    private const string EscapedOpen = "<\u2060";

    /// <summary>The text made to show exactly as written inside markup: none of its tags take effect, and it cannot close an outer tag.</summary>
    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? string.Empty : text.Replace("<", EscapedOpen, StringComparison.Ordinal);

    private readonly record struct Tag(int Start, int Length, Color? Opens);

    /// <summary>The runs of the text; <paramref name="names"/> gives colours for names before the ones every text knows (case-insensitive keys are up to the caller).</summary>
    public static IReadOnlyList<TextRun> Parse(string? text, Color baseColor, IReadOnlyDictionary<string, Color>? names = null)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
        {
            return runs;
        }
        List<Tag> tags = FindTags(text, names);
        HashSet<int> paired = PairTags(tags);
        var colours = new Stack<Color>();
        var piece = new StringBuilder();
        int at = 0;
        for (int i = 0; i < tags.Count; i++)
        {
            if (!paired.Contains(i))
            {
                continue;
            }
            Tag tag = tags[i];
            piece.Append(text, at, tag.Start - at);
            Emit(runs, piece, colours.Count > 0 ? colours.Peek() : baseColor);
            if (tag.Opens is Color colour)
            {
                colours.Push(colour);
            }
            else
            {
                colours.Pop();
            }
            at = tag.Start + tag.Length;
        }
        piece.Append(text, at, text.Length - at);
        Emit(runs, piece, colours.Count > 0 ? colours.Peek() : baseColor);
        return runs;
    }

    /// <summary>The text as it shows, without the tags that take effect.</summary>
    public static string Plain(string? text) => string.Concat(Parse(text, Color.White).Select(r => r.Text));

    private static List<Tag> FindTags(string text, IReadOnlyDictionary<string, Color>? names)
    {
        var tags = new List<Tag>();
        for (int i = text.IndexOf('<'); i >= 0; i = text.IndexOf('<', i + 1))
        {
            if (string.Compare(text, i, CloseTag, 0, CloseTag.Length, StringComparison.OrdinalIgnoreCase) == 0)
            {
                tags.Add(new Tag(i, CloseTag.Length, null));
                continue;
            }
            if (string.Compare(text, i, OpenPrefix, 0, OpenPrefix.Length, StringComparison.OrdinalIgnoreCase) != 0)
            {
                continue;
            }
            int end = text.IndexOf('>', i);
            int nextOpen = text.IndexOf('<', i + 1);
            if (end < 0 || (nextOpen >= 0 && nextOpen < end))
            {
                continue;
            }
            string value = text.Substring(i + OpenPrefix.Length, end - i - OpenPrefix.Length).Trim('"', '\'');
            if (names is not null && names.TryGetValue(value, out Color named))
            {
                tags.Add(new Tag(i, end - i + 1, named));
            }
            else if (Color.TryParse(value, out Color colour))
            {
                tags.Add(new Tag(i, end - i + 1, colour));
            }
        }
        return tags;
    }

    /// <summary>Indexes of the tags that have a partner; the rest stay literal text.</summary>
    private static HashSet<int> PairTags(List<Tag> tags)
    {
        var paired = new HashSet<int>();
        var open = new Stack<int>();
        for (int i = 0; i < tags.Count; i++)
        {
            if (tags[i].Opens is not null)
            {
                open.Push(i);
            }
            else if (open.Count > 0)
            {
                paired.Add(open.Pop());
                paired.Add(i);
            }
        }
        return paired;
    }

    private static void Emit(List<TextRun> runs, StringBuilder piece, Color colour)
    {
        // An escaped '<' shows as a plain '<'; the mark after it never splits from it, as tags start at a '<'.
        piece.Replace(EscapedOpen, "<");
        if (piece.Length == 0)
        {
            return;
        }
        if (runs.Count > 0 && runs[^1].Color == colour)
        {
            runs[^1] = runs[^1] with { Text = runs[^1].Text + piece };
        }
        else
        {
            runs.Add(new TextRun(piece.ToString(), colour));
        }
        piece.Clear();
    }
}
