/*
 * Builds the main menu around one BRX_MainMenu controller: it is given the texts and dialogs it
 * works with, and many of the buttons call its methods. Build lays down the header, the mode
 * cards, the footer and then the dialogs. Cards and footer buttons are made before the dialogs
 * they open, so their actions look the dialog up at the click, through a field of the controller
 * or by its name on the canvas with ShowPanel. A dialog's name is therefore part of how the scene
 * works.
 */
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The main menu: title, coins and rank at the top, four mode cards, small buttons for help, rate,
/// a rewarded video, reset and quit, and the dialogs they open.
/// </summary>
public sealed class MainMenuScene : SceneDefinition
{
    /// <summary>
    /// The position of an entry matters: BuildCards pairs it with the actions at the same index, so
    /// a card added, removed or moved here needs the same change there.
    /// </summary>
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
        // The title and tagline take the room left of the rank box, drawn a little smaller in a narrow window.
        UiText title = GameUi.Label(bar, "Title", "BATTLEGRID", 48, FontStyle.Bold, UiAlign.Left, Vector2.Zero, Vector2.Zero);
        LeftOfCounters(title, top: 10, height: 56, left: 110);
        UiText tagline = GameUi.Label(bar, "Tagline", "Build your army. Watch it fight.", GameLook.BodySize, FontStyle.Regular, UiAlign.Left, Vector2.Zero, Vector2.Zero, GameLook.DimText);
        LeftOfCounters(tagline, top: 64, height: 24, left: 112);

        // The coin box sits 20 from the right edge and the rank box, made next, at 224, which is
        // the 20 + 190 + 14 of CountersWidth; moving or widening either means changing that
        // constant too.
        menu.CoinText = GameUi.CoinBox(bar, new Vector2(-20, 20));

