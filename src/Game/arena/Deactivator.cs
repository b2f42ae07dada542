using System.Collections;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>Switches its object off a while after each time it is switched on (short-lived effects).</summary>
public sealed class Deactivator : Behaviour
{
    public float Delay;

    private RoutineHandle? switchOff;
    private TimedCall? switchOffSteps;

    protected override void OnActivated()
    {
        if (switchOff is { IsRunning: true })
        {
            // Switched on again before the last wait ended (only by enabling the component): both run.
            StartRoutine(SwitchOffLater());
            return;
        }
        // A muzzle flash comes on with every shot: its wait reuses one body and handle.
        switchOff = Engine.Routines.StartTimer(this, switchOff, switchOffSteps ??= new TimedCall(SwitchOff), Delay);
    }

    private IEnumerator SwitchOffLater()
    {
        yield return Wait.ForSeconds(Delay);
        SwitchOff();
    }

    private void SwitchOff() => Object.SetActive(false);
}
