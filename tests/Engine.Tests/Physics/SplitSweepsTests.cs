using System.Numerics;
using System.Reflection;
using Xunit;

namespace Battlegrid.Engine.Tests.Physics;

/// <summary>
/// Projectiles' casts worked out over the workers ahead of their flights: every hit, its order and
/// every flight must be those of one thread, also when a hit earlier in the same step changes what
/// a later projectile's cast would find (a collider switched off or put on another layer or under
/// the shooter, the projectile moved, stopped or slowed).
/// </summary>
public sealed class SplitSweepsTests
{
    private const float Step = 1f / 60f;

    /// <summary>Writes its projectile's hits into a shared log and does what it is told on the first.</summary>
    private sealed class OnHit : Behaviour
    {
        public List<string> Into { get; set; } = new();

        public Action? First { get; set; }

        public int StepNumber;

        public void OnProjectileHit(RayHit hit)
        {
            Into.Add($"{StepNumber} {Object.Name} hit {hit.Collider.Object.Name} {hit.Point} {hit.Distance}");
            First?.Invoke();
            First = null;
        }
    }

    private static void SplitFrom(GameEngine engine, int projectiles) =>
        typeof(PhysicsWorld).GetProperty("ParallelSweepsFrom", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(engine.Physics, projectiles);

    private static BoxCollider Wall(GameEngine engine, string name, Vector3 at, Vector3 size)
    {
        BoxCollider box = engine.CreateObject(name, at, Quaternion.Identity).AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    private static SweptMover Shot(GameEngine engine, string name, Vector3 at, Vector3 velocity, List<string> log, List<OnHit> all)
    {
        SceneObject shot = engine.CreateObject(name, at, Quaternion.Identity);
        SweptMover mover = shot.AddComponent<SweptMover>();
        mover.Velocity = velocity;
        OnHit hits = shot.AddComponent<OnHit>();
        hits.Into = log;
        all.Add(hits);
        return mover;
    }

    private static List<string> Run(int threads, int splitFrom)
    {
        using var engine = new GameEngine(new EngineOptions { Console = null });
        engine.Workers.Threads = threads;
        SplitFrom(engine, splitFrom);
        var log = new List<string>();
        var all = new List<OnHit>();
        var shots = new List<SweptMover>();
        Vector3 fast = new(60f, 0f, 0f);
        // Lanes along +X, each with a near wall and a far wall 7 m behind it. In each lane the
        // first shot hits the near wall of a lane of its own in the same step as the second shot
        // would hit its lane's near wall; what the first one's hit does decides the second's flight.
        SceneObject gunner = engine.CreateObject("gunner", new Vector3(-3f, 0f, 40f), Quaternion.Identity);
        string[] lanes = ["off", "layer", "moved", "under shooter", "stopped", "slowed"];
        for (int k = 0; k < lanes.Length; k++)
        {
            // Each lane's hits come in a step of their own.
            float z = k * 6f;
            float x = 5f + k * 3f;
            Wall(engine, $"trip{k}", new Vector3(x, 0f, z), new Vector3(0.4f, 2f, 2f));
            BoxCollider near = Wall(engine, $"near{k}", new Vector3(x, 0f, z + 3f), new Vector3(0.4f, 2f, 2f));
            Wall(engine, $"far{k}", new Vector3(x + 7f, 0f, z + 3f), new Vector3(0.4f, 2f, 2f));
            SweptMover first = Shot(engine, $"first{k}", new Vector3(0f, 0f, z), fast, log, all);
            SweptMover second = Shot(engine, $"second{k}", new Vector3(0f, 0f, z + 3f), fast, log, all);
            // A third follows the second: it casts after the second's own cast may have brought the grid up to date.
            SweptMover third = Shot(engine, $"third{k}", new Vector3(0f, 0.5f, z + 3f), fast, log, all);
            OnHit trip = first.GetComponent<OnHit>()!;
            switch (lanes[k])
            {
                case "off":
                    trip.First = () => near.Enabled = false;
                    break;
                case "layer":
                    second.Filter = new QueryFilter { LayerMask = ~(1 << 5) };
                    trip.First = () => near.Layer = 5;
                    break;
                case "moved":
                    trip.First = () => second.Transform.Position += new Vector3(0f, 5f, 0f);
                    break;
                case "under shooter":
                    second.Filter = new QueryFilter { Ignore = gunner };
                    trip.First = () => near.Transform.SetParent(gunner.Transform);
                    break;
                case "stopped":
                    trip.First = () => second.Stopped = true;
                    break;
                case "slowed":
                    trip.First = () => second.Velocity = new Vector3(6f, 0f, 0f);
                    break;
            }
            shots.Add(first);
            shots.Add(second);
            shots.Add(third);
        }
        // More shots that cross the lanes: arcing under gravity, and some that fly on through what they hit.
        var random = new Random(5);
        for (int i = 0; i < 30; i++)
        {
            SweptMover stray = Shot(engine, $"stray{i}", new Vector3(random.NextSingle() * 4f - 2f, 1f + random.NextSingle(), random.NextSingle() * 30f), new Vector3(20f + random.NextSingle() * 30f, random.NextSingle() * 6f, random.NextSingle() * 10f - 5f), log, all);
            stray.UseGravity = i % 2 == 0;
            stray.StopOnHit = i % 3 != 0;
            shots.Add(stray);
        }
        for (int step = 0; step < 60; step++)
        {
            foreach (OnHit hits in all)
            {
                hits.StepNumber = step;
            }
            engine.Step(Step);
            foreach (SweptMover shot in shots)
            {
                log.Add($"{step} {shot.Object.Name} at {shot.Transform.Position} {shot.Velocity} {shot.Stopped}");
            }
        }
        return log;
    }

    [Fact]
    public void Casts_split_over_the_workers_fly_as_on_one_thread_when_hits_change_the_world()
    {
        List<string> alone = Run(threads: 1, splitFrom: 4);
        List<string> split = Run(threads: 4, splitFrom: 4);
        List<string> unsplit = Run(threads: 4, splitFrom: 100_000);

        Assert.Equal(alone, split);
        Assert.Equal(alone, unsplit);
        // Each lane's first hit changed where its second shot ended: all but the stopped and slowed ones reach their far walls.
        foreach (string lane in new[] { "0", "1", "3" })
        {
            Assert.Contains(alone, l => l.Contains($" second{lane} hit far{lane} ", StringComparison.Ordinal));
        }
        Assert.Contains(alone, l => l.Contains(" third0 hit far0 ", StringComparison.Ordinal));
        Assert.Contains(alone, l => l.StartsWith("4 first0 hit trip0 ", StringComparison.Ordinal));
        Assert.DoesNotContain(alone, l => l.Contains(" second2 hit ", StringComparison.Ordinal));
        Assert.DoesNotContain(alone, l => l.Contains(" second4 hit ", StringComparison.Ordinal));
        Assert.Contains(alone, l => l.Contains(" second5 hit near5 ", StringComparison.Ordinal));
    }
}
