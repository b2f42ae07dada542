using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Battlegrid.Engine;
using Battlegrid.Engine.Raylib;

// Frames a second of the game's window for a battle field of N soldiers (six primitive pieces each,
// shaped like the Rifleman, in two team colours, a quarter of them marching), all in view of one
// camera. Each N runs in its own window process for a few seconds; the table gives the median
// frame rate and the median milliseconds of a frame spent collecting the render list and drawing
// (submitting to GL and presenting). Run it on a display, or under xvfb-run -a.
//   dotnet run -c Release --project bench/Window [-- --seconds S] [--impostors off] [--counts 500,2000]
//   one window: --count N [--screenshots DIR] (writes field-N-impostors-on|off.png into DIR)
// A real fought battle in the game's own window: --battle 2000 fights Rifleman against Walker (half
// each) with `battlegrid simulate --window`, on one thread and on every core (--threads N for
// "every core"), for --battle-seconds game seconds or to its end, and reports the frames a second
// the game counted while the battle was fought (its own frame counter over the wall time, from the
// battle's start to its end), the median of --repeats windows (--game F: another build of battlegrid.dll). Build the game first:
//   dotnet build -c Release src/Game && xvfb-run -a dotnet run -c Release --project bench/Window -- --battle 2000
var options = BenchOptions.Parse(args);
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    Console.Error.WriteLine("No display: DISPLAY is not set, so no window can open and nothing was measured. Run it as: xvfb-run -a dotnet run -c Release --project bench/Window");
    return 2;
}
if (options.Count > 0)
{
    return Field.RunOne(options);
}
if (options.Battle > 0)
{
    return FoughtBattle.Run(options);
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window 1280x720, {options.Seconds:0.#} s per field, impostors {(options.Impostors ? "on" : "off")}"));
Console.WriteLine("units  pieces  fps    frame ms  step  collect  draw (submit+present)  drawcalls");
foreach (int count in options.Counts)
{
    var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    string self = typeof(Field).Assembly.Location;
    if (Environment.ProcessPath is string host && !Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
    {
        start.FileName = host;
    }
    else
    {
        start.FileName = "dotnet";
        start.ArgumentList.Add(self);
    }
    foreach (string a in new[] { "--count", count.ToString(CultureInfo.InvariantCulture), "--seconds", options.Seconds.ToString(CultureInfo.InvariantCulture), "--impostors", options.Impostors ? "on" : "off" })
    {
        start.ArgumentList.Add(a);
    }
    using Process child = Process.Start(start)!;
    Task<string> errors = child.StandardError.ReadToEndAsync();
    string output = child.StandardOutput.ReadToEnd();
    child.WaitForExit();
    string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal));
    if (child.ExitCode != 0 || line is null)
    {
        Console.WriteLine($"{count,5}  the window run failed (exit {child.ExitCode}): {output}{errors.Result}");
        continue;
    }
    Console.WriteLine(line["result ".Length..]);
}
return 0;

internal sealed record BenchOptions(int Count, int[] Counts, double Seconds, bool Impostors, string? Screenshots)
{
    public int Battle { get; init; }

    public double BattleSeconds { get; init; } = 30;

    public int Threads { get; init; } = Environment.ProcessorCount;

    public int Repeats { get; init; } = 3;

    /// <summary>The game's program for --battle (by default the Release build in src/Game).</summary>
    public string? Game { get; init; }

    public static BenchOptions Parse(string[] args)
    {
        string? game = null;
        int battle = 0;
        double battleSeconds = 30;
        int threads = Environment.ProcessorCount;
        int repeats = 3;
        int count = 0;
        int[] counts = [500, 2000, 4000];
        double seconds = 4;
        bool impostors = true;
        string? screenshots = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            switch (args[i])
            {
                case "--count": count = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--counts": counts = value.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--seconds": seconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--impostors": impostors = value != "off"; break;
                case "--screenshots": screenshots = value; break;
                case "--battle": battle = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--battle-seconds": battleSeconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--threads": threads = Math.Max(1, int.Parse(value, CultureInfo.InvariantCulture)); break;
                case "--repeats": repeats = Math.Max(1, int.Parse(value, CultureInfo.InvariantCulture)); break;
                case "--game": game = value; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return new BenchOptions(count, counts, seconds, impostors, screenshots) { Battle = battle, BattleSeconds = battleSeconds, Threads = threads, Repeats = repeats, Game = game };
    }
}

internal static class Field
{
    private const float Spacing = 1.6f;
    private static readonly Color TeamA = Color.FromHex("#2F6FE0");
    private static readonly Color TeamB = Color.FromHex("#D8363A");

    public static int RunOne(BenchOptions options)
    {
        using var engine = new GameEngine(new EngineOptions { Console = null, ResourceRoot = AppContext.BaseDirectory });
        var host = new WindowHost(engine, new WindowOptions
        {
            Title = "Battlegrid window bench",
            TargetFps = 0,
            Audio = false,
            FontFolder = Path.Combine(AppContext.BaseDirectory, "fonts"),
            RegularFontFile = "DejaVuSans.ttf",
            BoldFontFile = "DejaVuSans-Bold.ttf",
            ScreenshotFolder = options.Screenshots,
            ImpostorDistance = options.Impostors ? WindowOptions.DefaultImpostorDistance : 0f,
        });
        host.Interface = null;
        Meter meter;
        using (engine.BeginCreation())
        {
            Build(engine, options.Count);
            meter = engine.CreateObject("Meter").AddComponent<Meter>();
            meter.Host = host;
            meter.Seconds = options.Seconds;
        }
        if (options.Screenshots is not null)
        {
            // Served by the window in its first frames.
            Directory.CreateDirectory(options.Screenshots);
            File.WriteAllText(Path.Combine(options.Screenshots, "request"), $"field-{options.Count}-impostors-{(options.Impostors ? "on" : "off")}.png");
        }
        int code = host.Run();
        if (code != WindowHost.ExitOk)
        {
            return code;
        }
        Console.WriteLine(meter.Report(options.Count));
        return 0;
    }

    private static void Build(GameEngine engine, int count)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        float half = side * Spacing * 0.5f;
        var random = new Random(7);
        for (int i = 0; i < count; i++)
        {
            int row = i / side;
            var position = new Vector3((i % side) * Spacing - half, 0f, row * Spacing - half);
            bool blue = row < (count / side) / 2;
            float yaw = blue ? 0f : MathF.PI;
            SceneObject unit = Soldier(engine, position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw + (random.NextSingle() - 0.5f) * 0.6f), blue ? TeamA : TeamB);
            if (i % 4 == 0)
            {
                March march = unit.AddComponent<March>();
                march.Phase = random.NextSingle() * MathF.Tau;
            }
        }
        // Fixed pitch, pulled back until every corner of the field is in view.
        Vector3 target = Vector3.Zero;
        Vector3 back = Vector3.Normalize(new Vector3(0f, 0.62f, -1f));
        SceneObject cameraObject = engine.CreateObject("Camera");
        Camera camera = cameraObject.AddComponent<Camera>();
        Vector3[] corners = [new(-half, 0, -half), new(half, 0, -half), new(-half, 0, half), new(half, 0, half), new(-half, 2, -half), new(half, 2, -half)];
        for (float distance = 5f; ; distance += 0.5f)
        {
            cameraObject.Transform.Position = target + back * distance;
            cameraObject.Transform.LookAt(target);
            var frustum = new Frustum(camera.ViewProjection(1280f / 720f));
            if (corners.All(c => frustum.Intersects(c, -1f)))
            {
                break;
            }
        }
        SceneObject sun = engine.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.3f, -1f, 0.5f), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>();
        SceneObject ground = engine.CreateObject("Ground");
        ground.Transform.LocalScale = new Vector3(half * 2f + 20f, 1f, half * 2f + 20f);
        MeshRenderer groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Mesh = Mesh.Plane;
        groundRenderer.Color = Color.FromHex("#6E8B4E");
    }

    /// <summary>The Rifleman's pieces: legs, body (team colour), head, helmet, backpack and rifle.</summary>
    private static SceneObject Soldier(GameEngine engine, Vector3 position, Quaternion rotation, Color team)
    {
        SceneObject root = engine.CreateObject("Soldier", position, rotation);
        SceneObject hips = engine.CreateObject("Hips", root.Transform);
        hips.Transform.LocalPosition = new Vector3(0, 0.84f, 0);
        SceneObject upper = engine.CreateObject("Upper", root.Transform);
        upper.Transform.LocalPosition = new Vector3(0, 0.84f, 0);
        Piece(engine, hips, "Legs", MeshShape.Box, new Vector3(0, -0.42f, 0), new Vector3(0.42f, 0.84f, 0.26f), new Color(58, 69, 86, 255));
        Piece(engine, upper, "Body", MeshShape.Box, new Vector3(0, 0.28f, 0), new Vector3(0.52f, 0.62f, 0.32f), team);
        Piece(engine, upper, "Head", MeshShape.Sphere, new Vector3(0, 0.74f, 0.02f), new Vector3(0.28f, 0.3f, 0.28f), new Color(224, 180, 140, 255));
        Piece(engine, upper, "Helmet", MeshShape.Sphere, new Vector3(0, 0.84f, 0), new Vector3(0.34f, 0.18f, 0.36f), new Color(91, 107, 63, 255));
        Piece(engine, upper, "Backpack", MeshShape.Box, new Vector3(0, 0.28f, -0.24f), new Vector3(0.38f, 0.42f, 0.16f), new Color(91, 107, 63, 255));
        Piece(engine, upper, "Rifle", MeshShape.Box, new Vector3(0.2f, 0.28f, 0.375f), new Vector3(0.07f, 0.091f, 0.85f), new Color(43, 47, 54, 255));
        return root;
    }

    private static void Piece(GameEngine engine, SceneObject parent, string name, MeshShape shape, Vector3 position, Vector3 scale, Color color)
    {
        SceneObject piece = engine.CreateObject(name, parent.Transform);
        piece.Transform.LocalPosition = position;
        piece.Transform.LocalScale = scale;
        MeshRenderer renderer = piece.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
    }
}

