using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// A drop-down choice among text options. A click opens the list of options over everything
/// else; picking one sets Value and raises ValueChanged, and a press anywhere outside the list
/// closes it without a change.
/// </summary>
public sealed class UiDropdown : UiSelectable, IPointerClickHandler, IUiDrawn
{
    /// <summary>The sort order of the canvas the open list is drawn on, above every screen's canvas.</summary>
    public const int ListSortOrder = 30000;

    private int value;
    private SceneObject? list;
    private float? textSize;
    private Color? backgroundColor;
    private Color? textColor;

    public event Action<int>? ValueChanged;

    public List<string> Options { get; } = new();

    /// <summary>The index of the chosen option; -1 when there are no options.</summary>
    public int Value
    {
        get => Options.Count == 0 ? -1 : Math.Clamp(value, 0, Options.Count - 1);
        set => SetValue(value, notify: true);
    }

    public string? SelectedText => Value >= 0 ? Options[Value] : null;

    public bool IsOpen => list is not null;

    /// <summary>The open list's root object (a canvas of its own), while it is open.</summary>
    public SceneObject? List => list;

    /// <summary>In reference pixels; the theme's body size unless set.</summary>
    public float TextSize
    {
        get => textSize ?? UiTheme.Of(this).BodySize;
        set => textSize = value;
    }

    public float ItemHeight { get; set; } = 44f;

    /// <summary>The theme's panel colour unless set.</summary>
    public Color BackgroundColor
    {
        get => backgroundColor ?? UiTheme.Of(this).Panel;
        set => backgroundColor = value;
    }

    /// <summary>The theme's text colour unless set.</summary>
    public Color TextColor
    {
        get => textColor ?? UiTheme.Of(this).Text;
        set => textColor = value;
    }

    public void SetValueWithoutNotify(int index) => SetValue(index, notify: false);

    public void OnPointerClick(PointerEvent pointer)
    {
        if (pointer.Button != MouseButton.Left || !IsInteractable)
        {
            return;
        }
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void Open()
    {
        if (IsOpen || !IsInteractable)
        {
            return;
        }
        list = UiDropdownList.Build(this, UiTree.ScreenRectOf(Object));
    }

    public void Close()
    {
        if (list is null)
        {
            return;
        }
        SceneObject closing = list;
        list = null;
        closing.SetActive(false);
        closing.Destroy();
    }

    internal void Pick(int index)
    {
        Close();
        Value = index;
    }

    public void Draw(UiPaint paint)
    {
        ScreenRect rect = paint.Rect;
        UiTheme theme = UiTheme.Of(this);
        float radius = theme.CornerRadius * paint.Scale;
        Color tint = CurrentTint(paint.Interactable);
        paint.List.FillRect(rect, BackgroundColor.Multiply(tint).Fade(paint.Alpha), radius);
        paint.List.StrokeRect(rect, theme.PanelBorder.Fade(paint.Alpha), MathF.Max(1f, paint.Scale), radius);
        float padding = 12f * paint.Scale;
        float arrowWidth = rect.Height * 0.6f;
        Color textColour = TextColor.Multiply(tint).Fade(paint.Alpha);
        if (SelectedText is string caption)
        {
            var captionRect = new ScreenRect(rect.X + padding, rect.Y, MathF.Max(0f, rect.Width - 2 * padding - arrowWidth), rect.Height);
            paint.List.Text([new TextRun(caption, textColour)], captionRect, UiCanvas.TextPixels(TextSize, paint.Scale), FontStyle.Regular, UiAlign.Left);
        }
        var arrowRect = new ScreenRect(rect.Right - padding - arrowWidth, rect.Y, arrowWidth, rect.Height);
        paint.List.Text([new TextRun(IsOpen ? "▲" : "▼", textColour)], arrowRect, TextSize * 0.8f * paint.Scale, FontStyle.Regular, UiAlign.Center);
    }

    protected internal override void OnDeactivated()
    {
        base.OnDeactivated();
        Close();
    }

    protected internal override void OnDestroyed() => Close();

    private void SetValue(int index, bool notify)
    {
        int next = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);
        if (next == value)
        {
            return;
        }
        value = next;
        if (notify && Object is not null)
        {
            foreach (Delegate handler in ValueChanged?.GetInvocationList() ?? [])
            {
                Engine.Guard(this, nameof(ValueChanged), () => ((Action<int>)handler)(next));
            }
        }
    }

    internal Vector2 ListSize(float spacing, float padding) =>
        new(0f, Options.Count * ItemHeight + Math.Max(0, Options.Count - 1) * spacing + 2 * padding);
}
