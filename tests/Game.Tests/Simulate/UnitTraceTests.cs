/*
 * Checks that the facing value in the printed trace is the one the unit aims with: the turret's
 * for a vehicle, the body's for a soldier. Each test lets a unit turn to a dummy 20 m ahead,
 * computes the facing from the resulting pose and compares it with the number TracedFacing reads
 * out of the text. No step runs between the two, so both describe the same moment.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Battlegrid.Game.Tests.Units;

namespace Battlegrid.Game.Tests.Simulate;

/// <summary>The text picture of the units that "simulate --trace" prints.</summary>
public sealed class UnitTraceTests
{
    /// <summary>
    /// Single throws unless exactly one line names the unit; the leading space and the "#" keep a
    /// longer name that contains this one from matching.
    /// </summary>
    private static float TracedFacing(UnitWorld world, string unitName)
    {
        using var log = new StringWriter();
        UnitTrace.Write(world.Engine, log, 0);
        string line = log.ToString().Split('\n').Single(l => l.Contains($" {unitName}#", StringComparison.Ordinal));
        Match facing = Regex.Match(line, @" facing (-?[0-9.]+) ");
        Assert.True(facing.Success, line);
        return float.Parse(facing.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_vehicle_s_facing_is_read_from_its_turret_not_its_hull()
    {
        using var world = new UnitWorld();
        world.Dummy("Enemy", new Vector3(0, 0, 20), "TeamB");
        VehicleAI vehicle = world.Vehicle("Tank", Vector3.Zero, "TeamA", setup: v => v.AttackRadius = 25f);
        // The hull looks along +x, a quarter turn away from the target; only the turret turns to it.
        vehicle.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f);

        world.RunFor(12);

        Assert.Equal(AIState.ATTACKING, vehicle.State);
        Assert.True(vehicle.Weapon!.Ammo < 1000, "the vehicle never fired");
        // The hull at right angles to the target would give a facing near 0, so a value above the
        // firing limit can only come from the turret.
        float expected = UnitBehaviour.Facing(vehicle.Transform.Position, vehicle.Target!.Position, vehicle.Turret!.Forward);
        Assert.True(expected > UnitBehaviour.FiringFacing);
        Assert.Equal(expected, TracedFacing(world, "Tank"), 0.0015f);
    }

    [Fact]
    public void A_soldier_s_facing_is_read_from_its_body()
    {
        using var world = new UnitWorld();
        world.Dummy("Enemy", new Vector3(0, 0, 20), "TeamB");
        SoldierAI soldier = world.Infantry<SoldierAI>("Rifleman", Vector3.Zero, "TeamA", s => s.AttackRadius = 25f);
        // Starts a quarter turn off the target, so the body itself has to turn before its facing
        // can pass the firing limit.
        soldier.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f);

        world.RunFor(12);

        Assert.Equal(AIState.ATTACKING, soldier.State);
        float expected = UnitBehaviour.Facing(soldier.Transform.Position, soldier.Target!.Position, soldier.Transform.Forward);
        Assert.True(expected > UnitBehaviour.FiringFacing);
        Assert.Equal(expected, TracedFacing(world, "Rifleman"), 0.0015f);
    }
}
