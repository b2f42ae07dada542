using System.Globalization;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The placement board: two grids of cells (Team A and Team B, one shown and edited at a time), the
/// coin budget and the troop limit, the counters, the pop-up messages, and the hand-over of the
/// armies to the battle. The picker's part is in BattlePlacement.Picker.cs, the launch in
/// BattlePlacement.Launch.cs.
/// </summary>
public sealed partial class BattlePlacement : Behaviour
{
    public const int OnlineCoins = 999999999;
    public const string Infinite = "∞";
    public const string NoEnemyArmy = "This level has no enemy army";

    public string appID = string.Empty;
    public BannerView? bannerView;
    public string bannerID = string.Empty;
    public SceneObject? RPSCoreScriptObject;
    public static BattlePlacement? Instance;
    public UiText? Level_Text;
    public Scenes PreviousScene = Scenes.MainMenu;
    public Scenes NextScene = Scenes.GamePlay;
    public SceneObject? LoadingScreen;
    public UiImage? FillBar;
    public UiImage? RankIcon;
    public UiImage? XPBar;
    public UiText? NotifyText;
    public UiImage? BGImageSource;
    public Sprite? BGNaval;
    public int Rows = 8;
    public int Columns = 12;
    public SceneObject? UICell;
    public UiRect? CellParent_1;
    public int Grid_1_Blocks;
    public UiRect? CellParent_2;
    public int Grid_2_Blocks;
    public SceneObject? Outline;
    public List<UICell> GridCells_1 = new();
    public List<UICell> GridCells_2 = new();
    public UiText? GridText;
    public UiText? CoinsText;
    public UiText? RankName;
    public LevelRestrictions[] Restrictions = [];
    public TextDocument? SoldiersData;
    public List<Infantry> Soldiers = new();
    public SceneObject? SoldierButton;
    public UiRect? SoldiersPanel;
    public TextDocument? ZombieData;
    public List<Zombie> Zombies = new();
    public SceneObject? ZombieButton;
    public UiRect? ZombiePanel;
    public TextDocument? CommandoData;
    public List<Commando> Commandos = new();
    public SceneObject? CommandoButton;
    public UiRect? CommandoPanel;
    public TextDocument? VehiclesData;
    public List<Vehiclel> Vehicles = new();
    public SceneObject? VehicleButton;
    public UiRect? VehiclesPanel;
    public UiButton? ClearGridButton;
    public bool SetUiCellsInteractable;
    public UiButton? GOButton;
    public UiButton? GOButtonSingle;
    public Teams CurrentTeam = Teams.None;
    public UiButton? TeamA_Button;
    public UiButton? TeamB_Button;
    public TemporaryItem TempItem = new();
    public GameLevels? Levels;
    public GameLevels? LevelsNaval;
    public List<CellProperties> TeamA = new();
    public List<CellProperties> TeamB = new();
    public int tempCoins;
    public int totalBlocks;
    public SceneLoad? async;
    public bool state;
    public RoutineHandle? x;

    /// <summary>The campaign level being set up has no enemy army (its units were all dropped), so it cannot be fought.</summary>
    private bool enemyMissing;

    /// <summary>Outline colours of the two grids' cells.</summary>
    public Color GridColor_1 = GameUi.TeamA;
    public Color GridColor_2 = GameUi.TeamB;

    /// <summary>Shows which army is being edited, in its colour.</summary>
    public UiText? EditedTeamText;

    static BattlePlacement() => ProcessState.Register(ResetProcessState);

    /// <summary>Forgets the board, as a new process would.</summary>
    internal static void ResetProcessState() => Instance = null;

    private static GameManager Game => GameManager.Instance;

    private static bool Online => Game.Sandbox;

    private static bool FreeMode => Game.AIMode;

