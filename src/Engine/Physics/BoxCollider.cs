using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>A box of full edge lengths Size, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { size = Vector3.Max(Vector3.Zero, value); ShapeChanged(); }
    }

    internal override ShapePose ComputePose(in Matrix4x4 world, Quaternion rotation)
    {
        Vector3 scale = WorldScale(in world);
        return ShapePose.Box(Vector3.Transform(Center, world), rotation, size * scale * 0.5f);
    }

    internal override ShapePose ComputeLocalShape(Vector3 scale) =>
        ShapePose.Box(Center * scale, Quaternion.Identity, size * scale * 0.5f);
}
