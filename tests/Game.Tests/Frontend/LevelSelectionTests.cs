/*
 * Covers the level selection screen from the state of single buttons to the change of scene. Most
 * tests go through OpenLevelSelection, which writes a save, picks the campaign, loads the scene
 * and steps one frame; they then read the decider and its widgets, or click and let time run. The
 * button table skips the scene and calls LevelsInit on a component built by hand.
 * GameManager.Instance and SaveData.Instance are shared static state, so each test sets the values
 * it depends on after the context is made.
 */
using System.Text.Json;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Frontend;

public sealed class LevelSelectionTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly GameTestContext context = new();

    public void Dispose() => context.Dispose();

    private GameEngine Engine => context.Engine;

    private string ActiveScene => Engine.Scenes.Active.Name;

    /// <summary>The real level selection between the real menu and a placement screen that takes a few frames to load.</summary>
    private void RegisterFlow()
    {
        Engine.Scenes.AddToBuildList(new SplashScreenScene());
        Engine.Scenes.AddToBuildList(new MainMenuScene());
        Engine.Scenes.AddToBuildList(new LevelSelectionScene());
        Engine.Scenes.AddToBuildList(new PreloadingScene(nameof(Scenes.PlayerSelection)));
    }

    /// <summary>
    /// InitializeGame has to come first, as it provides the SaveData.Instance that is filled here.
    /// The values must also reach the file, because the screen reads the save again when it starts
    /// and drops what was only in memory.
    /// </summary>
    private void SaveProgress(int level, int levelNaval, bool removeAds = false)
    {
        GameStartup.InitializeGame(context.Engine);
        SaveData.Instance!.Level = level;
        SaveData.Instance.LevelNaval = levelNaval;
        SaveData.Instance.RemoveAds = removeAds;
        BRX_SaveLoad.SaveProgress(context.Engine);
    }

    /// <summary>
    /// Save, overlay and campaign are prepared before the load because the screen reads them as it
    /// starts. The single step lets the scene become active, so the decider can be found
    /// afterwards.
    /// </summary>
    private LevelSelectionDecider OpenLevelSelection(bool naval, int level = 1, int levelNaval = 1, bool removeAds = false)
    {
        RegisterFlow();
        SaveProgress(level, levelNaval, removeAds);
        PlatformOverlay.Create(Engine);
        GameManager.Instance.NavalMode = naval;
        Engine.Scenes.Load(nameof(Scenes.LevelSelection));
        Engine.Step(Frame);
        return Engine.FindFirst<LevelSelectionDecider>()!;
    }

    /// <summary>
    /// Turns flags into text, so true, true, false becomes "110" and a failed comparison shows
    /// which button differs.
    /// </summary>
    private static string Pattern(IEnumerable<bool> flags) => string.Concat(flags.Select(f => f ? '1' : '0'));

    /// <summary>
    /// While locked, the open count is the smaller of the campaign's progress and PlayableLevels:
    /// progress 9 with 6 playable levels opens 6 of 8 buttons. Progress 0 opens none. Unlocked,
    /// every number shows and no padlock does, yet buttons past the playable levels still cannot be
    /// pressed. The rows with a high value in the other campaign's progress show that it is not
    /// used.
    /// </summary>
    public static TheoryData<bool, bool, int, int, int, int, string, string, string> ButtonTable => new()
    {
        // Locked, naval, Level, LevelNaval, PlayableLevels, buttons, open, numbers shown, padlocks
        { true, false, 1, 1, 6, 6, "100000", "100000", "011111" },
        { true, false, 3, 1, 6, 6, "111000", "111000", "000111" },
        { true, true, 1, 4, 6, 6, "111100", "111100", "000011" },
        { true, false, 9, 1, 6, 8, "11111100", "11111100", "00000011" },
        { true, true, 12, 0, 6, 6, "000000", "000000", "111111" },
        { false, false, 1, 1, 6, 8, "11111100", "11111111", "00000000" },
        { false, true, 1, 1, 3, 4, "1110", "1111", "0000" },
    };

    [Theory]
    [MemberData(nameof(ButtonTable))]
    public void Level_buttons_open_with_the_progress_of_the_campaign_and_never_beyond_the_playable_levels(
        bool locked, bool naval, int level, int levelNaval, int playable, int buttons, string open, string numbers, string padlocks)
    {
        SaveData.Instance = new SaveData { Level = level, LevelNaval = levelNaval };
        GameManager.Instance.NavalMode = naval;
        UiCanvas canvas = GameUi.Canvas(Engine, "Canvas");
        BRX_LevelSelection selection = Engine.CreateObject("Levels").AddComponent<BRX_LevelSelection>();
        selection.Locked = locked;
        selection.PlayableLevels = playable;
        for (int i = 0; i < buttons; i++)
        {
            UiButton button = UiBuilder.Button(canvas, $"Level{i + 1}", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Padlocks start hidden, so each one seen later was shown by LevelsInit.
            UiBuilder.Image(button, BRX_LevelSelection.PadlockName, Color.White).Object.SetActive(false);
            selection.LevelButtons.Add(button);
        }

        // Works on the fields and buttons set above, so it is called only after the list is full.
        selection.LevelsInit();

        Assert.Equal(open, Pattern(selection.LevelButtons.Select(b => b.Interactable)));
        Assert.Equal(numbers, Pattern(selection.LevelButtons.Select(b => b.Object.Transform.Find("Label")!.Object.ActiveSelf)));
        Assert.Equal(padlocks, Pattern(selection.LevelButtons.Select(b => b.Object.Transform.Find(BRX_LevelSelection.PadlockName)!.Object.ActiveSelf)));
    }

    [Theory]
    [InlineData(false, "Levels/LandCampaign", 3, "111000000000000")]
    [InlineData(true, "Levels/NavalCampaign", 4, "111100000000000")]
    public void The_decider_shows_the_chosen_campaign_with_its_header_background_and_a_button_per_level_of_its_file(bool naval, string file, int unlocked, string openPrefix)
    {
        // The progress goes to the chosen campaign and the other one gets 1, so a screen that read
        // the wrong number would open one button instead of three or four.
        LevelSelectionDecider decider = OpenLevelSelection(naval, level: naval ? 1 : unlocked, levelNaval: naval ? unlocked : 1);

        BRX_LevelSelection shown = naval ? decider.Navy! : decider.Army!;
        BRX_LevelSelection hidden = naval ? decider.Army! : decider.Navy!;
        Assert.True(shown.Object.ActiveSelf);
        Assert.False(hidden.Object.ActiveSelf);
        Assert.Equal(naval, decider.ButtonNavy!.ActiveSelf);
        Assert.Equal(!naval, decider.ButtonArmy!.ActiveSelf);
        Assert.Equal(naval, decider.BgImageSource!.Sprite == decider.NavalBg);

        int levelsInFile = CountLevelsInDataFile(file);
        Assert.Equal(levelsInFile, shown.PlayableLevels);
        Assert.Equal(levelsInFile, shown.LevelButtons.Count);
        string open = Pattern(shown.LevelButtons.Select(b => b.Interactable));
        // Fits the expected pattern to the level count of the file: "111000000000000" is cut to
        // its first 10 characters for 10 levels and padded with zeros for 20, so the data can grow
        // or shrink without a change here.
        Assert.Equal(openPrefix[..Math.Min(openPrefix.Length, levelsInFile)].PadRight(levelsInFile, '0'), open);
        // Only the shown campaign's buttons can be reached at all.
        string otherPrefix = naval ? "LandLevelButton" : "NavalLevelButton";
        Assert.DoesNotContain(UiMap.Collect(Engine), w => w.Name.StartsWith(otherPrefix, StringComparison.Ordinal));
    }

    /// <summary>
    /// Progress names the next level to win, so one fewer is marked: 4 marks three levels and 1
    /// marks none. In the last row the land progress of 9 must not mark anything in the naval
    /// campaign.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1, "")]
    [InlineData(false, 4, 1, "111")]
    [InlineData(true, 1, 3, "11")]
    [InlineData(true, 9, 1, "")]
    public void The_levels_already_won_are_marked_and_the_others_are_not(bool naval, int level, int levelNaval, string wonPrefix)
    {
        LevelSelectionDecider decider = OpenLevelSelection(naval, level, levelNaval);

        BRX_LevelSelection shown = naval ? decider.Navy! : decider.Army!;
        // ActiveInHierarchy also asks the parents, so a mark that is switched on below a hidden
        // object does not count as shown.
        string won = Pattern(shown.LevelButtons.Select(b => b.Object.Transform.Find(BRX_LevelSelection.WonName)!.Object.ActiveInHierarchy));
        Assert.Equal(wonPrefix.PadRight(shown.LevelButtons.Count, '0'), won);
    }

    [Fact]
    public void After_the_last_level_is_won_every_level_is_marked()
    {
        int count = CountLevelsInDataFile("Levels/LandCampaign");
        // Winning the last level moves the progress one past the end: with 15 levels it stands at
        // 16, and no button exists for that number.
        LevelSelectionDecider decider = OpenLevelSelection(naval: false, level: count + 1);

        Assert.All(decider.Army!.LevelButtons, b => Assert.True(b.Object.Transform.Find(BRX_LevelSelection.WonName)!.Object.ActiveInHierarchy));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void The_level_grid_sits_in_the_middle_of_the_window_below_the_header(int width, int height)
    {
        // The size is set before the screen opens, so its layout is made for this window.
        Engine.Display.Width = width;
        Engine.Display.Height = height;
        LevelSelectionDecider decider = OpenLevelSelection(naval: false, level: 3);

        ScreenRect[] buttons = decider.Army!.LevelButtons.Select(b => b.Rect().ScreenRect).ToArray();
        ScreenRect header = Engine.FindAll<UiPanel>().Single(p => p.Name == "TopBar").Rect().ScreenRect;
        float top = buttons.Min(b => b.Y);
        float bottom = buttons.Max(b => b.Y + b.Height);
        Assert.True(top > header.Y + header.Height, "the grid runs under the header");
        Assert.True(bottom < height, "the grid runs off the window");
        // Centred on the window like the picture behind it: the room above it (header included) and below it differ by the header's height at most.
        float above = top;
        float below = height - bottom;
        // If the grid covers 150 to 640 in a window 720 high, there are 150 px above and 80 below;
        // the difference of 70 passes with a header of 72. The extra pixel allows for rounding.
        Assert.True(Math.Abs(above - below) <= header.Height + 1f, $"{above} px above the grid, {below} px below");
    }

    /// <summary>
    /// Reads the JSON directly rather than through CountCampaignLevels, so the expected number does
    /// not come from the code being tested.
    /// </summary>
    private static int CountLevelsInDataFile(string file)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "data", file + ".json");
        using JsonDocument json = JsonDocument.Parse(File.ReadAllText(path));
        return json.RootElement.GetProperty("Levels").GetArrayLength();
    }

    [Fact]
    public void Picking_a_level_sets_the_level_and_session_and_loads_the_placement_screen_behind_a_rising_bar()
    {
        LevelSelectionDecider decider = OpenLevelSelection(naval: false, level: 3);
        // A banner appears only after the load delay. It has to be up before the click, or its
        // absence afterwards would prove nothing.
        context.RunFor(AdService.For(context.Engine).Settings.LoadDelaySeconds + 0.1);
        Assert.NotNull(AdService.For(context.Engine).VisibleBanner);
        BRX_LevelSelection land = decider.Army!;
        Assert.False(land.LoadingScreen!.ActiveSelf);

        WidgetClicks.Click(Engine, "LandLevelButton2");

        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        Assert.Equal(1, GameManager.Instance.SessionStatus);
        Assert.True(land.LoadingScreen.ActiveSelf);
        Assert.Null(AdService.For(context.Engine).VisibleBanner);
        var fills = new List<float>();
        // The fill is also read after the step that changes the scene, so the last entry is the
        // bar's final value. The limit of 20 frames ends the loop if the load never finishes.
        for (int frame = 0; frame < 20 && ActiveScene == nameof(Scenes.LevelSelection); frame++)
        {
            Engine.Step(Frame);
            fills.Add(land.FillBar!.FillAmount);
        }

        Assert.Equal(nameof(Scenes.PlayerSelection), ActiveScene);
        // A list equal to its sorted self never falls, though it may stand still for some frames.
        Assert.Equal(fills.OrderBy(f => f), fills);
        // At least one frame must show a partly filled bar; a jump from empty to full would pass
        // the other checks.
        Assert.Contains(fills, f => f > 0f && f < BRX_LevelSelection.FullBarProgress);
        Assert.Equal(1f, fills[^1]);
        Assert.Equal(1, context.Log.Count("Scene 'PlayerSelection' loaded"));
    }

    [Fact]
    public void A_closed_level_cannot_be_clicked_and_a_second_pick_while_loading_starts_no_second_load()
    {
        LevelSelectionDecider decider = OpenLevelSelection(naval: true, levelNaval: 2);
        // A known starting value: had the click on button 3 got through, this would read 3.
        GameManager.Instance.CurrentLevel = 1;

        // Naval progress 2 opens levels 1 and 2, so the third button is the first closed one.
        WidgetClicks.Click(Engine, "NavalLevelButton3");
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
        Assert.False(decider.Navy!.LoadingScreen!.ActiveSelf);

        // Called directly and without a frame in between, so the second pick arrives while the
        // first load is still under way. The first must win: the level stays 2 and the scene loads
        // once.
        decider.Navy.PlayLevel(2);
        decider.Navy.PlayLevel(1);
        context.RunFor(0.5);

        Assert.Equal(nameof(Scenes.PlayerSelection), ActiveScene);
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        Assert.Equal(1, context.Log.Count("Scene 'PlayerSelection' loaded"));
    }

    public static TheoryData<string, Action<GameEngine>> BackWays => new()
    {
        { "back button", e => WidgetClicks.Click(e, "BackButton") },
        { "Escape", e => WidgetClicks.Press(e, Key.Escape) },
    };

    [Theory]
    [MemberData(nameof(BackWays))]
    public void Back_leads_to_the_menu_and_takes_the_screens_banners_away(string way, Action<GameEngine> goBack)
    {
        // The name only tells the cases apart in the test report, so the body discards it.
        _ = way;
        OpenLevelSelection(naval: false);
        context.RunFor(AdService.For(context.Engine).Settings.LoadDelaySeconds + 0.1);
        Assert.NotNull(AdService.For(context.Engine).VisibleBanner);

        goBack(Engine);
        Engine.Step(Frame);

        Assert.Equal(nameof(Scenes.MainMenu), ActiveScene);
        Assert.Null(AdService.For(context.Engine).VisibleBanner);
        // A banner that was merely hidden would satisfy the check above, so each one must be
        // destroyed as well.
        Assert.All(AdService.For(context.Engine).Banners, b => Assert.True(b.IsDestroyed));
    }

    [Fact]
    public void The_back_key_held_on_a_phone_is_ignored_while_a_level_is_loading()
    {
        LevelSelectionDecider decider = OpenLevelSelection(naval: false);
        Engine.Input.Platform = "Android";
        decider.Army!.PlayLevel(1);
        // Starts a new input frame and presses the key after the level was picked. No release
        // follows, so the key stays down during the whole run.
        Engine.Input.BeginFrame();
        Engine.Input.KeyDown(Key.Escape);
        context.RunFor(0.5);

        Assert.Equal(nameof(Scenes.PlayerSelection), ActiveScene);
        // Ending on the placement screen does not rule out a detour, so the log must show that the
        // menu was never loaded in between.
        Assert.Equal(0, context.Log.Count("Scene 'MainMenu' loaded"));
    }

    [Fact]
    public void With_ads_removed_no_banner_is_asked_for()
    {
        OpenLevelSelection(naval: false, removeAds: true);
        // Waits as long as a banner would need to appear, so an empty list means that none was
        // requested and not that it is still on its way.
        context.RunFor(AdService.For(context.Engine).Settings.LoadDelaySeconds + 0.1);

        Assert.Empty(AdService.For(context.Engine).Banners);
    }

    [Fact]
    public void Coins_never_saved_are_gone_once_the_screen_has_started_and_a_paused_game_runs_again()
    {
        RegisterFlow();
        SaveProgress(level: 2, levelNaval: 1);
        // Set after the save was written, so the 5000 exist only in memory. Reading the file again
        // brings the coins back to 0, while the saved level 2 survives and opens two buttons.
        SaveData.Instance!.Coins = 5000;
        // Stands for a battle left while paused; the screen has to set the time scale back to 1
        // itself.
        Engine.Time.TimeScale = 0f;

        Engine.Scenes.Load(nameof(Scenes.LevelSelection));
        Engine.Step(Frame);

        Assert.Equal(0, SaveData.Instance!.Coins);
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.Equal("11", Pattern(Engine.FindFirst<LevelSelectionDecider>()!.Army!.LevelButtons.Take(2).Select(b => b.Interactable)));
    }

    /// <summary>
    /// A null count always comes with an error text. A cut-off text fails to parse, an object in
    /// place of the list and a list at the top level both lack "Levels" as a list, and an empty
    /// list is refused rather than counted as 0.
    /// </summary>
    public static TheoryData<string?, int?, string?> CampaignFiles => new()
    {
        // file text (null: no file), levels counted, what the error says
        { """{"Levels": [{"Restriction": 3}, {"Restriction": 4}, {"Restriction": 5}]}""", 3, null },
        { null, null, "was not found" },
        { """{"Levels": [{"Restriction": 3},""", null, "is not valid JSON" },
        { """{"Levels": {"Restriction": 3}}""", null, "has no \"Levels\" list" },
        { """[{"Restriction": 3}]""", null, "has no \"Levels\" list" },
        { """{"Levels": []}""", null, "lists no level" },
    };

    [Theory]
    [MemberData(nameof(CampaignFiles))]
    public void The_level_count_comes_from_the_campaign_file_and_a_missing_or_broken_file_is_an_error(string? text, int? expected, string? error)
    {
        // A resource folder of its own, so the game's campaign files play no part. "Levels" is
        // created even when no text is given, which makes that case a missing file and not a
        // missing folder.
        string root = Path.Combine(context.DataFolder, "resources");
        Directory.CreateDirectory(Path.Combine(root, "Levels"));
        if (text is not null)
        {
            File.WriteAllText(Path.Combine(root, "Levels", "Test.json"), text);
        }
        var resources = new ResourceStore(root, context.Log);

        int? count = BRX_LevelSelection.CountCampaignLevels(resources, "Levels/Test");

        Assert.Equal(expected, count);
        if (error is null)
        {
            Assert.DoesNotContain(context.Log.Entries, e => e.Level == LogLevel.Error);
        }
        else
        {
            Assert.True(context.Log.Contains(error, LogLevel.Error), string.Join(Environment.NewLine, context.Log.Entries.Select(e => e.Text)));
            // The error also has to name the file, since the two campaigns would otherwise give
            // the same message.
            Assert.True(context.Log.Contains("Test", LogLevel.Error));
        }
    }

    [Fact]
    public void The_screen_looks_finished_at_the_reference_size()
    {
        OpenLevelSelection(naval: false);
        // The banner covers the bottom of the window, so the usable area ends above it and a
        // widget reaching below that line fails.
        var window = new ScreenRect(0, 0, 1280, 720 - PlatformOverlay.BannerHeight);

        List<UiMapEntry> widgets = UiMap.Collect(Engine).Where(w => w.Name.StartsWith("LandLevelButton", StringComparison.Ordinal) || w.Name == "BackButton").ToList();

        // The intersection equals the widget's rectangle only if the widget lies wholly inside the
        // area.
        Assert.All(widgets, w => Assert.True(window.Intersect(w.Rect) == w.Rect, $"{w.Name} at {w.Rect} runs off the screen or under the banner"));
        Assert.All(widgets, w => Assert.True(w.Rect.Height >= 48, $"{w.Name} is only {w.Rect.Height} px tall"));
        for (int i = 0; i < widgets.Count; i++)
        {
            // Starts after i, so each pair is compared once and no widget with itself. Widgets
            // that only touch pass, because their overlap has no width or no height.
            for (int j = i + 1; j < widgets.Count; j++)
            {
                ScreenRect overlap = widgets[i].Rect.Intersect(widgets[j].Rect);
                Assert.False(overlap.Width > 0 && overlap.Height > 0, $"{widgets[i].Name} overlaps {widgets[j].Name}");
            }
        }
    }
}