    protected override void OnCreated()
    {
        Instance = this;
        if (Game.NavalMode && BGNaval is not null)
        {
            if (BGImageSource is not null)
            {
                BGImageSource.Sprite = BGNaval;
            }
            UiImage? loadingImage = LoadingScreen?.GetComponent<UiImage>();
            if (loadingImage is not null)
            {
                loadingImage.Sprite = BGNaval;
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void OnSceneStart()
    {
        // A screen left while the battle was paused must not start frozen: the pop-ups and the launch run on game time.
        Engine.Time.TimeScale = 1f;
        if (Level_Text is not null)
        {
            Level_Text.Text = "Level " + Game.CurrentLevel.ToString(CultureInfo.InvariantCulture);
        }
        BRX_AdsManager.HideBanner();
        SetUiCellsInteractable = true;
        GameStartup.InitializeIfNeeded(Engine);
        if (Online)
        {
            if (ClearGridButton is not null)
            {
                ClearGridButton.Interactable = false;
            }
            Game.CurrentLevel = 1;
            tempCoins = OnlineCoins;
            totalBlocks = Rows * Columns;
        }
        else
        {
            if (ClearGridButton is not null)
            {
                ClearGridButton.Interactable = true;
            }
            tempCoins = SaveData.Instance!.Coins;
            totalBlocks = TroopLimitOf(Game.CurrentLevel);
            enemyMissing = !FreeMode && PresetSize(Game.NavalMode ? LevelsNaval : Levels, Game.CurrentLevel) == 0;
            TeamA_Button?.Object.SetActive(false);
            TeamB_Button?.Object.SetActive(false);
            SetTeam(1);
        }
        ShowRank();
        GenerateCellGrid(CellParent_1, 1);
        GenerateCellGrid(CellParent_2, 2);
        if (Online && !NetworkSession.Of(Engine).InRoom)
        {
            // No grid before the room says which team this player places (SetTeam).
            CellParent_1?.Object.SetActive(false);
            CellParent_2?.Object.SetActive(false);
        }
        if (!Game.NavalMode)
        {
            GetMilitaryData(SoldiersData, CatalogueReader.Soldiers);
            GenerateSoldiersList();
            GetMilitaryData(ZombieData, CatalogueReader.Zombies);
            GenerateZombieList();
            GetMilitaryData(CommandoData, CatalogueReader.Commandos);
            GenerateCommandoList();
        }
        else
        {
            SetShipButtons();
        }
        UpdateUI();
        if (enemyMissing)
        {
            Log.Error($"Level {Game.CurrentLevel} has no enemy army to fight; Go stays off");
            TriggerNotify(NoEnemyArmy);
        }
        GOButton?.Object.SetActive(Online);
        GOButtonSingle?.Object.SetActive(!Online);
        if (FreeMode)
        {
            TeamA_Button?.Object.SetActive(true);
            TeamB_Button?.Object.SetActive(true);
            RPSCoreScriptObject?.SetActive(false);
        }
        else
        {
            RPSCoreScriptObject?.SetActive(true);
        }
        GameStartup.InitializeGame(Engine);
        RestoreLastArmy();
        if (SaveData.Instance?.RemoveAds != true)
        {
            RequestBanner();
        }
    }

    /// <summary>
    /// The troop limit of a campaign level. A level beyond the table (a damaged save, edited data)
    /// takes the last level's limit; with no table at all the whole grid is the limit.
    /// </summary>
    private int TroopLimitOf(int level)
    {
        if (Restrictions.Length == 0)
        {
            Log.Error($"No troop limits are set up for this campaign; level {level} may fill the whole grid ({Rows * Columns} troops)");
            return Rows * Columns;
        }
        int index = LevelTable.IndexOf(level, Restrictions.Length, out bool outside);
        if (outside)
        {
            Log.Error($"Level {level} has no troop limit (the campaign has {Restrictions.Length} levels); using level {index + 1}'s");
        }
        return Restrictions[index].AvailableBlocks;
    }

    private void ShowRank()
    {
        SaveData record = SaveData.Instance!;
        XPManager? ranks = XPManager.Instance;
        if (ranks is null)
        {
            Log.Warning("No rank controller is running; the rank shows from the saved progress alone");
        }
        if (RankIcon is not null)
        {
            RankIcon.Sprite = ranks?.GetRankBadge(record.CurrentRank) ?? Engine.Resources.LoadSprite(PlacementArt.RankBadgePath(record.CurrentRank));
        }
        if (RankName is not null)
        {
            RankName.Text = ranks?.GetRankName() ?? XPManager.NameOf(record.CurrentRank);
        }
        if (XPBar is not null)
        {
            int required = ranks?.GetRequiredXP() ?? 0;
            // Nothing more to earn (the top rank, or no requirement read yet): the bar shows full instead of dividing by zero.
            XPBar.FillAmount = required <= 0 ? 1f : Math.Clamp(record.XP / (float)required, 0f, 1f);
        }
        Log.Info("rank is " + record.CurrentRank);
    }

    /// <summary>Builds one grid: Rows × Columns cells in row-major order under the container.</summary>
    public void GenerateCellGrid(UiRect? Parent, int GridIndex)
    {
        if (Parent is null || UICell is null)
        {
            Log.Error($"Grid {GridIndex} has no {(Parent is null ? "cell container" : "cell template")} in the inspector !");
            return;
        }
        UiGridLayout? layout = Parent.GetComponent<UiGridLayout>();
        if (layout is not null)
        {
            layout.Columns = Columns;
        }
        List<UICell> cells = GridIndex == 1 ? GridCells_1 : GridCells_2;
        string team = GridIndex == 1 ? "A" : "B";
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                SceneObject made = Engine.Instantiate(UICell, parent: Parent.Transform);
                made.Transform.LocalScale = System.Numerics.Vector3.One;
                made.Name = string.Create(CultureInfo.InvariantCulture, $"Cell{team}_r{r}_c{c}");
                made.SetActive(true);
                UICell? cell = made.GetComponent<UICell>();
                if (cell is null)
                {
                    Log.Error("The cell template has no UICell component in the inspector !");
                    made.Destroy();
                    return;
                }
                cell.Battle = this;
                cell.CacheMatrix(r, c);
                UiImage? frame = made.GetComponent<UiImage>();
                if (frame is not null)
                {
                    frame.BorderColor = GridIndex == 1 ? GridColor_1 : GridColor_2;
                }
                cells.Add(cell);
            }
        }
    }

    /// <summary>1 edits Team A's grid, 2 Team B's; any other value only refreshes the counters.</summary>
    public void SetTeam(int TeamIndex)
    {
        if (TeamIndex == 2)
        {
            CurrentTeam = Teams.Team_B;
            SetInteractable(TeamA_Button, true);
            SetInteractable(TeamB_Button, false);
            CellParent_2?.Object.SetActive(true);
            CellParent_1?.Object.SetActive(false);
        }
        else if (TeamIndex == 1)
        {
            CurrentTeam = Teams.Team_A;
            SetInteractable(TeamA_Button, false);
            SetInteractable(TeamB_Button, true);
            CellParent_1?.Object.SetActive(true);
            CellParent_2?.Object.SetActive(false);
        }
        UpdateUI();
    }

    /// <summary>Refreshes the launch button, the troop counter and the coins.</summary>
    public void UpdateUI()
    {
        CheckTroops();
        if (CurrentTeam is Teams.Team_A or Teams.Team_B && GridText is not null)
        {
            int count = CurrentTeam == Teams.Team_A ? Grid_1_Blocks : Grid_2_Blocks;
            int limit = FreeMode ? Rows * Columns : totalBlocks;
            GridText.Text = count.ToString(CultureInfo.InvariantCulture) + " / " + limit.ToString(CultureInfo.InvariantCulture);
        }
        if (CoinsText is not null)
        {
            CoinsText.Text = Online || FreeMode ? Infinite : tempCoins.ToString(CultureInfo.InvariantCulture);
        }
        ReportCounters();
        if (EditedTeamText is not null && CurrentTeam is Teams.Team_A or Teams.Team_B)
        {
            bool a = CurrentTeam == Teams.Team_A;
            EditedTeamText.Text = a ? "Team A" : "Team B";
            EditedTeamText.Color = a ? GridColor_1 : GridColor_2;
        }
    }

    private string? reported;

    /// <summary>Logs the counters whenever they change, so a run can be followed in the log.</summary>
    private void ReportCounters()
    {
        string now = $"Placement: troops {GridText?.Text}, coins {CoinsText?.Text}";
        if (!string.Equals(now, reported, StringComparison.Ordinal))
        {
            reported = now;
            Log.Info(now);
        }
    }

    /// <summary>
    /// The launch button can be pressed exactly when both sides will have a unit: online the local
    /// player's army; offline Team A and the enemy, which is the board's Team B in free mode and the
    /// level's own army in a campaign. A battle with an empty side would have nothing to decide.
    /// </summary>
    public void CheckTroops()
    {
        if (Online)
        {
            List<CellProperties> own = CurrentTeam == Teams.Team_B ? TeamB : TeamA;
            SetInteractable(GOButton, own.Count > 0);
        }
        else
        {
            bool enemy = FreeMode ? TeamB.Count > 0 : !enemyMissing;
            SetInteractable(GOButtonSingle, TeamA.Count > 0 && enemy);
        }
    }

    /// <summary>How many units the enemy army of a campaign level has, taking the level as the launch does.</summary>
    private static int PresetSize(GameLevels? table, int level)
    {
        Level[] levels = table?.Levels ?? [];
        if (levels.Length == 0)
        {
            return 0;
        }
        return levels[LevelTable.IndexOf(level, levels.Length, out _)].TeamB.Count;
    }

    /// <summary>True while the edited team is below the troop limit; before a grid is chosen, the last answer.</summary>
    public bool CheckGridValue()
    {
        if (CurrentTeam is Teams.Team_A or Teams.Team_B)
        {
            int count = CurrentTeam == Teams.Team_A ? Grid_1_Blocks : Grid_2_Blocks;
            state = count != totalBlocks;
        }
        return state;
    }

    public bool CheckCoinAmount(int amount) => tempCoins >= amount;

    /// <summary>Adds a placed unit to the edited team; a Team A unit costs its price outside free mode.</summary>
    public void AddToTeam(CellProperties Item)
    {
        if (CurrentTeam == Teams.Team_B)
        {
            TeamB.Add(Item);
            Grid_2_Blocks++;
        }
        else if (CurrentTeam == Teams.Team_A)
        {
            TeamA.Add(Item);
            Grid_1_Blocks++;
            if (!FreeMode)
            {
                tempCoins -= Item.ObjPrice;
            }
        }
        UpdateUI();
    }

    /// <summary>Takes a placed unit off the edited team; a Team A unit's price comes back outside free mode.</summary>
    public void RemoveFromTeam(CellProperties Item)
    {
        if (CurrentTeam is Teams.Team_A or Teams.Team_B)
        {
            bool a = CurrentTeam == Teams.Team_A;
            List<CellProperties> list = a ? TeamA : TeamB;
            int at = list.FindIndex(p => p.ColumnIndex == Item.ColumnIndex && p.RowIndex == Item.RowIndex);
            if (at < 0)
            {
                Log.Error($"The unit at row {Item.RowIndex}, column {Item.ColumnIndex} is not in {(a ? "Team A" : "Team B")}'s list");
            }
            else
            {
                list.RemoveAt(at);
                if (a)
                {
                    Grid_1_Blocks--;
                    if (!FreeMode)
                    {
                        tempCoins += Item.ObjPrice;
                    }
                }
                else
                {
                    Grid_2_Blocks--;
                }
            }
        }
        UpdateUI();
    }

    /// <summary>Empties the edited grid; Team A's prices come back outside free mode.</summary>
    public void ClearGrid()
    {
        if (CurrentTeam == Teams.Team_A)
        {
            foreach (UICell cell in GridCells_1)
            {
                cell.ClearCell();
            }
            Grid_1_Blocks = 0;
            TeamA.Clear();
        }
        else if (CurrentTeam == Teams.Team_B)
        {
            foreach (UICell cell in GridCells_2)
            {
                cell.ClearCell();
            }
            Grid_2_Blocks = 0;
            TeamB.Clear();
        }
        UpdateUI();
    }

    /// <summary>Shows a pop-up message for the length of its animation; a new message replaces one still showing.</summary>
    public void TriggerNotify(string TextToShow)
    {
        Log.Info("Notice: " + TextToShow);
        if (x is not null)
        {
            StopRoutine(x);
            x = null;
        }
        if (NotifyText is null)
        {
            return;
        }
        NotifyText.Object.SetActive(true);
        NoticeAnimation? animation = NotifyText.GetComponent<NoticeAnimation>();
        animation?.SetTrigger(NoticeAnimation.NotifyTrigger);
        NotifyText.Text = TextToShow;
        float length = animation?.CurrentStateLength ?? 0f;
        x = StartRoutine(DisableNotification(length));
    }

    private System.Collections.IEnumerator DisableNotification(float Time)
    {
        yield return Wait.ForSeconds(Time);
        NotifyText?.Object.SetActive(false);
        x = null;
    }

    private static void SetInteractable(UiButton? button, bool value)
    {
        if (button is not null)
        {
            button.Interactable = value;
        }
    }
}
