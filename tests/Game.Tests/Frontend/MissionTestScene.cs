/*
 * Builds the small mission screen that the controller tests load by SceneName. Build creates the
 * controller, its interface and the rigs, then asks the test for its levels, and lets the test
 * adjust the controller last. The static helpers Level and Bracket make the data that such a test
 * hands in.
 */
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Frontend;

/// <summary>
/// A battle screen reduced to the mission: the real controller with the real mission interface
/// and observer rigs, a report counter beside it, and levels made by the test.
/// </summary>
internal sealed class MissionTestScene : SceneDefinition
{
    public const string SceneName = "MissionScreen";

    /// <summary>
    /// A function rather than finished levels, because their objects need a SceneBuilder, which is
    /// first available in Build.
    /// </summary>
    private readonly Func<SceneBuilder, Level_Data[]> levels;
    private readonly Action<BRX_GameController>? configure;

    public MissionTestScene(Func<SceneBuilder, Level_Data[]> levels, Action<BRX_GameController>? configure = null)
    {
        this.levels = levels;
        this.configure = configure;
    }

    public override string Name => SceneName;

    public override void Build(SceneBuilder builder)
    {
        BRX_GameController controller = MissionScreen.CreateController(builder);
        controller.Object.AddComponent<MissionReportCounter>();
        controller.NextScene = Scenes.PlayerSelection;
        controller.PreviousScene = Scenes.MainMenu;
        // Short delays keep the tests quick: running one second after a result is enough to see
        // its panel.
        controller.GameWinDelay = 0.5f;
        controller.GameLooseDelay = 0.5f;
        MissionScreen.Build(builder, controller);
        UiCanvas hud = GameUi.Canvas(builder.Engine, "Hud", 10);
        controller.Players = ObserverRigs.Build(builder, hud, Vector3.Zero);
        controller.Levels = levels(builder);
        controller.PlayableLevels = controller.Levels.Length;
        // Must stay last so that a test can override the values above, such as PlayableLevels or
        // GameWinDelay.
        configure?.Invoke(controller);
    }

    /// <summary>A level with a spawn point for player 1, the given number of objectives and clock, and the given reward brackets.</summary>
    public static Level_Data Level(SceneBuilder builder, int number, int objectives, int minutes = 0, int seconds = 0, params Reward_Data[] rewards)
    {
        SceneObject root = builder.CreateObject($"Level{number}");
        SceneObject spawn = builder.CreateObject($"Level{number}Spawn", new Vector3(number, 10, -20));
        // The level is timed when minutes * 60 + seconds is above 0: 2 and 30 give 150 seconds,
        // while the defaults leave it without a clock. Zero objectives give an empty array, and
        // without brackets GiveReward is off.
        return new Level_Data
        {
            LevelObject = root,
            PrimaryPlayer = new PlayerSpawn { PlayerIndex = 0, SpawnPoint = spawn.Transform },
            Objectives = Enumerable.Range(1, objectives).Select(i => new Objectives_Info { Instruction = $"Objective {i} of level {number}" }).ToArray(),
            isTimeBased = minutes * 60 + seconds > 0,
            Minutes = minutes,
            Seconds = seconds,
            GiveReward = rewards.Length > 0,
            RewardLevels = rewards,
        };
    }

    /// <summary>
    /// Bounds are percentages of time left. Coins come first and XP second, an order the tests rely
    /// on when they look for "Reward # 0" and "Reward # 1" in the log.
    /// </summary>
    public static Reward_Data Bracket(int min, int max, int coins, int xp) => new()
    {
        MinTime = min,
        MaxTime = max,
        RewardInfo =
        [
            new Reward_Info { RewardType = RewardTypes.Coins, RewardAmount = coins },
            new Reward_Info { RewardType = RewardTypes.XP, RewardAmount = xp },
        ],
    };
}
