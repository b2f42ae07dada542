namespace Battlegrid.Engine;

/// <summary>How to set up an engine.</summary>
public sealed class EngineOptions
{
    /// <summary>The player's data folder (log, preferences, saves); null keeps everything in memory.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The folder resources are read from; by default "data" next to the program.</summary>
    public string? ResourceRoot { get; init; }

    /// <summary>Where log lines are echoed; null keeps the console quiet.</summary>
#pragma warning disable RS0030 // Only the default: whoever makes the engine decides where its log is echoed.
    public TextWriter? Console { get; init; } = System.Console.Out;
#pragma warning restore RS0030

    public float FixedDelta { get; init; } = 1f / 60f;

    /// <summary>Seed of the engine's <see cref="GameEngine.Random"/>: the same seed draws the same numbers.</summary>
    public int Seed { get; init; } = DefaultSeed;

    /// <summary>The seed a window's game and every test draw with unless told otherwise.</summary>
    public const int DefaultSeed = 4021;

    public static string DefaultResourceRoot => Path.Combine(AppContext.BaseDirectory, "data");
}
