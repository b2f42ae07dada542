using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// A rounded cylinder standing along the object's local up axis: Height is the full height from
/// the bottom of the lower cap to the top of the upper one (never less than twice the radius).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set { radius = MathF.Max(0f, value); ShapeChanged(); }
    }

    public float Height
    {
        get => height;
        set { height = MathF.Max(0f, value); ShapeChanged(); }
    }

    internal override ShapePose ComputePose(in Matrix4x4 world, Quaternion rotation)
    {
        Vector3 scale = WorldScale(in world);
        float r = radius * MathF.Max(scale.X, scale.Z);
        float half = MathF.Max(0f, height * scale.Y * 0.5f - r);
        Vector3 c = Vector3.Transform(Center, world);
        Vector3 axis = Vector3.Transform(Vector3.UnitY, rotation) * half;
        return ShapePose.Capsule(c - axis, c + axis, r);
    }

    internal override ShapePose ComputeLocalShape(Vector3 scale)
    {
        float r = radius * MathF.Max(scale.X, scale.Z);
        float half = MathF.Max(0f, height * scale.Y * 0.5f - r);
        Vector3 c = Center * scale;
        return ShapePose.Capsule(c - Vector3.UnitY * half, c + Vector3.UnitY * half, r);
    }
}
