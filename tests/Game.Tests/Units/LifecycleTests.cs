using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Units;

/// <summary>Start delay, the side a unit shows, wheels, and death.</summary>
public sealed class LifecycleTests
{
    private static readonly Color Cyan = new(0, 200, 200);
    private static readonly Color Orange = new(250, 120, 0);

    /// <summary>
    /// Several units whose start delay lies between the bounds: each sets up its agent and weapon
    /// (and only then moves) after its own delay, never outside the bounds.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 2f)]
    public void Units_start_after_a_random_delay_between_the_bounds(float min, float max)
    {
        using var world = new UnitWorld();
        world.Dummy("Enemy", new Vector3(0, 0, 60), "TeamB");
        List<UnitBehaviour> units = Enumerable.Range(0, 6)
            .Select(i => world.Unit(i % 2 == 0 ? "Soldier" : "Vehicle", $"U{i}", new Vector3(i * 3f, 0, 0), "TeamA", u =>
            {
                u.MinTime = min;
                u.MaxTime = max;
                u.MoveSpeed = 4.25f;
                u.AttackDelay = 3f;
            }))
            .ToList();
        var started = new double?[units.Count];
        double sceneStart = world.Engine.Time.Now;

        world.RunUntil(() =>
        {
            for (int i = 0; i < units.Count; i++)
            {
                NavAgent agent = units[i].Agent!;
                if (started[i] is null && agent.Speed == 4.25f)
                {
                    started[i] = world.Engine.Time.Now;
                    Assert.Equal(10f, agent.StoppingDistance);
                    Assert.Equal(1.5f, units[i].Weapon!.FireRate);
                }
                else if (started[i] is null)
                {
                    Assert.Equal(AIState.SEARCHING, units[i].State);
                    Assert.Null(units[i].Target);
                }
            }
            return started.All(s => s is not null);
        }, max + 1);

        Assert.All(started, s => Assert.NotNull(s));
        // A wait ends on the first frame at or past its end, and never in the frame it began in.
        double[] delays = started.Select(s => s!.Value - sceneStart).ToArray();
        Assert.All(delays, d => Assert.InRange(d, min - 1e-4, max + 2 * UnitWorld.Frame + 1e-4));
        if (min == max)
        {
            Assert.All(delays, d => Assert.Equal(delays[0], d, 6));
        }
        else
        {
            Assert.True(delays.Distinct().Count() > 1, "every unit drew the same delay");
        }
    }

    /// <summary>Team parts take the unit's colour for its side; the weapon and the melee trigger aim at the other side.</summary>
    [Theory]
    [InlineData("Soldier", "TeamA", "TeamB", true)]
    [InlineData("Commando", "TeamB", "TeamA", false)]
    [InlineData("Zombie", "TeamA", "TeamB", true)]
    [InlineData("Zombie", "TeamB", "TeamA", false)]
    public void An_infantry_unit_shows_its_side_and_aims_at_the_other(string kind, string tag, string enemy, bool blue)
    {
        using var world = new UnitWorld();
        var unit = (InfantryBehaviour)world.Unit(kind, "Unit", Vector3.Zero, tag, u =>
        {
            ((InfantryBehaviour)u).BlueTeam = Cyan;
            ((InfantryBehaviour)u).RedTeam = Orange;
        });
        world.Step();

        Assert.Equal(blue ? Cyan : Orange, unit.Transform.Find("Body")!.Object.GetComponent<MeshRenderer>()!.Color);
        Assert.Equal(enemy, unit.TargetTag);
        Assert.Equal([enemy], unit.Weapon!.TargetTag);
        Assert.Equal([tag], unit.Weapon.IgnoreTag);
        if (unit is ZombieAI zombie)
        {
            Assert.Equal(enemy, zombie.zombiedamage!.otherplayertag);
        }
    }

    /// <summary>Flags on the vehicle and its active children take the side's colour; a flag on a child switched off at creation is not one of them.</summary>
    [Theory]
    [InlineData("TeamA", 0, 0, 255)]
    [InlineData("TeamB", 255, 0, 0)]
    [InlineData("Neutral", 255, 255, 255)]
    public void A_vehicle_colours_its_flags_by_side(string tag, byte r, byte g, byte b)
    {
        using var world = new UnitWorld();
        SpriteRenderer? hidden = null;
        VehicleAI vehicle = world.Vehicle("Tank", Vector3.Zero, tag, setup: v =>
        {
            SceneObject spare = world.Engine.CreateObject("SpareFlag", v.Transform);
            hidden = spare.AddComponent<SpriteRenderer>();
            spare.SetActive(false);
            world.Engine.CreateObject("TurretFlag", v.Turret).AddComponent<SpriteRenderer>();
        });
        world.Step();

        Assert.Equal(2, vehicle.Flags.Length);
        Assert.All(vehicle.Flags, f => Assert.Equal(new Color(r, g, b, 255), f.Color));
        Assert.Equal(Color.White, hidden!.Color);
    }

    [Theory]
    [InlineData(350f, 600f, 2f, 10f)]
    [InlineData(0f, 60f, 3f, 3f)]
    [InlineData(359f, 60f, 1f, 0f)]
    [InlineData(-350f, -600f, 2f, -10f)]
    [InlineData(100f, 0f, 5f, 100f)]
    public void Wheels_advance_one_frame_of_turning_and_wrap_at_360(float start, float wheelsSpeed, float agentSpeed, float expected)
    {
        using var world = new UnitWorld();
        VehicleAI vehicle = world.Vehicle("Tank", Vector3.Zero, "TeamA", wheels: 3, setup: v =>
        {
            v.WheelsSpeed = wheelsSpeed;
            v.MinTime = v.MaxTime = 100f;
        });
        world.Step();
        vehicle.Agent!.Speed = agentSpeed;
        vehicle.rotateDegree = start;

        vehicle.RotateWheels();

        Assert.Equal(expected, vehicle.rotateDegree, 3);
        Quaternion turn = MathUtil.FromEulerDegrees(new Vector3(expected, 0, 0));
        Assert.All(vehicle.Wheels, w => Assert.True(MathF.Abs(Quaternion.Dot(turn, w.LocalRotation)) > 0.99999f));
    }

