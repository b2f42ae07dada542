using System.Numerics;

namespace Battlegrid.Engine.Raylib;

/// <summary>The four corners of one segment of a line drawn as a flat band turned towards the eye.</summary>
internal static class LineBand
{
    /// <summary>Fills corners in drawing order (a-left, a-right, b-right, b-left); false for a segment of no length or seen end-on.</summary>
    public static bool Segment(Vector3 a, Vector3 b, float width, Vector3 eye, Span<Vector3> corners)
    {
        Vector3 along = b - a;
        Vector3 toEye = eye - (a + b) * 0.5f;
        Vector3 side = Vector3.Cross(along, toEye);
        if (side.LengthSquared() < 1e-12f)
        {
            return false;
        }
        side = Vector3.Normalize(side) * (width * 0.5f);
        corners[0] = a - side;
        corners[1] = a + side;
        corners[2] = b + side;
        corners[3] = b - side;
        return true;
    }
}
