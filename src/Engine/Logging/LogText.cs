using System.Globalization;
using System.Text;

namespace Battlegrid.Engine;

/// <summary>
/// Text from outside the program (a unit name from a file, a path given on the command line)
/// made fit for one line of a message: in double quotes, with line breaks and other control
/// characters written as escapes, and cut to a length a reader can take in.
/// </summary>
public static class LogText
{
    /// <summary>How many characters of a name a message shows.</summary>
    public const int NameLength = 60;

    /// <summary>How many characters of a path a message shows; the cut is in the middle, so the file name stays.</summary>
    public const int PathLength = 200;

    /// <summary>
    /// The text in double quotes, escaped (\n, \t, \", \\, \u0007 …) and, when longer than
    /// <paramref name="max"/> characters, cut there with "…" and its full length: "Rifle…" (10485760 characters).
    /// "(none)" for null.
    /// </summary>
    public static string Quote(string? text, int max = NameLength)
    {
        if (text is null)
        {
            return "(none)";
        }
        if (text.Length <= max)
        {
            return "\"" + Escape(text) + "\"";
        }
        return "\"" + Escape(text[..CutAt(text, max)]) + "…\"" + Length(text);
    }

    /// <summary>A path as given, quoted and escaped as <see cref="Quote"/>; a long one keeps its start and its end.</summary>
    public static string QuotePath(string? path, int max = PathLength)
    {
        if (path is null)
        {
            return "(none)";
        }
        if (path.Length <= max)
        {
            return "\"" + Escape(path) + "\"";
        }
        int head = CutAt(path, max / 2);
        int tail = path.Length - (max - head);
        if (tail > 0 && tail < path.Length && char.IsLowSurrogate(path[tail]))
        {
            tail++;
        }
        return "\"" + Escape(path[..head]) + "…" + Escape(path[tail..]) + "\"" + Length(path);
    }

    /// <summary>
    /// Text for the middle of a message without quotes (an exception's message that may hold a
    /// path or a name): control characters escaped, cut at <paramref name="max"/> characters with "…".
    /// </summary>
    public static string OneLine(string? text, int max = PathLength)
    {
        if (text is null)
        {
            return string.Empty;
        }
        return text.Length <= max ? Escape(text) : Escape(text[..CutAt(text, max)]) + "…";
    }

    private static string Length(string text) => string.Create(CultureInfo.InvariantCulture, $" ({text.Length} characters)");

    /// <summary>Where to cut so that no character made of two halves is split.</summary>
    private static int CutAt(string text, int max) => max > 0 && char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;

    /// <summary>Line and paragraph separators and the marks that turn the direction of the text, which would disguise a line.</summary>
    private static bool IsLayoutControl(char c) => c is '\u2028' or '\u2029' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');

    private static string Escape(string text)
    {
        StringBuilder? escaped = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            string? written = c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '"' => "\\\"",
                '\\' => "\\\\",
                _ when char.IsControl(c) || IsLayoutControl(c) => string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}"),
                _ => null,
            };
            if (written is null)
            {
                escaped?.Append(c);
                continue;
            }
            escaped ??= new StringBuilder(text.Length + 8).Append(text, 0, i);
            escaped.Append(written);
        }
        return escaped?.ToString() ?? text;
    }
}
