using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Carries this player's own army from the placement screen into an online battle. One carrier
/// lives for the whole run; a copy that comes with a later visit of the screen removes itself.
/// </summary>
public sealed class CarrierScript : Behaviour
{
    public static CarrierScript? Instance;

    public List<CellProperties> TeamA = new();
    public List<CellProperties> TeamB = new();

    static CarrierScript() => ProcessState.Register(ResetProcessState);

    /// <summary>Forgets the live carrier, as a new process would.</summary>
    internal static void ResetProcessState() => Instance = null;

    /// <summary>The live carrier of <paramref name="engine"/> (each engine of a process has its own).</summary>
    public static CarrierScript? Of(GameEngine engine)
    {
        if (Instance is { IsDestroyed: false } kept && kept.Engine == engine)
        {
            return kept;
        }
        return engine.FindByName("Carrier")?.GetComponent<CarrierScript>();
    }

    protected override void OnSceneStart()
    {
        if (!FirstLiveOne.Keep(ref Instance, this))
        {
            return;
        }
        Object.KeepAcrossScenes();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Empties the named team's list after a battle: "TeamA" or "TeamB"; any other text does nothing.</summary>
    public void ClearLists(string TeamType)
    {
        switch (TeamType)
        {
            case "TeamA":
                TeamA.Clear();
                break;
            case "TeamB":
                TeamB.Clear();
                break;
        }
    }
}
