using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Units;

/// <summary>
/// A flat battlefield with a baked land surface, and units built in code the way a unit template
/// builds them: navigation agent, animator with the four infantry states, collider, hit points, a
/// launcher on a child, team parts and a muzzle flash that switches itself off.
/// </summary>
public sealed class UnitWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public static readonly AnimatorController Moves = new(
        "Unit",
        [
            new AnimatorState("Idle", 1f, loop: true),
            new AnimatorState("Run", 1f, loop: true),
            new AnimatorState("Shoot", 1f, loop: true),
            new AnimatorState("Reload", 1f, loop: true),
        ],
        "Idle");

    private readonly GameTestContext context = new();

    public UnitWorld()
    {
        Engine.Navigation.Bake(new NavBounds(-150f, -150f, 150f, 150f), 1f, NavSurfaces.Land);
    }

    public GameEngine Engine => context.Engine;

    public EngineLog Log => context.Log;

    public void Step() => Engine.Step(Frame);

    public void RunFor(double seconds)
    {
        double end = Engine.Time.Now + seconds;
        while (Engine.Time.Now < end - 1e-6)
        {
            Step();
        }
    }

    /// <summary>Steps frames until the condition holds (checked after every frame); false when it never did within the time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 30)
    {
        double end = Engine.Time.Now + seconds;
        while (Engine.Time.Now < end)
        {
            Step();
            if (condition())
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Steps frames for the given time and writes down every change of the unit's state or target,
    /// as "STATE:target name" ("-" for none), starting with the state it has now.
    /// </summary>
    public List<string> Trace(UnitBehaviour unit, double seconds)
    {
        var trace = new List<string> { Describe(unit) };
        double end = Engine.Time.Now + seconds;
        while (Engine.Time.Now < end - 1e-6)
        {
            Step();
            string now = Describe(unit);
            if (now != trace[^1])
            {
                trace.Add(now);
            }
        }
        return trace;
    }

    public static string Describe(UnitBehaviour unit) => $"{unit.State}:{(unit.Target is null ? "-" : unit.Target.Object.Name)}";

    /// <summary>A unit of the named kind: "Soldier", "Commando", "Zombie" or "Vehicle".</summary>
    public UnitBehaviour Unit(string kind, string name, Vector3 at, string tag, Action<UnitBehaviour>? setup = null) => kind switch
    {
        "Soldier" => Infantry<SoldierAI>(name, at, tag, u => setup?.Invoke(u)),
        "Commando" => Infantry<CommandoAI>(name, at, tag, u => setup?.Invoke(u)),
        "Zombie" => Infantry<ZombieAI>(name, at, tag, u => setup?.Invoke(u)),
        "Vehicle" => Vehicle(name, at, tag, setup: u => setup?.Invoke(u)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown unit kind"),
    };

    public T Infantry<T>(string name, Vector3 at, string tag, Action<T>? setup = null) where T : InfantryBehaviour, new()
    {
        using (Engine.BeginCreation())
        {
            SceneObject unit = Body(name, at, tag);
            unit.AddComponent<Animator>().Controller = Moves;
            SceneObject body = Engine.CreateObject("Body", unit.Transform);
            body.AddComponent<MeshRenderer>();
            unit.AddComponent<TeamColour>();
            T behaviour = unit.AddComponent<T>();
            behaviour.Muzzle = Flash("Muzzle", unit.Transform);
            if (behaviour is ZombieAI zombie)
            {
                SceneObject hand = Engine.CreateObject("Hand", unit.Transform);
                hand.AddComponent<SphereCollider>().IsTrigger = true;
                zombie.zombiedamage = hand.AddComponent<ZombieDamageScript>();
            }
            Defaults(behaviour);
            setup?.Invoke(behaviour);
            return behaviour;
        }
    }

    /// <summary>A vehicle with a turret at <paramref name="turretAt"/> (local), wheels, muzzle flashes and one flag sprite.</summary>
    public VehicleAI Vehicle(string name, Vector3 at, string tag, int wheels = 2, int muzzles = 1, Vector3 turretAt = default, Action<VehicleAI>? setup = null)
    {
        using (Engine.BeginCreation())
        {
            SceneObject unit = Body(name, at, tag);
            VehicleAI behaviour = unit.AddComponent<VehicleAI>();
            behaviour.Turret = Engine.CreateObject("Turret", turretAt, Quaternion.Identity, unit.Transform).Transform;
            behaviour.Wheels = Enumerable.Range(0, wheels).Select(i => Engine.CreateObject($"Wheel{i}", unit.Transform).Transform).ToArray();
            behaviour.Muzzle = Enumerable.Range(0, muzzles).Select(i => Flash($"Muzzle{i}", behaviour.Turret)).ToArray();
            Engine.CreateObject("Flag", unit.Transform).AddComponent<SpriteRenderer>();
            Defaults(behaviour);
            setup?.Invoke(behaviour);
            return behaviour;
        }
    }

    /// <summary>A standing enemy (or friend): tag, collider and hit points, no behaviour.</summary>
    public SceneObject Dummy(string name, Vector3 at, string tag)
    {
        using (Engine.BeginCreation())
        {
            SceneObject dummy = Engine.CreateObject(name, at, Quaternion.Identity);
            dummy.Tag = tag;
            dummy.AddComponent<SphereCollider>().Radius = 0.5f;
            dummy.AddComponent<DamageManager>();
            return dummy;
        }
    }

    /// <summary>An arena controller that loads no scenery, holding the given entries (row, column) in its team lists.</summary>
    public MatrixGrid Arena((int Row, int Column)[] teamA, (int Row, int Column)[] teamB)
    {
        using (Engine.BeginCreation())
        {
            MatrixGrid grid = Engine.CreateObject("Arena").AddComponent<MatrixGrid>();
            grid.LoadScenery = false;
            grid.TeamA = teamA.Select(c => new CellProperties { RowIndex = c.Row, ColumnIndex = c.Column }).ToList();
            grid.TeamB = teamB.Select(c => new CellProperties { RowIndex = c.Row, ColumnIndex = c.Column }).ToList();
            return grid;
        }
    }

    public void Dispose() => context.Dispose();

    private SceneObject Body(string name, Vector3 at, string tag)
    {
        SceneObject unit = Engine.CreateObject(name, at, Quaternion.Identity);
        unit.Tag = tag;
        unit.AddComponent<NavAgent>();
        unit.AddComponent<SphereCollider>().Radius = 0.5f;
        unit.AddComponent<DamageManager>();
        WeaponLauncher gun = Engine.CreateObject("Gun", unit.Transform).AddComponent<WeaponLauncher>();
        gun.TargetTag = ["Enemy"];
        gun.IgnoreTag = ["Nobody"];
        gun.Spread = 0f;
        gun.OnActive = true;
        gun.Ammo = gun.AmmoMax = 1000;
        return unit;
    }

    private SceneObject Flash(string name, Transform parent)
    {
        SceneObject flash = Engine.CreateObject(name, parent);
        flash.AddComponent<Deactivator>().Delay = 0.1f;
        flash.AddComponent<ActivationLog>();
        flash.SetActive(false);
        return flash;
    }

    private static void Defaults(UnitBehaviour unit)
    {
        unit.MinTime = 0f;
        unit.MaxTime = 0f;
        unit.UpdateInterval = 0.25f;
        unit.MoveSpeed = 6f;
        unit.AttackRadius = 10f;
    }
}
