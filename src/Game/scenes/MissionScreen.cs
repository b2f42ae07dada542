using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The mission interface of a battle screen: the pause button, the level clock and the objective
/// text at the top, and the result, pause, help, exit and loading panels, all wired to a mission
/// controller; plus the scene's music and level sounds. A battle scene calls
/// <see cref="CreateController"/>, then <see cref="Build"/>, and fills the controller's levels,
/// players and scenes itself.
/// </summary>
public static class MissionScreen
{
    public const int CanvasSortOrder = 20;
    public const string CompleteSound = "Sounds/UI/Coin";
    public const string FailedSound = "Sounds/UI/Refuse";
    public const string MusicLoop = "Sounds/Battle/MusicLoop";

    private static readonly Vector2 ResultSize = new(620, 440);

    /// <summary>The mission controller on an object tagged "GameController", going back to the menu and on to the placement screen.</summary>
    public static BRX_GameController CreateController(SceneBuilder builder)
    {
        SceneObject holder = builder.CreateObject("GameController", tag: GameManager.MissionControllerTag);
        BRX_GameController controller = holder.AddComponent<BRX_GameController>();
        controller.PreviousScene = Scenes.MainMenu;
        controller.NextScene = Scenes.PlayerSelection;
        controller.GameWinDelay = 1f;
        controller.GameLooseDelay = 1f;
        return controller;
    }

    /// <summary>
    /// Builds the mission interface on a canvas of its own (drawn over the battle's other canvases)
    /// and hands every panel, text and sound to the controller. Returns that canvas.
    /// </summary>
    public static UiCanvas Build(SceneBuilder builder, BRX_GameController controller)
    {
        GameEngine engine = builder.Engine;
        UiCanvas canvas = GameUi.Canvas(engine, "MissionCanvas", CanvasSortOrder);
        Game_Dialogues ui = controller.Game_Elements;

        (ui.Timer, ui.Timer_txt) = Timer(canvas);
        ui.InstructionText = Instruction(canvas);
        controller.SFX_Elements = Sounds(builder, canvas);
        UiButton pause = GameUi.Button(canvas, "PauseButton", "Pause", GameUi.Slate, new Vector2(130, GameLook.ButtonHeight), controller.PauseGame, () => ui.PauseMenu?.SetActive(true));
        pause.Rect().Pin(new Vector2(0.5f, 0), new Vector2(-80, 14), new Vector2(130, GameLook.ButtonHeight));

        // The panels are made after the top bar so they draw over it and catch the pointer.
        ui.PauseMenu = PauseMenu(canvas, controller);
        ui.HelpScreen = HelpScreen(canvas);
        ui.GameExit = ExitDialog(canvas, controller);
        LevelComplete(engine, canvas, controller);
        FinalComplete(canvas, controller);
        LevelFailed(canvas, controller);
        ui.LoadingScreen = LoadingScreen(canvas);
        SettingsPanel.Build(canvas);
        canvas.AddComponent<PauseOnEscape>().Controller = controller;
        return canvas;
    }

    private static (SceneObject Panel, UiText Text) Timer(UiCanvas canvas)
    {
        UiPanel panel = GameUi.Panel(canvas, "Timer", new Vector2(150, GameLook.ButtonHeight), GameLook.Field);
        panel.Rect().Pin(new Vector2(0.5f, 0), new Vector2(90, 14), new Vector2(150, GameLook.ButtonHeight));
        panel.RaycastTarget = false;
        UiText text = UiBuilder.Text(panel, "Timer_txt", "00:00", 28, FontStyle.Bold, UiAlign.Center);
        text.Rect().Fill();
        text.RaycastTarget = false;
        panel.Object.SetActive(false);
        return (panel.Object, text);
    }

    private static UiText Instruction(UiCanvas canvas)
    {
        UiText text = UiBuilder.Text(canvas, "InstructionText", string.Empty, 22, FontStyle.Bold, UiAlign.Top);
        GameUi.TopStrip(text.Rect(), top: 96, height: 34, sideMargin: 200);
        text.Shadow = true;
        text.Wrap = true;
        text.RaycastTarget = false;
        return text;
    }

