using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The offline battle: the arena with both teams' grids facing each other across the field, the
/// armies handed over by the placement board, the mission controller (tagged "GameController")
/// with one level per campaign level, the observer rigs, the battle's controls and the result
/// panels. The scenery (land or sea) is loaded on top by the arena.
/// </summary>
public sealed class GamePlayScene : SceneDefinition
{
    public const string CellTemplate = "Arena/Cell";
    public const string SeaCellTemplate = "Arena/SeaCell";
    public const string FallenTemplate = "Arena/Fallen";
    public const string LandCampaign = "Levels/LandCampaign";
    public const string NavalCampaign = "Levels/NavalCampaign";
    public const string DestroyObjective = "Destroy the enemy army";

    public override string Name => nameof(Scenes.GamePlay);

    /// <summary>The field's measures for one kind of battle.</summary>
    public readonly record struct Field(float CellSpacing, float FrontDistance);

    public static readonly Field Land = new(3f, 30f);
    public static readonly Field Sea = new(12f, 70f);

    public static Field FieldFor(bool naval) => naval ? Sea : Land;

    public override void Build(SceneBuilder builder)
    {
        GameEngine engine = builder.Engine;
        GameManager game = GameManager.Instance;
        GameStartup.InitializeIfNeeded(engine);
        EnsureRankController(engine);
        builder.CreateObject("ObjectPool").AddComponent<ObjectPoolManager>();
        builder.CreateObject("WeaponSystem").AddComponent<WeaponSystemManager>();
        builder.CreateObject("Wrecks").AddComponent<WreckYard>().Fallen = engine.Resources.LoadTemplate(FallenTemplate);
        builder.CreateObject(Name + "Ads").AddComponent<GamePlayAdManager>();
        builder.CreateObject(BRX_GameController.SfxControllerName);

        Field field = FieldFor(game.NavalMode);
        UiCanvas canvas = GameUi.Canvas(engine, "BattleCanvas");
        MatrixGrid arena = BuildArena(builder, field);
        BattleScreen.BuildStrength(canvas, arena);

        Vector3 centre = Vector3.Zero;
        int rows = arena.Rows;
        Player_Attributes[] rigs = ObserverRigs.Build(builder, canvas, centre, field.FrontDistance + field.CellSpacing * rows);

        BRX_GameController controller;
        using (engine.BeginCreation())
        {
            SceneObject holder = builder.CreateObject("GameController", null, GameManager.MissionControllerTag);
            controller = holder.AddComponent<BRX_GameController>();
            controller.Players = rigs;
            controller.PreviousScene = Scenes.MainMenu;
            controller.NextScene = Scenes.PlayerSelection;
            controller.GameWinDelay = 1f;
            controller.GameLooseDelay = 1f;
            MissionPlan[] plans = game.AIMode ? [new MissionPlan(0, 0, 0)] : MissionPlanReader.Read(engine.Resources, game.NavalMode ? NavalCampaign : LandCampaign);
            controller.Levels = BuildLevels(builder, plans, centre, game.AIMode, field, rows);
            MissionScreen.Build(builder, controller);
            if (game.AIMode)
            {
                // A free battle is its own single level: no campaign to finish, no next level to open.
                game.CurrentLevel = 1;
                controller.PlayableLevels = int.MaxValue;
                controller.NextButtonObject?.SetActive(false);
            }
            else
            {
                controller.PlayableLevels = Math.Max(1, controller.Levels.Length);
            }
        }
        BattleScreen.BuildControls(canvas, controller);
        if (arena.StatusPanel is not null)
        {
            Game_Dialogues panels = controller.Game_Elements;
            arena.StatusPanel.AddComponent<OutcomeBanner>().Covers = [panels.LevelComplete, panels.FinalComplete, panels.LevelFailed];
        }
    }

    /// <summary>Where the observer starts: above and behind the player's army, looking at the middle of the field.</summary>
    /// <remarks>Deeper armies (a battle larger than the board) put it higher and further back.</remarks>
    public static Vector3 ObserverSpawn(Field field, int rows) =>
        new(0, field.FrontDistance * 0.55f + field.CellSpacing * Math.Max(0, rows - PlacementScene.GridRows) * 0.3f,
            -(field.FrontDistance * 1.25f + field.CellSpacing * rows * 0.75f));

    internal static void EnsureRankController(GameEngine engine)
    {
        if (XPManager.Instance is { IsDestroyed: false })
        {
            return;
        }
        Template? ranks = engine.Resources.LoadTemplate(SplashScreenScene.RankControllerTemplate);
        if (ranks is null)
        {
            engine.Log.Error("The rank ladder could not be loaded; ranks will not climb in this battle");
            return;
        }
        engine.Instantiate(ranks);
    }

