using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// A horizontal slider drawn as a track, a filled part and a round handle. Pressing on it sets the
/// value at the pointer and dragging moves it; ValueChanged is raised when the value changes.
/// </summary>
public sealed class UiSlider : UiSelectable, IPointerDragHandler, IUiDrawn
{
    private float min;
    private float max = 1f;
    private float value;
    private Color? trackColor;
    private Color? fillColor;

    public event Action<float>? ValueChanged;

    public float Min
    {
        get => min;
        set
        {
            min = value;
            SetValue(this.value, notify: true);
        }
    }

    public float Max
    {
        get => max;
        set
        {
            max = value;
            SetValue(this.value, notify: true);
        }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    /// <summary>The theme's field colour unless set.</summary>
    public Color TrackColor
    {
        get => trackColor ?? UiTheme.Of(this).Field;
        set => trackColor = value;
    }

    /// <summary>The theme's accent unless set.</summary>
    public Color FillColor
    {
        get => fillColor ?? UiTheme.Of(this).Accent;
        set => fillColor = value;
    }

    public Color HandleColor { get; set; } = Color.White;

    /// <summary>0..1: where the value sits between Min and Max.</summary>
    public float Fraction => max > min ? (value - min) / (max - min) : 0f;

    /// <summary>Sets the value without raising ValueChanged, e.g. when a screen shows a saved setting.</summary>
    public void SetValueWithoutNotify(float next) => SetValue(next, notify: false);

    public override void OnPointerDown(PointerEvent pointer)
    {
        base.OnPointerDown(pointer);
        if (IsPressed)
        {
            SetFromPointer(pointer.Position);
        }
    }

    public void OnPointerDrag(PointerEvent pointer)
    {
        if (IsPressed && IsInteractable && pointer.Button == MouseButton.Left)
        {
            SetFromPointer(pointer.Position);
        }
    }

    public void Draw(UiPaint paint)
    {
        ScreenRect rect = paint.Rect;
        Color tint = CurrentTint(paint.Interactable);
        float trackHeight = MathF.Max(2f, rect.Height * 0.35f);
        var track = new ScreenRect(rect.X, rect.Y + (rect.Height - trackHeight) / 2f, rect.Width, trackHeight);
        paint.List.FillRect(track, TrackColor.Fade(paint.Alpha), trackHeight / 2f);
        paint.List.FillRect(track with { Width = track.Width * Fraction }, FillColor.Multiply(tint).Fade(paint.Alpha), trackHeight / 2f);
        float handle = rect.Height;
        var knob = new ScreenRect(rect.X + rect.Width * Fraction - handle / 2f, rect.Y, handle, handle);
        paint.List.FillRect(knob, HandleColor.Multiply(tint).Fade(paint.Alpha), handle / 2f);
    }

    private void SetFromPointer(Vector2 position)
    {
        ScreenRect rect = UiTree.ScreenRectOf(Object);
        float t = rect.Width > 0f ? Math.Clamp((position.X - rect.X) / rect.Width, 0f, 1f) : 0f;
        Value = min + t * (max - min);
    }

    private void SetValue(float next, bool notify)
    {
        float low = MathF.Min(min, max);
        float high = MathF.Max(min, max);
        next = Math.Clamp(float.IsNaN(next) ? low : next, low, high);
        if (WholeNumbers)
        {
            next = Math.Clamp(MathF.Round(next), MathF.Ceiling(low), MathF.Floor(high));
        }
        if (next == value)
        {
            return;
        }
        value = next;
        if (notify && Object is not null)
        {
            foreach (Delegate handler in ValueChanged?.GetInvocationList() ?? [])
            {
                Engine.Guard(this, nameof(ValueChanged), () => ((Action<float>)handler)(next));
            }
        }
    }
}
