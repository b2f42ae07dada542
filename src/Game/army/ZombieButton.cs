/*
 * Feeds the shared unit button from one Zombie record. The overrides read through a
 * null-conditional, so a button without a record reports null, 0 or Rank.One instead of throwing.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The picker's button of one zombie.</summary>
public sealed class ZombieButton : UnitButton
{
    public Zombie? ZombieProperties;

    protected override string? RecordName => ZombieProperties?.Name;

    protected override Sprite? RecordIcon => ZombieProperties?.Icon;

    protected override int RecordPrice => ZombieProperties?.Price ?? 0;

    protected override int RecordXP => ZombieProperties?.xpAmount ?? 0;

    protected override Template? RecordPrefab => ZombieProperties?.ZombiePrefab;

    protected override Rank RecordRank => ZombieProperties?.RequiredRank ?? Rank.One;

    protected override bool HasRecord => ZombieProperties is not null;

    protected override void OwnRecord()
    {
        if (ZombieProperties is Zombie unit)
        {
            // Copies the seven fields into a new object, so later writes to this button's record
            // leave the previous object unchanged.
            ZombieProperties = new Zombie(unit.Index, unit.Name, unit.Icon, unit.Price, unit.xpAmount, unit.ZombiePrefab, unit.RequiredRank);
        }
    }
}
