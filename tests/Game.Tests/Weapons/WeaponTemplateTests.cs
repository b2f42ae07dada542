/*
 * Runs the game's own weapon data instead of templates written by the test. The template files are
 * found on disk, and each is loaded, spawned and left to expire with a clean log. Chosen
 * projectiles are also fired at a dummy to pin down their damage, and blast effects are spawned
 * twice to check their sound. Changing the weapon data can therefore fail these tests without any
 * change in code.
 */
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Weapons;

public sealed class WeaponTemplateTests
{
    private static readonly string WeaponsFolder = Path.Combine(AppContext.BaseDirectory, "data", "Weapons");

    /// <summary>
    /// New files are picked up without editing the test. The ordinal sort keeps the order of the
    /// cases the same on every machine.
    /// </summary>
    public static TheoryData<string> AllTemplates()
    {
        var data = new TheoryData<string>();
        foreach (string file in Directory.EnumerateFiles(WeaponsFolder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Turns a file into the path that Load expects: data/Weapons/Effects/Case.json becomes
            // "Weapons/Effects/Case", relative to data, without extension and with forward slashes
            // on every system.
            data.Add(Path.ChangeExtension(Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "data"), file), null).Replace('\\', '/'));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllTemplates))]
    public void Every_weapon_template_loads_and_spawns_through_the_pool_without_errors(string path)
    {
        using var world = new WeaponWorld(true, gameData: true);
        Template template = world.Load(path);

        SceneObject? obj = WeaponSystem.Spawn(world.Engine, template, new Vector3(0, 1, 0), Quaternion.Identity, 0.5f);
        // Runs past the requested 0.5 s, so problems on the way back to the pool are logged in
        // time for the check below.
        world.RunFor(1.0);

        Assert.NotNull(obj);
        Assert.NotNull(obj.GetComponent<ObjectPool>());
        Assert.DoesNotContain(world.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>Each projectile fired from a launcher at a dummy 30 m away: the hit points it takes off.</summary>
    [Theory]
    [InlineData("Weapons/Bullet", true, 10)]
    [InlineData("Weapons/Bullet", false, 10)]
    [InlineData("Weapons/TankShell", true, 40)]
    [InlineData("Weapons/TankShell", false, 40)]
    [InlineData("Weapons/Missile", true, 50)]
    [InlineData("Weapons/Missile", false, 50)]
    [InlineData("Weapons/Ray", true, 15)]
    [InlineData("Weapons/Ray", false, 15)]
    public void Each_projectile_reaches_a_dummy_and_takes_off_its_damage_with_or_without_a_pool(string projectile, bool withPool, int damage)
    {
        using var world = new WeaponWorld(withPool, gameData: true);
        SceneObject dummy = world.Target("Dummy", new Vector3(0, 1, 30), "TeamB", radius: 0.6f);
        DamageManager hp = dummy.AddComponent<DamageManager>();
        WeaponLauncher launcher;
        using (world.Engine.BeginCreation())
        {
            SceneObject shooter = world.Engine.CreateObject("Shooter", new Vector3(0, 1, 0), Quaternion.Identity);
            shooter.Tag = "TeamA";
            shooter.AddComponent<SphereCollider>().Radius = 0.5f;
            // The position is in world space although a parent is given: the gun must be at height
            // 1, level with the dummy. It lies inside the shooter's 0.5 sphere, so the projectile
            // has to leave its own shooter unharmed.
            launcher = world.Engine.CreateObject("Gun", new Vector3(0, 1, 0.3f), Quaternion.Identity, shooter.Transform).AddComponent<WeaponLauncher>();
            launcher.Missile = world.Load(projectile);
            launcher.Muzzle = world.Load("Weapons/Effects/MuzzleFlash");
            launcher.Shell = world.Load("Weapons/Effects/Case");
            (launcher.Spread, launcher.TargetTag, launcher.IgnoreTag) = (0f, ["TeamB"], ["TeamA"]);
        }
        world.RunFor(0.5);

        launcher.Shoot();
        world.RunFor(2.0);

        // The dummy starts with the default 100 points, so a Bullet leaves 90. An exact value also
        // fails if one shot damages twice.
        Assert.Equal(100 - damage, hp.HP);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("Weapons/Effects/Explosion")]
    [InlineData("Weapons/Effects/Debris")]
    public void Blast_effects_make_their_sound_each_time_they_go_off(string path)
    {
        using var world = new WeaponWorld(true, gameData: true);
        Template template = world.Load(path);

        WeaponSystem.Spawn(world.Engine, template, Vector3.Zero, Quaternion.Identity, 0.2f);
        // Read without a step in between, so the sound must start within Spawn itself.
        Assert.Equal(1, world.Engine.Audio.PlayingCount);
        world.RunFor(1.5);
        // Silence first, so that the 1 after the second spawn can only come from a new sound and
        // not from the old one still playing.
        Assert.Equal(0, world.Engine.Audio.PlayingCount);
        WeaponSystem.Spawn(world.Engine, template, Vector3.Zero, Quaternion.Identity, 0.2f);

        Assert.Equal(1, world.Engine.Audio.PlayingCount);
    }
}
