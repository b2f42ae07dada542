using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Battlegrid.Bench.PlainLoop;

// Whole battles of growing size, each fought by the real game in its own process with
// `battlegrid simulate --stats --json`, on one thread and on every core: the real-time ratio of
// each, their ratio, how the cost of a game second grows against n log n, the peak memory, the
// share of every section of the engine's profile, and the cost per unit-step beside the plain loop
// of the same rules (bench/PlainLoop). Every figure is the median of --repeats battles.
// Run the game's Release build first:
//   dotnet build -c Release src/Game && dotnet run -c Release --project bench/Battle -- [options] [sizes...]
// Options: --sizes 2000,4000,8000,16000   total units, split evenly between riflemen and walkers
//          --repeats 3                     battles per figure (the median is printed)
//          --max-seconds 60                game seconds each battle is fought at most
//          --timeout 1800                  wall seconds a battle's process may take before it is killed
//          --threads N                     "every core" (default: the processor count)
//          --large 20000                   the one large battle on every core (0 leaves it out)
//          --naval 2000                    one naval battle, patrol boats against gunboats (0 leaves it out)
//          --plain-loop on|off             the plain loop's cost per unit-step beside ours
var options = Options.Parse(args);
string game = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Game", "bin", "Release", "net10.0", "battlegrid.dll"));
if (!File.Exists(game))
{
    Console.Error.WriteLine($"The game's Release build is missing ({game}); run: dotnet build -c Release src/Game");
    return 2;
}
int cores = options.Threads;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"Each battle: Rifleman against Walker, seed 1, the first {options.MaxSeconds:0.#} game seconds (or to its end), 60 physics steps per game second, one process per battle, the median of {options.Repeats}; every core = {cores} threads; load average at the start: {LoadAverage()}."));
Console.WriteLine();

var measured = new Dictionary<(int Size, int Threads), Battle>();
Console.WriteLine("| units | threads | game s | wall s | × real time | steps/s | ns per unit-step (fielded) | ns per live unit-step | peak MB | allocated MB |");
Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
foreach (int size in options.Sizes)
{
    foreach (int threads in new[] { 1, cores }.Distinct())
    {
        Battle? battle = Fight(game, options, [$"Rifleman:{size / 2}"], [$"Walker:{size / 2}"], naval: false, threads);
        if (battle is null)
        {
            Console.WriteLine($"| {size} | {threads} | failed, see above |");
            continue;
        }
        measured[(size, threads)] = battle;
        Console.WriteLine(battle.Row(size, threads));
    }
}

// One thread against every core, for the same battle.
Console.WriteLine();
Console.WriteLine($"| units | × real time, 1 thread | × real time, {cores} threads | every core ÷ one |");
Console.WriteLine("|---:|---:|---:|---:|");
foreach (int size in options.Sizes)
{
    if (measured.TryGetValue((size, 1), out Battle? one) && measured.TryGetValue((size, cores), out Battle? all))
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {size} | {one.Ratio:0.00} | {all.Ratio:0.00} | {all.Ratio / one.Ratio:0.00}× |"));
    }
}

// How the cost of a game second grows with the army: from the first size of 2,000 units or more
// (a smaller battle ends too soon to show the growth) and from the size before, against n log n.
Console.WriteLine();
Console.WriteLine("| units | threads | wall s per game s | growth from the first | n log n allows | growth from the size before | n log n allows |");
Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|");
foreach (int threads in new[] { 1, cores }.Distinct())
{
    var rows = measured.Where(m => m.Key.Threads == threads).OrderBy(m => m.Key.Size).Select(m => (m.Key.Size, m.Value.CostPerGameSecond)).ToList();
    var grown = rows.Where(r => r.Size >= 2000).ToList();
    if (grown.Count == 0)
    {
        grown = rows;
    }
    if (grown.Count == 0)
    {
        continue;
    }
    (int baseSize, double baseCost) = grown[0];
    for (int i = 0; i < grown.Count; i++)
    {
        (int size, double cost) = grown[i];
        string fromBefore = i == 0 ? "- | -" : string.Create(CultureInfo.InvariantCulture, $"{cost / grown[i - 1].CostPerGameSecond:0.00}× | {NLogN(size, grown[i - 1].Size):0.00}×");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {size} | {threads} | {cost:0.000} | {cost / baseCost:0.00}× | {NLogN(size, baseSize):0.00}× | {fromBefore} |"));
    }
}

