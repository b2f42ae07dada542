namespace Battlegrid.Engine;

/// <summary>
/// The colours and sizes widgets use where a screen sets none of their own. Each canvas holds one
/// (<see cref="UiCanvas.Theme"/>) and the widgets below it read it whenever they use a default, so
/// a value set on a widget wins and everything left at its default follows the canvas's theme.
/// </summary>
public sealed record UiTheme
{
    /// <summary>Plain greys with a blue accent, for canvases given no theme of their own.</summary>
    public static UiTheme Neutral { get; } = new();

    /// <summary>A panel's face.</summary>
    public Color Panel { get; init; } = new(0x2D, 0x2D, 0x2D, 240);

    /// <summary>The border of panels, drop-downs and text fields.</summary>
    public Color PanelBorder { get; init; } = new(0x5A, 0x5A, 0x5A);

    /// <summary>In reference pixels.</summary>
    public float PanelBorderWidth { get; init; } = 1f;

    /// <summary>The face of text fields and the track of sliders.</summary>
    public Color Field { get; init; } = new(0x1A, 0x1A, 0x1A, 240);

    /// <summary>A button's face, a slider's fill, a focused text field's border.</summary>
    public Color Accent { get; init; } = new(0x3D, 0x7E, 0xD8);

    public Color Text { get; init; } = Color.White;

    /// <summary>A text field's placeholder.</summary>
    public Color DimText { get; init; } = new(0x96, 0x96, 0x96);

    /// <summary>An option of an open drop-down list.</summary>
    public Color ListItem { get; init; } = new(0x3A, 0x3A, 0x3A);

    /// <summary>The chosen option of an open drop-down list.</summary>
    public Color ListItemChosen { get; init; } = new(0x55, 0x55, 0x55);

    /// <summary>Of panels, buttons, drop-downs and text fields, in reference pixels.</summary>
    public float CornerRadius { get; init; } = 4f;

    /// <summary>The size of texts, drop-downs and text fields, in reference pixels.</summary>
    public float BodySize { get; init; } = 18f;

    /// <summary>The smallest a text shrinks to fit, in reference pixels.</summary>
    public float SmallSize { get; init; } = 12f;

    /// <summary>A button's label, in reference pixels.</summary>
    public float ButtonTextSize { get; init; } = 20f;

    /// <summary>In reference pixels.</summary>
    public float ButtonHeight { get; init; } = 48f;

    /// <summary>The theme of the nearest canvas at or above the component; <see cref="Neutral"/> when there is none.</summary>
    public static UiTheme Of(Behaviour component)
    {
        for (Transform? t = component.Object?.Transform; t is not null; t = t.Parent)
        {
            if (t.Object.GetComponent<UiCanvas>() is UiCanvas canvas)
            {
                return canvas.Theme;
            }
        }
        return Neutral;
    }
}
