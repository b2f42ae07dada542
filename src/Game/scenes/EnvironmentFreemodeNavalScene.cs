/*
 * Builds the naval scenery around a lane sized from the current battle. The lane's half extents
 * come from the arena's field, with the defaults as minimums, and they set both the islands' inner
 * limits and the map's half size. One seeded random source feeds all island and palm placement,
 * and the water surface added last spans the same half size in both directions.
 */
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The sea battlefield, loaded on top of the battle: open water between the two fleets and
/// islands on the flanks that ships steer around and that stop shells.
/// </summary>
public sealed class EnvironmentFreemodeNavalScene : SceneDefinition
{
    public const float DefaultLaneHalfWidth = 90f;
    public const float DefaultLaneHalfDepth = 140f;
    public const float DefaultHalfSize = 260f;

    public override string Name => MatrixGrid.NavalScenery;

    public override void Build(SceneBuilder builder)
    {
        // The fixed seed repeats one sequence on each build, so adding, removing or reordering a
        // draw below shifts the islands and palms that follow.
        var random = SeededRandom.Create(1916);
        (float fieldX, float fieldZ) = MatrixGrid.Instance?.FieldExtent() ?? (0f, 0f);
        float laneHalfWidth = MathF.Max(DefaultLaneHalfWidth, fieldX + 20f);
        float laneHalfDepth = MathF.Max(DefaultLaneHalfDepth, fieldZ + 20f);
        // Keeps 120 units beyond the longer lane side for islands: a fieldZ of 150 with a small
        // fieldX gives a half depth of 170 and a half size of 290; without an arena they are 140
        // and 260.
        float halfSize = MathF.Max(DefaultHalfSize, MathF.Max(laneHalfWidth, laneHalfDepth) + 120f);
        Scenery.Sun(builder);
        Scenery.Slab(builder, "Sea bed", new Vector3(0, -6f, 0), new Vector3(halfSize * 2f + 200f, 1f, halfSize * 2f + 200f), "#1D4E6E", true);
        Scenery.Slab(builder, "Sea", new Vector3(0, -0.3f, 0), new Vector3(halfSize * 2f + 200f, 0.6f, halfSize * 2f + 200f), "#2A6F97", false);
        for (int i = 0; i < 10; i++)
        {
            Vector3 foot = Scenery.AroundTheLane(random, laneHalfWidth + 20f, laneHalfDepth + 20f, halfSize - 40f, halfSize - 30f);
            float size = 20f + random.NextSingle() * 26f;
            Scenery.Round(builder, $"Island {i + 1}", foot + new Vector3(0, -1f, 0), new Vector3(size, 2.4f, size * 0.8f), MeshShape.Cylinder, "#D9C48C", size * 0.5f, NavSurfaces.Water);
            Scenery.Round(builder, $"Island {i + 1} hill", foot, new Vector3(size * 0.6f, 6f + random.NextSingle() * 8f, size * 0.5f), MeshShape.Sphere, "#5E8C3A", 0f);
            for (int t = 0; t < 3; t++)
            {
                var palm = foot + new Vector3((random.NextSingle() - 0.5f) * size * 0.5f, 1f, (random.NextSingle() - 0.5f) * size * 0.4f);
                Scenery.Tree(builder, $"Island {i + 1} palm {t + 1}", palm, 5f + random.NextSingle() * 2f);
            }
        }
        BattlefieldSurface surface = builder.CreateObject("Open water").AddComponent<BattlefieldSurface>();
        surface.HalfWidth = halfSize;
        surface.HalfDepth = halfSize;
        surface.CellSize = 2f;
        surface.AgentRadius = 2f;
        surface.Surface = NavSurfaces.Water;
    }
}
