using System.Globalization;
using System.Text;
using System.Text.Json;
using Spectre.Console;

namespace Battlegrid.Game;

/// <summary>What <c>simulate</c> prints: the battle's (or battles') result as text or as one JSON object.</summary>
public static class SimulationReport
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
    };

    /// <summary>The text report: one battle as its result and survivors, several as a summary table; the measurements if taken.</summary>
    public static string Text(SimulationSettings settings, IReadOnlyList<SimulationResult> results)
    {
        var text = new StringBuilder();
        if (results.Count == 1)
        {
            text.Append(Describe(settings, results[0]));
        }
        else
        {
            text.Append(Series(settings, results));
        }
        List<SimulationStats> stats = results.Select(r => r.Stats).OfType<SimulationStats>().ToList();
        if (stats.Count > 0)
        {
            text.Append(Stats(SimulationStats.Combine(stats), results.Count));
        }
        return text.ToString();
    }

    /// <summary>One battle: what was fought, the outcome and its length, each side's survivors.</summary>
    public static string Describe(SimulationSettings settings, SimulationResult result)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{Title(settings)}, seed {result.Seed}: {result.TeamASize} against {result.TeamBSize}\n");
        text.Append(CultureInfo.InvariantCulture, $"{result.Outcome} after {result.Seconds:0.0} s\n");
        text.Append("Team A survivors: ").Append(Survivors(result.TeamA)).Append('\n');
        text.Append("Team B survivors: ").Append(Survivors(result.TeamB)).Append('\n');
        return text.ToString();
    }

    /// <summary>The report as one JSON object: the settings, every battle, the summary, and the measurements if taken.</summary>
    public static string Json(SimulationSettings settings, IReadOnlyList<SimulationResult> results)
    {
        SeriesSummary summary = SeriesSummary.Of(results);
        List<SimulationStats> stats = results.Select(r => r.Stats).OfType<SimulationStats>().ToList();
        var document = new
        {
            settings = new
            {
                settings.Level,
                settings.Naval,
                settings.FreeBattle,
                settings.Blue,
                settings.Red,
                settings.BlueFile,
                settings.RedFile,
                settings.Seed,
                settings.Runs,
                settings.Threads,
                settings.MaxSeconds,
                settings.Stats,
            },
            runs = results.Select(r => new
            {
                r.Seed,
                r.Outcome,
                r.Seconds,
                r.TeamASize,
                r.TeamBSize,
                fielded = new { teamA = r.FieldedA, teamB = r.FieldedB },
                survivors = new { teamA = r.TeamA, teamB = r.TeamB },
                r.Coins,
                r.XP,
                r.Stats,
            }),
            summary = new
            {
                summary.Runs,
                summary.FirstSeed,
                summary.TeamAWins,
                summary.WinRate,
                summary.Undecided,
                summary.MeanSeconds,
                summary.MedianSeconds,
                meanSurvivors = new { teamA = summary.TeamA, teamB = summary.TeamB },
            },
            stats = stats.Count > 0 ? SimulationStats.Combine(stats) : null,
        };
        return JsonSerializer.Serialize(document, JsonOptions) + "\n";
    }

    private static string Title(SimulationSettings settings)
    {
        string ground = settings.Naval ? "naval" : "land";
        return settings.FreeBattle ? $"Free {ground} battle" : $"Level {settings.Level} ({ground})";
    }

    private static string Series(SimulationSettings settings, IReadOnlyList<SimulationResult> results)
    {
        SeriesSummary summary = SeriesSummary.Of(results);
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture,
            $"{Title(settings)}: {results[0].TeamASize} against {results[0].TeamBSize}, {summary.Runs} battles with seeds {summary.FirstSeed} to {results[^1].Seed}\n");
        foreach (SimulationResult result in results)
        {
            text.Append(CultureInfo.InvariantCulture, $"  seed {result.Seed}: {result.Outcome} after {result.Seconds:0.0} s\n");
        }
        var overview = new Table().Border(TableBorder.Rounded).AddColumn("Team A").AddColumn(new TableColumn("").RightAligned());
        overview.AddRow("Win rate", Invariant($"{summary.WinRate * 100:0.0} % ({summary.TeamAWins} of {summary.Runs})"));
        overview.AddRow("Undecided", Invariant($"{summary.Undecided}"));
        overview.AddRow("Mean duration", Invariant($"{summary.MeanSeconds:0.0} s"));
        overview.AddRow("Median duration", Invariant($"{summary.MedianSeconds:0.0} s"));
        var survivors = new Table().Border(TableBorder.Rounded)
            .AddColumn("Team").AddColumn("Unit").AddColumn(new TableColumn("Fielded").RightAligned()).AddColumn(new TableColumn("Mean survivors").RightAligned());
        foreach ((string team, IReadOnlyList<SurvivorMean> means) in new[] { ("A", summary.TeamA), ("B", summary.TeamB) })
        {
            foreach (SurvivorMean mean in means)
            {
                survivors.AddRow(team, Markup.Escape(mean.Unit), Invariant($"{mean.Fielded}"), Invariant($"{mean.Mean:0.00}"));
            }
        }
        text.Append(Render(overview)).Append(Render(survivors));
        return text.ToString();
    }

    private static string Stats(SimulationStats stats, int battles)
    {
        var text = new StringBuilder();
        string over = battles == 1 ? "" : Invariant($" (over {battles} battles)");
        text.Append(Invariant($"Simulated {stats.SimulatedSeconds:0.0} s in {stats.WallSeconds:0.000} s of wall time{over}: {stats.Ratio:0.0}× real time\n"));
        text.Append(Invariant($"Physics steps: {stats.PhysicsSteps}, {stats.StepsPerSecond:0} per wall second\n"));
        if (stats.UnitSteps > 0)
        {
            text.Append(Invariant($"Unit-steps (units on the field each step): {stats.UnitSteps}, {stats.NanosecondsPerUnitStep:0} ns each\n"));
        }
        text.Append(Invariant($"Peak working set: {Megabytes(stats.PeakWorkingSetBytes)}; allocated during the {(battles == 1 ? "battle" : "battles")}: {Megabytes(stats.AllocatedBytes)}\n"));
        var table = new Table().Border(TableBorder.Rounded)
            .AddColumn("System").AddColumn(new TableColumn("Seconds").RightAligned()).AddColumn(new TableColumn("% of wall").RightAligned());
        foreach (SectionTime section in stats.Sections)
        {
            table.AddRow(section.Name, Invariant($"{section.Seconds:0.000}"), Invariant($"{section.Share * 100:0.0}"));
        }
        text.Append(Render(table));
        return text.ToString();
    }

    private static string Megabytes(long bytes) => Invariant($"{bytes / (1024.0 * 1024.0):0.0} MB");

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>A table as plain text (no colours or terminal codes), so it reads the same in a terminal, a file or a pipe.</summary>
    private static string Render(Table table)
    {
        using var writer = new StringWriter(CultureInfo.InvariantCulture);
#pragma warning disable RS0030 // The command line's report: a table drawn into text, not onto the terminal.
        IAnsiConsole console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
            Out = new AnsiConsoleOutput(writer),
        });
#pragma warning restore RS0030
        console.Profile.Width = 120;
        console.Write(table);
        return writer.ToString().Replace("\r\n", "\n", StringComparison.Ordinal);
    }

    private static string Survivors(IReadOnlyList<SurvivorCount> survivors)
    {
        int total = survivors.Sum(s => s.Count);
        if (total == 0)
        {
            return "0";
        }
        return total.ToString(CultureInfo.InvariantCulture) + " (" + string.Join(", ", survivors.Select(s => $"{s.Unit} ×{s.Count}")) + ")";
    }
}
