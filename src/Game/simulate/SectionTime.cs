namespace Battlegrid.Game;

/// <summary>Wall seconds one system of the battle took, and its share of the battle's wall time (0 to 1).</summary>
public sealed record SectionTime(string Name, double Seconds, double Share);
