using Xunit;

namespace Battlegrid.Engine.Tests;

/// <summary>Outside text shown in a message: one line, quoted, cut to a readable length.</summary>
public sealed class LogTextTests
{
    [Theory]
    [InlineData("Rifleman", "\"Rifleman\"")]
    [InlineData("Rifle\nman", "\"Rifle\\nman\"")]
    [InlineData("a\r\n\tb", "\"a\\r\\n\\tb\"")]
    [InlineData("say \"hi\" \\ bye", "\"say \\\"hi\\\" \\\\ bye\"")]
    [InlineData("bell\u0007 nul\0 esc\u001b", "\"bell\\u0007 nul\\u0000 esc\\u001b\"")]
    [InlineData("line\u2028sep \u202Eevil", "\"line\\u2028sep \\u202eevil\"")]
    [InlineData("Müller 坦克", "\"Müller 坦克\"")]
    [InlineData(null, "(none)")]
    public void A_name_is_quoted_on_one_line_with_its_control_characters_escaped(string? name, string shown)
    {
        Assert.Equal(shown, LogText.Quote(name));
    }

    [Fact]
    public void A_long_name_is_cut_and_its_length_told()
    {
        string huge = new('x', 10 * 1024 * 1024);

        Assert.Equal("\"" + new string('x', 60) + "…\" (10485760 characters)", LogText.Quote(huge));
        Assert.Equal("\"" + new string('x', 60) + "\"", LogText.Quote(new string('x', 60)));
    }

    [Fact]
    public void A_cut_never_splits_a_character_made_of_two_halves()
    {
        string tanks = string.Concat(Enumerable.Repeat("🚀", 40));

        string shown = LogText.Quote(tanks, 9);

        Assert.Equal("\"🚀🚀🚀🚀…\" (80 characters)", shown);
    }

    [Fact]
    public void A_long_path_keeps_its_start_and_its_file_name()
    {
        string path = "/data/" + new string('d', 500) + "/army.json";

        string shown = LogText.QuotePath(path);

        Assert.StartsWith("\"/data/ddd", shown);
        Assert.EndsWith("ddd/army.json\" (516 characters)", shown);
        Assert.Contains("…", shown);
        Assert.Equal(LogText.PathLength + 3, shown.Length - " (516 characters)".Length);
        Assert.Equal("\"/tmp/army\\n.json\"", LogText.QuotePath("/tmp/army\n.json"));
    }
}