/// <summary>Walks back and forth along its facing and sways, so its pieces' world poses change every frame.</summary>
internal sealed class March : Behaviour
{
    private Vector3 origin;
    private Quaternion facing;

    public float Phase { get; set; }

    protected override void OnSceneStart()
    {
        origin = Transform.Position;
        facing = Transform.Rotation;
    }

    protected override void OnFrame()
    {
        float t = (float)Engine.Time.Now + Phase;
        Vector3 ahead = Vector3.Transform(Vector3.UnitZ, facing);
        Transform.Position = origin + ahead * (MathF.Sin(t * 0.8f) * 0.6f);
        Transform.Rotation = facing * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(t * 1.3f) * 0.5f);
    }
}

/// <summary>Keeps the window's frame times from the tenth frame on for a number of seconds, then closes it.</summary>
internal sealed class Meter : Behaviour
{
    private readonly Stopwatch clock = new();
    private readonly List<FrameTimes> frames = new();
    private long firstFrame;
    private int instances;
    private int culled;
    private double fps;

    public WindowHost? Host { get; set; }

    public double Seconds { get; set; }

    protected override void OnFrame()
    {
        long frame = Engine.Time.Frame;
        if (frame == 10)
        {
            clock.Start();
            firstFrame = frame;
        }
        if (!clock.IsRunning || Host is null)
        {
            return;
        }
        if (frame > firstFrame)
        {
            frames.Add(Host.LastFrame);
        }
        if (clock.Elapsed.TotalSeconds >= Seconds)
        {
            RenderFrame seen = Engine.Rendering.Collect(Engine.Display.Width, Engine.Display.Height);
            instances = seen.Instances;
            culled = seen.Culled;
            fps = (frame - firstFrame) / clock.Elapsed.TotalSeconds;
            Engine.RequestQuit();
        }
    }

