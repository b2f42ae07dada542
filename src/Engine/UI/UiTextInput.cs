using System.Globalization;

namespace Battlegrid.Engine;

/// <summary>
/// A one-line text field. A left press on it gives it the keyboard (a press elsewhere takes it
/// away); typed characters are added up to MaxLength, Backspace removes the last one, Enter
/// raises Submitted and lets the keyboard go. Changed is raised on every edit by the player.
/// </summary>
public sealed class UiTextInput : UiSelectable, IUiDrawn
{
    private string text = "";
    private float? textSize;
    private Color? backgroundColor;
    private Color? textColor;
    private Color? placeholderColor;
    private Color? focusColor;

    public event Action<string>? Changed;

    public event Action<string>? Submitted;

    public string Text
    {
        get => text;
        set => text = Limit(value ?? "");
    }

    public string Placeholder { get; set; } = "";

    /// <summary>The most characters the field takes; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>In reference pixels; the theme's body size unless set.</summary>
    public float TextSize
    {
        get => textSize ?? UiTheme.Of(this).BodySize;
        set => textSize = value;
    }

    /// <summary>The theme's field colour unless set.</summary>
    public Color BackgroundColor
    {
        get => backgroundColor ?? UiTheme.Of(this).Field;
        set => backgroundColor = value;
    }

    /// <summary>The theme's text colour unless set.</summary>
    public Color TextColor
    {
        get => textColor ?? UiTheme.Of(this).Text;
        set => textColor = value;
    }

    /// <summary>The theme's dim text colour unless set.</summary>
    public Color PlaceholderColor
    {
        get => placeholderColor ?? UiTheme.Of(this).DimText;
        set => placeholderColor = value;
    }

    /// <summary>The border while focused: the theme's accent unless set.</summary>
    public Color FocusColor
    {
        get => focusColor ?? UiTheme.Of(this).Accent;
        set => focusColor = value;
    }

    /// <summary>Gives this field the keyboard.</summary>
    public void Focus() => Engine.UiEvents.SetFocus(this);

    internal void FocusChanged(bool focused) => IsFocused = focused;

    internal void TypeCharacter(char character)
    {
        if (char.IsControl(character) || (MaxLength > 0 && text.Length >= MaxLength))
        {
            return;
        }
        text += character;
        RaiseChanged();
    }

    internal void PressKey(Key key)
    {
        if (key == Key.Backspace && text.Length > 0)
        {
            // Removes a whole character even when it takes two UTF-16 units.
            int[] starts = StringInfo.ParseCombiningCharacters(text);
            text = text[..starts[^1]];
            RaiseChanged();
        }
        else if (key == Key.Enter)
        {
            string submitted = text;
            Engine.UiEvents.SetFocus(null);
            foreach (Delegate handler in Submitted?.GetInvocationList() ?? [])
            {
                Engine.Guard(this, nameof(Submitted), () => ((Action<string>)handler)(submitted));
            }
        }
    }

    public void Draw(UiPaint paint)
    {
        ScreenRect rect = paint.Rect;
        Color tint = CurrentTint(paint.Interactable);
        UiTheme theme = UiTheme.Of(this);
        float radius = theme.CornerRadius * paint.Scale;
        paint.List.FillRect(rect, BackgroundColor.Multiply(tint).Fade(paint.Alpha), radius);
        paint.List.StrokeRect(rect, (IsFocused ? FocusColor : theme.PanelBorder).Fade(paint.Alpha), MathF.Max(1f, paint.Scale), radius);
        float padding = 10f * paint.Scale;
        ScreenRect inner = rect.Inset(padding);
        float size = UiCanvas.TextPixels(TextSize, paint.Scale);
        paint.List.PushClip(rect);
        bool empty = text.Length == 0;
        string shown = empty ? Placeholder : text;
        Color colour = (empty ? PlaceholderColor : TextColor).Fade(paint.Alpha);
        // Text longer than the field scrolls left so its end and the caret stay in view.
        float width = paint.Fonts.MeasureWidth(text, size, FontStyle.Regular);
        float shift = MathF.Max(0f, width - inner.Width + 2f);
        var textRect = new ScreenRect(inner.X - shift, rect.Y, inner.Width + shift, rect.Height);
        if (shown.Length > 0)
        {
            paint.List.Text([new TextRun(shown, colour)], textRect, size, FontStyle.Regular, UiAlign.Left);
        }
        if (IsFocused && ((long)(paint.Time * 2.0) & 1) == 0)
        {
            float caretHeight = paint.Fonts.LineHeight(size);
            var caret = new ScreenRect(inner.X - shift + (empty ? 0f : width), rect.Y + (rect.Height - caretHeight) / 2f, MathF.Max(1f, 2f * paint.Scale), caretHeight);
            paint.List.FillRect(caret, TextColor.Fade(paint.Alpha));
        }
        paint.List.PopClip();
    }

    protected internal override void OnDeactivated()
    {
        base.OnDeactivated();
        if (IsFocused)
        {
            Engine.UiEvents.SetFocus(null);
        }
    }

    private string Limit(string value) => MaxLength > 0 && value.Length > MaxLength ? value[..MaxLength] : value;

    private void RaiseChanged()
    {
        string now = text;
        foreach (Delegate handler in Changed?.GetInvocationList() ?? [])
        {
            Engine.Guard(this, nameof(Changed), () => ((Action<string>)handler)(now));
        }
    }
}
