using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// What marks a level on the field: the enemy's camp behind its lines, with one banner per three
/// levels and, from level 5, a watchtower. Decoration only, out of the way of the fighting.
/// </summary>
public static class LevelDressing
{
    public static void Build(SceneBuilder builder, SceneObject level, int number, float enemyBackLine)
    {
        float z = enemyBackLine + 10f;
        int banners = 1 + (number - 1) / 3;
        for (int i = 0; i < banners; i++)
        {
            float x = (i - (banners - 1) * 0.5f) * 7f;
            Part(builder, level, $"Banner pole {i + 1}", new Vector3(x, 3f, z), new Vector3(0.15f, 6f, 0.15f), MeshShape.Cylinder, "#4A4F57");
            Part(builder, level, $"Banner {i + 1}", new Vector3(x + 0.9f, 5.2f, z), new Vector3(1.6f, 1f, 0.05f), MeshShape.Box, "#D8363A");
        }
        if (number >= 5)
        {
            Part(builder, level, "Watchtower legs", new Vector3(-22f, 3f, z + 4f), new Vector3(2.4f, 6f, 2.4f), MeshShape.Cylinder, "#6B4A2E");
            Part(builder, level, "Watchtower hut", new Vector3(-22f, 6.8f, z + 4f), new Vector3(3.4f, 1.8f, 3.4f), MeshShape.Box, "#8A6D4A");
        }
    }

    private static void Part(SceneBuilder builder, SceneObject level, string name, Vector3 position, Vector3 size, MeshShape shape, string colour)
    {
        SceneObject part = builder.CreateObject(name, position, level.Transform);
        part.Transform.LocalScale = size;
        MeshRenderer mesh = part.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Color = Color.FromHex(colour);
    }
}