        (UiPanel rank, UiImage badge, UiText rankName, UiImage xpBar) = GameUi.RankBox(bar, new Vector2(-224, 20), barWidth: 150);
        PlayerStatusView status = rank.AddComponent<PlayerStatusView>();
        (status.RankBadge, status.RankName, status.XpBar) = (badge, rankName, xpBar);
        status.XpText = GameUi.Label(rank, "XpText", "", GameLook.SmallSize, FontStyle.Regular, UiAlign.Left, new Vector2(218, 28), new Vector2(108, 20), GameLook.DimText);
    }

    /// <summary>A text stretched from the left edge of the top bar to the rank box, shrinking to fit.</summary>
    private static void LeftOfCounters(UiText text, float top, float height, float left)
    {
        UiRect rect = text.Rect();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = Vector2.Zero;
        // CountersWidth is 20 + 190 + 14 + 330 = 554, so 570 stay free at the right; in a 1280
        // wide bar the title, starting at 110, gets 600.
        rect.SetInsets(left, top, CountersWidth + 16, 0);
        // Set after the insets and only in Y, so the width they give is kept while the height
        // becomes the fixed one.
        rect.Size = rect.Size with { Y = height };
        text.ShrinkToFit = true;
    }

    /// <summary>The coin and rank boxes at the right of the top bar, with their margins.</summary>
    private const float CountersWidth = 20 + 190 + 14 + 330;

    /// <summary>The room along the bottom: the banner strip, the row of small buttons above it and the gaps.</summary>
    private const float FooterRoom = PlatformOverlay.BannerHeight + 16 + GameLook.ButtonHeight + 24;

    private static void BuildCards(GameEngine engine, UiCanvas canvas, BRX_MainMenu menu)
    {
        // The cards take the window's room between the top bar and the row of small buttons: as tall
        // as it allows, and in a narrow window narrower alike so all four stay in view.
        UiRect row = UiBuilder.Box(canvas, "ModeCards");
        // 120 is the 96 of the top bar and a gap of 24. FooterRoom adds up the same banner height,
        // gap and button height that BuildFooter uses to place its row, so the two must change
        // together.
        row.Fill(24, 120, 24, FooterRoom);
        UiHorizontalLayout layout = row.AddComponent<UiHorizontalLayout>();
        layout.Spacing = 24;
        layout.ChildAlign = UiAlign.Center;
        // The layout sets the height, so the 340 given to each card is only a starting value. The
        // widths need 4 * 277 + 3 * 24 = 1180, which fits the 1232 left in a 1280 wide window.
        layout.ControlChildHeight = true;
        layout.ShrinkToFit = true;

        // One list per card, in the order of Cards. The land and naval cards call the controller
        // directly, with the tutorial listed first; the other two only open a dialog, which does
        // not exist yet and is found by name at the click.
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
            // The card has its own heading, so the button's built-in label, made with empty text,
            // is switched off.
            card.Object.Transform.Find("Label")!.Object.SetActive(false);
            // Picture, name and description keep together in the middle of the room above PLAY.
            UiRect content = UiBuilder.Box(card, "Content");
            content.AnchorMin = new Vector2(0, 0.5f);
            content.AnchorMax = new Vector2(1, 0.5f);
            content.Position = new Vector2(0, -36);
            // 268 is where the description ends, 180 + 88. On a 340 tall card the block, centred
            // 36 above the middle, covers 0 to 268, and the PLAY strip starts at 340 - 16 - 44 =
            // 280.
            content.Size = new Vector2(0, 268);
            UiImage picture = UiBuilder.Image(content, "Icon", Color.White, engine.Resources.LoadSprite(icon));
            picture.Rect().Pin(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(128, 128));
            picture.RaycastTarget = false;
            UiText heading = UiBuilder.Text(content, "Name", title, 26, FontStyle.Bold, UiAlign.Top);
            GameUi.TopStrip(heading.Rect(), top: 142, height: 34, sideMargin: 12);
            heading.ShrinkToFit = true;
            heading.RaycastTarget = false;
            UiText text = UiBuilder.Text(content, "Description", description, 16, FontStyle.Regular, UiAlign.Top);
            GameUi.TopStrip(text.Rect(), top: 180, height: 88, sideMargin: 16);
            text.Color = GameLook.DimText;
            text.Wrap = true;
            text.RaycastTarget = false;
            // PLAY is a picture and not a button: it lets the pointer through, so a press on it
            // runs the card's own actions.
            UiImage play = UiBuilder.Image(card, "PlayStrip", GameLook.Gold);
            play.Rect().Pin(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(200, 44));
            play.CornerRadius = GameLook.CornerRadius;
            play.RaycastTarget = false;
            PlayStripWidth(play.Rect());
            UiText playText = UiBuilder.Text(play, "PlayText", "PLAY", 22, FontStyle.Bold, UiAlign.Center);
            playText.Rect().Fill();
            playText.Color = Color.FromHex("#1E2530");
            playText.RaycastTarget = false;
        }
    }

    /// <summary>The PLAY strip spans the card less its margins, up to 200 wide.</summary>
    private static void PlayStripWidth(UiRect strip)
    {
        strip.AnchorMin = new Vector2(0, 1);
        strip.AnchorMax = new Vector2(1, 1);
        strip.Pivot = new Vector2(0.5f, 1);
        // The width follows from the insets alone: a 277 wide card gives 277 - 76 = 201, a 240
        // wide one 164.
        strip.SetInsets(38, 0, 38, 16);
        strip.Size = strip.Size with { Y = 44 };
    }

    private static void BuildFooter(UiCanvas canvas, BRX_MainMenu menu)
    {
        // Just above the banner strip; the buttons are drawn narrower alike when the window is narrow.
        UiRect row = UiBuilder.Box(canvas, "FooterButtons");
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = new Vector2(1, 1);
        row.Pivot = new Vector2(0.5f, 1);
        row.SetInsets(24, 0, 24, PlatformOverlay.BannerHeight + 16);
        row.Size = row.Size with { Y = GameLook.ButtonHeight };
        UiHorizontalLayout layout = row.AddComponent<UiHorizontalLayout>();
        layout.Spacing = 16;
        layout.ChildAlign = UiAlign.Center;
        // Six buttons need 6 * 180 + 5 * 16 = 1160; a row with less room than that has to shrink.
        layout.ShrinkToFit = true;
        var size = new Vector2(180, GameLook.ButtonHeight);
        GameUi.Button(row, "HelpButton", "Help", GameUi.Slate, size, () => ShowPanel(canvas, "HelpScreen"));
        GameUi.Button(row, "SettingsButton", "Settings", GameUi.Slate, size, () => SettingsPanel.Open(canvas));
        GameUi.Button(row, "RateButton", "Rate us", GameUi.Slate, size, menu.ShowRateUs);
        // Carries two actions, the controller's and the ad manager's. The instance is read at the
        // click, and without one the second action does nothing. The controller keeps the button's
        // object.
        menu.RewardedButton = GameUi.Button(row, "VideoButton", "Free coins", GameLook.Gold, size, menu.ShowRewardedVideo, () => Admanager.instance?.ShowRewardedAd()).Object;
        GameUi.Button(row, "ResetButton", "Reset progress", GameLook.Red, size, () => ShowPanel(canvas, "ResetPanel"));
        GameUi.Button(row, "QuitButton", "Quit", GameLook.Red, size, () => menu.ExitDialogue?.SetActive(true));
    }

    private static void BuildDialogs(UiCanvas canvas, BRX_MainMenu menu)
    {
        var dialog = new Vector2(560, 280);
        // The close action reads menu.HelpScreen when pressed, because the field is assigned only
        // once Modal has returned. The name "HelpScreen" must match the one the Help button passes
        // to ShowPanel.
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

        // No button in this scene opens this dialog or the next; the controller holds them, and OK
        // only hides them again.
        menu.RewardedPanel = GameUi.Modal(canvas, "RewardedPanel", "Menu bonus", "Thanks for watching: +50 bonus coins.", dialog,
            new UiButtonSpec("RewardedOkButton", "OK", GameLook.Green, () => menu.RewardedPanel?.SetActive(false))).Dialog;

        // The price of 50 is plain text here, on the Online card and in the online dialog, so a
        // new price means editing each.
        menu.ErrorPanel = GameUi.Modal(canvas, "ErrorPanel", "Not enough coins", "An online match costs 50 coins. Win campaign levels or watch a video to earn more.", dialog,
            new UiButtonSpec("ErrorOkButton", "OK", GameLook.Gold, () => menu.ErrorPanel?.SetActive(false))).Dialog;

        // Not stored on the controller, so its buttons close it by name. SandboxBtn then gets
        // false for army or true for navy, the same meaning the flag has for StartSandBox below.
        GameUi.Modal(canvas, "OnlinePanel", "Play online", "Choose your forces. The match costs 50 coins; the winner earns 10 coins and 20 experience.", dialog,
            new UiButtonSpec("OnlineArmyButton", "Army", GameUi.TeamA, () => HidePanel(canvas, "OnlinePanel"), () => menu.SandboxBtn(false)),
            new UiButtonSpec("OnlineNavyButton", "Navy", GameUi.TeamA, () => HidePanel(canvas, "OnlinePanel"), () => menu.SandboxBtn(true)),
            new UiButtonSpec("OnlineBackButton", "Back", GameUi.Slate, () => HidePanel(canvas, "OnlinePanel")));

        // Kept on the controller, as no button here opens it. Continue lists the tutorial call
        // ahead of StartSandBox.
        menu.ContinuePanelArmy = GameUi.Modal(canvas, "ContinuePanelArmy", "Online land battle", "You will be matched with another commander. Place your army within the 20-second turn.", dialog,
            new UiButtonSpec("ContinueArmyButton", "Continue", GameLook.Green, () => menu.LevelMultiPlayerTutorial(3), () => menu.StartSandBox(false)),
            new UiButtonSpec("ContinueArmyBackButton", "Back", GameUi.Slate, () => menu.ContinuePanelArmy?.SetActive(false))).Dialog;

        menu.ContinuePanelNavy = GameUi.Modal(canvas, "ContinuePanelNavy", "Online sea battle", "You will be matched with another commander. Place your fleet within the 20-second turn.", dialog,
            new UiButtonSpec("ContinueNavyButton", "Continue", GameLook.Green, () => menu.LevelMultiPlayerTutorial(3), () => menu.StartSandBox(true)),
            new UiButtonSpec("ContinueNavyBackButton", "Back", GameUi.Slate, () => menu.ContinuePanelNavy?.SetActive(false))).Dialog;

        // Back calls AIModeNotSelectFunction as well as hiding the dialog, unlike the other Back
        // buttons here, which only hide theirs.
        GameUi.Modal(canvas, "FreeModePanel", "Free mode", "Place both armies without coin or troop limits, then watch them fight.", dialog,
            new UiButtonSpec("FreeModeStartButton", "Start", GameLook.Green, () => menu.LevelMultiPlayerTutorial(2), menu.StartOffLineSandModeFunction),
            new UiButtonSpec("FreeModeBackButton", "Back", GameUi.Slate, menu.AIModeNotSelectFunction, () => HidePanel(canvas, "FreeModePanel")));

        // The footer button only opens this question; ResetSaveData is bound to the Reset button
        // here, so opening or cancelling the dialog leaves progress alone.
        GameUi.Modal(canvas, "ResetPanel", "Reset progress?", "Coins, experience, rank and unlocked levels go back to a new game. This cannot be undone.", dialog,
            new UiButtonSpec("ResetConfirmButton", "Reset", GameLook.Red, menu.ResetSaveData, () => HidePanel(canvas, "ResetPanel")),
            new UiButtonSpec("ResetCancelButton", "Cancel", GameUi.Slate, () => HidePanel(canvas, "ResetPanel")));

        SettingsPanel.Build(canvas);
    }

    /// <summary>
    /// The name must be exactly the one the dialog was made with: when Find gives null, the ?. does
    /// nothing, so a typo shows up as a dead button and not as an error.
    /// </summary>
    private static void ShowPanel(UiCanvas canvas, string name) => canvas.Transform.Find(name)?.Object.SetActive(true);

    private static void HidePanel(UiCanvas canvas, string name) => canvas.Transform.Find(name)?.Object.SetActive(false);
}
