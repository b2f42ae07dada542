using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Weapons;

public sealed class DamageTests
{
    private const string Burst = """{"name": "Burst", "components": {"ObjectPool": {}}}""";

    private static string Bullet(bool explosive, float speed = 400f) =>
        "{\"name\": \"Bullet\", \"tag\": \"Projectile\", \"components\": {\"ObjectPool\": {}, \"SweptMover\": {}, " +
        $"\"MoverBullet\": {{\"Lifetime\": 3, \"Speed\": {speed}, \"SpeedMax\": {speed}}}, " +
        $"\"Damage\": {{\"Damage\": 20, \"Explosive\": {(explosive ? "true" : "false")}, \"ExplosionRadius\": 3, \"Effect\": {{\"resource\": \"Fx/Burst\"}}}}" + "}}";

    private static DamageManager Unit(WeaponWorld world, string name, Vector3 at, string tag, float radius = 0.5f)
    {
        SceneObject unit = world.Target(name, at, tag, radius);
        unit.AddComponent<DeathCounter>();
        return unit.AddComponent<DamageManager>();
    }

    private static WeaponLauncher Gun(WeaponWorld world, Template missile, string ownTag)
    {
        using (world.Engine.BeginCreation())
        {
            SceneObject shooter = world.Engine.CreateObject("Shooter", Vector3.Zero, Quaternion.Identity);
            shooter.Tag = ownTag;
            shooter.AddComponent<SphereCollider>().Radius = 0.5f;
            WeaponLauncher launcher = world.Engine.CreateObject("Gun", new Vector3(0, 0, 0.2f), Quaternion.Identity, shooter.Transform).AddComponent<WeaponLauncher>();
            launcher.Missile = missile;
            launcher.Spread = 0f;
            launcher.TargetTag = ["TeamB"];
            launcher.IgnoreTag = [ownTag];
            return launcher;
        }
    }

