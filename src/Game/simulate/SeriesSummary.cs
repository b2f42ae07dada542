namespace Battlegrid.Game;

/// <summary>Several battles of the same armies with consecutive seeds, summed up from Team A's side.</summary>
public sealed record SeriesSummary(
    int Runs,
    int FirstSeed,
    int TeamAWins,
    int Undecided,
    double MeanSeconds,
    double MedianSeconds,
    IReadOnlyList<SurvivorMean> TeamA,
    IReadOnlyList<SurvivorMean> TeamB)
{
    /// <summary>The share of the battles Team A won (0 to 1); undecided battles count as not won.</summary>
    public double WinRate => Runs > 0 ? (double)TeamAWins / Runs : 0;

    public static SeriesSummary Of(IReadOnlyList<SimulationResult> results)
    {
        if (results.Count == 0)
        {
            throw new ArgumentException("A summary needs at least one battle", nameof(results));
        }
        double[] seconds = results.Select(r => r.Seconds).Order().ToArray();
        int middle = seconds.Length / 2;
        double median = seconds.Length % 2 == 1 ? seconds[middle] : (seconds[middle - 1] + seconds[middle]) / 2;
        return new SeriesSummary(
            results.Count,
            results[0].Seed,
            results.Count(r => r.Outcome == SimulationResult.Victory),
            results.Count(r => r.Outcome == SimulationResult.Undecided),
            seconds.Average(),
            median,
            Means(results, r => r.FieldedA, r => r.TeamA),
            Means(results, r => r.FieldedB, r => r.TeamB));
    }

    /// <summary>Every kind fielded or surviving, with its mean survivors over all battles (a battle it did not survive counts 0).</summary>
    private static List<SurvivorMean> Means(IReadOnlyList<SimulationResult> results, Func<SimulationResult, IReadOnlyList<SurvivorCount>> fielded, Func<SimulationResult, IReadOnlyList<SurvivorCount>> survivors)
    {
        var kinds = new List<string>();
        foreach (SurvivorCount count in results.SelectMany(r => fielded(r).Concat(survivors(r))))
        {
            if (!kinds.Contains(count.Unit))
            {
                kinds.Add(count.Unit);
            }
        }
        return kinds.Select(kind => new SurvivorMean(
                kind,
                fielded(results[0]).Where(c => c.Unit == kind).Sum(c => c.Count),
                results.Average(r => (double)survivors(r).Where(c => c.Unit == kind).Sum(c => c.Count))))
            .ToList();
    }
}
