namespace Battlegrid.Engine;

/// <summary>The footprint of a navigation obstacle on the ground.</summary>
public enum NavObstacleShape
{
    /// <summary>A rectangle of <see cref="NavObstacle.Size"/> (X and Z), turned with the object's yaw.</summary>
    Box,

    /// <summary>A disc of <see cref="NavObstacle.Radius"/>.</summary>
    Circle,
}
