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

    protected override void OnSceneStart()
    {
        if (Instance is not null && Instance != this && IsLive(Instance))
        {
            Object.Destroy();
            return;
        }
        Instance = this;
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

    private bool IsLive(CarrierScript carrier) =>
        !carrier.IsDestroyed && !carrier.Object.IsDestroyPending && carrier.Engine == Engine;
}
