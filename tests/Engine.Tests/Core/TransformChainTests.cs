using System.Numerics;
using System.Reflection;
using Xunit;

namespace Battlegrid.Engine.Tests.Core;

/// <summary>
/// Moving a transform marks only its own cache; what is below finds out when it is read. Every
/// world pose read must still be the one worked out from scratch from the local poses up the chain.
/// </summary>
public sealed class TransformChainTests
{
    private const float Frame = 1f / 60f;

    // The count caches below a transform (collider poses) compare to know when to work their pose out again.
    private static int Version(Transform t) =>
        (int)typeof(Transform).GetProperty("Version", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(t)!;

    // The world pose worked out from scratch, with the same arithmetic the cache uses.
    private static (Matrix4x4 World, Quaternion Rotation) FromScratch(Transform t)
    {
        Matrix4x4 local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        if (t.Parent is null)
        {
            return (local, t.LocalRotation);
        }
        (Matrix4x4 parent, Quaternion parentRotation) = FromScratch(t.Parent);
        return (parent.IsIdentity ? local : local * parent, Quaternion.Normalize(parentRotation * t.LocalRotation));
    }

    private static void AssertCurrent(Transform t, string what)
    {
        // The cached pose is read first, so the reads from scratch cannot have refreshed it.
        Matrix4x4 world = t.LocalToWorld;
        Quaternion rotation = t.Rotation;
        (Matrix4x4 expected, Quaternion expectedRotation) = FromScratch(t);
        Assert.True(world == expected, $"{what}: world pose of '{t.Object.Name}' is {world.Translation}, worked out from scratch {expected.Translation}");
        Assert.True(rotation == expectedRotation, $"{what}: rotation of '{t.Object.Name}' is {rotation}, worked out from scratch {expectedRotation}");
    }

    private static Transform Node(GameEngine engine, string name, Transform? parent, Vector3 at)
    {
        Transform t = engine.CreateObject(name, parent).Transform;
        t.LocalPosition = at;
        return t;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_read_after_any_mix_of_moves_and_reparenting_is_the_pose_from_scratch(int seed)
    {
        using var engine = new GameEngine(new EngineOptions { Console = null });
        var random = new Random(seed);
        // Two units under a plain holder, three levels deep, the arm of the first swung by its animator.
        Transform holder = Node(engine, "Holder", null, Vector3.Zero);
        var nodes = new List<Transform> { holder };
        for (int u = 0; u < 2; u++)
        {
            Transform unit = Node(engine, $"Unit{u}", holder, new Vector3(u * 3f, 0f, 1f));
            Transform body = Node(engine, "Body", unit, new Vector3(0f, 1f, 0f));
            Transform arm = Node(engine, "Arm", body, new Vector3(0.4f, 0.3f, 0f));
            Transform hand = Node(engine, "Hand", arm, new Vector3(0f, 0f, 0.6f));
            Transform gun = Node(engine, "Gun", hand, new Vector3(0f, 0.1f, 0.3f));
            nodes.AddRange([unit, body, arm, hand, gun]);
            if (u == 0)
            {
                Animator animator = unit.Object.AddComponent<Animator>();
                animator.Controller = new AnimatorController("Swing", [new AnimatorState("Swing", 0.7f, loop: true, [new SwingClip("Body/Arm", Vector3.UnitX, 50f, 0.7f), new BobClip("Body/Arm/Hand", Vector3.UnitY, 0.1f, 0.35f)])], "Swing");
            }
        }
        engine.Step(Frame);

        for (int op = 0; op < 600; op++)
        {
            Transform t = nodes[random.Next(nodes.Count)];
            string what = $"op {op}";
            switch (random.Next(8))
            {
                case 0:
                    t.LocalPosition += new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
                    break;
                case 1:
                    t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(random.NextSingle(), 1f, random.NextSingle())), random.NextSingle() - 0.5f);
                    break;
                case 2:
                    t.LocalScale = new Vector3(0.5f + random.NextSingle(), 1f, 0.5f + random.NextSingle());
                    break;
                case 3:
                    t.Position = new Vector3(random.NextSingle() * 10f, random.NextSingle(), random.NextSingle() * 10f);
                    break;
                case 4:
                    // Anywhere that is not below itself, or to the top.
                    Transform? parent = random.Next(6) == 0 ? null : nodes[random.Next(nodes.Count)];
                    bool below = false;
                    for (Transform? up = parent; up is not null; up = up.Parent)
                    {
                        below |= up == t;
                    }
                    if (!below)
                    {
                        t.SetParent(parent, keepWorldPose: random.Next(2) == 0);
                    }
                    break;
                case 5:
                    engine.Step(Frame);
                    break;
                default:
                    AssertCurrent(nodes[random.Next(nodes.Count)], what);
                    break;
            }
        }
        foreach (Transform t in nodes)
        {
            AssertCurrent(t, "at the end");
        }
    }

