using System.Collections;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>Switches its object off a while after each time it is switched on (short-lived effects).</summary>
public sealed class Deactivator : Behaviour
{
    public float Delay;

    protected override void OnActivated() => StartRoutine(SwitchOffLater());

    private IEnumerator SwitchOffLater()
    {
        yield return Wait.ForSeconds(Delay);
        Object.SetActive(false);
    }
}
