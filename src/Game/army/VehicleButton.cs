/*
 * Feeds the shared unit button from one Vehiclel record. The overrides read through a
 * null-conditional, so a button without a record reports null, 0 or Rank.One instead of throwing.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The picker's button of one ship.</summary>
public sealed class VehicleButton : UnitButton
{
    public Vehiclel? VehicleProperties;

    protected override string? RecordName => VehicleProperties?.Name;

    protected override Sprite? RecordIcon => VehicleProperties?.Icon;

    protected override int RecordPrice => VehicleProperties?.Price ?? 0;

    protected override int RecordXP => VehicleProperties?.xpAmount ?? 0;

    protected override Template? RecordPrefab => VehicleProperties?.VehiclePrefab;

    protected override Rank RecordRank => VehicleProperties?.RequiredRank ?? Rank.One;

    protected override bool HasRecord => VehicleProperties is not null;

    protected override void OwnRecord()
    {
        if (VehicleProperties is Vehiclel unit)
        {
            // Copies the seven fields into a new object, so later writes to this button's record
            // leave the previous object unchanged.
            VehicleProperties = new Vehiclel(unit.Index, unit.Name, unit.Icon, unit.Price, unit.xpAmount, unit.VehiclePrefab, unit.RequiredRank);
        }
    }
}
