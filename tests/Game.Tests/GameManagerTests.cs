/*
 * Exercises the shared game record: its starting values, the objective counter, the lost state and
 * the reports it sends to the scene object carrying the mission controller tag. Each test gets its
 * own context, which resets the process state when built and again when disposed, so the static
 * instance does not carry over between tests. Tests that expect reports call AddController before
 * acting on GameManager.Instance and then compare the recorder's list. The rest run without a
 * controller and check the record, the log or the save file.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests;

public sealed class GameManagerTests : IDisposable
{
    private readonly GameTestContext context = new();

    public void Dispose() => context.Dispose();

    /// <summary>Stands in for the mission controller: records what reaches it.</summary>
    private sealed class MissionReports : Behaviour
    {
        /// <summary>
        /// Entries keep their arrival order, so one list comparison checks content, order and that
        /// nothing extra arrived.
        /// </summary>
        public readonly List<string> Received = new();

        /// <summary>
        /// This private class overrides nothing and implements no interface, so a report can only
        /// find these methods at run time by name; renaming one would break delivery.
        /// </summary>
        public void OnLevelCheck(int reasonIndex) => Received.Add($"check {reasonIndex}");

        public void SwitchPlayer(int index, bool active) => Received.Add($"switch {index} {active}");

        public void SetTimerPaused(bool paused) => Received.Add($"paused {paused}");
    }

    private MissionReports AddController()
    {
        // The tag, set on the next line, is what the lookup needs; the warning for a missing
        // controller speaks of the tag.
        SceneObject controller = context.Engine.CreateObject("GameController");
        controller.Tag = GameManager.MissionControllerTag;
        return controller.AddComponent<MissionReports>();
    }

    [Fact]
    public void The_first_access_makes_a_fresh_record_and_later_ones_return_it()
    {
        GameManager state = GameManager.Instance;

        Assert.Equal((false, 1, 1, (string?)null, 0, 0), (state.Initialized, state.CurrentLevel, state.CurrentPlayer, state.GameStatus, state.Objectives, state.SessionStatus));
        Assert.False(state.Sandbox || state.NavalMode || state.SessionAd || state.AIMode);
        Assert.Null(state.TeamA);
        Assert.Null(state.TeamB);
        Assert.Same(state, GameManager.Instance);
    }

    /// <summary>
    /// From 2 one objective remains, 1 reaches zero, and 0 must stay 0 instead of becoming -1. The
    /// level check with reason 0 is sent in all three cases, even while objectives are left.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void A_completed_task_lowers_the_objectives_but_never_below_zero(int before, int after)
    {
        MissionReports controller = AddController();
        GameManager.Instance.Objectives = before;

        GameManager.Instance.TaskComplete(context.Engine);

        Assert.Equal(after, GameManager.Instance.Objectives);
        Assert.Equal(["check 0"], controller.Received);
    }

    [Fact]
    public void A_mission_is_lost_once_and_the_first_reason_stands()
    {
        MissionReports controller = AddController();

        // The two reasons differ so that the recorded list shows which call won: the second one
        // leaves only a warning.
        GameManager.Instance.GameLoose(context.Engine, 3);
        GameManager.Instance.GameLoose(context.Engine, 1);

        Assert.Equal(["check 3"], controller.Received);
        Assert.Equal("Loose", GameManager.Instance.GameStatus);
        Assert.Equal(1, context.Log.Count("Game loose being called multiple times !", LogLevel.Warning));
    }

    [Fact]
    public void Player_switch_and_timer_reports_reach_the_tagged_controller()
    {
        MissionReports controller = AddController();

        // Pausing and resuming arrive at the same method, SetTimerPaused, and differ only in the
        // flag.
        GameManager.Instance.SwitchPlayer(context.Engine, 2, true);
        GameManager.Instance.PauseTimer(context.Engine);
        GameManager.Instance.ResumeTimer(context.Engine);

        Assert.Equal(["switch 2 True", "paused True", "paused False"], controller.Received);
    }

    [Fact]
    public void Without_a_mission_controller_a_report_is_logged_and_the_game_goes_on()
    {
        // Starting from 1 shows that the counter still drops with nobody listening. Each of the
        // two undelivered reports logs one warning, hence the count of 2.
        GameManager.Instance.Objectives = 1;

        GameManager.Instance.TaskComplete(context.Engine);
        GameManager.Instance.GameLoose(context.Engine, 0);

        Assert.Equal(0, GameManager.Instance.Objectives);
        Assert.Equal(2, context.Log.Count("No object tagged \"GameController\"", LogLevel.Warning));
    }

    [Fact]
    public void The_ads_facade_changes_nothing()
    {
        // Initialising first puts a save file on disk, so its text can be compared before and
        // after the calls.
        GameStartup.InitializeGame(context.Engine);
        string before = File.ReadAllText(context.SavePath);

        BRX_AdsManager.ShowAdvertisement(7, "Rewarded Video");
        BRX_AdsManager.ShowBanner();
        BRX_AdsManager.HideBanner();
        BRX_AdsManager.RemoveAdvertisements();

        Assert.Equal(before, File.ReadAllText(context.SavePath));
        Assert.Equal(0, SaveData.Instance!.Coins);
        Assert.False(SaveData.Instance.RemoveAds);
    }
}
