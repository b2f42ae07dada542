/*
 * Drives the main menu inside the test process and checks the mode flags, the active scene, the
 * coins and the dialogs that result. Most tests go through OpenMenu, then act by calling a menu
 * method, clicking a widget or pressing a key, and run frames before asserting, because scene
 * changes and display updates appear only as frames pass. GameManager.Instance and
 * SaveData.Instance outlive scene loads within a test, so flags left by one screen are visible to
 * the next. The context resets both around each test.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests;

public sealed class MainMenuTests : IDisposable
{
    private readonly GameTestContext context = new(withScenes: true);

    public void Dispose() => context.Dispose();

    /// <summary>
    /// The order matters: initialising provides SaveData.Instance, the coins are set and saved
    /// through the normal path, and only then is the scene loaded, so the menu starts with the
    /// requested amount. The menu is looked up after one step. A second call within a test loads
    /// the menu afresh.
    /// </summary>
    private BRX_MainMenu OpenMenu(int coins = 0)
    {
        GameStartup.InitializeGame(context.Engine);
        SaveData.Instance!.Coins = coins;
        BRX_SaveLoad.SaveProgress(context.Engine);
        PlatformOverlay.Create(context.Engine);
        context.Engine.Scenes.Load((int)Scenes.MainMenu);
        context.Engine.Step(1f / 60f);
        return context.Engine.FindFirst<BRX_MainMenu>()!;
    }

    private string ActiveScene => context.Engine.Scenes.Active.Name;

    private static string SavedText(GameTestContext c) => File.ReadAllText(c.SavePath);

    /// <summary>
    /// A wait of 0.55 s outlasts the half-second delay of the land campaign and free mode; 0.02 s
    /// is just over one frame (about 0.017 s) for choices that switch at once. Another test reads
    /// these rows by index (1 action, 2 wait, 4 to 6 flags), so reordering columns breaks its
    /// casts.
    /// </summary>
    public static TheoryData<string, Action<BRX_MainMenu>, double, string, bool, bool, bool> FlowTable => new()
    {
        // choice, action, seconds to wait, scene reached, Sandbox, NavalMode, AIMode
        { "land campaign", m => m.PlayBtn(), 0.55, "LevelSelection", false, false, false },
        { "naval campaign", m => m.PlayBtnNaval(), 0.02, "LevelSelection", false, true, false },
        { "free mode", m => m.StartOffLineSandModeFunction(), 0.55, "PlayerSelection", false, false, true },
        { "online land", m => m.StartSandBox(false), 0.02, "PlayerSelection", true, false, false },
        { "online naval", m => m.StartSandBox(true), 0.02, "PlayerSelection", true, true, false },
    };

    [Theory]
    [MemberData(nameof(FlowTable))]
    public void Each_way_to_play_sets_its_flags_and_opens_its_screen(string choice, Action<BRX_MainMenu> act, double wait, string scene, bool sandbox, bool naval, bool aiMode)
    {
        // The name only labels the case in the test results.
        _ = choice;
        BRX_MainMenu menu = OpenMenu();

        act(menu);
        context.RunFor(wait);

        Assert.Equal(scene, ActiveScene);
        GameManager state = GameManager.Instance;
        Assert.Equal((sandbox, naval, aiMode), (state.Sandbox, state.NavalMode, state.AIMode));
    }

    /// <summary>
    /// The last combination is one that no single choice in FlowTable produces.
    /// </summary>
    public static TheoryData<string, (bool Sandbox, bool Naval, bool Free)> LeftOverModes => new()
    {
        // what was played before, the flags it left (as a scene that is not the menu could leave them)
        { "free mode", (false, false, true) },
        { "online naval", (true, true, false) },
        { "everything at once", (true, true, true) },
    };

    [Theory]
    [MemberData(nameof(LeftOverModes))]
    public void Each_way_to_play_sets_all_three_flags_whatever_was_played_before(string before, (bool Sandbox, bool Naval, bool Free) left)
    {
        _ = before;
        // All the choices run in one context, so each pass also starts from the screen the
        // previous one reached.
        foreach (object[] row in FlowTable)
        {
            BRX_MainMenu menu = OpenMenu();
            // The flags are planted after the menu has opened, because opening it clears them;
            // planted earlier, they would be gone before the choice is made.
            GameManager state = GameManager.Instance;
            (state.Sandbox, state.NavalMode, state.AIMode) = left;

            ((Action<BRX_MainMenu>)row[1])(menu);
            context.RunFor((double)row[2]);

            Assert.Equal(((bool)row[4], (bool)row[5], (bool)row[6]), (state.Sandbox, state.NavalMode, state.AIMode));
        }
    }

    [Fact]
    public void Coming_back_to_the_menu_from_free_mode_leaves_no_mode_behind()
    {
        // Set before the menu opens, so that opening it is what has to clear them.
        GameManager.Instance.AIMode = true;
        GameManager.Instance.NavalMode = true;

        OpenMenu();

        Assert.False(GameManager.Instance.AIMode);
        Assert.False(GameManager.Instance.NavalMode);
        Assert.False(GameManager.Instance.Sandbox);
    }

    [Theory]
    [InlineData("LandCampaignButton", "LandLevelButton1")]
    [InlineData("NavalCampaignButton", "NavalLevelButton1")]
    public void A_campaign_after_a_free_battle_board_opens_a_campaign_board(string campaign, string levelButton)
    {
        // The 300 coins tell the two boards apart later: the free board shows an infinity sign,
        // the campaign board the real amount.
        OpenMenu(coins: 300);
        ClickWidget("FreeModeButton");
        ClickWidget("FreeModeStartButton");
        // Free mode starts after half a second; 0.6 s leaves a margin.
        context.RunFor(0.6);
        Assert.Equal("PlayerSelection", ActiveScene);
        Assert.Equal("\u221e", BattlePlacement.Instance!.CoinsText!.Text);
        // Back on the free board (past its tips) to the menu, then into the campaign's first level.
        BattlePlacement.Instance.BackButton();
        context.RunFor(0.1);
        Assert.Equal("MainMenu", ActiveScene);
        ClickWidget(campaign);
        context.RunFor(0.6);
        Assert.Equal("LevelSelection", ActiveScene);
        ClickWidget(levelButton);
        context.RunFor(0.5);

        Assert.Equal("PlayerSelection", ActiveScene);
        BattlePlacement board = BattlePlacement.Instance!;
        Assert.False(GameManager.Instance.AIMode);
        Assert.Equal("300", board.CoinsText!.Text);
        // The grid text must end with the board's own block limit, and the next check requires
        // that limit to differ from the full grid of rows times columns.
        Assert.EndsWith(" / " + board.totalBlocks, board.GridText!.Text, StringComparison.Ordinal);
        Assert.NotEqual(board.Rows * board.Columns, board.totalBlocks);
        // ActiveInHierarchy also counts hidden parents, so the team buttons may be hidden directly
        // or along with a panel above them.
        Assert.False(board.TeamA_Button!.Object.ActiveInHierarchy);
        Assert.False(board.TeamB_Button!.Object.ActiveInHierarchy);
    }

    [Fact]
    public void The_land_campaign_waits_half_a_second_and_clears_a_naval_flag_set_meanwhile()
    {
        BRX_MainMenu menu = OpenMenu();

        menu.PlayBtn();
        // At 0.4 s the delay is still running. The flag is raised inside that gap, and the further
        // 0.15 s passes the half-second mark, so it must be cleared when the delay ends and not
        // only at the click.
        context.RunFor(0.4);
        Assert.Equal("MainMenu", ActiveScene);
        GameManager.Instance.NavalMode = true;
        context.RunFor(0.15);

        Assert.Equal("LevelSelection", ActiveScene);
        Assert.False(GameManager.Instance.NavalMode);
    }

    /// <summary>
    /// 49 and 50 sit on either side of the threshold. Passing false asks for the land game, so the
    /// army panel opens and the navy one stays closed.
    /// </summary>
    [Theory]
    [InlineData(49, true, false)]
    [InlineData(50, false, true)]
    public void The_online_entry_needs_50_coins_and_takes_none(int coins, bool error, bool continues)
    {
        BRX_MainMenu menu = OpenMenu(coins);

        menu.SandboxBtn(false);

        Assert.Equal(error, menu.ErrorPanel!.ActiveSelf);
        Assert.Equal(continues, menu.ContinuePanelArmy!.ActiveSelf);
        Assert.False(menu.ContinuePanelNavy!.ActiveSelf);
        Assert.Equal(coins, SaveData.Instance!.Coins);
    }

    [Fact]
    public void The_coin_display_follows_the_coins_within_the_frame_and_bonus_coins_are_saved_at_once()
    {
        BRX_MainMenu menu = OpenMenu(100);
        Assert.Equal("100", menu.CoinText!.Text);

        // The video bonus adds 50, taking 100 to 150. The step lets the display catch up before it
        // is read.
        menu.RewardedVideoCompleted();
        context.Engine.Step(1f / 60f);

        Assert.Equal("150", menu.CoinText.Text);
        Assert.True(menu.RewardedPanel!.ActiveSelf);
        Assert.Contains("\"Coins\": 150", SavedText(context), StringComparison.Ordinal);

        // F9 adds 1000, taking 150 to 1150. Pressing and releasing before a single step must still
        // count as a press.
        context.Engine.Input.BeginFrame();
        context.Engine.Input.KeyDown(Key.F9);
        context.Engine.Input.KeyUp(Key.F9);
        context.Engine.Step(1f / 60f);

        Assert.Equal("1150", menu.CoinText.Text);
        Assert.Contains("\"Coins\": 1150", SavedText(context), StringComparison.Ordinal);
    }

    [Fact]
    public void A_video_watched_from_the_menu_pays_500_once_with_one_dialog()
    {
        BRX_MainMenu menu = OpenMenu(100);
        AdService service = AdService.For(context.Engine);
        // The video needs its load delay before it can be shown; the extra 0.1 s keeps the test
        // clear of the exact boundary.
        context.RunFor(service.Settings.LoadDelaySeconds + 0.1);

        Admanager.instance!.ShowRewardedAd();
        context.RunFor(service.Settings.RewardedVideoSeconds + 0.1);
        // Closing follows the full running time, and the reward is checked only after that: 100
        // plus 500 gives 600.
        service.CloseRewardedVideo();
        context.RunFor(0.1);

        Assert.Equal(600, SaveData.Instance!.Coins);
        Assert.Contains("\"Coins\": 600", SavedText(context), StringComparison.Ordinal);
        Assert.Equal("600", menu.CoinText!.Text);
        // The menu's own reward panel must stay closed, leaving the native alert as the only
        // dialog. Closing that alert must reveal no second one, which would point to a double
        // payment.
        Assert.False(menu.RewardedPanel!.ActiveSelf);
        Assert.Equal("Congratulations", NativeDialogs.For(context.Engine).CurrentAlert?.Title);
        NativeDialogs.For(context.Engine).CloseAlert();
        Assert.Null(NativeDialogs.For(context.Engine).CurrentAlert);
    }

    [Theory]
    [InlineData("developer coins")]
    [InlineData("rewarded video")]
    public void Coins_near_the_limit_stop_at_the_largest_amount_instead_of_turning_negative(string how)
    {
        // With 20 left below the limit, either bonus would overflow: adding 500 in plain int
        // arithmetic would wrap to -2147483169. The total has to stop at int.MaxValue.
        BRX_MainMenu menu = OpenMenu(int.MaxValue - 20);
        AdService service = AdService.For(context.Engine);

        if (how == "developer coins")
        {
            menu.CheatCoins();
        }
        else
        {
            context.RunFor(service.Settings.LoadDelaySeconds + 0.1);
            Admanager.instance!.ShowRewardedAd();
            context.RunFor(service.Settings.RewardedVideoSeconds + 0.1);
            service.CloseRewardedVideo();
            context.RunFor(0.1);
        }

        Assert.Equal(int.MaxValue, SaveData.Instance!.Coins);
        // Initialising again checks that the largest amount also survives a new start-up.
        GameStartup.InitializeGame(context.Engine);
        Assert.Equal(int.MaxValue, SaveData.Instance!.Coins);
    }

    [Fact]
    public void Reset_writes_a_new_game_and_the_display_shows_it_after_the_next_frame()
    {
        BRX_MainMenu menu = OpenMenu(777);

        // The save and the record change in this call; the displayed amount is checked only after
        // a frame has run.
        menu.ResetSaveData();
        context.Engine.Step(1f / 60f);

        Assert.Equal("0", menu.CoinText!.Text);
        Assert.Contains("\"Coins\": 0", SavedText(context), StringComparison.Ordinal);
        Assert.True(GameManager.Instance.Initialized);
        Assert.True(context.Log.Contains("New Game Creation Successful"));
    }

    [Fact]
    public void Returning_from_an_online_game_clears_the_online_and_naval_flags()
    {
        // These stand for what an online naval game leaves in the record; entering the menu must
        // undo both and put the tutorial counter at 0.
        GameManager.Instance.Sandbox = true;
        GameManager.Instance.NavalMode = true;

        OpenMenu();

        Assert.False(GameManager.Instance.Sandbox);
        Assert.False(GameManager.Instance.NavalMode);
        Assert.Equal(0, BRX_MainMenu.TutorialCounter);
    }

    [Fact]
    public void The_back_key_shows_the_exit_dialogue_only_on_a_phone_and_never_quits()
    {
        BRX_MainMenu menu = OpenMenu();

        // Escape is pressed and neither released nor followed by a new input frame, so the same
        // press is still present when the platform becomes Android. Only the platform differs
        // between the two steps.
        context.Engine.Input.BeginFrame();
        context.Engine.Input.KeyDown(Key.Escape);
        context.Engine.Step(1f / 60f);
        Assert.False(menu.ExitDialogue!.ActiveSelf);

        context.Engine.Input.Platform = "Android";
        context.Engine.Step(1f / 60f);
        Assert.True(menu.ExitDialogue.ActiveSelf);
        Assert.False(context.Engine.QuitRequested);
    }

    [Fact]
    public void Escape_quits_from_the_splash_screen()
    {
        context.Engine.Scenes.Load((int)Scenes.SplashScreen);
        context.Engine.Step(1f / 60f);

        // Here Escape does ask the engine to quit, unlike on the main menu.
        context.Engine.Input.BeginFrame();
        context.Engine.Input.KeyDown(Key.Escape);
        context.Engine.Input.KeyUp(Key.Escape);
        context.Engine.Step(1f / 60f);

        Assert.True(context.Engine.QuitRequested);
    }

    [Fact]
    public void Clicking_the_mode_cards_and_dialog_buttons_with_the_mouse_reaches_the_menu()
    {
        BRX_MainMenu menu = OpenMenu(80);
        context.Engine.Step(1f / 60f);

        // Each click depends on the one before: the navy button has to be reachable on the panel
        // the first click opens, and the continue button on the next. The 80 coins clear the
        // 50-coin entry check.
        ClickWidget("OnlineButton");
        ClickWidget("OnlineNavyButton");
        Assert.True(menu.ContinuePanelNavy!.ActiveSelf);
        ClickWidget("ContinueNavyButton");
        context.Engine.Step(1f / 60f);

        // Entering the online naval game this way leaves the counter at 3, while opening the menu
        // sets it to 0.
        Assert.Equal(3, BRX_MainMenu.TutorialCounter);
        Assert.Equal("PlayerSelection", ActiveScene);
        Assert.True(GameManager.Instance.Sandbox && GameManager.Instance.NavalMode);
    }

    [Fact]
    public void Leaving_the_free_mode_choice_clears_the_free_mode_flag()
    {
        OpenMenu();
        // Set after OpenMenu, which would clear it, so that only the back button can account for
        // the flag being off.
        GameManager.Instance.AIMode = true;

        ClickWidget("FreeModeButton");
        ClickWidget("FreeModeBackButton");

        Assert.False(GameManager.Instance.AIMode);
        Assert.Equal("MainMenu", ActiveScene);
    }

    [Fact]
    public void The_level_selection_shows_its_banner_once_loaded_and_back_takes_it_away()
    {
        BRX_MainMenu menu = OpenMenu();
        menu.PlayBtnNaval();
        // One wait covers both the scene change and the banner's load delay, which has to pass
        // before a banner is visible.
        context.RunFor(AdService.For(context.Engine).Settings.LoadDelaySeconds + 0.2);
        Assert.Equal("LevelSelection", ActiveScene);
        Assert.NotNull(AdService.For(context.Engine).VisibleBanner);

        ClickWidget("BackButton");
        context.Engine.Step(1f / 60f);

        Assert.Equal("MainMenu", ActiveScene);
        // Leaving the screen must hide the banner, or it would stay over the menu.
        Assert.Null(AdService.For(context.Engine).VisibleBanner);
    }

    /// <summary>Presses and releases the left button over a widget found in the interface map, as a player would.</summary>
    private void ClickWidget(string name)
    {
        // Reachability is part of the search, so an unreachable widget with the same name is
        // passed over in favour of a reachable one. On failure the message lists the names that
        // were found.
        UiMapEntry? widget = UiMap.Collect(context.Engine).FirstOrDefault(w => w.Name == name && w.Reachable);
        Assert.True(widget is not null, $"'{name}' is not on screen: {string.Join(", ", UiMap.Collect(context.Engine).Select(w => w.Name))}");
        InputState input = context.Engine.Input;
        // Starting a new input frame first separates this click from earlier input. Press and
        // release are both queued before the single step, so the interface sees a whole click in
        // one frame.
        input.BeginFrame();
        input.MouseMove(widget.Rect.Center);
        input.MouseDown(MouseButton.Left, widget.Rect.Center);
        input.MouseUp(MouseButton.Left, widget.Rect.Center);
        context.Engine.Step(1f / 60f);
        context.Engine.Input.BeginFrame();
    }

    /// <summary>
    /// Each opener button is paired with the dialog it must bring up. Those dialogs guard different
    /// actions, so the checks after Escape cover them all: no quit, no free mode, no reset coins
    /// and no scene change.
    /// </summary>
    [Theory]
    [InlineData("HelpButton", "HelpScreen")]
    [InlineData("QuitButton", "ExitDialogue")]
    [InlineData("FreeModeButton", "FreeModePanel")]
    [InlineData("ResetButton", "ResetPanel")]
    [InlineData("OnlineButton", "OnlinePanel")]
    public void Escape_closes_the_menu_dialog_on_top_as_its_dismissing_button_would(string opener, string dialog)
    {
        GameStartup.InitializeGame(context.Engine);
        SaveData.Instance!.Coins = 500;
        OpenMenu(coins: 500);
        Frontend.WidgetClicks.Click(context.Engine, opener);
        // The panel is fetched once and its state checked as open first; otherwise a dialog that
        // never opened would pass as closed.
        SceneObject panel = context.Engine.FindByName(dialog)!;
        Assert.True(panel.ActiveSelf);

        Frontend.WidgetClicks.Press(context.Engine, Key.Escape);

        Assert.False(panel.ActiveSelf);
        Assert.False(context.Engine.QuitRequested);
        Assert.False(GameManager.Instance.AIMode);
        Assert.Equal(500, SaveData.Instance!.Coins);
        Assert.Equal("MainMenu", ActiveScene);

        // With no dialog open, Escape on the menu does nothing.
        Frontend.WidgetClicks.Press(context.Engine, Key.Escape);
        // The extra frame gives a delayed quit or scene change time to show itself before the
        // checks.
        context.Engine.Step(1f / 60f);
        Assert.False(context.Engine.QuitRequested);
        Assert.Equal("MainMenu", ActiveScene);
    }
}
