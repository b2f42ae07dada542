namespace Battlegrid.Game;

/// <summary>What a campaign level pays when won, and its time limit in seconds (0: no limit).</summary>
public sealed record MissionPlan(int Coins, int XP, int TimeLimit);
