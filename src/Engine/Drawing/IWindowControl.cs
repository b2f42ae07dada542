namespace Battlegrid.Engine;

/// <summary>
/// What the game may ask of its window: a window of a given size, or the whole screen. A window
/// backend does it (at the start of its next frame); without a window the request is only kept,
/// and a window opened later starts the way it was last asked for.
/// </summary>
public interface IWindowControl
{
    /// <summary>The state last asked for, or null while nothing was asked.</summary>
    WindowRequest? Requested { get; }

    void Apply(WindowRequest request);
}

/// <summary>A window of <paramref name="Width"/> × <paramref name="Height"/> pixels, or the whole screen when <paramref name="Fullscreen"/>.</summary>
public sealed record WindowRequest(bool Fullscreen, int Width, int Height)
{
    public const int MinWidth = 640;
    public const int MinHeight = 480;
    public const int MaxSide = 16384;

    /// <summary>The same request with a size no window can be too small or absurdly large for.</summary>
    public WindowRequest Clamped() => this with
    {
        Width = Math.Clamp(Width, MinWidth, MaxSide),
        Height = Math.Clamp(Height, MinHeight, MaxSide),
    };
}

/// <summary>The window control of an engine with no window: it keeps what was asked for.</summary>
public sealed class KeptWindowRequest : IWindowControl
{
    public WindowRequest? Requested { get; private set; }

    public void Apply(WindowRequest request) => Requested = request.Clamped();
}
