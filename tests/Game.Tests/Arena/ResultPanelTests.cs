/*
 * Plays small scripted battles and reads the labels of the panel shown at the end, along with the
 * coins in the save file. Open sets up the save, the rank and both teams, loads the scene and
 * stops the units' routines; after that RunFor moves the clock and Kill takes units out one at a
 * time. The expected times and counts therefore follow directly from the calls in each test. Open
 * has to come first, because Arena and Controller look up objects that belong to the loaded
 * battle.
 */
using System.Text.Json;
using Battlegrid.Engine;
using Xunit;

namespace Battlegrid.Game.Tests.Arena;

/// <summary>
/// The result panel's account of a known battle on the game's own battle scene: the tests decide
/// who dies and when, and the panel must tell the kills and losses of both sides, the battle's
/// time, the coins split into the level's reward and the survivors' bonus, and a promotion.
/// </summary>
public sealed class ResultPanelTests : IDisposable
{
    private const string Rifleman = "Database/Infantry/0/Prefab/Rifleman";
    /// <summary>
    /// Not zero, so the saved total shows that winnings are added to what the player had, and that
    /// a defeat leaves it alone.
    /// </summary>
    private const int StartCoins = 100;

    private readonly GameTestContext context = new(withScenes: true);

    public void Dispose() => context.Dispose();

    private GameEngine Engine => context.Engine;

    private MatrixGrid Arena => MatrixGrid.Instance!;

    private BRX_GameController Controller => Engine.FindFirst<BRX_GameController>()!;

    /// <summary>
    /// Puts the unit in row 0 at the given column. The price matters for the result: each survivor
    /// adds it to the bonus, so three left at 120 give 360.
    /// </summary>
    private CellProperties Unit(int column, int price, int xp) => new()
    {
        RowIndex = 0,
        ColumnIndex = column,
        ObjToSpawn = Engine.Resources.LoadTemplate(Rifleman),
        ObjPrice = price,
        xpAmount = xp,
    };

    /// <summary>
    /// The save values are set and written before the scene loads, so the battle starts from a
    /// known rank, level and purse.
    /// </summary>
    private void Open(int teamA, int teamB, Rank rank, int unitXp, bool freeMode = false)
    {
        GameStartup.InitializeGame(Engine);
        SaveData.Instance!.Coins = StartCoins;
        SaveData.Instance.XP = 0;
        SaveData.Instance.CurrentRank = rank;
        SaveData.Instance.Level = 1;
        BRX_SaveLoad.SaveProgress(Engine);
        // The tests go straight to the battle, so the rank manager is created here by hand and
        // told to read the player's rank.
        Engine.Instantiate(Engine.Resources.LoadTemplate(SplashScreenScene.RankControllerTemplate)!).GetComponent<XPManager>()!.GetPlayerRank();
        GameManager game = GameManager.Instance;
        game.CurrentLevel = 1;
        game.AIMode = freeMode;
        game.NavalMode = false;
        game.SessionStatus = 1;
        // Only our units carry a price and experience; the enemy's are zero, so the expected sums
        // depend on team A alone.
        game.TeamA = Enumerable.Range(0, teamA).Select(c => Unit(c, price: 120, xp: unitXp)).ToList();
        game.TeamB = Enumerable.Range(0, teamB).Select(c => Unit(c, price: 0, xp: 0)).ToList();
        Engine.Scenes.Load(nameof(Scenes.GamePlay));
        Engine.Step(1f / 60f);
        Engine.Step(1f / 60f);
        // Comes after the two steps above, so that the units are there to be found and stopped.
        foreach (UnitBehaviour unit in Engine.FindAll<UnitBehaviour>())
        {
            unit.StopAllRoutines();
        }
    }

    /// <summary>
    /// Takes the first unit with the tag off the grid and then destroys it. The row, column and tag
    /// are read from the unit while it still exists.
    /// </summary>
    private void Kill(string tag)
    {
        SceneObject unit = Engine.Tags.View(tag).First();
        UnitBehaviour behaviour = unit.GetComponent<UnitBehaviour>()!;
        Arena.RemoveElement(behaviour.Row, behaviour.Column, unit.Tag);
        unit.Destroy();
    }

    /// <summary>
    /// Reads the file rather than SaveData, so it checks what was really written.
    /// </summary>
    private int SavedCoins()
    {
        using JsonDocument save = JsonDocument.Parse(File.ReadAllText(context.SavePath));
        return save.RootElement.GetProperty("Coins").GetInt32();
    }

    /// <summary>
    /// Finds hidden labels as well, and Single fails the test if the name is missing or used twice
    /// in the panel.
    /// </summary>
    private static string Shown(SceneObject panel, string name) =>
        panel.GetComponentsInChildren<UiText>(includeInactive: true).Single(t => t.Name == name).Text;

    /// <summary>
    /// Looks at the whole hierarchy, so a label under a hidden parent counts as not shown.
    /// </summary>
    private static bool IsShown(SceneObject panel, string name) =>
        panel.GetComponentsInChildren<UiText>(includeInactive: true).Single(t => t.Name == name).Object.ActiveInHierarchy;

