using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The game's interface colours and sizes, and the theme every screen's canvas gets
/// (<see cref="GameUi.Canvas"/>): dark slate panels with a thin lighter border, gold for what to press.
/// </summary>
public static class GameLook
{
    /// <summary>Dark slate, opaque: nothing behind a panel shows through its text.</summary>
    public static readonly Color Panel = new(0x1E, 0x25, 0x30);
    public static readonly Color PanelBorder = new(0x3C, 0x48, 0x5A);
    public static readonly Color Field = new(0x12, 0x17, 0x1F);
    public static readonly Color Gold = new(0xF2, 0xB6, 0x32);
    public static readonly Color Green = new(0x4C, 0xAF, 0x50);
    public static readonly Color Red = new(0xE0, 0x48, 0x3E);
    public static readonly Color Text = Color.White;
    public static readonly Color DimText = new(0xA0, 0xA8, 0xB4);

    /// <summary>The light blue at the top of the sky, a blue that reads on the dark panels.</summary>
    public static readonly Color SkyBlue = new(0x9C, 0xC9, 0xF0);

    /// <summary>
    /// The colour names of texts with markup on a dark panel (the online result lines), in the look's tones:
    /// "blue" the sky's light blue, "red" and "green" the look's own; pure blue on slate does not read.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Color> ReadableNames = new Dictionary<string, Color>(StringComparer.OrdinalIgnoreCase)
    {
        ["blue"] = SkyBlue,
        ["red"] = Red,
        ["green"] = Green,
    };

    /// <summary>An option of an open drop-down list, and the chosen one (in the border's slate).</summary>
    public static readonly Color ListItem = new(0x28, 0x31, 0x3F);

    public const float CornerRadius = 7f;
    public const float ButtonHeight = 52f;
    public const float TitleSize = 48f;
    public const float ButtonTextSize = 24f;
    public const float BodySize = 18f;
    public const float SmallSize = 14f;

    /// <summary>The interface's faces, DejaVu Sans regular and bold, in the data's "fonts" folder.</summary>
    public const string RegularFontFile = "DejaVuSans.ttf";
    public const string BoldFontFile = "DejaVuSans-Bold.ttf";

    /// <summary>The widgets' defaults in the game's look.</summary>
    public static readonly UiTheme Theme = new()
    {
        Panel = Panel,
        PanelBorder = PanelBorder,
        PanelBorderWidth = 1f,
        Field = Field,
        Accent = Gold,
        Text = Text,
        DimText = DimText,
        ListItem = ListItem,
        ListItemChosen = PanelBorder,
        CornerRadius = CornerRadius,
        BodySize = BodySize,
        SmallSize = SmallSize,
        ButtonTextSize = ButtonTextSize,
        ButtonHeight = ButtonHeight,
    };
}
