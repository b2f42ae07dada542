/*
 * Builds the level selection as two complete level grids, land and naval, laid over the same spot,
 * with one loading panel shared by both. Build makes the LevelSelectionDecider first and hands it
 * the headers, pictures and controllers of both campaigns. Levels sizes a grid from the campaign's
 * level count and has LevelButton make each button, which calls back into that grid's own
 * BRX_LevelSelection. The loading panel comes last and is then given to both controllers.
 */
using System.Globalization;
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The level selection: a header naming the campaign, back at the top left, a grid of numbered
/// level buttons (closed ones greyed with a padlock) for the land and for the naval campaign, and
/// the loading panel with its bar. The number of levels comes from each campaign's data file.
/// </summary>
public sealed class LevelSelectionScene : SceneDefinition
{
    public const string LandCampaignFile = "Levels/LandCampaign";
    public const string NavalCampaignFile = "Levels/NavalCampaign";
    public const string PadlockSprite = "Sprites/UI/Padlock";
    public const string LandPicture = "Sprites/Modes/Land";
    public const string NavalPicture = "Sprites/Modes/Naval";

    private const int MostColumns = 6;
    private const int FewestColumns = 4;
    private const float GridHeight = 440f;
    private static readonly Vector2 GridSpacing = new(24, 24);
    private const float CellWidth = 150f;

    /// <summary>The least room kept between the level grid and the window's sides.</summary>
    private const float GridMargin = 24f;
    private const float TallestCell = 120f;

    public override string Name => nameof(Scenes.LevelSelection);

    /// <summary>
    /// The same two files that Levels counts from during Build; a further campaign would need its
    /// file in this list as well as a call to Levels.
    /// </summary>
    public override IEnumerable<string> Preload => [LandCampaignFile, NavalCampaignFile];

    public override void Build(SceneBuilder builder)
    {
        GameEngine engine = builder.Engine;
        // Made first, so it has shown the right campaign before either controller starts.
        LevelSelectionDecider decider = builder.Create<LevelSelectionDecider>("LevelSelectionDecider");
        builder.CreateObject("LevelSelectionAds").AddComponent<LevelSelectionAddManager>();

        UiCanvas canvas = GameUi.Canvas(engine, "LevelSelectionCanvas");
        UiImage background = UiBuilder.Image(canvas, "Background", GameUi.Background);
        background.Rect().Fill();
        background.RaycastTarget = false;
        // Drawn at alpha 16 of 255, so it stays a faint backdrop. It starts with the land picture;
        // the naval sprite is only handed to the decider.
        decider.BgImageSource = UiBuilder.Image(canvas, "BackgroundPicture", new Color(255, 255, 255, 16), engine.Resources.LoadSprite(LandPicture));
        decider.BgImageSource.Rect().Pin(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(560, 560));
        decider.BgImageSource.RaycastTarget = false;
        decider.NavalBg = engine.Resources.LoadSprite(NavalPicture);

        UiPanel bar = GameUi.Panel(canvas, "TopBar", Vector2.Zero, GameLook.Panel);
        GameUi.TopStrip(bar.Rect(), top: 0, height: 96, sideMargin: 0);
        bar.CornerRadius = 0;
        // Both headers are pinned to the same place in the bar, so only one may be active at a
        // time; the decider gets their objects for that.
        decider.ButtonArmy = Header(engine, bar, "LandHeader", "Land Campaign", LandPicture);
        decider.ButtonNavy = Header(engine, bar, "NavalHeader", "Naval Campaign", NavalPicture);

        UiText hint = GameUi.Label(canvas, "Hint", "Win a level to unlock the next one.", GameLook.BodySize, FontStyle.Regular, UiAlign.Top, Vector2.Zero, new Vector2(0, 26), GameLook.DimText);
        // Centred with the grid, so a taller window keeps them together in its middle.
        UiRect hintRect = hint.Rect();
        (hintRect.AnchorMin, hintRect.AnchorMax, hintRect.Pivot) = (new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f));
        hintRect.Position = new Vector2(0, 245);
        // The anchors span the window, so this width is an offset from it: -48 in a 1280 wide
        // window gives 1232.
        hintRect.Size = new Vector2(-2 * GridMargin, 26);
        hint.RaycastTarget = false;

        decider.Army = Levels(builder, canvas, "Land", LandCampaignFile);
        decider.Navy = Levels(builder, canvas, "Naval", NavalCampaignFile);
        // The active campaign is looked up at the click, not while building, so one button serves
        // both controllers.
        UiButton back = GameUi.Button(bar, "BackButton", "Back", GameUi.Slate, new Vector2(160, GameLook.ButtonHeight), () => ActiveController(decider)?.BackBtn());
        back.Rect().Pin(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(160, GameLook.ButtonHeight));
        UiButton observer = GameUi.Button(bar, "ObserverButton", "Observer", GameUi.Slate, new Vector2(180, GameLook.ButtonHeight),
            () => engine.Scenes.Load(nameof(Scenes.ObserverSelection)));
        observer.Rect().Pin(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(180, GameLook.ButtonHeight));

