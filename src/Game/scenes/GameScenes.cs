/*
 * Creates the scene definitions and adds them to the engine's build list in array order, so
 * inserting or moving an entry shifts its neighbours' indices.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The game's build list: build indices follow the order of <see cref="Scenes"/>.</summary>
public static class GameScenes
{
    /// <summary>
    /// Each call constructs new definitions, so a second call does not return the instances that
    /// Register added.
    /// </summary>
    public static IReadOnlyList<SceneDefinition> Create() =>
    [
        new SplashScreenScene(),
        new MainMenuScene(),
        new LevelSelectionScene(),
        new PlacementScene(),
        new GamePlayScene(),
        new ObserverSelectionScene(),
        new WeaponRangeScene(),
        new EnvironmentFreemodeScene(),
        new EnvironmentFreemodeNavalScene(),
        new SandboxScene(),
        new EnvironmentScene(),
    ];

    public static void Register(GameEngine engine)
    {
        foreach (SceneDefinition scene in Create())
        {
            engine.Scenes.AddToBuildList(scene);
        }
    }
}
