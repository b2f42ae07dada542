using System.Globalization;
using Battlegrid.Bench.PlainLoop;

// The plain loop of a rifleman-against-walker battle (the rules it keeps and leaves out are at the
// top of PlainBattle.cs): the wall nanoseconds per unit-step at each size, the median of several
// battles, for bench/Battle's comparison with the game. It reads the units from the game's data:
//   dotnet build -c Release src/Game && dotnet run -c Release --project bench/PlainLoop [-- --sizes 2000,4000,8000] [--repeats 3] [--max-seconds 60]
int[] sizes = [2000, 4000, 8000];
int repeats = 3;
double maxSeconds = 60;
string? data = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--sizes": sizes = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--repeats": repeats = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture)); break;
        case "--max-seconds": maxSeconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--data": data = args[i + 1]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 1;
    }
}
data ??= Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Game", "data"));
if (!Directory.Exists(data))
{
    Console.Error.WriteLine($"The game's data folder is missing ({data}); give it with --data");
    return 2;
}
var rules = PlainBattle.Load(data);
Console.WriteLine($"Team A: {rules.TeamA}");
Console.WriteLine($"Team B: {rules.TeamB}");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"One thread, the first {maxSeconds:0.#} game seconds (or to the end), 60 steps a second, the median of {repeats}."));
Console.WriteLine("| units | steps | game s | wall s | ns per unit-step (fielded) | ns per live unit-step | survivors A | survivors B |");
Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|");
PlainBattle.Fight(rules, 500, 5); // warms the loop up
foreach (int size in sizes)
{
    PlainResult[] runs = Enumerable.Range(0, repeats).Select(_ => PlainBattle.Fight(rules, size, maxSeconds)).OrderBy(r => r.NanosecondsPerUnitStep).ToArray();
    PlainResult median = runs[runs.Length / 2];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {median.Units} | {median.Steps} | {median.GameSeconds:0.0} | {median.WallSeconds:0.000} | {median.NanosecondsPerUnitStep:0} | {median.NanosecondsPerLiveUnitStep:0} | {median.SurvivorsA} | {median.SurvivorsB} |"));
}
return 0;
