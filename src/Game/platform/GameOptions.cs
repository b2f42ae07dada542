namespace Battlegrid.Game;

/// <summary>How the game was asked to run.</summary>
public sealed class GameOptions
{
    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many seconds of game time, stepped with a fixed frame time as fast as possible.</summary>
    public double? Seconds { get; init; }

    /// <summary>The player's data folder, overriding the environment variable and the default.</summary>
    public string? DataDir { get; init; }

    /// <summary>With a window: where F12 and the test harness's requests write screenshots.</summary>
    public string? ScreenshotDir { get; init; }

    /// <summary>With a window: the file the interface map is written to every second.</summary>
    public string? UiMapFile { get; init; }

    /// <summary>The screen the splash leads to instead of the main menu (for tests and demos).</summary>
    public Scenes? StartScene { get; init; }

    /// <summary>A scene outside the screens' flow (such as the weapons range) opened at once, after the start-up load, instead of the splash.</summary>
    public string? DirectScene { get; init; }

    /// <summary>The folder the game's data (catalogues, levels, pictures) is read from instead of the data next to the program.</summary>
    public string? ResourceDir { get; init; }

    /// <summary>Frame time of headless runs.</summary>
    public float FrameSeconds { get; init; } = 1f / 60f;
}