    /// <summary>A vehicle drives to an enemy with or without wheels; the wheels spin while it drives and stand while it attacks.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_vehicle_drives_to_its_target_spinning_any_wheels_it_has(int wheels)
    {
        using var world = new UnitWorld();
        world.Dummy("Enemy", new Vector3(0, 0, 40), "TeamB");
        VehicleAI vehicle = world.Vehicle("Tank", Vector3.Zero, "TeamA", wheels: wheels, setup: v => v.WheelsSpeed = 90f);

        Assert.True(world.RunUntil(() => vehicle.State == AIState.ATTACKING, 15));
        float attackingAt = vehicle.rotateDegree;
        world.RunFor(2);

        Assert.True(vehicle.Transform.Position.Z > 25f);
        Assert.Equal(attackingAt, vehicle.rotateDegree);
        if (wheels == 0)
        {
            Assert.Equal(0f, vehicle.rotateDegree);
        }
        else
        {
            Assert.NotEqual(0f, vehicle.rotateDegree);
            Quaternion turn = MathUtil.FromEulerDegrees(new Vector3(vehicle.rotateDegree, 0, 0));
            Assert.All(vehicle.Wheels, w => Assert.True(MathF.Abs(Quaternion.Dot(turn, w.LocalRotation)) > 0.99999f));
        }
    }

    /// <summary>
    /// A unit killed by its hit points reports its own cell of its own team once (a second entry
    /// for the same cell stays), is removed, and stops: it neither searches nor fires again.
    /// </summary>
    [Theory]
    [InlineData("Soldier", "TeamA")]
    [InlineData("Commando", "TeamB")]
    [InlineData("Zombie", "TeamA")]
    [InlineData("Vehicle", "TeamB")]
    public void A_unit_that_dies_reports_its_cell_once_and_stops(string kind, string tag)
    {
        using var world = new UnitWorld();
        MatrixGrid grid = world.Arena([(3, 4), (3, 4), (3, 5), (4, 3)], [(3, 4), (3, 4), (3, 5), (4, 3)]);
        string enemy = tag == "TeamA" ? "TeamB" : "TeamA";
        world.Dummy("Enemy", new Vector3(0, 0, 8), enemy);
        UnitBehaviour unit = world.Unit(kind, "Unit", Vector3.Zero, tag, u =>
        {
            u.Row = 3;
            u.Column = 4;
        });
        Assert.True(world.RunUntil(() => unit.State == AIState.ATTACKING, 5));

        unit.Object.SendMessage("ApplyDamage", 500);
        int ammo = unit.Weapon!.Ammo;
        world.RunFor(2);

        List<CellProperties> own = tag == "TeamA" ? grid.TeamA : grid.TeamB;
        List<CellProperties> other = tag == "TeamA" ? grid.TeamB : grid.TeamA;
        Assert.Equal([(3, 4), (3, 5), (4, 3)], own.Select(c => (c.RowIndex, c.ColumnIndex)));
        Assert.Equal(4, other.Count);
        Assert.Equal(AIState.DEAD, unit.State);
        Assert.True(unit.Object.IsDestroyed);
        Assert.Equal(ammo, unit.Weapon.Ammo);
    }

    /// <summary>
    /// A death call reaches every unit; only the unit it names that is not dead yet takes it: it
    /// reports its cell, and its body, whose hit points are left, is removed.
    /// </summary>
    [Theory]
    [InlineData(7, 7, false, true)]
    [InlineData(0, 0, false, true)]
    [InlineData(7, 8, false, false)]
    [InlineData(0, 7, false, false)]
    [InlineData(7, 7, true, false)]
    public void A_death_call_is_taken_only_by_the_unit_it_names_while_alive(int viewId, int called, bool alreadyDead, bool taken)
    {
        using var world = new UnitWorld();
        MatrixGrid grid = world.Arena([(1, 1), (2, 2)], []);
        UnitBehaviour unit = world.Unit("Soldier", "Unit", Vector3.Zero, "TeamA", u =>
        {
            u.Row = 1;
            u.Column = 1;
            u.ViewId = viewId;
        });
        world.Step();
        if (alreadyDead)
        {
            unit.State = AIState.DEAD;
        }

        unit.Object.SendMessage(DamageManager.DeathCall, called);
        world.Step();

        Assert.Equal(taken ? 1 : 2, grid.TeamA.Count);
        Assert.Equal(taken || alreadyDead ? AIState.DEAD : AIState.SEARCHING, unit.State);
        Assert.Equal(taken, unit.Object.IsDestroyed);
    }

    [Theory]
    [InlineData("Soldier")]
    [InlineData("Vehicle")]
    public void A_unit_that_dies_with_no_arena_warns_once_and_still_stops(string kind)
    {
        using var world = new UnitWorld();
        UnitBehaviour unit = world.Unit(kind, "Unit", Vector3.Zero, "TeamA");
        world.Step();
        int warnings = world.Log.Count("no arena", LogLevel.Warning);

        unit.OnDead();
        unit.OnDead();
        world.Step();

        Assert.Equal(warnings + 1, world.Log.Count("no arena", LogLevel.Warning));
        Assert.Equal(AIState.DEAD, unit.State);
        Assert.True(unit.Object.IsDestroyed);
    }
}
