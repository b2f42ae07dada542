/*
 * Fires ray and missile templates from a launcher in a small engine and checks what they hit,
 * where they end and when they go. WeaponWorld writes the JSON templates out as resources, Gun
 * builds a shooter carrying the launcher, and Unit places targets with hit points in front of it.
 * A test lets the world run, calls Shoot, steps at least one frame, and only then reads hit
 * points, AimPoint or the number of bursts. Where withPool varies, the outcome must be the same
 * with and without a pool manager, except for what becomes of the spent object.
 */
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Weapons;

public sealed class RayAndMissileTests
{
    private const string Burst = """{"name": "Burst", "components": {"ObjectPool": {}}}""";

    private const string Ray = """
        {"name": "Ray", "components": {"ObjectPool": {}, "LineRenderer": {},
          "RayShoot": {"Damage": 25, "LifeTime": 0.5, "Range": 100, "Explosion": {"resource": "Fx/Burst"}, "Trail": {"object": ""}}}}
        """;

    /// <summary>
    /// The flag is spelled out because a formatted bool gives "True" or "False", which JSON does
    /// not accept.
    /// </summary>
    private static string Missile(bool seeker, float lifeTime) =>
        "{\"name\": \"Missile\", \"tag\": \"Projectile\", \"components\": {\"ObjectPool\": {}, \"SweptMover\": {}, " +
        $"\"MoverMissile\": {{\"Speed\": 900, \"SpeedMax\": 900, \"Noise\": [0, 0, 0], \"Seeker\": {(seeker ? "true" : "false")}, \"LifeTime\": {lifeTime}, \"DurationLock\": 2, \"Damping\": 6}}, " +
        "\"Damage\": {\"Damage\": 30, \"Effect\": {\"resource\": \"Fx/Burst\"}}}}";

    /// <summary>
    /// HP stays at its default, which the assertions take to be 100.
    /// </summary>
    private static DamageManager Unit(WeaponWorld world, string name, Vector3 at, string tag)
    {
        SceneObject unit = world.Target(name, at, tag);
        return unit.AddComponent<DamageManager>();
    }

    /// <summary>
    /// The launcher sits at the centre of the shooter's own 0.5 sphere, so a shot starts inside
    /// that collider and must not end there. Spread is 0 so that shots leave exactly along +Z.
    /// </summary>
    private static WeaponLauncher Gun(WeaponWorld world, Template missile)
    {
        using (world.Engine.BeginCreation())
        {
            SceneObject shooter = world.Engine.CreateObject("Shooter", Vector3.Zero, Quaternion.Identity);
            shooter.Tag = "TeamA";
            shooter.AddComponent<SphereCollider>().Radius = 0.5f;
            WeaponLauncher launcher = world.Engine.CreateObject("Gun", Vector3.Zero, Quaternion.Identity, shooter.Transform).AddComponent<WeaponLauncher>();
            (launcher.Missile, launcher.Spread, launcher.FireRate) = (missile, 0f, 0.05f);
            launcher.TargetTag = ["TeamB"];
            launcher.IgnoreTag = ["TeamA"];
            return launcher;
        }
    }

    /// <summary>
    /// Instances carry the template's name plus "(Clone)". Inactive objects are left out of FindAll
    /// by default, so a burst waiting in a pool does not count.
    /// </summary>
    private static int Bursts(WeaponWorld world) => world.Engine.FindAll<ObjectPool>().Count(p => p.Object.Name == "Burst(Clone)");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ray_damages_the_first_thing_it_meets_whatever_its_tag_draws_its_line_and_goes_after_its_lifetime(bool withPool)
    {
        using var world = new WeaponWorld(withPool, ("Fx/Burst", Burst), ("Fx/Ray", Ray));
        // The friend has the launcher's ignored tag and stands in front of the enemy. The ray must
        // still stop at it, leaving 100 - 25 = 75 here and the enemy untouched.
        DamageManager friend = Unit(world, "Friend", new Vector3(0, 0, 10), "TeamA");
        DamageManager enemy = Unit(world, "Enemy", new Vector3(0, 0, 20), "TeamB");
        WeaponLauncher gun = Gun(world, world.Load("Fx/Ray"));
        world.RunFor(0.5);

        gun.Shoot();
        world.Step();

        RayShoot ray = Assert.Single(world.Engine.FindAll<RayShoot>());
        Assert.Equal(75, friend.HP);
        Assert.Equal(100, enemy.HP);
        // The ray ends on the sphere's surface, not at its centre: 10 - 0.5 = 9.5.
        Assert.Equal(9.5f, ray.AimPoint.Z, 3);
        Assert.Equal([Vector3.Zero, ray.AimPoint], ray.GetComponent<LineRenderer>()!.Points);
        Assert.Equal(1, Bursts(world));
        SceneObject burst = world.Engine.FindAll<ObjectPool>().First(p => p.Object.Name == "Burst(Clone)").Object;
        Assert.Equal(9.5f, burst.Transform.Position.Z, 3);

        world.RunFor(0.6);
        Assert.Empty(world.Engine.FindAll<RayShoot>());
        // The ray is gone from the active objects either way, but a pooled one is only switched
        // off while an unpooled one is really destroyed.
        Assert.Equal(withPool, !ray.Object.IsDestroyed);
    }

