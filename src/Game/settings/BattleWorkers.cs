using System.Runtime.CompilerServices;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Runs the window's battle step on the engine's workers: while a battle scene is loaded (the
/// campaign's and free battle's arena, the online match's, their land and sea fields, the weapons
/// range) the engine may use every core, and back on a menu or any other screen it uses one
/// thread, so the workers fall asleep and idle screens spin no cores. The player's
/// <see cref="GameSettings.BattleThreads"/> setting turns it off (one thread everywhere). The
/// result of a battle is the same whatever the number of threads.
/// </summary>
public static class BattleWorkers
{
    /// <summary>The scenes that fight a battle (or fire weapons at the range).</summary>
    public static readonly IReadOnlySet<string> BattleScenes = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(Scenes.GamePlay),
        SandboxScene.SceneName,
        MatrixGrid.LandScenery,
        MatrixGrid.NavalScenery,
        MatrixGrid.OnlineLandScenery,
        WeaponRangeScene.SceneName,
    };

    private static readonly ConditionalWeakTable<GameEngine, Follower> Followed = new();

    /// <summary>
    /// Makes the engine's worker count follow the scenes loaded from now on: <paramref name="cores"/>
    /// (the machine's processor count when not given) in a battle with the setting on, 1 elsewhere.
    /// </summary>
    public static void Follow(GameEngine engine, int? cores = null)
    {
        if (Followed.TryGetValue(engine, out Follower? already))
        {
            already.Cores = Math.Max(1, cores ?? Environment.ProcessorCount);
            Refresh(engine);
            return;
        }
        var follower = new Follower { Cores = Math.Max(1, cores ?? Environment.ProcessorCount) };
        Followed.Add(engine, follower);
        engine.Scenes.SceneLoaded += _ => Refresh(engine);
        Refresh(engine);
    }

    /// <summary>Whether a battle scene is loaded now.</summary>
    public static bool InBattle(GameEngine engine) => engine.Scenes.Loaded.Any(s => BattleScenes.Contains(s.Name));

    /// <summary>Sets the worker count for the scenes loaded now and the setting in force; nothing for an engine that does not follow the scenes (a headless battle keeps its own count).</summary>
    public static void Refresh(GameEngine engine)
    {
        if (!Followed.TryGetValue(engine, out Follower? follower))
        {
            return;
        }
        int threads = InBattle(engine) && GameSettings.Read(engine.Preferences).BattleThreads ? follower.Cores : 1;
        if (engine.Workers.Threads != threads)
        {
            engine.Workers.Threads = threads;
            engine.Log.Info(threads > 1 ? $"The battle runs on {threads} threads" : "The engine runs on one thread");
        }
    }

    private sealed class Follower
    {
        public int Cores { get; set; }
    }
}
