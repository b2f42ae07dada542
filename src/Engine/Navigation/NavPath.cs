using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// A found route: the corners to walk through after the start, the last one being where the route
/// ends. When the goal cannot be reached the route ends at the nearest point that can, and
/// <see cref="ReachesGoal"/> is false.
/// </summary>
public sealed class NavPath
{
    internal NavPath(Vector3[] corners, bool reachesGoal)
    {
        Corners = corners;
        ReachesGoal = reachesGoal;
    }

    public IReadOnlyList<Vector3> Corners { get; }

    public bool ReachesGoal { get; }

    public Vector3 End => Corners[^1];

    /// <summary>The length of the route from the given start through every corner.</summary>
    public float Length(Vector3 start)
    {
        float total = 0f;
        Vector3 from = start;
        foreach (Vector3 corner in Corners)
        {
            total += Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(corner.X, corner.Z));
            from = corner;
        }
        return total;
    }
}
