using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Units;

/// <summary>Finding, following and losing enemies.</summary>
public sealed class TargetingTests
{
    /// <summary>
    /// A unit with nobody to fight: either no enemy exists, or it carries neither team tag (then
    /// enemies of both teams stand by). It stays searching, still, idle, and keeps its colours.
    /// </summary>
    [Theory]
    [InlineData("Soldier", "TeamA")]
    [InlineData("Zombie", "TeamB")]
    [InlineData("Vehicle", "TeamA")]
    [InlineData("Soldier", "Untagged")]
    [InlineData("Commando", "Neutral")]
    [InlineData("Zombie", "Neutral")]
    [InlineData("Vehicle", "Neutral")]
    public void A_unit_without_an_enemy_stays_searching_standing_still_and_idle(string kind, string tag)
    {
        using var world = new UnitWorld();
        bool team = tag is "TeamA" or "TeamB";
        if (!team)
        {
            world.Dummy("Blue", new Vector3(20, 0, 0), "TeamA");
            world.Dummy("Red", new Vector3(-20, 0, 0), "TeamB");
        }
        world.Dummy("Friend", new Vector3(0, 0, 20), team ? tag : "Other");
        UnitBehaviour unit = world.Unit(kind, "Unit", Vector3.Zero, tag);
        NavAgent agent = unit.Object.GetComponent<NavAgent>()!;
        agent.Destination = new Vector3(0, 0, -40);

        world.RunFor(0.5);
        Vector3 stoodAt = unit.Transform.Position;
        world.RunFor(3);

        Assert.Equal(AIState.SEARCHING, unit.State);
        Assert.Null(unit.Target);
        Assert.True(agent.IsStopped);
        Assert.Equal(stoodAt, unit.Transform.Position);
        if (unit is InfantryBehaviour infantry)
        {
            Assert.Equal("Idle", infantry.Anim!.CurrentStateName);
        }
        if (!team)
        {
            Assert.Equal(string.Empty, unit.TargetTag);
            Assert.Equal("Enemy", unit.Weapon!.TargetTag[0]);
            Assert.Equal("Nobody", unit.Weapon.IgnoreTag[0]);
            Assert.All(Painted(unit), c => Assert.Equal(Color.White, c));
        }
    }

    /// <summary>Enemies at the given x positions (z 0), created in that order; the unit stands at the origin.</summary>
    [Theory]
    [InlineData("Soldier", new[] { 30f, 20f, 40f }, "E1")]
    [InlineData("Soldier", new[] { 20f, -20f }, "E0")]
    [InlineData("Soldier", new[] { -20f, 20f, 15f, -15f }, "E2")]
    [InlineData("Vehicle", new[] { 25f, -25f, 25f }, "E0")]
    [InlineData("Vehicle", new[] { 40f, -12f }, "E1")]
    public void A_unit_takes_the_nearest_enemy_and_of_equally_near_ones_the_first_in_tag_order(string kind, float[] xs, string expected)
    {
        using var world = new UnitWorld();
        for (int i = 0; i < xs.Length; i++)
        {
            world.Dummy($"E{i}", new Vector3(xs[i], 0, 0), "TeamB");
        }
        world.Dummy("Friend", new Vector3(1, 0, 1), "TeamA");
        UnitBehaviour unit = world.Unit(kind, "Unit", Vector3.Zero, "TeamA");

        Assert.True(world.RunUntil(() => unit.Target is not null, 2));

        Assert.Equal(expected, unit.Target!.Object.Name);
        Assert.Equal("TeamB", unit.TargetTag);
        Assert.Equal("TeamB", unit.Weapon!.TargetTag[0]);
        Assert.Equal("TeamA", unit.Weapon.IgnoreTag[0]);
    }

