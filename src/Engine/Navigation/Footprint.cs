/*
 * Flattens an obstacle onto the XZ ground plane, world Z becoming Center.Y, as a snapshot that
 * later moves of the obstacle do not change.
 */
using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>One blocked shape on the ground, from an obstacle component or registered by hand.</summary>
internal readonly record struct Footprint(NavObstacleShape Shape, Vector2 Center, float HalfX, float HalfZ, float Yaw, float Radius, NavSurfaces Blocks)
{
    public static Footprint Of(NavObstacle obstacle)
    {
        Vector3 position = obstacle.Transform.Position;
        Vector3 scale = obstacle.Transform.LocalScale;
        Vector3 forward = obstacle.Transform.Forward;
        // Abs keeps half extents non-negative under mirrored scale: size 4 at scale -2 gives 4.
        // Yaw is in radians from +Z towards +X, so forward (1, 0, 0) gives π/2.
        return new Footprint(
            obstacle.Shape,
            new Vector2(position.X, position.Z),
            MathF.Abs(obstacle.Size.X * scale.X) * 0.5f,
            MathF.Abs(obstacle.Size.Z * scale.Z) * 0.5f,
            MathF.Atan2(forward.X, forward.Z),
            obstacle.Radius,
            obstacle.Blocks);
    }
}