    private static SFX_Objects Sounds(SceneBuilder builder, UiCanvas canvas)
    {
        GameEngine engine = builder.Engine;
        if (engine.FindByName(BRX_GameController.SfxControllerName) is null)
        {
            builder.CreateObject(BRX_GameController.SfxControllerName);
        }
        var sounds = new SFX_Objects
        {
            LevelCompleteSFX = engine.Resources.LoadAudioClip(CompleteSound),
            LevelFailedSFX = engine.Resources.LoadAudioClip(FailedSound),
        };
        if (engine.Resources.LoadAudioClip(MusicLoop) is AudioClip music)
        {
            SceneObject loop = builder.CreateObject("BattleMusic");
            AudioSource source = loop.AddComponent<AudioSource>();
            source.Clip = music;
            source.Loop = true;
            source.Channel = AudioChannel.Music;
            source.Volume = 0.35f;
            source.PlayOnStart = true;
            sounds.BGMusicLoops = [loop];
        }

        UiPanel warning = GameUi.Panel(canvas, "CountDown", new Vector2(230, 40), GameLook.Field);
        warning.BorderColor = GameLook.Red;
        warning.Rect().Pin(new Vector2(0.5f, 0), new Vector2(90, 140), new Vector2(230, 40));
        warning.RaycastTarget = false;
        UiText text = UiBuilder.Text(warning, "CountDownText", "Time is running out!", GameLook.BodySize, FontStyle.Bold, UiAlign.Center);
        text.Rect().Fill();
        text.Color = GameLook.Red;
        text.RaycastTarget = false;
        warning.Object.SetActive(false);
        sounds.CountDown = warning.Object;
        return sounds;
    }

    /// <summary>A dim backdrop over the whole screen with a centred card and its headline; hidden.</summary>
    private static (SceneObject Backdrop, UiPanel Card) Card(UiCanvas canvas, string name, string headline, Color headlineColor, string subtitle, Vector2 size)
    {
        UiImage backdrop = UiBuilder.Image(canvas, name, GameUi.Backdrop);
        backdrop.Rect().Fill();
        UiPanel card = GameUi.Panel(backdrop, "Card", size);
        card.Rect().Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        UiText title = UiBuilder.Text(card, "Headline", headline, GameLook.TitleSize, FontStyle.Bold, UiAlign.Top);
        GameUi.TopStrip(title.Rect(), top: 22, height: 60, sideMargin: 24);
        title.Color = headlineColor;
        UiText sub = UiBuilder.Text(card, "Subtitle", subtitle, GameLook.BodySize, FontStyle.Regular, UiAlign.Top);
        GameUi.TopStrip(sub.Rect(), top: 84, height: 26, sideMargin: 24);
        sub.Color = GameLook.DimText;
        sub.Wrap = true;
        backdrop.Object.SetActive(false);
        return (backdrop.Object, card);
    }

    /// <summary>A row of buttons along the bottom of a card; returns them in order.</summary>
    private static UiButton[] ButtonRow(UiPanel card, Vector2 cardSize, params UiButtonSpec[] buttons)
    {
        UiRect row = UiBuilder.Box(card, "Buttons");
        row.Pin(new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(cardSize.X - 48, GameLook.ButtonHeight));
        UiHorizontalLayout layout = row.AddComponent<UiHorizontalLayout>();
        layout.Spacing = 16;
        layout.ChildAlign = UiAlign.Center;
        float width = MathF.Min(180f, (cardSize.X - 48 - 16 * (buttons.Length - 1)) / Math.Max(1, buttons.Length));
        return buttons.Select(b => GameUi.Button(row, b.Name, b.Label, b.Color, new Vector2(width, GameLook.ButtonHeight), b.Actions)).ToArray();
    }

