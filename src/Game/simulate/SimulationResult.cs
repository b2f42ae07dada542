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
}
