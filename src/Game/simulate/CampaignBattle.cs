namespace Battlegrid.Game;

/// <summary>One battle of a played campaign: the level, which try, the army bought and what it cost, the result, and the coins, experience and rank after it.</summary>
public sealed record CampaignBattle(int Level, int Try, int Seed, IReadOnlyList<SurvivorCount> Army, int Cost, string Outcome, double Seconds, int Coins, int XP, Rank Rank)
{
    public bool Won => Outcome == SimulationResult.Victory;
}
