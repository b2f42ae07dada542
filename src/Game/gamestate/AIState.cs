namespace Battlegrid.Game;

/// <summary>State of a unit's combat behaviour.</summary>
public enum AIState
{
    SEARCHING = 0,
    CHASING = 1,
    ATTACKING = 2,
    DEAD = 3,
}
