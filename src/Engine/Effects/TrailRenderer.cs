using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// A ribbon behind a moving object (a missile's smoke trail): the object's world position is
/// recorded whenever it has moved <see cref="MinDistance"/> since the last point, each point lasts
/// <see cref="Lifetime"/> seconds, and the band fades from <see cref="Color"/> at the object to
/// <see cref="EndColor"/> at its tail. Points are kept in a fixed ring; nothing is allocated per frame.
/// </summary>
public sealed class TrailRenderer : Behaviour, IRenderRegistered
{
    private Vector3[] points = new Vector3[32];
    private float[] times = new float[32];
    private int first;
    private int count;
    private float clock;

    int IRenderRegistered.RenderSlot { get; set; } = -1;

    public float Lifetime { get; set; } = 1f;

    public float MinDistance { get; set; } = 0.2f;

    public float Width { get; set; } = 0.15f;

    public Color Color { get; set; } = Color.FromHex("#D0D0D0C0");

    public Color EndColor { get; set; } = Color.FromHex("#D0D0D000");

    /// <summary>Off: no new points are added; the trail shortens and goes.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Most points kept; the oldest go first.</summary>
    public int MaxPoints
    {
        get => points.Length;
        set
        {
            int size = Math.Max(2, value);
            points = new Vector3[size];
            times = new float[size];
            first = count = 0;
        }
    }

    public int PointCount => count;

    /// <summary>The i-th recorded point from the oldest, in world space.</summary>
    public Vector3 GetPoint(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);
        return points[(first + index) % points.Length];
    }

    /// <summary>How old the i-th point is, from 0 (new) to 1 (about to go).</summary>
    public float GetAge(int index) => Math.Clamp((clock - times[(first + index) % points.Length]) / Lifetime, 0f, 1f);

    /// <summary>Forgets every point and starts its clock again, for an object taken from a pool: it then ages its points as a new trail would.</summary>
    public void Clear()
    {
        first = count = 0;
        clock = 0f;
    }

    protected internal override void OnActivated() => Engine.Rendering.Trails.Add(this);

    protected internal override void OnDeactivated() => Engine.Rendering.Trails.Remove(this);

    protected internal override void OnAfterFrame()
    {
        clock += Engine.Time.Delta;
        while (count > 0 && clock - times[first] >= Lifetime)
        {
            first = (first + 1) % points.Length;
            count--;
        }
        if (!Emitting)
        {
            return;
        }
        Vector3 here = Transform.Position;
        if (count > 0 && Vector3.DistanceSquared(GetPoint(count - 1), here) < MinDistance * MinDistance)
        {
            return;
        }
        if (count == points.Length)
        {
            first = (first + 1) % points.Length;
            count--;
        }
        int slot = (first + count) % points.Length;
        points[slot] = here;
        times[slot] = clock;
        count++;
    }
}
