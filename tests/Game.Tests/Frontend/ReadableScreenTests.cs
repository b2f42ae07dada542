/*
 * Opens a named screen at a given window size and checks the frame it draws for legibility and use
 * of space. One theory takes every pairing of ScreenNames with Sizes: it sets the display size,
 * lets Open bring the engine to the screen, then has ScreenReading judge the result. Open sends
 * menu, board and battle names to helpers that initialise the game, load the scene and only then
 * open a dialog or card; saved progress and mode flags are set before the load. Frames advance
 * through Step alone, so input must be fed before calling it.
 */
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Frontend;

/// <summary>
/// Every screen reads well in a small 4:3 window and in a large 16:9 one: no text below 12 window
/// pixels, none running out of its box or over another, no usable widget off the window or over
/// another, and the screen's content spread over the window rather than a small island or a band
/// left empty.
/// </summary>
public sealed class ReadableScreenTests : IDisposable
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Two 4:3 sizes (800 / 600 = 1.33) and two 16:9 ones (1280 / 720 = 1.78); with the 26 names
    /// below they give 104 cases.
    /// </summary>
    private static readonly (int Width, int Height)[] Sizes = [(800, 600), (1024, 768), (1280, 720), (1920, 1080)];

    /// <summary>
    /// These are names for Open, not for the scene loader. A name added here without a case there
    /// falls to the default branch and is opened as a plain battle, so the wrong screen would be
    /// judged under its name.
    /// </summary>
    private static readonly string[] ScreenNames =
    [
        "Splash", "MainMenu", "Help", "Quit", "OnlineChoice", "FreeModeChoice", "Reset", "Settings",
        "LevelSelection", "NavalLevelSelection", "ObserverSelection",
        "LandBoard", "EnemyPreview", "NavalBoard", "FreeBoard", "OnlineBoard", "UnitStats", "Layouts", "Tips",
        "Battle", "BattleOver", "PauseMenu", "Victory", "FinalVictory", "Defeat", "BattleSettings",
    ];

    /// <summary>The screens that fill the window (not a dialog over one): their content reaches across most of it.</summary>
    private static readonly HashSet<string> FullScreens = ["MainMenu", "LevelSelection", "NavalLevelSelection", "ObserverSelection", "LandBoard", "EnemyPreview", "NavalBoard", "FreeBoard", "OnlineBoard", "Battle"];

    // The game's own data: its real unit names, campaigns and level counts.
    private readonly GameTestContext context = new(withScenes: true);

    /// <summary>
    /// xUnit makes a new instance for each case and disposes it afterwards, so the cases do not
    /// share a context.
    /// </summary>
    public void Dispose() => context.Dispose();

    private GameEngine Engine => context.Engine;

    public static TheoryData<string, int, int> Screens()
    {
        var screens = new TheoryData<string, int, int>();
        foreach (string screen in ScreenNames)
        {
            foreach ((int w, int h) in Sizes)
            {
                screens.Add(screen, w, h);
            }
        }
        return screens;
    }

    /// <summary>
    /// For names outside FullScreens dialogOpen is true, and a widget the pointer cannot reach may
    /// then be covered without being reported. For UnitStats the tooltip setting skips the check
    /// for covered widgets altogether.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_is_readable_and_uses_the_window(string screen, int width, int height)
    {
        // The size is set before the scene is loaded, so the screen is built and stepped at the
        // size under test.
        Engine.Display.Width = width;
        Engine.Display.Height = height;
        Open(screen);

        List<ScreenReading.DrawnText> texts = ScreenReading.Texts(Engine);
        // A blank frame has no texts and no widgets, so Problems would return an empty list for
        // it; this keeps a screen that drew nothing from passing.
        Assert.NotEmpty(texts);
        // The online board's connect view lies over the board as a dialog does until a room is joined.
        List<string> problems = ScreenReading.Problems(Engine, dialogOpen: !FullScreens.Contains(screen) || screen == "OnlineBoard", tooltipShown: screen == "UnitStats");
        Assert.True(problems.Count == 0, $"{screen} at {width}×{height}:\n{ScreenReading.Report(problems)}");
        if (FullScreens.Contains(screen))
        {
            // ContentBounds leaves out backdrops about as wide as the window, so a background
            // picture cannot meet these limits. At 800×600 the remaining content must span at
            // least 680 px across and 480 px down.
            ScreenRect content = ScreenReading.ContentBounds(Engine);
            Assert.True(content.Width >= 0.85f * width, $"{screen} at {width}×{height} spans {content.Width:0} px of {width}: {content}");
            Assert.True(content.Height >= 0.8f * height, $"{screen} at {width}×{height} leaves a band empty: its content spans {content.Height:0} px of {height}: {content}");
        }
    }

    private void Open(string screen)
    {
        switch (screen)
        {
            case "Splash":
                GameStartup.InitializeGame(Engine);
                Engine.Scenes.Load((int)Scenes.SplashScreen);
                Step(2);
                break;
            case "MainMenu" or "Help" or "Quit" or "OnlineChoice" or "FreeModeChoice" or "Reset" or "Settings":
                GameStartup.InitializeGame(Engine);
                PlatformOverlay.Create(Engine);
                Engine.Scenes.Load((int)Scenes.MainMenu);
                Step(2);
                ShowMenuDialog(screen);
                break;
            case "LevelSelection" or "NavalLevelSelection":
                GameStartup.InitializeGame(Engine);
                SaveData.Instance!.Level = 4;
                BRX_SaveLoad.SaveProgress(Engine);
                PlatformOverlay.Create(Engine);
                // Written for both names, so the land list does not depend on what the flag held
                // before.
                GameManager.Instance.NavalMode = screen == "NavalLevelSelection";
                Engine.Scenes.Load((int)Scenes.LevelSelection);
                Step(2);
                break;
            case "ObserverSelection":
                GameStartup.InitializeGame(Engine);
                PlatformOverlay.Create(Engine);
                Engine.Scenes.Load((int)Scenes.ObserverSelection);
                Step(2);
                break;
            case "LandBoard" or "EnemyPreview" or "NavalBoard" or "FreeBoard" or "OnlineBoard" or "UnitStats" or "Layouts" or "Tips":
                OpenBoard(screen);
                break;
            default:
                OpenBattle(screen);
                break;
        }
    }

    /// <summary>
    /// Expects the main menu scene to be loaded. "MainMenu" itself maps to null and opens nothing;
    /// it only gets two more frames.
    /// </summary>
    private void ShowMenuDialog(string screen)
    {
        string? dialog = screen switch
        {
            "Help" => "HelpScreen",
            "Quit" => "ExitDialogue",
            "OnlineChoice" => "OnlinePanel",
            "FreeModeChoice" => "FreeModePanel",
            "Reset" => "ResetPanel",
            _ => null,
        };
        if (screen == "Settings")
        {
            SettingsPanel.Open(Engine.FindAll<UiCanvas>().Single(c => c.Name == "MainMenuCanvas"));
        }
        else if (dialog is not null)
        {
            // The search includes inactive images because a closed dialog is not active, and
            // Single throws if the name is missing or used twice.
            Engine.FindAll<UiImage>(includeInactive: true).Single(i => i.Name == dialog).Object.SetActive(true);
        }
        Step(2);
    }

    /// <summary>
    /// All eight board names load the same scene; the record and the mode flags set before the load
    /// tell the variants apart, and the last three branches act on the loaded board.
    /// </summary>
    private void OpenBoard(string screen)
    {
        GameStartup.InitializeGame(Engine);
        PlatformOverlay.Create(Engine);
        SaveData record = SaveData.Instance!;
        record.Coins = 5000;
        record.CurrentRank = Rank.Three;
        record.Level = 2;
        // The tips need both this flag and a counter of 1. Other boards turn both off, so the
        // tutorial overlay does not lie over what is measured.
        record.LevelSideInstruction = screen == "Tips";
        BRX_SaveLoad.SaveProgress(Engine);
        BRX_MainMenu.TutorialCounter = screen == "Tips" ? 1 : 0;
        GameManager game = GameManager.Instance;
        game.NavalMode = screen == "NavalBoard";
        game.AIMode = screen == "FreeBoard";
        game.Sandbox = screen == "OnlineBoard";
        game.CurrentLevel = 2;
        // The test goes straight to the board, so the rank controller is instantiated here, after
        // the record with its rank is saved and before the scene loads.
        Engine.Instantiate(Engine.Resources.LoadTemplate(SplashScreenScene.RankControllerTemplate)!).GetComponent<XPManager>()!.GetPlayerRank();
        Engine.Scenes.Load((int)Scenes.PlayerSelection);
        Step(3);
        Assert.NotNull(BattlePlacement.Instance);
        if (screen == "UnitStats")
        {
            // Hovering is enough to show the stats, so no button is pressed; the assertion below
            // proves the panel is up before the screen is judged.
            UnitButton card = Engine.FindAll<UnitButton>().First(b => b.Object.ActiveInHierarchy);
            Engine.Input.MouseMove(card.Rect().ScreenRect.Center);
            Step(2);
            Assert.NotNull(Engine.FindFirst<UnitStatsPanel>()!.Shown);
        }
        else if (screen == "Layouts")
        {
            Click(LayoutDialog.OpenButtonName);
            // Without this check a dialog that failed to open would leave the bare board to be
            // judged as "Layouts".
            Assert.Contains(UiMap.Collect(Engine), w => w.Name == "LayoutCloseButton" && w.Reachable);
        }
        else if (screen == "EnemyPreview")
        {
            Click("EnemyArmyButton");
            Assert.StartsWith("Enemy army", BattlePlacement.Instance!.EditedTeamText!.PlainText, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Finds the widget by name among those the pointer can reach; none or several make Single
    /// throw. Move, press and release are all fed before a frame runs, so the whole click falls in
    /// the first of the two frames.
    /// </summary>
    private void Click(string widget)
    {
        Vector2 at = UiMap.Collect(Engine).Single(w => w.Name == widget && w.Reachable).Rect.Center;
        Engine.Input.MouseMove(at);
        Engine.Input.MouseDown(MouseButton.Left, at);
        Engine.Input.MouseUp(MouseButton.Left, at);
        Step(2);
    }

    /// <summary>
    /// Result cards are switched on directly instead of playing a battle to its end. "Battle"
    /// matches no branch and stays as loaded.
    /// </summary>
    private void OpenBattle(string screen)
    {
        GameStartup.InitializeGame(Engine);
        PlatformOverlay.Create(Engine);
        Engine.Scenes.Load((int)Scenes.GamePlay);
        Step(2);
        string? card = screen switch
        {
            "PauseMenu" => "PauseMenu",
            "Victory" => "LevelComplete",
            "FinalVictory" => "FinalComplete",
            "Defeat" => "LevelFailed",
            _ => null,
        };
        if (card is not null)
        {
            SceneObject backdrop = Engine.FindAll<UiImage>(includeInactive: true).Single(i => i.Name == card).Object;
            backdrop.SetActive(true);
            // Activating the backdrop does not change its children's own active flags, so each
            // part is switched on too; otherwise hidden lines of the card would escape the check.
            foreach (SceneObject part in backdrop.GetComponentsInChildren<UiRect>(includeInactive: true).Select(r => r.Object))
            {
                part.SetActive(true);
            }
        }
        else if (screen == "BattleOver")
        {
            // The moment the battle ends: the headline and the survivors' bonus over the field, the objective still shown.
            MatrixGrid arena = Engine.FindFirst<MatrixGrid>()!;
            arena.StatusPanel!.Object.SetActive(true);
            arena.SinglePlayerPanel!.Object.SetActive(true);
            arena.SinglePlayerText!.Text = "VICTORY";
            // An empty objective could not collide with the headline, so the case would prove
            // nothing without this text.
            Assert.False(string.IsNullOrWhiteSpace(Engine.FindFirst<BRX_GameController>()!.Game_Elements.InstructionText!.Text));
        }
        else if (screen == "BattleSettings")
        {
            // The canvas is chosen by whether it holds the settings dialog, not by its name as in
            // the menu.
            SettingsPanel.Open(Engine.FindAll<UiCanvas>().First(c => c.Transform.Find(SettingsPanel.DialogName) is not null));
        }
        Step(2);
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Frame);
            // What was fed happened in the first frame only.
            Engine.Input.BeginFrame();
        }
    }
}
