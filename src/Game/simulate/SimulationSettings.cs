namespace Battlegrid.Game;

/// <summary>What to fight: a campaign level's enemy or a given red army, against a given blue army or the level's suggestion; how often and what to measure.</summary>
public sealed record SimulationSettings
{
    public int? Level { get; init; }
    public bool Naval { get; init; }
    public IReadOnlyList<ArmyOrder> Blue { get; init; } = [];
    public IReadOnlyList<ArmyOrder> Red { get; init; } = [];

    /// <summary>A JSON army file laid out by hand for Team A, instead of <see cref="Blue"/>.</summary>
    public string? BlueFile { get; init; }

    /// <summary>A JSON army file for Team B, a free battle instead of a level's enemy.</summary>
    public string? RedFile { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>
    /// Team A is bought with the coins and rank of the save file, by the campaign's rule
    /// (<see cref="CampaignPurchase"/>), and paid for before the battle as the board's Go does.
    /// </summary>
    public bool BuyArmy { get; init; }

    /// <summary>Battles fought one after another, with the seeds Seed, Seed + 1, …</summary>
    public int Runs { get; init; } = 1;

    /// <summary>Worker threads for the parallel phases of the engine's frame.</summary>
    public int Threads { get; init; } = 1;

    /// <summary>Measures the battle: wall time, physics steps, memory and the time of each system.</summary>
    public bool Stats { get; init; }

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

    /// <summary>Whether Team B is an army of its own (counts or a file) rather than a campaign level's.</summary>
    public bool FreeBattle => Red.Count > 0 || RedFile is not null;
}
