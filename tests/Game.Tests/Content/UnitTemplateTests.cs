/*
 * Loads the unit templates named by the catalogue into a test engine and checks what comes out.
 * The theory data is read from CatalogueFile, so a unit added to a catalogue is covered without a
 * change here. Load turns a family and a name into an entry and its template; one test inspects
 * the components of an instance, the two combat tests set an Enemy in front of it in a WeaponWorld
 * and let simulated time pass, and the rank test compares HP times DamagePerSecond. Every test
 * builds its own context or world, so damage and log entries do not carry over between units.
 */
using System.Numerics;
using Battlegrid.Engine;
using Battlegrid.Game.Tests.Weapons;

namespace Battlegrid.Game.Tests.Content;

/// <summary>
/// The combat templates of every catalogue unit: what each one carries, that its gun really hits
/// what stands in front of it at its attack radius, that a zombie's swing lands, and that within a
/// family a higher rank never buys a weaker unit.
/// </summary>
public sealed class UnitTemplateTests
{
    /// <summary>
    /// The test compares these with GetType(), so a subclass does not match. A family without an
    /// entry here ends its test with a KeyNotFoundException, so a new catalogue family has to be
    /// added.
    /// </summary>
    private static readonly Dictionary<string, Type> BehaviourOfFamily = new()
    {
        ["Soldiers"] = typeof(SoldierAI),
        ["Zombies"] = typeof(ZombieAI),
        ["Commandos"] = typeof(CommandoAI),
        ["Vehicles"] = typeof(VehicleAI),
    };

    /// <summary>
    /// Needed by the animator of every family but Vehicles, so a zombie must have "Reload" too
    /// although it swings a hand. Vehicles need only "Shoot".
    /// </summary>
    private static readonly string[] InfantryStates = ["Idle", "Run", "Shoot", "Reload"];

    public static TheoryData<string, string> Units()
    {
        var data = new TheoryData<string, string>();
        foreach ((string family, _, _) in CatalogueFile.All)
        {
            foreach (CatalogueEntry entry in CatalogueFile.Load(family).Entries)
            {
                data.Add(family, entry.Name);
            }
        }
        return data;
    }

    /// <summary>
    /// Zombies are left out because they hurt by touch with a trigger on the hand, not by a
    /// projectile; ZombieNames feeds their own test.
    /// </summary>
    public static TheoryData<string, string> Shooters()
    {
        var data = new TheoryData<string, string>();
        foreach ((string family, _, _) in CatalogueFile.All.Where(f => f.Family != "Zombies"))
        {
            foreach (CatalogueEntry entry in CatalogueFile.Load(family).Entries)
            {
                data.Add(family, entry.Name);
            }
        }
        return data;
    }

    public static TheoryData<string> Families => new(CatalogueFile.All.Select(f => f.Family));

    [Theory]
    [MemberData(nameof(Units))]
    public void Every_unit_template_loads_cleanly_and_carries_what_the_battle_needs(string family, string name)
    {
        using var context = new GameTestContext();
        (CatalogueEntry entry, Template? template) = Load(context.Engine, family, name);
        // Taken before Instantiate, so only what the context and the template load wrote counts.
        // Warnings fail the test as well as errors.
        string[] errors = context.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text).ToArray();
        Assert.True(template is not null && errors.Length == 0, $"{name}: {string.Join(" | ", errors)}");

        SceneObject unit = context.Engine.Instantiate(template!);
        // Inactive children are searched too, so a second behaviour hidden on a switched-off child
        // also breaks the Single check. The Same check further down then demands that the one
        // found sits on the root object, where the other tests look for it with GetComponent.
        UnitBehaviour[] behaviours = unit.GetComponentsInChildren<UnitBehaviour>(includeInactive: true).ToArray();
        UnitBehaviour ai = Assert.Single(behaviours);
        Assert.Equal(BehaviourOfFamily[family], ai.GetType());
        Assert.Same(unit, ai.Object);
        Assert.Equal(entry.Index, ai.DatabaseIndex);
        Assert.InRange(ai.UpdateInterval, 0.05f, 0.25f);
        Assert.True(ai.MinTime >= 0 && ai.MaxTime >= ai.MinTime, $"{name}: start delay {ai.MinTime}..{ai.MaxTime}");