    [Fact]
    public void A_grandchild_read_once_follows_each_later_move_of_its_grandparent_and_nothing_else()
    {
        using var engine = new GameEngine(new EngineOptions { Console = null });
        Transform grandparent = Node(engine, "Grandparent", null, new Vector3(1f, 0f, 0f));
        Transform parent = Node(engine, "Parent", grandparent, new Vector3(0f, 2f, 0f));
        Transform child = Node(engine, "Child", parent, new Vector3(0f, 0f, 3f));
        Transform other = Node(engine, "Other", null, Vector3.Zero);
        Assert.Equal(new Vector3(1f, 2f, 3f), child.Position);
        int version = Version(child);

        other.Position = new Vector3(9f, 9f, 9f);
        Assert.Equal(version, Version(child));

        grandparent.Position = new Vector3(5f, 0f, 0f);
        Assert.Equal(new Vector3(5f, 2f, 3f), child.Position);
        Assert.NotEqual(version, Version(child));

        grandparent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        AssertCurrent(child, "turned");
        Assert.Equal(5f + 3f, child.Position.X, 4);

        version = Version(child);
        Assert.Equal(version, Version(child));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_child_moved_under_another_parent_follows_the_new_one_only(bool keepWorldPose)
    {
        using var engine = new GameEngine(new EngineOptions { Console = null });
        Transform first = Node(engine, "First", null, new Vector3(10f, 0f, 0f));
        Transform second = Node(engine, "Second", null, new Vector3(0f, 0f, 20f));
        Transform child = Node(engine, "Child", first, new Vector3(1f, 0f, 0f));
        Transform grandchild = Node(engine, "Grandchild", child, new Vector3(0f, 1f, 0f));
        Assert.Equal(new Vector3(11f, 1f, 0f), grandchild.Position);

        child.SetParent(second, keepWorldPose);
        Vector3 expected = keepWorldPose ? new Vector3(11f, 1f, 0f) : new Vector3(1f, 1f, 20f);
        Assert.Equal(expected, grandchild.Position);

        first.Position = new Vector3(-50f, 0f, 0f);
        Assert.Equal(expected, grandchild.Position);
        second.Position += new Vector3(0f, 5f, 0f);
        Assert.Equal(expected + new Vector3(0f, 5f, 0f), grandchild.Position);
        AssertCurrent(grandchild, "after the moves");
    }

    [Fact]
    public void A_child_below_an_animated_part_follows_its_pose_and_the_unit_moving_under_it()
    {
        // The same unit twice, one animator writing every frame, one working its pose out when looked at.
        var controller = new AnimatorController("Swing", [new AnimatorState("Swing", 0.8f, loop: true, [new SwingClip("Arm", Vector3.UnitX, 60f, 0.8f)])], "Swing");
        List<Vector3> Run(bool lazy)
        {
            using var engine = new GameEngine(new EngineOptions { Console = null });
            Transform unit = Node(engine, "Unit", null, Vector3.Zero);
            Transform arm = Node(engine, "Arm", unit, new Vector3(0f, 1.5f, 0f));
            Transform hand = Node(engine, "Hand", arm, new Vector3(0f, 0f, 0.7f));
            Animator animator = unit.Object.AddComponent<Animator>();
            animator.LazyPoses = lazy;
            animator.Controller = controller;
            var seen = new List<Vector3>();
            for (int frame = 0; frame < 40; frame++)
            {
                engine.Step(Frame);
                unit.Position += new Vector3(0.1f, 0f, 0.05f);
                if (frame % 3 == 0)
                {
                    // Only the hand is read: the arm's pose must be worked out on the way up.
                    seen.Add(hand.Position);
                    AssertCurrent(hand, $"frame {frame}");
                }
            }
            return seen;
        }

        List<Vector3> eager = Run(lazy: false);
        Assert.Equal(eager, Run(lazy: true));
        Assert.True(eager.Select(p => p.Y).Distinct().Count() > 3, "the arm never swung the hand");
    }

    [Fact]
    public void A_destroyed_unit_read_afterwards_keeps_the_world_pose_it_had_under_its_holder()
    {
        // Units of the far side stand under a holder turned round; one still aimed at after it is gone.
        using var engine = new GameEngine(new EngineOptions { Console = null });
        Transform holder = engine.CreateObject("Red", Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)).Transform;
        Transform unit = Node(engine, "Walker", holder, Vector3.Zero);
        Transform arm = Node(engine, "Arm", unit, new Vector3(0.5f, 1f, 0f));
        unit.Position = new Vector3(9f, 0f, -2.5f);
        Vector3 armBefore = arm.Position;
        Vector3 before = unit.Position;

        engine.DestroyNow(unit.Object);

        Assert.Equal(before, unit.Position);
        Assert.Equal(armBefore, arm.Position);
    }
}
