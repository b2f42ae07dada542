using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Weapons;

public sealed class LauncherTests
{
    private const string Marker = """{"name": "Round", "components": {"ObjectPool": {}}}""";
    private const string Flash = """{"name": "Flash", "components": {"ObjectPool": {}}}""";

    private static WeaponLauncher MakeLauncher(WeaponWorld world, Action<WeaponLauncher>? setup = null, int exits = 0)
    {
        using (world.Engine.BeginCreation())
        {
            SceneObject unit = world.Engine.CreateObject("Unit");
            SceneObject gun = world.Engine.CreateObject("Gun", unit.Transform);
            WeaponLauncher launcher = gun.AddComponent<WeaponLauncher>();
            launcher.MissileOuter = Enumerable.Range(0, exits)
                .Select(i => world.Engine.CreateObject($"Exit{i}", new Vector3(i + 1, 0, 0), Quaternion.Identity, gun.Transform).Transform)
                .ToArray();
            setup?.Invoke(launcher);
            return launcher;
        }
    }

    private static List<SceneObject> Live(WeaponWorld world, string name) =>
        world.Engine.FindAll<ObjectPool>().Select(p => p.Object).Where(o => o.Name == name + "(Clone)" && !o.IsDestroyPending).ToList();

    /// <summary>FireRate 0.5: a first shot when the clock reads firstAt, a second try at secondAt.</summary>
    [Theory]
    [InlineData(0.5f, 10.0, 10.9, false)]
    [InlineData(0.5f, 10.0, 11.05, true)]
    [InlineData(0.5f, 10.0, 10.0, false)]
    [InlineData(0.1f, 10.0, 10.15, false)]
    [InlineData(0.1f, 10.0, 10.25, true)]
    public void A_second_shot_needs_more_than_twice_the_fire_rate(float fireRate, double firstAt, double secondAt, bool fires)
    {
        using var world = new WeaponWorld(false);
        WeaponLauncher launcher = MakeLauncher(world, l => l.FireRate = fireRate);
        world.RunUntil(firstAt);
        launcher.Shoot();
        Assert.Equal(9, launcher.Ammo);

        world.RunUntil(secondAt);
        launcher.Shoot();

        Assert.Equal(fires ? 8 : 9, launcher.Ammo);
    }

    [Theory]
    [InlineData(0.4, false)]
    [InlineData(0.55, true)]
    public void Right_after_the_start_no_shot_leaves_until_the_clock_passes_the_fire_rate(double at, bool fires)
    {
        using var world = new WeaponWorld(false);
        WeaponLauncher launcher = MakeLauncher(world, l => l.FireRate = 0.5f);
        world.RunUntil(at);

        launcher.Shoot();

        Assert.Equal(fires ? 9 : 10, launcher.Ammo);
    }

    /// <summary>Ammo 1, a reload of 1 s and a fast fire rate: tries at these times, the rounds fired so far and the reload flag.</summary>
    [Theory]
    [InlineData(true, new[] { 1.0, 1.5, 1.9 }, 1, true)]
    [InlineData(true, new[] { 1.0, 2.1 }, 2, true)]
    [InlineData(true, new[] { 1.0, 2.1, 3.2 }, 3, true)]
    [InlineData(false, new[] { 1.0, 2.1, 5.0 }, 1, false)]
    public void An_empty_magazine_fires_nothing_until_the_frame_step_has_reloaded_it(bool onActive, double[] tries, int fired, bool reloadingAtEnd)
    {
        using var world = new WeaponWorld(false, ("Fx/Round", Marker));
        WeaponLauncher launcher = MakeLauncher(world, l =>
        {
            (l.Ammo, l.AmmoMax, l.ReloadTime, l.FireRate, l.OnActive) = (1, 1, 1f, 0.01f, onActive);
            l.Missile = world.Load("Fx/Round");
        });
        int shots = 0;
        foreach (double at in tries)
        {
            world.RunUntil(at);
            int before = world.Engine.FindAll<ObjectPool>().Count;
            launcher.Shoot();
            shots += world.Engine.FindAll<ObjectPool>().Count - before;
            world.Step();
        }

        Assert.Equal(fired, shots);
        Assert.Equal(reloadingAtEnd, launcher.Reloading);
        Assert.Equal(0, launcher.Ammo);
    }

