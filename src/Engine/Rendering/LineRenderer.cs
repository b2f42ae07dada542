using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// A strip of points drawn as a flat band of a given width that always faces the camera, for
/// tracers and trails. Points are in world space unless <see cref="WorldSpace"/> is off, then they
/// move with the object.
/// </summary>
public sealed class LineRenderer : Behaviour, IRenderRegistered
{
    private readonly List<Vector3> points = new();

    int IRenderRegistered.RenderSlot { get; set; } = -1;

    public IReadOnlyList<Vector3> Points => points;

    public float Width { get; set; } = 0.1f;

    public Color Color { get; set; } = Color.White;

    public bool WorldSpace { get; set; } = true;

    public void SetPoints(params ReadOnlySpan<Vector3> newPoints)
    {
        points.Clear();
        foreach (Vector3 p in newPoints)
        {
            points.Add(p);
        }
    }

    public void SetPoint(int index, Vector3 point) => points[index] = point;

    public void AddPoint(Vector3 point) => points.Add(point);

    public void ClearPoints() => points.Clear();

    protected internal override void OnActivated() => Engine.Rendering.Lines.Add(this);

    protected internal override void OnDeactivated() => Engine.Rendering.Lines.Remove(this);
}
