namespace Battlegrid.Game;

/// <summary>How many units of one kind are still standing.</summary>
public sealed record SurvivorCount(string Unit, int Count);
