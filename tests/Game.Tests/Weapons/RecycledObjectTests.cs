/*
 * Compares pooled objects with fresh ones by describing their visible state as text, frame by
 * frame, and checks that repeated or late returns do no harm. For the comparison, one world spawns
 * a new copy while a second world uses an object, disturbs it, returns it and spawns it again at
 * the same pose. Watch records both lives through Picture, and the two lists must match line for
 * line. The remaining tests drive spawns, returns and timers directly and look at which object
 * comes back and whether its pool component is Active. The worlds share no state, so the order in
 * which they run does not matter.
 */
using System.Globalization;
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Weapons;

/// <summary>
/// A projectile or effect taken from the pool again must be indistinguishable from a new copy:
/// whatever its last use left behind (a parent, a flight, particles, a trail, a pending return)
/// is gone, and returning it more than once does not hand it out twice.
/// </summary>
public sealed class RecycledObjectTests
{
    /// <summary>
    /// At speed 60 the round covers the 19.5 units to a target's surface in about a third of a
    /// second, long before its Lifetime of 2 ends, so the recorded frames include a hit and its
    /// spark.
    /// </summary>
    private const string Round = """
        {"name": "Round", "scale": [0.1, 0.1, 0.3], "components": {
          "ObjectPool": {},
          "MeshRenderer": {"Shape": "Sphere"},
          "SweptMover": {},
          "MoverBullet": {"Lifetime": 2, "Speed": 60, "SpeedMax": 60},
          "Damage": {"Damage": 10, "Effect": {"resource": "Fx/Spark"}},
          "TrailRenderer": {"Lifetime": 0.1, "MinDistance": 0.2}}}
        """;

    /// <summary>
    /// The fixed Seed makes the particles repeat exactly, which lets Picture compare their
    /// positions between two worlds. The same holds for the other emitters here.
    /// </summary>
    private const string Spark = """{"name": "Spark", "components": {"ObjectPool": {}, "ParticleEmitter": {"Preset": "Sparks", "Seed": 5}}}""";

    private const string Flash = """{"name": "Flash", "components": {"ObjectPool": {}, "ParticleEmitter": {"Preset": "MuzzleFlash", "Seed": 3}}}""";

    private const string Blast = """
        {"name": "Blast", "components": {"ObjectPool": {}, "ParticleEmitter": {"Preset": "Sparks", "Seed": 19, "BurstCount": 20}},
         "children": [{"name": "Smoke", "components": {"ParticleEmitter": {"Preset": "Smoke", "Seed": 23, "BurstCount": 12, "Duration": 0.6}}}]}
        """;

    private const string Splash = """{"name": "Splash", "components": {"ObjectPool": {}, "ParticleEmitter": {"Preset": "Blood", "Seed": 13}}}""";

    /// <summary>
    /// Has the same emitter, preset and seed as Splash and differs by its mesh alone, so any
    /// difference in how the two are returned comes from the mesh.
    /// </summary>
    private const string Lamp = """{"name": "Lamp", "components": {"ObjectPool": {}, "MeshRenderer": {"Shape": "Box"}, "ParticleEmitter": {"Preset": "Blood", "Seed": 13}}}""";

    private static WeaponWorld NewWorld() =>
        new(true, ("Fx/Round", Round), ("Fx/Spark", Spark), ("Fx/Flash", Flash), ("Fx/Blast", Blast), ("Fx/Splash", Splash), ("Fx/Lamp", Lamp));

    /// <summary>Two targets with hit points: the first in the path of a first use, the second in the path of the use compared.</summary>
    private static (DamageManager First, DamageManager Second) Targets(WeaponWorld world)
    {
        DamageManager Make(string name, Vector3 at)
        {
            using (world.Engine.BeginCreation())
            {
                SceneObject target = world.Target(name, at, "TeamB");
                DamageManager hitPoints = target.AddComponent<DamageManager>();
                // High enough that hits of 10 do not use the target up during a run.
                hitPoints.HP = 1000;
                return hitPoints;
            }
        }
        // The targets stand 10 apart on X, so a first use fired from the origin cannot change the
        // hit points that Picture reports for the second.
        return (Make("First", new Vector3(0, 0, 20)), Make("Second", new Vector3(10, 0, 20)));
    }

