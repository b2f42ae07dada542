/*
 * Builds the mission interface of a battle in code and leaves the references to it on the mission
 * controller. CreateController makes that controller; Build then needs it, because the buttons
 * bind to its methods and the panels are stored in its Game_Elements, SFX_Elements and reward
 * fields. The private builders make one part apiece, sharing Card, ButtonRow, BattleSection and
 * CoinLine for the result cards. Panels are built once, hidden, and later shown by activating
 * their objects. Creation order matters twice: later panels draw over earlier ones, and some
 * button actions look up panels that are made after the button.
 */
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

    /// <summary>
    /// Shared by the card, its battle section and its button row, so they agree on the width. Of
    /// the 560 in height, the content of the victory card uses the part down to 466, which leaves
    /// 94 for the buttons and their 24 margin.
    /// </summary>
    private static readonly Vector2 ResultSize = new(680, 560);

    /// <summary>The mission controller on an object tagged "GameController", going back to the menu and on to the placement screen.</summary>
    public static BRX_GameController CreateController(SceneBuilder builder)
    {
        // The tag comes from GameManager's constant, so a lookup through that constant keeps
        // finding this object if the tag's text is changed.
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
        // The top bar and the panels are registered through this object, so the controller must
        // already have its Game_Elements when Build is called.
        Game_Dialogues ui = controller.Game_Elements;

        (ui.Timer, ui.Timer_txt) = Timer(canvas);
        ui.InstructionText = Instruction(canvas);
        // The sounds need the canvas too, because the countdown warning that goes with them is a
        // panel drawn on it.
        controller.SFX_Elements = Sounds(builder, canvas);
        // Pausing takes two actions: the controller stops the game and the lambda shows the menu.
        // The lambda reads ui.PauseMenu when the button is clicked; the menu is made further down,
        // so a value taken here would still be null.
        UiButton pause = GameUi.Button(canvas, "PauseButton", "Pause", GameUi.Slate, new Vector2(130, GameLook.ButtonHeight), controller.PauseGame, () => ui.PauseMenu?.SetActive(true));
        // Offsets run from the anchor to the matching point of the rectangle, here top centre. The
        // button covers 145 to 15 left of the middle and the clock 15 to 165 right of it, so
        // widening either one eats into the gap of 30.
        pause.Rect().Pin(new Vector2(0.5f, 0), new Vector2(-80, 14), new Vector2(130, GameLook.ButtonHeight));

        // The panels are made after the top bar so they draw over it and catch the pointer.
        ui.PauseMenu = PauseMenu(canvas, controller);
        // Help and the exit dialog open from the pause menu while it stays visible, so they have
        // to be created after it to appear on top.
        ui.HelpScreen = HelpScreen(canvas);
        ui.GameExit = ExitDialog(canvas, controller);
        LevelComplete(engine, canvas, controller);
        FinalComplete(engine, canvas, controller);
        LevelFailed(canvas, controller);
        ui.LoadingScreen = LoadingScreen(canvas);
        // Built after the pause menu for the same reason: its Settings button opens this panel on
        // the same canvas without closing the menu.
        SettingsPanel.Build(canvas);
        // The component sits on the canvas and gets the controller by hand, since it is made here
        // and not by CreateController.
        canvas.AddComponent<PauseOnEscape>().Controller = controller;
        return canvas;
    }

    /// <summary>
    /// Makes the level clock and returns both its panel, which is switched on and off, and its
    /// text, which takes the time. The panel starts hidden, so setting the text alone shows
    /// nothing.
    /// </summary>
    private static (SceneObject Panel, UiText Text) Timer(UiCanvas canvas)
    {
        UiPanel panel = GameUi.Panel(canvas, "Timer", new Vector2(150, GameLook.ButtonHeight), GameLook.Field);
        panel.Rect().Pin(new Vector2(0.5f, 0), new Vector2(90, 14), new Vector2(150, GameLook.ButtonHeight));
        // The clock ignores the pointer, as does its text below, so a click on it goes through to
        // whatever lies behind.
        panel.RaycastTarget = false;
        UiText text = UiBuilder.Text(panel, "Timer_txt", "00:00", 28, FontStyle.Bold, UiAlign.Center);
        text.Rect().Fill();
        text.RaycastTarget = false;
        panel.Object.SetActive(false);
        return (panel.Object, text);
    }

    /// <summary>
    /// Makes the objective line under the top bar. Unlike the clock it stays active, and it is
    /// shown or cleared through its text. The margins of 200 leave 880 for the text in a window
    /// 1280 wide and 560 in one 960 wide, hence the wrapping.
    /// </summary>
    private static UiText Instruction(UiCanvas canvas)
    {
        UiText text = UiBuilder.Text(canvas, "InstructionText", string.Empty, 22, FontStyle.Bold, UiAlign.Top);
        GameUi.TopStrip(text.Rect(), top: 96, height: 34, sideMargin: 200);
        text.Shadow = true;
        text.Wrap = true;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Gathers the level's sounds for the controller: the object named for sound effects, the two
    /// result clips, the music loop and the warning shown when time runs short.
    /// </summary>
    private static SFX_Objects Sounds(SceneBuilder builder, UiCanvas canvas)
    {
        GameEngine engine = builder.Engine;
        // Looked up by name first, so a scene that already has this object keeps it and does not
        // get a second one under the same name.
        if (engine.FindByName(BRX_GameController.SfxControllerName) is null)
        {
            builder.CreateObject(BRX_GameController.SfxControllerName);
        }
        var sounds = new SFX_Objects
        {
            LevelCompleteSFX = engine.Resources.LoadAudioClip(CompleteSound),
            LevelFailedSFX = engine.Resources.LoadAudioClip(FailedSound),
        };
        // The pattern fails on null, so without the music clip no BattleMusic object is made and
        // BGMusicLoops keeps its default; the rest of the level's sounds are set up as usual.
        if (engine.Resources.LoadAudioClip(MusicLoop) is AudioClip music)
        {
            SceneObject loop = builder.CreateObject("BattleMusic");
            AudioSource source = loop.AddComponent<AudioSource>();
            source.Clip = music;
            source.Loop = true;
            // Puts the loop on the music channel, apart from the effects, so it follows whatever
            // volume that channel has; the 0.35 below is this source's own level.
            source.Channel = AudioChannel.Music;
            source.Volume = 0.35f;
            source.PlayOnStart = true;
            // The list takes the scene object and not the audio source, so the object has to carry
            // everything needed to play.
            sounds.BGMusicLoops = [loop];
        }

        UiPanel warning = GameUi.Panel(canvas, "CountDown", new Vector2(230, 40), GameLook.Field);
        warning.BorderColor = GameLook.Red;
        // Centred under the clock, which has the same horizontal offset of 90. The objective line
        // ends at 96 + 34 = 130, so starting at 140 leaves 10 between them.
        warning.Rect().Pin(new Vector2(0.5f, 0), new Vector2(90, 140), new Vector2(230, 40));
        warning.RaycastTarget = false;
        UiText text = UiBuilder.Text(warning, "CountDownText", "Time is running out!", GameLook.BodySize, FontStyle.Bold, UiAlign.Center);
        text.Rect().Fill();
        text.Color = GameLook.Red;
        text.RaycastTarget = false;
        warning.Object.SetActive(false);
        // The controller gets the panel's object, so showing the warning means activating it; the
        // text inside is fixed.
        sounds.CountDown = warning.Object;
        return sounds;
    }

    /// <summary>A dim backdrop over the whole screen with a centred card and its headline; hidden.</summary>
    private static (SceneObject Backdrop, UiPanel Card) Card(UiCanvas canvas, string name, string headline, Color headlineColor, string subtitle, Vector2 size, int subtitleLines = 1)
    {
        // The card is a child of the backdrop, so switching the backdrop on or off takes the card
        // with it. Callers store the backdrop as the panel to show and put their content into the
        // card.
        UiImage backdrop = UiBuilder.Image(canvas, name, GameUi.Backdrop);
        backdrop.Rect().Fill();
        UiPanel card = GameUi.Panel(backdrop, "Card", size);
        card.Rect().Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        UiText title = UiBuilder.Text(card, "Headline", headline, GameLook.TitleSize, FontStyle.Bold, UiAlign.Top);
        GameUi.TopStrip(title.Rect(), top: 22, height: 60, sideMargin: 24);
        title.Color = headlineColor;
        UiText sub = UiBuilder.Text(card, "Subtitle", subtitle, GameLook.BodySize, FontStyle.Regular, UiAlign.Top);
        // The headline ends at 22 + 60 = 82 and the subtitle starts at 84. At 26 a line it ends at
        // 110 with one line and at 136 with two, and the content a caller places below has to
        // start no higher than that.
        GameUi.TopStrip(sub.Rect(), top: 84, height: 26 * subtitleLines, sideMargin: 24);
        sub.Color = GameLook.DimText;
        sub.Wrap = true;
        backdrop.Object.SetActive(false);
        return (backdrop.Object, card);
    }

    /// <summary>A row of buttons along the bottom of a card; returns them in order.</summary>
    private static UiButton[] ButtonRow(UiPanel card, Vector2 cardSize, params UiButtonSpec[] buttons)
    {
        UiRect row = UiBuilder.Box(card, "Buttons");
        // Leaves 24 free at the bottom and on both sides; the 48 here and in the width calculation
        // below are those two side margins.
        row.Pin(new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(cardSize.X - 48, GameLook.ButtonHeight));
        UiHorizontalLayout layout = row.AddComponent<UiHorizontalLayout>();
        layout.Spacing = 16;
        layout.ChildAlign = UiAlign.Center;
        // Shares the row among the buttons but stops at 180. On a 680 card three buttons could
        // have (680 - 48 - 32) / 3 = 200 and get 180; four would get (680 - 48 - 48) / 4 = 146.
        // The 16 must match the layout's Spacing, and Math.Max keeps the divisor from being zero
        // for an empty row.
        float width = MathF.Min(180f, (cardSize.X - 48 - 16 * (buttons.Length - 1)) / Math.Max(1, buttons.Length));
        // Select is lazy, so ToArray is what actually creates the buttons, once and in the given
        // order. Without it a caller that ignores the result would get no buttons, and one that
        // reads it twice would get two sets.
        return buttons.Select(b => GameUi.Button(row, b.Name, b.Label, b.Color, new Vector2(width, GameLook.ButtonHeight), b.Actions)).ToArray();
    }

    /// <summary>
    /// Builds the victory card: the battle's figures on top, then coins and experience on the left,
    /// rank and promotion on the right. Texts go partly to the controller and partly to the card's
    /// BattleReport.
    /// </summary>
    private static void LevelComplete(GameEngine engine, UiCanvas canvas, BRX_GameController controller)
    {
        (SceneObject panel, UiPanel card) = Card(canvas, "LevelComplete", "VICTORY", GameLook.Gold, "Level complete: the next level is open.", ResultSize);
        controller.Game_Elements.LevelComplete = panel;
        BattleReport report = BattleSection(card, ResultSize, top: 120);

        float width = ResultSize.X - 40;
        UiPanel rewards = GameUi.Panel(card, "Rewards", new Vector2(width, 240), GameLook.Field);
        // The battle section starts at 120 and is 96 high, so it ends at 216; this panel follows
        // after a gap of 10 and ends at 466.
        rewards.Rect().Pin(new Vector2(0.5f, 0), new Vector2(0, 226), new Vector2(width, 240));
        GameUi.Label(rewards, "RewardsTitle", "REWARDS", GameLook.SmallSize, FontStyle.Bold, UiAlign.Left, new Vector2(20, 12), new Vector2(200, 20), GameLook.DimText);
        report.LevelCoins = CoinLine(engine, rewards, "LevelReward", "Level reward", 38, GameLook.BodySize);
        // The controller and the report hold the same text here, so whichever writes last decides
        // what is shown.
        controller.CoinsReward = report.LevelCoins;
        report.BonusCoins = CoinLine(engine, rewards, "SurvivorsBonus", "Survivors' bonus", 70, GameLook.BodySize);
        UiImage rule = UiBuilder.Image(rewards, "Rule", GameLook.PanelBorder);
        // Drawn between the two parts and their sum. It runs from 20 to 320, the right edge where
        // the coin amounts and the experience figure end as well.
        rule.Rect().Pin(Vector2.Zero, new Vector2(20, 104), new Vector2(300, 1));
        report.TotalCoins = CoinLine(engine, rewards, "TotalCoins", "Coins earned", 112, 30);
        GameUi.Label(rewards, "XpLabel", "Experience", GameLook.BodySize, FontStyle.Regular, UiAlign.Left, new Vector2(20, 170), new Vector2(170, 30), GameLook.DimText);
        controller.XPReward = GameUi.Label(rewards, "XPReward", "0", 26, FontStyle.Bold, UiAlign.Right, new Vector2(190, 166), new Vector2(130, 36));

        GameUi.Label(rewards, "RankCaption", "RANK", GameLook.SmallSize, FontStyle.Bold, UiAlign.Left, new Vector2(350, 12), new Vector2(200, 20), GameLook.DimText);
        UiImage badge = UiBuilder.Image(rewards, "RankIcon", Color.White);
        badge.Rect().Pin(Vector2.Zero, new Vector2(350, 40), new Vector2(56, 56));
        badge.RaycastTarget = false;
        controller.RankIcon = badge;
        // The right column ends at 626 in a panel 640 wide: 416 + (640 - 430) here, and 350 + (640
        // - 364) for the promotion text. A change of one starting point needs the same change in
        // the number subtracted.
        controller.RankName = GameUi.Label(rewards, "RankName", string.Empty, 20, FontStyle.Bold, UiAlign.Left, new Vector2(416, 46), new Vector2(width - 430, 44));
        controller.RankName.Wrap = true;
        report.Promotion = GameUi.Label(rewards, "Promotion", string.Empty, 24, FontStyle.Bold, UiAlign.Left, new Vector2(350, 112), new Vector2(width - 364, 64), GameLook.Gold);
        report.Promotion.Wrap = true;

        UiButton[] buttons = ButtonRow(card, ResultSize,
            new UiButtonSpec("MenuButton", "Menu", GameUi.Slate, controller.MainMenu),
            new UiButtonSpec("RetryButton", "Retry", GameUi.Slate, controller.RetryLevel),
            new UiButtonSpec("NextButton", "Next level", GameLook.Green, controller.NextLevel));
        // The indexes follow the order of the specs above, so a button inserted before Next level
        // shifts them. Retry at index 1 is not handed over.
        controller.MenuButtonObject = buttons[0].Object;
        controller.NextButtonObject = buttons[2].Object;
    }

    /// <summary>
    /// The battle's account under a result card's headline: kills and losses of the player's army
    /// and the enemy's, and the battle's time. Returns the card's report, which fills it when shown.
    /// </summary>
    private static BattleReport BattleSection(UiPanel card, Vector2 cardSize, float top)
    {
        // The report is a component of the card itself, so it lives and is shown with it. This
        // method sets the kills, losses and time texts; the coin and promotion texts are left to
        // the callers that have them.
        BattleReport report = card.AddComponent<BattleReport>();
        float width = cardSize.X - 40;
        UiPanel battle = GameUi.Panel(card, "Battle", new Vector2(width, 96), GameLook.Field);
        battle.Rect().Pin(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(width, 96));
        // Headings and figures share their left edge and width, 190 and 90 for kills, 300 and 90
        // for losses, and are right-aligned, so the numbers line up under their headings. Move a
        // heading and its two figures together.
        GameUi.Label(battle, "KillsCaption", "KILLS", GameLook.SmallSize, FontStyle.Bold, UiAlign.Right, new Vector2(190, 8), new Vector2(90, 20), GameLook.DimText);
        GameUi.Label(battle, "LossesCaption", "LOSSES", GameLook.SmallSize, FontStyle.Bold, UiAlign.Right, new Vector2(300, 8), new Vector2(90, 20), GameLook.DimText);
        GameUi.Label(battle, "TimeCaption", "BATTLE TIME", GameLook.SmallSize, FontStyle.Bold, UiAlign.Right, new Vector2(width - 200, 8), new Vector2(180, 20), GameLook.DimText);
        GameUi.Label(battle, "PlayerArmy", "Your army", 20, FontStyle.Bold, UiAlign.Left, new Vector2(20, 32), new Vector2(170, 28), GameUi.TeamA);
        GameUi.Label(battle, "EnemyArmy", "Enemy", 20, FontStyle.Bold, UiAlign.Left, new Vector2(20, 62), new Vector2(170, 28), GameUi.TeamB);
        // The figures start as a dash, which stays visible until the report fills them in.
        report.PlayerKills = GameUi.Label(battle, "PlayerKills", "-", 20, FontStyle.Bold, UiAlign.Right, new Vector2(190, 32), new Vector2(90, 28));
        report.PlayerLosses = GameUi.Label(battle, "PlayerLosses", "-", 20, FontStyle.Bold, UiAlign.Right, new Vector2(300, 32), new Vector2(90, 28));
        report.EnemyKills = GameUi.Label(battle, "EnemyKills", "-", 20, FontStyle.Bold, UiAlign.Right, new Vector2(190, 62), new Vector2(90, 28));
        report.EnemyLosses = GameUi.Label(battle, "EnemyLosses", "-", 20, FontStyle.Bold, UiAlign.Right, new Vector2(300, 62), new Vector2(90, 28));
        report.Time = GameUi.Label(battle, "BattleTime", "-", 34, FontStyle.Bold, UiAlign.Right, new Vector2(width - 200, 36), new Vector2(180, 44));
        return report;
    }

    /// <summary>A line of the coin account: its label on the left, the coin icon and the amount in gold on the right.</summary>
    private static UiText CoinLine(GameEngine engine, UiPanel parent, string name, string label, float y, float size)
    {
        // The label keeps the body size whatever the size of the amount; a larger size makes it
        // bold and its row taller, which is how the total stands out from the parts above it.
        GameUi.Label(parent, name + "Label", label, GameLook.BodySize, size > GameLook.BodySize ? FontStyle.Bold : FontStyle.Regular, UiAlign.Left, new Vector2(20, y + 2), new Vector2(170, size + 10), GameLook.DimText);
        UiImage coin = UiBuilder.Image(parent, name + "Coin", Color.White, engine.Resources.LoadSprite(GameUi.CoinIcon));
        float icon = size + 4;
        coin.Rect().Pin(Vector2.Zero, new Vector2(196, y + 2), new Vector2(icon, icon));
        coin.RaycastTarget = false;
        // The icon's width is added to the left edge and taken off the width, so amounts of
        // different sizes end at the same place. With size 30 the icon is 34 wide, the text starts
        // at 234 and is 86 wide, ending at 320, as it does at the body size.
        return GameUi.Label(parent, name, "0", size, FontStyle.Bold, UiAlign.Right, new Vector2(200 + icon, y), new Vector2(120 - icon, size + 12), GameLook.Gold);
    }

    /// <summary>
    /// Builds the card for the end of a campaign. It resembles the victory card but has no
    /// experience or rank, and its menu button and level list button go to controller fields of
    /// their own.
    /// </summary>
    private static void FinalComplete(GameEngine engine, UiCanvas canvas, BRX_GameController controller)
    {
        Vector2 size = new(680, 520);
        (SceneObject panel, UiPanel card) = Card(canvas, "FinalComplete", "CAMPAIGN WON", GameLook.Gold,
            "You have won the last level of this campaign. Your rewards are in your inventory.", size, subtitleLines: 2);
        controller.Game_Elements.FinalComplete = panel;
        // The subtitle takes two lines here.
        BattleReport report = BattleSection(card, size, top: 136);
        UiPanel coins = GameUi.Panel(card, "Rewards", new Vector2(size.X - 40, 136), GameLook.Field);
        // The battle section ends at 136 + 96 = 232, this panel runs from 242 to 378, and the note
        // below starts at 388. A third subtitle line would push down all three.
        coins.Rect().Pin(new Vector2(0.5f, 0), new Vector2(0, 242), new Vector2(size.X - 40, 136));
        // The coin texts here go to this card's report alone; controller.CoinsReward is not
        // reassigned and keeps the text of the victory card.
        report.LevelCoins = CoinLine(engine, coins, "LevelReward", "Level reward", 10, GameLook.BodySize);
        report.BonusCoins = CoinLine(engine, coins, "SurvivorsBonus", "Survivors' bonus", 40, GameLook.BodySize);
        report.TotalCoins = CoinLine(engine, coins, "TotalCoins", "Coins earned", 78, 30);
        report.Promotion = GameUi.Label(coins, "Promotion", string.Empty, 24, FontStyle.Bold, UiAlign.Left, new Vector2(350, 12), new Vector2(size.X - 404, 64), GameLook.Gold);
        report.Promotion.Wrap = true;
        UiText note = UiBuilder.Text(card, "Note", "Replay any level from the level list for a better time.", GameLook.BodySize, FontStyle.Regular, UiAlign.Top);
        GameUi.TopStrip(note.Rect(), top: 388, height: 28, sideMargin: 40);
        note.Wrap = true;
        UiButton[] buttons = ButtonRow(card, size,
            new UiButtonSpec("MenuButton1", "Menu", GameUi.Slate, controller.MainMenu),
            new UiButtonSpec("MoreLevelsButton", "Level list", GameLook.Green, controller.NextLevel));
        // Both buttons are handed over, in the order of the specs. The level list button runs the
        // same NextLevel as the Next level button of the victory card; the label is what differs.
        controller.MenuButton1Object = buttons[0].Object;
        controller.MoreLevels = buttons[1].Object;
    }

    /// <summary>
    /// Builds the defeat card with the battle's figures and a panel for the reason of the defeat.
    /// No coin texts are made, so those fields of its report stay unset.
    /// </summary>
    private static void LevelFailed(UiCanvas canvas, BRX_GameController controller)
    {
        Vector2 size = new(680, 470);
        (SceneObject panel, UiPanel card) = Card(canvas, "LevelFailed", "DEFEAT", GameLook.Red, "Your army has fallen. Try another plan.", size);
        Game_Dialogues ui = controller.Game_Elements;
        ui.LevelFailed = panel;
        // The returned report is not needed here, since the component stays on the card with its
        // texts already set.
        BattleSection(card, size, top: 120);

        UiPanel reason = GameUi.Panel(card, "ReasonObject", new Vector2(size.X - 40, 110), GameLook.Field);
        reason.Rect().Pin(new Vector2(0.5f, 0), new Vector2(0, 226), new Vector2(size.X - 40, 110));
        UiImage logo = UiBuilder.Image(reason, "GameOverLogo", Color.White);
        logo.Rect().Pin(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(72, 72));
        logo.RaycastTarget = false;
        UiText text = GameUi.Label(reason, "GameOverText", string.Empty, 20, FontStyle.Bold, UiAlign.Left, new Vector2(108, 14), new Vector2(size.X - 168, 82));
        text.Wrap = true;
        // The reason starts hidden inside the card. Showing the card does not reveal it; its own
        // object has to be activated once the logo and text are set.
        reason.Object.SetActive(false);
        ui.ReasonObject = reason.Object;
        ui.GameOverLogo = logo;
        ui.GameOverText = text;

        ButtonRow(card, size,
            new UiButtonSpec("MenuButton", "Menu", GameUi.Slate, controller.MainMenu),
            new UiButtonSpec("RetryButton", "Retry", GameLook.Green, controller.RetryLevel));
    }

    /// <summary>
    /// Builds the pause menu and returns its backdrop, which Build stores for the pause button to
    /// open.
    /// </summary>
    private static SceneObject PauseMenu(UiCanvas canvas, BRX_GameController controller)
    {
        Vector2 size = new(520, 464);
        (SceneObject panel, UiPanel card) = Card(canvas, "PauseMenu", "PAUSED", GameLook.Text, "The battle waits for you.", size);
        UiRect column = UiBuilder.Box(card, "Choices");
        // The height is counted for five buttons and four gaps of 12, so a sixth button needs both
        // counts and the card's height changed. Starting at 126 in a card of 464, the column fits
        // with buttons up to 58 high.
        column.Pin(new Vector2(0.5f, 0), new Vector2(0, 126), new Vector2(300, 5 * GameLook.ButtonHeight + 4 * 12));
        UiVerticalLayout layout = column.AddComponent<UiVerticalLayout>();
        layout.Spacing = 12;
        layout.ChildAlign = UiAlign.Center;
        Vector2 button = new(300, GameLook.ButtonHeight);
        Game_Dialogues ui = controller.Game_Elements;
        // The counterpart of the pause button: one action hides the menu, the other lets the
        // controller resume.
        GameUi.Button(column, "ResumeButton", "Resume", GameLook.Green, button, () => panel.SetActive(false), controller.ResumeGame);
        // Help and the exit dialog do not exist yet when this menu is built, so their buttons look
        // them up on ui at the click.
        GameUi.Button(column, "HelpButton", "Help", GameUi.Slate, button, () => ui.HelpScreen?.SetActive(true));
        GameUi.Button(column, "SettingsButton", "Settings", GameUi.Slate, button, () => SettingsPanel.Open(canvas));
        GameUi.Button(column, "RestartButton", "Restart level", GameUi.Slate, button, controller.RetryLevel);
        // This opens the confirmation and leaves the battle running as paused; the way to the main
        // menu is the dialog's own Leave button.
        GameUi.Button(column, "QuitButton", "Leave battle", GameLook.Red, button, () => ui.GameExit?.SetActive(true));
        return panel;
    }

    /// <summary>
    /// Builds the help dialog. The key descriptions are taken from ObserverRigs, so the text
    /// follows changes made there.
    /// </summary>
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
        // The closing action needs the dialog, which exists after Modal returns, so it is added to
        // the button afterwards. The inactive are searched too, so the button is found even while
        // the dialog is hidden.
        dialog.GetComponentInChildren<UiButton>(includeInactive: true)!.Bindings.Add(() => dialog.SetActive(false));
        return dialog;
    }

    /// <summary>
    /// Builds the confirmation for leaving. Leave gets its action in the spec because it needs the
    /// controller alone, while Stay has to wait for the dialog to exist.
    /// </summary>
    private static SceneObject ExitDialog(UiCanvas canvas, BRX_GameController controller)
    {
        (SceneObject dialog, _) = GameUi.Modal(canvas, "GameExit", "Leave the battle?", "The level counts as not played; your army is lost.",
            new Vector2(560, 260),
            new UiButtonSpec("StayButton", "Stay", GameUi.Slate),
            new UiButtonSpec("LeaveButton", "Leave", GameLook.Red, controller.MainMenu));
        // Binds closing to the first button the search finds, so Stay must remain the first spec;
        // with the order reversed, Leave would get this action and Stay would do nothing.
        dialog.GetComponentInChildren<UiButton>(includeInactive: true)!.Bindings.Add(() => dialog.SetActive(false));
        return dialog;
    }

    /// <summary>
    /// Builds a plain loading notice without a progress bar. It covers the whole canvas and is
    /// returned hidden, to be activated when a scene change begins.
    /// </summary>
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