    private static void LevelComplete(GameEngine engine, UiCanvas canvas, BRX_GameController controller)
    {
        (SceneObject panel, UiPanel card) = Card(canvas, "LevelComplete", "VICTORY", GameLook.Gold, "Level complete: the next level is open.", ResultSize);
        controller.Game_Elements.LevelComplete = panel;

        UiPanel rewards = GameUi.Panel(card, "Rewards", new Vector2(540, 190), GameLook.Field);
        rewards.Rect().Pin(new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(540, 190));
        GameUi.Label(rewards, "RewardsTitle", "REWARDS", GameLook.SmallSize, FontStyle.Bold, UiAlign.Left, new Vector2(20, 12), new Vector2(200, 20), GameLook.DimText);
        UiImage coin = UiBuilder.Image(rewards, "CoinIcon", Color.White, engine.Resources.LoadSprite(GameUi.CoinIcon));
        coin.Rect().Pin(Vector2.Zero, new Vector2(20, 42), new Vector2(44, 44));
        coin.RaycastTarget = false;
        controller.CoinsReward = GameUi.Label(rewards, "CoinsReward", "0", 34, FontStyle.Bold, UiAlign.Left, new Vector2(74, 42), new Vector2(180, 44), GameLook.Gold);
        GameUi.Label(rewards, "XpLabel", "XP", 22, FontStyle.Bold, UiAlign.Left, new Vector2(290, 50), new Vector2(44, 30), GameLook.DimText);
        controller.XPReward = GameUi.Label(rewards, "XPReward", "0", 34, FontStyle.Bold, UiAlign.Left, new Vector2(340, 42), new Vector2(180, 44));

        UiImage badge = UiBuilder.Image(rewards, "RankIcon", Color.White);
        badge.Rect().Pin(Vector2.Zero, new Vector2(20, 112), new Vector2(56, 56));
        badge.RaycastTarget = false;
        controller.RankIcon = badge;
        GameUi.Label(rewards, "RankCaption", "RANK", GameLook.SmallSize, FontStyle.Bold, UiAlign.Left, new Vector2(90, 114), new Vector2(200, 20), GameLook.DimText);
        controller.RankName = GameUi.Label(rewards, "RankName", string.Empty, 22, FontStyle.Bold, UiAlign.Left, new Vector2(90, 136), new Vector2(430, 30));

        UiButton[] buttons = ButtonRow(card, ResultSize,
            new UiButtonSpec("MenuButton", "Menu", GameUi.Slate, controller.MainMenu),
            new UiButtonSpec("RetryButton", "Retry", GameUi.Slate, controller.RetryLevel),
            new UiButtonSpec("NextButton", "Next level", GameLook.Green, controller.NextLevel));
        controller.MenuButtonObject = buttons[0].Object;
        controller.NextButtonObject = buttons[2].Object;
    }

    private static void FinalComplete(UiCanvas canvas, BRX_GameController controller)
    {
        Vector2 size = new(620, 340);
        (SceneObject panel, UiPanel card) = Card(canvas, "FinalComplete", "CAMPAIGN WON", GameLook.Gold,
            "You have won the last level of this campaign. Your rewards are in your inventory.", size);
        controller.Game_Elements.FinalComplete = panel;
        UiText note = UiBuilder.Text(card, "Note", "Replay any level from the level list for a better time.", GameLook.BodySize, FontStyle.Regular, UiAlign.Top);
        GameUi.TopStrip(note.Rect(), top: 150, height: 52, sideMargin: 40);
        note.Wrap = true;
        UiButton[] buttons = ButtonRow(card, size,
            new UiButtonSpec("MenuButton1", "Menu", GameUi.Slate, controller.MainMenu),
            new UiButtonSpec("MoreLevelsButton", "Level list", GameLook.Green, controller.NextLevel));
        controller.MenuButton1Object = buttons[0].Object;
        controller.MoreLevels = buttons[1].Object;
    }

    private static void LevelFailed(UiCanvas canvas, BRX_GameController controller)
    {
        Vector2 size = new(620, 380);
        (SceneObject panel, UiPanel card) = Card(canvas, "LevelFailed", "DEFEAT", GameLook.Red, "Your army has fallen. Try another plan.", size);
        Game_Dialogues ui = controller.Game_Elements;
        ui.LevelFailed = panel;

        UiPanel reason = GameUi.Panel(card, "ReasonObject", new Vector2(540, 110), GameLook.Field);
        reason.Rect().Pin(new Vector2(0.5f, 0), new Vector2(0, 128), new Vector2(540, 110));
        UiImage logo = UiBuilder.Image(reason, "GameOverLogo", Color.White);
        logo.Rect().Pin(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(72, 72));
        logo.RaycastTarget = false;
        UiText text = GameUi.Label(reason, "GameOverText", string.Empty, 20, FontStyle.Bold, UiAlign.Left, new Vector2(108, 14), new Vector2(412, 82));
        text.Wrap = true;
        reason.Object.SetActive(false);
        ui.ReasonObject = reason.Object;
        ui.GameOverLogo = logo;
        ui.GameOverText = text;

        ButtonRow(card, size,
            new UiButtonSpec("MenuButton", "Menu", GameUi.Slate, controller.MainMenu),
            new UiButtonSpec("RetryButton", "Retry", GameLook.Green, controller.RetryLevel));
    }

