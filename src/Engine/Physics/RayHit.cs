using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>Where a ray, segment or projectile met a collider.</summary>
/// <param name="Collider">The collider that was hit.</param>
/// <param name="Point">The world point on its surface.</param>
/// <param name="Normal">The surface direction at that point, facing the ray.</param>
/// <param name="Distance">Distance from the ray's origin along the ray.</param>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The object the hit collider belongs to.</summary>
    public SceneObject Object => Collider.Object;
}