    [Fact]
    public void The_reload_reports_its_remaining_fraction_and_refills_the_magazine()
    {
        using var world = new WeaponWorld(false);
        WeaponLauncher launcher = MakeLauncher(world, l => (l.Ammo, l.AmmoMax, l.ReloadTime, l.OnActive) = (0, 6, 2f, true));
        world.Step();
        Assert.True(launcher.Reloading);
        double started = world.Engine.Time.Now;

        world.RunUntil(started + 1.0);
        Assert.InRange(launcher.ReloadingProcess, 0.45f, 0.55f);
        Assert.Equal(0, launcher.Ammo);

        world.RunUntil(started + 2.05);
        Assert.False(launcher.Reloading);
        Assert.Equal(6, launcher.Ammo);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Infinite_ammunition_reads_zero_after_every_shot_yet_keeps_firing(bool onActive)
    {
        using var world = new WeaponWorld(false, ("Fx/Round", Marker));
        WeaponLauncher launcher = MakeLauncher(world, l =>
        {
            (l.Ammo, l.InfinityAmmo, l.FireRate, l.OnActive) = (0, true, 0.1f, onActive);
            l.Missile = world.Load("Fx/Round");
        });
        for (int i = 1; i <= 5; i++)
        {
            world.RunUntil(i * 0.5);
            launcher.Shoot();
            Assert.Equal(i, Live(world, "Round").Count);
            Assert.Equal(0, launcher.Ammo);
            world.Step();
            Assert.Equal(onActive, launcher.Reloading || launcher.Ammo == launcher.AmmoMax);
        }
    }

    /// <summary>Exits, then for each shot the exit the round left from and the exit the flash hangs on.</summary>
    [Theory]
    [InlineData(true, 3, new[] { 0, 1, 2, 0, 1 }, new[] { 1, 2, 0, 1, 2 })]
    [InlineData(false, 3, new[] { 0, 1, 2, 0, 1 }, new[] { 1, 2, 0, 1, 2 })]
    [InlineData(true, 1, new[] { 0, 0, 0 }, new[] { 0, 0, 0 })]
    public void Barrel_exits_are_used_in_turn(bool withPool, int exits, int[] roundsFrom, int[] flashOn)
    {
        using var world = new WeaponWorld(withPool, ("Fx/Round", Marker), ("Fx/Flash", Flash));
        WeaponLauncher launcher = MakeLauncher(world, l =>
        {
            (l.FireRate, l.Spread, l.MuzzleLifeTime) = (0.05f, 0f, 0.05f);
            l.Missile = world.Load("Fx/Round");
            l.Muzzle = world.Load("Fx/Flash");
        }, exits);
        world.Step();
        for (int shot = 0; shot < roundsFrom.Length; shot++)
        {
            world.RunFor(0.2);
            var before = Live(world, "Round").ToHashSet();
            launcher.Shoot();
            SceneObject round = Assert.Single(Live(world, "Round").Except(before));
            Assert.Equal(launcher.MissileOuter[roundsFrom[shot]].Position, round.Transform.Position);
            SceneObject flash = Assert.Single(Live(world, "Flash"));
            Assert.Same(launcher.MissileOuter[flashOn[shot]], flash.Transform.Parent);
            round.GetComponent<ObjectPool>()!.OnDestroyed();
            if (!withPool)
            {
                round.Destroy();
            }
        }
    }

    [Fact]
    public void Without_exits_the_round_leaves_from_the_launcher_and_the_flash_hangs_on_it()
    {
        using var world = new WeaponWorld(true, ("Fx/Round", Marker), ("Fx/Flash", Flash));
        WeaponLauncher launcher = MakeLauncher(world, l =>
        {
            l.Missile = world.Load("Fx/Round");
            l.Muzzle = world.Load("Fx/Flash");
            l.NumBullet = 3;
        });
        launcher.Transform.Position = new Vector3(0, 2, 0);
        world.RunFor(0.5);

        launcher.Shoot();

        List<SceneObject> rounds = Live(world, "Round");
        Assert.Equal(3, rounds.Count);
        Assert.All(rounds, r => Assert.Equal(new Vector3(0, 2, 0), r.Transform.Position));
        Assert.Same(launcher.Transform, Assert.Single(Live(world, "Flash")).Transform.Parent);
    }

    private static bool Awake(WeaponWorld world, Behaviour component) =>
        (bool)typeof(GameEngine).GetMethod("IsFrameHookAwake", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(world.Engine, [component])!;

    /// <summary>
    /// A gun between reloads sleeps; each of these gives its frame step work again, which it must
    /// do as a gun that never slept: reload, refill, fire again, spin its barrel, lock on.
    /// </summary>
    [Theory]
    [InlineData("last round fired")]
    [InlineData("magazine emptied")]
    [InlineData("reload asked for")]
    [InlineData("switched on empty")]
    [InlineData("barrel to spin")]
    [InlineData("seeking")]
    public void A_sleeping_gun_wakes_for_work_and_does_it(string what)
    {
        using var world = new WeaponWorld(false, ("Fx/Round", Marker));
        SceneObject enemy = world.Target("Enemy", new Vector3(0, 0, 20), "Enemy");
        WeaponLauncher launcher = MakeLauncher(world, l =>
        {
            (l.Ammo, l.AmmoMax, l.ReloadTime, l.FireRate, l.OnActive) = (2, 3, 0.5f, 0.01f, what != "switched on empty");
            (l.TimeToLock, l.DistanceLock, l.TorqueSpeedAxis) = (0.2f, 100f, new Vector3(0, 0, 720));
            l.Missile = world.Load("Fx/Round");
            if (what == "switched on empty")
            {
                l.Ammo = 0;
            }
        });
        SceneObject barrel = world.Engine.CreateObject("Barrel", launcher.Transform);
        world.RunFor(1);
        Assert.False(Awake(world, launcher));

        switch (what)
        {
            case "last round fired":
                launcher.Shoot();
                world.RunFor(0.1);
                launcher.Shoot();
                Assert.Equal(0, launcher.Ammo);
                break;
            case "magazine emptied":
                launcher.Ammo = 0;
                break;
            case "reload asked for":
                launcher.Ammo = 1;
                launcher.Reloading = true;
                break;
            case "switched on empty":
                launcher.OnActive = true;
                break;
            case "barrel to spin":
                // The shot leaves the gun asleep (rounds left, nothing to spin); the barrel given after must spin.
                launcher.Shoot();
                launcher.TorqueObject = barrel;
                break;
            case "seeking":
                launcher.Seeker = true;
                break;
        }
        Quaternion turned = barrel.Transform.LocalRotation;
        world.Step();
        Assert.True(Awake(world, launcher), "the gun did not wake");
        world.RunFor(0.7);

        switch (what)
        {
            case "barrel to spin":
                Assert.NotEqual(turned, barrel.Transform.LocalRotation);
                break;
            case "seeking":
                Assert.Same(enemy, launcher.LockedTarget);
                break;
            default:
                // Reloaded, and firing again.
                Assert.False(launcher.Reloading);
                Assert.Equal(3, launcher.Ammo);
                launcher.Shoot();
                Assert.Equal(2, launcher.Ammo);
                world.Step();
                Assert.False(Awake(world, launcher), "the gun stayed awake with nothing to do");
                break;
        }
    }
}