    [Fact]
    public void A_recycled_ray_fires_anew_from_its_new_pose()
    {
        using var world = new WeaponWorld(true, ("Fx/Burst", Burst), ("Fx/Ray", Ray));
        DamageManager enemy = Unit(world, "Enemy", new Vector3(0, 0, 20), "TeamB");
        WeaponLauncher gun = Gun(world, world.Load("Fx/Ray"));
        world.RunFor(0.5);
        gun.Shoot();
        world.RunFor(0.6);
        // The first ray has outlived its 0.5 s and is inactive by now, so it is found only with
        // includeInactive.
        RayShoot first = Assert.Single(world.Engine.FindAll<RayShoot>(includeInactive: true));

        gun.Transform.Position = new Vector3(0, 0, 5);
        gun.Shoot();
        world.Step();

        Assert.Same(first, Assert.Single(world.Engine.FindAll<RayShoot>()));
        // Two hits of 25 leave 50. A ray that kept its first result would leave 75, and its line
        // would still start at the origin.
        Assert.Equal(50, enemy.HP);
        Assert.Equal(19.5f, first.AimPoint.Z, 3);
        Assert.Equal(new Vector3(0, 0, 5), first.GetComponent<LineRenderer>()!.Points[0]);
    }

    [Fact]
    public void A_ray_that_meets_nothing_ends_at_its_range()
    {
        using var world = new WeaponWorld(false, ("Fx/Burst", Burst), ("Fx/Ray", Ray));
        WeaponLauncher gun = Gun(world, world.Load("Fx/Ray"));
        world.RunFor(0.5);

        gun.Shoot();
        world.Step();

        // With no hit, the aim point is the origin plus the Range of 100 along +Z, and the
        // explosion still appears there once.
        Assert.Equal(new Vector3(0, 0, 100), Assert.Single(world.Engine.FindAll<RayShoot>()).AimPoint);
        Assert.Equal(1, Bursts(world));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missile_that_finds_nothing_explodes_half_a_second_before_its_lifetime_ends(bool withPool)
    {
        using var world = new WeaponWorld(withPool, ("Fx/Burst", Burst), ("Fx/Missile", Missile(false, 2f)));
        WeaponLauncher gun = Gun(world, world.Load("Fx/Missile"));
        world.RunFor(0.5);
        gun.Shoot();
        world.Step();
        double fired = world.Engine.Time.Now;

        // With a LifeTime of 2 the explosion is due about 1.5 s after firing. Looking at 1.4 and
        // 1.6 brackets that moment with several frames to spare on both sides.
        world.RunUntil(fired + 1.4);
        Assert.Single(world.Engine.FindAll<MoverMissile>());
        Assert.Equal(0, Bursts(world));

        world.RunUntil(fired + 1.6);
        // A missile already marked for destruction can still be listed, so it is accepted as gone.
        Assert.DoesNotContain(world.Engine.FindAll<MoverMissile>(), m => !m.Object.IsDestroyPending);
        Assert.Equal(1, Bursts(world));
    }

    [Theory]
    [InlineData(true, 70)]
    [InlineData(false, 100)]
    public void A_seeking_missile_turns_onto_an_enemy_ahead_and_off_its_line(bool seeker, int hpLeft)
    {
        using var world = new WeaponWorld(true, ("Fx/Burst", Burst), ("Fx/Missile", Missile(seeker, 5f)));
        // Flying straight along +Z passes 6 units beside this target of radius 0.5, so only a
        // missile that turns can take the 30 points. The 4 s run ends before the lifetime
        // explosion, due at about 4.5 s.
        DamageManager enemy = Unit(world, "Enemy", new Vector3(6, 0, 25), "TeamB");
        WeaponLauncher gun = Gun(world, world.Load("Fx/Missile"));
        world.RunFor(0.5);

        gun.Shoot();
        world.RunFor(4);

        Assert.Equal(hpLeft, enemy.HP);
    }
}
