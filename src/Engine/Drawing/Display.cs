namespace Battlegrid.Engine;

/// <summary>The size of the window the game draws into; 1280×720 until a window says otherwise.</summary>
public sealed class Display
{
    public const int ReferenceWidth = 1280;
    public const int ReferenceHeight = 720;

    public int Width { get; set; } = ReferenceWidth;

    public int Height { get; set; } = ReferenceHeight;

    /// <summary>True when a real window is open (false in headless runs and tests).</summary>
    public bool HasWindow { get; set; }

    /// <summary>Asks the window for a size or the whole screen; a backend puts its own in place when it opens the window.</summary>
    public IWindowControl Window { get; set; } = new KeptWindowRequest();
}
