namespace Battlegrid.Game;

/// <summary>What to fight: a campaign level's enemy or a given red army, against a given blue army or the level's suggestion.</summary>
public sealed record SimulationSettings
{
    public int? Level { get; init; }
    public bool Naval { get; init; }
    public IReadOnlyList<ArmyOrder> Blue { get; init; } = [];
    public IReadOnlyList<ArmyOrder> Red { get; init; } = [];
    public int Seed { get; init; } = 1;

    /// <summary>Game seconds after which an undecided battle is given up.</summary>
    public double MaxSeconds { get; init; } = 900;

    /// <summary>Game seconds between two printed pictures of every unit (0: none).</summary>
    public double TraceEvery { get; init; }

    /// <summary>Shows the battle in a window as it is fought (at the window's pace rather than as fast as possible).</summary>
    public bool Window { get; init; }

    /// <summary>With a window: folder for F12 and requested screenshots.</summary>
    public string? ScreenshotDir { get; init; }

    /// <summary>Folder for the save file and log; by default a scratch folder, so the player's progress is never touched.</summary>
    public string? DataDir { get; init; }

    /// <summary>Folder the game's data is read from; by default the data next to the program.</summary>
    public string? ResourceDir { get; init; }
}
