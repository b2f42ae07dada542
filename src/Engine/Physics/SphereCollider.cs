using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>A ball of a radius around the collider's centre.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = MathF.Max(0f, value); ShapeChanged(); }
    }

    internal override ShapePose ComputePose(in Matrix4x4 world, Quaternion rotation)
    {
        Vector3 scale = WorldScale(in world);
        Vector3 c = Vector3.Transform(Center, world);
        return ShapePose.Sphere(c, radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }

    internal override ShapePose ComputeLocalShape(Vector3 scale) =>
        ShapePose.Sphere(Center * scale, radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
}
