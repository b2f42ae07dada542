using System.Globalization;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// A picture of every unit for following a battle in text: where it is, what it does, whom it
/// fights (and how well the part that aims, a body or a turret, faces it), how hurt it is.
/// </summary>
internal static class UnitTrace
{
    public static void Write(GameEngine engine, TextWriter log, double seconds)
    {
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"-- {seconds:0.0} s"));
        foreach (string tag in new[] { MatrixGrid.TeamAName, MatrixGrid.TeamBName })
        {
            foreach (SceneObject unit in engine.Tags.View(tag))
            {
                UnitBehaviour? ai = unit.GetComponent<UnitBehaviour>();
                DamageManager? hp = unit.GetComponent<DamageManager>();
                System.Numerics.Vector3 p = unit.Transform.Position;
                string target = ai?.Target is { } t ? $"{t.Object.Name}#{t.Object.Id}" : "-";
                string facing = ai?.Target is { } aim ? UnitBehaviour.Facing(p, aim.Position, ai.AimingForward).ToString("0.000", CultureInfo.InvariantCulture) : "-";
                string weapon = ai?.Weapon is { } gun ? $"ammo {gun.Ammo}{(gun.Reloading ? " reloading" : string.Empty)}" : "no weapon";
                log.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{tag} {unit.Name}#{unit.Id} at ({p.X:0.0}, {p.Z:0.0}) {ai?.State.ToString() ?? "no behaviour"} target {target} facing {facing} {weapon} hp {hp?.HP.ToString(CultureInfo.InvariantCulture) ?? "-"} speed {ai?.Agent?.CurrentSpeed ?? 0:0.0}"));
            }
        }
    }
}