// The same growth with the battle's own course taken out: the cost of a unit-step (one living unit
// through one physics step) against log n. A bigger battle keeps more units alive for longer, so its
// game second holds more than twice the unit-steps of a battle of half the size.
Console.WriteLine();
Console.WriteLine("| units | threads | live unit-steps per game s | ns per live unit-step | growth from the size before | log n allows |");
Console.WriteLine("|---:|---:|---:|---:|---:|---:|");
foreach (int threads in new[] { 1, cores }.Distinct())
{
    var rows = measured.Where(m => m.Key.Threads == threads && m.Value.UnitSteps > 0).OrderBy(m => m.Key.Size).ToList();
    for (int i = 0; i < rows.Count; i++)
    {
        Battle b = rows[i].Value;
        string fromBefore = i == 0 ? "- | -" : string.Create(CultureInfo.InvariantCulture,
            $"{b.NanosecondsPerLiveUnitStep / rows[i - 1].Value.NanosecondsPerLiveUnitStep:0.00}× | {Math.Log(rows[i].Key.Size) / Math.Log(rows[i - 1].Key.Size):0.00}×");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {rows[i].Key.Size} | {threads} | {b.UnitSteps / b.GameSeconds:0} | {b.NanosecondsPerLiveUnitStep:0} | {fromBefore} |"));
    }
}

// Where the time goes: every section the engine and the game measured, as a share of the wall time
// (sections nest: "navigation: separation" is within "navigation", which is within nothing else).
Console.WriteLine();
var columns = measured.OrderBy(m => m.Key.Size).ThenBy(m => m.Key.Threads).ToList();
if (columns.Count > 0)
{
    List<string> sections = columns.SelectMany(c => c.Value.Profile.Keys).Distinct().ToList();
    Console.WriteLine("| section (% of wall) | " + string.Join(" | ", columns.Select(c => $"{c.Key.Size} × {c.Key.Threads}t")) + " |");
    Console.WriteLine("|---|" + string.Concat(columns.Select(_ => "---:|")));
    foreach (string section in sections)
    {
        Console.WriteLine($"| {section} | " + string.Join(" | ", columns.Select(c => c.Value.Profile.TryGetValue(section, out double share) ? string.Create(CultureInfo.InvariantCulture, $"{share * 100:0.0}") : "-")) + " |");
    }
}

// The cost of a unit-step (one unit through one physics step), ours against the plain loop of the same rules.
if (options.PlainLoop)
{
    Console.WriteLine();
    Console.WriteLine("| units | unit-steps counted | plain loop ns per unit-step | ours, 1 thread | ours ÷ plain | ours, every core | ours ÷ plain |");
    Console.WriteLine("|---:|---|---:|---:|---:|---:|---:|");
    string data = Path.Combine(Path.GetDirectoryName(game)!, "data");
    PlainBattle.Fight(PlainBattle.Load(data), 500, 5); // warms the loop up
    foreach (int size in options.Sizes.Where(s => s <= 8000))
    {
        PlainResult[] plains = Enumerable.Range(0, options.Repeats).Select(_ => PlainBattle.Fight(PlainBattle.Load(data), size, options.MaxSeconds)).ToArray();
        // Fielded: every unit counted every step, dead or alive; live: only the units on the field.
        foreach (bool live in new[] { false, true })
        {
            double plain = Median(plains.Select(p => live ? p.NanosecondsPerLiveUnitStep : p.NanosecondsPerUnitStep));
            string Ours(int threads) => measured.TryGetValue((size, threads), out Battle? b) && (!live || b.UnitSteps > 0)
                ? string.Create(CultureInfo.InvariantCulture, $"{(live ? b.NanosecondsPerLiveUnitStep : b.NanosecondsPerUnitStep):0} | {(live ? b.NanosecondsPerLiveUnitStep : b.NanosecondsPerUnitStep) / plain:0.0}×")
                : "- | -";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {size} | {(live ? "living units" : "units fielded")} | {plain:0} | {Ours(1)} | {Ours(cores)} |"));
        }
    }
}

