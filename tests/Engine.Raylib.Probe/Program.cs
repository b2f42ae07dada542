/*
 * Opens one engine window for a scene named on the command line and reports on the console. The
 * arguments are parsed, the engine and its host are built, and a ProbeScenes method fills the
 * engine with objects before host.Run starts the frames. From then on the behaviours on those
 * objects are in control: they measure, print and ask the engine to quit. The exit code is the
 * host's, except for an unknown scene, which returns before any frame runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Battlegrid.Engine;
using Battlegrid.Engine.Raylib;

// A small window program for the backend's tests and draw benchmarks. Scenes:
//   picture  a red box in front of the camera on the sky, "∞" in black and a gold panel; stays
//            open until the screenshot asked for in --screenshots is written (or --frames pass)
//   boxes    --count N boxes in a grid, instanced, for --seconds; prints the frame rate
//   sound    plays --clip once and prints which device played it and whether it ended
var arguments = ProbeArguments.Parse(args);
string root = Path.Combine(AppContext.BaseDirectory, "data");
using var engine = new GameEngine(new EngineOptions { Console = Console.Out, ResourceRoot = root });
// The boxes scene measures the frame rate, so it gets a target of 0 where the others are held to
// 60. Audio is switched on only for the sound scene.
var host = new WindowHost(engine, new WindowOptions
{
    ScreenshotFolder = arguments.Screenshots,
    TargetFps = arguments.Scene == "boxes" ? 0 : 60,
    MaxFrames = arguments.Frames,
    Audio = arguments.Scene == "sound",
    RegularFontFile = "DejaVuSans.ttf",
    BoldFontFile = "DejaVuSans-Bold.ttf",
});

switch (arguments.Scene)
{
    case "picture":
        ProbeScenes.Picture(engine, host, arguments);
        break;
    case "boxes":
        ProbeScenes.Boxes(engine, arguments.Count, arguments.Seconds);
        break;
    case "sound":
        // The clip has no default, so leaving it out throws here, before the window runs.
        ProbeScenes.Sound(engine, arguments.Clip ?? throw new ArgumentException("--clip is needed"));
        break;
    default:
        Console.Error.WriteLine($"unknown scene '{arguments.Scene}'");
        return 64;
}
// This clock spans the whole run, start-up included, so frames divided by these seconds differs
// from the fps that QuitAfter prints.
var clock = Stopwatch.StartNew();
int code = host.Run();
if (arguments.Scene == "boxes" && host.Frames > 0)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"boxes={arguments.Count} frames={host.Frames} seconds={clock.Elapsed.TotalSeconds:0.00} drawcalls={host.DrawCalls}"));
}
return code;

internal sealed record ProbeArguments(string Scene, string? Screenshots, int Frames, int Count, double Seconds, string? Clip)
{
    /// <summary>
    /// Reads the arguments as name and value pairs, starting from defaults. If an option is
    /// repeated the last one wins, an unknown name throws, and a name at the very end without a
    /// value is not read: "--scene boxes --count" leaves the count at 1000. Numbers are parsed with
    /// the invariant culture, so "2.5" means the same on every machine.
    /// </summary>
    public static ProbeArguments Parse(string[] args)
    {
        string scene = "picture";
        string? screenshots = null, clip = null;
        int frames = 0, count = 1000;
        double seconds = 5;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            switch (args[i])
            {
                case "--scene": scene = value; break;
                case "--screenshots": screenshots = value; break;
                case "--frames": frames = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--count": count = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--clip": clip = value; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return new ProbeArguments(scene, screenshots, frames, count, seconds, clip);
    }
}

internal static class ProbeScenes
{
    public static readonly Color Ink = Color.Black;
    public static readonly Color Gold = Color.FromHex("#F2B632");

    public static void Picture(GameEngine engine, WindowHost host, ProbeArguments arguments)
    {
        AddCamera(engine, new Vector3(0, 0, -4), Vector3.Zero);
        AddLight(engine);
        using (engine.BeginCreation())
        {
            SceneObject box = engine.CreateObject("Red box");
            box.Transform.LocalScale = new Vector3(1.5f);
            box.AddComponent<MeshRenderer>().Color = Color.Red;
            box.AddComponent<QuitWhenPictureTaken>().Folder = arguments.Screenshots;
        }
        var list = new DrawList();
        // The same list is reused on each call, so it must be cleared first or the earlier drawing
        // commands would pile up.
        host.Interface = () =>
        {
            list.Clear();
            list.Text([new TextRun("∞", Ink)], new ScreenRect(40, 40, 200, 160), 120, FontStyle.Bold, UiAlign.TopLeft);
            list.FillRect(new ScreenRect(1000, 560, 240, 120), Gold, 8);
            return list;
        };
    }

    public static void Boxes(GameEngine engine, int count, double seconds)
    {
        // The smallest square grid that holds all boxes: for 1000 the root is 31.6, so the side is
        // 32 and the last row holds only 8. A count of 0 gives side 0, but then the loop that
        // divides by it never runs.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        // Height and distance grow with the grid to keep it in view; for side 32 the camera stands
        // at (0, 28.8, -35.2).
        AddCamera(engine, new Vector3(0, side * 0.9f, -side * 1.1f), new Vector3(0, 0, side * 0.1f));
        AddLight(engine);
        var teamA = Color.FromHex("#2F6FE0");
        var teamB = Color.FromHex("#D8363A");
        using (engine.BeginCreation())
        {
            for (int i = 0; i < count; i++)
            {
                SceneObject box = engine.CreateObject("Box");
                // The remainder is the column and the integer quotient the row; subtracting half
                // the side centres the grid, with 1.5 units between boxes. For side 32, box 0 lies
                // at x = z = -24 and box 33 at x = z = -22.5.
                box.Transform.LocalPosition = new Vector3((i % side - side / 2f) * 1.5f, 0.5f, (i / side - side / 2f) * 1.5f);
                box.AddComponent<MeshRenderer>().Color = i % 2 == 0 ? teamA : teamB;
                box.AddComponent<Spin>();
            }
            engine.CreateObject("Timer").AddComponent<QuitAfter>().Seconds = seconds;
        }
    }

    public static void Sound(GameEngine engine, string clipFile)
    {
        AddCamera(engine, new Vector3(0, 0, -4), Vector3.Zero);
        // A null clip comes with its reason in problem, which becomes the exception's message.
        AudioClip clip = AudioClip.FromFile("probe", clipFile, out string? problem) ?? throw new InvalidOperationException(problem);
        using (engine.BeginCreation())
        {
            SceneObject speaker = engine.CreateObject("Speaker");
            AudioSource source = speaker.AddComponent<AudioSource>();
            source.Clip = clip;
            // Must sit on the same object as the AudioSource, which it looks up there.
            speaker.AddComponent<ReportSound>();
        }
    }

    private static void AddCamera(GameEngine engine, Vector3 position, Vector3 target)
    {
        SceneObject camera = engine.CreateObject("Camera");
        camera.Transform.Position = position;
        // The position has to be set first, because the viewing direction is worked out from it.
        camera.Transform.LookAt(target);
        camera.AddComponent<Camera>();
        // The listener travels with the camera, which gives the sound scene its only one.
        camera.AddComponent<AudioListener>();
    }

    private static void AddLight(GameEngine engine)
    {
        SceneObject sun = engine.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.3f, -1f, 0.5f), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>();
    }
}

internal sealed class QuitWhenPictureTaken : Behaviour
{
    public string? Folder { get; set; }

    /// <summary>
    /// Without a folder this never ends the run. The first frames are passed over, so a request
    /// file that is absent that early is not taken for a finished picture.
    /// </summary>
    protected override void OnFrame()
    {
        // The window deletes the request once the picture is written.
        if (Folder is not null && Engine.Time.Frame > 2 && !File.Exists(Path.Combine(Folder, "request")))
        {
            Engine.RequestQuit();
        }
    }
}

/// <summary>
/// Turns the box by the frame's time step in radians, so the speed does not depend on the frame
/// rate. In the boxes scene this also changes every box's transform each frame, which makes those
/// updates part of the measurement.
/// </summary>
internal sealed class Spin : Behaviour
{
    protected override void OnFrame() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Engine.Time.Delta);
}

internal sealed class QuitAfter : Behaviour
{
    /// <summary>
    /// Doubles as the flag that measuring has begun: it does not run before frame 10, so even
    /// Seconds = 0 cannot end the run earlier.
    /// </summary>
    private readonly Stopwatch clock = new();
    private long firstFrame;

    public double Seconds { get; set; }

    protected override void OnFrame()
    {
        // The first frames upload meshes and warm up; the rate is measured from the tenth frame on, in real time.
        if (Engine.Time.Frame == 10)
        {
            clock.Start();
            firstFrame = Engine.Time.Frame;
        }
        if (clock.IsRunning && clock.Elapsed.TotalSeconds >= Seconds)
        {
            // For example, reaching frame 1510 after 5 seconds gives (1510 - 10) / 5 = 300.
            double fps = (Engine.Time.Frame - firstFrame) / clock.Elapsed.TotalSeconds;
            // Collects the scene once more just to read its counts; the rate is already computed,
            // so this work does not lower it.
            RenderFrame frame = Engine.Rendering.Collect(Engine.Display.Width, Engine.Display.Height);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps={fps:0.0} instances={frame.Instances} triangles={frame.Triangles} culled={frame.Culled}"));
            Engine.RequestQuit();
        }
    }
}

internal sealed class ReportSound : Behaviour
{
    /// <summary>
    /// Set once at scene start and read in OnFrame, to tell a sound that never began from one that
    /// is still playing.
    /// </summary>
    private bool started;

    // Played from the first frame, once the window has opened the sound card.
    protected override void OnSceneStart()
    {
        AudioSource source = GetComponent<AudioSource>()!;
        source.Play();
        // Asked right after Play, so it shows whether the device took up the clip.
        started = source.IsPlaying;
        Console.WriteLine(started ? $"sound started on {Engine.Audio.Device.Name}" : $"sound did not start on {Engine.Audio.Device.Name}");
    }

    /// <summary>
    /// A sound that never started ends the run at the first frame, so the start line is what tells
    /// the two cases apart. One still playing after ten seconds of unscaled time is reported as not
    /// ended, which keeps the probe from staying open; clips must therefore be shorter than that.
    /// </summary>
    protected override void OnFrame()
    {
        if (!started || !GetComponent<AudioSource>()!.IsPlaying)
        {
            Console.WriteLine($"sound ended on {Engine.Audio.Device.Name}");
            Engine.RequestQuit();
        }
        else if (Engine.Time.UnscaledNow > 10)
        {
            Console.WriteLine($"sound did not end on {Engine.Audio.Device.Name}");
            Engine.RequestQuit();
        }
    }
}
