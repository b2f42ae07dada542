using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Triangles for flat shading: every triangle has its own three vertices, all carrying the face's
/// normal, so a window backend uploads the arrays as they are. Each triangle's corners are ordered
/// so that the cross product (b - a) × (c - a) points out of the surface (counter-clockwise in the
/// usual right-handed drawing; seen through the engine's left-handed camera they run clockwise). The primitives fit a unit size
/// around the origin: the box is 1×1×1, the sphere, cylinder and capsule are 1 across, the
/// cylinder 1 tall and the capsule 2 tall (a standing figure), the plane 1×1 on the ground (X/Z)
/// facing up. Meshes are shared and never change once made.
/// </summary>
public sealed class Mesh
{
    private static readonly Lazy<Mesh> BoxMesh = new(() => MeshBuilder.Box());
    private static readonly Lazy<Mesh> SphereMesh = new(() => MeshBuilder.Sphere(10, 6, "Sphere"));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => MeshBuilder.Cylinder(10, "Cylinder"));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => MeshBuilder.Capsule(10, 3, "Capsule"));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => MeshBuilder.Plane());

    internal Mesh(string name, MeshShape shape, Vector3[] positions, Vector3[] normals, Vector2[] texCoords)
    {
        if (positions.Length % 3 != 0 || normals.Length != positions.Length || texCoords.Length != positions.Length)
        {
            throw new ArgumentException($"Mesh '{name}' needs three vertices per triangle with a normal and a texture coordinate each");
        }
        Name = name;
        Shape = shape;
        Positions = positions;
        Normals = normals;
        TexCoords = texCoords;
        Bounds = MeshBounds.Around(positions);
    }

    public static Mesh Box => BoxMesh.Value;

    /// <summary>A low-poly sphere (10 segments, 6 rings: 100 triangles).</summary>
    public static Mesh Sphere => SphereMesh.Value;

    /// <summary>A 10-sided cylinder (40 triangles).</summary>
    public static Mesh Cylinder => CylinderMesh.Value;

    /// <summary>A 10-sided capsule with three rings per cap.</summary>
    public static Mesh Capsule => CapsuleMesh.Value;

    public static Mesh Plane => PlaneMesh.Value;

    public string Name { get; }

    public MeshShape Shape { get; }

    /// <summary>Three positions per triangle, ordered so the cross product points outwards.</summary>
    public IReadOnlyList<Vector3> Positions { get; }

    public IReadOnlyList<Vector3> Normals { get; }

    public IReadOnlyList<Vector2> TexCoords { get; }

    public int TriangleCount => Positions.Count / 3;

    public int VertexCount => Positions.Count;

    public MeshBounds Bounds { get; }

    public static Mesh For(MeshShape shape) => shape switch
    {
        MeshShape.Box => Box,
        MeshShape.Sphere => Sphere,
        MeshShape.Cylinder => Cylinder,
        MeshShape.Capsule => Capsule,
        MeshShape.Plane => Plane,
        _ => throw new ArgumentException("A model mesh is loaded from a file, not made from its shape", nameof(shape)),
    };

    /// <summary>A sphere with its own detail, for the few places that need a rounder or cheaper one.</summary>
    public static Mesh CreateSphere(int segments, int rings) =>
        MeshBuilder.Sphere(Math.Max(3, segments), Math.Max(2, rings), $"Sphere{segments}x{rings}");

    public static Mesh CreateCylinder(int segments) => MeshBuilder.Cylinder(Math.Max(3, segments), $"Cylinder{segments}");

    /// <summary>A mesh from triangles given as three positions each; normals are the faces' and texture coordinates are zero unless given.</summary>
    public static Mesh FromTriangles(string name, IReadOnlyList<Vector3> positions, IReadOnlyList<Vector2>? texCoords = null)
    {
        if (positions.Count % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{name}' has {positions.Count} positions; triangles need a multiple of three", nameof(positions));
        }
        var p = positions.ToArray();
        var normals = new Vector3[p.Length];
        for (int i = 0; i < p.Length; i += 3)
        {
            Vector3 n = MeshBuilder.FaceNormal(p[i], p[i + 1], p[i + 2]);
            normals[i] = normals[i + 1] = normals[i + 2] = n;
        }
        Vector2[] uv = texCoords?.ToArray() ?? new Vector2[p.Length];
        return new Mesh(name, MeshShape.Model, p, normals, uv);
    }

    /// <summary>Reads a Wavefront OBJ model (v, vt and f lines; polygons are split into triangles). Throws FormatException naming the line.</summary>
    public static Mesh FromObj(string name, string text) => ObjMeshReader.Read(name, text);

    public override string ToString() => $"Mesh '{Name}' ({TriangleCount} triangles)";
}
