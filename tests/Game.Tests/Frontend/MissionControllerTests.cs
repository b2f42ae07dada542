/*
 * Checks how a mission runs from its objectives and clock to its result: rewards, unlocked levels,
 * panels, ads and the rig in use. Tests of a whole mission call Open, which saves a known progress
 * and loads a MissionTestScene, then drive the GameManager singleton through TaskComplete,
 * GameLoose or the timer calls. Simulated time passes through context.RunFor, because result
 * panels appear after a delay, while payment is checked straight after the call. Saved runs the
 * start-up again, so SaveData.Instance then holds what was stored rather than what was in memory.
 * Tests of GameManager alone use a tagged MissionReportCounter instead of a scene.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Frontend;

public sealed class MissionControllerTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// GameLoose logs this text when a mission already lost is reported lost again. It must match
    /// the logged text, since one test counts one occurrence and the clock test expects none.
    /// </summary>
    private const string TwiceLost = "Game loose being called multiple times !";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share this
    /// context, and Dispose ends it afterwards.
    /// </summary>
    private readonly GameTestContext context = new();

    public void Dispose() => context.Dispose();

    private GameEngine Engine => context.Engine;

    /// <summary>
    /// The game state is reached through a static instance, so the engine it should act on is
    /// passed with calls such as TaskComplete(context.Engine).
    /// </summary>
    private static GameManager Game => GameManager.Instance;

    /// <summary>Saves the progress, puts stand-ins at build indices 0 to 3 and opens the mission screen on a level.</summary>
    private BRX_GameController Open(Func<SceneBuilder, Level_Data[]> levels, int level = 1, int savedLevel = 1, int savedNaval = 1,
        bool naval = false, bool removeAds = false, Action<BRX_GameController>? configure = null)
    {
        foreach (Scenes scene in new[] { Scenes.SplashScreen, Scenes.MainMenu, Scenes.LevelSelection, Scenes.PlayerSelection })
        {
            Engine.Scenes.AddToBuildList(new PreloadingScene(scene.ToString()));
        }
        Engine.Scenes.AddToBuildList(new MissionTestScene(levels, configure));
        // Start-up has to run before the lines below, which change the SaveData.Instance it
        // provides.
        GameStartup.InitializeGame(context.Engine);
        SaveData.Instance!.Level = savedLevel;
        SaveData.Instance.LevelNaval = savedNaval;
        SaveData.Instance.RemoveAds = removeAds;
        // Coins start at 100 and XP at 0, so expected coin totals are 100 plus the reward: a
        // bracket of 20 coins ends at 120.
        SaveData.Instance.Coins = 100;
        SaveData.Instance.XP = 0;
        // Writing the file now means that a later Saved() starts from these values and differs
        // from them just by what the mission stored.
        BRX_SaveLoad.SaveProgress(context.Engine);
        Engine.CreateObject("XPManager").AddComponent<XPManager>();
        // Level and campaign are chosen before the scene loads, because the controller already
        // shows the first objective of the chosen level when Open returns.
        Game.CurrentLevel = level;
        Game.NavalMode = naval;
        return Reopen();
    }

    /// <summary>
    /// Loads the mission scene and steps one frame so that its controller can be found. The saved
    /// progress is left alone, so a test can change CurrentLevel and play again with what it has
    /// earned so far.
    /// </summary>
    private BRX_GameController Reopen()
    {
        Engine.Scenes.Load(MissionTestScene.SceneName);
        Engine.Step(Frame);
        return Engine.FindFirst<BRX_GameController>()!;
    }

    /// <summary>
    /// Reads the counter that MissionTestScene puts beside the controller, so a mission scene must
    /// be open; without one the lookup has nothing to return.
    /// </summary>
    private List<int> Reports => Engine.FindFirst<MissionReportCounter>()!.Reports;

    /// <summary>The save file as a fresh run would read it.</summary>
    private SaveData Saved()
    {
        GameStartup.InitializeGame(context.Engine);
        return SaveData.Instance!;
    }

    /// <summary>
    /// Objectives before and after one finished task. The row starting at 0 guards the lower bound:
    /// it stays 0 instead of becoming -1.
    /// </summary>
    public static TheoryData<int, int> TaskTable => new()
    {
        { 2, 1 },
        { 0, 0 },
        { 1, 0 },
    };

    [Theory]
    [MemberData(nameof(TaskTable))]
    public void A_finished_task_takes_one_objective_off_never_below_zero_and_always_checks_the_level(int before, int after)
    {
        // No mission scene is loaded here. The tag marks this object as the mission controller,
        // which is how the report finds its way to the counter added to it.
        Engine.CreateObject("GameController").Tag = GameManager.MissionControllerTag;
        MissionReportCounter counter = Engine.FindWithTag(GameManager.MissionControllerTag)!.AddComponent<MissionReportCounter>();
        Game.Objectives = before;

        Game.TaskComplete(context.Engine);

        Assert.Equal(after, Game.Objectives);
        // One report with reason 0 is expected in each row, even with an objective left over, as
        // in 2 to 1.
        Assert.Equal([0], counter.Reports);
    }

    [Fact]
    public void A_mission_is_lost_once_with_the_first_reason()
    {
        MissionReportCounter counter = Engine.CreateObject("GameController").AddComponent<MissionReportCounter>();
        counter.Object.Tag = GameManager.MissionControllerTag;

        // Reason 3 goes through to the counter; the second call, with reason 1, leaves just a
        // warning in the log.
        Game.GameLoose(context.Engine, 3);
        Game.GameLoose(context.Engine, 1);

        Assert.Equal([3], counter.Reports);
        Assert.Equal(1, context.Log.Count(TwiceLost, LogLevel.Warning));
    }

    [Fact]
    public void A_paused_clock_stands_still_and_runs_again_when_resumed()
    {
        BRX_GameController controller = Open(b => [MissionTestScene.Level(b, 1, objectives: 1, minutes: 1)]);
        context.RunFor(1.5);
        Game.PauseTimer(context.Engine);
        Assert.True(controller.TimerPaused);
        // The frozen value is read from the controller rather than computed, so the test doesn't
        // depend on how the first 1.5 seconds were counted.
        float frozen = controller.LevelTime;
        context.RunFor(3);
        Assert.Equal(frozen, controller.LevelTime);

        Game.ResumeTimer(context.Engine);
        context.RunFor(2.05);

        Assert.False(controller.TimerPaused);
        Assert.True(controller.LevelTime < frozen, $"{controller.LevelTime} left after resuming at {frozen}");
    }

    /// <summary>
    /// The share is seconds left divided by 150. 75 seconds give 50 percent, which misses 0 to 49
    /// and hits 50 to 100; where both brackets hold 50, the later one pays. 74 seconds give about
    /// 49.3 percent, so the first pays. 150 seconds give 100 percent, showing that the upper bound
    /// is included. In the final row 50 percent lies below both brackets and nothing is paid.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, int> RewardTable => new()
    {
        // bracket A (min, max), bracket B (min, max), seconds left of 150, coins and XP paid
        { 0, 49, 50, 100, 75, 20, 200 },
        { 0, 50, 50, 100, 75, 20, 200 },
        { 0, 50, 50, 100, 74, 10, 100 },
        { 0, 49, 50, 100, 150, 20, 200 },
        { 60, 70, 80, 90, 75, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(RewardTable))]
    public void A_win_pays_the_last_bracket_holding_the_share_of_time_left(int minA, int maxA, int minB, int maxB, int secondsLeft, int coins, int xp)
    {
        BRX_GameController controller = Open(b =>
            [MissionTestScene.Level(b, 1, objectives: 1, minutes: 2, seconds: 30,
                MissionTestScene.Bracket(minA, maxA, 10, 100), MissionTestScene.Bracket(minB, maxB, 20, 200))]);
        // The clock is stopped first so that it can't change the number of seconds set on the next
        // line.
        Game.PauseTimer(context.Engine);
        controller.LevelTime = secondsLeft;

        Game.TaskComplete(context.Engine);

        // No frame runs between the finished task and these checks, so coins and reward texts must
        // be in place when TaskComplete returns.
        Assert.Equal(100 + coins, SaveData.Instance!.Coins);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), controller.CoinsReward!.Text);
        Assert.Equal(xp.ToString(System.Globalization.CultureInfo.InvariantCulture), controller.XPReward!.Text);
        Assert.Equal(xp, Saved().XP);
        // Looks like a repeat of the first check, but Saved() has reloaded the data in between, so
        // this one proves that the coins were stored.
        Assert.Equal(100 + coins, SaveData.Instance!.Coins);
        Assert.True(context.Log.Contains("Reward # 0-> " + coins + " Coins", LogLevel.Information));
        Assert.True(context.Log.Contains("Reward # 1-> " + xp + " XP", LogLevel.Information));
    }

    [Fact]
    public void A_won_level_stays_won_when_a_loss_is_reported_after_it()
    {
        // Two levels exist so that winning level 1 has a next level to unlock.
        BRX_GameController controller = Open(b => [.. Enumerable.Range(1, 2).Select(n => MissionTestScene.Level(b, n, objectives: 1, minutes: 2, seconds: 30,
            MissionTestScene.Bracket(0, 100, 20, 200)))], level: 1, savedLevel: 1);

        Game.TaskComplete(context.Engine);
        Game.GameLoose(context.Engine, 0);
        // Four seconds outlast both result delays of 0.5 seconds, so a failed panel opened by the
        // late loss would be visible by now.
        context.RunFor(4);

        Assert.True(controller.Game_Elements.LevelComplete!.ActiveSelf);
        Assert.False(controller.Game_Elements.LevelFailed!.ActiveSelf);
        SaveData saved = Saved();
        // 100 coins plus one reward of 20 make 120, and level 2 is unlocked. A second payment
        // would show as 140.
        Assert.Equal((120, 2), (saved.Coins, saved.Level));
        Assert.Equal(1, context.Log.Count("Reward # 0-> 20 Coins"));
        Assert.True(context.Log.Contains("has already ended; a later report is ignored", LogLevel.Warning));
    }

    [Fact]
    public void A_level_reward_near_the_limit_stops_at_the_largest_amount_instead_of_turning_negative()
    {
        Open(b => [MissionTestScene.Level(b, 1, 1, 0, 0, MissionTestScene.Bracket(0, 100, 500, 500))]);
        // Both totals are set 100 below the largest int, so the reward of 500 would overflow and
        // wrap to a negative number if it were simply added.
        SaveData.Instance!.Coins = int.MaxValue - 100;
        SaveData.Instance.CurrentRank = Rank.Ten;
        SaveData.Instance.XP = int.MaxValue - 100;
        XPManager.Instance!.GetPlayerRank();

        Game.TaskComplete(context.Engine);

        // Tuple items are evaluated from left to right, so Saved() reloads the file first and the
        // XP read after it is the stored value too.
        Assert.Equal((int.MaxValue, int.MaxValue), (Saved().Coins, SaveData.Instance!.XP));
    }

    [Fact]
    public void A_lookup_that_finds_no_bracket_repeats_the_previous_answer()
    {
        BRX_GameController controller = Open(b =>
            [MissionTestScene.Level(b, 1, objectives: 1, minutes: 2, seconds: 30, MissionTestScene.Bracket(0, 40, 10, 100))]);
        Game.PauseTimer(context.Engine);
        // 30 of 150 seconds are 20 percent, inside the bracket of 0 to 40, which pays 10 coins.
        // 120 seconds are 80 percent, outside it, so the second lookup returns the 10 kept from
        // the first.
        controller.LevelTime = 30;
        Assert.Equal(10, controller.CalculateRewardAmount(0));
        controller.LevelTime = 120;
        Assert.Equal(10, controller.CalculateRewardAmount(0));
        Assert.Equal(80f, controller.TimePerct);
    }

    [Fact]
    public void Winning_the_furthest_level_unlocks_the_next_and_replaying_an_older_one_unlocks_nothing()
    {
        Open(b => [.. Enumerable.Range(1, 6).Select(n => MissionTestScene.Level(b, n, objectives: 1))], level: 3, savedLevel: 3);
        // Level 3 is both the one played and the furthest one saved, so the win moves the saved
        // level to 4.
        Game.TaskComplete(context.Engine);
        context.RunFor(0.1);
        Assert.Equal(4, Saved().Level);

        // Level 2 lies behind the saved level 4. A win that simply stored the level played plus
        // one would set progress back to 3.
        Game.CurrentLevel = 2;
        Reopen();
        Game.TaskComplete(context.Engine);
        context.RunFor(1);

        Assert.Equal(4, Saved().Level);
        Assert.Equal(4, SaveData.Instance!.Level);
    }

    /// <summary>
    /// Level 2 is played in each row. With both campaigns at 2, the one in play moves to 3 and the
    /// other stays. In the last row naval progress is 1, so level 2 isn't its furthest level and
    /// nothing moves, whatever the land progress of 5.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 2, 3, 2)]
    [InlineData(true, 2, 2, 2, 3)]
    [InlineData(true, 5, 1, 5, 1)]
    public void The_campaign_being_played_is_the_one_that_unlocks(bool naval, int savedLevel, int savedNaval, int level, int naval_)
    {
        Open(b => [.. Enumerable.Range(1, 6).Select(n => MissionTestScene.Level(b, n, objectives: 1))], level: 2, savedLevel: savedLevel, savedNaval: savedNaval, naval: naval);

        Game.TaskComplete(context.Engine);
        context.RunFor(0.1);

        SaveData saved = Saved();
        Assert.Equal((level, naval_), (saved.Level, saved.LevelNaval));
    }

    /// <summary>
    /// With three playable levels, level 3 is the last: its button opens the level list and
    /// CurrentLevel stays 3. Level 2 goes on to the controller's NextScene, which the test scene
    /// sets to PlayerSelection, and CurrentLevel rises to 3.
    /// </summary>
    [Theory]
    [InlineData(3, true, nameof(Scenes.LevelSelection), 3)]
    [InlineData(2, false, nameof(Scenes.PlayerSelection), 3)]
    public void The_last_level_shows_the_final_panel_and_its_next_button_leads_to_the_level_list(int level, bool final, string nextScene, int currentLevelAfter)
    {
        BRX_GameController controller = Open(b => [.. Enumerable.Range(1, 3).Select(n => MissionTestScene.Level(b, n, objectives: 1))], level: level, savedLevel: 1);
        Game.TaskComplete(context.Engine);
        context.RunFor(1);
        Game_Dialogues ui = controller.Game_Elements;
        Assert.Equal(final, ui.FinalComplete!.ActiveSelf);
        Assert.Equal(!final, ui.LevelComplete!.ActiveSelf);
        Assert.Equal(!final, controller.NextButtonObject!.ActiveInHierarchy);
        Assert.Equal(final, controller.MenuButton1Object!.ActiveInHierarchy);

        // The two panels have different buttons for going on, so the test clicks the one belonging
        // to the panel on show.
        UiButton next = (final ? controller.MoreLevels! : controller.NextButtonObject!).GetComponent<UiButton>()!;
        Assert.True(next.Click());
        // The click requests the scene change; one more frame is needed before the new scene is
        // the active one.
        Engine.Step(Frame);

        Assert.Equal(nextScene, Engine.Scenes.Active.Name);
        Assert.Equal(currentLevelAfter, Game.CurrentLevel);
    }

    [Fact]
    public void A_timed_level_turns_red_in_its_last_seconds_and_is_lost_once_when_the_clock_reaches_zero()
    {
        BRX_GameController controller = Open(b => [MissionTestScene.Level(b, 1, objectives: 2, seconds: 20)]);
        UiText clock = controller.Game_Elements.Timer_txt!;
        Assert.True(controller.Game_Elements.Timer!.ActiveSelf);
        // After 3.5 of the 20 seconds the clock reads 00:16 in its normal colour. One second later
        // it reads 00:15, which is where the red text and the countdown sound begin.
        context.RunFor(3.5);
        Assert.Equal("00:16", clock.Text);
        Assert.NotEqual(GameLook.Red, clock.Color);
        Assert.False(controller.SFX_Elements.CountDown!.ActiveSelf);

        context.RunFor(1);
        Assert.Equal("00:15", clock.Text);
        Assert.Equal(GameLook.Red, clock.Color);
        Assert.True(controller.SFX_Elements.CountDown.ActiveSelf);
        Assert.Empty(Reports);

        // This passes the end of the clock by several seconds, so a loss repeated on later frames
        // would add reports or the warning about a second loss.
        context.RunFor(20);

        Assert.Equal([0], Reports);
        Assert.Equal(GameManager.LostStatus, Game.GameStatus);
        Assert.Equal("00:00", clock.Text);
        Assert.False(controller.SFX_Elements.CountDown.ActiveSelf);
        Assert.True(controller.Game_Elements.LevelFailed!.ActiveSelf);
        Assert.Equal(0, context.Log.Count(TwiceLost));
    }

    [Fact]
    public void Pause_freezes_time_and_sound_and_resume_gives_both_back()
    {
        BRX_GameController controller = Open(b => [MissionTestScene.Level(b, 1, objectives: 1)]);
        UiButton pause = Engine.FindByName("PauseButton")!.GetComponent<UiButton>()!;

        pause.Click();
        Assert.Equal(0f, Engine.Time.TimeScale);
        Assert.True(Engine.Audio.Paused);
        Assert.True(controller.Game_Elements.PauseMenu!.ActiveSelf);

        Engine.FindByName("ResumeButton")!.GetComponent<UiButton>()!.Click();
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.False(Engine.Audio.Paused);
        Assert.False(controller.Game_Elements.PauseMenu.ActiveSelf);
    }

    /// <summary>
    /// A count of 4 makes this the fifth result: the ad shows and the count returns to 0. A count
    /// of 2 just becomes 3. With ads removed the count still returns to 0, but no ad appears.
    /// </summary>
    public static TheoryData<int, bool, int, bool> AdTable => new()
    {
        // count before, ads removed, count after, full-screen ad shown
        { 4, false, 0, true },
        { 2, false, 3, false },
        { 4, true, 0, false },
    };

    [Theory]
    [MemberData(nameof(AdTable))]
    public void Every_fifth_result_shows_a_full_screen_ad_and_starts_counting_again(int before, bool removeAds, int after, bool shown)
    {
        Open(b => [MissionTestScene.Level(b, 1, objectives: 1)], removeAds: removeAds);
        // Set through the controller and read back through AdSchedule, so both names must lead to
        // the same count.
        BRX_GameController.AdsCounter = before;
        // Gives the ad time to load before the result; the next test covers a result without a
        // loaded ad.
        context.RunFor(1);

        Game.TaskComplete(context.Engine);
        context.RunFor(3);

        Assert.Equal(after, AdSchedule.AdsCounter);
        // Time stands still on the result screen in each row, with or without an ad.
        Assert.Equal(0f, Engine.Time.TimeScale);
        Assert.Equal(shown, AdService.For(context.Engine).ShowingFullScreenAd is not null);
    }

    [Fact]
    public void A_result_before_the_ad_has_loaded_skips_it_and_says_so()
    {
        BRX_GameController controller = Open(b => [MissionTestScene.Level(b, 1, objectives: 1)], configure: c => c.GameWinDelay = 0f);
        BRX_GameController.AdsCounter = 4;
        // Dropping the ad right before the win puts the controller in the state of one whose ad
        // hasn't arrived. The count still starts again at 0, so the skipped ad isn't made up for
        // at the next result.
        controller.fullScreenAd = null;
        Game.TaskComplete(context.Engine);
        context.RunFor(2.1);

        Assert.True(context.Log.Contains("Full screen ad not loaded"));
        Assert.Null(AdService.For(context.Engine).ShowingFullScreenAd);
        Assert.Equal(0, AdSchedule.AdsCounter);
    }

    [Fact]
    public void A_loss_in_a_level_without_objectives_pays_the_rewards_unlocks_nothing_and_shows_the_failed_panel()
    {
        // A reason is defined for index 0, yet ReasonObject is expected to stay hidden in a level
        // without objectives.
        BRX_GameController controller = Open(b => [MissionTestScene.Level(b, 1, objectives: 0, rewards: MissionTestScene.Bracket(0, 100, 30, 40))],
            configure: c => { c.ReasonBased = true; c.States = [new GameOver { Reason = "Your army was wiped out" }]; });
        Assert.Equal(0, Game.Objectives);
        Assert.True(context.Log.Contains("No Objectives have been defined in the inspector !", LogLevel.Error));

        Game.GameLoose(context.Engine, 0);
        context.RunFor(1);

        // The starting 100 coins plus the bracket's 30, paid although the mission was lost; the
        // saved level stays at 1.
        Assert.Equal(130, Saved().Coins);
        Assert.Equal(1, Saved().Level);
        Assert.True(controller.Game_Elements.LevelFailed!.ActiveSelf);
        Assert.False(controller.Game_Elements.LevelComplete!.ActiveSelf);
        Assert.False(controller.Game_Elements.ReasonObject!.ActiveSelf);
    }

    /// <summary>
    /// One reason is defined, so index 0 finds it. Index 2 lies beyond the array: the failed panel
    /// still opens, but the reason stays hidden with empty text and an error is logged.
    /// </summary>
    [Theory]
    [InlineData(0, true, "Your army was wiped out")]
    [InlineData(2, false, "")]
    public void A_loss_shows_its_reason_when_there_is_one(int reason, bool shown, string text)
    {
        BRX_GameController controller = Open(b => [MissionTestScene.Level(b, 1, objectives: 1)],
            configure: c => { c.ReasonBased = true; c.States = [new GameOver { Reason = "Your army was wiped out" }]; });

        Game.GameLoose(context.Engine, reason);
        context.RunFor(1);

        Assert.True(controller.Game_Elements.LevelFailed!.ActiveSelf);
        Assert.Equal(shown, controller.Game_Elements.ReasonObject!.ActiveSelf);
        Assert.Equal(text, controller.Game_Elements.GameOverText!.Text);
        Assert.Equal(!shown, context.Log.Contains($"Game over reason for index {reason} does not exist !", LogLevel.Error));
    }

    [Fact]
    public void Objectives_are_shown_one_after_the_other_and_the_last_one_wins()
    {
        // Six playable levels keep level 1 from counting as the last one, which would open the
        // final panel instead of LevelComplete.
        BRX_GameController controller = Open(b => [MissionTestScene.Level(b, 1, objectives: 3)], configure: c => c.PlayableLevels = 6);
        UiText instruction = controller.Game_Elements.InstructionText!;
        Assert.Equal("Objective 1 of level 1", instruction.Text);
        Game.TaskComplete(context.Engine);
        Assert.Equal("Objective 2 of level 1", instruction.Text);
        Game.TaskComplete(context.Engine);
        Assert.Equal("Objective 3 of level 1", instruction.Text);
        context.RunFor(1);
        // Two of three objectives are done and the win delay has passed, so a panel here would
        // mean that the mission ended too early.
        Assert.False(controller.Game_Elements.LevelComplete!.ActiveSelf);

        Game.TaskComplete(context.Engine);
        context.RunFor(1);

        Assert.True(controller.Game_Elements.LevelComplete.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Switching_to_a_rig_gives_it_the_controls_and_the_view(int index)
    {
        BRX_GameController controller = Open(b => [MissionTestScene.Level(b, 1, objectives: 1)]);

        Game.SwitchPlayer(context.Engine, index, true);
        Engine.Step(Frame);

        // Goes through the other rigs as well, because switching must also take controls,
        // visibility and input from the ones not chosen.
        for (int i = 0; i < controller.Players.Length; i++)
        {
            UiControlGroup group = controller.Players[i].PlayerControls!;
            Assert.Equal(i == index, group.Interactable);
            Assert.Equal(i == index, group.BlocksInput);
            Assert.Equal(i == index ? 1f : 0f, group.Alpha);
            Assert.Equal(i == index, controller.Players[i].PlayerObject!.ActiveSelf);
        }
        Assert.Same(controller.Players[index].PlayerObject!.GetComponent<Camera>(), Engine.Rendering.ActiveCamera);
        Assert.Same(controller.PlayerMain, controller.Players[index].PlayerObject);
    }

    /// <summary>
    /// With session status 1 the player chosen in the menu counts: CurrentPlayer 2 is one-based and
    /// means rig index 1. With status 0 the level's own PlayerIndex 0 decides.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void A_level_launched_from_a_menu_starts_with_the_chosen_rig_on_the_primary_spawn(int sessionStatus, int expectedRig)
    {
        // Both values must be set before Open, since the starting rig is already chosen when it
        // returns.
        Game.SessionStatus = sessionStatus;
        Game.CurrentPlayer = 2;
        BRX_GameController controller = Open(b =>
        {
            Level_Data level = MissionTestScene.Level(b, 1, objectives: 1);
            level.PrimaryPlayer.PlayerIndex = 0;
            return [level];
        });
        int rig = expectedRig;
        Assert.Equal(rig, controller.currentPlayer);
        Assert.True(controller.Players[rig].PlayerObject!.ActiveSelf);
        // The expected rig is 0 or 1, so 1 - rig names the other of the two.
        Assert.False(controller.Players[1 - rig].PlayerObject!.ActiveSelf);
    }
}