        NavAgent agent = Assert.IsType<NavAgent>(unit.GetComponent<NavAgent>());
        // An exact float comparison: the agent has to carry the very value of the behaviour,
        // because the two are separate fields that could drift apart in the template data.
        Assert.Equal(ai.MoveSpeed, agent.Speed);
        Assert.True(agent.Speed > 0, $"{name} does not move");
        Assert.Equal(family == "Vehicles" ? NavSurfaces.Water : NavSurfaces.Land, agent.Surface);
        Assert.True(ai.AttackRadius > agent.Radius, $"{name}: attack radius {ai.AttackRadius} within its own radius {agent.Radius}");

        WeaponLauncher weapon = Assert.IsType<WeaponLauncher>(unit.GetComponentInChildren<WeaponLauncher>(includeInactive: true));
        Assert.NotNull(weapon.Missile);
        Assert.NotEmpty(weapon.MissileOuter);
        Assert.All(weapon.MissileOuter, outer => Assert.NotNull(outer));
        // Every template is authored as a TeamA unit that aims at TeamB. The combat tests rely on
        // this when they tag the unit "TeamA" and Enemy tags its object "TeamB". Only the first
        // tag of each list is looked at.
        Assert.Equal(("TeamB", "TeamA"), (weapon.TargetTag[0], weapon.IgnoreTag[0]));
        Assert.True(weapon.AmmoMax > 0 && weapon.Ammo == weapon.AmmoMax, $"{name}: {weapon.Ammo}/{weapon.AmmoMax} rounds");

        DamageManager health = Assert.IsType<DamageManager>(unit.GetComponent<DamageManager>());
        Assert.True(health.HP > 0 && health.Effect is not null, $"{name}: HP {health.HP}, death effect {health.Effect}");
        Collider body = Assert.IsAssignableFrom<Collider>(unit.GetComponent<Collider>());
        Assert.False(body.IsTrigger);
        Assert.IsType(family == "Vehicles" ? typeof(BoxCollider) : typeof(CapsuleCollider), body);

        // Infantry has one muzzle and a vehicle a list of them. A missing infantry muzzle becomes
        // an empty array, so that it fails at NotEmpty just as a vehicle without muzzles does.
        SceneObject[] muzzles = ai switch
        {
            InfantryBehaviour infantry => infantry.Muzzle is null ? [] : [infantry.Muzzle],
            VehicleAI vehicle => vehicle.Muzzle,
            _ => [],
        };
        Assert.NotEmpty(muzzles);
        // The flash must start switched off and bring a Deactivator, which puts it out again after
        // its Delay. A delay of 0 or of 0.3 and more is refused, since both bounds are exclusive.
        Assert.All(muzzles, m => Assert.True(m is not null && !m.ActiveSelf && m.GetComponent<Deactivator>() is { Delay: > 0f and < 0.3f }, $"{name}: muzzle {m?.Name}"));

        Animator animator = Assert.IsType<Animator>(unit.GetComponent<Animator>());
        AnimatorController controller = Assert.IsType<AnimatorController>(animator.Controller);
        string[] needed = family == "Vehicles" ? ["Shoot"] : InfantryStates;
        Assert.All(needed, state => Assert.NotNull(controller.FindState(state)));
        // A clip names the object it moves by a path from the unit's root. A path the model lacks
        // would leave that part still, so every clip of every state is looked up, not only those
        // of the needed states.
        foreach (AnimationClip clip in controller.States.SelectMany(s => s.Clips))
        {
            Assert.True(unit.Transform.Find(clip.Path) is not null, $"{name}: '{controller.Name}' moves '{clip.Path}', which the model does not have");
        }

