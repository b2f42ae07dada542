/*
 * Drives the tutorial overlay through its saved flags, its mode counter and its dismissals, and
 * checks which tip shows, what is written to the save file and what is reported to the mission
 * controller. Most tests call SaveFlags first and then OpenScreen, which sets the static counter,
 * loads the test scene and runs one frame. After that they dismiss tips by method call, mouse or
 * Escape and let time run with RunFor. A dismissed tip gives way to the next only after about a
 * second, so many checks fall just before or just after that moment.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Frontend;

public sealed class TutorialTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly GameTestContext context = new();

    /// <summary>
    /// The context is made without the game's scenes, so the test scene must be on the build list
    /// before OpenScreen can load it by name.
    /// </summary>
    public TutorialTests() => context.Engine.Scenes.AddToBuildList(new TutorialTestScene());

    public void Dispose() => context.Dispose();

    private GameEngine Engine => context.Engine;

    /// <summary>
    /// Read from disk on each use, so the assertions see what was really written and not the record
    /// in memory.
    /// </summary>
    private string SavedText => File.ReadAllText(context.SavePath);

    /// <summary>
    /// A flag of true means the sequence has not been seen yet. InitializeGame comes first because
    /// the lines after it rely on SaveData.Instance being there.
    /// </summary>
    private void SaveFlags(bool campaign, bool freeMode, bool online)
    {
        GameStartup.InitializeGame(context.Engine);
        SaveData.Instance!.LevelSideInstruction = campaign;
        SaveData.Instance.AISideInstruction = freeMode;
        SaveData.Instance.MultiPlayerTutorial = online;
        BRX_SaveLoad.SaveProgress(context.Engine);
    }

    /// <summary>
    /// The counter has to be set before the scene loads, because the tutorial chooses its sequence
    /// from it by the end of the first frame.
    /// </summary>
    private GameTutorial OpenScreen(int tutorialCounter)
    {
        BRX_MainMenu.TutorialCounter = tutorialCounter;
        Engine.Scenes.Load(TutorialTestScene.SceneName);
        Engine.Step(Frame);
        return Engine.FindFirst<GameTutorial>()!;
    }

    private List<int> Reports => Engine.FindFirst<MissionReportCounter>()!.Reports;

    /// <summary>
    /// Joins the names of the visible panels, so two tips shown at once give "A,B" and fail a
    /// comparison with one name; no visible tip gives an empty string.
    /// </summary>
    private static string Shown(GameTutorial tutorial) =>
        string.Join(",", tutorial.Instruction.Where(p => p.ActiveInHierarchy).Select(p => p.Name));

    public static TheoryData<int, string, int, string> FirstVisits => new()
    {
        // TutorialCounter, first panel, budget, flag cleared in the file
        { 1, "CampaignTip1", 7, "LevelSideInstruction" },
        { 2, "FreeModeTip1", 9, "AISideInstruction" },
        { 3, "OnlineTip1", 7, "MultiPlayerTutorial" },
    };

    [Theory]
    [MemberData(nameof(FirstVisits))]
    public void A_first_visit_shows_the_first_instruction_of_its_mode_and_clears_only_its_flag_in_the_file_at_once(int mode, string firstPanel, int budget, string flag)
    {
        SaveFlags(true, true, true);

        GameTutorial tutorial = OpenScreen(mode);

        Assert.Equal(firstPanel, Shown(tutorial));
        Assert.True(tutorial.MsgPanel!.ActiveSelf);
        Assert.Equal((true, 1, budget), (tutorial.nextMsg, tutorial.x, tutorial.value));
        string saved = SavedText;
        foreach (string name in new[] { "LevelSideInstruction", "AISideInstruction", "MultiPlayerTutorial" })
        {
            // The flags are matched as text, including the space after the colon, so a change in
            // how the file is formatted breaks this too. For mode 1 the campaign flag must read
            // false and the other two true.
            Assert.Contains($"\"{name}\": {(name == flag ? "false" : "true")}", saved, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The first three rows clear only the flag of the chosen mode; the last leaves all flags set
    /// but uses a counter that belongs to no sequence.
    /// </summary>
    public static TheoryData<int, bool, bool, bool> NothingToShow => new()
    {
        // TutorialCounter, campaign, free mode, online flags
        { 1, false, true, true },
        { 2, true, false, true },
        { 3, true, true, false },
        { 0, true, true, true },
    };

    [Theory]
    [MemberData(nameof(NothingToShow))]
    public void A_seen_sequence_or_another_mode_shows_nothing_and_saves_nothing(int mode, bool campaign, bool freeMode, bool online)
    {
        SaveFlags(campaign, freeMode, online);
        string before = SavedText;
        // Equal text alone would not reveal a save that rewrote the same content, so the write
        // time is compared as well.
        DateTime written = File.GetLastWriteTimeUtc(context.SavePath);

        GameTutorial tutorial = OpenScreen(mode);
        context.RunFor(0.2);

        Assert.False(tutorial.MsgPanel!.ActiveSelf);
        Assert.Equal(0, tutorial.x);
        Assert.Equal(before, SavedText);
        Assert.Equal(written, File.GetLastWriteTimeUtc(context.SavePath));
    }

    [Fact]
    public void A_second_campaign_visit_after_the_first_shows_nothing()
    {
        SaveFlags(true, true, true);
        OpenScreen(1);

        // The flags are not set again in between, so the campaign flag cleared by the first visit
        // is what keeps this one silent.
        GameTutorial again = OpenScreen(1);

        Assert.False(again.MsgPanel!.ActiveSelf);
        Assert.Equal(string.Empty, Shown(again));
    }

    [Fact]
    public void Dismissing_twice_quickly_ignores_the_second_but_it_still_costs_a_dismissal()
    {
        SaveFlags(true, true, true);
        GameTutorial tutorial = OpenScreen(1);

        tutorial.ShowInstruction(1);
        tutorial.ShowInstruction(1);

        // Both calls are charged, 7 - 2 = 5, though only the first closed a tip; nextMsg stays
        // false until the next tip appears.
        Assert.Equal((false, 2, 5), (tutorial.nextMsg, tutorial.x, tutorial.value));
        Assert.False(tutorial.MsgPanel!.ActiveSelf);
        context.RunFor(0.9);
        Assert.Equal(string.Empty, Shown(tutorial));
        // 0.9 + 0.15 = 1.05 s, just past the one-second wait.
        context.RunFor(0.15);
        Assert.Equal("CampaignTip2", Shown(tutorial));
        Assert.True(tutorial.nextMsg);
    }

    [Fact]
    public void A_dismissal_naming_another_panel_is_ignored_and_costs_a_dismissal()
    {
        SaveFlags(true, true, true);
        GameTutorial tutorial = OpenScreen(2);

        // Tip 1 is showing, so naming 3 closes nothing, yet the free mode budget still falls from
        // 9 to 8.
        tutorial.ShowInstruction(3);

        Assert.Equal((true, 1, 8), (tutorial.nextMsg, tutorial.x, tutorial.value));
        Assert.Equal("FreeModeTip1", Shown(tutorial));
    }

    [Fact]
    public void Clicking_through_the_campaign_with_the_mouse_shows_each_panel_and_the_seventh_click_closes_the_overlay()
    {
        SaveFlags(true, true, true);
        GameTutorial tutorial = OpenScreen(1);

        for (int n = 1; n <= 6; n++)
        {
            Assert.Equal($"CampaignTip{n}", Shown(tutorial));
            WidgetClicks.Click(Engine, $"CampaignTipNext{n}");
            Assert.False(tutorial.MsgPanel!.ActiveSelf);
            // The extra 0.05 s carries the clock past the delay, so the next tip is up when the
            // loop checks it.
            context.RunFor(GameTutorial.NextMessageDelay + 0.05);
        }
        Assert.Equal("CampaignTip7", Shown(tutorial));
        // The seventh click spends the last of the budget of 7. The two seconds after it are
        // longer than the delay, so a late tip or report would be caught.
        WidgetClicks.Click(Engine, "CampaignTipNext7");
        context.RunFor(2);

        Assert.False(tutorial.MsgPanel!.ActiveSelf);
        Assert.DoesNotContain(UiMap.Collect(Engine), w => w.Name.StartsWith("CampaignTip", StringComparison.Ordinal));
        Assert.Empty(Reports);
    }

    [Fact]
    public void When_the_dismissals_run_out_during_a_wait_the_overlay_stays_closed()
    {
        SaveFlags(true, true, true);
        GameTutorial tutorial = OpenScreen(1);

        // The first call closes tip 1 and the rest fall within the wait, where they are ignored
        // but still charged. The budget is therefore used up before tip 2 is due, and it does not
        // appear.
        for (int i = 0; i < GameTutorial.CampaignDismissals; i++)
        {
            tutorial.ShowInstruction(1);
        }
        context.RunFor(2);

        Assert.False(tutorial.MsgPanel!.ActiveSelf);
        Assert.Empty(UiMap.Collect(Engine));
    }

    /// <summary>
    /// Three panels against a budget of 7 leave 4 dismissals after the last tip, which is how this
    /// case reaches the report that the full campaign does not make.
    /// </summary>
    [Fact]
    public void The_last_panel_of_a_sequence_shorter_than_its_budget_reports_one_task_a_second_after_it_is_dismissed()
    {
        SaveFlags(true, true, true);
        BRX_MainMenu.TutorialCounter = 1;
        SceneObject controller = Engine.CreateObject("MissionController");
        controller.Tag = GameManager.MissionControllerTag;
        MissionReportCounter counter = controller.AddComponent<MissionReportCounter>();
        GameTutorial tutorial = Engine.CreateObject("Tutorial").AddComponent<GameTutorial>();
        tutorial.MsgPanel = Engine.CreateObject("Frame");
        tutorial.CampaignInstructions = [Engine.CreateObject("Tip1"), Engine.CreateObject("Tip2"), Engine.CreateObject("Tip3")];
        // All panels start hidden, so one found active later was shown by the tutorial.
        foreach (SceneObject panel in tutorial.CampaignInstructions.Append(tutorial.MsgPanel))
        {
            panel.SetActive(false);
        }
        // The first frame runs only after the panels and the frame object are assigned, since the
        // tutorial needs them when it starts.
        Engine.Step(Frame);

        tutorial.ShowInstruction(1);
        context.RunFor(1.05);
        tutorial.ShowInstruction(2);
        context.RunFor(1.05);
        Assert.True(tutorial.CampaignInstructions[2].ActiveSelf);
        tutorial.ShowInstruction(3);
        context.RunFor(0.9);
        Assert.Empty(counter.Reports);
        context.RunFor(0.15);
        Assert.Equal([0], counter.Reports);
        // Three more seconds show that the report is made once and not repeated.
        context.RunFor(3);

        Assert.Equal([0], counter.Reports);
        Assert.False(tutorial.MsgPanel.ActiveSelf);
    }

    [Fact]
    public void A_dismissal_puts_a_paused_game_back_to_normal_speed()
    {
        SaveFlags(true, true, true);
        GameTutorial tutorial = OpenScreen(3);
        // With the time scale at 0 the click must still be handled, and the wait for tip 2 can
        // only run out because the dismissal restores the speed.
        Engine.Time.TimeScale = 0f;

        WidgetClicks.Click(Engine, "OnlineTipNext1");

        Assert.Equal(1f, Engine.Time.TimeScale);
        context.RunFor(1.05);
        Assert.Equal("OnlineTip2", Shown(tutorial));
    }

    [Fact]
    public void Every_sequence_has_its_length_and_every_panel_its_own_dismiss_button()
    {
        SaveFlags(true, true, true);
        // Counter 0 shows no tip, but the panels of all three sequences are built and can be
        // inspected.
        GameTutorial tutorial = OpenScreen(0);

        Assert.Equal(
            (GameTutorial.CampaignDismissals, GameTutorial.FreeModeDismissals, GameTutorial.OnlineDismissals),
            (tutorial.CampaignInstructions.Length, tutorial.FreeModeInstructions.Length, tutorial.OnlineInstructions.Length));
        foreach ((string prefix, SceneObject[] panels) in new[] { ("Campaign", tutorial.CampaignInstructions), ("FreeMode", tutorial.FreeModeInstructions), ("Online", tutorial.OnlineInstructions) })
        {
            for (int n = 1; n <= panels.Length; n++)
            {
                // Buttons are numbered from 1 and the array from 0. A missing child or a child
                // without a button both give null and fail here.
                Assert.NotNull(panels[n - 1].Transform.Find($"{prefix}TipNext{n}")?.Object.GetComponent<UiButton>());
            }
        }
    }

    [Theory]
    [InlineData(1, "Campaign", 1)]
    [InlineData(1, "Campaign", 4)]
    [InlineData(2, "FreeMode", 2)]
    [InlineData(3, "Online", 1)]
    public void Skip_closes_the_whole_sequence_and_no_tip_comes_back(int mode, string prefix, int at)
    {
        SaveFlags(true, true, true);
        GameTutorial tutorial = OpenScreen(mode);
        // Clicks through the tips before the one to be skipped: at = 4 presses Next 1 to 3, at = 1
        // presses nothing.
        for (int n = 1; n < at; n++)
        {
            WidgetClicks.Click(Engine, $"{prefix}TipNext{n}");
            context.RunFor(GameTutorial.NextMessageDelay + 0.05);
        }
        Assert.Equal($"{prefix}Tip{at}", Shown(tutorial));

        WidgetClicks.Click(Engine, $"{prefix}TipSkip{at}");
        // Five seconds is well beyond one delay, so a tip still waiting to appear would show up in
        // the checks below.
        context.RunFor(5);

        Assert.False(tutorial.MsgPanel!.ActiveSelf);
        Assert.Equal(string.Empty, Shown(tutorial));
        Assert.DoesNotContain(UiMap.Collect(Engine), w => w.Name.StartsWith(prefix + "Tip", StringComparison.Ordinal));
        Assert.Empty(Reports);
    }

    [Fact]
    public void Escape_skips_the_tips_but_not_while_the_next_one_is_on_its_way()
    {
        SaveFlags(true, true, true);
        GameTutorial tutorial = OpenScreen(1);
        WidgetClicks.Click(Engine, "CampaignTipNext1");

        // Between two tips nothing is shown, and Escape has nothing to close.
        WidgetClicks.Press(Engine, Key.Escape);
        // Tip 2 still arrives, which proves that the Escape pressed during the wait did not end
        // the sequence.
        context.RunFor(GameTutorial.NextMessageDelay + 0.05);
        Assert.Equal("CampaignTip2", Shown(tutorial));

        WidgetClicks.Press(Engine, Key.Escape);
        context.RunFor(3);

        Assert.False(tutorial.MsgPanel!.ActiveSelf);
        Assert.Equal(string.Empty, Shown(tutorial));
        Assert.Empty(Reports);
    }

    [Fact]
    public void The_last_tip_has_no_skip_only_its_own_button()
    {
        SaveFlags(true, true, true);
        OpenScreen(1);

        // Finding the skip button of tip 1 shows that the name pattern is right, so the absence of
        // number 7 means something. The searches below include inactive buttons because tip 7 is
        // not yet showing.
        Assert.NotNull(WidgetClicks.Find(Engine, "CampaignTipSkip1"));
        Assert.DoesNotContain(Engine.FindAll<UiButton>(includeInactive: true), b => b.Object.Name == "CampaignTipSkip7");
        Assert.Contains(Engine.FindAll<UiButton>(includeInactive: true), b => b.Object.Name == "CampaignTipNext7");
    }
}