    private static SceneObject Holder(WeaponWorld world, string name, Vector3 at, float scale)
    {
        // The turn and the scale make a leftover parent show: an object still under this holder,
        // or keeping values from it, would differ in facing or size.
        SceneObject holder = world.Engine.CreateObject(name, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        holder.Transform.LocalScale = new Vector3(scale);
        return holder;
    }

    /// <summary>
    /// Rounds to three decimals so that tiny float differences do not fail the comparison, and uses
    /// the invariant culture so that the text does not depend on the machine.
    /// </summary>
    private static string Round3(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.###} {v.Y:0.###} {v.Z:0.###})");

    /// <summary>How long the object's own axes are in the world.</summary>
    private static Vector3 WorldSize(Transform t)
    {
        // The first three rows hold the object's X, Y and Z axes in world space, so their lengths
        // are the scale with rotation taken out. An unparented Round gives 0.1, 0.1 and 0.3
        // whichever way it faces.
        Matrix4x4 m = t.LocalToWorld;
        return new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
    }

    /// <summary>Everything a player or the battle could tell about the object, after one frame.</summary>
    private static string Picture(WeaponWorld world, SceneObject obj, DamageManager second)
    {
        // Engine time is left out on purpose: the used world has run about 5.5 s longer than the
        // fresh one, so any clock value would differ. Things added here must depend only on the
        // object's present use.
        var parts = new List<string>
        {
            $"on={obj.ActiveSelf}/{obj.ActiveInHierarchy}",
            $"inUse={obj.GetComponent<ObjectPool>()!.Active}",
            $"parent={obj.Transform.Parent?.Object.Name ?? "-"}",
            $"at={Round3(obj.Transform.Position)}",
            $"size={Round3(WorldSize(obj.Transform))}",
            $"facing={Round3(obj.Transform.Forward)}",
            $"hp={second.HP}",
            $"sparks={world.Engine.FindAll<ObjectPool>().Count(p => p.Object.Name.StartsWith("Spark", StringComparison.Ordinal) && p.Active)}",
        };
        if (obj.GetComponent<MeshRenderer>() is MeshRenderer renderer)
        {
            parts.Add($"shown={renderer.Enabled}");
        }
        if (obj.GetComponent<SweptMover>() is SweptMover mover)
        {
            parts.Add($"flight={Round3(mover.Velocity)} stopped={mover.Stopped}");
        }
        // Children are searched even when inactive, so a part that was wrongly left switched off
        // still appears in the text instead of silently dropping out.
        foreach (TrailRenderer trail in obj.GetComponentsInChildren<TrailRenderer>(includeInactive: true))
        {
            parts.Add($"trail={trail.PointCount}/{trail.Emitting}");
        }
        foreach (ParticleEmitter particles in obj.GetComponentsInChildren<ParticleEmitter>(includeInactive: true))
        {
            // One particle's position is enough to reveal an emitter that did not restart its
            // seeded sequence or that emits from an old pose.
            string first = particles.ParticleCount > 0 ? Round3(particles.GetPosition(0)) : "-";
            parts.Add($"{particles.Object.Name}: {particles.ParticleCount} {particles.IsEmitting} {first}");
        }
        return string.Join(", ", parts);
    }

    /// <summary>The frames of a use: spawned at the pose, held by a holder when asked, pictured every frame for three seconds.</summary>
    private static List<string> Watch(WeaponWorld world, SceneObject obj, DamageManager second, SceneObject? holder)
    {
        // The first picture is taken before any step, so state that is put right only a frame
        // after spawning still counts as a difference.
        var frames = new List<string> { Picture(world, obj, second) };
        if (holder is not null)
        {
            obj.Transform.SetParent(holder.Transform);
            frames.Add(Picture(world, obj, second));
        }
        // 180 steps of 1/60 s make three seconds. The list holds 181 pictures, or 182 with a
        // holder.
        for (int i = 0; i < 180; i++)
        {
            world.Step();
            frames.Add(Picture(world, obj, second));
        }
        return frames;
    }

    public static TheoryData<string, float, bool> Uses => new()
    {
        // Template, lifetime of the request (−1: its own), whether a holder carries it (as a barrel a muzzle flash).
        { "Fx/Round", -1f, false },
        { "Fx/Flash", 0.4f, true },
        { "Fx/Spark", 3f, false },
        { "Fx/Blast", 2f, false },
        { "Fx/Splash", -1f, false },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void A_recycled_object_behaves_frame_by_frame_as_a_new_copy_at_the_same_pose(string path, float lifeTime, bool held)
    {
        var pose = (Position: new Vector3(10, 0, 0), Rotation: Quaternion.Identity);

        using var fresh = NewWorld();
        (_, DamageManager freshTarget) = Targets(fresh);
        // Both worlds must give this holder the same name, place and scale, because the parent's
        // name and the resulting pose are part of the picture.
        SceneObject? freshHolder = held ? Holder(fresh, "Barrel", new Vector3(10, 1, 0), 1f) : null;
        fresh.Step();
        SceneObject copy = WeaponSystem.Spawn(fresh.Engine, fresh.Load(path), pose.Position, pose.Rotation, lifeTime)!;
        List<string> expected = Watch(fresh, copy, freshTarget, freshHolder);

        using var used = NewWorld();
        (_, DamageManager usedTarget) = Targets(used);
        SceneObject? usedHolder = held ? Holder(used, "Barrel", new Vector3(10, 1, 0), 1f) : null;
        used.Step();
        // A first use elsewhere: under a large holder, flying into the first target, left to run out.
        SceneObject first = WeaponSystem.Spawn(used.Engine, used.Load(path), Vector3.Zero, Quaternion.Identity, lifeTime)!;
        SceneObject? oldHolder = held ? Holder(used, "Old barrel", new Vector3(-5, 2, 0), 2.5f) : null;
        first.Transform.SetParent(oldHolder?.Transform);
        // By now the Flash, asked for 0.4 s, has run out, while the Blast with its 2 s and the
        // Spark with its 3 s are still in use. The steps below therefore meet both returned and
        // active objects.
        used.RunFor(1.5);
        ObjectPool pool = first.GetComponent<ObjectPool>()!;
        // Leaves a return pending, which the immediate return below overtakes. It must not act on
        // a later use.
        pool.SetDestroy(0.2f);
        if (first.GetComponent<SweptMover>() is SweptMover mover)
        {
            // A made-up flight and a set stop flag must both be cleared by the next spawn, or the
            // picture's flight entry will differ.
            mover.Velocity = new Vector3(3, 4, 5);
            mover.Stopped = true;
        }
        pool.OnDestroyed();
        // The unit that held it goes while the object waits in the pool.
        oldHolder?.Destroy();
        // Outlasts the pending 0.2 s return and the longest requested lifetime of 3 s, so no timer
        // of the first use is left by accident.
        used.RunFor(4);
        Assert.False(pool.Active);

        SceneObject again = WeaponSystem.Spawn(used.Engine, used.Load(path), pose.Position, pose.Rotation, lifeTime)!;
        // Without this the comparison could pass trivially on a second new copy.
        Assert.Same(first, again);
        List<string> got = Watch(used, again, usedTarget, usedHolder);

        // Both lists have the same length because held is the same for both worlds. The message
        // names the first frame that differs.
        for (int frame = 0; frame < expected.Count; frame++)
        {
            Assert.True(expected[frame] == got[frame], $"frame {frame}:\n new:      {expected[frame]}\n recycled: {got[frame]}");
        }
    }

    [Theory]
    [InlineData("Fx/Splash", true)]
    [InlineData("Fx/Lamp", false)]
    public void An_effect_of_nothing_but_particles_taken_without_a_lifetime_goes_back_once_they_have_died_out(string path, bool goesBack)
    {
        using var world = NewWorld();
        Template template = world.Load(path);
        SceneObject obj = WeaponSystem.Spawn(world.Engine, template, Vector3.Zero, Quaternion.Identity)!;
        ParticleEmitter particles = obj.GetComponent<ParticleEmitter>()!;
        ObjectPool pool = obj.GetComponent<ObjectPool>()!;
        world.Step();
        Assert.True(particles.ParticleCount > 0);

        // The 30 s limit keeps an emitter that never dies from hanging the test; the IsAlive
        // assertion below then fails instead.
        while (particles.IsAlive && world.Engine.Time.Now < 30)
        {
            Assert.True(pool.Active);
            world.Step();
        }
        // One more frame, so that the end of the particles can be noticed and acted on.
        world.Step();

        Assert.False(particles.IsAlive);
        Assert.Equal(!goesBack, pool.Active);
        Assert.Equal(!goesBack, obj.ActiveSelf);
        SceneObject next = WeaponSystem.Spawn(world.Engine, template, Vector3.One, Quaternion.Identity)!;
        // The next request shows where the object really is: one that went back is handed out
        // again, and one still in use forces a new copy.
        Assert.Equal(goesBack, ReferenceEquals(obj, next));
    }

    /// <summary>
    /// Steps: "a" requests the template, "-n" returns the n-th object handed out, "rn" asks the n-th
    /// to return in 0.2 s, "xn" destroys it for good, "w" lets 0.5 s pass. Expected: for every
    /// request, the index (in order of first appearance) of the object it got.
    /// </summary>
    [Theory]
    [InlineData("a -0 -0 a a", "0 0 1")]
    [InlineData("a a -1 -1 -1 a a", "0 1 1 2")]
    [InlineData("a r0 r0 -0 a w a", "0 0 1")]
    [InlineData("a r0 w a", "0 0")]
    [InlineData("a x0 -0 w a", "0 1")]
    [InlineData("a -0 x0 -0 a a", "0 1 2")]
    public void Returning_an_object_twice_or_after_a_pending_return_never_hands_it_out_twice(string steps, string expected)
    {
        using var world = NewWorld();
        Template spark = world.Load("Fx/Spark");
        // Grows by one for every request, repeats included, and is what the numbers in the steps
        // refer to. The expected numbers refer to distinct, which holds each object once.
        var handedOut = new List<SceneObject>();
        var distinct = new List<SceneObject>();
        var got = new List<int>();
        var held = new HashSet<SceneObject>();
        foreach (string step in steps.Split(' '))
        {
            // Held: handed out and not gone back (by a return, its timer or its end) since.
            held.RemoveWhere(o => o.IsDestroyed || o.IsDestroyPending || !o.GetComponent<ObjectPool>()!.Active);
            switch (step[0])
            {
                case 'a':
                    SceneObject obj = WeaponSystem.Spawn(world.Engine, spark, Vector3.Zero, Quaternion.Identity, 1f)!;
                    Assert.True(obj.ActiveSelf && obj.GetComponent<ObjectPool>()!.Active);
                    // Add returns false for an object already in the set, which is exactly the
                    // double hand-out this test looks for.
                    Assert.True(held.Add(obj), $"{step}: an object still in use was handed out again");
                    handedOut.Add(obj);
                    if (!distinct.Contains(obj))
                    {
                        distinct.Add(obj);
                    }
                    got.Add(distinct.IndexOf(obj));
                    break;
                case '-':
                    SceneObject returned = handedOut[int.Parse(step[1..], CultureInfo.InvariantCulture)];
                    WeaponSystem.Finish(returned, returned.GetComponent<ObjectPool>());
                    break;
                case 'r':
                    handedOut[int.Parse(step[1..], CultureInfo.InvariantCulture)].GetComponent<ObjectPool>()!.SetDestroy(0.2f);
                    break;
                case 'x':
                    handedOut[int.Parse(step[1..], CultureInfo.InvariantCulture)].Destroy();
                    // Destroy only marks the object, and the frame carries it out before the next
                    // step of the script.
                    world.Step();
                    break;
                default:
                    world.RunFor(0.5);
                    break;
            }
        }

        Assert.Equal(expected, string.Join(' ', got));
        // Destroyed objects stay in the expected total: "a x0 -0 w a" makes two objects, and the
        // manager must count 2.
        Assert.Equal(distinct.Count, world.Manager!.Count);
    }

    [Fact]
    public void A_return_asked_for_in_an_earlier_use_does_not_cut_the_next_use_short()
    {
        using var world = NewWorld();
        Template spark = world.Load("Fx/Spark");
        SceneObject obj = WeaponSystem.Spawn(world.Engine, spark, Vector3.Zero, Quaternion.Identity, 1f)!;
        ObjectPool pool = obj.GetComponent<ObjectPool>()!;
        // Two pending returns, due at 0.3 s and 0.6 s. After the early return at 0.1 s they would
        // fall 0.2 s and 0.5 s into the next use.
        pool.SetDestroy(0.3f);
        pool.SetDestroy(0.6f);
        world.RunFor(0.1);
        pool.OnDestroyed();
        pool.OnDestroyed();

        Assert.Same(obj, WeaponSystem.Spawn(world.Engine, spark, Vector3.Zero, Quaternion.Identity, 1f));
        // At 0.9 s both old due times have passed and the object must still be in use. The further
        // 0.2 s crosses its own 1 s lifetime and sends it back.
        world.RunFor(0.9);
        Assert.True(pool.Active);
        world.RunFor(0.2);
        Assert.False(pool.Active);
    }
}
