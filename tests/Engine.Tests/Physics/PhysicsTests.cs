using System.Numerics;
using Xunit;

namespace Battlegrid.Engine.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    private const float Step = 1f / 60f;
    private readonly GameEngine engine = new(new EngineOptions { Console = null });

    public void Dispose() => engine.Dispose();

    private SceneObject Box(string name, Vector3 at, Vector3 size, bool trigger = false)
    {
        using (engine.BeginCreation())
        {
            SceneObject obj = engine.CreateObject(name, at, Quaternion.Identity);
            BoxCollider box = obj.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = trigger;
            obj.AddComponent<HitRecorder>();
            return obj;
        }
    }

    private SceneObject Sphere(string name, Vector3 at, float radius, BodyKind? body = null)
    {
        using (engine.BeginCreation())
        {
            SceneObject obj = engine.CreateObject(name, at, Quaternion.Identity);
            obj.AddComponent<SphereCollider>().Radius = radius;
            obj.AddComponent<HitRecorder>();
            if (body is { } kind)
            {
                obj.AddComponent<Rigidbody>().Kind = kind;
            }
            return obj;
        }
    }

    private SceneObject Unit(string name, Vector3 at)
    {
        using (engine.BeginCreation())
        {
            SceneObject obj = engine.CreateObject(name, at, Quaternion.Identity);
            CapsuleCollider c = obj.AddComponent<CapsuleCollider>();
            c.Radius = 0.4f;
            c.Height = 1.8f;
            obj.AddComponent<HitRecorder>();
            return obj;
        }
    }

    private SweptMover Bullet(Vector3 at, Vector3 velocity)
    {
        using (engine.BeginCreation())
        {
            SceneObject obj = engine.CreateObject("bullet", at, Quaternion.Identity);
            SweptMover mover = obj.AddComponent<SweptMover>();
            mover.Velocity = velocity;
            obj.AddComponent<HitRecorder>();
            return mover;
        }
    }

    [Theory]
    [InlineData(100f, 1.66f)]   // the unit is about one step's travel ahead
    [InlineData(400f, 6.6f)]
    [InlineData(900f, 14.9f)]
    public void FastBulletHitsUnitAStepAway(float speed, float distance)
    {
        SceneObject unit = Unit("unit", new Vector3(distance, 0.9f, 0f));
        SweptMover bullet = Bullet(new Vector3(0f, 1f, 0f), new Vector3(speed, 0f, 0f));
        for (int i = 0; i < 3; i++)
        {
            engine.Step(Step);
        }
        RayHit hit = Assert.Single(bullet.Object.GetComponent<HitRecorder>()!.ProjectileHits);
        Assert.Same(unit, hit.Object);
        Assert.Equal(distance - 0.4f, hit.Point.X, 2);
        Assert.True(bullet.Stopped);
    }

    [Fact]
    public void FourHundredMetreBulletStopsAtThinWall()
    {
        Box("wall", new Vector3(20f, 1f, 0f), new Vector3(0.05f, 3f, 3f));
        SceneObject behind = Unit("behind", new Vector3(22f, 0.9f, 0f));
        SweptMover bullet = Bullet(new Vector3(0f, 1f, 0f), new Vector3(400f, 0f, 0f));
        for (int i = 0; i < 10; i++)
        {
            engine.Step(Step);
        }
        RayHit hit = Assert.Single(bullet.Object.GetComponent<HitRecorder>()!.ProjectileHits);
        Assert.Equal("wall", hit.Object.Name);
        Assert.Equal(19.975f, hit.Point.X, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);
        Assert.NotSame(behind, hit.Object);
    }

    /// <summary>A sphere walked into a box by its transform: who hears of the touch depends on rigid bodies and triggers.</summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData(BodyKind.Kinematic, false, true)]
    [InlineData(null, true, true)]
    public void Touching_colliders_report_only_with_a_rigid_body_or_a_trigger(BodyKind? body, bool trigger, bool reported)
    {
        SceneObject wall = Box("wall", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f), trigger);
        SceneObject walker = Sphere("walker", new Vector3(3f, 0.5f, 0f), 0.4f, body);
        for (int i = 0; i < 40; i++)
        {
            walker.Transform.Position -= new Vector3(0.1f, 0f, 0f);
            engine.Step(Step);
        }
        HitRecorder heard = walker.GetComponent<HitRecorder>()!;
        int reports = heard.Collisions.Count + heard.Triggers.Count;
        Assert.Equal(reported, reports > 0);
    }

    [Fact]
    public void IgnoredPairNeverCollides()
    {
        SceneObject ground = Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        SceneObject ball = Sphere("ball", new Vector3(0f, 2f, 0f), 0.5f, BodyKind.Dynamic);
        SceneObject other = Sphere("other", new Vector3(5f, 2f, 0f), 0.5f, BodyKind.Dynamic);
        engine.Physics.IgnoreCollision(ball.GetComponent<Collider>()!, ground.GetComponent<Collider>()!);
        for (int i = 0; i < 90; i++)
        {
            engine.Step(Step);
        }
        Assert.True(ball.Transform.Position.Y < -3f, $"the ignored ball fell through, at {ball.Transform.Position.Y}");
        Assert.Empty(ball.GetComponent<HitRecorder>()!.Collisions);
        Assert.InRange(other.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Single(other.GetComponent<HitRecorder>()!.Collisions);
        Assert.DoesNotContain(ground.GetComponent<HitRecorder>()!.Collisions, r => r.OtherObject == ball);
    }

    [Fact]
    public void PairIgnoredWhileTouchingEntersAgainOnceNoLongerIgnored()
    {
        SceneObject zone = Box("zone", Vector3.Zero, new Vector3(8f, 4f, 8f), trigger: true);
        SceneObject[] units = [Unit("u1", new Vector3(-2f, 0f, 0f)), Unit("u2", Vector3.Zero), Unit("u3", new Vector3(2f, 0f, 0f))];
        engine.Step(Step);
        engine.Physics.IgnoreCollision(zone.GetComponent<Collider>()!, units[1].GetComponent<Collider>()!);
        engine.Step(Step);
        engine.Step(Step);
        engine.Physics.IgnoreCollision(zone.GetComponent<Collider>()!, units[1].GetComponent<Collider>()!, ignore: false);
        engine.Step(Step);
        engine.Step(Step);

        Assert.Equal([1, 2, 1], units.Select(u => u.GetComponent<HitRecorder>()!.Triggers.Count));
        Assert.Equal(["u1", "u2", "u3", "u2"], zone.GetComponent<HitRecorder>()!.Triggers.Select(c => c.Object.Name));
    }

    public static TheoryData<string, float, float> RayShapes => new()
    {
        // shape, expected distance from the origin at x = 0, expected normal x
        { "sphere", 9f, -1f },
        { "box", 9f, -1f },
        { "capsule", 9f, -1f },
        { "turned box", 10f - MathF.Sqrt(2f), -MathF.Sqrt(0.5f) },
    };

    [Theory]
    [MemberData(nameof(RayShapes))]
    public void RayCastReturnsNearestHitWithPointNormalAndDistance(string shape, float distance, float normalX)
    {
        using (engine.BeginCreation())
        {
            SceneObject obj = engine.CreateObject("near", new Vector3(10f, 0f, 0f), Quaternion.Identity);
            switch (shape)
            {
                case "sphere": obj.AddComponent<SphereCollider>().Radius = 1f; break;
                case "box": obj.AddComponent<BoxCollider>().Size = new Vector3(2f); break;
                case "capsule":
                    CapsuleCollider c = obj.AddComponent<CapsuleCollider>();
                    c.Radius = 1f;
                    c.Height = 4f;
                    break;
                default:
                    obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
                    obj.AddComponent<BoxCollider>().Size = new Vector3(2f);
                    break;
            }
        }
        Sphere("far", new Vector3(20f, 0f, 0f), 1f);
        Sphere("behind", new Vector3(-10f, 0f, 0f), 1f);
        engine.Step(Step);

        Assert.True(engine.Physics.RayCast(Vector3.Zero, Vector3.UnitX, out RayHit hit));
        Assert.Equal("near", hit.Object.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(distance, hit.Point.X, 3);
        Assert.Equal(normalX, hit.Normal.X, 3);

        List<RayHit> all = engine.Physics.RayCastAll(Vector3.Zero, Vector3.UnitX);
        Assert.Equal(["near", "far"], all.Select(h => h.Object.Name));
        Assert.False(engine.Physics.RayCast(Vector3.Zero, Vector3.UnitX, out _, maxDistance: distance - 0.01f));
    }

    [Fact]
    public void RayCastFilterSkipsOtherTagsAndLayers()
    {
        SceneObject near = Sphere("near", new Vector3(5f, 0f, 0f), 1f);
        SceneObject far = Sphere("far", new Vector3(15f, 0f, 0f), 1f);
        far.Tag = "Enemy";
        near.GetComponent<Collider>()!.Layer = 3;
        Assert.True(engine.Physics.RayCast(Vector3.Zero, Vector3.UnitX, out RayHit byTag, filter: new QueryFilter { Tag = "Enemy" }));
        Assert.Same(far, byTag.Object);
        Assert.True(engine.Physics.RayCast(Vector3.Zero, Vector3.UnitX, out RayHit byLayer, filter: new QueryFilter { LayerMask = ~(1 << 3) }));
        Assert.Same(far, byLayer.Object);
        Assert.True(engine.Physics.RayCast(Vector3.Zero, Vector3.UnitX, out RayHit any));
        Assert.Same(near, any.Object);
    }

    [Fact]
    public void OverlapReturnsExactlyTheCollidersInRange()
    {
        engine.Physics.CellSize = 2f;
        Sphere("touching sphere", new Vector3(4.9f, 0f, 0f), 1f);        // surface at 3.9
        Sphere("missing sphere", new Vector3(0f, 0f, 5.1f), 1f);          // surface at 4.1
        Box("corner box", new Vector3(3.5f, 0f, 3.5f), new Vector3(2f));  // corner at 2.5,2.5: 3.54 away
        Box("far box", new Vector3(4f, 0f, 4f), new Vector3(2f));         // corner at 3,3: 4.24 away
        Unit("capsule above", new Vector3(0f, 4.5f, 0f));                 // bottom at 4.0
        Box("trigger", new Vector3(1f, 0f, 0f), new Vector3(1f), trigger: true);
        engine.Step(Step);

        List<Collider> found = engine.Physics.OverlapSphere(Vector3.Zero, 4f);
        Assert.Equal(["touching sphere", "corner box", "capsule above"], found.Select(c => c.Name));
        List<Collider> withTriggers = engine.Physics.OverlapSphere(Vector3.Zero, 4f, new QueryFilter { IncludeTriggers = true });
        Assert.Contains(withTriggers, c => c.Name == "trigger");
    }

    [Fact]
    public void ExplosionPushesOnlyBodiesInRangeMoreWhenCloser()
    {
        var near = Sphere("near", new Vector3(2f, 0f, 0f), 0.5f, BodyKind.Dynamic);
        var mid = Sphere("mid", new Vector3(0f, 0f, 5f), 0.5f, BodyKind.Dynamic);
        var outside = Sphere("outside", new Vector3(-10f, 0f, 0f), 0.5f, BodyKind.Dynamic);
        var unit = Unit("unit", new Vector3(0f, 0f, -3f));
        foreach (SceneObject o in new[] { near, mid, outside })
        {
            o.GetComponent<Rigidbody>()!.UseGravity = false;
        }
        engine.Step(Step);

        List<Rigidbody> pushed = engine.Physics.AddExplosionForce(100f, Vector3.Zero, 8f, upwardModifier: 1f);
        engine.Step(Step);

        Assert.Equal(["near", "mid"], pushed.Select(b => b.Name));
        Vector3 vNear = near.GetComponent<Rigidbody>()!.Velocity;
        Vector3 vMid = mid.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(vNear.X > 0f && vNear.Y > 0f, $"near moved {vNear}");
        Assert.True(vMid.Z > 0f && vMid.Y > 0f, $"mid moved {vMid}");
        Assert.True(vNear.Length() > vMid.Length());
        // (1 − 1.5/8) × 100 N·s on 1 kg.
        Assert.Equal(100f * (1f - 1.5f / 8f), vNear.Length(), 1);
        Assert.Equal(Vector3.Zero, outside.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(new Vector3(0f, 0f, -3f), unit.Transform.Position);
    }

    [Fact]
    public void TriggerEnterReachesBothObjectsOnce()
    {
        SceneObject zone = Box("zone", new Vector3(5f, 1f, 0f), new Vector3(2f), trigger: true);
        SceneObject unit = Unit("unit", new Vector3(0f, 0.9f, 0f));
        for (int i = 0; i < 60; i++)
        {
            unit.Transform.Position += new Vector3(0.1f, 0f, 0f);
            engine.Step(Step);
        }
        Assert.Same(unit.GetComponent<Collider>(), Assert.Single(zone.GetComponent<HitRecorder>()!.Triggers));
        Assert.Same(zone.GetComponent<Collider>(), Assert.Single(unit.GetComponent<HitRecorder>()!.Triggers));
        Assert.Empty(unit.GetComponent<HitRecorder>()!.Collisions);
    }

    [Fact]
    public void DeactivatedObjectIsNotHitAndComesBackWhenActive()
    {
        SceneObject pooled = Unit("pooled", new Vector3(5f, 0.9f, 0f));
        engine.Step(Step);
        pooled.SetActive(false);
        Assert.False(engine.Physics.RayCast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out _));
        SweptMover bullet = Bullet(new Vector3(0f, 1f, 0f), new Vector3(300f, 0f, 0f));
        engine.Step(Step);
        Assert.Empty(bullet.Object.GetComponent<HitRecorder>()!.ProjectileHits);
        Assert.Empty(engine.Physics.OverlapSphere(new Vector3(5f, 1f, 0f), 1f));

        pooled.SetActive(true);
        Assert.True(engine.Physics.RayCast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out RayHit hit));
        Assert.Same(pooled, hit.Object);
    }

    [Fact]
    public void DestroyedObjectLeavesTheWorld()
    {
        SceneObject target = Unit("target", new Vector3(5f, 0.9f, 0f));
        engine.Step(Step);
        target.Destroy();
        engine.Step(Step);
        Assert.Equal(0, engine.Physics.ColliderCount);
        Assert.False(engine.Physics.RayCast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out _));
    }

    [Fact]
    public void DynamicBodyFallsAndRestsOnStaticBox()
    {
        SceneObject ground = Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        SceneObject crate = Box("crate", new Vector3(0f, 3f, 0f), new Vector3(1f));
        crate.AddComponent<Rigidbody>().Mass = 20f;
        for (int i = 0; i < 30; i++)
        {
            engine.Step(Step);
        }
        Assert.InRange(crate.Transform.Position.Y, 0.6f, 2.5f);
        for (int i = 0; i < 240; i++)
        {
            engine.Step(Step);
        }
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
        ContactReport report = Assert.Single(crate.GetComponent<HitRecorder>()!.Collisions);
        Assert.Same(ground, report.OtherObject);
        Assert.True(report.Normal.Y > 0.9f);
        Assert.Single(ground.GetComponent<HitRecorder>()!.Collisions);
    }

    /// <summary>
    /// A body the game moves and turns (a boat, a walking unit) is followed by the solver by velocity;
    /// at the end of every step the solver's copy must stand where the game put it, or the debris
    /// bouncing off it would meet it a step ahead or behind.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1.5f)]
    [InlineData(0f, 3f)]
    [InlineData(0.2f, 0f)]
    public void A_body_the_game_moves_stands_in_the_solver_where_the_game_put_it(float metresPerStep, float degreesPerStep)
    {
        Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        // A falling crate keeps the solver stepping.
        Box("crate", new Vector3(50f, 3f, 50f), new Vector3(1f)).AddComponent<Rigidbody>().Mass = 2f;
        SceneObject boat = Box("boat", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 4f));
        var links = (System.Collections.IDictionary)typeof(PhysicsWorld).GetField("linkOf", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(engine.Physics)!;
        for (int i = 0; i < 240; i++)
        {
            boat.Transform.Position += boat.Transform.Forward * metresPerStep;
            boat.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerStep * MathF.PI / 180f);
            engine.Step(Step);
            var native = (Jitter2.Dynamics.RigidBody)links[boat]!.GetType().GetProperty("Native")!.GetValue(links[boat])!;
            Vector3 at = new(native.Position.X, native.Position.Y, native.Position.Z);
            Quaternion turned = Quaternion.Normalize(new Quaternion(native.Orientation.X, native.Orientation.Y, native.Orientation.Z, native.Orientation.W));
            Assert.True(Vector3.Distance(at, boat.Transform.Position) < 2e-4f, $"step {i}: the solver has the boat {Vector3.Distance(at, boat.Transform.Position) * 1000f:0.000} mm away");
            Quaternion between = Quaternion.Conjugate(turned) * boat.Transform.Rotation;
            float apart = 2f * new Vector3(between.X, between.Y, between.Z).Length();
            Assert.True(apart < 2e-4f, $"step {i}: the solver has the boat turned {apart * 1000f:0.000} mrad apart");
        }
    }

    [Fact]
    public void SameInputsGiveSameResults()
    {
        static List<Vector3> Run()
        {
            using var e = new GameEngine(new EngineOptions { Console = null });
            using (e.BeginCreation())
            {
                e.CreateObject("ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity).AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
            }
            var random = new Random(7);
            var bodies = new List<SceneObject>();
            for (int i = 0; i < 30; i++)
            {
                using (e.BeginCreation())
                {
                    SceneObject o = e.CreateObject("debris" + i, new Vector3(random.NextSingle() * 4f, 1f + i * 0.6f, random.NextSingle() * 4f), Quaternion.Identity);
                    o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.3f, 0.8f);
                    o.AddComponent<Rigidbody>();
                    bodies.Add(o);
                }
            }
            e.Step(Step);
            e.Physics.AddExplosionForce(30f, new Vector3(2f, 0f, 2f), 6f, 1f);
            for (int i = 0; i < 120; i++)
            {
                e.Step(Step);
            }
            return bodies.Select(b => b.Transform.Position).ToList();
        }
        List<Vector3> first = Run();
        List<Vector3> second = Run();
        Assert.Equal(first, second);
        Assert.Contains(first, p => p.Y < 1f);
    }

    [Fact]
    public void Touches_are_the_same_on_one_thread_and_on_several()
    {
        static List<string> Fight(int threads)
        {
            using GameEngine world = new(new EngineOptions { Console = null });
            world.Workers.Threads = threads;
            var random = new Random(3);
            var bodies = new List<SceneObject>();
            var heard = new List<HitRecorder>();
            // Every arm swings under its body's animator, so the hands' poses wait on it.
            var swing = new AnimatorController("Swing", [new AnimatorState("Swing", 0.9f, loop: true, [new SwingClip("Arm", Vector3.UnitY, 70f, 0.9f), new BobClip("Arm/Hand", Vector3.UnitZ, 0.3f, 0.45f)])], "Swing");
            for (int i = 0; i < 320; i++)
            {
                using (world.BeginCreation())
                {
                    // A body with two colliders of its own and a hand, a trigger, on an arm below it.
                    SceneObject body = world.CreateObject($"body{i}", new Vector3(random.NextSingle() * 30f - 15f, 0f, random.NextSingle() * 30f - 15f), Quaternion.Identity);
                    CapsuleCollider capsule = body.AddComponent<CapsuleCollider>();
                    capsule.Radius = 0.4f;
                    capsule.Height = 1.8f;
                    body.AddComponent<SphereCollider>().Radius = 0.3f;
                    heard.Add(body.AddComponent<HitRecorder>());
                    SceneObject arm = world.CreateObject("Arm", body.Transform.Position + new Vector3(0f, 1.2f, 0f), Quaternion.Identity);
                    arm.Transform.SetParent(body.Transform);
                    arm.AddComponent<SphereCollider>().Radius = 0.2f;
                    SceneObject hand = world.CreateObject("Hand", arm.Transform.Position + new Vector3(0f, 0f, 0.7f), Quaternion.Identity);
                    hand.Transform.SetParent(arm.Transform);
                    SphereCollider touch = hand.AddComponent<SphereCollider>();
                    touch.Radius = 0.25f;
                    touch.IsTrigger = true;
                    heard.Add(hand.AddComponent<HitRecorder>());
                    Animator animator = body.AddComponent<Animator>();
                    animator.Controller = swing;
                    animator.Speed = 0.8f + random.NextSingle() * 0.4f;
                    bodies.Add(body);
                }
            }
            for (int step = 0; step < 120; step++)
            {
                for (int i = 0; i < bodies.Count; i++)
                {
                    // Everyone drifts towards the middle.
                    Transform t = bodies[i].Transform;
                    t.Position += (Vector3.Zero - t.Position) * 0.02f + new Vector3(MathF.Sin(i + step * 0.1f), 0f, MathF.Cos(i * 2 + step * 0.1f)) * 0.05f;
                }
                world.Step(Step);
            }
            static string Who(Collider c) => $"{(c.Object.Transform.Parent?.Parent ?? c.Object.Transform).Object.Name}/{c.Object.Name}";
            return heard.SelectMany((h, i) => h.Triggers.Select(c => $"{i}:{Who(c)}")).ToList();
        }

        List<string> alone = Fight(1);
        List<string> shared = Fight(6);

        Assert.True(alone.Count > 200, $"only {alone.Count} touches");
        Assert.Equal(alone, shared);
    }
}
