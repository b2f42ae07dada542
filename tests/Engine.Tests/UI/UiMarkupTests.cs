/*
 * Checks how colour markup becomes coloured text runs. Most tests print each run as its text in
 * brackets followed by its colour in hex and join them, so one string comparison covers text,
 * colour, order and where the runs split. The path goes from UiMarkup.Parse, with and without
 * extra colour names, through Escape and Plain, to the runs that a UiText hands to the draw list.
 */
using Xunit;

namespace Battlegrid.Engine.Tests.UI;

public sealed class UiMarkupTests
{
    /// <summary>
    /// A closing tag returns to the colour outside it, and a tag that cannot be paired or
    /// understood stays as text. In the row with red and blue opened but one closing tag, the close
    /// pairs with blue, so the red tag is printed in white. A pair with nothing inside yields no
    /// run.
    /// </summary>
    [Theory]
    [InlineData("plain", "[plain]#FFFFFF")]
    [InlineData("a<color=red>b</color>c", "[a]#FFFFFF[b]#FF0000[c]#FFFFFF")]
    [InlineData("<color=#00FF00>x<color=#0000FF80>y</color>z</color>", "[x]#00FF00[y]#0000FF80[z]#00FF00")]
    [InlineData("<COLOR=Red>a</Color>", "[a]#FF0000")]
    [InlineData("Coins: <color=#F2B632>120</color>", "[Coins: ]#FFFFFF[120]#F2B632")]
    [InlineData("<b>bold</b>", "[<b>bold</b>]#FFFFFF")]
    [InlineData("<color=red>never closed", "[<color=red>never closed]#FFFFFF")]
    [InlineData("x</color>y", "[x</color>y]#FFFFFF")]
    [InlineData("<color=nocolour>t</color>", "[<color=nocolour>t</color>]#FFFFFF")]
    [InlineData("<color=red>a</color", "[<color=red>a</color]#FFFFFF")]
    [InlineData("<color=red><color=blue>a</color>", "[<color=red>]#FFFFFF[a]#0000FF")]
    [InlineData("a < b <color=red", "[a < b <color=red]#FFFFFF")]
    [InlineData("<color=red></color>", "")]
    [InlineData("", "")]
    public void Colour_tags_split_text_into_runs_and_anything_else_stays_as_written(string markup, string expected)
    {
        IReadOnlyList<TextRun> runs = UiMarkup.Parse(markup, Color.White);

        Assert.Equal(expected, string.Concat(runs.Select(r => $"[{r.Text}]{r.Color.ToHex()}")));
    }

    /// <summary>
    /// Only names go through the extra table: blue gives #9CC9F0, while #0000FF stays as it is and
    /// red, absent from the table, keeps its common value.
    /// </summary>
    [Theory]
    [InlineData("VICTORY | <color=blue> Ann </color> WINS", "[VICTORY | ]#FFFFFF[ Ann ]#9CC9F0[ WINS]#FFFFFF")]
    [InlineData("<color=BLUE>a</color>", "[a]#9CC9F0")]
    [InlineData("<color=red>a</color>", "[a]#FF0000")]
    [InlineData("<color=#0000FF>a</color>", "[a]#0000FF")]
    public void A_texts_own_colour_names_come_before_the_common_ones_and_other_names_keep_theirs(string markup, string expected)
    {
        var names = new Dictionary<string, Color>(StringComparer.OrdinalIgnoreCase) { ["blue"] = Color.FromHex("#9CC9F0") };

        IReadOnlyList<TextRun> runs = UiMarkup.Parse(markup, Color.White, names);

        Assert.Equal(expected, string.Concat(runs.Select(r => $"[{r.Text}]{r.Color.ToHex()}")));
    }

    [Theory]
    [InlineData("<color=red>Bob</color>")]
    [InlineData("</color>x")]
    [InlineData("a<b")]
    [InlineData("<<color=#00FF00>>")]
    public void An_escaped_text_inside_markup_shows_as_written_and_leaves_the_outer_colour_alone(string name)
    {
        IReadOnlyList<TextRun> runs = UiMarkup.Parse("<color=#0000FF>" + UiMarkup.Escape(name) + "</color>!", Color.White);

        // The whole name must be a single run in the outer blue, and the real closing tag must
        // still work, which turns the exclamation mark white again.
        Assert.Equal($"[{name}]#0000FF[!]#FFFFFF", string.Concat(runs.Select(r => $"[{r.Text}]{r.Color.ToHex()}")));
        // Plain drops the real tags and also undoes the escaping, so no escape characters may
        // remain.
        Assert.Equal(name + "!", UiMarkup.Plain("<color=#0000FF>" + UiMarkup.Escape(name) + "</color>!"));
    }

    [Fact]
    public void A_text_draws_its_runs_faded_by_its_group_and_shows_tags_literally_with_markup_off()
    {
        using var ui = new UiFixture();
        UiText text = UiBuilder.Text(ui.Canvas, "Price", "Cost <color=#F2B632>50</color>");
        // Half of 255 is 127.5, which the runs below show rounded up to an alpha of 128.
        ui.Canvas.AddComponent<UiControlGroup>().Alpha = 0.5f;

        DrawCommand drawn = ui.Draw().Commands.Single();
        Assert.Equal([new TextRun("Cost ", new Color(255, 255, 255, 128)), new TextRun("50", new Color(0xF2, 0xB6, 0x32, 128))], drawn.Runs);
        Assert.Equal("Cost 50", text.PlainText);

        // With markup off the full string becomes one run, and the next draw must pick up the
        // change.
        text.Markup = false;
        Assert.Equal("Cost <color=#F2B632>50</color>", ui.Draw().Commands.Single().Runs.Single().Text);
    }
}
