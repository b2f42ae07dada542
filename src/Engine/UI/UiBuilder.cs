using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Short ways for screens to make interface objects in the look of their canvas's theme. Each makes
/// one object (with a UiRect and its parts) in a creation batch and returns its main component; place it with
/// <see cref="Rect"/>, e.g. <c>UiBuilder.Button(panel, "Go", "GO", Start).Rect().Pin(new(1, 1), new(-24, -24), new(200, 56))</c>.
/// </summary>
public static class UiBuilder
{
    public static UiRect Rect(this Behaviour component) =>
        component.GetComponent<UiRect>() ?? throw new InvalidOperationException($"'{component.Name}' has no UiRect");

    /// <summary>A canvas whose widgets take their defaults from the theme (the neutral one unless given).</summary>
    public static UiCanvas Canvas(GameEngine engine, string name, int sortOrder = 0, UiTheme? theme = null)
    {
        using (engine.BeginCreation())
        {
            UiCanvas canvas = engine.CreateObject(name).AddComponent<UiCanvas>();
            canvas.SortOrder = sortOrder;
            canvas.Theme = theme ?? UiTheme.Neutral;
            return canvas;
        }
    }

    /// <summary>An object with only a rectangle, to group or lay out others.</summary>
    public static UiRect Box(Behaviour parent, string name)
    {
        using (parent.Engine.BeginCreation())
        {
            return parent.Engine.CreateObject(name, parent.Transform).AddComponent<UiRect>();
        }
    }

    public static UiPanel Panel(Behaviour parent, string name) => Make<UiPanel>(parent, name);

    public static UiImage Image(Behaviour parent, string name, Color color, Sprite? sprite = null)
    {
        using (parent.Engine.BeginCreation())
        {
            UiImage image = Make<UiImage>(parent, name);
            image.Color = color;
            image.Sprite = sprite;
            return image;
        }
    }

    /// <summary>A text in the theme's body size unless given a size.</summary>
    public static UiText Text(Behaviour parent, string name, string text, float? size = null, FontStyle style = FontStyle.Regular, UiAlign align = UiAlign.TopLeft)
    {
        using (parent.Engine.BeginCreation())
        {
            UiText label = Make<UiText>(parent, name);
            label.Text = text;
            if (size is float given)
            {
                label.Size = given;
            }
            label.Style = style;
            label.Align = align;
            return label;
        }
    }

    /// <summary>
    /// A rounded button in the colour (the theme's accent unless told) with a bold centred label on a
    /// child object "Label", in the theme of the parent's canvas.
    /// </summary>
    public static UiButton Button(Behaviour parent, string name, string label, Action? onClick = null, Color? color = null)
    {
        using (parent.Engine.BeginCreation())
        {
            UiTheme theme = UiTheme.Of(parent);
            UiImage face = Make<UiImage>(parent, name);
            face.Color = color ?? theme.Accent;
            face.CornerRadius = theme.CornerRadius;
            face.Rect().Size = new Vector2(240f, theme.ButtonHeight);
            UiButton button = face.AddComponent<UiButton>();
            if (onClick is not null)
            {
                button.Bindings.Add(onClick);
            }
            UiText text = Text(button, "Label", label, theme.ButtonTextSize, FontStyle.Bold, UiAlign.Center);
            text.Rect().Fill(8f, 0f, 8f, 0f);
            text.ShrinkToFit = true;
            text.Shadow = true;
            return button;
        }
    }

    public static UiSlider Slider(Behaviour parent, string name, float min, float max, float value)
    {
        using (parent.Engine.BeginCreation())
        {
            UiSlider slider = Make<UiSlider>(parent, name);
            slider.Rect().Size = new Vector2(300f, 28f);
            slider.Min = min;
            slider.Max = max;
            slider.SetValueWithoutNotify(value);
            return slider;
        }
    }

    public static UiDropdown Dropdown(Behaviour parent, string name, IEnumerable<string> options, int value = 0)
    {
        using (parent.Engine.BeginCreation())
        {
            UiDropdown dropdown = Make<UiDropdown>(parent, name);
            dropdown.Rect().Size = new Vector2(260f, 48f);
            dropdown.Options.AddRange(options);
            dropdown.SetValueWithoutNotify(value);
            return dropdown;
        }
    }

    public static UiTextInput TextInput(Behaviour parent, string name, string placeholder, int maxLength = 0)
    {
        using (parent.Engine.BeginCreation())
        {
            UiTextInput input = Make<UiTextInput>(parent, name);
            input.Rect().Size = new Vector2(320f, 48f);
            input.Placeholder = placeholder;
            input.MaxLength = maxLength;
            return input;
        }
    }

    private static T Make<T>(Behaviour parent, string name) where T : Behaviour, new()
    {
        using (parent.Engine.BeginCreation())
        {
            SceneObject obj = parent.Engine.CreateObject(name, parent.Transform);
            obj.AddComponent<UiRect>();
            return obj.AddComponent<T>();
        }
    }
}