// The large battle the goals name, on every core, and one naval battle.
if (options.Large > 0 || options.Naval > 0)
{
    Console.WriteLine();
    Console.WriteLine("| battle | units | threads | game s | wall s | × real time | ns per unit-step | peak MB |");
    Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
}
if (options.Large > 0)
{
    Battle? large = Fight(game, options, [$"Rifleman:{options.Large / 2}"], [$"Walker:{options.Large / 2}"], naval: false, cores);
    Console.WriteLine(large is null ? $"| Rifleman v Walker | {options.Large} | {cores} | failed, see above |" : large.Line("Rifleman v Walker", options.Large, cores));
}
if (options.Naval > 0)
{
    foreach (int threads in new[] { 1, cores }.Distinct())
    {
        Battle? naval = Fight(game, options, [$"Patrol Boat:{options.Naval / 2}"], [$"Gunboat:{options.Naval / 2}"], naval: true, threads);
        Console.WriteLine(naval is null ? $"| Patrol Boat v Gunboat (naval) | {options.Naval} | {threads} | failed, see above |" : naval.Line("Patrol Boat v Gunboat (naval)", options.Naval, threads));
    }
}
Console.WriteLine();
Console.WriteLine($"Load average at the end: {LoadAverage()}.");
return 0;

// The same battle fought --repeats times, each in its own process; null when one failed.
static Battle? Fight(string game, Options options, string[] blue, string[] red, bool naval, int threads)
{
    var runs = new List<Battle>();
    for (int r = 0; r < options.Repeats; r++)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(game);
        start.ArgumentList.Add("simulate");
        if (naval)
        {
            start.ArgumentList.Add("--naval");
        }
        foreach (string army in blue)
        {
            start.ArgumentList.Add("--blue");
            start.ArgumentList.Add(army);
        }
        foreach (string army in red)
        {
            start.ArgumentList.Add("--red");
            start.ArgumentList.Add(army);
        }
        foreach (string argument in new[] { "--seed", "1", "--max-seconds", options.MaxSeconds.ToString(CultureInfo.InvariantCulture), "--threads", threads.ToString(CultureInfo.InvariantCulture), "--stats", "--json" })
        {
            start.ArgumentList.Add(argument);
        }
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        Task<string> error = process.StandardError.ReadToEndAsync();
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(options.Timeout)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Console.Error.WriteLine($"{string.Join(" ", blue)} v {string.Join(" ", red)} on {threads} threads took more than {options.Timeout:0} s of wall time and was stopped");
            return null;
        }
        process.WaitForExit();
        if (process.ExitCode is not (0 or 3))
        {
            Console.Error.WriteLine($"{string.Join(" ", blue)} v {string.Join(" ", red)} on {threads} threads failed with exit code {process.ExitCode}: {error.Result.Trim()}");
            return null;
        }
        runs.Add(Battle.Read(output.Result));
    }
    return Battle.Median(runs);
}

static double NLogN(int size, int from) => size * Math.Log(size) / (from * Math.Log(from));

