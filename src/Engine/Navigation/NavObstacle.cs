using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// A static obstacle agents walk around: a building, a wall, a rock, an island. Its footprint is
/// read when a surface is baked; moving it afterwards changes nothing until the surface is rebuilt.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    public NavObstacleShape Shape { get; set; } = NavObstacleShape.Box;

    /// <summary>Full size of a box footprint; only X (width) and Z (depth) matter.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Radius of a circle footprint.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>The surfaces this obstacle blocks: an island blocks ships, a house blocks soldiers; by default both.</summary>
    public NavSurfaces Blocks { get; set; } = NavSurfaces.All;
}
