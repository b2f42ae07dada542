/*
 * Checks that a player name passed through NetworkNames.ForMarkup stays plain text inside a
 * coloured label, by parsing the finished label with UiMarkup.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Online;

public sealed class NetworkNamesTests
{
    [Theory]
    [InlineData("Bob")]
    [InlineData("<color=red>Bob</color>")]
    [InlineData("<color=#00FF00>forever")]
    [InlineData("</color></color>")]
    [InlineData("a<b>c")]
    public void A_name_put_into_coloured_markup_shows_as_typed_and_keeps_the_labels_colour(string name)
    {
        string label = "<color=#F2B632>" + NetworkNames.ForMarkup(name) + "</color>        03";

        IReadOnlyList<TextRun> runs = UiMarkup.Parse(label, Color.White);

        // Exactly two runs: a tag working from inside the name would split it, drop characters or
        // recolour the text after it.
        Assert.Equal([new TextRun(name, Color.FromHex("#F2B632")), new TextRun("        03", Color.White)], runs);
    }

    [Fact]
    public void A_line_break_in_a_name_shows_as_a_space_and_no_name_gives_an_empty_text()
    {
        Assert.Equal("Bo b", UiMarkup.Plain(NetworkNames.ForMarkup("Bo\nb")));
        Assert.Equal("", NetworkNames.ForMarkup(null));
    }
}
