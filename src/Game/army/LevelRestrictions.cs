namespace Battlegrid.Game;

/// <summary>The troop limit of one campaign level.</summary>
public sealed class LevelRestrictions
{
    public int AvailableBlocks;
}
