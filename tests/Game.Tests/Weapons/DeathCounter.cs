using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Weapons;

/// <summary>Stands in for a unit's behaviour: counts the "OnDead" notices it hears.</summary>
public sealed class DeathCounter : Behaviour
{
    public int Deaths;

    public void OnDead() => Deaths++;
}
