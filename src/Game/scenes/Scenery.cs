using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>Pieces of battlefield scenery built from primitives: each solid one stops bullets and is walked around.</summary>
public static class Scenery
{
    public static SceneObject Sun(SceneBuilder builder)
    {
        SceneObject sun = builder.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.35f, -1f, 0.45f), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>();
        return sun;
    }

    /// <summary>A flat slab; with a collider it is ground that projectiles and debris land on.</summary>
    public static SceneObject Slab(SceneBuilder builder, string name, Vector3 centre, Vector3 size, string colour, bool solid)
    {
        SceneObject slab = builder.CreateObject(name, centre);
        slab.Transform.LocalScale = size;
        MeshRenderer mesh = slab.AddComponent<MeshRenderer>();
        mesh.Shape = MeshShape.Box;
        mesh.Color = Color.FromHex(colour);
        if (solid)
        {
            slab.AddComponent<BoxCollider>();
        }
        return slab;
    }

    /// <summary>A solid block (house, wall, crate) standing on the ground, turned by yaw degrees.</summary>
    public static SceneObject Block(SceneBuilder builder, string name, Vector3 foot, Vector3 size, float yaw, string colour, NavSurfaces blocks = NavSurfaces.All)
    {
        SceneObject block = Slab(builder, name, foot + new Vector3(0, size.Y * 0.5f, 0), size, colour, true);
        block.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, yaw, 0));
        NavObstacle obstacle = block.AddComponent<NavObstacle>();
        obstacle.Shape = NavObstacleShape.Box;
        obstacle.Size = Vector3.One;
        obstacle.Blocks = blocks;
        return block;
    }

    /// <summary>A house: walls and a darker roof.</summary>
    public static void House(SceneBuilder builder, string name, Vector3 foot, Vector3 size, float yaw)
    {
        SceneObject walls = Block(builder, name, foot, size, yaw, "#C9B79C");
        SceneObject roof = builder.CreateObject(name + " roof", walls.Transform);
        roof.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        roof.Transform.LocalScale = new Vector3(1.08f, 0.22f, 1.08f);
        MeshRenderer mesh = roof.AddComponent<MeshRenderer>();
        mesh.Shape = MeshShape.Box;
        mesh.Color = Color.FromHex("#8C3B2E");
    }

    /// <summary>A round thing standing on the ground (tree, rock, hill): solid within the given radius.</summary>
    public static SceneObject Round(SceneBuilder builder, string name, Vector3 foot, Vector3 size, MeshShape shape, string colour, float solidRadius, NavSurfaces blocks = NavSurfaces.All)
    {
        SceneObject round = builder.CreateObject(name, foot + new Vector3(0, size.Y * 0.5f, 0));
        round.Transform.LocalScale = size;
        MeshRenderer mesh = round.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Color = Color.FromHex(colour);
        if (solidRadius > 0f)
        {
            round.AddComponent<BoxCollider>();
            NavObstacle obstacle = round.AddComponent<NavObstacle>();
            obstacle.Shape = NavObstacleShape.Circle;
            obstacle.Radius = solidRadius;
            obstacle.Blocks = blocks;
        }
        return round;
    }

    /// <summary>A tree: a trunk that stops bullets and a crown above it.</summary>
    public static void Tree(SceneBuilder builder, string name, Vector3 foot, float height)
    {
        Round(builder, name, foot, new Vector3(0.5f, height * 0.45f, 0.5f), MeshShape.Cylinder, "#6B4A2E", 0.5f);
        SceneObject crown = builder.CreateObject(name + " crown", foot + new Vector3(0, height * 0.7f, 0));
        crown.Transform.LocalScale = new Vector3(height * 0.55f, height * 0.6f, height * 0.55f);
        MeshRenderer mesh = crown.AddComponent<MeshRenderer>();
        mesh.Shape = MeshShape.Sphere;
        mesh.Color = Color.FromHex("#3F7A3A");
    }

    /// <summary>A point on a ring around the battle lane: outside the given half-width and half-depth, inside the outer ones.</summary>
    public static Vector3 AroundTheLane(Random random, float laneHalfWidth, float laneHalfDepth, float outerHalfWidth, float outerHalfDepth)
    {
        while (true)
        {
            float x = (random.NextSingle() * 2f - 1f) * outerHalfWidth;
            float z = (random.NextSingle() * 2f - 1f) * outerHalfDepth;
            if (MathF.Abs(x) > laneHalfWidth || MathF.Abs(z) > laneHalfDepth)
            {
                return new Vector3(x, 0, z);
            }
        }
    }
}
