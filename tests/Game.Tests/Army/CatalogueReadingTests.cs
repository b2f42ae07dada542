/*
 * Checks how BattlePlacement.GetMilitaryData turns an XML catalogue into units, which list they
 * join and what is logged on the way. Most tests build a short document with Entry and Document,
 * feed it to a bare board and read that board's lists and the fixture's log. Severity matters
 * throughout: malformed content and a repeated index are errors, while a missing template is a
 * warning and a missing icon logs no error.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Army;

public sealed class CatalogueReadingTests : IDisposable
{
    private readonly PlacementFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The component sits on a new object and no placement screen is opened, so its lists hold only
    /// what the test reads into them.
    /// </summary>
    private BattlePlacement Board() => fixture.Engine.CreateObject("Board").AddComponent<BattlePlacement>();

    /// <summary>
    /// The first argument is the name that log messages quote, and the assertions search for it.
    /// </summary>
    private static TextDocument Document(string body) => new("Database/Test", "Test.xml", body);

    /// <summary>
    /// Numbers and rank are passed as strings so that a test can write malformed ones. The values
    /// go into the XML unescaped.
    /// </summary>
    private static string Entry(string index, string name, string price, string xp, string rank, string extra = "") =>
        $"<Soldier><index>{index}</index><name>{name}</name><price>{price}</price><xp>{xp}</xp><rank>{rank}</rank>{extra}</Soldier>";

    /// <summary>
    /// A bad entry ends the reading: those before it are kept, and it and those after it are lost.
    /// With the price "10O", which ends in a letter, entry 2 fails and just the Rifleman remains,
    /// though the Sniper after it is well formed. A comment between entries counts as such an
    /// error. The rank must be the exact name, so "two" and "3" are refused, although Enum.Parse
    /// accepts digits. White space is dropped around a value but not inside it.
    /// </summary>
    public static TheoryData<string, string, string[], bool> Documents => new()
    {
        // case, document, soldiers read in order, content error reported
        { "declaration and three entries", "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Soldiers>" + Entry("0", "Rifleman", "0", "5", "One") + Entry("1", "Gunner", "100", "10", "Two") + Entry("2", "Sniper", "200", "20", "Three") + "</Soldiers>", ["Rifleman", "Gunner", "Sniper"], false },
        { "extra child and elements in another order", "<Soldiers><Soldier><rank>Two</rank><description>Heavy</description><xp>10</xp><name>Gunner</name><price>100</price><index>1</index></Soldier></Soldiers>", ["Gunner"], false },
        { "the first of two same-named elements counts", "<Soldiers><Soldier><index>0</index><name>Rifleman</name><name>Other</name><price>0</price><xp>5</xp><rank>One</rank></Soldier></Soldiers>", ["Rifleman"], false },
        { "comment between entries", "<Soldiers>" + Entry("0", "Rifleman", "0", "5", "One") + "<!-- heavier units follow -->" + Entry("1", "Gunner", "100", "10", "Two") + "</Soldiers>", ["Rifleman"], true },
        { "rank in the wrong case", "<Soldiers>" + Entry("0", "Rifleman", "0", "5", "One") + Entry("1", "Gunner", "100", "10", "two") + "</Soldiers>", ["Rifleman"], true },
        { "rank given as a number", "<Soldiers>" + Entry("0", "Rifleman", "0", "5", "3") + "</Soldiers>", [], true },
        { "rank past the top", "<Soldiers>" + Entry("0", "Rifleman", "0", "5", "Eleven") + "</Soldiers>", [], true },
        { "price that is not a number", "<Soldiers>" + Entry("0", "Rifleman", "0", "5", "One") + Entry("1", "Gunner", "10O", "10", "Two") + Entry("2", "Sniper", "200", "20", "Three") + "</Soldiers>", ["Rifleman"], true },
        { "negative price", "<Soldiers>" + Entry("0", "Rifleman", "-50", "5", "One") + "</Soldiers>", [], true },
        { "missing xp element", "<Soldiers><Soldier><index>0</index><name>Rifleman</name><price>0</price><rank>One</rank></Soldier></Soldiers>", [], true },
        { "not XML at all", "<Soldiers><Soldier>", [], true },
        { "white space around the rank as around the numbers", "<Soldiers>" + Entry("\n 0 ", "Rifleman", " 0", "5\t", "\n One\n") + Entry("1", "Gunner", "100", "10", "\r\n\tTwo ") + "</Soldiers>", ["Rifleman", "Gunner"], false },
        { "white space inside the rank", "<Soldiers>" + Entry("0", "Rifleman", "0", "5", "O ne") + "</Soldiers>", [], true },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_document_is_read_in_order_and_a_content_error_stops_at_its_entry(string name, string document, string[] expected, bool error)
    {
        _ = name;
        BattlePlacement board = Board();

        board.GetMilitaryData(Document(document), "Soldiers");

        Assert.Equal(expected, board.Soldiers.Select(s => s.Name));
        // Only errors count here. These documents may also cause warnings about missing assets,
        // which must not be taken for content errors.
        Assert.Equal(error, fixture.Context.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Text.Contains("Database/Test", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_field_is_taken_from_its_element_and_the_assets_from_the_paths_as_written()
    {
        BattlePlacement board = Board();

        // The index "07" is read as the number 7 and the price " 60 " as 60, while the asset
        // folder keeps the text of the index.
        board.GetMilitaryData(Document("<Soldiers>" + Entry("07", "Medic", " 60 ", "9", "Three") + Entry("2", "Sniper", "200", "20", "Three") + "</Soldiers>"), "Soldiers");

        Infantry medic = board.Soldiers[0];
        Assert.Equal((7, "Medic", 60, 9, Rank.Three), (medic.Index, medic.Name, medic.Price, medic.xpAmount, medic.RequiredRank));
        // The numeric value is one below the rank's name, so code that casts a Rank has to count
        // from zero.
        Assert.Equal(2, (int)medic.RequiredRank);
        // The folder is "07" as written, not "7": only that folder holds the medic's pictures.
        Assert.Equal("Database/Infantry/07/Icon/Medic", medic.Icon?.Path);
        Assert.Equal("Database/Infantry/07/Prefab/Medic", medic.InfantryPrefab?.Path);
        // The second entry has assets as well, so the lookup is repeated for each unit with its
        // own index.
        Assert.NotNull(board.Soldiers[1].Icon);
        Assert.DoesNotContain(fixture.Context.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void White_space_around_the_index_is_left_out_of_the_asset_paths()
    {
        BattlePlacement board = Board();

        // Indented the way an editor might format it, so the index text carries line breaks and
        // spaces. They have to go before the path is built, but the leading zero has to stay: the
        // number is 7 and the folder is 07.
        board.GetMilitaryData(Document("<Soldiers>\n  <Soldier>\n    <index>\n      07\n    </index>\n    <name>Medic</name>\n    <price> 60 </price>\n    <xp> 9 </xp>\n    <rank>\n      Three\n    </rank>\n  </Soldier>\n</Soldiers>"), "Soldiers");

        Infantry medic = Assert.Single(board.Soldiers);
        Assert.Equal((7, 60, 9, Rank.Three), (medic.Index, medic.Price, medic.xpAmount, medic.RequiredRank));
        Assert.Equal("Database/Infantry/07/Icon/Medic", medic.Icon?.Path);
        Assert.Equal("Database/Infantry/07/Prefab/Medic", medic.InfantryPrefab?.Path);
    }

    [Fact]
    public void An_index_used_twice_is_an_error_naming_both_entries_and_both_are_read()
    {
        BattlePlacement board = Board();

        // Unlike malformed content, a repeated index does not stop the reading: the third entry is
        // reported and still added. Entries are numbered from 1 in the messages.
        board.GetMilitaryData(Document("<Soldiers>" + Entry("0", "Rifleman", "0", "5", "One") + Entry("1", "Gunner", "100", "10", "Two") + Entry("0", "Sniper", "200", "20", "Three") + "</Soldiers>"), "Soldiers");

        Assert.Equal(["Rifleman", "Gunner", "Sniper"], board.Soldiers.Select(s => s.Name));
        Assert.Contains(fixture.Context.Log.Entries, e => e.Level == LogLevel.Error
            && e.Text.Contains("Catalogue 'Database/Test', entry 3 (\"Sniper\"): index 0 is already used by entry 1 (\"Rifleman\")", StringComparison.Ordinal));
        // The sniper's assets are looked for in the rifleman's folder, and the warning says which entry that is.
        Assert.Null(board.Soldiers[2].InfantryPrefab);
        Assert.Contains(fixture.Context.Log.Entries, e => e.Level == LogLevel.Warning
            && e.Text.StartsWith("Catalogue 'Database/Test', entry 3 (\"Sniper\") has no unit template at \"Database/Infantry/0/Prefab/Sniper\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_with_a_line_break_is_quoted_on_one_line_in_the_error()
    {
        BattlePlacement board = Board();

        // The price "free" is not a number, which forces an error that quotes the name. XML
        // parsing turns a carriage return plus line feed into a single line feed, so both breaks
        // appear as one backslash and n in the expected text.
        board.GetMilitaryData(Document("<Soldiers>" + Entry("0", "Rifle\nman\r\n[error] forged", "free", "5", "One") + "</Soldiers>"), "Soldiers");

        LogEntry error = Assert.Single(fixture.Context.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("(\"Rifle\\nman\\n[error] forged\")", error.Text);
        // A raw break would let the rest of the name start a line of its own that reads like a
        // separate log entry.
        Assert.DoesNotContain('\n', error.Text);
    }

    [Fact]
    public void A_missing_icon_leaves_the_field_empty_without_an_error()
    {
        BattlePlacement board = Board();

        // Uses the fixture's own commando catalogue, where the Raider has a template but no icon.
        // The unit stays usable, so the icon is left null and no error is logged.
        board.GetMilitaryData(fixture.Engine.Resources.LoadText(PlacementScene.CommandosDocument), "Commandos");

        Assert.Equal(["Scout", "Raider"], board.Commandos.Select(c => c.Name));
        Assert.Null(board.Commandos[1].Icon);
        Assert.NotNull(board.Commandos[1].CommandoPrefab);
        Assert.DoesNotContain(fixture.Context.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Two entries read twice make 4, because a second read adds to the list and does not replace
    /// it. The identifier is case-sensitive: "soldiers" and "Tanks" match no list, so nothing is
    /// added anywhere.
    /// </summary>
    [Theory]
    [InlineData("Soldiers", 4, 0, 0, 0)]
    [InlineData("Zombies", 0, 4, 0, 0)]
    [InlineData("Commandos", 0, 0, 4, 0)]
    [InlineData("Vehicles", 0, 0, 0, 4)]
    [InlineData("soldiers", 0, 0, 0, 0)]
    [InlineData("Tanks", 0, 0, 0, 0)]
    public void Reading_twice_appends_twice_and_only_to_the_list_the_identifier_names(string identifier, int soldiers, int zombies, int commandos, int vehicles)
    {
        BattlePlacement board = Board();
        // The same Soldier elements under a List root serve all the identifiers, so the list is
        // chosen by the identifier and not by the element names.
        TextDocument document = Document("<List>" + Entry("0", "Rifleman", "0", "5", "One") + Entry("1", "Gunner", "100", "10", "Two") + "</List>");

        board.GetMilitaryData(document, identifier);
        board.GetMilitaryData(document, identifier);

        Assert.Equal((soldiers, zombies, commandos, vehicles), (board.Soldiers.Count, board.Zombies.Count, board.Commandos.Count, board.Vehicles.Count));
    }
}
