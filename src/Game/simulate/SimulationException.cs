namespace Battlegrid.Game;

/// <summary>A battle that cannot be set up as asked: an unknown unit or level, an army too large for the grid.</summary>
public sealed class SimulationException(string message) : Exception(message);
