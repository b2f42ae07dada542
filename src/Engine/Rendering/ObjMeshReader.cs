/*
 * Turns OBJ text into a triangle mesh in one pass over its lines. Read gathers vertices and
 * texture coordinates into lists and, at each face, copies the entries it refers to into two
 * parallel lists of triangle corners, which go to Mesh.FromTriangles at the end. Corner and Index
 * turn a face token into zero-based list positions, and Number parses the coordinates. A malformed
 * number, an index out of range, an unknown statement or a text without faces throws
 * FormatException, so no partial mesh is returned.
 */
using System.Globalization;
using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Reads the part of Wavefront OBJ our model export writes: "v x y z", "vt u v" and "f" lines with
/// 1-based or negative indices ("f 1 2 3", "f 1/1 2/2 3/3", "f 1//1 …"). Polygons are split into a
/// fan of triangles. Normals in the file are ignored: models are flat shaded from their faces.
/// Objects, groups, materials and smoothing lines are skipped.
/// </summary>
internal static class ObjMeshReader
{
    public static Mesh Read(string name, string text)
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var positions = new List<Vector3>();
        var texCoords = new List<Vector2>();
        int lineNumber = 0;
        var corners = new List<(int Vertex, int Uv)>();
        foreach (string rawLine in text.Split('\n'))
        {
            lineNumber++;
            string line = rawLine.Trim();
            int comment = line.IndexOf('#');
            if (comment >= 0)
            {
                line = line[..comment].TrimEnd();
            }
            if (line.Length == 0)
            {
                continue;
            }
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "v":
                    vertices.Add(new Vector3(Number(parts, 1, lineNumber), Number(parts, 2, lineNumber), Number(parts, 3, lineNumber)));
                    break;
                case "vt":
                    // Our textures have their origin at the top, OBJ at the bottom.
                    uvs.Add(new Vector2(Number(parts, 1, lineNumber), 1f - (parts.Length > 2 ? Number(parts, 2, lineNumber) : 0f)));
                    break;
                case "f":
                    if (parts.Length < 4)
                    {
                        throw new FormatException($"line {lineNumber}: a face needs at least three corners");
                    }
                    corners.Clear();
                    for (int i = 1; i < parts.Length; i++)
                    {
                        // The counts are those reached so far, so a face can use only entries from
                        // lines above it, and negative indices count back from this point.
                        corners.Add(Corner(parts[i], vertices.Count, uvs.Count, lineNumber));
                    }
                    // Corners 0 1 2 3 give the triangles 0 1 2 and 0 2 3, each winding the same
                    // way as the face.
                    for (int i = 1; i + 1 < corners.Count; i++)
                    {
                        foreach ((int vertex, int uv) in new[] { corners[0], corners[i], corners[i + 1] })
                        {
                            positions.Add(vertices[vertex]);
                            // A uv of -1 marks a corner without a texture coordinate; adding zero
                            // for it keeps texCoords as long as positions.
                            texCoords.Add(uv >= 0 ? uvs[uv] : Vector2.Zero);
                        }
                    }
                    break;
                case "vn" or "o" or "g" or "s" or "usemtl" or "mtllib" or "l":
                    break;
                default:
                    throw new FormatException($"line {lineNumber}: '{parts[0]}' is not an OBJ statement this reader knows");
            }
        }
        if (positions.Count == 0)
        {
            throw new FormatException("the model has no faces");
        }
        return Mesh.FromTriangles(name, positions, texCoords);
    }

    /// <summary>
    /// Position 0 holds the statement's keyword, so values count from 1. A missing, unreadable,
    /// infinite or NaN value throws, and the invariant culture keeps the decimal point independent
    /// of the machine's settings.
    /// </summary>
    private static float Number(string[] parts, int index, int lineNumber)
    {
        if (index >= parts.Length || !float.TryParse(parts[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
        {
            throw new FormatException($"line {lineNumber}: expected a number at position {index}");
        }
        return value;
    }

    /// <summary>
    /// Uv is -1 when its field is absent or empty, as in "7" or "7//2"; a third field is neither
    /// parsed nor checked.
    /// </summary>
    private static (int Vertex, int Uv) Corner(string token, int vertexCount, int uvCount, int lineNumber)
    {
        string[] fields = token.Split('/');
        int vertex = Index(fields[0], vertexCount, "vertex", lineNumber);
        int uv = fields.Length > 1 && fields[1].Length > 0 ? Index(fields[1], uvCount, "texture coordinate", lineNumber) : -1;
        return (vertex, uv);
    }

    private static int Index(string field, int count, string what, int lineNumber)
    {
        if (!int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index == 0)
        {
            throw new FormatException($"line {lineNumber}: '{field}' is not a {what} index");
        }
        // With 8 entries, 1 gives 0 and both 8 and -1 give 7, while 9 gives 8 and -9 gives -1,
        // which the range check rejects.
        int resolved = index > 0 ? index - 1 : count + index;
        if (resolved < 0 || resolved >= count)
        {
            throw new FormatException($"line {lineNumber}: {what} {index} does not exist (there are {count})");
        }
        return resolved;
    }
}
