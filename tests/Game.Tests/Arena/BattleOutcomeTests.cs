using System.Text.Json;
using Battlegrid.Engine;
using Xunit;

namespace Battlegrid.Game.Tests.Arena;

/// <summary>
/// How a battle ends on the game's own battle scene, arena and mission controller together: one
/// result per battle, and what that result leaves in the save file. The units are kept still; the
/// tests decide who dies.
/// </summary>
public sealed class BattleOutcomeTests : IDisposable
{
    private const string Rifleman = "Database/Infantry/0/Prefab/Rifleman";
    private const int StartCoins = 100;

    private readonly GameTestContext context = new(withScenes: true);

    public void Dispose() => context.Dispose();

    private GameEngine Engine => context.Engine;

    private MatrixGrid Arena => MatrixGrid.Instance!;

    private BRX_GameController Controller => Engine.FindFirst<BRX_GameController>()!;

    private CellProperties Unit(int column) => new()
    {
        RowIndex = 0,
        ColumnIndex = column,
        ObjToSpawn = Engine.Resources.LoadTemplate(Rifleman),
    };

    /// <summary>Saves the progress, hands both armies over as the placement board would, and opens the battle.</summary>
    private void Open(int level, int savedLevel, bool free, int teamA, int teamB)
    {
        GameStartup.InitializeGame(context.Engine);
        SaveData.Instance!.Coins = StartCoins;
        SaveData.Instance.XP = 0;
        SaveData.Instance.Level = savedLevel;
        BRX_SaveLoad.SaveProgress(context.Engine);
        GameManager game = GameManager.Instance;
        game.CurrentLevel = level;
        game.AIMode = free;
        game.SessionStatus = 1;
        game.TeamA = Enumerable.Range(0, teamA).Select(Unit).ToList();
        game.TeamB = Enumerable.Range(0, teamB).Select(Unit).ToList();
        Engine.Scenes.Load(nameof(Scenes.GamePlay));
        Engine.Step(1f / 60f);
        Engine.Step(1f / 60f);
        foreach (UnitBehaviour unit in Engine.FindAll<UnitBehaviour>())
        {
            unit.StopAllRoutines();
        }
    }

    private void Kill(string tag)
    {
        SceneObject unit = Engine.Tags.View(tag).First();
        UnitBehaviour behaviour = unit.GetComponent<UnitBehaviour>()!;
        Arena.RemoveElement(behaviour.Row, behaviour.Column, unit.Tag);
        unit.Destroy();
    }

    private (int Coins, int Level) Saved()
    {
        using JsonDocument save = JsonDocument.Parse(File.ReadAllText(context.SavePath));
        return (save.RootElement.GetProperty("Coins").GetInt32(), save.RootElement.GetProperty("Level").GetInt32());
    }

    private void AssertOnePanel(bool won)
    {
        Game_Dialogues panels = Controller.Game_Elements;
        Assert.Equal(won, panels.LevelComplete!.ActiveSelf || panels.FinalComplete!.ActiveSelf);
        Assert.Equal(!won, panels.LevelFailed!.ActiveSelf);
    }

    public static TheoryData<string, bool, int, int, string, bool> EmptySides => new()
    {
        // case, free mode, Team A units, Team B units, headline, level won
        { "free battle without Team B", true, 2, 0, MatrixGrid.VictoryText, true },
        { "free battle without Team A", true, 0, 2, MatrixGrid.DefeatText, false },
        { "campaign level whose enemy army was dropped", false, 2, 0, MatrixGrid.DefeatText, false },
        { "campaign level without the player's army", false, 0, 3, MatrixGrid.DefeatText, false },
    };

    [Theory]
    [MemberData(nameof(EmptySides))]
    public void A_battle_with_an_empty_side_is_decided_at_once(string name, bool free, int teamA, int teamB, string headline, bool won)
    {
        _ = name;
        Open(level: 1, savedLevel: 1, free, teamA, teamB);

        Assert.Equal(headline, Arena.Outcome);
        context.RunFor(5);

        AssertOnePanel(won);
        // A free battle pays and opens nothing; a campaign level that was not fought is not won.
        Assert.Equal((StartCoins, 1), Saved());
    }

    [Fact]
    public void A_victory_just_before_the_clock_runs_out_stays_a_victory()
    {
        // Land level 4 is timed (150 s) and pays 350 coins, half of it with under a third of the time left.
        Open(level: 4, savedLevel: 4, free: false, teamA: 2, teamB: 1);
        Controller.LevelTime = 2f;

        Kill(MatrixGrid.TeamBName);
        context.RunFor(6);

        Assert.Equal(MatrixGrid.VictoryText, Arena.Outcome);
        Assert.Null(GameManager.Instance.GameStatus);
        AssertOnePanel(won: true);
        Assert.Equal((StartCoins + 175, 5), Saved());
        Assert.Single(context.Log.Entries, e => e.Text == "Reward # 0-> 175 Coins");
    }

    [Fact]
    public void The_clock_running_out_before_the_last_enemy_falls_is_a_defeat_and_stays_one()
    {
        Open(level: 4, savedLevel: 4, free: false, teamA: 2, teamB: 1);
        Controller.LevelTime = 1f;
        context.RunFor(1.2);
        Assert.Equal(GameManager.LostStatus, GameManager.Instance.GameStatus);

        Kill(MatrixGrid.TeamBName);
        context.RunFor(6);

        Assert.Null(Arena.Outcome);
        AssertOnePanel(won: false);
        Assert.Equal((StartCoins, 4), Saved());
    }

    [Theory]
    [InlineData(MatrixGrid.TeamBName, MatrixGrid.TeamAName)]
    [InlineData(MatrixGrid.TeamAName, MatrixGrid.TeamBName)]
    public void Both_armies_wiped_out_within_the_same_second_win_nothing(string first, string second)
    {
        Open(level: 1, savedLevel: 1, free: false, teamA: 1, teamB: 1);

        Kill(first);
        context.RunFor(0.3);
        Kill(second);
        context.RunFor(6);

        Assert.Equal(MatrixGrid.DefeatText, Arena.Outcome);
        Assert.Equal(0, Arena.CoinsReward);
        AssertOnePanel(won: false);
        Assert.Equal((StartCoins, 1), Saved());
    }
}