    /// <summary>
    /// A shooter of TeamA fires down +z. In the line of fire: first an object of the tag in
    /// blocker (or nothing), 4 m further a TeamB unit; beside the impact a TeamB and a TeamA
    /// bystander within the blast. Expected HP of blocker, target, TeamB bystander, TeamA bystander.
    /// </summary>
    [Theory]
    [InlineData(true, false, null, 100, 80, 100, 100)]
    [InlineData(false, false, null, 100, 80, 100, 100)]
    [InlineData(true, true, null, 100, 80, 80, 100)]
    [InlineData(false, true, null, 100, 80, 80, 100)]
    [InlineData(true, false, "TeamA", 100, 80, 100, 100)]
    [InlineData(false, true, "TeamA", 100, 80, 80, 100)]
    [InlineData(true, false, "Projectile", 100, 80, 100, 100)]
    [InlineData(true, false, "TeamB", 80, 100, 100, 100)]
    [InlineData(false, true, "TeamB", 80, 100, 100, 100)]
    public void Direct_hits_damage_what_they_hit_explosions_everything_near_and_ignored_tags_are_spared(
        bool withPool, bool explosive, string? blocker, int blockerHp, int targetHp, int enemyNearHp, int friendNearHp)
    {
        using var world = new WeaponWorld(withPool, ("Fx/Burst", Burst), ("Fx/Bullet", Bullet(explosive)));
        DamageManager? block = blocker is null ? null : Unit(world, "Blocker", new Vector3(0, 0, 10), blocker);
        DamageManager target = Unit(world, "Target", new Vector3(0, 0, 14), "TeamB");
        DamageManager enemyNear = Unit(world, "EnemyNear", new Vector3(1.5f, 0, 14), "TeamB");
        DamageManager friendNear = Unit(world, "FriendNear", new Vector3(-1.5f, 0, 14), "TeamA");
        if (blocker is not null && blocker != "TeamB")
        {
            // Far enough from the target that only the target's own blast could reach it.
            block!.Transform.Position = new Vector3(0, 0, 8);
        }
        WeaponLauncher gun = Gun(world, world.Load("Fx/Bullet"), "TeamA");
        world.RunFor(0.5);

        gun.Shoot();
        world.RunFor(0.5);

        Assert.Equal(blockerHp, block?.HP ?? 100);
        Assert.Equal(targetHp, target.HP);
        Assert.Equal(enemyNearHp, enemyNear.HP);
        Assert.Equal(friendNearHp, friendNear.HP);
        Assert.Empty(world.Engine.FindAll<MoverBullet>());
        Assert.Single(world.Engine.FindAll<ObjectPool>(), p => p.Object.Name == "Burst(Clone)");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bullet_much_faster_than_a_unit_is_thick_still_hits_it(bool withPool)
    {
        using var world = new WeaponWorld(withPool, ("Fx/Burst", Burst), ("Fx/Bullet", Bullet(false, speed: 3000f)));
        DamageManager target = Unit(world, "Thin", new Vector3(0, 0, 30), "TeamB", radius: 0.2f);
        WeaponLauncher gun = Gun(world, world.Load("Fx/Bullet"), "TeamA");
        world.RunFor(0.5);

        gun.Shoot();
        world.RunFor(0.3);

        Assert.Equal(80, target.HP);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bullet_that_hits_nothing_is_gone_after_its_lifetime(bool withPool)
    {
        using var world = new WeaponWorld(withPool, ("Fx/Burst", Burst), ("Fx/Bullet", Bullet(false, speed: 10f)));
        WeaponLauncher gun = Gun(world, world.Load("Fx/Bullet"), "TeamA");
        world.RunFor(0.5);
        gun.Shoot();
        MoverBullet bullet = Assert.Single(world.Engine.FindAll<MoverBullet>());

        world.RunFor(2.9);
        Assert.Single(world.Engine.FindAll<MoverBullet>());
        Assert.Equal(29f, bullet.Transform.Position.Z, 0);
        world.RunFor(0.2);

        Assert.DoesNotContain(world.Engine.FindAll<MoverBullet>(), b => !b.Object.IsDestroyPending);
        Assert.Equal(withPool, !bullet.Object.IsDestroyed);
    }

    /// <summary>Hits of these sizes arrive before the body is gone: the HP left and the deaths reported.</summary>
    [Theory]
    [InlineData(new[] { 20, 20, 20, 20 }, 20, 0)]
    [InlineData(new[] { 20, 20, 20, 20, 20 }, 0, 1)]
    [InlineData(new[] { 20, 20, 20, 20, 20, 20 }, -20, 2)]
    [InlineData(new[] { 20, 20, 20, 20, 20, 20, 20 }, -20, 2)]
    [InlineData(new[] { 30, 30, 30, 30, 30 }, -20, 1)]
    [InlineData(new[] { 100, 0, 0 }, 0, 3)]
    [InlineData(new[] { 150, 20 }, -50, 1)]
    public void Hit_points_at_exactly_zero_still_take_hits_and_die_again(int[] hits, int hpLeft, int deaths)
    {
        using var world = new WeaponWorld(false, ("Fx/Burst", Burst));
        DamageManager unit = Unit(world, "Dummy", Vector3.Zero, "TeamB");
        unit.Effect = world.Load("Fx/Burst");

        foreach (int hit in hits)
        {
            unit.Object.SendMessage("ApplyDamage", hit);
        }

        Assert.Equal(hpLeft, unit.HP);
        Assert.Equal(deaths, unit.GetComponent<DeathCounter>()!.Deaths);
        Assert.Equal(deaths, world.Engine.FindAll<ObjectPool>().Count(p => p.Object.Name == "Burst(Clone)"));
        world.Step();
        Assert.Equal(deaths > 0, unit.Object.IsDestroyed);
    }

    [Fact]
    public void A_pooled_unit_goes_back_to_the_pool_when_it_dies_and_a_death_from_elsewhere_sends_no_notice()
    {
        const string dummy = """{"name": "Dummy", "tag": "TeamB", "components": {"ObjectPool": {}, "DamageManager": {"HP": 40}, "DeathCounter": {}}}""";
        using var world = new WeaponWorld(true, ("Units/Dummy", dummy));
        SceneObject unit = world.Manager!.Instantiate(world.Load("Units/Dummy"), Vector3.Zero, Quaternion.Identity)!;

        unit.SendMessage("ApplyDamage", 40);
        Assert.False(unit.ActiveSelf);
        Assert.False(unit.IsDestroyed);
        Assert.Equal(1, unit.GetComponent<DeathCounter>()!.Deaths);

        SceneObject again = world.Manager.Instantiate(world.Load("Units/Dummy"), Vector3.Zero, Quaternion.Identity)!;
        Assert.Same(unit, again);
        again.GetComponent<DamageManager>()!.RPC_Death();
        Assert.False(again.ActiveSelf);
        Assert.Equal(1, again.GetComponent<DeathCounter>()!.Deaths);
    }

    [Fact]
    public void A_received_hit_point_value_that_is_not_an_integer_is_logged_and_not_applied()
    {
        using var world = new WeaponWorld(false);
        DamageManager unit = Unit(world, "Dummy", Vector3.Zero, "TeamB");

        unit.ReadReplication("55");
        Assert.Equal(100, unit.HP);
        Assert.Contains(world.Log.Entries, e => e.Text.Contains("not an integer"));
        unit.ReadReplication(55);
        Assert.Equal(55, unit.HP);
        Assert.Equal(55, unit.WriteReplication());
    }

    [Fact]
    public void A_zombie_bite_damages_every_entry_of_the_enemy_tag_and_nothing_else()
    {
        using var world = new WeaponWorld(false);
        ZombieDamageScript bite;
        using (world.Engine.BeginCreation())
        {
            SceneObject hand = world.Engine.CreateObject("Bite", new Vector3(0, 0, 0), Quaternion.Identity);
            hand.AddComponent<SphereCollider>().IsTrigger = true;
            bite = hand.AddComponent<ZombieDamageScript>();
            bite.otherplayertag = "TeamA";
            bite.Damage = 15;
        }
        DamageManager soldier = Unit(world, "Soldier", new Vector3(5, 0, 0), "TeamA");
        DamageManager zombie = Unit(world, "OtherZombie", new Vector3(-5, 0, 0), "TeamB");
        world.Step();

        for (int entry = 0; entry < 2; entry++)
        {
            soldier.Transform.Position = zombie.Transform.Position = Vector3.Zero;
            world.RunFor(0.1);
            soldier.Transform.Position = new Vector3(5, 0, 0);
            zombie.Transform.Position = new Vector3(-5, 0, 0);
            world.RunFor(0.1);
        }

        Assert.Equal(70, soldier.HP);
        Assert.Equal(100, zombie.HP);
    }
}
