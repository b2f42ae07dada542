using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The land battlefield, loaded on top of the battle: grass, a dirt lane where the armies meet,
/// and around it hills, woods, rocks and a village that stop bullets and that units walk around.
/// The lane between the two armies is kept clear, so no unit fires into a wall for ever.
/// </summary>
public sealed class EnvironmentFreemodeScene : SceneDefinition
{
    public const float DefaultLaneHalfWidth = 26f;
    public const float DefaultLaneHalfDepth = 60f;
    public const float DefaultHalfSize = 120f;

    public override string Name => MatrixGrid.LandScenery;

    public override void Build(SceneBuilder builder)
    {
        var random = SeededRandom.Create(1907);
        // A larger battle gets a wider lane, and the scenery moves out around it.
        (float fieldX, float fieldZ) = MatrixGrid.Instance?.FieldExtent() ?? (0f, 0f);
        float laneHalfWidth = MathF.Max(DefaultLaneHalfWidth, fieldX + 8f);
        float laneHalfDepth = MathF.Max(DefaultLaneHalfDepth, fieldZ + 8f);
        float halfSize = MathF.Max(DefaultHalfSize, MathF.Max(laneHalfWidth, laneHalfDepth) + 60f);
        // The hills, the villages and their walls keep their places beside the lane as it widens.
        float outward = laneHalfWidth - DefaultLaneHalfWidth;
        float along = laneHalfDepth / DefaultLaneHalfDepth;
        Scenery.Sun(builder);
        Scenery.Slab(builder, "Ground", new Vector3(0, -0.5f, 0), new Vector3(halfSize * 2f + 60f, 1f, halfSize * 2f + 60f), "#5E8C3A", true);
        Scenery.Slab(builder, "Lane", new Vector3(0, 0.01f, 0), new Vector3(laneHalfWidth * 2f, 0.02f, laneHalfDepth * 2f), "#8A7A55", false);

        for (int i = 0; i < 7; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            var foot = new Vector3(side * (70f + outward + random.NextSingle() * 35f), -2f, (-90f + i * 30f) * along);
            float size = 24f + random.NextSingle() * 16f;
            Scenery.Round(builder, $"Hill {i + 1}", foot, new Vector3(size, 9f + random.NextSingle() * 6f, size * 1.3f), MeshShape.Sphere, "#6E9A45", size * 0.5f);
        }
        for (int i = 0; i < 46; i++)
        {
            Vector3 foot = Scenery.AroundTheLane(random, laneHalfWidth + 4f, laneHalfDepth + 4f, halfSize - 20f, halfSize - 10f);
            Scenery.Tree(builder, $"Tree {i + 1}", foot, 4.5f + random.NextSingle() * 3f);
        }
        for (int i = 0; i < 18; i++)
        {
            Vector3 foot = Scenery.AroundTheLane(random, laneHalfWidth + 3f, laneHalfDepth + 3f, halfSize - 15f, halfSize - 10f);
            float size = 1.2f + random.NextSingle() * 2.2f;
            Scenery.Round(builder, $"Rock {i + 1}", foot, new Vector3(size * 1.3f, size * 0.8f, size), MeshShape.Sphere, "#8D8F91", size * 0.6f);
        }
        string[] village = ["West", "East"];
        for (int v = 0; v < village.Length; v++)
        {
            float x = (v == 0 ? -1f : 1f) * (42f + outward);
            for (int h = 0; h < 3; h++)
            {
                var foot = new Vector3(x + (h - 1) * 3f, 0, (-22f + h * 18f) * along);
                Scenery.House(builder, $"{village[v]} house {h + 1}", foot, new Vector3(7f, 4.5f, 9f), v * 90f + h * 12f);
            }
            Scenery.Block(builder, $"{village[v]} wall", new Vector3((v == 0 ? -1f : 1f) * (32.8f + outward), 0, 30f * along), new Vector3(0.6f, 1.4f, 12f), 0f, "#9E9484");
        }
        BattlefieldSurface surface = builder.CreateObject("Walkable ground").AddComponent<BattlefieldSurface>();
        surface.HalfWidth = halfSize;
        surface.HalfDepth = halfSize;
        surface.Surface = NavSurfaces.Land;
    }
}
