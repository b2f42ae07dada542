namespace Battlegrid.Game;

/// <summary>The preset enemy army of one campaign level: units on Team B's grid.</summary>
public sealed class Level
{
    public List<CellProperties> TeamB = new();
}
