namespace Battlegrid.Engine;

/// <summary>
/// The root of an interface tree. Its area is the whole window; sizes below it are in reference
/// pixels, scaled so a 960×720 area (the 720 px reference height at 4:3) fits the window. A 16:9
/// window is therefore 1280×720 reference pixels as before, while a 4:3 window (800×600) is 960×720
/// instead of a shrunken 1280×960, so its text stays readable; screens use a wider window by
/// anchoring to the sides (<see cref="ReferenceSize"/> tells how much room there is). Canvases with
/// a higher sort order draw on top and get the pointer first.
/// </summary>
public sealed class UiCanvas : Behaviour
{
    public const float ReferenceWidth = Display.ReferenceWidth;
    public const float ReferenceHeight = Display.ReferenceHeight;

    /// <summary>The narrowest reference width a window is given: every screen is laid out to fit 960×720.</summary>
    public const float NarrowestWidth = ReferenceHeight * 4f / 3f;

    /// <summary>No text is drawn smaller than this many window pixels, however small the window.</summary>
    public const float MinimumTextPixels = 12f;

    /// <summary>Read on every frame, so a change takes effect at once.</summary>
    public int SortOrder { get; set; }

    /// <summary>The colours and sizes the widgets below take where they are given none; read when used, so a change restyles them.</summary>
    public UiTheme Theme { get; set; } = UiTheme.Neutral;

    /// <summary>Window pixels per reference pixel.</summary>
    public float Scale => ScaleFor(Engine.Display);

    public static float ScaleFor(Display display) =>
        MathF.Max(0.01f, MathF.Min(display.Width / NarrowestWidth, display.Height / ReferenceHeight));

    /// <summary>The window's size in reference pixels: at least 960 wide or 720 tall, 1280×720 for a 16:9 window.</summary>
    public static System.Numerics.Vector2 ReferenceSize(Display display)
    {
        float scale = ScaleFor(display);
        return new System.Numerics.Vector2(display.Width / scale, display.Height / scale);
    }

    /// <summary>A text size in reference pixels as drawn in window pixels: scaled, never below <see cref="MinimumTextPixels"/>.</summary>
    public static float TextPixels(float referenceSize, float scale) => MathF.Max(MinimumTextPixels, referenceSize * scale);

    public static ScreenRect WindowRect(Display display) => new(0f, 0f, display.Width, display.Height);

    protected internal override void OnActivated() => Engine.UiEvents.AddCanvas(this);

    protected internal override void OnDeactivated() => Engine.UiEvents.RemoveCanvas(this);
}
