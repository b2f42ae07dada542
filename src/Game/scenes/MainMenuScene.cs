using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The main menu: title, coins and rank at the top, four mode cards, small buttons for help, rate,
/// a rewarded video, reset and quit, and the dialogs they open.
/// </summary>
public sealed class MainMenuScene : SceneDefinition
{
    private static readonly (string Name, string Title, string Description, string Icon)[] Cards =
    [
        ("LandCampaignButton", "Land Campaign", "Fifteen battles on land. Win to unlock the next and climb the ranks.", "Sprites/Modes/Land"),
        ("NavalCampaignButton", "Naval Campaign", "Command a fleet through twelve sea battles.", "Sprites/Modes/Naval"),
        ("FreeModeButton", "Free Mode", "Place both armies as you like and watch them fight.", "Sprites/Modes/Free"),
        ("OnlineButton", "Online", "Meet another commander. Entry 50 coins, the winner takes 10.", "Sprites/Modes/Online"),
    ];

    public override string Name => nameof(Scenes.MainMenu);

    public override IEnumerable<string> Preload => Cards.Select(c => c.Icon);

    public override void Build(SceneBuilder builder)
    {
        GameEngine engine = builder.Engine;
        UiCanvas canvas = GameUi.Canvas(engine, "MainMenuCanvas");
        UiImage background = UiBuilder.Image(canvas, "Background", GameUi.Background);
        background.Rect().Fill();
        background.RaycastTarget = false;

        BRX_MainMenu menu = builder.Create<BRX_MainMenu>("MainMenu");
        menu.NextScene = Scenes.LevelSelection;
        menu.SequenceID = 1;
        menu.AddComponent<CloseDialogsOnEscape>();
        builder.Create<Admanager>("MenuAds");

        BuildHeader(engine, canvas, menu);
        BuildCards(engine, canvas, menu);
        BuildFooter(canvas, menu);
        // Dialogs come last so they draw over everything else on the menu.
        BuildDialogs(canvas, menu);
    }

    private static void BuildHeader(GameEngine engine, UiCanvas canvas, BRX_MainMenu menu)
    {
        UiPanel bar = GameUi.Panel(canvas, "TopBar", Vector2.Zero, GameLook.Panel);
        GameUi.TopStrip(bar.Rect(), top: 0, height: 96, sideMargin: 0);
        bar.CornerRadius = 0;
        UiImage logo = UiBuilder.Image(bar, "Logo", Color.White, engine.Resources.LoadSprite("Sprites/UI/Logo"));
        logo.Rect().Pin(Vector2.Zero, new Vector2(20, 10), new Vector2(76, 76));
        GameUi.Label(bar, "Title", "BATTLEGRID", 48, FontStyle.Bold, UiAlign.Left, new Vector2(110, 10), new Vector2(420, 56));
        GameUi.Label(bar, "Tagline", "Build your army. Watch it fight.", GameLook.BodySize, FontStyle.Regular, UiAlign.Left, new Vector2(112, 62), new Vector2(420, 24), GameLook.DimText);

        menu.CoinText = GameUi.CoinBox(bar, new Vector2(-20, 20));

        (UiPanel rank, UiImage badge, UiText rankName, UiImage xpBar) = GameUi.RankBox(bar, new Vector2(-224, 20), barWidth: 150);
        PlayerStatusView status = rank.AddComponent<PlayerStatusView>();
        (status.RankBadge, status.RankName, status.XpBar) = (badge, rankName, xpBar);
        status.XpText = GameUi.Label(rank, "XpText", "", GameLook.SmallSize, FontStyle.Regular, UiAlign.Left, new Vector2(218, 28), new Vector2(108, 20), GameLook.DimText);
    }

