/*
 * Checks what `BattleSimulation.PrepareArmies` leaves in `GameManager.Instance` for the battle
 * scene to pick up. The constructor initialises the game first, each test then prepares armies
 * from counts, a campaign level or files, and the two teams and `AIMode` are read back from that
 * shared instance. The last test checks that giving one side two sources is refused.
 */
namespace Battlegrid.Game.Tests.Simulate;

/// <summary>The armies the simulator hands to the battle scene through the game state, as the placement board would.</summary>
public sealed class ArmyPreparationTests : IDisposable
{
    private readonly GameTestContext context = new(withScenes: true);

    public ArmyPreparationTests() => GameStartup.InitializeGame(context.Engine);

    public void Dispose() => context.Dispose();

    private string Write(string name, string json)
    {
        string path = Path.Combine(context.DataFolder, name);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void A_large_army_against_a_level_stands_centred_across_from_the_level_army()
    {
        // Level 1 is the first level, index 0 in the campaign's list. A thousand riflemen need 25
        // rows of 40, hence the highest column 39 and row 24 below.
        BattleSimulation.PrepareArmies(context.Engine, new SimulationSettings { Level = 1, Blue = [new ArmyOrder("Rifleman", 1000)] });

        GameManager game = GameManager.Instance;
        Assert.Equal(1000, game.TeamA!.Count);
        Assert.Equal(39, game.TeamA.Max(c => c.ColumnIndex));
        Assert.Equal(24, game.TeamA.Max(c => c.RowIndex));
        // The level's army keeps its own layout, moved sideways by (40 - 12) / 2 columns.
        CampaignReader.Campaign campaign = CampaignReader.Read(context.Engine.Resources, PlacementScene.LandCampaign, UnitCatalogue.Read(context.Engine.Resources).Families, PlacementScene.GridRows, PlacementScene.GridColumns);
        List<CellProperties> level = campaign.Levels[0].TeamB;
        // Prefabs are compared along with the cells, so the shift of 14 columns must leave rows,
        // units and their order untouched.
        Assert.Equal(level.Select(c => (c.RowIndex, c.ColumnIndex + 14, c.ObjToSpawn)), game.TeamB!.Select(c => (c.RowIndex, c.ColumnIndex, c.ObjToSpawn)));
        // `AIMode` is off against a campaign level and on in the tests where both armies are
        // given.
        Assert.False(game.AIMode);
    }

    [Fact]
    public void Counts_on_both_sides_share_the_wider_army_s_width()
    {
        BattleSimulation.PrepareArmies(context.Engine, new SimulationSettings { Blue = [new ArmyOrder("Rifleman", 10)], Red = [new ArmyOrder("Walker", 1000)] });

        GameManager game = GameManager.Instance;
        Assert.True(game.AIMode);
        // Red's 1000 walkers set the width at 40, so blue's 10 leave 30 free columns, 15 on each
        // side, and fill 15 to 24. Alone on a grid of 12 they would stand on 1 to 10. The columns
        // are sorted first because a row is dealt out from its middle.
        Assert.Equal(Enumerable.Range(15, 10), game.TeamA!.Select(c => c.ColumnIndex).Order());
        Assert.All(game.TeamA!, c => Assert.Equal(0, c.RowIndex));
        Assert.Equal(1000, game.TeamB!.Count);
        Assert.Equal((0, 39), (game.TeamB.Min(c => c.ColumnIndex), game.TeamB.Max(c => c.ColumnIndex)));
    }

    [Fact]
    public void Army_files_are_handed_over_as_laid_out()
    {
        string blue = Write("blue.json", """{"Units": [{"Name": "Rifleman", "Row": 3, "Column": 50}]}""");
        string red = Write("red.json", """{"Units": [{"Name": "Walker", "Row": 0, "Column": 0}, {"Name": "Runner", "Row": 0, "Column": 2}]}""");

        BattleSimulation.PrepareArmies(context.Engine, new SimulationSettings { BlueFile = blue, RedFile = red });

        GameManager game = GameManager.Instance;
        Assert.True(game.AIMode);
        // Column 50 and the gap between red's columns 0 and 2 survive: armies from files are
        // neither centred nor shifted to match the other side.
        Assert.Equal([(3, 50)], game.TeamA!.Select(c => (c.RowIndex, c.ColumnIndex)));
        Assert.Equal([(0, 0), (0, 2)], game.TeamB!.Select(c => (c.RowIndex, c.ColumnIndex)));
    }

    [Theory]
    [InlineData(true, false, "either as --blue or as --blue-file")]
    [InlineData(false, true, "either as --red or as --red-file")]
    public void An_army_given_twice_is_refused(bool blueTwice, bool redTwice, string message)
    {
        // The file is valid in itself, so the refusal can come from the double source and not from
        // its content.
        string file = Write("army.json", """{"Units": [{"Name": "Rifleman", "Row": 0, "Column": 0}]}""");
        // Both sides always have counts, and each case adds a file to one of them, so the message
        // must name the option of the side concerned.
        var settings = new SimulationSettings
        {
            Blue = [new ArmyOrder("Rifleman", 1)],
            BlueFile = blueTwice ? file : null,
            Red = [new ArmyOrder("Walker", 1)],
            RedFile = redTwice ? file : null,
        };

        Assert.Contains(message, Assert.Throws<SimulationException>(() => BattleSimulation.PrepareArmies(context.Engine, settings)).Message);
    }
}
