using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The placement screen: counters along the top, the unit picker on the left (category drop-down
/// or the fleet, the add/remove switch, the unit buttons), the two grids in the middle, clear, team
/// and Go buttons below, the pop-up line over the board and the loading panel over everything.
/// Its data (catalogue documents, troop limits, enemy armies, the ships) is read from data/.
/// </summary>
public sealed class PlacementScene : SceneDefinition
{
    public const string SoldiersDocument = "Database/Soldiers";
    public const string ZombiesDocument = "Database/Zombies";
    public const string CommandosDocument = "Database/Commandos";
    public const string ShipsDocument = "Database/Ships";
    public const string LandCampaign = "Levels/LandCampaign";
    public const string NavalCampaign = "Levels/NavalCampaign";

    public const int GridRows = 8;
    public const int GridColumns = 12;

    private static readonly Color NavalBackground = Color.FromHex("#0F2230");
    private static readonly Color CellFace = Color.FromHex("#12171F");

    /// <summary>The room kept free along the bottom of the window for the banner strip.</summary>
    private const float BannerRoom = 74f;

    /// <summary>The room of the row of buttons under the board, banner included.</summary>
    private const float BottomBarRoom = BannerRoom + GameLook.ButtonHeight;

    /// <summary>A unit card of the picker: three fit across it.</summary>
    private static readonly Vector2 CardSize = new(104, 132);

    /// <summary>
    /// In a window narrower than 16:9 the picker and its cards are a little wider, so a long unit
    /// name still fits its card at the smallest readable size; the board gives up the room.
    /// </summary>
    private static readonly Vector2 NarrowCardSize = new(116, 132);

    private const float PickerWidth = 336f;
    private const float NarrowPickerWidth = PickerWidth + 3 * 12;

    /// <summary>Where the board (and the row of buttons under it) starts: right of the picker.</summary>
    private static float BoardLeft(bool narrow) => 16 + (narrow ? NarrowPickerWidth : PickerWidth) + 16;

    public override string Name => nameof(Scenes.PlayerSelection);

    public override IEnumerable<string> Preload => [SoldiersDocument, ZombiesDocument, CommandosDocument, LandCampaign, NavalCampaign];

    public override void Build(SceneBuilder builder)
    {
        GameEngine engine = builder.Engine;
        GameManager game = GameManager.Instance;
        bool naval = game.NavalMode;

        UiCanvas canvas = GameUi.Canvas(engine, "PlacementCanvas");
        UiImage background = UiBuilder.Image(canvas, "Background", naval ? NavalBackground : GameUi.Background);
        background.Rect().Fill();
        background.RaycastTarget = false;

        BattlePlacement board = builder.Create<BattlePlacement>("BattlePlacement");
        board.Rows = GridRows;
        board.Columns = GridColumns;
        board.NextScene = Scenes.GamePlay;
        board.PreviousScene = Scenes.MainMenu;
        board.BGImageSource = background;
        board.SoldiersData = engine.Resources.LoadText(SoldiersDocument);
        board.ZombieData = engine.Resources.LoadText(ZombiesDocument);
        board.CommandoData = engine.Resources.LoadText(CommandosDocument);
        builder.Create<CarrierScript>("Carrier");

        UiRect templates = UiBuilder.Box(canvas, "Templates");
        templates.Pin(Vector2.Zero, Vector2.Zero, new Vector2(100, 132));
        BuildTemplates(engine, templates, board);

        BuildTopBar(engine, canvas, board, game);
        BuildBoard(canvas, board);
        BuildPicker(engine, canvas, board, naval);
        BuildBottomBar(canvas, board);
        BuildStatsPanel(canvas);
        UiButton layouts = LayoutDialog.Build(canvas, board);
        FitTopBar(canvas, layouts);
        // The online views lie under the loading panel, the reconnect panel over it.
        OnlinePlacementUi.Build(builder, canvas, board);
        FitOnlineViews(canvas);
        BuildLoadingPanel(canvas, board, naval);
        ReadCampaigns(engine, builder, board, naval);
        OnlinePlacementUi.BuildReconnectPanel(canvas, board);
        templates.Object.SetActive(false);
        // A new player meets the instructions of the chosen mode here, the first time only.
        TutorialOverlay.Build(builder, canvas);
    }

    private static void BuildTopBar(GameEngine engine, UiCanvas canvas, BattlePlacement board, GameManager game)
    {
        UiPanel bar = GameUi.Panel(canvas, "TopBar", Vector2.Zero, GameLook.Panel);
        GameUi.TopStrip(bar.Rect(), top: 0, height: 76, sideMargin: 0);
        bar.CornerRadius = 0;

        UiButton back = GameUi.Button(bar, "BackButton", "Back", GameUi.Slate, new Vector2(120, GameLook.ButtonHeight), board.BackButton);
        back.Rect().Pin(Vector2.Zero, new Vector2(16, 12), new Vector2(120, GameLook.ButtonHeight));

        string mode = game.Sandbox ? (game.NavalMode ? "Online: Navy" : "Online: Army")
            : game.AIMode ? "Free Mode"
            : game.NavalMode ? "Naval Campaign" : "Land Campaign";
        GameUi.Label(bar, "ModeTitle", mode, 26, FontStyle.Bold, UiAlign.Left, new Vector2(156, 8), new Vector2(300, 34));
        if (!game.AIMode)
        {
            board.Level_Text = GameUi.Label(bar, "LevelText", "Level", GameLook.BodySize, FontStyle.Regular, UiAlign.Left, new Vector2(158, 44), new Vector2(300, 24), GameLook.DimText);
        }

        (_, board.RankIcon, board.RankName, board.XPBar) = GameUi.RankBox(bar, new Vector2(-16, 10), barWidth: 256);
        board.CoinsText = GameUi.CoinBox(bar, new Vector2(-362, 10));
        board.CoinsText.ShrinkToFit = true;

        UiPanel troops = GameUi.Panel(bar, "TroopBox", new Vector2(200, 56), GameLook.Field);
        troops.Rect().Pin(new Vector2(1, 0), new Vector2(-568, 10), new Vector2(200, 56));
        GameUi.Label(troops, "TroopLabel", "TROOPS", GameLook.SmallSize, FontStyle.Bold, UiAlign.Left, new Vector2(12, 6), new Vector2(80, 20), GameLook.DimText);
        board.GridText = GameUi.Label(troops, "GridText", "0 / 0", 28, FontStyle.Bold, UiAlign.Right, new Vector2(70, 8), new Vector2(118, 40));
    }

    /// <summary>
    /// A window narrower than 16:9 has no room for the counters at their full width: the troop, coin
    /// and rank boxes close up and the mode's title and the Layouts button move left to meet them.
    /// </summary>
    private static void FitTopBar(UiCanvas canvas, UiButton layouts)
    {
        Transform bar = canvas.Transform.Find("TopBar")!;
        UiRect Part(string path) => bar.Find(path)!.Object.GetComponent<UiRect>()!;
        UiRect rank = Part("RankBox"), rankName = Part("RankBox/RankName"), xp = Part("RankBox/XpTrack");
        UiRect coins = Part("CoinBox"), coinText = Part("CoinBox/CoinText");
        UiRect troops = Part("TroopBox"), troopText = Part("TroopBox/GridText");
        UiRect title = Part("ModeTitle");
        UiRect? level = bar.Find("LevelText")?.Object.GetComponent<UiRect>();
        rankName.GetComponent<UiText>()!.ShrinkToFit = true;
        title.GetComponent<UiText>()!.ShrinkToFit = true;
        troopText.GetComponent<UiText>()!.ShrinkToFit = true;

        UiRect back = Part("BackButton");
        UiRect row = canvas.Transform.Find("BottomButtons")!.Object.GetComponent<UiRect>()!;
        UiRect picker = canvas.Transform.Find("Picker")!.Object.GetComponent<UiRect>()!;
        UiGridLayout[] cardGrids = picker.Object.GetComponentsInChildren<UiGridLayout>(includeInactive: true).ToArray();
        UiRect boardPanel = canvas.Transform.Find("Board")!.Object.GetComponent<UiRect>()!;
        UiRect stats = canvas.Transform.Find("UnitStats")!.Object.GetComponent<UiRect>()!;
        UiRect[] goButtons = new[] { "GoButton", "OnlineGoButton" }.Select(n => canvas.Transform.Find(n)!.Object.GetComponent<UiRect>()!).ToArray();
        layouts.Object.Transform.Find("Label")!.Object.GetComponent<UiText>()!.ShrinkToFit = true;

        void Arrange(bool narrow)
        {
            // Widths: back, title, Layouts, troops, coins, rank, Go.
            (float backWidth, float titleWidth, float layoutsWidth, float troopWidth, float coinWidth, float rankWidth, float goWidth) =
                narrow ? (100f, 140f, 96f, 130f, 130f, 272f, 160f) : (120f, 300f, 106f, 200f, 190f, 330f, 220f);
            back.Pin(Vector2.Zero, new Vector2(16, 12), new Vector2(backWidth, GameLook.ButtonHeight));
            float titleLeft = 16 + backWidth + (narrow ? 12 : 20);
            title.Pin(Vector2.Zero, new Vector2(titleLeft, 8), new Vector2(titleWidth, 34));
            level?.Pin(Vector2.Zero, new Vector2(titleLeft + 2, 44), new Vector2(titleWidth, 24));
            layouts.Rect().Pin(Vector2.Zero, new Vector2(narrow ? titleLeft + titleWidth + 8 : 398, 12), new Vector2(layoutsWidth, GameLook.ButtonHeight));
            rank.Pin(new Vector2(1, 0), new Vector2(-16, 10), new Vector2(rankWidth, 56));
            rankName.Size = rankName.Size with { X = rankWidth - 68 };
            xp.Size = xp.Size with { X = rankWidth - 74 };
            coins.Pin(new Vector2(1, 0), new Vector2(-16 - rankWidth - 16, 10), new Vector2(coinWidth, 56));
            coinText.Size = coinText.Size with { X = coinWidth - 70 };
            troops.Pin(new Vector2(1, 0), new Vector2(-16 - rankWidth - 16 - coinWidth - 16, 10), new Vector2(troopWidth, 56));
            // Narrow, the count goes under its label instead of beside it.
            troopText.Pin(Vector2.Zero, narrow ? new Vector2(12, 24) : new Vector2(70, 8), narrow ? new Vector2(troopWidth - 24, 30) : new Vector2(troopWidth - 82, 40));
            foreach (UiRect go in goButtons)
            {
                go.Size = go.Size with { X = goWidth };
            }
            float boardLeft = BoardLeft(narrow);
            picker.Size = picker.Size with { X = narrow ? NarrowPickerWidth : PickerWidth };
            foreach (UiGridLayout cards in cardGrids)
            {
                cards.CellSize = narrow ? NarrowCardSize : CardSize;
            }
            boardPanel.Fill(boardLeft, 88, 16, BottomBarRoom + 12);
            stats.Position = stats.Position with { X = boardLeft - 8 };
            row.SetInsets(boardLeft, 0, 16 + goWidth + 16, BannerRoom);
            row.Size = row.Size with { Y = GameLook.ButtonHeight };
        }

        NarrowWindowLayout fit = bar.Object.AddComponent<NarrowWindowLayout>();
        // The full counters need a 16:9 window; anything narrower closes them up.
        fit.NarrowerThan = Display.ReferenceWidth - 10;
        fit.Wide = () => Arrange(narrow: false);
        fit.Narrow = () => Arrange(narrow: true);
    }

    /// <summary>
    /// The online connect view stays centred over the board, and the turn strip over the board's
    /// heading spans the board in a window narrower than 16:9, with a shorter timer bar.
    /// </summary>
    private static void FitOnlineViews(UiCanvas canvas)
    {
        UiRect? connect = canvas.Transform.Find("ConnectUiView")?.Object.GetComponent<UiRect>();
        if (connect is not null)
        {
            // Over the board's middle, half the board's left edge right of the window's (it runs to 16 short of the right edge).
            connect.AnchorMin = connect.AnchorMax = new Vector2(0.5f, 0);
            connect.Pivot = new Vector2(0.5f, 0);
            connect.Position = new Vector2(BoardLeft(narrow: false) / 2, 188);
        }
        UiRect? strip = canvas.Transform.Find("GameUiView")?.Object.GetComponent<UiRect>();
        if (strip is null)
        {
            return;
        }
        UiRect? Part(string name) => strip.Object.Transform.Find(name)?.Object.GetComponent<UiRect>();
        UiRect?[] shifted = [Part("TimeText"), Part("LocalPlayerText"), Part("RemotePlayerText")];
        UiRect? track = Part("TimerTrack");
        UiRect? remote = Part("RemotePlayerText");
        if (track is null || remote is null || shifted.Any(r => r is null))
        {
            return;
        }
        // What the strip was built as, for a wide window.
        Vector2 wideStrip = strip.Size, wideAt = strip.Position, wideTrack = track.Size, wideRemote = remote.Size;
        Vector2[] wideShifted = shifted.Select(r => r!.Position).ToArray();
        // Narrow, the timer's bar is shorter and what follows it moves left to meet it.
        const float shorter = 60f;
        NarrowWindowLayout fit = strip.Object.AddComponent<NarrowWindowLayout>();
        fit.NarrowerThan = Display.ReferenceWidth - 10;
        fit.Wide = () =>
        {
            strip.Pin(Vector2.Zero, wideAt, wideStrip);
            track.Size = wideTrack;
            remote.Size = wideRemote;
            for (int i = 0; i < shifted.Length; i++)
            {
                shifted[i]!.Position = wideShifted[i];
            }
        };
        fit.Narrow = () =>
        {
            strip.AnchorMin = Vector2.Zero;
            strip.AnchorMax = new Vector2(1, 0);
            strip.Pivot = Vector2.Zero;
            strip.SetInsets(BoardLeft(narrow: true) + 8, wideAt.Y, 24, 0);
            strip.Size = strip.Size with { Y = wideStrip.Y };
            track.Size = wideTrack with { X = wideTrack.X - shorter };
            for (int i = 0; i < shifted.Length; i++)
            {
                shifted[i]!.Position = wideShifted[i] with { X = wideShifted[i].X - shorter };
            }
            float stripWidth = UiCanvas.ReferenceSize(canvas.Engine.Display).X - BoardLeft(narrow: true) - 8 - 24;
            remote.Size = remote.Size with { X = MathF.Max(96, stripWidth - remote.Position.X - 8) };
        };
    }

    private static void BuildBoard(UiCanvas canvas, BattlePlacement board)
    {
        UiPanel panel = GameUi.Panel(canvas, "Board", new Vector2(896, 496));
        // The board takes the window's room between the picker, the top bar and the buttons.
        panel.Rect().Fill(BoardLeft(narrow: false), 88, 16, BottomBarRoom + 12);
        board.EditedTeamText = GameUi.Label(panel, "EditedTeam", "Team A", 22, FontStyle.Bold, UiAlign.Left, new Vector2(16, 8), new Vector2(200, 30), GameUi.TeamA);
        // "Enemy army (12 units)" is drawn smaller rather than under the hint beside it.
        board.EditedTeamText.ShrinkToFit = true;
        // The hint takes the heading line right of the team's name; in a narrow window it breaks onto a second line.
        UiText hint = UiBuilder.Text(panel, "BoardHint", "Press a cell, or drag across cells, to place the chosen unit", GameLook.SmallSize, FontStyle.Regular, UiAlign.Right);
        UiRect hintRect = hint.Rect();
        (hintRect.AnchorMin, hintRect.AnchorMax, hintRect.Pivot) = (Vector2.Zero, new Vector2(1, 0), Vector2.Zero);
        hintRect.SetInsets(224, 4, 16, 0);
        hintRect.Size = hintRect.Size with { Y = 38 };
        hint.Wrap = true;
        hint.Color = GameLook.DimText;
        board.CellParent_1 = CellContainer(panel, "CellParent_1");
        board.CellParent_2 = CellContainer(panel, "CellParent_2");
        // A campaign's enemy army, read-only, shown in place of the player's grid on request.
        EnemyPreview preview = panel.AddComponent<EnemyPreview>();
        preview.Grid = CellContainer(panel, "EnemyGrid");
        preview.Hint = hint;
        // Team B's grid shows once a team is chosen for it.
        board.CellParent_2.Object.SetActive(false);

        // The pop-up line sits over the top of the board and lets the pointer through to the cells.
        UiRect notice = UiBuilder.Box(panel, "Notice");
        notice.Pin(new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(520, 60));
        UiControlGroup fader = notice.AddComponent<UiControlGroup>();
        fader.BlocksInput = false;
        fader.Alpha = 0f;
        UiPanel backdrop = GameUi.Panel(notice, "NoticeBackground", Vector2.Zero, new Color(0x12, 0x17, 0x1F));
        backdrop.Rect().Fill();
        backdrop.BorderColor = GameLook.Gold;
        backdrop.BorderWidth = 2;
        backdrop.RaycastTarget = false;
        UiText text = UiBuilder.Text(notice, "NotifyText", string.Empty, 26, FontStyle.Bold, UiAlign.Center);
        text.Rect().Fill(12, 0, 12, 0);
        text.Color = GameLook.Gold;
        text.Shadow = true;
        text.RaycastTarget = false;
        NoticeAnimation animation = text.AddComponent<NoticeAnimation>();
        animation.Length = 1.6f;
        animation.Fader = fader;
        animation.Backdrop = backdrop.Object;
        board.NotifyText = text;
        text.Object.SetActive(false);
        backdrop.Object.SetActive(false);
    }

    private static UiRect CellContainer(UiPanel panel, string name)
    {
        UiRect cells = UiBuilder.Box(panel, name);
        cells.Fill(12, 44, 12, 12);
        UiGridLayout layout = cells.AddComponent<UiGridLayout>();
        layout.CellSize = new Vector2(68, 50);
        layout.Spacing = new Vector2(4, 4);
        layout.ChildAlign = UiAlign.Center;
        // A narrow window gets narrower cells: the whole grid stays on the board.
        layout.ShrinkToFit = true;
        return cells;
    }

    private static void BuildPicker(GameEngine engine, UiCanvas canvas, BattlePlacement board, bool naval)
    {
        UiPanel picker = GameUi.Panel(canvas, "Picker", new Vector2(PickerWidth, 556));
        // As wide as three cards, as tall as the window allows above the banner.
        UiRect pickerRect = picker.Rect();
        pickerRect.AnchorMin = Vector2.Zero;
        pickerRect.AnchorMax = new Vector2(0, 1);
        pickerRect.Pivot = Vector2.Zero;
        pickerRect.Position = new Vector2(16, 88);
        pickerRect.Size = new Vector2(PickerWidth, -(88 + BannerRoom));

        if (naval)
        {
            GameUi.Label(picker, "FleetTitle", "Fleet", 22, FontStyle.Bold, UiAlign.Left, new Vector2(14, 18), new Vector2(300, 30));
            board.VehiclesPanel = UnitPanel(picker, "VehiclesPanel");
            BuildShipButtons(engine, board);
        }
        else
        {
            DropDownScript categories = picker.AddComponent<DropDownScript>();
            UiDropdown dropdown = UiBuilder.Dropdown(picker, "CategoryDropdown", []);
            UiRect dropdownRect = dropdown.Rect();
            (dropdownRect.AnchorMin, dropdownRect.AnchorMax, dropdownRect.Pivot) = (Vector2.Zero, new Vector2(1, 0), Vector2.Zero);
            dropdownRect.SetInsets(12, 12, 12, 0);
            dropdownRect.Size = dropdownRect.Size with { Y = 44 };
            categories.dropdown = dropdown;
            dropdown.ValueChanged += categories.DropDownIndexChangeFunction;
            board.SoldiersPanel = UnitPanel(picker, "SoldiersPanel");
            board.CommandoPanel = UnitPanel(picker, "CommandoPanel");
            board.ZombiePanel = UnitPanel(picker, "ZombiePanel");
            categories.MilitaryType = board.SoldiersPanel.Object;
            categories.CommandoType = board.CommandoPanel.Object;
            categories.ZombieType = board.ZombiePanel.Object;
        }

        AddRemovePlayerGridScript toggle = picker.AddComponent<AddRemovePlayerGridScript>();
        UiButton add = GameUi.Button(picker, "AddButton", "Add", GameLook.Green, new Vector2(150, 44), toggle.AddPlayerFunction);
        HalfOfPicker(add.Rect(), 0f);
        UiButton remove = GameUi.Button(picker, "RemoveButton", "Remove", GameUi.Slate, new Vector2(150, 44), toggle.RemovePlayerFunction);
        HalfOfPicker(remove.Rect(), 0.5f);
        toggle.AddFace = add.GetComponent<UiImage>();
        toggle.RemoveFace = remove.GetComponent<UiImage>();

        UiImage outline = UiBuilder.Image(picker, "Outline", Color.Clear);
        outline.BorderColor = GameLook.Gold;
        outline.BorderWidth = 3;
        outline.CornerRadius = GameLook.CornerRadius;
        outline.RaycastTarget = false;
        outline.Rect().IgnoreLayout = true;
        outline.Object.SetActive(false);
        board.Outline = outline.Object;
    }

    /// <summary>The add or remove switch: the left or right half of the picker's width, 12 from its edges and 12 apart.</summary>
    private static void HalfOfPicker(UiRect rect, float from)
    {
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new Vector2(from, 0), new Vector2(from + 0.5f, 0), Vector2.Zero);
        rect.SetInsets(from == 0f ? 12 : 6, 64, from == 0f ? 6 : 12, 0);
        rect.Size = rect.Size with { Y = 44 };
    }

    private static UiRect UnitPanel(UiPanel picker, string name)
    {
        UiRect panel = UiBuilder.Box(picker, name);
        panel.Fill(8, 120, 8, 12);
        UiGridLayout layout = panel.AddComponent<UiGridLayout>();
        layout.Columns = 3;
        layout.CellSize = CardSize;
        layout.Spacing = new Vector2(4, 8);
        return panel;
    }

    private static void BuildShipButtons(GameEngine engine, BattlePlacement board)
    {
        TextDocument? ships = engine.Resources.LoadText(ShipsDocument);
        foreach (CatalogueUnit ship in CatalogueReader.Read(ships, CatalogueReader.Vehicles, engine.Resources))
        {
            SceneObject made = engine.Instantiate(board.VehicleButton!, parent: board.VehiclesPanel!.Transform);
            made.Name = ship.Name;
            made.GetComponent<VehicleButton>()!.VehicleProperties =
                new Vehiclel(ship.Index, ship.Name, ship.Icon, ship.Price, ship.XP, ship.Prefab, ship.RequiredRank);
        }
    }

    private static void BuildBottomBar(UiCanvas canvas, BattlePlacement board)
    {
        // Clear, the team buttons (or the enemy army's switch) in a row under the board, left of Go;
        // a narrow window draws them narrower alike.
        var go = new Vector2(220, GameLook.ButtonHeight);
        UiRect row = UiBuilder.Box(canvas, "BottomButtons");
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = new Vector2(1, 1);
        row.Pivot = new Vector2(0, 1);
        row.SetInsets(BoardLeft(narrow: false), 0, 16 + go.X + 16, BannerRoom);
        row.Size = row.Size with { Y = GameLook.ButtonHeight };
        UiHorizontalLayout layout = row.AddComponent<UiHorizontalLayout>();
        layout.Spacing = 16;
        layout.ChildAlign = UiAlign.Left;
        layout.ShrinkToFit = true;
        var size = new Vector2(180, GameLook.ButtonHeight);
        board.ClearGridButton = GameUi.Button(row, "ClearGridButton", "Clear grid", GameLook.Red, size, board.ClearGrid);
        board.TeamA_Button = GameUi.Button(row, "TeamA_Button", "Team A", GameUi.TeamA, size, () => board.SetTeam(1));
        board.TeamB_Button = GameUi.Button(row, "TeamB_Button", "Team B", GameUi.TeamB, size, () => board.SetTeam(2));
        // Campaign boards show the Team buttons' place to the switch to the enemy's army.
        if (board.CellParent_1?.Object.Transform.Parent?.Object.GetComponent<EnemyPreview>() is EnemyPreview preview)
        {
            var wide = new Vector2(376, GameLook.ButtonHeight);
            preview.Switch = GameUi.Button(row, "EnemyArmyButton", "Enemy army", GameUi.TeamB, wide, preview.Toggle);
        }

        board.GOButtonSingle = GameUi.Button(canvas, "GoButton", "GO", GameLook.Green, go, board.PlayLevel);
        board.GOButtonSingle.Rect().Pin(Vector2.One, new Vector2(-16, -BannerRoom), go);
        // The online Go is bound by the match controller that owns the turn.
        board.GOButton = GameUi.Button(canvas, "OnlineGoButton", "GO", GameLook.Green, go);
        board.GOButton.Rect().Pin(Vector2.One, new Vector2(-16, -BannerRoom), go);
        board.GOButton.Object.SetActive(false);
    }

    /// <summary>The stats of the unit under the pointer, beside the picker over the board's edge; hidden until a card is hovered.</summary>
    private static void BuildStatsPanel(UiCanvas canvas)
    {
        UiRect holder = UiBuilder.Box(canvas, "UnitStats");
        holder.Pin(Vector2.Zero, new Vector2(BoardLeft(narrow: false) - 8, 88), new Vector2(360, 276));
        UnitStatsPanel stats = holder.AddComponent<UnitStatsPanel>();
        UiPanel card = GameUi.Panel(holder, "StatsCard", Vector2.Zero, GameLook.Panel);
        card.Rect().Fill();
        card.BorderColor = GameLook.Gold;
        card.RaycastTarget = false;
        stats.Title = GameUi.Label(card, "StatsTitle", string.Empty, 22, FontStyle.Bold, UiAlign.Left, new Vector2(16, 10), new Vector2(328, 30), GameLook.Gold);
        stats.Title.ShrinkToFit = true;
        stats.Title.RaycastTarget = false;
        IReadOnlyList<string> labels = UnitStats.Labels;
        stats.Values = new UiText[labels.Count];
        for (int i = 0; i < labels.Count; i++)
        {
            float y = 48 + i * 30;
            UiText label = GameUi.Label(card, "StatLabel" + i, labels[i], GameLook.BodySize, FontStyle.Regular, UiAlign.Left, new Vector2(16, y), new Vector2(150, 26), GameLook.DimText);
            label.RaycastTarget = false;
            // Values sit right of the longest label's end, drawn a little smaller when they are long.
            // The rank's name is long and its label short: its value may start further left.
            float valueLeft = labels[i] == "Rank" ? 80 : 166;
            stats.Values[i] = GameUi.Label(card, "StatValue" + i, string.Empty, GameLook.BodySize, FontStyle.Bold, UiAlign.Right, new Vector2(valueLeft, y), new Vector2(344 - valueLeft, 26));
            stats.Values[i].ShrinkToFit = true;
            stats.Values[i].MinSize = GameLook.SmallSize;
            stats.Values[i].RaycastTarget = false;
        }
        stats.Card = card.Object;
        card.Object.SetActive(false);
    }

    private static void BuildLoadingPanel(UiCanvas canvas, BattlePlacement board, bool naval)
    {
        UiImage loading = UiBuilder.Image(canvas, "LoadingScreen", naval ? NavalBackground : GameUi.Background);
        loading.Rect().Fill();
        UiText title = UiBuilder.Text(loading, "LoadingTitle", "Loading battle…", 40, FontStyle.Bold, UiAlign.Center);
        title.Rect().Pin(new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(800, 56));
        UiImage track = UiBuilder.Image(loading, "LoadingTrack", GameUi.Slate);
        track.Rect().Pin(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(600, 20));
        track.CornerRadius = 6;
        board.FillBar = UiBuilder.Image(track, "FillBar", GameLook.Gold);
        board.FillBar.Rect().Fill();
        board.FillBar.CornerRadius = 6;
        board.FillBar.Fill = ImageFillMode.Horizontal;
        board.FillBar.FillAmount = 0f;
        board.LoadingScreen = loading.Object;
        loading.Object.SetActive(false);
    }

    private static void BuildTemplates(GameEngine engine, UiRect holder, BattlePlacement board)
    {
        UiImage cell = UiBuilder.Image(holder, "UICell", CellFace);
        cell.Rect().Size = new Vector2(68, 50);
        cell.CornerRadius = 4;
        cell.BorderColor = GameUi.TeamA;
        cell.BorderWidth = 1.5f;
        UiImage icon = UiBuilder.Image(cell, "Icon", Color.White);
        icon.Rect().Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
        icon.RaycastTarget = false;
        icon.Enabled = false;
        UICell cellComponent = cell.AddComponent<UICell>();
        cellComponent.Icon = icon;
        cellComponent.Trigger = cell.AddComponent<CellTrigger>();
        cellComponent.Trigger.Cell = cellComponent;
        board.UICell = cell.Object;

        board.SoldierButton = UnitButtonTemplate<InfantryButton>(engine, holder, "SoldierButton");
        board.CommandoButton = UnitButtonTemplate<CommandoButton>(engine, holder, "CommandoButton");
        board.ZombieButton = UnitButtonTemplate<ZombieButton>(engine, holder, "ZombieButton");
        board.VehicleButton = UnitButtonTemplate<VehicleButton>(engine, holder, "VehicleButton");
    }

    private static SceneObject UnitButtonTemplate<T>(GameEngine engine, UiRect holder, string name) where T : UnitButton, new()
    {
        UiButton button = GameUi.Button(holder, name, string.Empty, GameUi.Slate, CardSize);
        UiImage face = button.GetComponent<UiImage>()!;
        face.BorderColor = GameLook.PanelBorder;
        face.BorderWidth = 1;
        button.Object.Transform.Find("Label")!.Object.SetActive(false);
        T unit = button.AddComponent<T>();
        unit.Icon = UiBuilder.Image(button, "Icon", Color.White);
        unit.Icon.Rect().Pin(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(56, 56));
        unit.Icon.RaycastTarget = false;
        unit.UnitName = UiBuilder.Text(button, "UnitName", string.Empty, GameLook.SmallSize, FontStyle.Bold, UiAlign.Center);
        // The name and price span the card, so they follow it when the picker widens its cards.
        UiRect nameRect = unit.UnitName.Rect();
        (nameRect.AnchorMin, nameRect.AnchorMax, nameRect.Pivot) = (Vector2.Zero, new Vector2(1, 0), Vector2.Zero);
        nameRect.SetInsets(3, 64, 3, 0);
        nameRect.Size = nameRect.Size with { Y = 36 };
        unit.UnitName.ShrinkToFit = true;
        unit.UnitName.MinSize = 12;
        unit.UnitName.RaycastTarget = false;
        UiImage coin = UiBuilder.Image(button, "PriceCoin", Color.White, engine.Resources.LoadSprite(PlacementArt.Coin));
        coin.Rect().Pin(Vector2.Zero, new Vector2(8, 104), new Vector2(20, 20));
        coin.RaycastTarget = false;
        unit.PriceCoin = coin.Object;
        unit.Price = GameUi.Label(button, "Price", "0", 16, FontStyle.Bold, UiAlign.Left, new Vector2(31, 102), new Vector2(CardSize.X - 34, 24), GameLook.Gold);
        UiRect priceRect = unit.Price.Rect();
        (priceRect.AnchorMin, priceRect.AnchorMax, priceRect.Pivot) = (Vector2.Zero, new Vector2(1, 0), Vector2.Zero);
        priceRect.SetInsets(31, 102, 3, 0);
        priceRect.Size = priceRect.Size with { Y = 24 };
        unit.Price.ShrinkToFit = true;
        unit.Price.RaycastTarget = false;

        // A locked card keeps its name and price readable: the padlock and the needed rank's badge
        // sit in the top corners, beside the greyed icon.
        UiRect locked = UiBuilder.Box(button, "Locked");
        locked.Fill();
        UiImage shade = UiBuilder.Image(locked, "Shade", new Color(0x0B, 0x0E, 0x13, 150));
        shade.Rect().Pin(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(56, 56));
        shade.CornerRadius = 4;
        shade.RaycastTarget = false;
        UiImage padlock = UiBuilder.Image(locked, "Padlock", Color.White, engine.Resources.LoadSprite(PlacementArt.Padlock));
        padlock.Rect().Pin(Vector2.Zero, new Vector2(4, 4), new Vector2(22, 22));
        padlock.RaycastTarget = false;
        unit.RankIcon = UiBuilder.Image(locked, "RankIcon", Color.White);
        unit.RankIcon.Rect().Pin(new Vector2(1, 0), new Vector2(-3, 3), new Vector2(26, 26));
        unit.RankIcon.RaycastTarget = false;
        unit.Locked = locked.Object;
        locked.Object.SetActive(false);
        return button.Object;
    }

    private static void ReadCampaigns(GameEngine engine, SceneBuilder builder, BattlePlacement board, bool naval)
    {
        ResourceStore resources = engine.Resources;
        // The board reports the land catalogues' problems when it reads them; here they only name the enemies.
        var catalogues = new Dictionary<string, List<CatalogueUnit>>(StringComparer.Ordinal)
        {
            [CatalogueReader.Soldiers] = CatalogueReader.Read(board.SoldiersData, CatalogueReader.Soldiers, resources, report: naval),
            [CatalogueReader.Zombies] = CatalogueReader.Read(board.ZombieData, CatalogueReader.Zombies, resources, report: naval),
            [CatalogueReader.Commandos] = CatalogueReader.Read(board.CommandoData, CatalogueReader.Commandos, resources, report: naval),
            [CatalogueReader.Vehicles] = CatalogueReader.Read(resources.LoadText(ShipsDocument), CatalogueReader.Vehicles, resources, report: false),
        };
        CampaignReader.Campaign land = CampaignReader.Read(resources, LandCampaign, catalogues, GridRows, GridColumns);
        CampaignReader.Campaign sea = CampaignReader.Read(resources, NavalCampaign, catalogues, GridRows, GridColumns);
        board.Levels = builder.Create<GameLevels>("LandLevels");
        board.Levels.Levels = land.Levels;
        board.LevelsNaval = builder.Create<GameLevels>("NavalLevels");
        board.LevelsNaval.Levels = sea.Levels;
        board.Restrictions = naval ? sea.Restrictions : land.Restrictions;
    }
}
