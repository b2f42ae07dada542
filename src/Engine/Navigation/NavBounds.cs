using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>A rectangle on the ground plane (world X and Z) that a walkable surface covers.</summary>
public readonly record struct NavBounds(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;

    public float Depth => MaxZ - MinZ;

    /// <summary>A square of the given half size around the world origin.</summary>
    public static NavBounds Around(Vector3 center, float halfWidth, float halfDepth) =>
        new(center.X - halfWidth, center.Z - halfDepth, center.X + halfWidth, center.Z + halfDepth);

    public bool Contains(Vector3 point) => point.X >= MinX && point.X <= MaxX && point.Z >= MinZ && point.Z <= MaxZ;
}