    private static MatrixGrid BuildArena(SceneBuilder builder, Field field)
    {
        GameEngine engine = builder.Engine;
        // The board's shape, or larger when an army given from outside (a headless battle) reaches beyond it.
        IEnumerable<CellProperties> units = (GameManager.Instance.TeamA ?? []).Concat(GameManager.Instance.TeamB ?? []);
        int rows = Math.Max(PlacementScene.GridRows, units.Select(u => u.RowIndex + 1).DefaultIfEmpty(0).Max());
        int columns = Math.Max(PlacementScene.GridColumns, units.Select(u => u.ColumnIndex + 1).DefaultIfEmpty(0).Max());
        float halfWidth = (columns - 1) * field.CellSpacing * 0.5f;
        using (engine.BeginCreation())
        {
            SceneObject teamAGrid = builder.CreateObject("Team A grid", new Vector3(-halfWidth, 0, -field.FrontDistance));
            teamAGrid.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
            SceneObject teamBGrid = builder.CreateObject("Team B grid", new Vector3(halfWidth, 0, field.FrontDistance));
            teamBGrid.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, -90, 0));
            SceneObject teamA = builder.CreateObject(MatrixGrid.TeamAParentName);
            SceneObject teamB = builder.CreateObject(MatrixGrid.TeamBParentName);
            teamB.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 180, 0));

            MatrixGrid arena = builder.Create<MatrixGrid>("MatrixGrid");
            arena.Rows = rows;
            arena.Columns = columns;
            arena.Cell = engine.Resources.LoadTemplate(field == Sea ? SeaCellTemplate : CellTemplate);
            arena.CellOffset = 10;
            float scale = field.CellSpacing / arena.CellOffset;
            teamAGrid.Transform.LocalScale = new Vector3(scale);
            teamBGrid.Transform.LocalScale = new Vector3(scale);
            arena.TeamA_T = teamAGrid.Transform;
            arena.TeamB_T = teamBGrid.Transform;
            arena.TeamA_Parent = teamA.Transform;
            arena.TeamB_Parent = teamB.Transform;
            return arena;
        }
    }

    /// <summary>One level per campaign level (one for a free battle), each with its objective, its clock and its reward brackets.</summary>
    private static Level_Data[] BuildLevels(SceneBuilder builder, MissionPlan[] plans, Vector3 centre, bool freeMode, Field field, int rows)
    {
        SceneObject levels = builder.CreateObject("Levels");
        var data = new Level_Data[plans.Length];
        for (int i = 0; i < plans.Length; i++)
        {
            MissionPlan plan = plans[i];
            SceneObject level = builder.CreateObject(freeMode ? "Free battle" : $"Level {i + 1}", levels.Transform);
            LevelDressing.Build(builder, level, i + 1, field.FrontDistance + field.CellSpacing * rows);
            level.SetActive(false);
            // Each level has its own spawn point: the levels not played are removed with theirs.
            SceneObject spawn = builder.CreateObject(level.Name + " observer spawn", ObserverSpawn(field, rows));
            spawn.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(centre - spawn.Transform.Position), Vector3.UnitY);
            data[i] = new Level_Data
            {
                LevelObject = level,
                PrimaryPlayer = new PlayerSpawn { PlayerIndex = 0, SpawnPoint = spawn.Transform },
                Objectives = [new Objectives_Info { Instruction = DestroyObjective }],
                isTimeBased = plan.TimeLimit > 0,
                Minutes = plan.TimeLimit / 60,
                Seconds = plan.TimeLimit % 60,
                GiveReward = !freeMode,
                RewardLevels = RewardBrackets(plan),
            };
        }
        return data;
    }

    /// <summary>
    /// A level without a clock pays its whole reward. On a timed level the quicker victory pays
    /// more: the whole reward with two thirds of the time left or more, three quarters from one
    /// third, half below that.
    /// </summary>
    public static Reward_Data[] RewardBrackets(MissionPlan plan)
    {
        if (plan.TimeLimit <= 0)
        {
            return [Bracket(0, 100, plan, 1f)];
        }
        return [Bracket(0, 32, plan, 0.5f), Bracket(33, 65, plan, 0.75f), Bracket(66, 100, plan, 1f)];
    }

    private static Reward_Data Bracket(int min, int max, MissionPlan plan, float share) => new()
    {
        MinTime = min,
        MaxTime = max,
        RewardInfo =
        [
            new Reward_Info { RewardType = RewardTypes.Coins, RewardAmount = (int)MathF.Round(plan.Coins * share) },
            new Reward_Info { RewardType = RewardTypes.XP, RewardAmount = (int)MathF.Round(plan.XP * share) },
        ],
    };
}
