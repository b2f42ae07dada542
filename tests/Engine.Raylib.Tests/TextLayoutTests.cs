/*
 * Checks how text runs are broken into lines and placed on them. FixedWidthMetrics makes each
 * character 10 px wide at the size 10 used here, so the expected widths can be counted by hand and
 * no font is needed.
 */
using Xunit;

namespace Battlegrid.Engine.Raylib.Tests;

public sealed class TextLayoutTests
{
    private static readonly Color White = Color.White;
    private static readonly Color Gold = Color.FromHex("#F2B632");

    private static string[] Layout(string text, float width, bool wrap) =>
        TextLayout.Lines([new TextRun(text, White)], 10f, FontStyle.Regular, width, wrap, new FixedWidthMetrics())
            .Select(l => string.Concat(l.Pieces.Select(p => p.Text))).ToArray();

    /// <summary>
    /// At 75 px "one two" (70 px) fits but "one two three" (130 px) does not. A word wider than the
    /// box is cut: 40 px holds four characters. Newlines break even with wrapping off, and double
    /// spaces inside a line are kept.
    /// </summary>
    [Theory]
    [InlineData("one two three", 1000f, true, new[] { "one two three" })]
    [InlineData("one two three", 75f, true, new[] { "one two", "three" })]
    [InlineData("one two three", 75f, false, new[] { "one two three" })]
    [InlineData("first\nsecond", 1000f, false, new[] { "first", "second" })]
    [InlineData("abcdefghij", 40f, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a  b", 1000f, true, new[] { "a  b" })]
    public void Lines_break_at_newlines_and_wrap_at_spaces(string text, float width, bool wrap, string[] expected)
    {
        Assert.Equal(expected, Layout(text, width, wrap));
    }

    [Fact]
    public void Wrapped_lines_never_exceed_the_box_and_lose_no_words()
    {
        const string text = "Troops Limit Reached for this army of brave toy soldiers";
        List<TextLine> lines = TextLayout.Lines([new TextRun(text, White)], 10f, FontStyle.Regular, 160f, true, new FixedWidthMetrics());
        Assert.All(lines, l => Assert.True(l.Width <= 160f, $"a line is {l.Width} px wide"));
        // Splitting each line at spaces must give the words back in order, so the space at a wrap
        // may not remain on either line, where it would yield an empty entry.
        Assert.Equal(text.Split(' '), lines.SelectMany(l => string.Concat(l.Pieces.Select(p => p.Text)).Split(' ')));
    }

    [Fact]
    public void Runs_keep_their_colours_and_follow_each_other_on_the_line()
    {
        List<TextLine> lines = TextLayout.Lines([new TextRun("Coins: ", White), new TextRun("250", Gold)], 10f, FontStyle.Regular, 1000f, false, new FixedWidthMetrics());
        TextLine line = Assert.Single(lines);
        // "Coins: " has seven characters with its trailing space, so the second run starts at 70
        // and the line ends at 100.
        Assert.Equal([("Coins: ", White, 0f), ("250", Gold, 70f)], line.Pieces);
        Assert.Equal(100f, line.Width);
    }
}