static double Median(IEnumerable<double> values)
{
    double[] sorted = values.Order().ToArray();
    return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

static string LoadAverage()
{
    try
    {
        return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
    }
    catch (IOException)
    {
        return "unknown";
    }
}

/// <summary>One battle's figures (or the medians of several, figure by figure).</summary>
internal sealed record Battle(double GameSeconds, double WallSeconds, long Steps, int Units, double PeakMegabytes, double AllocatedMegabytes, Dictionary<string, double> Profile, long UnitSteps)
{
    public double Ratio => GameSeconds / WallSeconds;

    public double CostPerGameSecond => WallSeconds / GameSeconds;

    public double NanosecondsPerUnitStep => WallSeconds * 1e9 / ((double)Units * Steps);

    public double NanosecondsPerLiveUnitStep => UnitSteps > 0 ? WallSeconds * 1e9 / UnitSteps : double.NaN;

    public static Battle Read(string json)
    {
        using JsonDocument report = JsonDocument.Parse(json);
        JsonElement root = report.RootElement;
        JsonElement stats = root.GetProperty("stats");
        JsonElement run = root.GetProperty("runs")[0];
        double wall = stats.GetProperty("wallSeconds").GetDouble();
        var profile = stats.GetProperty("profile").EnumerateArray().ToDictionary(s => s.GetProperty("name").GetString()!, s => s.GetProperty("share").GetDouble());
        return new Battle(stats.GetProperty("simulatedSeconds").GetDouble(), wall, stats.GetProperty("physicsSteps").GetInt64(),
            run.GetProperty("teamASize").GetInt32() + run.GetProperty("teamBSize").GetInt32(),
            stats.GetProperty("peakWorkingSetBytes").GetInt64() / 1048576.0, stats.GetProperty("allocatedBytes").GetInt64() / 1048576.0, profile,
            stats.TryGetProperty("unitSteps", out JsonElement unitSteps) ? unitSteps.GetInt64() : 0);
    }

    /// <summary>Each figure the median of the battles' (the same battle, so its game seconds and steps agree).</summary>
    public static Battle Median(IReadOnlyList<Battle> runs)
    {
        double M(Func<Battle, double> of)
        {
            double[] sorted = runs.Select(of).Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
        var profile = runs.SelectMany(r => r.Profile.Keys).Distinct().ToDictionary(k => k, k => M(r => r.Profile.GetValueOrDefault(k)));
        return new Battle(M(r => r.GameSeconds), M(r => r.WallSeconds), (long)M(r => r.Steps), runs[0].Units, M(r => r.PeakMegabytes), M(r => r.AllocatedMegabytes), profile, (long)M(r => r.UnitSteps));
    }

    public string Row(int size, int threads) => string.Create(CultureInfo.InvariantCulture,
        $"| {size} | {threads} | {GameSeconds:0.0} | {WallSeconds:0.0} | {Ratio:0.00} | {Steps / WallSeconds:0} | {NanosecondsPerUnitStep:0} | {NanosecondsPerLiveUnitStep:0} | {PeakMegabytes:0} | {AllocatedMegabytes:0} |");

    public string Line(string name, int size, int threads) => string.Create(CultureInfo.InvariantCulture,
        $"| {name} | {size} | {threads} | {GameSeconds:0.0} | {WallSeconds:0.0} | {Ratio:0.00} | {NanosecondsPerUnitStep:0} | {PeakMegabytes:0} |");
}

internal sealed record Options(int[] Sizes, int Repeats, double MaxSeconds, double Timeout, int Threads, int Large, int Naval, bool PlainLoop)
{
    public static Options Parse(string[] args)
    {
        int[] sizes = [2000, 4000, 8000, 16000];
        var positional = new List<int>();
        int repeats = 3;
        double maxSeconds = 60;
        double timeout = 1800;
        int threads = Environment.ProcessorCount;
        int large = 20000;
        int naval = 2000;
        bool plain = true;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Whole(string text) => int.Parse(text, CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--sizes": sizes = Next().Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Whole).ToArray(); break;
                case "--repeats": repeats = Math.Max(1, Whole(Next())); break;
                case "--max-seconds": maxSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--timeout": timeout = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--threads": threads = Math.Max(1, Whole(Next())); break;
                case "--large": large = Whole(Next()); break;
                case "--naval": naval = Whole(Next()); break;
                case "--plain-loop": plain = Next() != "off"; break;
                default:
                    positional.Add(Whole(args[i]));
                    break;
            }
        }
        return new Options(positional.Count > 0 ? positional.ToArray() : sizes, repeats, maxSeconds, timeout, threads, large, naval, plain);
    }
}