    [Fact]
    public void A_won_battle_shows_kills_losses_time_the_coin_split_and_the_promotion()
    {
        // Four of ours against three; one of ours falls, the last enemy falls 72.5 s in.
        Open(teamA: 4, teamB: 3, rank: Rank.One, unitXp: 5000);
        context.RunFor(10);
        Kill(MatrixGrid.TeamAName);
        Kill(MatrixGrid.TeamBName);
        context.RunFor(20);
        Kill(MatrixGrid.TeamBName);
        context.RunFor(42.5);
        Kill(MatrixGrid.TeamBName);
        // Leaves six seconds for the panel to come up. They are not part of the battle time: 10 +
        // 20 + 42.5 = 72.5 s, shown as 01:12 with the fraction dropped.
        context.RunFor(6);

        SceneObject panel = Controller.Game_Elements.LevelComplete!;
        Assert.True(panel.ActiveSelf);
        // Each side's kills must equal the other side's losses: three enemies and one of ours were
        // removed.
        Assert.Equal("3", Shown(panel, "PlayerKills"));
        Assert.Equal("1", Shown(panel, "PlayerLosses"));
        Assert.Equal("1", Shown(panel, "EnemyKills"));
        Assert.Equal("3", Shown(panel, "EnemyLosses"));
        Assert.Equal("01:12", Shown(panel, "BattleTime"));

        // Three survivors at 120 coins each; the level pays what its plan says, and the two add up to what was saved.
        int level = Controller.LevelCoins;
        Assert.True(level > 0);
        // Single also proves that the reward was logged only once.
        Assert.Single(context.Log.Entries, e => e.Text == $"Reward # 0-> {level} Coins");
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown(panel, "LevelReward"));
        Assert.Equal("360", Shown(panel, "SurvivorsBonus"));
        Assert.Equal((level + 360).ToString(System.Globalization.CultureInfo.InvariantCulture), Shown(panel, "TotalCoins"));
        // The purse of 100, the level's reward and the bonus of 360 must all be in the file.
        Assert.Equal(StartCoins + level + 360, SavedCoins());

        Rank now = SaveData.Instance!.CurrentRank;
        // Only a higher rank is required, not a particular one; the label is then checked against
        // whichever rank was reached.
        Assert.True((int)now > (int)Rank.One);
        Assert.True(IsShown(panel, "Promotion"));
        Assert.Equal($"Promoted to {XPManager.NameOf(now)}!", Shown(panel, "Promotion"));
    }

    [Fact]
    public void A_won_free_battle_says_so_and_shows_the_saved_rank_s_badge()
    {
        // Units worth no experience keep the rank at Three, so the badge and name expected below
        // are known.
        Open(teamA: 2, teamB: 1, rank: Rank.Three, unitXp: 0, freeMode: true);
        context.RunFor(3);
        Kill(MatrixGrid.TeamBName);
        context.RunFor(6);

        SceneObject panel = Controller.Game_Elements.LevelComplete!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(BRX_GameController.FreeBattleWon, Shown(panel, "Subtitle"));
        UiImage badge = Controller.RankIcon!;
        Assert.NotNull(badge.Sprite);
        Assert.Same(XPManager.Instance!.GetRankBadge(Rank.Three), badge.Sprite);
        Assert.Equal(XPManager.NameOf(Rank.Three), Shown(panel, "RankName"));
    }

    [Fact]
    public void Without_a_new_rank_no_promotion_line_shows()
    {
        // With no experience to gain the rank cannot rise, which is the case where the line must
        // stay hidden.
        Open(teamA: 2, teamB: 1, rank: Rank.Ten, unitXp: 0);
        context.RunFor(3);
        Kill(MatrixGrid.TeamBName);
        context.RunFor(6);

        SceneObject panel = Controller.Game_Elements.LevelComplete!;
        Assert.True(panel.ActiveSelf);
        Assert.False(IsShown(panel, "Promotion"));
        // Both of our units survive at 120 coins each.
        Assert.Equal("240", Shown(panel, "SurvivorsBonus"));
        Assert.Equal("00:03", Shown(panel, "BattleTime"));
    }

    [Fact]
    public void A_lost_battle_shows_both_sides_kills_and_losses_and_its_time()
    {
        // One unit falls on each side at 4 s and our last one 11 s later, which gives two losses,
        // one kill and a time of 00:15.
        Open(teamA: 2, teamB: 3, rank: Rank.One, unitXp: 0);
        context.RunFor(4);
        Kill(MatrixGrid.TeamBName);
        Kill(MatrixGrid.TeamAName);
        context.RunFor(11);
        Kill(MatrixGrid.TeamAName);
        context.RunFor(6);

        // A defeat brings up a different panel from a victory, with the same label names inside.
        SceneObject panel = Controller.Game_Elements.LevelFailed!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal("1", Shown(panel, "PlayerKills"));
        Assert.Equal("2", Shown(panel, "PlayerLosses"));
        Assert.Equal("2", Shown(panel, "EnemyKills"));
        Assert.Equal("1", Shown(panel, "EnemyLosses"));
        Assert.Equal("00:15", Shown(panel, "BattleTime"));
        // A lost battle must leave the starting coins as they were.
        Assert.Equal(StartCoins, SavedCoins());
    }
}