    private static SceneObject PauseMenu(UiCanvas canvas, BRX_GameController controller)
    {
        Vector2 size = new(520, 464);
        (SceneObject panel, UiPanel card) = Card(canvas, "PauseMenu", "PAUSED", GameLook.Text, "The battle waits for you.", size);
        UiRect column = UiBuilder.Box(card, "Choices");
        column.Pin(new Vector2(0.5f, 0), new Vector2(0, 126), new Vector2(300, 5 * GameLook.ButtonHeight + 4 * 12));
        UiVerticalLayout layout = column.AddComponent<UiVerticalLayout>();
        layout.Spacing = 12;
        layout.ChildAlign = UiAlign.Center;
        Vector2 button = new(300, GameLook.ButtonHeight);
        Game_Dialogues ui = controller.Game_Elements;
        GameUi.Button(column, "ResumeButton", "Resume", GameLook.Green, button, () => panel.SetActive(false), controller.ResumeGame);
        GameUi.Button(column, "HelpButton", "Help", GameUi.Slate, button, () => ui.HelpScreen?.SetActive(true));
        GameUi.Button(column, "SettingsButton", "Settings", GameUi.Slate, button, () => SettingsPanel.Open(canvas));
        GameUi.Button(column, "RestartButton", "Restart level", GameUi.Slate, button, controller.RetryLevel);
        GameUi.Button(column, "QuitButton", "Leave battle", GameLook.Red, button, () => ui.GameExit?.SetActive(true));
        return panel;
    }

    private static SceneObject HelpScreen(UiCanvas canvas)
    {
        (SceneObject dialog, _) = GameUi.Modal(canvas, "HelpScreen", "How to watch",
            "Your army fights by itself: every unit finds the nearest enemy, closes in and fires. "
            + "You watch through your observer: the field camera flies where you steer it, the drone circles the battle, "
            + "the trench camera rides along with your units. Win by destroying every enemy unit before the clock runs out.\n\n"
            + "Field camera: " + ObserverRigs.FieldCameraKeys + ".\n"
            + "Drone: " + ObserverRigs.DroneKeys + ".\n"
            + "Trench camera: " + ObserverRigs.TrenchCameraKeys + ".",
            new Vector2(760, 480),
            new UiButtonSpec("CloseButton", "Close", GameUi.Slate));
        dialog.GetComponentInChildren<UiButton>(includeInactive: true)!.Bindings.Add(() => dialog.SetActive(false));
        return dialog;
    }

    private static SceneObject ExitDialog(UiCanvas canvas, BRX_GameController controller)
    {
        (SceneObject dialog, _) = GameUi.Modal(canvas, "GameExit", "Leave the battle?", "The level counts as not played; your army is lost.",
            new Vector2(560, 260),
            new UiButtonSpec("StayButton", "Stay", GameUi.Slate),
            new UiButtonSpec("LeaveButton", "Leave", GameLook.Red, controller.MainMenu));
        dialog.GetComponentInChildren<UiButton>(includeInactive: true)!.Bindings.Add(() => dialog.SetActive(false));
        return dialog;
    }

    private static SceneObject LoadingScreen(UiCanvas canvas)
    {
        UiImage backdrop = UiBuilder.Image(canvas, "LoadingScreen", new Color(0x0B, 0x0F, 0x15, 230));
        backdrop.Rect().Fill();
        UiPanel panel = GameUi.Panel(backdrop, "Panel", new Vector2(420, 120));
        panel.Rect().Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 120));
        UiText title = UiBuilder.Text(panel, "Title", "Loading…", 32f, FontStyle.Bold, UiAlign.Center);
        title.Rect().Fill();
        backdrop.Object.SetActive(false);
        return backdrop.Object;
    }
}
