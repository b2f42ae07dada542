using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// What the weapons share across a scene: the published pool manager (or none) and the spawning
/// rule built on it. With a pool an object is recycled; without one a plain copy is made and,
/// given a lifetime, destroyed after it.
/// </summary>
public static class WeaponSystem
{
    /// <summary>The scene's pool manager, published by <see cref="WeaponSystemManager"/>; none means plain copies.</summary>
    public static ObjectPoolManager? Pool;

    /// <summary>Collider layer of spent cases and debris pieces: shots fly through them.</summary>
    public const int DebrisLayer = 8;

    /// <summary>What a shot can hit: every solid collider except cases and debris, and nothing under the shooter.</summary>
    /// <remarks>A filter cannot change once made, so each shooter's is made once and shared by all its shots.</remarks>
    public static QueryFilter ShotFilter(SceneObject? shooter) =>
        shooter is null ? NoShooterFilter : shooter.Engine.GetSystem<ShotFilters>().Of(shooter);

    private const int ShotLayers = ~(1 << DebrisLayer);

    private static readonly QueryFilter NoShooterFilter = new() { LayerMask = ShotLayers };

    /// <summary>
    /// The shot filter of each shooter of one engine, made once per shooter so that a shot costs no
    /// new filter. Filters of destroyed shooters are dropped whenever the table has doubled since
    /// the last sweep.
    /// </summary>
    public sealed class ShotFilters : IGameSystem<ShotFilters>
    {
        private const int FirstSweepAt = 256;

        private readonly Dictionary<SceneObject, QueryFilter> byShooter = new(ReferenceEqualityComparer.Instance);
        private readonly List<SceneObject> gone = new();
        private int sweepAt = FirstSweepAt;

        private ShotFilters()
        {
        }

        public static ShotFilters Create(GameEngine engine) => new();

        public int Count => byShooter.Count;

        public QueryFilter Of(SceneObject shooter)
        {
            if (byShooter.TryGetValue(shooter, out QueryFilter? filter))
            {
                return filter;
            }
            if (byShooter.Count >= sweepAt)
            {
                Sweep();
            }
            filter = new QueryFilter { LayerMask = ShotLayers, Ignore = shooter };
            byShooter[shooter] = filter;
            return filter;
        }

        private void Sweep()
        {
            foreach (SceneObject shooter in byShooter.Keys)
            {
                if (shooter.IsDestroyed)
                {
                    gone.Add(shooter);
                }
            }
            foreach (SceneObject shooter in gone)
            {
                byShooter.Remove(shooter);
            }
            gone.Clear();
            sweepAt = Math.Max(FirstSweepAt, byShooter.Count * 2);
        }
    }

    /// <summary>Whether the published pool manager is still alive in a scene.</summary>
    public static bool HasPool => Pool is { IsDestroyed: false };

    /// <summary>
    /// Gets an object made from the template at the pose: through the pool when there is one
    /// (a lifetime ≤ 0 there means no timed return, −1 keeps the pooled object's own), otherwise a
    /// plain copy destroyed after a positive lifetime. May yield nothing.
    /// </summary>
    public static SceneObject? Spawn(GameEngine engine, Template? template, Vector3 position, Quaternion rotation, float lifeTime)
    {
        if (template is null)
        {
            return null;
        }
        if (HasPool)
        {
            return Pool!.Instantiate(template, position, rotation, lifeTime);
        }
        SceneObject copy = engine.Instantiate(template, position, rotation);
        if (lifeTime > 0f)
        {
            copy.Destroy(lifeTime);
        }
        return copy;
    }

    /// <summary>Like <see cref="Spawn(GameEngine, Template?, Vector3, Quaternion, float)"/> without a lifetime: the pooled object keeps its own.</summary>
    public static SceneObject? Spawn(GameEngine engine, Template? template, Vector3 position, Quaternion rotation) =>
        Spawn(engine, template, position, rotation, -1f);

    /// <summary>A random float in [−limit, limit], drawn from the source (the engine's <see cref="GameEngine.Random"/>).</summary>
    public static float Between(Random random, float limit) => ((float)random.NextDouble() * 2f - 1f) * limit;

    /// <summary>Returns a finished object to the pool when it is a pool object and a pool exists; destroys it otherwise.</summary>
    public static void Finish(SceneObject obj, ObjectPool? pool)
    {
        if (pool is not null && !pool.IsDestroyed && HasPool)
        {
            pool.OnDestroyed();
        }
        else
        {
            obj.Destroy();
        }
    }

    /// <summary>The topmost ancestor of an object (the object itself when it has no parent).</summary>
    public static SceneObject Root(SceneObject obj)
    {
        Transform top = obj.Transform;
        while (top.Parent is not null)
        {
            top = top.Parent;
        }
        return top.Object;
    }

    /// <summary>Whether the object's tag is one of the tags.</summary>
    public static bool HasTag(SceneObject obj, string[]? tags)
    {
        if (tags is null)
        {
            return false;
        }
        foreach (string tag in tags)
        {
            if (obj.CompareTag(tag))
            {
                return true;
            }
        }
        return false;
    }

    static WeaponSystem() => ProcessState.Register(ResetProcessState);

    internal static void ResetProcessState()
    {
        Pool = null;
    }
}
