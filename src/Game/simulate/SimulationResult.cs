namespace Battlegrid.Game;

/// <summary>How a simulated battle ended, seen from Team A: "VICTORY", "DEFEAT" or "UNDECIDED".</summary>
public sealed record SimulationResult(
    string Outcome,
    double Seconds,
    int TeamASize,
    int TeamBSize,
    IReadOnlyList<SurvivorCount> TeamA,
    IReadOnlyList<SurvivorCount> TeamB,
    int Coins,
    int XP)
{
    public const string Victory = "VICTORY";
    public const string Defeat = "DEFEAT";
    public const string Undecided = "UNDECIDED";

    /// <summary>The seed the battle was fought with.</summary>
    public int Seed { get; init; }

    /// <summary>Team A's units on the field when the battle started, per kind.</summary>
    public IReadOnlyList<SurvivorCount> FieldedA { get; init; } = [];

    /// <summary>Team B's units on the field when the battle started, per kind.</summary>
    public IReadOnlyList<SurvivorCount> FieldedB { get; init; } = [];

    /// <summary>Why the progress could not be saved after the battle, or null when it was.</summary>
    public string? SaveProblem { get; init; }

    /// <summary>The player's rank as saved after the battle (and the level's rewards).</summary>
    public Rank Rank { get; init; }

    /// <summary>How many levels the campaign fought has; 0 in a free battle.</summary>
    public int CampaignLevels { get; init; }

    /// <summary>Coins a bought army cost (<see cref="SimulationSettings.BuyArmy"/>); 0 otherwise.</summary>
    public int Spent { get; init; }

    /// <summary>What the battle cost to fight, when asked for (<see cref="SimulationSettings.Stats"/>).</summary>
    public SimulationStats? Stats { get; init; }
}
