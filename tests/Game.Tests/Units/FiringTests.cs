using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Units;

/// <summary>Turning to the target, firing, the muzzle flashes and reloading.</summary>
public sealed class FiringTests
{
    /// <summary>A forward vector tilted off the line to the target so that its facing value is exactly <paramref name="facing"/>.</summary>
    [Theory]
    [InlineData(0.99f, false)]
    [InlineData(0.9901f, true)]
    [InlineData(0.98f, false)]
    [InlineData(1f, true)]
    public void A_unit_fires_only_when_it_faces_its_target_closer_than_0_99(float facing, bool fires)
    {
        var forward = new Vector3(MathF.Sqrt(1f - facing * facing), 0f, facing);
        float value = UnitBehaviour.Facing(new Vector3(3, 0, -4), new Vector3(3, 0, 16), forward);

        Assert.Equal(facing, value);
        Assert.Equal(fires, UnitBehaviour.CanFire(value));
    }

    [Fact]
    public void A_target_standing_on_the_unit_gives_no_facing_and_no_shot()
    {
        float value = UnitBehaviour.Facing(new Vector3(2, 0, 2), new Vector3(2, 0, 2), Vector3.UnitZ);

        Assert.Equal(0f, value);
        Assert.False(UnitBehaviour.CanFire(value));
    }

    /// <summary>
    /// The unit starts with its back to an enemy within reach. It turns first, fires only once it
    /// faces the enemy, then at most once per attack delay. Soldiers and commandos shoot and flash
    /// their muzzle; a zombie only plays its attack.
    /// </summary>
    [Theory]
    [InlineData("Soldier", true)]
    [InlineData("Commando", true)]
    [InlineData("Zombie", false)]
    public void An_infantry_unit_turns_to_its_target_before_it_attacks(string kind, bool shoots)
    {
        using var world = new UnitWorld();
        world.Dummy("Enemy", new Vector3(0, 0, 8), "TeamB");
        var infantry = (InfantryBehaviour)world.Unit(kind, "Unit", Vector3.Zero, "TeamA", u => u.AttackDelay = 0.75f);
        infantry.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0f, 0f);
        WeaponLauncher gun = infantry.Weapon!;
        var shotTimes = new List<double>();
        bool attacked = false;
        Assert.NotEqual(0.75f, infantry.UpdateInterval);
        int ammo = gun.Ammo;

        for (int i = 0; i < 60 * 12; i++)
        {
            world.Step();
            // An attack step that strikes puts the unit on the attack delay.
            if (infantry.UpdateInterval == 0.75f && !attacked)
            {
                attacked = true;
                Assert.True(infantry.direction > 0.99f, $"attacked while facing only {infantry.direction}");
            }
            if (gun.Ammo < ammo)
            {
                ammo = gun.Ammo;
                shotTimes.Add(world.Engine.Time.Now);
                Assert.True(infantry.direction > 0.99f, $"fired while facing only {infantry.direction}");
            }
        }

