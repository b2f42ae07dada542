/*
 * Checks how added experience turns into ranks, when progress is saved and when the controller
 * picks up the saved rank. Progress lives in the static SaveData.Instance, while the controller
 * keeps its own copy in PlayerRank, and several tests deliberately let the two drift apart.
 * MakeController installs the progress and brings the copy up to date at once, whereas the timing
 * tests build the controller by hand and wait for its delayed read. Saving is observed through the
 * save file, the "XP configured" log entry or a reload.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests;

public sealed class XPManagerTests : IDisposable
{
    private readonly GameTestContext context = new();

    public void Dispose() => context.Dispose();

    /// <summary>A ladder of ten ranks where rank k needs 100·k from the one before.</summary>
    private XPManager MakeController(Rank saved, int xp)
    {
        // The progress has to be in place before GetPlayerRank below copies the rank from it.
        SaveData.Instance = new SaveData { CurrentRank = saved, XP = xp };
        XPManager controller = context.Engine.CreateObject("XPManager").AddComponent<XPManager>();
        // Rank.One has the value 0, so its entry costs nothing, Rank.Two costs 100 and Rank.Ten
        // costs 900.
        controller.RankLevels = Enumerable.Range(0, 10).Select(k => new XPLevels { RequiredXP = 100 * k, LevelRank = (Rank)k }).ToArray();
        controller.GetPlayerRank();
        return controller;
    }

    /// <summary>
    /// Each climb is paid for out of the total: 350 from rank One pays 100 for Two and 200 for
    /// Three and leaves 50. All nine climbs cost 100 + 200 + ... + 900 = 4500. At the top rank
    /// experience just gathers and stops at int.MaxValue instead of wrapping to a negative number.
    /// </summary>
    [Theory]
    [InlineData(Rank.One, 0, 50, Rank.One, 50)]
    [InlineData(Rank.One, 50, 50, Rank.Two, 0)]
    [InlineData(Rank.One, 0, 350, Rank.Three, 50)]
    [InlineData(Rank.One, 0, 4500, Rank.Ten, 0)]
    [InlineData(Rank.Ten, 0, 500, Rank.Ten, 500)]
    [InlineData(Rank.Four, 10, 390, Rank.Five, 0)]
    [InlineData(Rank.Ten, int.MaxValue - 10, 500, Rank.Ten, int.MaxValue)]
    public void Experience_climbs_as_many_ranks_as_it_pays_for(Rank rank, int xp, int added, Rank expectedRank, int expectedXp)
    {
        XPManager controller = MakeController(rank, xp);

        controller.AddXp(added);

        Assert.Equal(expectedRank, SaveData.Instance!.CurrentRank);
        Assert.Equal(expectedXp, SaveData.Instance.XP);
        Assert.Equal(expectedRank, controller.PlayerRank);
    }

    [Fact]
    public void A_rank_change_reaches_the_save_file()
    {
        XPManager controller = MakeController(Rank.One, 0);

        controller.AddXp(120);

        // Loads the progress again, so the assertions see what was saved: 120 less the 100 for
        // rank Two.
        GameStartup.InitializeGame(context.Engine);
        Assert.Equal(Rank.Two, SaveData.Instance!.CurrentRank);
        Assert.Equal(20, SaveData.Instance.XP);
    }

    [Fact]
    public void Below_the_requirement_one_pass_saves_once()
    {
        XPManager controller = MakeController(Rank.One, 0);

        controller.AddXp(50);

        Assert.Equal(1, context.Log.Count("XP configured"));
        Assert.True(File.Exists(context.SavePath));
    }

    [Fact]
    public void At_the_top_rank_nothing_is_saved_and_the_requirement_is_the_last_answer()
    {
        XPManager controller = MakeController(Rank.Ten, 0);

        controller.AddXp(500);

        Assert.False(File.Exists(context.SavePath));
        // The requirement is that of the next rank. Ten has none, so the previous answer is given,
        // which is 0 as long as there was none.
        Assert.Equal(0, controller.GetRequiredXP());

        controller.PlayerRank = Rank.Nine;
        // From Nine the next rank is Ten, which costs 900. Going back to Ten then repeats that
        // 900.
        Assert.Equal(900, controller.GetRequiredXP());
        controller.PlayerRank = Rank.Ten;
        Assert.Equal(900, controller.GetRequiredXP());
    }

    [Theory]
    [InlineData(Rank.One, "SECOND LIEUTENANT")]
    [InlineData(Rank.Five, "LIEUTENANT COLONEL")]
    [InlineData(Rank.Nine, "GENERAL")]
    [InlineData(Rank.Ten, "GENERAL OF THE ARMY")]
    public void Rank_names(Rank rank, string name)
    {
        XPManager controller = MakeController(rank, 0);

        Assert.Equal(name, controller.GetRankName());
    }

    [Fact]
    public void An_unknown_rank_keeps_the_answers_given_before()
    {
        XPManager controller = MakeController(Rank.Three, 0);
        string? name = controller.GetRankName();
        int required = controller.GetRequiredXP();
        XPLevels? entry = controller.GetPlayerRankUI();

        // 42 matches no entry of the ladder, so there is nothing to look up and the name,
        // requirement and entry found for rank Three must stay.
        SaveData.Instance!.CurrentRank = (Rank)42;
        controller.GetPlayerRank();
        controller.CalculateRank();

        Assert.Equal(name, controller.GetRankName());
        Assert.Equal(required, controller.GetRequiredXP());
        Assert.Same(entry, controller.GetPlayerRankUI());
        Assert.Equal(0, context.Log.Count("XP configured"));
    }

    [Theory]
    [InlineData("before the delayed read")]
    [InlineData("after the progress was replaced")]
    public void Experience_climbs_from_the_saved_rank_even_before_the_copy_caught_up(string when)
    {
        // In the first case the controller has not read anything after 1 s; in the second it has
        // read One, and the progress changes afterwards. Its copy is behind the saved rank Five
        // both times.
        SaveData.Instance = new SaveData { CurrentRank = when == "before the delayed read" ? Rank.Five : Rank.One };
        XPManager controller = context.Engine.CreateObject("XPManager").AddComponent<XPManager>();
        controller.RankLevels = Enumerable.Range(0, 10).Select(k => new XPLevels { RequiredXP = 100 * k, LevelRank = (Rank)k }).ToArray();
        context.RunFor(when == "before the delayed read" ? 1 : 3.5);
        // A reload installs the saved rank Five while the controller still holds what it read before.
        SaveData.Instance = new SaveData { CurrentRank = Rank.Five };

        controller.AddXp(150);

        // Climbing from Five costs 500, so 150 is simply kept. Starting from the outdated One
        // would pay 100 for rank Two and overwrite the saved Five.
        Assert.Equal(Rank.Five, SaveData.Instance.CurrentRank);
        Assert.Equal(150, SaveData.Instance.XP);
        GameStartup.InitializeGame(context.Engine);
        Assert.Equal(Rank.Five, SaveData.Instance!.CurrentRank);
    }

    [Fact]
    public void The_saved_rank_is_read_three_seconds_after_the_scene_starts()
    {
        SaveData.Instance = new SaveData { CurrentRank = Rank.Six };
        XPManager controller = context.Engine.CreateObject("XPManager").AddComponent<XPManager>();

        // Just before the three seconds are up, the name is still that of rank One, although Six
        // has been saved all along.
        context.RunFor(2.9);
        Assert.Equal("SECOND LIEUTENANT", controller.GetRankName());

        context.RunFor(0.2);
        Assert.Equal("BRIGADIER GENERAL", controller.GetRankName());
    }

    [Fact]
    public void A_second_controller_removes_itself_and_the_first_survives_scene_changes()
    {
        context.Engine.Scenes.AddToBuildList(new EmptyScene("First"));
        context.Engine.Scenes.AddToBuildList(new EmptyScene("Second"));
        context.Engine.Scenes.Load("First");
        XPManager first = context.Engine.CreateObject("XPManager").AddComponent<XPManager>();
        XPManager second = context.Engine.CreateObject("XPManager").AddComponent<XPManager>();
        // The frame lets the surplus controller's removal take effect before it is checked.
        context.Engine.Step(1f / 60f);

        Assert.Same(first, XPManager.Instance);
        Assert.True(second.Object.IsDestroyed);

        context.Engine.Scenes.Load("Second");
        context.Engine.Step(1f / 60f);
        Assert.False(first.Object.IsDestroyed);
        Assert.Same(first, XPManager.Instance);
    }

    /// <summary>
    /// Builds nothing, so a controller found after the change of scene must have been carried over
    /// from the scene before.
    /// </summary>
    private sealed class EmptyScene(string name) : SceneDefinition
    {
        public override string Name => name;

        public override void Build(SceneBuilder builder)
        {
        }
    }
}
