using System.Numerics;

namespace Battlegrid.Engine;

internal enum ShapeKind
{
    Sphere,
    Capsule,
    Box,
}

/// <summary>A collider's shape placed in the world: a ball, a capsule (segment A–B with a radius) or a turned box.</summary>
internal struct ShapePose
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 Half;
    public float Radius;
    public Vector3 A;
    public Vector3 B;
    public Vector3 Min;
    public Vector3 Max;

    public static ShapePose Sphere(Vector3 center, float radius) => new()
    {
        Kind = ShapeKind.Sphere,
        Center = center,
        Rotation = Quaternion.Identity,
        Radius = radius,
        A = center,
        B = center,
        Min = center - new Vector3(radius),
        Max = center + new Vector3(radius),
    };

    public static ShapePose Capsule(Vector3 a, Vector3 b, float radius) => new()
    {
        Kind = ShapeKind.Capsule,
        Center = (a + b) * 0.5f,
        Rotation = Quaternion.Identity,
        Radius = radius,
        A = a,
        B = b,
        Min = Vector3.Min(a, b) - new Vector3(radius),
        Max = Vector3.Max(a, b) + new Vector3(radius),
    };

    public static ShapePose Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rotation);
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new ShapePose
        {
            Kind = ShapeKind.Box,
            Center = center,
            Rotation = rotation,
            Half = half,
            A = center,
            B = center,
            Min = center - extent,
            Max = center + extent,
        };
    }
}