    /// <summary>
    /// The first target (near, or far enough to be chased) goes away while the unit chases or
    /// attacks it; the unit searches again and takes the nearest of those left.
    /// </summary>
    [Theory]
    [InlineData("Soldier", 40f, "destroyed")]
    [InlineData("Soldier", 5f, "destroyed")]
    [InlineData("Soldier", 5f, "switched off")]
    [InlineData("Commando", 40f, "killed")]
    [InlineData("Soldier", 5f, "killed")]
    [InlineData("Vehicle", 5f, "killed")]
    [InlineData("Vehicle", 40f, "switched off")]
    public void A_unit_whose_target_is_gone_searches_again_and_takes_the_nearest_left(string kind, float firstDistance, string how)
    {
        using var world = new UnitWorld();
        SceneObject first = world.Dummy("First", new Vector3(firstDistance, 0, 0), "TeamB");
        world.Dummy("Far", new Vector3(0, 0, -firstDistance - 30f), "TeamB");
        world.Dummy("Next", new Vector3(0, 0, firstDistance + 3f), "TeamB");
        UnitBehaviour unit = world.Unit(kind, "Unit", Vector3.Zero, "TeamA");
        AIState goneWhile = firstDistance > unit.AttackRadius ? AIState.CHASING : AIState.ATTACKING;
        Assert.True(world.RunUntil(() => unit.State == goneWhile, 5));
        Assert.Same(first.Transform, unit.Target);

        switch (how)
        {
            case "destroyed":
                first.Destroy();
                break;
            case "switched off":
                first.SetActive(false);
                break;
            default:
                first.SendMessage("ApplyDamage", 1000);
                break;
        }
        List<string> trace = world.Trace(unit, 12);

        Assert.Equal(
            [$"{goneWhile}:First", "SEARCHING:-", "SEARCHING:Next", "CHASING:Next", "ATTACKING:Next"],
            trace);
    }

    [Theory]
    [InlineData("Soldier")]
    [InlineData("Vehicle")]
    public void An_attacking_unit_whose_target_walks_away_stays_put_turns_after_it_and_keeps_firing(string kind)
    {
        using var world = new UnitWorld();
        SceneObject enemy = world.Dummy("Enemy", new Vector3(0, 0, 9), "TeamB");
        UnitBehaviour unit = world.Unit(kind, "Unit", Vector3.Zero, "TeamA");
        Assert.True(world.RunUntil(() => unit.Weapon!.Ammo < 1000, 5));
        Vector3 stoodAt = unit.Transform.Position;
        Quaternion hull = unit.Transform.Rotation;

        // Off to the side and far beyond the attack distance, walking on.
        for (int i = 0; i < 180; i++)
        {
            enemy.Transform.Position = new Vector3(30f + i * 0.2f, 0, 6);
            world.Step();
        }
        int ammoThen = unit.Weapon!.Ammo;
        world.RunFor(3);

        Assert.Equal(AIState.ATTACKING, unit.State);
        Assert.True(unit.Object.GetComponent<NavAgent>()!.IsStopped);
        Assert.True(Vector3.Distance(stoodAt, unit.Transform.Position) < 0.05f);
        Assert.True(unit.Weapon.Ammo < ammoThen, "the unit stopped firing");
        Transform aiming = unit is VehicleAI vehicle ? vehicle.Turret! : unit.Transform;
        Assert.True(UnitBehaviour.Facing(aiming.Position, enemy.Transform.Position, aiming.Forward) > 0.99f);
        if (unit is VehicleAI)
        {
            Assert.Equal(hull, unit.Transform.Rotation);
        }
    }

    /// <summary>
    /// Many searches from the same spot with the seeded random numbers: a zombie spreads its picks
    /// over all enemies, far ones included, whatever their tag order; a soldier always takes the nearest.
    /// </summary>
    [Theory]
    [InlineData("Zombie", new[] { 10f, 20f, 40f, 80f }, 4)]
    [InlineData("Zombie", new[] { 80f, 40f, 20f, 10f }, 4)]
    [InlineData("Zombie", new[] { 40f, 10f, 80f, 20f }, 4)]
    [InlineData("Soldier", new[] { 40f, 10f, 80f, 20f }, 1)]
    public void A_zombie_picks_any_enemy_with_equal_chance_however_far(string kind, float[] distances, int picked)
    {
        using var world = new UnitWorld();
        for (int i = 0; i < distances.Length; i++)
        {
            world.Dummy($"E{i}", new Vector3(0, 0, distances[i]), "TeamB");
        }
        UnitBehaviour unit = world.Unit(kind, "Unit", Vector3.Zero, "TeamA", u => u.MinTime = u.MaxTime = 100f);
        world.Step();
        var counts = new Dictionary<string, int>();

        const int Searches = 800;
        for (int i = 0; i < Searches; i++)
        {
            unit.Target = null;
            unit.SearchTarget();
            string name = unit.Target!.Object.Name;
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }

        Assert.Equal(picked, counts.Count);
        Assert.All(counts.Values, n => Assert.InRange(n, Searches / picked * 0.8, Searches / picked * 1.2));
        if (picked == 1)
        {
            Assert.Equal("E1", counts.Keys.Single());
        }
    }

    private static IEnumerable<Color> Painted(UnitBehaviour unit) =>
        unit.Object.GetComponentsInChildren<MeshRenderer>().Select(r => r.Color)
            .Concat(unit.Object.GetComponentsInChildren<SpriteRenderer>().Select(s => s.Color));
}
