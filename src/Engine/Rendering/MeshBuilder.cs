using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>Makes the primitive meshes: flat-shaded triangle lists whose cross products point outwards.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> texCoords = new();

    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float length = n.Length();
        return length > 1e-12f ? n / length : Vector3.UnitY;
    }

    /// <summary>Adds a triangle, turned so its front faces away from the given inside point; slivers of no area are left out.</summary>
    public void AddOutward(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, Vector3 inside)
    {
        Vector3 cross = Vector3.Cross(b - a, c - a);
        if (cross.LengthSquared() < 1e-14f)
        {
            return;
        }
        Vector3 centroid = (a + b + c) / 3f;
        if (Vector3.Dot(cross, centroid - inside) < 0f)
        {
            (b, c) = (c, b);
            (ub, uc) = (uc, ub);
        }
        Add(a, b, c, ua, ub, uc);
    }

    public void Add(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        Vector3 n = FaceNormal(a, b, c);
        positions.Add(a);
        positions.Add(b);
        positions.Add(c);
        normals.Add(n);
        normals.Add(n);
        normals.Add(n);
        texCoords.Add(ua);
        texCoords.Add(ub);
        texCoords.Add(uc);
    }

    /// <summary>A quad whose corners turn so the cross product points out of its front; the texture's top-left is at the fourth corner.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Add(a, b, c, new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
        Add(a, c, d, new Vector2(0, 1), new Vector2(1, 0), new Vector2(0, 0));
    }

    public Mesh Build(string name, MeshShape shape) =>
        new(name, shape, positions.ToArray(), normals.ToArray(), texCoords.ToArray());

    public static Mesh Box()
    {
        const float h = 0.5f;
        var b = new MeshBuilder();
        b.AddQuad(new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h));
        b.AddQuad(new(h, -h, -h), new(-h, -h, -h), new(-h, h, -h), new(h, h, -h));
        b.AddQuad(new(h, -h, h), new(h, -h, -h), new(h, h, -h), new(h, h, h));
        b.AddQuad(new(-h, -h, -h), new(-h, -h, h), new(-h, h, h), new(-h, h, -h));
        b.AddQuad(new(-h, h, h), new(h, h, h), new(h, h, -h), new(-h, h, -h));
        b.AddQuad(new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h));
        return b.Build("Box", MeshShape.Box);
    }

    public static Mesh Plane()
    {
        const float h = 0.5f;
        var b = new MeshBuilder();
        b.AddQuad(new(-h, 0, h), new(h, 0, h), new(h, 0, -h), new(-h, 0, -h));
        return b.Build("Plane", MeshShape.Plane);
    }

    public static Mesh Sphere(int segments, int rings, string name)
    {
        var profile = new List<Vector2>();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            profile.Add(new Vector2(0.5f * MathF.Sin(theta), 0.5f * MathF.Cos(theta)));
        }
        return Revolve(profile, segments, 0f, name, MeshShape.Sphere);
    }

    public static Mesh Cylinder(int segments, string name)
    {
        var profile = new List<Vector2> { new(0f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f), new(0f, -0.5f) };
        // The centre, not the axis within the height: a point of the axis at a cap's height lies in the cap.
        return Revolve(profile, segments, 0f, name, MeshShape.Cylinder);
    }

    public static Mesh Capsule(int segments, int capRings, string name)
    {
        var profile = new List<Vector2>();
        for (int i = 0; i <= capRings; i++)
        {
            float theta = MathF.PI / 2f * i / capRings;
            profile.Add(new Vector2(0.5f * MathF.Sin(theta), 0.5f + 0.5f * MathF.Cos(theta)));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float theta = MathF.PI / 2f + MathF.PI / 2f * i / capRings;
            profile.Add(new Vector2(0.5f * MathF.Sin(theta), -0.5f + 0.5f * MathF.Cos(theta)));
        }
        return Revolve(profile, segments, 0.5f, name, MeshShape.Capsule);
    }

    /// <summary>
    /// Turns a profile of (radius, height) points, top to bottom, around the Y axis. Each face is
    /// turned away from the nearest point of the axis within ±coreHalfHeight, which is inside for
    /// every convex shape made here.
    /// </summary>
    private static Mesh Revolve(List<Vector2> profile, int segments, float coreHalfHeight, string name, MeshShape shape)
    {
        var b = new MeshBuilder();
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            Vector2 top = profile[i];
            Vector2 bottom = profile[i + 1];
            float v0 = (float)i / (profile.Count - 1);
            float v1 = (float)(i + 1) / (profile.Count - 1);
            for (int j = 0; j < segments; j++)
            {
                float a0 = MathF.Tau * j / segments;
                float a1 = MathF.Tau * (j + 1) / segments;
                Vector3 p00 = Point(top, a0), p01 = Point(top, a1), p10 = Point(bottom, a0), p11 = Point(bottom, a1);
                float u0 = (float)j / segments, u1 = (float)(j + 1) / segments;
                Vector3 inside = new(0f, Math.Clamp((top.Y + bottom.Y) * 0.5f, -coreHalfHeight, coreHalfHeight), 0f);
                b.AddOutward(p00, p10, p11, new(u0, v0), new(u0, v1), new(u1, v1), inside);
                b.AddOutward(p00, p11, p01, new(u0, v0), new(u1, v1), new(u1, v0), inside);
            }
        }
        return b.Build(name, shape);
    }

    private static Vector3 Point(Vector2 profilePoint, float angle) =>
        new(profilePoint.X * MathF.Cos(angle), profilePoint.Y, profilePoint.X * MathF.Sin(angle));
}
