/*
 * Feeds hand-written army files to `ArmyFile.Place` and checks the cells it returns or the
 * `SimulationException` it throws. `Write` puts the JSON into the test's own data folder, and
 * `Place` reads the unit catalogue and runs the loader on that path. Good files are checked by
 * cell and prefab. Faulty ones are checked by their message, which has to begin with the quoted
 * path and say what is wrong.
 */
using System.Text.Json;

namespace Battlegrid.Game.Tests.Simulate;

/// <summary>Armies laid out by hand in JSON files, and what a faulty file is told.</summary>
public sealed class ArmyFileTests : IDisposable
{
    private readonly GameTestContext context = new();

    public void Dispose() => context.Dispose();

    private string Write(string name, string json)
    {
        string path = Path.Combine(context.DataFolder, name);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Land is the default; `naval` decides which units a name may refer to.
    /// </summary>
    private List<CellProperties> Place(string path, bool naval = false) => ArmyFile.Place(path, UnitCatalogue.Read(context.Engine.Resources), naval);

    [Fact]
    public void A_good_file_puts_each_unit_on_its_own_cell()
    {
        // The file is deliberately loose: it has a comment, trailing commas, a lower-case "units"
        // key and a lower-case "machine gunner". The loader must accept them all.
        string path = Write("good.json", """
            // the front line and a sniper behind it
            {"units": [
              {"Name": "Rifleman", "Row": 0, "Column": 3},
              {"Name": "machine gunner", "Row": 0, "Column": 4},
              {"Name": "Sniper", "Row": 2, "Column": 30},
            ]}
            """);

        List<CellProperties> army = Place(path);

        // The order of the entries is kept, and column 30 is accepted although it lies beyond the
        // 12 columns of the placement board.
        Assert.Equal([(0, 3), (0, 4), (2, 30)], army.Select(c => (c.RowIndex, c.ColumnIndex)));
        UnitCatalogue catalogue = UnitCatalogue.Read(context.Engine.Resources);
        Assert.Equal(
            new[] { "Rifleman", "Machine Gunner", "Sniper" }.Select(n => catalogue.Find(n, false).Prefab),
            army.Select(c => c.ObjToSpawn));
        // Needed besides the comparison above, which would also pass if the expected and actual
        // prefabs were both null.
        Assert.All(army, c => Assert.NotNull(c.ObjToSpawn));
    }

    /// <summary>
    /// Entries are counted from 0. The first case never closes its list and outer object, so it
    /// fails as JSON before any entry is looked at. In the shared-cell case an unrelated unit
    /// stands between the two, so the message must find the earlier owner, entry 0, and not simply
    /// the previous entry. A missing "Column" gets the same message as a fractional one.
    /// </summary>
    [Theory]
    [InlineData("""{"Units": [{"Name": "Rifleman", "Row": 0, "Column": 1}""", "is not valid JSON at line 1")]
    [InlineData("""[{"Name": "Rifleman", "Row": 0, "Column": 1}]""", "must be an object with a \"Units\" list")]
    [InlineData("""{"Units": []}""", "the \"Units\" list is empty")]
    [InlineData("""{"Units": [{"Name": "Rifleman", "Row": 0, "Column": 1}, {"Name": "Snipper", "Row": 1, "Column": 1}]}""", "entry 1: There is no land unit named \"Snipper\"")]
    [InlineData("""{"Units": [{"Name": "Battleship", "Row": 0, "Column": 1}]}""", "entry 0: There is no land unit named \"Battleship\"")]
    [InlineData("""{"Units": [{"Name": "Rifleman", "Row": 0, "Column": 1}, {"Name": "Sniper", "Row": 2, "Column": 2}, {"Name": "Walker", "Row": 0, "Column": 1}]}""",
        "entry 2 (\"Walker\") stands on row 0, column 1, already taken by entry 0 (\"Rifleman\")")]
    [InlineData("""{"Units": [{"Name": "Rifleman", "Row": -1, "Column": 1}]}""", "entry 0 (\"Rifleman\"): \"Row\" must be a whole number from 0 to 999")]
    [InlineData("""{"Units": [{"Name": "Rifleman", "Row": 0, "Column": 1.5}]}""", "entry 0 (\"Rifleman\"): \"Column\" must be a whole number")]
    [InlineData("""{"Units": [{"Name": "Rifleman", "Row": 0}]}""", "\"Column\" must be a whole number")]
    [InlineData("""{"Units": [{"Row": 0, "Column": 0}]}""", "entry 0: \"Name\" must be a unit's name")]
    [InlineData("""{"Units": ["Rifleman"]}""", "entry 0: must be an object")]
    public void A_faulty_file_is_refused_naming_the_file_and_the_entry(string json, string message)
    {
        string path = Write("army.json", json);

        SimulationException error = Assert.Throws<SimulationException>(() => Place(path));

        Assert.StartsWith($"\"{path}\": ", error.Message);
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// A name is quoted with its control characters escaped, so a line break inside it cannot make
    /// one error look like two separate lines of output.
    /// </summary>
    [Theory]
    [InlineData("Rifle\nman", "There is no land unit named \"Rifle\\nman\"")]
    [InlineData("Rifle\r\n[error] forged", "There is no land unit named \"Rifle\\r\\n[error] forged\"")]
    [InlineData("Sni\tper\u0007", "There is no land unit named \"Sni\\tper\\u0007\"")]
    public void A_name_with_line_breaks_is_quoted_on_one_line(string name, string message)
    {
        // The serializer escapes the control characters, because a raw line break inside a string
        // would be invalid JSON and fail before the name was read.
        string path = Write("army.json", JsonSerializer.Serialize(new { Units = new[] { new { Name = name, Row = 0, Column = 0 } } }));

        SimulationException error = Assert.Throws<SimulationException>(() => Place(path));

        Assert.Contains(message, error.Message);
        Assert.DoesNotContain('\n', error.Message);
        Assert.DoesNotContain('\r', error.Message);
    }

    [Fact]
    public void A_huge_name_is_cut_in_the_message()
    {
        string name = new('W', 10 * 1024 * 1024);
        // Both units stand on row 0, column 0. The expected text has the name in brackets straight
        // after the entry number, the form used for a taken cell, not the one for an unknown name.
        string path = Write("army.json", JsonSerializer.Serialize(new { Units = new[] { new { Name = "Rifleman", Row = 0, Column = 0 }, new { Name = name, Row = 0, Column = 0 } } }));

        SimulationException error = Assert.Throws<SimulationException>(() => Place(path));

        Assert.Contains("entry 1 (\"WWWW", error.Message);
        // The full length is still reported: 10 × 1024 × 1024 = 10485760 characters.
        Assert.Contains("…\" (10485760 characters)", error.Message);
        // The limit covers the whole message, including the file's path, so the name must be cut
        // to a few hundred characters at most.
        Assert.InRange(error.Message.Length, 1, 600);
    }

    [Fact]
    public void A_missing_file_is_refused_naming_it()
    {
        // The file is never written, so the failed read itself must surface as a
        // `SimulationException`.
        string path = Path.Combine(context.DataFolder, "nowhere.json");

        SimulationException error = Assert.Throws<SimulationException>(() => Place(path));

        Assert.StartsWith($"\"{path}\": the army file cannot be read", error.Message);
    }

    [Fact]
    public void Ships_are_looked_up_at_sea()
    {
        string path = Write("fleet.json", """{"Units": [{"Name": "Patrol Boat", "Row": 0, "Column": 0}]}""");

        Assert.Single(Place(path, naval: true));
        // The same file is refused on land, which shows that the lookup depends on the `naval`
        // flag and not on the name alone.
        Assert.Contains("no land unit named \"Patrol Boat\"", Assert.Throws<SimulationException>(() => Place(path)).Message);
    }
}
