using System.Numerics;
using System.Reflection;
using Xunit;

namespace Battlegrid.Engine.Tests.Physics;

/// <summary>
/// Collider poses split over the workers by unit must be the poses one thread works out, step
/// after step, with animated parts, holders above the units, a unit riding another, and units and
/// colliders coming and going.
/// </summary>
public sealed class SplitPosesTests
{
    private const float Step = 1f / 60f;

    private static void SplitFrom(GameEngine engine, int colliders) =>
        typeof(PhysicsWorld).GetProperty("ParallelPosesFrom", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(engine.Physics, colliders);

    private static readonly AnimatorController Swing = new("Swing", [new AnimatorState("Swing", 0.9f, loop: true, [new SwingClip("Arm", Vector3.UnitY, 70f, 0.9f), new BobClip("Arm/Hand", Vector3.UnitZ, 0.3f, 0.45f)])], "Swing");

    // A body with two colliders, an arm with one and a trigger hand below it, the arm swung by the body's animator.
    private static SceneObject Unit(GameEngine engine, string name, Transform? holder, Vector3 at, float speed)
    {
        using (engine.BeginCreation())
        {
            SceneObject body = engine.CreateObject(name, holder);
            body.Transform.Position = at;
            CapsuleCollider capsule = body.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            body.AddComponent<SphereCollider>().Radius = 0.3f;
            SceneObject arm = engine.CreateObject("Arm", body.Transform);
            arm.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
            arm.AddComponent<SphereCollider>().Radius = 0.2f;
            SceneObject hand = engine.CreateObject("Hand", arm.Transform);
            hand.Transform.LocalPosition = new Vector3(0f, 0f, 0.7f);
            SphereCollider touch = hand.AddComponent<SphereCollider>();
            touch.Radius = 0.25f;
            touch.IsTrigger = true;
            hand.AddComponent<HitRecorder>();
            Animator animator = body.AddComponent<Animator>();
            animator.Controller = Swing;
            animator.Speed = speed;
            return body;
        }
    }

    private static List<string> Run(int threads, int splitFrom)
    {
        using var engine = new GameEngine(new EngineOptions { Console = null });
        engine.Workers.Threads = threads;
        SplitFrom(engine, splitFrom);
        var random = new Random(4);
        Transform blue = engine.CreateObject("Blue").Transform;
        Transform red = engine.CreateObject("Red", new Vector3(3f, 0f, -2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f)).Transform;
        var units = new List<SceneObject>();
        for (int i = 0; i < 24; i++)
        {
            Transform? holder = (i % 3) switch { 0 => blue, 1 => red, _ => null };
            units.Add(Unit(engine, $"u{i}", holder, new Vector3(random.NextSingle() * 20f - 10f, 0f, random.NextSingle() * 20f - 10f), 0.8f + random.NextSingle() * 0.4f));
        }
        var log = new List<string>();
        for (int step = 0; step < 100; step++)
        {
            switch (step)
            {
                case 15:
                    // One unit rides another: both are one unit now.
                    units[4].Transform.SetParent(units[5].Transform);
                    break;
                case 30:
                    red.Position += new Vector3(1f, 0f, 0f);
                    break;
                case 40:
                    engine.DestroyNow(units[9]);
                    units.RemoveAt(9);
                    break;
                case 50:
                    units.Add(Unit(engine, "late", blue, new Vector3(2f, 0f, 2f), 1.1f));
                    break;
                case 60:
                    units[4].Transform.SetParent(red);
                    break;
                case 70:
                    units[2].GetComponent<SphereCollider>()!.Enabled = false;
                    break;
            }
            for (int i = 0; i < units.Count; i++)
            {
                Transform t = units[i].Transform;
                t.Position += (Vector3.Zero - t.Position) * 0.01f + new Vector3(MathF.Sin(i + step * 0.1f), 0f, MathF.Cos(i * 2 + step * 0.1f)) * 0.05f;
                if (i % 4 == 0)
                {
                    t.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.03f);
                }
            }
            engine.Step(Step);
            foreach (SceneObject unit in units)
            {
                foreach (Collider c in unit.GetComponentsInChildren<Collider>())
                {
                    log.Add($"{step} {unit.Name}/{c.Object.Name} {c.Bounds.Min} {c.Bounds.Max}");
                }
            }
        }
        return log;
    }

