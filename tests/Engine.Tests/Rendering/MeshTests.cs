/*
 * Checks the geometry of the built-in meshes and the reading of models from OBJ text. Primitives
 * are tested triangle by triangle, which relies on three consecutive vertices forming one
 * triangle. The OBJ tests feed short texts to Mesh.FromObj and look at the triangles, or at the
 * message of the exception it throws. Bounds are compared with a small tolerance, since round
 * shapes are built from flat sides.
 */
using System.Numerics;
using Xunit;

namespace Battlegrid.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// The capsule is 2 tall, a straight part of 1 with a half-sphere at either end, and the plane
    /// has no height.
    /// </summary>
    public static TheoryData<string, Vector3> Primitives => new()
    {
        { "Box", new Vector3(1, 1, 1) },
        { "Sphere", new Vector3(1, 1, 1) },
        { "Cylinder", new Vector3(1, 1, 1) },
        { "Capsule", new Vector3(1, 2, 1) },
        { "Plane", new Vector3(1, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_have_their_size_and_every_face_turned_outwards(string name, Vector3 size)
    {
        Mesh mesh = Mesh.For(Enum.Parse<MeshShape>(name));
        Vector3 extent = mesh.Bounds.Max - mesh.Bounds.Min;
        // Ten-sided round shapes reach 0.95 across between their corners.
        Assert.True(Vector3.Distance(size, extent) < 0.06f, $"{name} is {extent}");
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center, new ToleranceComparer());
        for (int i = 0; i < mesh.VertexCount; i += 3)
        {
            Vector3 a = mesh.Positions[i], b = mesh.Positions[i + 1], c = mesh.Positions[i + 2];
            // The cross product points to the side from which the corners run anticlockwise. A
            // triangle without area gives NaN here, which fails the comparison below.
            Vector3 winding = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(Vector3.Dot(winding, mesh.Normals[i]) > 0.999f, $"{name} triangle {i / 3}: normal disagrees with its winding");
            Vector3 centroid = (a + b + c) / 3f;
            // The plane encloses nothing, so the outward test would give a dot product of 0 and
            // fail; its normal is compared with up instead.
            if (mesh.Shape == MeshShape.Plane)
            {
                Assert.Equal(Vector3.UnitY, mesh.Normals[i]);
            }
            else
            {
                // Inside every primitive: the nearest point of the axis within the straight part (±0.5 for the capsule).
                Vector3 inside = mesh.Shape == MeshShape.Capsule ? new Vector3(0, Math.Clamp(centroid.Y, -0.5f, 0.5f), 0) : Vector3.Zero;
                Assert.True(Vector3.Dot(mesh.Normals[i], centroid - inside) > 0f, $"{name} triangle {i / 3} faces inwards");
            }
        }
    }

    [Fact]
    public void Primitive_meshes_stay_within_the_triangle_budget_of_a_big_battle()
    {
        // 4,000 units of six parts draw in the 150k–300k triangle budget only with low-poly parts.
        foreach (Mesh mesh in new[] { Mesh.Box, Mesh.Sphere, Mesh.Cylinder, Mesh.Capsule })
        {
            Assert.True(mesh.TriangleCount <= 200, $"{mesh} is too detailed for thousands of units");
        }
    }

    /// <summary>
    /// The faces cover plain indices, v/vt, v//vn and negative indices, which count back from the
    /// last vertex: of five, -1 is the fifth. The four-cornered face splits into two triangles,
    /// which with the four others makes 6.
    /// </summary>
    [Fact]
    public void An_obj_model_is_read_into_flat_triangles()
    {
        const string obj = """
            # a unit square pyramid
            o Pyramid
            v -0.5 0 -0.5
            v 0.5 0 -0.5
            v 0.5 0 0.5
            v -0.5 0 0.5
            v 0 1 0
            vt 0 0
            vt 1 0
            vt 0.5 1
            vn 0 1 0
            s off
            f 1 2 3 4
            f 1/1 5/3 2/2
            f 2//1 5//1 3//1
            f -2 -1 -4
            f 4 5 1
            """;
        Mesh mesh = Mesh.FromObj("Pyramid", obj);

        Assert.Equal(MeshShape.Model, mesh.Shape);
        Assert.Equal(6, mesh.TriangleCount);
        Assert.Equal(new Vector3(0, 1, 0), mesh.Bounds.Max - new Vector3(0.5f, 0, 0.5f));
        // The second face's middle corner has texture coordinate 3, (0.5, 1), with the image's top at 0.
        Assert.Equal(new Vector2(0.5f, 0f), mesh.TexCoords[7]);
        // The first face names no normal, so it comes from the winding: corners 1, 2, 3 run so
        // that the face points down.
        Assert.Equal(-Vector3.UnitY, mesh.Normals[0]);
    }

    /// <summary>
    /// Line numbers count from 1. The cases are a face naming a vertex that does not exist, a
    /// vertex with two numbers, a face with two corners, an unknown keyword, and a text without
    /// faces, which has no line to name.
    /// </summary>
    [Theory]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2 3\n", "line 3")]
    [InlineData("v 0 0\n", "line 1")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2\n", "line 4")]
    [InlineData("v 0 0 0\nbogus 1\n", "line 2")]
    [InlineData("# nothing\n", "no faces")]
    public void A_broken_obj_model_says_where_it_is_broken(string obj, string where)
    {
        FormatException error = Assert.Throws<FormatException>(() => Mesh.FromObj("Broken", obj));
        Assert.Contains(where, error.Message);
    }

    private sealed class ToleranceComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        public int GetHashCode(Vector3 v) => 0;
    }
}
