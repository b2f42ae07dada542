/*
 * Builds shapes as closures that say whether a point lies inside, so a caller can combine them
 * before testing a single point. Y grows downwards, which is why "up" is negative here. The simple
 * shapes test the point directly, while Star feeds corners to Polygon, Chevron joins two Segments,
 * and Union and Minus wrap other shapes.
 */
using System.Numerics;

namespace Battlegrid.AssetGen;

/// <summary>Point-in-shape tests for the canvas.</summary>
public static class Shapes
{
    public static Func<Vector2, bool> Circle(Vector2 center, float radius) =>
        p => Vector2.DistanceSquared(p, center) <= radius * radius;

    public static Func<Vector2, bool> Ring(Vector2 center, float outer, float inner) =>
        p =>
        {
            float d = Vector2.DistanceSquared(p, center);
            return d <= outer * outer && d >= inner * inner;
        };

    public static Func<Vector2, bool> RoundedRect(float x, float y, float w, float h, float r) =>
        p =>
        {
            // The point is clamped to the rectangle shrunk by r, so only corners are rounded; r =
            // 0 gives a plain rectangle. An r above half of w or h makes Clamp throw.
            float cx = Math.Clamp(p.X, x + r, x + w - r);
            float cy = Math.Clamp(p.Y, y + r, y + h - r);
            return p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h && Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= r * r;
        };

    /// <summary>A polygon by the even-odd rule.</summary>
    public static Func<Vector2, bool> Polygon(params Vector2[] points) =>
        p =>
        {
            bool inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                Vector2 a = points[i];
                Vector2 b = points[j];
                // An edge counts only when its ends lie on different sides of p.Y, which skips
                // horizontal edges and so avoids dividing by zero. Each crossing to the right of
                // the point flips the result.
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                {
                    inside = !inside;
                }
            }
            return inside;
        };

    /// <summary>A star with the given number of points, the first pointing up.</summary>
    public static Func<Vector2, bool> Star(Vector2 center, float outer, float inner, int points = 5)
    {
        var corners = new Vector2[points * 2];
        for (int i = 0; i < corners.Length; i++)
        {
            // Five points give ten corners 36 degrees apart, starting at -90 degrees, with even
            // corners on the outer radius.
            float angle = -MathF.PI / 2f + i * MathF.PI / points;
            float radius = i % 2 == 0 ? outer : inner;
            corners[i] = center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        return Polygon(corners);
    }

    /// <summary>A thick line between two points with round ends.</summary>
    public static Func<Vector2, bool> Segment(Vector2 a, Vector2 b, float halfWidth) =>
        p =>
        {
            Vector2 ab = b - a;
            // Clamping t to the segment rounds the ends; a and b must differ, or the division
            // yields NaN.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.DistanceSquared(p, a + ab * t) <= halfWidth * halfWidth;
        };

    /// <summary>A chevron (an upside-down V) centred on the point.</summary>
    public static Func<Vector2, bool> Chevron(Vector2 center, float width, float height, float thickness)
    {
        Vector2 left = center + new Vector2(-width / 2f, height / 2f);
        Vector2 top = center + new Vector2(0, -height / 2f);
        Vector2 right = center + new Vector2(width / 2f, height / 2f);
        Func<Vector2, bool> a = Segment(left, top, thickness / 2f);
        Func<Vector2, bool> b = Segment(top, right, thickness / 2f);
        return p => a(p) || b(p);
    }

    /// <summary>An ellipse with radii along its own axes, turned by the angle in degrees (clockwise on screen).</summary>
    public static Func<Vector2, bool> Ellipse(Vector2 center, float rx, float ry, float degrees = 0f)
    {
        float a = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(a);
        float sin = MathF.Sin(a);
        return p =>
        {
            Vector2 d = p - center;
            // Turns the offset back into the ellipse's own axes: at 90 degrees, (0, 1) becomes u =
            // 1, so rx then runs down the screen.
            float u = d.X * cos + d.Y * sin;
            float v = -d.X * sin + d.Y * cos;
            return u * u / (rx * rx) + v * v / (ry * ry) <= 1f;
        };
    }

    /// <summary>
    /// Stops at the first match; no parts means an empty shape.
    /// </summary>
    public static Func<Vector2, bool> Union(params Func<Vector2, bool>[] parts) => p => parts.Any(s => s(p));

    public static Func<Vector2, bool> Minus(Func<Vector2, bool> shape, Func<Vector2, bool> hole) => p => shape(p) && !hole(p);
}
