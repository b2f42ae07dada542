using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// On a vehicle or ship: when it is destroyed it leaves a <see cref="Wreck"/> of the given template
/// (a ship's sinks, a vehicle's settles) through the battle's <see cref="WreckYard"/>. The unit
/// itself goes at once as before; outside a battle (no yard) it leaves nothing.
/// </summary>
public sealed class Wreckage : Behaviour
{
    public Template? Wreck;

    private bool left;

    protected override void OnActivated() => left = false;

    /// <summary>Leaves the wreck, once per life: a body hit again before it is gone leaves no second one.</summary>
    public void Leave()
    {
        if (left || Wreck is null)
        {
            return;
        }
        left = true;
        if (WreckYard.Instance is { IsDestroyed: false } yard && yard.Engine == Engine)
        {
            yard.Leave(Object, Wreck);
        }
    }
}
