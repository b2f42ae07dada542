using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The battle's wrecks: each destroyed vehicle or ship leaves one, taken from the pool, and at most
/// <see cref="Cap"/> stand at a time; when a new one needs room the oldest goes at once. The wrecks
/// draw their own random numbers, so a battle is fought the same with wrecks as without them.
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

    /// <summary>Seed of the wrecks' own random numbers (debris), the same in every battle.</summary>
    public const int RandomSeed = 1327;

    private readonly List<Wreck> live = new();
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
    public Wreck? Leave(SceneObject unit, Template wreck)
    {
        if (Cap <= 0)
        {
            return null;
        }
        Prune();
        while (live.Count >= Cap)
        {
            Wreck oldest = live[0];
            live.RemoveAt(0);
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
        left.TakeShapeOf(unit, random);
        live.Add(left);
        return left;
    }

    // Wrecks that went back to the pool or were destroyed by themselves no longer count.
    private void Prune() => live.RemoveAll(static w => !IsStanding(w));

    private static bool IsStanding(Wreck wreck) =>
        !wreck.IsDestroyed && !wreck.Object.IsDestroyPending && wreck.Object.ActiveSelf
        && (wreck.GetComponent<ObjectPool>() is not ObjectPool pooled || pooled.Active);
}