        // Made last, so the panel draws over everything and catches the pointer while a level loads.
        (SceneObject loading, UiImage fillBar, UiText levelText) = LoadingPanel(canvas);
        foreach (BRX_LevelSelection levels in new[] { decider.Army, decider.Navy })
        {
            levels.LoadingScreen = loading;
            levels.FillBar = fillBar;
            levels.LoadingLevelText = levelText;
        }
    }

    /// <summary>
    /// The controller sits on its grid, so a grid that is inactive, itself or through a parent,
    /// rules Navy out. Army is the fallback in every other case, without a check of its own state.
    /// </summary>
    private static BRX_LevelSelection? ActiveController(LevelSelectionDecider decider) =>
        decider.Navy is { Object.ActiveInHierarchy: true } ? decider.Navy : decider.Army;

    private static SceneObject Header(GameEngine engine, UiPanel bar, string name, string title, string picture)
    {
        UiRect header = UiBuilder.Box(bar, name);
        header.Pin(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(640, 80));
        UiImage icon = UiBuilder.Image(header, "Icon", Color.White, engine.Resources.LoadSprite(picture));
        icon.Rect().Pin(Vector2.Zero, new Vector2(96, 8), new Vector2(64, 64));
        icon.RaycastTarget = false;
        GameUi.Label(header, "Title", title, 44, FontStyle.Bold, UiAlign.Left, new Vector2(176, 2), new Vector2(440, 52)).RaycastTarget = false;
        GameUi.Label(header, "Subtitle", "Choose a level", GameLook.BodySize, FontStyle.Regular, UiAlign.Left, new Vector2(178, 52), new Vector2(440, 24), GameLook.DimText).RaycastTarget = false;
        return header.Object;
    }

    /// <summary>One campaign's controller on the grid that holds its level buttons.</summary>
    private static BRX_LevelSelection Levels(SceneBuilder builder, UiCanvas canvas, string campaign, string file)
    {
        GameEngine engine = builder.Engine;
        UiRect grid = UiBuilder.Box(canvas, campaign + "Levels");
        // As wide as the window less a margin; a narrow window gets narrower cells, not a grid off its edges.
        grid.AnchorMin = new Vector2(0, 0.5f);
        grid.AnchorMax = new Vector2(1, 0.5f);
        grid.Position = new Vector2(0, -12);
        grid.Size = new Vector2(-2 * GridMargin, GridHeight);
        // Placed on the grid object itself, so the controller is active only while its grid is;
        // ActiveController relies on this.
        BRX_LevelSelection levels = grid.AddComponent<BRX_LevelSelection>();
        levels.PreviousScene = Scenes.MainMenu;
        levels.NextScene = Scenes.PlayerSelection;
        levels.Locked = true;
        // A null count falls back to the default. This must be set before the layout below, which
        // takes its number of buttons from it.
        levels.PlayableLevels = BRX_LevelSelection.CountCampaignLevels(engine.Resources, file) ?? BRX_LevelSelection.DefaultPlayableLevels;

        int count = levels.PlayableLevels;
        int columns = ColumnsFor(count);
        // Rounds up: 15 levels in 5 columns give (15 + 4) / 5 = 3 rows, and 14 in 6 give 19 / 6 =
        // 3, the last one part filled.
        int rows = (count + columns - 1) / columns;
        // Shares out the height left after the gaps: 3 rows give (440 - 48) / 3 = 130.7, capped at
        // 120, and 4 rows give (440 - 72) / 4 = 92. With no levels rows is 0, the float division
        // gives infinity, and the cap still yields 120.
        float cellHeight = MathF.Min(TallestCell, (GridHeight - (rows - 1) * GridSpacing.Y) / rows);
        UiGridLayout layout = grid.AddComponent<UiGridLayout>();
        layout.Columns = columns;
        layout.CellSize = new Vector2(CellWidth, cellHeight);
        layout.Spacing = GridSpacing;
        layout.ChildAlign = UiAlign.Center;
        layout.ShrinkToFit = true;

        Sprite? padlock = engine.Resources.LoadSprite(PadlockSprite);
        for (int n = 1; n <= count; n++)
        {
            // Added in level order, so level n sits at index n - 1.
            levels.LevelButtons.Add(LevelButton(grid, campaign, n, cellHeight, padlock, levels));
        }
        return levels;
    }

    /// <summary>As many columns as fit, fewer when that fills every row (15 levels: three rows of five).</summary>
    private static int ColumnsFor(int count)
    {
        // Tries 6, 5, then 4: 12 levels take 6 columns, 15 take 5, 16 take 4. A count that none of
        // them divides, such as 14, uses 6 and leaves the last row short.
        for (int columns = MostColumns; columns >= FewestColumns; columns--)
        {
            if (count % columns == 0)
            {
                return columns;
            }
        }
        return MostColumns;
    }

    /// <summary>
    /// Stacks the number, caption, padlock and WON badge on one button. The padlock and badge start
    /// hidden and carry names defined by BRX_LevelSelection, so those constants tie the button to
    /// its controller. Levels count from 1.
    /// </summary>
    private static UiButton LevelButton(UiRect grid, string campaign, int level, float height, Sprite? padlock, BRX_LevelSelection levels)
    {
        string number = level.ToString(CultureInfo.InvariantCulture);
        // The action captures this method's own parameter. Capturing the loop counter of Levels
        // instead would leave all the buttons with its final value.
        UiButton button = GameUi.Button(grid, $"{campaign}LevelButton{number}", number, GameUi.Slate, new Vector2(CellWidth, height), () => levels.PlayLevel(level));
        UiImage face = button.GetComponent<UiImage>()!;
        face.BorderColor = GameLook.PanelBorder;
        face.BorderWidth = 1;

        // Relies on GameUi.Button naming its text child "Label"; a rename there would make this
        // throw while the scene is built.
        UiText label = button.Object.Transform.Find("Label")!.Object.GetComponent<UiText>()!;
        label.Size = MathF.Min(44f, height * 0.42f);
        label.Color = GameLook.Gold;
        label.Rect().Fill(8, 22, 8, 4);
        // Texts and pictures on the button let the pointer through, so a press anywhere on it
        // reaches the button.
        label.RaycastTarget = false;
        // The caption belongs to the number, so it goes with it when a closed level hides its number.
        UiText caption = UiBuilder.Text(label, "Caption", "LEVEL", GameLook.SmallSize, FontStyle.Bold, UiAlign.Center);
        // Measured from the label, whose top is inset by 22: -12 puts the caption 10 to 28 below
        // the button's top edge.
        GameUi.TopStrip(caption.Rect(), top: -12, height: 18, sideMargin: 0);
        caption.Color = GameLook.DimText;
        caption.RaycastTarget = false;

        UiImage lockPicture = UiBuilder.Image(button, BRX_LevelSelection.PadlockName, Color.White, padlock);
        float size = MathF.Min(48f, height * 0.5f);
        lockPicture.Rect().Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        lockPicture.RaycastTarget = false;
        lockPicture.Object.SetActive(false);

        UiPanel won = GameUi.Panel(button, BRX_LevelSelection.WonName, new Vector2(50, 22), GameLook.Green);
        won.Rect().Pin(Vector2.One, new Vector2(-6, -6), new Vector2(50, 22));
        won.CornerRadius = 5;
        won.BorderWidth = 0;
        won.RaycastTarget = false;
        UiText wonText = UiBuilder.Text(won, "WonText", "WON", GameLook.SmallSize, FontStyle.Bold, UiAlign.Center);
        wonText.Rect().Fill();
        wonText.RaycastTarget = false;
        won.Object.SetActive(false);
        return button;
    }

    private static (SceneObject Panel, UiImage FillBar, UiText LevelText) LoadingPanel(UiCanvas canvas)
    {
        UiImage backdrop = UiBuilder.Image(canvas, "LoadingScreen", new Color(0x0B, 0x0F, 0x15, 230));
        backdrop.Rect().Fill();
        UiPanel panel = GameUi.Panel(backdrop, "Panel", new Vector2(560, 236));
        panel.Rect().Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 236));
        UiText title = UiBuilder.Text(panel, "Title", "Loading", 32f, FontStyle.Bold, UiAlign.Top);
        GameUi.TopStrip(title.Rect(), top: 24, height: 44, sideMargin: 24);
        UiText level = UiBuilder.Text(panel, "LevelText", "Level 1", 22f, FontStyle.Bold, UiAlign.Top);
        GameUi.TopStrip(level.Rect(), top: 72, height: 30, sideMargin: 24);
        level.Color = GameLook.Gold;
        UiImage track = UiBuilder.Image(panel, "BarTrack", GameLook.Field);
        track.Rect().Pin(new Vector2(0.5f, 0), new Vector2(0, 122), new Vector2(460, 22));
        track.CornerRadius = 6;
        track.BorderColor = GameLook.PanelBorder;
        track.BorderWidth = 1;
        UiImage fill = UiBuilder.Image(track, "FillBar", GameLook.Gold);
        // Inset by 2 on each side so the track's border frames it, which makes a full bar 460 - 4
        // = 456 wide.
        fill.Rect().Fill(2, 2, 2, 2);
        fill.CornerRadius = 5;
        fill.Fill = ImageFillMode.Horizontal;
        fill.FillAmount = 0f;
        UiText note = UiBuilder.Text(panel, "Note", "Preparing the battlefield…", GameLook.BodySize, FontStyle.Regular, UiAlign.Top);
        GameUi.TopStrip(note.Rect(), top: 166, height: 26, sideMargin: 24);
        note.Color = GameLook.DimText;
        // Hidden as a whole through its backdrop: the children keep their own active state, so
        // switching on the returned object shows all of it.
        backdrop.Object.SetActive(false);
        return (backdrop.Object, fill, level);
    }
}
