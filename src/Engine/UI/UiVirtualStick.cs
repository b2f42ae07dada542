using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// An on-screen control that feeds the input axes. As a stick it moves its knob with the pointer
/// and sets two axes from -1 to 1 by how far the knob is from the centre; as a look pad it feeds
/// the pointer's movement while pressed, like the mouse with its right button held. Letting go
/// returns the axes to rest.
/// </summary>
public sealed class UiVirtualStick : Behaviour, IPointerDownHandler, IPointerDragHandler, IPointerUpHandler
{
    /// <summary>False makes a look pad: movement while pressed instead of a position.</summary>
    public bool IsStick { get; set; } = true;

    public string HorizontalAxis { get; set; } = InputState.Horizontal;

    public string VerticalAxis { get; set; } = InputState.Vertical;

    /// <summary>The knob that follows the pointer (a stick only).</summary>
    public UiRect? Knob { get; set; }

    /// <summary>The current value: X right, Y up, each -1..1 for a stick.</summary>
    public Vector2 Value { get; private set; }

    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEvent pointer)
    {
        if (pointer.Button != MouseButton.Left)
        {
            return;
        }
        IsHeld = true;
        Follow(pointer);
    }

    public void OnPointerDrag(PointerEvent pointer)
    {
        if (IsHeld)
        {
            Follow(pointer);
        }
    }

    public void OnPointerUp(PointerEvent pointer)
    {
        if (pointer.Button == MouseButton.Left)
        {
            Release();
        }
    }

    protected internal override void OnAfterFrame()
    {
        // A look pad reports movement per frame, so its share of the axes lasts one frame only.
        if (!IsStick && Value != Vector2.Zero)
        {
            Publish(Vector2.Zero);
        }
    }

    protected internal override void OnDeactivated() => Release();

    private void Follow(PointerEvent pointer)
    {
        if (!IsStick)
        {
            Publish(new Vector2(pointer.Delta.X, -pointer.Delta.Y) * InputState.MouseAxisPerPixel);
            return;
        }
        UiRect? rect = GetComponent<UiRect>();
        if (rect is null)
        {
            return;
        }
        ScreenRect area = rect.ScreenRect;
        float radius = MathF.Max(1f, MathF.Min(area.Width, area.Height) / 2f);
        Vector2 offset = (pointer.Position - area.Center) / radius;
        if (offset.LengthSquared() > 1f)
        {
            offset = Vector2.Normalize(offset);
        }
        if (Knob is not null)
        {
            float scale = area.Width / MathF.Max(1f, rect.Size.X);
            Knob.Position = offset * (radius / MathF.Max(0.001f, scale)) * 0.6f;
        }
        Publish(new Vector2(offset.X, -offset.Y));
    }

    private void Release()
    {
        IsHeld = false;
        if (Knob is not null)
        {
            Knob.Position = Vector2.Zero;
        }
        Publish(Vector2.Zero);
    }

    private void Publish(Vector2 value)
    {
        Value = value;
        Engine.Input.SetVirtualAxis(HorizontalAxis, this, value.X);
        Engine.Input.SetVirtualAxis(VerticalAxis, this, value.Y);
    }
}
