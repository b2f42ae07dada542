using System.Numerics;

namespace Battlegrid.Engine.Raylib;

/// <summary>
/// The edge of an image's radial fill in image coordinates (0..1, Y down): points along the
/// border from twelve o'clock clockwise to the fill amount, including the corners passed on the
/// way, so a fan from the centre covers exactly the swept part.
/// </summary>
internal static class RadialFill
{
    private static readonly float[] CornerTurns = [0.125f, 0.375f, 0.625f, 0.875f];

    public static List<Vector2> Outline(float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        var points = new List<Vector2> { Border(0f) };
        foreach (float corner in CornerTurns)
        {
            if (corner < amount)
            {
                points.Add(Border(corner));
            }
        }
        points.Add(Border(amount));
        return points;
    }

    /// <summary>Where the ray from the centre at this share of a clockwise turn from the top meets the square's edge.</summary>
    public static Vector2 Border(float turns)
    {
        float angle = turns * MathF.Tau;
        var direction = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float scale = 0.5f / MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
        return new Vector2(0.5f, 0.5f) + direction * scale;
    }
}