        Assert.True(attacked);
        Assert.Equal(AIState.ATTACKING, infantry.State);
        Assert.Equal("Shoot", infantry.Anim!.CurrentStateName);
        Assert.Equal(0.75f, infantry.UpdateInterval);
        Assert.Equal(0.375f, gun.FireRate);
        List<string> flashes = ActivationLog.For(world.Engine);
        if (shoots)
        {
            // Turning half round takes some five seconds at one frame of turning per step.
            Assert.True(shotTimes[0] > 2.0, $"fired at {shotTimes[0]} before it could have turned");
            Assert.InRange(shotTimes.Count, 5, 12);
            Assert.All(shotTimes.Zip(shotTimes.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 0.75 - 1e-3));
            Assert.InRange(flashes.Count, shotTimes.Count, shotTimes.Count + 1);
            Assert.All(flashes, name => Assert.Equal("Muzzle", name));
        }
        else
        {
            Assert.Empty(shotTimes);
            Assert.Empty(flashes);
            Assert.Equal("TeamB", ((ZombieAI)infantry).zombiedamage!.otherplayertag);
        }
    }

    /// <summary>
    /// The turret aims <paramref name="lookOffset"/> above a target 20 m ahead, from its place on
    /// the hull; the firing test looks from the hull's centre. A high aim point or a turret off
    /// the centre line keeps the facing value at or below 0.99: the turret turns but never fires.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(3f, 0f, false)]
    [InlineData(1f, 5f, false)]
    [InlineData(1f, 2f, true)]
    public void A_vehicle_fires_only_when_its_turret_faces_the_target_from_the_hull_centre(float lookOffset, float turretX, bool fires)
    {
        using var world = new UnitWorld();
        world.Dummy("Enemy", new Vector3(0, 0, 20), "TeamB");
        VehicleAI vehicle = world.Vehicle("Tank", Vector3.Zero, "TeamA", turretAt: new Vector3(turretX, 0, 0), setup: v =>
        {
            v.LookOffset = lookOffset;
            v.AttackRadius = 25f;
        });
        // Turned to -x: on its way round it never sweeps past the line from the hull centre to the target.
        vehicle.Turret!.Rotation = Quaternion.CreateFromYawPitchRoll(-MathF.PI / 2f, 0f, 0f);
        Quaternion hull = vehicle.Transform.Rotation;

        world.RunFor(12);

        Assert.Equal(AIState.ATTACKING, vehicle.State);
        Vector3 aim = Vector3.Normalize(new Vector3(0, lookOffset, 20) - vehicle.Turret.Position);
        Assert.True(Vector3.Dot(aim, vehicle.Turret.Forward) > 0.9999f, "the turret did not turn to its aim point");
        Assert.Equal(hull, vehicle.Transform.Rotation);
        Assert.Equal(fires, vehicle.Weapon!.Ammo < 1000);
        Assert.Equal(fires, ActivationLog.For(world.Engine).Count > 0);
    }

    [Theory]
    [InlineData(3, new[] { "Muzzle0", "Muzzle1", "Muzzle2", "Muzzle0", "Muzzle1" })]
    [InlineData(2, new[] { "Muzzle0", "Muzzle1", "Muzzle0" })]
    [InlineData(1, new[] { "Muzzle0", "Muzzle0", "Muzzle0" })]
    public void A_vehicle_uses_its_muzzle_flashes_in_turn_one_per_shot(int muzzles, string[] expected)
    {
        using var world = new UnitWorld();
        world.Dummy("Enemy", new Vector3(0, 0, 8), "TeamB");
        VehicleAI vehicle = world.Vehicle("Tank", Vector3.Zero, "TeamA", muzzles: muzzles);
        List<string> flashes = ActivationLog.For(world.Engine);

        Assert.True(world.RunUntil(() => flashes.Count == expected.Length, 20));

        Assert.Equal(expected, flashes);
        Assert.Equal(1000 - expected.Length, vehicle.Weapon!.Ammo);
    }

    /// <summary>
    /// The weapon is held in its reload for <paramref name="weaponReload"/> seconds while the unit
    /// keeps attacking: the unit runs one reload wait of the weapon's reload time, does not fire,
    /// and fires again once the weapon is ready.
    /// </summary>
    [Theory]
    [InlineData("Soldier", 2f, 1.5f)]
    [InlineData("Commando", 1f, 3f)]
    [InlineData("Vehicle", 2f, 1.5f)]
    public void A_unit_whose_weapon_reloads_runs_one_reload_wait_and_holds_fire(string kind, float reloadTime, float weaponReload)
    {
        using var world = new UnitWorld();
        world.Dummy("Enemy", new Vector3(0, 0, 8), "TeamB");
        UnitBehaviour unit = world.Unit(kind, "Unit", Vector3.Zero, "TeamA");
        WeaponLauncher gun = unit.Weapon!;
        gun.OnActive = false;
        gun.ReloadTime = reloadTime;
        Assert.True(world.RunUntil(() => gun.Ammo < 1000, 5));
        // Past the muzzle flash (it switches itself off with a routine of its own), before the next shot.
        world.RunFor(0.3);
        int routinesBefore = world.Engine.Routines.Count;
        gun.Reloading = true;
        int ammo = gun.Ammo;

        Assert.True(world.RunUntil(() => unit.isReloading, 2));
        double began = world.Engine.Time.Now;
        if (unit is InfantryBehaviour infantry)
        {
            Assert.Equal("Reload", infantry.Anim!.CurrentStateName);
        }
        int mostRoutines = 0;
        Assert.True(world.RunUntil(
            () =>
            {
                mostRoutines = Math.Max(mostRoutines, world.Engine.Routines.Count);
                return !unit.isReloading;
            },
            reloadTime + 1));
        Assert.InRange(world.Engine.Time.Now - began, reloadTime - 1e-3, reloadTime + 0.05);
        Assert.Equal(routinesBefore + 1, mostRoutines);

        world.RunFor(Math.Max(0, weaponReload - reloadTime));
        Assert.Equal(ammo, gun.Ammo);
        gun.Reloading = false;
        world.RunFor(2);
        Assert.True(gun.Ammo < ammo, "the unit did not fire again after the reload");
        Assert.False(unit.isReloading);
        Assert.Equal(AIState.ATTACKING, unit.State);
    }
}
