using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

// Whole battles of growing size, each fought by the real game in its own process with
// `battlegrid simulate --stats --json`: the real-time ratio, steps per second, the time per
// system and the peak memory, per army size. Run the game's Release build first:
//   dotnet build -c Release src/Game && dotnet run -c Release --project bench/Battle [-- sizes...]
// Sizes are the total number of units, split evenly between riflemen and walkers.

int[] sizes = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [250, 500, 1000, 2000, 4000, 8000];
string game = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Game", "bin", "Release", "net10.0", "battlegrid.dll"));
if (!File.Exists(game))
{
    Console.Error.WriteLine($"The game's Release build is missing ({game}); run: dotnet build -c Release src/Game");
    return 2;
}
const double BattleSeconds = 60;
Console.WriteLine($"Each battle: Rifleman against Walker, seed 1, the first {BattleSeconds:0} game seconds (or to its end), 60 physics steps per game second, one process per battle.");
Console.WriteLine();
int cores = Environment.ProcessorCount;
var costs = new List<(int Size, int Threads, double Cost)>();
Console.WriteLine($"| units | threads | game s | wall s | × real time | steps/s | behaviours | target search | navigation | physics | weapons | peak MB |");
Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
foreach (int size in sizes)
{
    foreach (int threads in new[] { 1, cores })
    {
        int half = size / 2;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in new[] { game, "simulate", "--blue", $"Rifleman:{half}", "--red", $"Walker:{half}", "--seed", "1", "--max-seconds", BattleSeconds.ToString(CultureInfo.InvariantCulture), "--threads", threads.ToString(CultureInfo.InvariantCulture), "--stats", "--json" })
        {
            start.ArgumentList.Add(argument);
        }
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode is not (0 or 3))
        {
            Console.WriteLine($"| {size} | {threads} | failed with exit code {process.ExitCode}: {error.Result.Trim()} |");
            continue;
        }
        using JsonDocument report = JsonDocument.Parse(output);
        JsonElement stats = report.RootElement.GetProperty("stats");
        double wall = stats.GetProperty("wallSeconds").GetDouble();
        var sections = stats.GetProperty("sections").EnumerateArray().ToDictionary(s => s.GetProperty("name").GetString()!, s => s.GetProperty("seconds").GetDouble());
        costs.Add((size, threads, wall / stats.GetProperty("simulatedSeconds").GetDouble()));
        string Share(string name) => sections.TryGetValue(name, out double seconds) ? $"{seconds / wall * 100:0}%" : "-";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {size} | {threads} | {stats.GetProperty("simulatedSeconds").GetDouble():0.0} | {wall:0.0} | {stats.GetProperty("ratio").GetDouble():0.00} | {stats.GetProperty("stepsPerSecond").GetDouble():0} | {Share("behaviours")} | {Share("target search")} | {Share("navigation")} | {Share("physics")} | {Share("weapons")} | {stats.GetProperty("peakWorkingSetBytes").GetInt64() / 1048576.0:0} |"));
    }
}

// How the cost of a game second grows with the army, against n log n from the smallest size
// measured from 500 units up.
Console.WriteLine();
Console.WriteLine("| units | threads | wall s per game s | growth | n log n allows |");
Console.WriteLine("|---:|---:|---:|---:|---:|");
foreach (int threads in new[] { 1, cores })
{
    var rows = costs.Where(c => c.Threads == threads && c.Size >= 500).OrderBy(c => c.Size).ToList();
    if (rows.Count == 0)
    {
        continue;
    }
    (int baseSize, _, double baseCost) = rows[0];
    foreach ((int size, _, double cost) in rows)
    {
        double allowed = size * Math.Log(size) / (baseSize * Math.Log(baseSize));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {size} | {threads} | {cost:0.000} | {cost / baseCost:0.0}× | {allowed:0.0}× |"));
    }
}
return 0;
