namespace Battlegrid.Engine;

/// <summary>
/// Logs the exceptions that components' hooks and event handlers throw, so that a fault that
/// throws on every step cannot fill the disk: the first time a failure is seen it is logged in
/// full with its stack trace, after that only a count, at its 10th, 100th, 1000th … time. A
/// failure is "the same" when it comes from the same hook or handler, with the same exception
/// type, thrown along the same stack; the objects involved and the message may differ.
/// </summary>
internal sealed class RepeatedFailures
{
    /// <summary>How many different failures are told in full; beyond that new ones are only counted together.</summary>
    public const int MaxDistinct = 1000;

    private readonly EngineLog log;
    private readonly object gate = new();
    private readonly Dictionary<string, Failure> seen = new(StringComparer.Ordinal);
    private long othersCount;

    /// <summary>Failures told to <paramref name="log"/>; each engine keeps one, beside its own log.</summary>
    public RepeatedFailures(EngineLog log) => this.log = log;

    /// <summary>
    /// Logs one failure: <paramref name="site"/> names the hook or handler that threw (the same
    /// for every object), <paramref name="headline"/> says where it threw this time ("SoldierAI.OnFrame
    /// on 'Rifleman' threw").
    /// </summary>
    public void Report(string site, string headline, Exception ex)
    {
        string type = ex.GetType().Name;
        string key = site + "\n" + type + "\n" + ex.StackTrace;
        string? line;
        lock (gate)
        {
            line = Count(key, $"{headline} {type}: {ex.Message}", ex);
        }
        if (line is not null)
        {
            log.Error(line);
        }
    }

    /// <summary>The line to log for this failure, or null when it is only counted.</summary>
    private string? Count(string key, string summary, Exception ex)
    {
        if (seen.TryGetValue(key, out Failure? failure))
        {
            failure.Count++;
            return IsTenfold(failure.Count) ? Again(failure.Summary, failure.Count) : null;
        }
        if (seen.Count < MaxDistinct)
        {
            seen[key] = new Failure(summary);
            return $"{summary}{Environment.NewLine}{ex.StackTrace}";
        }
        othersCount++;
        if (othersCount == 1)
        {
            return $"{summary} (more than {MaxDistinct} different failures were logged; from here on new ones are only counted)";
        }
        return IsTenfold(othersCount) ? $"Failures beyond the first {MaxDistinct} different ones: {othersCount} in all so far, counted at every tenfold" : null;
    }

    private static string Again(string summary, long count) =>
        $"{summary} (the same failure again: {count} times in all so far; it is logged in full the first time and counted at every tenfold)";

    private static bool IsTenfold(long count)
    {
        while (count >= 10 && count % 10 == 0)
        {
            count /= 10;
        }
        return count == 1;
    }

    private sealed class Failure(string summary)
    {
        public string Summary { get; } = summary;

        public long Count { get; set; } = 1;
    }
}