    [Fact]
    public void Poses_split_by_unit_are_the_poses_one_thread_works_out()
    {
        List<string> alone = Run(threads: 1, splitFrom: 4);
        List<string> split = Run(threads: 4, splitFrom: 4);
        List<string> unsplit = Run(threads: 4, splitFrom: 100_000);

        Assert.Equal(alone, split);
        Assert.Equal(alone, unsplit);
        Assert.NotEqual(alone[0].Split(' ', 3)[2], alone.First(l => l.StartsWith("99 u0/u0 ", StringComparison.Ordinal)).Split(' ', 3)[2]);
    }
    public static TheoryData<string> HierarchyChanges => new() { "ride", "new holder", "part moved", "destroyed", "holder animated", "collider disabled" };

    // After each change to the hierarchy, the grouping the blocks work by must still be safe: a
    // transform on the chains of colliders in two groups is a plain holder brought up to date
    // beforehand, and every registered collider is in exactly one group.
    [Theory]
    [MemberData(nameof(HierarchyChanges))]
    public void Grouping_of_poses_stays_safe_when_the_hierarchy_changes(string change)
    {
        using var engine = new GameEngine(new EngineOptions { Console = null });
        engine.Workers.Threads = 4;
        SplitFrom(engine, 4);
        Transform blue = engine.CreateObject("Blue").Transform;
        Transform red = engine.CreateObject("Red").Transform;
        var units = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            units.Add(Unit(engine, $"u{i}", i % 2 == 0 ? blue : red, new Vector3(i * 3f, 0f, 0f), 1f));
        }
        engine.Step(Step);
        switch (change)
        {
            case "ride":
                units[4].Transform.SetParent(units[5].Transform);
                break;
            case "new holder":
                Transform folder = engine.CreateObject("Reserve", red).Transform;
                units[2].Transform.SetParent(folder);
                units[3].Transform.SetParent(folder);
                break;
            case "part moved":
                units[6].Transform.Find("Arm")!.SetParent(units[7].Transform);
                break;
            case "destroyed":
                engine.DestroyNow(units[8]);
                break;
            case "holder animated":
                Animator animator = red.Object.AddComponent<Animator>();
                animator.Controller = Swing;
                break;
            case "collider disabled":
                units[1].GetComponent<SphereCollider>()!.Enabled = false;
                break;
        }
        engine.Step(Step);

        var grouping = ((IEnumerable<(int Group, Collider Collider)>)typeof(PhysicsWorld).GetMethod("PoseGrouping", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(engine.Physics, null)!).ToList();
        var holders = (IReadOnlyList<Transform>)typeof(PhysicsWorld).GetProperty("PoseHolders", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(engine.Physics)!;
        FieldInfo poser = typeof(Transform).GetField("Poser", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var registered = new[] { blue, red }.SelectMany(h => h.Object.GetComponentsInChildren<Collider>()).Where(c => c.IsActiveAndEnabled).ToList();
        Assert.Equal(registered.OrderBy(c => c.GetHashCode()), grouping.Select(g => g.Collider).OrderBy(c => c.GetHashCode()));
        var groupsOn = new Dictionary<Transform, HashSet<int>>();
        foreach ((int group, Collider collider) in grouping)
        {
            for (Transform? t = collider.Transform; t is not null; t = t.Parent)
            {
                if (!groupsOn.TryGetValue(t, out HashSet<int>? groups))
                {
                    groupsOn[t] = groups = new HashSet<int>();
                }
                groups.Add(group);
            }
        }
        foreach ((Transform t, HashSet<int> groups) in groupsOn.Where(p => p.Value.Count > 1))
        {
            Assert.True(t.Object.Components.Count == 0 && poser.GetValue(t) is null, $"{t.Object.Name} is shared by {groups.Count} groups but is not a plain holder");
            Assert.Contains(t, holders);
        }
    }
}
