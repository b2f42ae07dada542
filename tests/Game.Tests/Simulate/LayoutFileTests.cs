using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Simulate;

/// <summary>A layout saved on the game's placement board is an army file: the simulate command fights it as the board placed it.</summary>
public sealed class LayoutFileTests : IDisposable
{
    private readonly GameTestContext context = new(withScenes: true);

    public void Dispose() => context.Dispose();

    private BattlePlacement OpenBoard(bool free)
    {
        GameStartup.InitializeGame(context.Engine);
        SaveData.Instance!.Coins = 5000;
        SaveData.Instance.CurrentRank = Rank.Three;
        BRX_SaveLoad.SaveProgress(context.Engine);
        GameManager game = GameManager.Instance;
        (game.NavalMode, game.AIMode, game.Sandbox, game.CurrentLevel) = (false, free, false, 3);
        context.Engine.Scenes.Load((int)Scenes.PlayerSelection);
        context.Engine.Step(1f / 60f);
        context.Engine.Step(1f / 60f);
        return BattlePlacement.Instance!;
    }

    private static List<ArmyFileEntry> Entries(params (string Name, int Row, int Column)[] units) =>
        units.Select((u, i) => new ArmyFileEntry(i, u.Name, u.Row, u.Column)).ToList();

    private static IEnumerable<(string?, int, int)> Cells(IEnumerable<CellProperties> army) =>
        army.Select(c => (c.ObjToSpawn?.Path, c.RowIndex, c.ColumnIndex)).OrderBy(c => c.RowIndex).ThenBy(c => c.ColumnIndex);

    [Fact]
    public void A_land_layout_saved_in_the_game_is_read_by_blue_file_as_placed_and_fought()
    {
        BattlePlacement board = OpenBoard(free: false);
        board.PlaceArmies(Entries(("Rifleman", 0, 5), ("Machine Gunner", 0, 6), ("Sniper", 2, 0)), null);
        var placed = Cells(board.TeamA).ToList();
        Assert.Equal(3, placed.Count);
        board.SaveLayout("Headless");
        string path = Path.Combine(context.DataFolder, LayoutStore.FolderName, "land", "Headless.json");
        GameStartup.ResetProcessState();

        BattleSimulation.PrepareArmies(context.Engine, new SimulationSettings { BlueFile = path, Level = 1 });
        Assert.Equal(placed, Cells(GameManager.Instance.TeamA!));

        SimulateInvocation run = SimulateInvocation.Run("--level", "1", "--blue-file", path, "--seed", "2", "--max-seconds", "4", "--json");
        Assert.True(run.ExitCode is 0 or 3, run.Error);
        Assert.Equal(3, run.Json().GetProperty("runs")[0].GetProperty("fielded").GetProperty("teamA").EnumerateArray().Sum(u => u.GetProperty("count").GetInt32()));
    }

    [Fact]
    public void A_free_mode_layout_gives_team_b_its_own_army_when_given_as_red_file()
    {
        BattlePlacement board = OpenBoard(free: true);
        board.PlaceArmies(Entries(("Rifleman", 0, 1), ("Rifleman", 0, 2)), Entries(("Machine Gunner", 3, 3)));
        var teamA = Cells(board.TeamA).ToList();
        var teamB = Cells(board.TeamB).ToList();
        board.SaveLayout("Both");
        string path = Path.Combine(context.DataFolder, LayoutStore.FolderName, "free", "Both.json");
        GameStartup.ResetProcessState();

        BattleSimulation.PrepareArmies(context.Engine, new SimulationSettings { BlueFile = path, RedFile = path });

        Assert.Equal(teamA, Cells(GameManager.Instance.TeamA!));
        Assert.Equal(teamB, Cells(GameManager.Instance.TeamB!));
    }
}
