/*
 * Supplies one commando's data to UnitButton, which reads these overrides to fill the card,
 * compare ranks and write the board's chosen unit.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The picker's button of one commando.</summary>
public sealed class CommandoButton : UnitButton
{
    /// <summary>
    /// Assign this before Stats is first read with a record present: UnitButton caches that result,
    /// so a later record would not reach the stats panel.
    /// </summary>
    public Commando? CommandoProperties;

    protected override string? RecordName => CommandoProperties?.Name;

    protected override Sprite? RecordIcon => CommandoProperties?.Icon;

    protected override int RecordPrice => CommandoProperties?.Price ?? 0;

    protected override int RecordXP => CommandoProperties?.xpAmount ?? 0;

    protected override Template? RecordPrefab => CommandoProperties?.CommandoPrefab;

    protected override Rank RecordRank => CommandoProperties?.RequiredRank ?? Rank.One;

    protected override bool HasRecord => CommandoProperties is not null;

    protected override void OwnRecord()
    {
        if (CommandoProperties is Commando unit)
        {
            CommandoProperties = new Commando(unit.Index, unit.Name, unit.Icon, unit.Price, unit.xpAmount, unit.CommandoPrefab, unit.RequiredRank);
        }
    }
}
