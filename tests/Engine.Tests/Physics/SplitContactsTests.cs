using System.Numerics;
using System.Reflection;
using Xunit;

namespace Battlegrid.Engine.Tests.Physics;

/// <summary>
/// The grid read in blocks, the touching pairs searched and tested in blocks over the workers:
/// the touches and triggers reported, and their order, must be those one thread reports, step
/// after step, with bodies, triggers, plain colliders, big ones and a pair told to ignore each other.
/// </summary>
public sealed class SplitContactsTests
{
    private const float Step = 1f / 60f;

    /// <summary>Writes every touch message its object gets into a shared log.</summary>
    private sealed class ContactLog : Behaviour
    {
        public List<string> Into { get; set; } = new();

        public int StepNumber { get; set; }

        private void Add(string what, Collider other, Vector3 point = default, Vector3 normal = default) =>
            Into.Add($"{StepNumber} {Object.Name} {what} {other.Object.Name} {point} {normal}");

        public void OnCollisionEnter(ContactReport report) => Add("enter", report.Other, report.Point, report.Normal);

        public void OnCollisionExit(ContactReport report) => Add("exit", report.Other, report.Point, report.Normal);

        public void OnTriggerEnter(Collider other) => Add("trigger", other);

        public void OnTriggerExit(Collider other) => Add("untrigger", other);
    }

    private static void SplitFrom(GameEngine engine, int colliders)
    {
        object grid = typeof(PhysicsWorld).GetField("grid", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(engine.Physics)!;
        grid.GetType().GetProperty("ParallelPairsFrom", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(grid, colliders);
        typeof(PhysicsWorld).GetProperty("ParallelTouchesFrom", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(engine.Physics, colliders);
    }

    private static List<string> Run(int threads, int splitFrom)
    {
        using var engine = new GameEngine(new EngineOptions { Console = null });
        engine.Workers.Threads = threads;
        SplitFrom(engine, splitFrom);
        var log = new List<string>();
        var loggers = new List<ContactLog>();
        var random = new Random(9);
        var units = new List<SceneObject>();
        using (engine.BeginCreation())
        {
            // Big ones: the ground (plain scenery) and a long wall that is a trigger.
            engine.CreateObject("ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity).AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
            SceneObject wall = engine.CreateObject("wall", new Vector3(0f, 1f, 3f), Quaternion.Identity);
            BoxCollider wallBox = wall.AddComponent<BoxCollider>();
            wallBox.Size = new Vector3(40f, 2f, 0.5f);
            wallBox.IsTrigger = true;
            loggers.Add(wall.AddComponent<ContactLog>());
            for (int i = 0; i < 40; i++)
            {
                SceneObject unit = engine.CreateObject($"u{i}", new Vector3(random.NextSingle() * 16f - 8f, 0.9f, random.NextSingle() * 16f - 8f), Quaternion.Identity);
                CapsuleCollider capsule = unit.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.4f;
                capsule.Height = 1.8f;
                switch (i % 4)
                {
                    case 0:
                        unit.AddComponent<Rigidbody>().Kind = BodyKind.Kinematic;
                        break;
                    case 1:
                        SphereCollider sensor = unit.AddComponent<SphereCollider>();
                        sensor.Radius = 1.2f;
                        sensor.IsTrigger = true;
                        break;
                    case 2:
                        unit.AddComponent<Rigidbody>().Kind = BodyKind.Kinematic;
                        unit.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.6f);
                        break;
                }
                loggers.Add(unit.AddComponent<ContactLog>());
                units.Add(unit);
            }
        }
        foreach (ContactLog logger in loggers)
        {
            logger.Into = log;
        }
        engine.Physics.IgnoreCollision(units[0].GetComponent<Collider>()!, units[4].GetComponent<Collider>()!);
        for (int step = 0; step < 120; step++)
        {
            foreach (ContactLog logger in loggers)
            {
                logger.StepNumber = step;
            }
            for (int i = 0; i < units.Count; i++)
            {
                Transform t = units[i].Transform;
                t.Position += new Vector3(MathF.Sin(i * 1.3f + step * 0.05f), 0f, MathF.Cos(i * 0.7f + step * 0.04f)) * 0.12f;
            }
            if (step == 60)
            {
                engine.DestroyNow(units[7]);
                units.RemoveAt(7);
            }
            engine.Step(Step);
        }
        return log;
    }

    [Fact]
    public void Contacts_searched_in_blocks_are_those_one_thread_reports_in_the_same_order()
    {
        List<string> alone = Run(threads: 1, splitFrom: 4);
        List<string> split = Run(threads: 4, splitFrom: 4);
        List<string> unsplit = Run(threads: 4, splitFrom: 100_000);

        Assert.Equal(alone, split);
        Assert.Equal(alone, unsplit);
        Assert.Contains(alone, l => l.Contains(" enter ", StringComparison.Ordinal));
        Assert.Contains(alone, l => l.Contains(" exit ", StringComparison.Ordinal));
        Assert.Contains(alone, l => l.Contains(" trigger ", StringComparison.Ordinal) && l.Contains(" wall ", StringComparison.Ordinal));
        Assert.Contains(alone, l => l.Contains(" untrigger ", StringComparison.Ordinal));
    }
}
