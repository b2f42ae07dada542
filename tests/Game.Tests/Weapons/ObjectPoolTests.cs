using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Weapons;

public sealed class ObjectPoolTests
{
    private const string Spark = """{"name": "Spark", "scale": [2, 2, 2], "components": {"ObjectPool": {}}}""";
    private const string Flash = """{"name": "Flash", "components": {"ObjectPool": {}}}""";
    private const string Plain = """{"name": "Plain", "rotation": [0, 90, 0]}""";

    private static string Timed(float lifeTime) => "{\"name\": \"Timed\", \"components\": {\"ObjectPool\": {\"LifeTime\": " + lifeTime.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}}}";

    /// <summary>
    /// Steps: "a"/"b" request template Spark/Flash, "-n" returns the n-th object handed out.
    /// Expected: for every request, the index (in order of first appearance) of the object it got.
    /// </summary>
    [Theory]
    [InlineData("a a", "0 1")]
    [InlineData("a a -0 -1 a", "0 1 0")]
    [InlineData("a a -1 -0 a", "0 1 0")]
    [InlineData("a a -1 a", "0 1 1")]
    [InlineData("a -0 a a", "0 0 1")]
    [InlineData("a b -0 -1 b a", "0 1 1 0")]
    [InlineData("a b -1 a", "0 1 2")]
    [InlineData("a a a -1 -1 -0 a a a", "0 1 2 0 1 3")]
    [InlineData("a a a a -3 -1 -2 a b a a", "0 1 2 3 1 4 2 3")]
    public void Requests_reuse_the_first_free_object_of_the_same_template_in_creation_order(string steps, string expected)
    {
        using var world = new WeaponWorld(true, ("Fx/Spark", Spark), ("Fx/Flash", Flash));
        Template a = world.Load("Fx/Spark"), b = world.Load("Fx/Flash");
        var handedOut = new List<SceneObject>();
        var distinct = new List<SceneObject>();
        var got = new List<int>();
        foreach (string step in steps.Split(' '))
        {
            if (step.StartsWith('-'))
            {
                handedOut[int.Parse(step[1..])].GetComponent<ObjectPool>()!.OnDestroyed();
                continue;
            }
            SceneObject obj = world.Manager!.Instantiate(step == "a" ? a : b, Vector3.Zero, Quaternion.Identity)!;
            handedOut.Add(obj);
            if (!distinct.Contains(obj))
            {
                distinct.Add(obj);
            }
            got.Add(distinct.IndexOf(obj));
            Assert.True(obj.ActiveSelf);
            Assert.True(obj.GetComponent<ObjectPool>()!.Active);
        }
        Assert.Equal(expected, string.Join(' ', got));
        Assert.Equal(distinct.Count, world.Manager!.Count);
    }

    /// <summary>
    /// The template's own LifeTime, the lifetime of the first and of the second request of the same
    /// object (−1 keeps what it has), and when the second use ends (null: never by timer).
    /// </summary>
    [Theory]
    [InlineData(2f, -1f, -1f, 2f)]
    [InlineData(2f, 0f, -1f, null)]
    [InlineData(2f, 0.5f, -1f, 0.5f)]
    [InlineData(0f, 1.5f, -1f, 1.5f)]
    [InlineData(0f, 1.5f, 0f, null)]
    [InlineData(3f, 1f, 2.5f, 2.5f)]
    [InlineData(0f, -1f, -1f, null)]
    public void A_pooled_object_returns_itself_after_its_lifetime(float own, float first, float second, float? secondEnds)
    {
        using var world = new WeaponWorld(true, ("Fx/Timed", Timed(own)));
        Template template = world.Load("Fx/Timed");
        SceneObject obj = world.Manager!.Instantiate(template, Vector3.Zero, Quaternion.Identity, first)!;
        obj.GetComponent<ObjectPool>()!.OnDestroyed();
        world.RunFor(0.2);

        double start = world.Engine.Time.Now;
        SceneObject again = world.Manager.Instantiate(template, Vector3.Zero, Quaternion.Identity, second)!;
        Assert.Same(obj, again);
        ObjectPool pool = again.GetComponent<ObjectPool>()!;

        if (secondEnds is float ends)
        {
            world.RunUntil(start + ends - 0.05);
            Assert.True(pool.Active && again.ActiveSelf);
            world.RunUntil(start + ends + 0.05);
            Assert.False(pool.Active);
            Assert.False(again.ActiveSelf);
        }
        else
        {
            world.RunUntil(start + 10);
            Assert.True(pool.Active && again.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(2f, 0f, null)]
    [InlineData(2f, -1f, 2f)]
    [InlineData(3f, 1f, 1f)]
    public void A_new_pool_object_ends_after_the_requested_lifetime_not_its_templates(float own, float requested, float? ends)
    {
        using var world = new WeaponWorld(true, ("Fx/Timed", Timed(own)));
        SceneObject obj = world.Manager!.Instantiate(world.Load("Fx/Timed"), Vector3.Zero, Quaternion.Identity, requested)!;
        ObjectPool pool = obj.GetComponent<ObjectPool>()!;
        world.RunUntil((ends ?? 10f) - 0.05);
        Assert.True(pool.Active);
        if (ends is not null)
        {
            world.RunFor(0.1);
            Assert.False(pool.Active);
        }
    }

    [Fact]
    public void Returning_an_object_early_cancels_its_timer_so_a_reuse_gets_its_full_lifetime()
    {
        using var world = new WeaponWorld(true, ("Fx/Timed", Timed(0f)));
        Template template = world.Load("Fx/Timed");
        SceneObject obj = world.Manager!.Instantiate(template, Vector3.Zero, Quaternion.Identity, 1f)!;
        world.RunFor(0.5);
        obj.GetComponent<ObjectPool>()!.OnDestroyed();
        world.Manager.Instantiate(template, Vector3.Zero, Quaternion.Identity, 1f);

        world.RunFor(0.9);

        Assert.True(obj.GetComponent<ObjectPool>()!.Active);
    }

    [Fact]
    public void Before_the_pool_starts_requests_yield_nothing()
    {
        using var world = new WeaponWorld(false, ("Fx/Spark", Spark));
        ObjectPoolManager manager = world.Engine.CreateObject("LatePool").AddComponent<ObjectPoolManager>();

        Assert.Null(manager.Instantiate(world.Load("Fx/Spark"), Vector3.Zero, Quaternion.Identity));
        world.Step();
        Assert.NotNull(manager.Instantiate(world.Load("Fx/Spark"), Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_template_without_a_pool_marker_is_copied_every_time_and_still_faces_the_request_and_expires()
    {
        using var world = new WeaponWorld(true, ("Fx/Plain", Plain));
        Template plain = world.Load("Fx/Plain");
        Quaternion facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        SceneObject first = world.Manager!.Instantiate(plain, Vector3.One, facing, 1f)!;
        first.SetActive(false);
        SceneObject second = world.Manager.Instantiate(plain, Vector3.One, facing, 1f)!;

        Assert.NotSame(first, second);
        Assert.Equal(0, world.Manager.Count);
        Assert.True(Quaternion.Dot(facing, second.Transform.Rotation) > 0.999f);
        world.RunFor(1.1);
        Assert.True(first.IsDestroyed && second.IsDestroyed);
    }

    [Fact]
    public void The_pose_and_scale_of_a_returned_object_go_back_to_where_it_was_spawned_and_reuse_takes_the_template_scale()
    {
        using var world = new WeaponWorld(true, ("Fx/Spark", Spark));
        Template spark = world.Load("Fx/Spark");
        SceneObject obj = world.Manager!.Instantiate(spark, new Vector3(1, 2, 3), Quaternion.Identity)!;
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
        obj.Transform.Position = new Vector3(50, 0, 0);
        obj.Transform.LocalScale = new Vector3(7, 7, 7);

        obj.GetComponent<ObjectPool>()!.OnDestroyed();
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);

        world.Manager.Instantiate(spark, new Vector3(-4, 0, 0), Quaternion.Identity);
        Assert.Equal(new Vector3(-4, 0, 0), obj.Transform.Position);
    }

    [Fact]
    public void Reuse_restarts_particles_and_trails_resets_the_line_and_stops_the_body()
    {
        const string smoky = """
            {"name": "Smoky", "components": {
              "ObjectPool": {},
              "MeshRenderer": {"Shape": "Sphere"},
              "ParticleEmitter": {"Preset": "Smoke"},
              "LineRenderer": {},
              "Rigidbody": {"UseGravity": false},
              "SphereCollider": {"Radius": 0.1}},
             "children": [{"name": "Tail", "components": {"TrailRenderer": {"Lifetime": 0.7}}}]}
            """;
        using var world = new WeaponWorld(true, ("Fx/Smoky", smoky));
        Template template = world.Load("Fx/Smoky");
        SceneObject obj = world.Manager!.Instantiate(template, Vector3.Zero, Quaternion.Identity)!;
        ParticleEmitter particles = obj.GetComponent<ParticleEmitter>()!;
        TrailRenderer trail = obj.Transform.Find("Tail")!.Object.GetComponent<TrailRenderer>()!;
        LineRenderer line = obj.GetComponent<LineRenderer>()!;
        Rigidbody body = obj.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 20; i++)
        {
            obj.Transform.Position += new Vector3(0.5f, 0, 0);
            world.Step();
        }
        line.SetPoints(new Vector3(0, 0, 0), new Vector3(9, 9, 9));
        Assert.True(particles.ParticleCount > 0 && trail.PointCount > 0);

        obj.GetComponent<ObjectPool>()!.OnDestroyed();

        Assert.False(obj.ActiveSelf);
        Assert.False(obj.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(0, particles.ParticleCount);
        Assert.False(particles.IsEmitting);
        Assert.Equal(0, trail.PointCount);
        Assert.Equal([Vector3.Zero, Vector3.Zero], line.Points);

        body.Velocity = new Vector3(5, 0, 0);
        var place = new Vector3(3, 1, 0);
        world.Manager.Instantiate(template, place, Quaternion.Identity);

        Assert.True(obj.ActiveSelf);
        Assert.True(obj.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(particles.IsEmitting);
        Assert.Equal(0.7f, trail.Lifetime);
        Assert.True(trail.Emitting);
        Assert.Equal([place, place], line.Points);
        Assert.Equal(Vector3.Zero, body.Velocity);
        world.RunFor(0.2);
        Assert.True(trail.PointCount > 0 || trail.Lifetime > 0);
        Assert.True(particles.ParticleCount > 0);
    }
}