    public string Report(int units)
    {
        if (frames.Count == 0)
        {
            return $"result {units,5}  no frames were measured";
        }
        double total = Median(frames.Select(f => f.TotalMs));
        return string.Create(CultureInfo.InvariantCulture,
            $"result {units,5}  {instances,6}  {fps,5:0.0}  {total,8:0.00}  {Median(frames.Select(f => f.StepMs)),4:0.00}  {Median(frames.Select(f => f.CollectMs)),7:0.00}  {Median(frames.Select(f => f.DrawMs)),6:0.00} ({Median(frames.Select(f => f.SubmitMs)):0.00}+{Median(frames.Select(f => f.PresentMs)):0.00})  {Host?.DrawCalls}  culled={culled} frames={frames.Count}");
    }

    private static double Median(IEnumerable<double> values)
    {
        double[] sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) * 0.5f;
    }
}

/// <summary>The game's own window fighting a battle: the frame rate it counted while the battle was fought.</summary>
internal static class FoughtBattle
{
    private const string FrameRateLine = "Frame rate: ";

    public static int Run(BenchOptions options)
    {
        string game = Path.GetFullPath(options.Game ?? Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Game", "bin", "Release", "net10.0", "battlegrid.dll"));
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"The game's Release build is missing ({game}); run: dotnet build -c Release src/Game");
            return 2;
        }
        int half = options.Battle / 2;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"The game's window, Rifleman:{half} against Walker:{half}, seed 1, the first {options.BattleSeconds:0.#} game seconds or to the end; the median of {options.Repeats} windows; renderer: {(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1" ? "Mesa software (LIBGL_ALWAYS_SOFTWARE=1)" : "as the display gives")}."));
        Console.WriteLine("| units | threads | fps (median) | each window's fps | frames | wall s |");
        Console.WriteLine("|---:|---:|---:|---|---:|---:|");
        foreach (int threads in new[] { 1, options.Threads }.Distinct())
        {
            var runs = new List<(int Frames, double Wall, double Fps)>();
            for (int r = 0; r < options.Repeats; r++)
            {
                if (Window(game, half, options.BattleSeconds, threads) is { } run)
                {
                    runs.Add(run);
                }
            }
            if (runs.Count == 0)
            {
                Console.WriteLine($"| {options.Battle} | {threads} | no window measured a battle, see above |");
                continue;
            }
            var sorted = runs.OrderBy(r => r.Fps).ToList();
            var median = sorted[sorted.Count / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {options.Battle} | {threads} | {median.Fps:0.0} | {string.Join(", ", runs.Select(r => r.Fps.ToString("0.0", CultureInfo.InvariantCulture)))} | {median.Frames} | {median.Wall:0.0} |"));
        }
        return 0;
    }

    /// <summary>One window's battle; null (with the reason on standard error) when it failed or told no frame rate.</summary>
    private static (int Frames, double Wall, double Fps)? Window(string game, int half, double seconds, int threads)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { game, "simulate", "--window", "--blue", $"Rifleman:{half}", "--red", $"Walker:{half}", "--seed", "1",
            "--max-seconds", seconds.ToString(CultureInfo.InvariantCulture), "--threads", threads.ToString(CultureInfo.InvariantCulture), "--verbose" })
        {
            start.ArgumentList.Add(a);
        }
        using Process child = Process.Start(start)!;
        Task<string> errors = child.StandardError.ReadToEndAsync();
        Task<string> output = child.StandardOutput.ReadToEndAsync();
        // The window moves the battle on at least a tenth of a game second a frame while it draws a frame a second, and closes ten seconds after the end: far beyond that it is stuck.
        if (!child.WaitForExit(TimeSpan.FromSeconds(seconds * 10 + 120)))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            Console.Error.WriteLine($"the window on {threads} threads did not close in time and was stopped");
            return null;
        }
        child.WaitForExit();
        string? line = output.Result.Split('\n').FirstOrDefault(l => l.Contains(FrameRateLine, StringComparison.Ordinal));
        if (line is null)
        {
            Console.Error.WriteLine($"the window on {threads} threads told no frame rate (exit {child.ExitCode}): {errors.Result.Trim()}");
            return null;
        }
        // "Frame rate: N frames in S s of the battle fought, F frames a second, T threads"
        string[] words = line[(line.IndexOf(FrameRateLine, StringComparison.Ordinal) + FrameRateLine.Length)..].Split(' ');
        int frames = int.Parse(words[0], CultureInfo.InvariantCulture);
        double wall = double.Parse(words[3], CultureInfo.InvariantCulture);
        return (frames, wall, wall > 0 ? frames / wall : 0);
    }
}
