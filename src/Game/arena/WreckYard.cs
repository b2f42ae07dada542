using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The battle's wrecks and fallen: each destroyed vehicle or ship leaves a wreck, each fallen
/// soldier, commando or zombie a body (<see cref="Fallen"/>), taken from the pool; at most
/// <see cref="Cap"/> wrecks and <see cref="BodyCap"/> bodies stand at a time, and when a new one
/// needs room the oldest of its kind goes at once. They draw their own random numbers and have no
/// physics, so a battle is fought the same with them as without them.
/// </summary>
public sealed class WreckYard : Behaviour
{
    /// <summary>Live wrecks a battle keeps: enough for a fleet's last moments, few enough to cost nothing in a battle of thousands.</summary>
    public const int StandardCap = 48;

    /// <summary>The cap a new yard starts with; 0 leaves no wrecks (for comparing battles with and without them).</summary>
    public static int CapByDefault = StandardCap;

    /// <summary>The battle's yard, or none outside a battle.</summary>
    public static WreckYard? Instance;

    static WreckYard() => ProcessState.Register(ResetProcessState);

    /// <summary>Forgets the battle's yard and a cap a test set, as a new process would.</summary>
    internal static void ResetProcessState()
    {
        Instance = null;
        CapByDefault = StandardCap;
    }

    public int Cap = CapByDefault;

    /// <summary>Bodies a battle keeps at once: a few seconds of a big land battle's losses.</summary>
    public const int StandardBodyCap = 80;

    /// <summary>Live bodies at most; 0 leaves none. Follows <see cref="CapByDefault"/> when that is 0.</summary>
    public int BodyCap = CapByDefault <= 0 ? 0 : StandardBodyCap;

    /// <summary>What a fallen unit without a wreck of its own leaves; none leaves nothing.</summary>
    public Template? Fallen;

    /// <summary>Seed of the wrecks' own random numbers (debris), the same in every battle.</summary>
    public const int RandomSeed = 1327;

    private readonly List<Wreck> live = new();
    private readonly List<Wreck> bodies = new();
    private Random random = SeededRandom.Create(RandomSeed);
    private bool warnedNoWreck;

    /// <summary>The wrecks standing now, oldest first.</summary>
    public IReadOnlyList<Wreck> Live
    {
        get
        {
            Prune();
            return live;
        }
    }

    /// <summary>The bodies lying on the field now, oldest first.</summary>
    public IReadOnlyList<Wreck> Bodies
    {
        get
        {
            Prune();
            return bodies;
        }
    }

    protected override void OnCreated()
    {
        Instance = this;
        random = SeededRandom.Create(RandomSeed);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Leaves a wreck made from the template where the unit stands, making room by removing the oldest; none when the cap is 0.</summary>
    public Wreck? Leave(SceneObject unit, Template wreck) => Take(live, Cap, unit, wreck);

    /// <summary>Leaves the fallen unit's body where it stood, making room by removing the oldest body; none without a body template or with a cap of 0.</summary>
    public Wreck? LeaveBody(SceneObject unit) => Fallen is null ? null : Take(bodies, BodyCap, unit, Fallen);

    private Wreck? Take(List<Wreck> kept, int cap, SceneObject unit, Template wreck)
    {
        if (cap <= 0)
        {
            return null;
        }
        Prune();
        while (kept.Count >= cap)
        {
            Wreck oldest = kept[0];
            kept.RemoveAt(0);
            WeaponSystem.Finish(oldest.Object, oldest.GetComponent<ObjectPool>());
        }
        SceneObject? made = WeaponSystem.Spawn(Engine, wreck, unit.Transform.Position, Quaternion.Identity);
        if (made is null)
        {
            return null;
        }
        if (made.GetComponent<Wreck>() is not Wreck left)
        {
            if (!warnedNoWreck)
            {
                warnedNoWreck = true;
                Engine.Log.Error($"The wreck template '{wreck.Path}' has no Wreck component; destroyed units leave nothing");
            }
            made.Destroy();
            return null;
        }
        live.Remove(left);
        bodies.Remove(left);
        left.TakeShapeOf(unit, random);
        kept.Add(left);
        return left;
    }

    // Wrecks that went back to the pool or were destroyed by themselves no longer count.
    private void Prune()
    {
        live.RemoveAll(static w => !IsStanding(w));
        bodies.RemoveAll(static w => !IsStanding(w));
    }

    private static bool IsStanding(Wreck wreck) =>
        !wreck.IsDestroyed && !wreck.Object.IsDestroyPending && wreck.Object.ActiveSelf
        && (wreck.GetComponent<ObjectPool>() is not ObjectPool pooled || pooled.Active);
}
