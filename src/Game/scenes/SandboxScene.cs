using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The battle of a match between two players: the arena with its network view, the placeholders of both
/// teams' grid parents and unit holders (their names name the spawner templates), the strength bars with
/// "You" and "Enemy", the online result panel, and the observer cameras with their button. Both devices
/// run at the same speed, so there is no pause and no speed control. The scenery (land or sea) is loaded
/// on top by the arena.
/// </summary>
public sealed class SandboxScene : SceneDefinition
{
    public const string SceneName = "Sandbox";

    public override string Name => SceneName;

    public override void Build(SceneBuilder builder)
    {
        GameEngine engine = builder.Engine;
        GameManager game = GameManager.Instance;
        GameStartup.InitializeIfNeeded(engine);
        GamePlayScene.EnsureRankController(engine);
        builder.CreateObject("ObjectPool").AddComponent<ObjectPoolManager>();
        builder.CreateObject("WeaponSystem").AddComponent<WeaponSystemManager>();
        builder.CreateObject("Wrecks").AddComponent<WreckYard>();
        builder.CreateObject(Name + "Ads").AddComponent<GamePlayAdManager>();
        builder.CreateObject(BRX_GameController.SfxControllerName);

        GamePlayScene.Field field = GamePlayScene.FieldFor(game.NavalMode);
        UiCanvas canvas = GameUi.Canvas(engine, "BattleCanvas");
        MatrixGrid arena = BuildArena(builder, field);
        BattleScreen.BuildStrength(canvas, arena);
        BuildResult(arena);

        int rows = arena.Rows;
        // Both devices run at one speed, so there is no pause: the key hints do not offer one.
        Player_Attributes[] rigs = ObserverRigs.Build(builder, canvas, Vector3.Zero, field.FrontDistance + field.CellSpacing * rows, canPause: false);
        BRX_GameController controller;
        using (engine.BeginCreation())
        {
            // The mission controller only places and switches the observer cameras here: one level with no
            // clock, whose end is never reported to it (the arena decides the match).
            controller = MissionScreen.CreateController(builder);
            controller.Players = rigs;
            SceneObject level = builder.CreateObject("Online battle");
            level.SetActive(false);
            SceneObject spawn = builder.CreateObject("Online observer spawn", GamePlayScene.ObserverSpawn(field, rows));
            spawn.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(-spawn.Transform.Position), Vector3.UnitY);
            controller.Levels =
            [
                new Level_Data
                {
                    LevelObject = level,
                    PrimaryPlayer = new PlayerSpawn { PlayerIndex = 0, SpawnPoint = spawn.Transform },
                    Objectives = [new Objectives_Info { Instruction = GamePlayScene.DestroyObjective }],
                    GiveReward = false,
                },
            ];
            controller.PlayableLevels = int.MaxValue;
        }
        game.CurrentLevel = 1;
        BuildCameraButton(canvas, controller);
    }

    private static MatrixGrid BuildArena(SceneBuilder builder, GamePlayScene.Field field)
    {
        GameEngine engine = builder.Engine;
        int rows = PlacementScene.GridRows;
        int columns = PlacementScene.GridColumns;
        float halfWidth = (columns - 1) * field.CellSpacing * 0.5f;
        using (engine.BeginCreation())
        {
            SceneObject teamAGrid = builder.CreateObject("TeamA_T_Network", new Vector3(-halfWidth, 0, -field.FrontDistance));
            teamAGrid.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
            SceneObject teamBGrid = builder.CreateObject("TeamB_T_Network", new Vector3(halfWidth, 0, field.FrontDistance));
            teamBGrid.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, -90, 0));
            SceneObject teamA = builder.CreateObject("TeamA_Parent_Network");
            SceneObject teamB = builder.CreateObject("TeamB_Parent_Network");
            teamB.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 180, 0));

            SceneObject holder = builder.CreateObject("MatrixGrid");
            holder.AddComponent<NetworkView>().SceneViewId = MatrixGrid.ArenaViewId;
            MatrixGrid arena = holder.AddComponent<MatrixGrid>();
            arena.Rows = rows;
            arena.Columns = columns;
            arena.Cell = engine.Resources.LoadTemplate(field == GamePlayScene.Sea ? GamePlayScene.SeaCellTemplate : GamePlayScene.CellTemplate);
            arena.CellOffset = 10;
            float scale = field.CellSpacing / arena.CellOffset;
            teamAGrid.Transform.LocalScale = new Vector3(scale);
            teamBGrid.Transform.LocalScale = new Vector3(scale);
            arena.TeamA_T_Network = teamAGrid.Transform;
            arena.TeamB_T_Network = teamBGrid.Transform;
            arena.TeamA_Parent_Network = teamA;
            arena.TeamB_Parent_Network = teamB;
            return arena;
        }
    }

    /// <summary>The online result inside the status panel: the headline, the names of both sides, and the reward line.</summary>
    private static void BuildResult(MatrixGrid arena)
    {
        if (arena.StatusPanel is not UiPanel status)
        {
            return;
        }
        UiRect online = UiBuilder.Box(status, "SandboxPanel");
        online.Fill();
        UiPanel panel = online.AddComponent<UiPanel>();
        panel.Color = Color.Clear;
        panel.RaycastTarget = false;
        UiText headline = UiBuilder.Text(online, "SandboxText", string.Empty, GameLook.BodySize, FontStyle.Bold, UiAlign.Center);
        headline.Rect().Pin(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(440, 40));
        headline.Shadow = true;
        headline.MarkupNames = GameLook.ReadableNames;
        arena.NetworkName1Text = UiBuilder.Text(online, "NetworkName1Text", string.Empty, GameLook.SmallSize, FontStyle.Bold, UiAlign.Left);
        arena.NetworkName1Text.Rect().Pin(new Vector2(0, 0), new Vector2(16, 60), new Vector2(200, 22));
        arena.NetworkName1Text.Color = GameUi.TeamA;
        arena.NetworkName2Text = UiBuilder.Text(online, "NetworkName2Text", string.Empty, GameLook.SmallSize, FontStyle.Bold, UiAlign.Right);
        arena.NetworkName2Text.Rect().Pin(new Vector2(1, 0), new Vector2(-16, 60), new Vector2(200, 22));
        arena.NetworkName2Text.Color = GameUi.TeamB;
        UiRect coinsBox = UiBuilder.Box(online, "SandboxPanelCoins");
        coinsBox.Pin(new Vector2(0.5f, 0), new Vector2(0, 92), new Vector2(440, 40));
        UiPanel coins = coinsBox.AddComponent<UiPanel>();
        coins.Color = Color.Clear;
        coins.RaycastTarget = false;
        UiText earned = UiBuilder.Text(coinsBox, "SandboxTextCoins", string.Empty, GameLook.BodySize, FontStyle.Regular, UiAlign.Center);
        earned.Rect().Fill();
        earned.MarkupNames = GameLook.ReadableNames;
        arena.SandboxPanel = panel;
        arena.SandboxPanelCoins = coins;
        arena.SandboxText = headline;
        arena.SandboxTextCoins = earned;
        panel.Object.SetActive(false);
        coins.Object.SetActive(false);
    }

    private static void BuildCameraButton(UiCanvas canvas, BRX_GameController controller)
    {
        ObserverCycle cycle = canvas.AddComponent<ObserverCycle>();
        cycle.Controller = controller;
        cycle.LevelRequired = [1, ObserverSelectionScene.DroneLevel, ObserverSelectionScene.TrenchCameraLevel];
        UiButton camera = GameUi.Button(canvas, "CameraSwitchButton", "Camera", GameUi.Slate, new Vector2(150, GameLook.ButtonHeight), cycle.Next);
        camera.Rect().Pin(new Vector2(1f, 0f), new Vector2(-24, 92), new Vector2(150, GameLook.ButtonHeight));
    }
}