    private static void BuildCards(GameEngine engine, UiCanvas canvas, BRX_MainMenu menu)
    {
        UiRect row = UiBuilder.Box(canvas, "ModeCards");
        row.Pin(new Vector2(0.5f, 0f), new Vector2(0, 128), new Vector2(1180, 340));
        UiHorizontalLayout layout = row.AddComponent<UiHorizontalLayout>();
        layout.Spacing = 24;
        layout.ChildAlign = UiAlign.Center;

        Action[][] actions =
        [
            [() => menu.LevelMultiPlayerTutorial(1), menu.PlayBtn],
            [() => menu.LevelMultiPlayerTutorial(1), menu.PlayBtnNaval],
            [() => ShowPanel(canvas, "FreeModePanel")],
            [() => ShowPanel(canvas, "OnlinePanel")],
        ];
        for (int i = 0; i < Cards.Length; i++)
        {
            (string name, string title, string description, string icon) = Cards[i];
            UiButton card = GameUi.Button(row, name, string.Empty, GameLook.Panel, new Vector2(277, 340), actions[i]);
            UiImage face = card.GetComponent<UiImage>()!;
            face.BorderColor = GameLook.PanelBorder;
            face.BorderWidth = 1;
            card.Object.Transform.Find("Label")!.Object.SetActive(false);
            UiImage picture = UiBuilder.Image(card, "Icon", Color.White, engine.Resources.LoadSprite(icon));
            picture.Rect().Pin(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(128, 128));
            picture.RaycastTarget = false;
            GameUi.Label(card, "Name", title, 26, FontStyle.Bold, UiAlign.Top, new Vector2(12, 166), new Vector2(253, 34)).RaycastTarget = false;
            UiText text = GameUi.Label(card, "Description", description, 16, FontStyle.Regular, UiAlign.Top, new Vector2(20, 204), new Vector2(237, 70), GameLook.DimText);
            text.Wrap = true;
            text.RaycastTarget = false;
            UiImage play = UiBuilder.Image(card, "PlayStrip", GameLook.Gold);
            play.Rect().Pin(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(200, 44));
            play.CornerRadius = GameLook.CornerRadius;
            play.RaycastTarget = false;
            UiText playText = UiBuilder.Text(play, "PlayText", "PLAY", 22, FontStyle.Bold, UiAlign.Center);
            playText.Rect().Fill();
            playText.Color = Color.FromHex("#1E2530");
            playText.RaycastTarget = false;
        }
    }

    private static void BuildFooter(UiCanvas canvas, BRX_MainMenu menu)
    {
        UiRect row = UiBuilder.Box(canvas, "FooterButtons");
        row.Pin(new Vector2(0.5f, 0f), new Vector2(0, 500), new Vector2(1180, GameLook.ButtonHeight));
        UiHorizontalLayout layout = row.AddComponent<UiHorizontalLayout>();
        layout.Spacing = 16;
        layout.ChildAlign = UiAlign.Center;
        var size = new Vector2(180, GameLook.ButtonHeight);
        GameUi.Button(row, "HelpButton", "Help", GameUi.Slate, size, () => ShowPanel(canvas, "HelpScreen"));
        GameUi.Button(row, "SettingsButton", "Settings", GameUi.Slate, size, () => SettingsPanel.Open(canvas));
        GameUi.Button(row, "RateButton", "Rate us", GameUi.Slate, size, menu.ShowRateUs);
        menu.RewardedButton = GameUi.Button(row, "VideoButton", "Free coins", GameLook.Gold, size, menu.ShowRewardedVideo, () => Admanager.instance?.ShowRewardedAd()).Object;
        GameUi.Button(row, "ResetButton", "Reset progress", GameLook.Red, size, () => ShowPanel(canvas, "ResetPanel"));
        GameUi.Button(row, "QuitButton", "Quit", GameLook.Red, size, () => menu.ExitDialogue?.SetActive(true));
    }

