using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Battlegrid.Engine;
using Battlegrid.Game;

// The nearest-enemy search of the unit behaviours: the bucket index against the plain scan over
// every enemy, for armies of growing size laid out as a battle (two fronts 60 m apart, 3 m cells,
// some units already in the middle). Every search of both must find the same unit. Each way is
// warmed up, then timed in rounds of whole passes over the searchers, as many passes a round as
// make it last at least --round-ms; the figure is the median round, with the spread of the rounds
// (the slowest over the fastest) beside it to show how steady it was.
//   dotnet run -c Release --project bench/TargetSearch [-- sizes...] [--rounds 7] [--round-ms 200]
var sizeList = new List<int>();
int roundsTimed = 7;
double roundMilliseconds = 200;
for (int a = 0; a < args.Length; a++)
{
    switch (args[a])
    {
        case "--rounds": roundsTimed = Math.Max(1, int.Parse(args[++a], CultureInfo.InvariantCulture)); break;
        case "--round-ms": roundMilliseconds = double.Parse(args[++a], CultureInfo.InvariantCulture); break;
        default: sizeList.Add(int.Parse(args[a], CultureInfo.InvariantCulture)); break;
    }
}
int[] sizes = sizeList.Count > 0 ? sizeList.ToArray() : [500, 1000, 2000, 4000, 8000];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The median of {roundsTimed} rounds of at least {roundMilliseconds:0} ms each, after a warm-up of as long."));
Console.WriteLine("| units | searches a round (scan / index) | scan µs/search | spread | index µs/search | spread | speed-up | same targets |");
Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---|");
foreach (int size in sizes)
{
    using var engine = new GameEngine(new EngineOptions { Console = null });
    var random = new Random(size);
    int half = size / 2;
    int columns = Math.Max(12, (int)Math.Ceiling(Math.Sqrt(half * 1.6)));
    var searchers = new List<Vector3>();
    for (int i = 0; i < half; i++)
    {
        int row = i / columns;
        int column = i % columns;
        float x = (column - columns / 2f) * 3f;
        bool advanced = random.Next(5) == 0;
        float zB = advanced ? random.NextSingle() * 60f - 30f : 30f + row * 3f;
        SceneObject enemy = engine.CreateObject("Enemy " + i, new Vector3(x, 0f, zB), Quaternion.Identity);
        enemy.Tag = "TeamB";
        searchers.Add(new Vector3(x + random.NextSingle(), 0f, -30f - row * 3f));
    }
    engine.Step(1f / 60f);
    IReadOnlyList<SceneObject> enemies = engine.Tags.View("TeamB");
    TargetIndex index = TargetIndex.For(engine, "TeamB");
    index.Nearest(Vector3.Zero);
    bool same = true;
    foreach (Vector3 from in searchers)
    {
        same &= ReferenceEquals(index.Nearest(from), TargetIndex.NearestByScan(enemies, from));
    }
    int found = 0;
    (double scan, double scanSpread, long scanSearches) = Time(from => found += TargetIndex.NearestByScan(enemies, from) is null ? 0 : 1);
    (double indexed, double indexSpread, long indexSearches) = Time(from => found += index.Nearest(from) is null ? 0 : 1);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {size} | {scanSearches} / {indexSearches} | {scan:0.000} | {scanSpread:0.00}× | {indexed:0.000} | {indexSpread:0.00}× | {scan / indexed:0.0}× | {(same ? "yes" : "NO")} |"));

    // Passes over every searcher: doubled until one batch lasts a round's time (the warm-up), then timed round after round.
    (double Median, double Spread, long Searches) Time(Action<Vector3> search)
    {
        int passes = 1;
        while (true)
        {
            var warm = Stopwatch.StartNew();
            for (int p = 0; p < passes; p++)
            {
                foreach (Vector3 from in searchers)
                {
                    search(from);
                }
            }
            if (warm.Elapsed.TotalMilliseconds >= roundMilliseconds)
            {
                break;
            }
            passes *= 2;
        }
        var perSearch = new double[roundsTimed];
        for (int r = 0; r < roundsTimed; r++)
        {
            var clock = Stopwatch.StartNew();
            for (int p = 0; p < passes; p++)
            {
                foreach (Vector3 from in searchers)
                {
                    search(from);
                }
            }
            perSearch[r] = clock.Elapsed.TotalMicroseconds / ((double)passes * searchers.Count);
        }
        Array.Sort(perSearch);
        return (perSearch[roundsTimed / 2], perSearch[^1] / perSearch[0], (long)passes * searchers.Count);
    }
    GC.KeepAlive(found);
}
