/*
 * Checks how many worker threads the engine uses as scenes and the battle-threads setting change.
 * Each test starts the game, with or without hooking the thread choice to the scenes through
 * `BattleWorkers.Follow`, then loads a battle or a menu and reads `Engine.Workers.Threads`.
 * `Start` has to come before the load helpers in the tests that use it, because it initialises the
 * game and sets up the following. The remaining test initialises the game itself and leaves the
 * following out.
 */
using Battlegrid.Engine;
using Battlegrid.Game.Tests.Frontend;

namespace Battlegrid.Game.Tests.Settings;

/// <summary>
/// The window's battle on the engine's workers: a battle scene puts every core to work, a menu
/// brings the engine back to one thread, and the player's setting turned off keeps one thread.
/// </summary>
public sealed class BattleWorkersTests : IDisposable
{
    /// <summary>
    /// Passed to `Follow` as the core count, so the expected number is 6 whatever machine runs the
    /// tests.
    /// </summary>
    private const int Cores = 6;

    private readonly GameTestContext context = new(withScenes: true);

    public void Dispose() => context.Dispose();

    private GameEngine Engine => context.Engine;

    /// <summary>
    /// A null `battleThreads` leaves the preference unwritten, so the game's default applies. A
    /// given value is stored before the game is initialised and followed, so it is already there
    /// when the first scene loads.
    /// </summary>
    private void Start(bool? battleThreads = null)
    {
        if (battleThreads is bool on)
        {
            Engine.Preferences.SetInt(GameSettings.BattleThreadsKey, on ? 1 : 0);
        }
        GameStartup.InitializeGame(Engine);
        PlatformOverlay.Create(Engine);
        BattleWorkers.Follow(Engine, Cores);
    }

    /// <summary>Loads the battle of a few units and steps until its field (loaded on top) is there.</summary>
    private void LoadBattle(bool naval)
    {
        BattleSimulation.PrepareArmies(Engine, new SimulationSettings
        {
            Naval = naval,
            Blue = [new ArmyOrder(naval ? "Patrol Boat" : "Rifleman", 3)],
            Red = [new ArmyOrder(naval ? "Patrol Boat" : "Walker", 3)],
        });
        Engine.Scenes.Load(nameof(Scenes.GamePlay));
        // The field comes up some steps after the battle scene, so this polls for at most 30
        // steps, half a second of game time. The assertion below turns a field that never appears
        // into a clear failure instead of a misleading thread count.
        for (int i = 0; i < 30 && !Engine.Scenes.IsLoaded(naval ? MatrixGrid.NavalScenery : MatrixGrid.LandScenery); i++)
        {
            Engine.Step(1f / 60f);
        }
        Assert.True(Engine.Scenes.IsLoaded(naval ? MatrixGrid.NavalScenery : MatrixGrid.LandScenery), "the battle's field did not come up");
    }

    private void LoadMenu()
    {
        Engine.Scenes.Load((int)Scenes.MainMenu);
        Engine.Step(1f / 60f);
        Assert.True(Engine.Scenes.IsLoaded(nameof(Scenes.MainMenu)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_battle_runs_on_every_core_and_a_menu_goes_back_to_one_thread(bool naval)
    {
        Start();
        LoadMenu();
        Assert.Equal(1, Engine.Workers.Threads);

        LoadBattle(naval);
        Assert.Equal(Cores, Engine.Workers.Threads);

        LoadMenu();
        Assert.Equal(1, Engine.Workers.Threads);
    }

    [Fact]
    public void With_the_setting_off_a_battle_keeps_one_thread_until_it_is_turned_on()
    {
        Start(battleThreads: false);
        LoadBattle(naval: false);
        Assert.Equal(1, Engine.Workers.Threads);

        // Turned on in the battle's settings, it is in force at once; off again, back to one thread.
        GameSettings.Change(Engine, GameSettings.Read(Engine.Preferences) with { BattleThreads = true });
        Assert.Equal(Cores, Engine.Workers.Threads);
        GameSettings.Change(Engine, GameSettings.Read(Engine.Preferences) with { BattleThreads = false });
        Assert.Equal(1, Engine.Workers.Threads);
    }

    [Fact]
    public void The_settings_screen_turns_battle_threads_off_and_keeps_it()
    {
        Start();
        LoadMenu();
        WidgetClicks.Click(Engine, "SettingsButton");
        Assert.Equal("Every core", WidgetClicks.Find(Engine, "BattleThreadsButton")?.Text);

        WidgetClicks.Click(Engine, "BattleThreadsButton");

        // The fallback of 1 would come back if nothing had been stored, so reading 0 proves that
        // the click wrote the key.
        Assert.Equal(0, Engine.Preferences.GetInt(GameSettings.BattleThreadsKey, 1));
        Assert.Equal("One", WidgetClicks.Find(Engine, "BattleThreadsButton")?.Text);
        LoadBattle(naval: false);
        Assert.Equal(1, Engine.Workers.Threads);
    }

    [Fact]
    public void A_headless_battle_that_does_not_follow_the_scenes_keeps_its_own_thread_count()
    {
        GameStartup.InitializeGame(Engine);
        // Three is neither the single thread of a menu nor the 6 of a followed battle, so any
        // interference from the scene load or the setting change would show.
        Engine.Workers.Threads = 3;
        LoadBattle(naval: false);
        GameSettings.Change(Engine, GameSettings.Read(Engine.Preferences) with { BattleThreads = true });

        Assert.Equal(3, Engine.Workers.Threads);
    }
}
