namespace Battlegrid.Game;

/// <summary>The same battle fought several times, each on the game's own scenes, with the seeds Seed, Seed + 1, …</summary>
public static class BattleSeries
{
    /// <param name="fought">Told after each battle: how many are done and the last one's result.</param>
    public static IReadOnlyList<SimulationResult> Run(SimulationSettings settings, TextWriter? log = null, Action<int, SimulationResult>? fought = null)
    {
        if (settings.Runs < 1)
        {
            throw new SimulationException("--runs must be at least 1");
        }
        var results = new List<SimulationResult>(settings.Runs);
        for (int i = 0; i < settings.Runs; i++)
        {
            SimulationResult result = BattleSimulation.Run(settings with { Seed = unchecked(settings.Seed + i) }, log);
            results.Add(result);
            fought?.Invoke(i + 1, result);
        }
        return results;
    }
}
