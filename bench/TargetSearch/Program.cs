using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Battlegrid.Engine;
using Battlegrid.Game;

// The nearest-enemy search of the unit behaviours: the bucket index against the plain scan over
// every enemy, for armies of growing size laid out as a battle (two fronts 60 m apart, 3 m cells,
// some units already in the middle). Every search of both must find the same unit.
//   dotnet run -c Release --project bench/TargetSearch
int[] sizes = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [500, 1000, 2000, 4000, 8000];
Console.WriteLine("| units | searches | scan µs/search | index µs/search | speed-up | same targets |");
Console.WriteLine("|---:|---:|---:|---:|---:|---|");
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
    int rounds = Math.Max(1, 2_000_000 / (size * half / 2 + 1));
    int searches = rounds * searchers.Count;
    bool same = true;
    foreach (Vector3 from in searchers)
    {
        same &= ReferenceEquals(index.Nearest(from), TargetIndex.NearestByScan(enemies, from));
    }
    var clock = Stopwatch.StartNew();
    int found = 0;
    for (int r = 0; r < rounds; r++)
    {
        foreach (Vector3 from in searchers)
        {
            found += TargetIndex.NearestByScan(enemies, from) is null ? 0 : 1;
        }
    }
    double scan = clock.Elapsed.TotalMicroseconds / searches;
    clock.Restart();
    for (int r = 0; r < rounds; r++)
    {
        foreach (Vector3 from in searchers)
        {
            found += index.Nearest(from) is null ? 0 : 1;
        }
    }
    double indexed = clock.Elapsed.TotalMicroseconds / searches;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {size} | {searches} | {scan:0.00} | {indexed:0.00} | {scan / indexed:0.0}× | {(same ? "yes" : "NO")} |"));
    GC.KeepAlive(found);
}
