namespace Battlegrid.Engine;

/// <summary>
/// The root of an interface tree. Its area is the whole window; sizes below it are in reference
/// pixels of a 1280×720 screen, scaled so the whole reference area fits the window. Canvases with
/// a higher sort order draw on top and get the pointer first.
/// </summary>
public sealed class UiCanvas : Behaviour
{
    public const float ReferenceWidth = Display.ReferenceWidth;
    public const float ReferenceHeight = Display.ReferenceHeight;

    /// <summary>Read on every frame, so a change takes effect at once.</summary>
    public int SortOrder { get; set; }

    /// <summary>The colours and sizes the widgets below take where they are given none; read when used, so a change restyles them.</summary>
    public UiTheme Theme { get; set; } = UiTheme.Neutral;

    /// <summary>Window pixels per reference pixel.</summary>
    public float Scale => ScaleFor(Engine.Display);

    public static float ScaleFor(Display display) =>
        MathF.Max(0.01f, MathF.Min(display.Width / ReferenceWidth, display.Height / ReferenceHeight));

    public static ScreenRect WindowRect(Display display) => new(0f, 0f, display.Width, display.Height);

    protected internal override void OnActivated() => Engine.UiEvents.AddCanvas(this);

    protected internal override void OnDeactivated() => Engine.UiEvents.RemoveCanvas(this);
}
