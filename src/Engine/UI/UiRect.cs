using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// The place of an interface object inside its parent's rectangle. Anchors are fractions of the
/// parent (0..1, origin top-left, y down): equal anchors pin a point, different anchors stretch a
/// span. Size is added to the anchored span (so it is the full size when the anchors are equal) and
/// Position moves the pivot from its anchored place; both are in reference pixels.
/// </summary>
public sealed class UiRect : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle (as fractions of its size) that Position places.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>A layout on the parent leaves this object where it is.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>The rectangle in window pixels, as it is drawn and hit-tested now.</summary>
    public ScreenRect ScreenRect => UiTree.ScreenRectOf(Object);

    /// <summary>Pins a point of the parent: pivot and anchor are the same point, e.g. (1, 0) for the top-right corner.</summary>
    public UiRect Pin(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Fills the parent, keeping the given distances from its edges.</summary>
    public UiRect Fill(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        return SetInsets(left, top, right, bottom);
    }

    /// <summary>Sets Size and Position so the edges sit at these distances inside the anchored span.</summary>
    public UiRect SetInsets(float left, float top, float right, float bottom)
    {
        Size = new Vector2(-(left + right), -(top + bottom));
        Position = new Vector2(left * (1f - Pivot.X) - right * Pivot.X, top * (1f - Pivot.Y) - bottom * Pivot.Y);
        return this;
    }

    /// <summary>Where this rectangle lands inside a parent rectangle (window pixels) at a scale.</summary>
    public ScreenRect Place(ScreenRect parent, float scale)
    {
        (float x, float width) = PlaceAxis(parent.X, parent.Width, AnchorMin.X, AnchorMax.X, Pivot.X, Position.X, Size.X, scale);
        (float y, float height) = PlaceAxis(parent.Y, parent.Height, AnchorMin.Y, AnchorMax.Y, Pivot.Y, Position.Y, Size.Y, scale);
        return new ScreenRect(x, y, width, height);
    }

    private static (float Start, float Length) PlaceAxis(float parentStart, float parentLength, float anchorMin, float anchorMax, float pivot, float position, float size, float scale)
    {
        float spanStart = parentStart + parentLength * anchorMin;
        float spanLength = parentLength * (anchorMax - anchorMin);
        float length = MathF.Max(0f, spanLength + size * scale);
        float pivotAt = spanStart + spanLength * pivot + position * scale;
        return (pivotAt - length * pivot, length);
    }
}
