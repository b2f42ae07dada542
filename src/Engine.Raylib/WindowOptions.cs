namespace Battlegrid.Engine.Raylib;

/// <summary>How the game's window opens and runs.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Battlegrid";

    /// <summary>Frames a second the loop aims for; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Waits for the screen's refresh; off by default so the target rate rules.</summary>
    public bool VSync { get; init; }

    /// <summary>Where the font files are; by default "fonts" under the engine's resource folder.</summary>
    public string? FontFolder { get; init; }

    /// <summary>The file of the interface's regular face in <see cref="FontFolder"/>; none draws text in raylib's built-in font.</summary>
    public string? RegularFontFile { get; init; }

    /// <summary>The file of the interface's bold face in <see cref="FontFolder"/>; none draws bold text in raylib's built-in font.</summary>
    public string? BoldFontFile { get; init; }

    /// <summary>
    /// Where F12 writes screenshots. A file named "request" put in this folder asks for one: its
    /// text is the PNG's name; the window writes the picture and then deletes the request.
    /// </summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>The file the interface map is written to once a second, when a writer is given.</summary>
    public string? UiMapPath { get; init; }

    /// <summary>False keeps the sound card closed (the game runs silent).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Stops after this many frames (0: runs until closed or a quit is asked for); for tests and benchmarks.</summary>
    public int MaxFrames { get; init; }

    /// <summary>The distance from the camera in metres beyond which a unit is drawn as a picture of itself; 0 draws every unit as meshes.</summary>
    public float ImpostorDistance { get; init; } = DefaultImpostorDistance;

    public const float DefaultImpostorDistance = 45f;
}