        switch (ai)
        {
            case InfantryBehaviour infantry:
                Assert.Same(unit.GetComponent<TeamColour>(), infantry.Renderer);
                break;
            case VehicleAI vehicle:
                Assert.NotNull(vehicle.Turret);
                // A child follows its parent's rotation, so the launcher and each of its outlets
                // must hang below the turret. Otherwise the turret would turn to the target while
                // the shots left from where the hull points.
                Assert.True(IsUnder(weapon.Transform, vehicle.Turret!), $"{name}: the gun does not turn with the turret");
                Assert.All(weapon.MissileOuter, outer => Assert.True(IsUnder(outer, vehicle.Turret!)));
                Assert.NotNull(vehicle.Wheels);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Shooters))]
    public void A_units_gun_hits_an_enemy_standing_straight_ahead_at_its_attack_radius_and_its_flash_goes_out(string family, string name)
    {
        using var world = new WeaponWorld(true, gameData: true);
        (_, Template? template) = Load(world.Engine, family, name);
        SceneObject unit = world.Engine.Instantiate(template!, Vector3.Zero, Quaternion.Identity);
        unit.Tag = "TeamA";
        UnitBehaviour ai = unit.GetComponent<UnitBehaviour>()!;
        // With the behaviour off, only the calls below animate, aim and fire, so the outcome does
        // not depend on the unit's own decisions or start delay.
        ai.Enabled = false;
        WeaponLauncher weapon = unit.GetComponentInChildren<WeaponLauncher>(includeInactive: true)!;
        // Just inside the limit: an attack radius of 10 puts the enemy 9.5 ahead on the Z axis,
        // which is where an unrotated unit faces.
        DamageManager enemy = Enemy(world, family == "Vehicles", new Vector3(0, 0, ai.AttackRadius * 0.95f));
        int before = enemy.HP;
        int perProjectile = ProjectileDamage(world.Engine, weapon);
        Animator animator = unit.GetComponent<Animator>()!;
        if (ai is InfantryBehaviour)
        {
            // As in battle: the unit arrives running and fires from whatever pose its animation has.
            world.Step();
            animator.Play("Run");
        }
        // Lets the launcher's fire interval pass before the first shot, and one second at the
        // least: a FireRate of 1.5 gives 1.6, a FireRate of 0.2 gives 1.
        world.RunFor(Math.Max(1.0, weapon.FireRate + 0.1));

        // Never more shots than the magazine holds, so the burst does not depend on a reload: an
        // AmmoMax of 1 gives one shot, 30 gives three.
        int shots = Math.Min(3, weapon.AmmoMax);
        for (int i = 0; i < shots; i++)
        {
            animator.Play("Shoot");
            weapon.Shoot();
            world.RunFor(ai.AttackDelay);
        }
        // The disabled behaviour shows no flash, so the test lights it by hand. The run that
        // follows is long enough for the last projectile to arrive and for the Deactivator, whose
        // delay is below 0.3, to act.
        SceneObject muzzle = ai is VehicleAI vehicle ? vehicle.Muzzle[0] : ((InfantryBehaviour)ai).Muzzle!;
        muzzle.SetActive(true);
        world.RunFor(2.5);

        // One hit is enough. With three shots of 20 a loss of 20 passes, so spread or a moving
        // pose may cost shots, but a gun that fires past its target every time fails.
        Assert.True(before - enemy.HP >= perProjectile, $"{name}: {shots} shots of {perProjectile} took off {before - enemy.HP}");
        Assert.False(muzzle.ActiveSelf, $"{name}: the muzzle flash stayed on");
        Assert.DoesNotContain(world.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Theory]
    [MemberData(nameof(ZombieNames))]
    public void A_zombies_swing_hurts_an_enemy_at_its_attack_radius_once_a_blow_and_nothing_further_away(string name)
    {
        // Exactly at the attack radius the blow has to land, and 0.8 further out it must not. Each
        // distance gets a new world and a new enemy, so the damage of the first case cannot show
        // up in the second.
        foreach ((float beyond, bool reached) in new[] { (0f, true), (0.8f, false) })
        {
            using var world = new WeaponWorld(true, gameData: true);
            (_, Template? template) = Load(world.Engine, "Zombies", name);
            SceneObject unit = world.Engine.Instantiate(template!, Vector3.Zero, Quaternion.Identity);
            unit.Tag = "TeamA";
            var zombie = (ZombieAI)unit.GetComponent<UnitBehaviour>()!;
            zombie.Enabled = false;
            // Called by hand because the behaviour is off. It has to follow the unit's tag: for
            // "TeamA" the hand must then look for "TeamB".
            zombie.SetTargetTag();
            ZombieDamageScript hand = Assert.IsType<ZombieDamageScript>(zombie.zombiedamage);
            Assert.True(hand.GetComponent<Collider>() is { IsTrigger: true }, $"{name}: the melee hand is not a trigger");
            Assert.Equal("TeamB", hand.otherplayertag);
            DamageManager enemy = Enemy(world, naval: false, new Vector3(0, 0, zombie.AttackRadius + beyond));
            int before = enemy.HP;
            Animator animator = unit.GetComponent<Animator>()!;
            AnimatorState swing = animator.Controller!.FindState("Shoot")!;
            Assert.True(swing.Loop, $"{name}: the attack swing does not repeat");
            world.Step();

            animator.Play("Shoot");
            // Three and a half loops begin four swings. The accepted 3 to 5 blows leave room for
            // the point in the swing at which the hand meets the body, yet a hand that hurts on
            // every frame of contact goes far beyond that.
            world.RunFor(swing.Length * 3.5);

            int taken = before - enemy.HP;
            // The loss must be a whole number of blows, so the division below loses nothing: with
            // a Damage of 15, a loss of 60 counts as 4 blows and a loss of 50 fails here.
            Assert.Equal(0, taken % hand.Damage);
            if (reached)
            {
                Assert.InRange(taken / hand.Damage, 3, 5);
            }
            else
            {
                Assert.Equal(0, taken);
            }
        }
    }

    public static TheoryData<string> ZombieNames => new(CatalogueFile.Load("Zombies").Entries.Select(e => e.Name));

    [Theory]
    [MemberData(nameof(Families))]
    public void Within_a_family_a_higher_rank_never_buys_a_weaker_unit(string family)
    {
        using var context = new GameTestContext();
        CatalogueFile catalogue = CatalogueFile.Load(family);
        var strengths = new List<(CatalogueEntry Entry, double Strength)>();
        // All units of the family share one engine that is never stepped, so none of them acts or
        // takes damage and the strengths come from the values as loaded.
        foreach (CatalogueEntry entry in catalogue.Entries)
        {
            SceneObject unit = context.Engine.Instantiate(context.Engine.Resources.LoadTemplate(catalogue.TemplatePath(entry))!);
            strengths.Add((entry, unit.GetComponent<DamageManager>()!.HP * DamagePerSecond(context.Engine, unit)));
        }
        // Units of equal rank are ordered by Index, so among them too a later one may not be
        // weaker than an earlier one. Equal strength passes.
        var byRank = strengths.OrderBy(s => s.Entry.Rank).ThenBy(s => s.Entry.Index).ToArray();
        for (int i = 1; i < byRank.Length; i++)
        {
            (CatalogueEntry lower, double weaker) = byRank[i - 1];
            (CatalogueEntry higher, double stronger) = byRank[i];
            Assert.True(stronger >= weaker, $"{higher.Name} (rank {higher.Rank}) has strength {stronger:0}, below {lower.Name} (rank {lower.Rank}) with {weaker:0}");
        }
        // Keeps a family from passing with nearly flat strengths: if the first unit has 1000, the
        // last must have more than 2000. A family of a single unit cannot meet this.
        Assert.True(byRank[^1].Strength > 2 * byRank[0].Strength, $"{family}: the top unit is hardly stronger than the first");
    }

    /// <summary>
    /// Sustained damage per second: a zombie lands one blow per loop of its swing; a gun fires its
    /// magazine at one shot per attack delay, then reloads.
    /// </summary>
    private static double DamagePerSecond(GameEngine engine, SceneObject unit)
    {
        UnitBehaviour ai = unit.GetComponent<UnitBehaviour>()!;
        if (ai is ZombieAI zombie)
        {
            float swing = unit.GetComponent<Animator>()!.Controller!.FindState("Shoot")!.Length;
            return zombie.zombiedamage!.Damage / (double)swing;
        }
        WeaponLauncher weapon = unit.GetComponentInChildren<WeaponLauncher>(includeInactive: true)!;
        double perShot = ProjectileDamage(engine, weapon) * weapon.NumBullet;
        // Endless ammunition is treated as a magazine of one without a reload, which turns the
        // formula below into damage per shot divided by AttackDelay.
        double magazine = weapon.InfinityAmmo ? 1 : weapon.AmmoMax;
        double reload = weapon.InfinityAmmo ? 0 : weapon.ReloadTime;
        // With 10 damage a shot, 30 rounds, a delay of 0.1 and a reload of 2 this is 300 / (3 + 2)
        // = 60; with endless ammunition the same gun reaches 10 / 0.1 = 100.
        return perShot * magazine / (magazine * ai.AttackDelay + reload);
    }

    /// <summary>
    /// The damage is stored on the missile template's DamageBase, so one projectile is instantiated
    /// to read it. It appears 100 below the ground, clear of the units, and is destroyed before the
    /// engine steps again, so it hits nothing.
    /// </summary>
    private static int ProjectileDamage(GameEngine engine, WeaponLauncher weapon)
    {
        SceneObject projectile = engine.Instantiate(weapon.Missile!, new Vector3(0, -100, 0), Quaternion.Identity);
        int damage = projectile.GetComponentInChildren<DamageBase>(includeInactive: true)!.Damage;
        projectile.Destroy();
        return damage;
    }

    /// <summary>
    /// Builds a target that stays where it is put. Tag, collider and health are all set before the
    /// creation scope closes, so the object enters the world complete. Its 100,000 HP let it
    /// outlive the attack, which the callers need to read the damage as a difference in HP.
    /// </summary>
    private static DamageManager Enemy(WeaponWorld world, bool naval, Vector3 position)
    {
        using (world.Engine.BeginCreation())
        {
            SceneObject enemy = world.Engine.CreateObject(naval ? "Enemy ship" : "Enemy soldier", position, Quaternion.Identity);
            enemy.Tag = "TeamB";
            if (naval)
            {
                // The hull reaches from 1 below the given position to 2 above it, so it stands
                // partly below the water line as a target for ships.
                BoxCollider hull = enemy.AddComponent<BoxCollider>();
                hull.Size = new Vector3(3, 3, 3);
                hull.Center = new Vector3(0, 0.5f, 0);
            }
            else
            {
                // The centre lies at half the height, so the soldier's feet are at the given
                // position.
                CapsuleCollider body = enemy.AddComponent<CapsuleCollider>();
                (body.Radius, body.Height, body.Center) = (0.4f, 1.8f, new Vector3(0, 0.9f, 0));
            }
            DamageManager health = enemy.AddComponent<DamageManager>();
            health.HP = 100_000;
            return health;
        }
    }

    /// <summary>
    /// Climbs from the transform to the root and counts the transform itself as under the ancestor,
    /// so a launcher placed directly on the turret passes.
    /// </summary>
    private static bool IsUnder(Transform transform, Transform ancestor)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Single throws when the name is missing or appears twice, so names must be unique within a
    /// family. The template may be null; the first test reports that with the log text, while the
    /// others take it for granted.
    /// </summary>
    private static (CatalogueEntry Entry, Template? Template) Load(GameEngine engine, string family, string name)
    {
        CatalogueFile catalogue = CatalogueFile.Load(family);
        CatalogueEntry entry = catalogue.Entries.Single(e => e.Name == name);
        return (entry, engine.Resources.LoadTemplate(catalogue.TemplatePath(entry)));
    }
}
