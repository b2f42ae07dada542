namespace Battlegrid.Game;

/// <summary>One kind of unit over several battles: how many were fielded in each and how many survived on average.</summary>
public sealed record SurvivorMean(string Unit, int Fielded, double Mean);