    private static void BuildDialogs(UiCanvas canvas, BRX_MainMenu menu)
    {
        var dialog = new Vector2(560, 280);
        menu.HelpScreen = GameUi.Modal(canvas, "HelpScreen", "How to play",
            "Pick a mode, then place your units on the grid: each costs coins, and a level allows only so many troops. " +
            "Press Go and watch: every unit finds the nearest enemy, walks to it, aims, fires and reloads by itself. " +
            "Win to earn coins and experience; higher ranks unlock stronger units. In free mode you place both armies. " +
            "Online, two commanders place their armies at the same time within 20 seconds.\n\n" +
            "In battle: WASD or the arrows move the camera, right-drag looks, the wheel zooms, Q/E lower and raise it; Escape pauses.",
            new Vector2(760, 420), new UiButtonSpec("HelpCloseButton", "Close", GameLook.Gold, () => menu.HelpScreen?.SetActive(false))).Dialog;

        menu.ExitDialogue = GameUi.Modal(canvas, "ExitDialogue", "Quit Battlegrid?", "Your progress is saved.", dialog,
            new UiButtonSpec("ExitQuitButton", "Quit", GameLook.Red, menu.Exit),
            new UiButtonSpec("ExitStayButton", "Stay", GameLook.Green, () => menu.ExitDialogue?.SetActive(false))).Dialog;

        menu.RewardedPanel = GameUi.Modal(canvas, "RewardedPanel", "Menu bonus", "Thanks for watching: +50 bonus coins.", dialog,
            new UiButtonSpec("RewardedOkButton", "OK", GameLook.Green, () => menu.RewardedPanel?.SetActive(false))).Dialog;

        menu.ErrorPanel = GameUi.Modal(canvas, "ErrorPanel", "Not enough coins", "An online match costs 50 coins. Win campaign levels or watch a video to earn more.", dialog,
            new UiButtonSpec("ErrorOkButton", "OK", GameLook.Gold, () => menu.ErrorPanel?.SetActive(false))).Dialog;

        GameUi.Modal(canvas, "OnlinePanel", "Play online", "Choose your forces. The match costs 50 coins; the winner earns 10 coins and 20 experience.", dialog,
            new UiButtonSpec("OnlineArmyButton", "Army", GameUi.TeamA, () => HidePanel(canvas, "OnlinePanel"), () => menu.SandboxBtn(false)),
            new UiButtonSpec("OnlineNavyButton", "Navy", GameUi.TeamA, () => HidePanel(canvas, "OnlinePanel"), () => menu.SandboxBtn(true)),
            new UiButtonSpec("OnlineBackButton", "Back", GameUi.Slate, () => HidePanel(canvas, "OnlinePanel")));

        menu.ContinuePanelArmy = GameUi.Modal(canvas, "ContinuePanelArmy", "Online land battle", "You will be matched with another commander. Place your army within the 20-second turn.", dialog,
            new UiButtonSpec("ContinueArmyButton", "Continue", GameLook.Green, () => menu.LevelMultiPlayerTutorial(3), () => menu.StartSandBox(false)),
            new UiButtonSpec("ContinueArmyBackButton", "Back", GameUi.Slate, () => menu.ContinuePanelArmy?.SetActive(false))).Dialog;

        menu.ContinuePanelNavy = GameUi.Modal(canvas, "ContinuePanelNavy", "Online sea battle", "You will be matched with another commander. Place your fleet within the 20-second turn.", dialog,
            new UiButtonSpec("ContinueNavyButton", "Continue", GameLook.Green, () => menu.LevelMultiPlayerTutorial(3), () => menu.StartSandBox(true)),
            new UiButtonSpec("ContinueNavyBackButton", "Back", GameUi.Slate, () => menu.ContinuePanelNavy?.SetActive(false))).Dialog;

        GameUi.Modal(canvas, "FreeModePanel", "Free mode", "Place both armies without coin or troop limits, then watch them fight.", dialog,
            new UiButtonSpec("FreeModeStartButton", "Start", GameLook.Green, () => menu.LevelMultiPlayerTutorial(2), menu.StartOffLineSandModeFunction),
            new UiButtonSpec("FreeModeBackButton", "Back", GameUi.Slate, menu.AIModeNotSelectFunction, () => HidePanel(canvas, "FreeModePanel")));

        GameUi.Modal(canvas, "ResetPanel", "Reset progress?", "Coins, experience, rank and unlocked levels go back to a new game. This cannot be undone.", dialog,
            new UiButtonSpec("ResetConfirmButton", "Reset", GameLook.Red, menu.ResetSaveData, () => HidePanel(canvas, "ResetPanel")),
            new UiButtonSpec("ResetCancelButton", "Cancel", GameUi.Slate, () => HidePanel(canvas, "ResetPanel")));

        SettingsPanel.Build(canvas);
    }

    private static void ShowPanel(UiCanvas canvas, string name) => canvas.Transform.Find(name)?.Object.SetActive(true);

    private static void HidePanel(UiCanvas canvas, string name) => canvas.Transform.Find(name)?.Object.SetActive(false);
}
