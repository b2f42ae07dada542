namespace Battlegrid.Game;

/// <summary>An infantry soldier: finds the nearest enemy, runs to it and shoots it.</summary>
public sealed class SoldierAI : InfantryBehaviour
{
}
