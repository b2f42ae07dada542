/*
 * Adapts a soldier record to the members through which UnitButton draws the card, decides its lock
 * and passes the unit to the board.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The picker's button of one soldier.</summary>
public sealed class InfantryButton : UnitButton
{
    public Infantry? InfantryProperties;

    protected override string? RecordName => InfantryProperties?.Name;

    protected override Sprite? RecordIcon => InfantryProperties?.Icon;

    protected override int RecordPrice => InfantryProperties?.Price ?? 0;

    protected override int RecordXP => InfantryProperties?.xpAmount ?? 0;

    protected override Template? RecordPrefab => InfantryProperties?.InfantryPrefab;

    /// <summary>
    /// Rank.One is only a fallback for a missing record; SetButton checks HasRecord and returns
    /// before it compares ranks.
    /// </summary>
    protected override Rank RecordRank => InfantryProperties?.RequiredRank ?? Rank.One;

    protected override bool HasRecord => InfantryProperties is not null;

    protected override void OwnRecord()
    {
        // UnitButton calls this from OnCreated, so a record assigned afterwards is used without
        // being copied.
        if (InfantryProperties is Infantry unit)
        {
            InfantryProperties = new Infantry(unit.Index, unit.Name, unit.Icon, unit.Price, unit.xpAmount, unit.InfantryPrefab, unit.RequiredRank);
        }
    }
}
