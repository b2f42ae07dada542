using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Battlegrid.Engine.Raylib;

/// <summary>
/// Runs an engine in a native window: each frame it feeds the input, updates the display size,
/// steps the engine (frame time capped at 0.1 s), draws the 3D view from the active camera and
/// then the interface on top. The only place in the game that talks to raylib.
/// </summary>
public sealed class WindowHost
{
    public const int ExitOk = 0;
    public const int ExitNoDisplay = 2;
    public const float MaxFrameSeconds = 0.1f;

    private readonly GameEngine engine;
    private readonly WindowOptions options;

    private readonly DrawList interfaceList = new();
    private RaylibWindowControl? window;

    public WindowHost(GameEngine engine, WindowOptions? options = null)
    {
        this.engine = engine;
        this.options = options ?? new WindowOptions();
        Interface = () =>
        {
            UiRenderer.Build(engine, interfaceList);
            return interfaceList;
        };
        WriteUiMap = WriteUiMapFile;
    }

    /// <summary>Builds the interface of each frame after the engine stepped; by default the engine's canvases, null draws none.</summary>
    public Func<DrawList?>? Interface { get; set; }

    /// <summary>Writes the interface map to the given file (by default the engine's UI map as JSON); called once a second when <see cref="WindowOptions.UiMapPath"/> is set.</summary>
    public Action<string>? WriteUiMap { get; set; }

    /// <summary>Frames drawn so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Draw calls of the 3D view in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Where the last finished frame's time went.</summary>
    public FrameTimes LastFrame { get; private set; }

    /// <summary>Opens the window and runs until it is closed or the engine asks to quit. Returns the process exit code.</summary>
    public int Run()
    {
        if (NoDisplayReason() is string reason)
        {
            return ReportNoDisplay(reason);
        }
        // Raylib's own messages stay quiet unless BATTLEGRID_RAYLIB_LOG asks for them (e.g. "info" or "warning").
        RL.SetTraceLogLevel(Enum.TryParse(Environment.GetEnvironmentVariable("BATTLEGRID_RAYLIB_LOG"), ignoreCase: true, out TraceLogLevel level) ? level : TraceLogLevel.Error);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        RL.SetConfigFlags(flags);
        // The window opens as the game last asked for it (a size kept in its settings), else as the options say.
        WindowRequest? asked = engine.Display.Window.Requested;
        RL.InitWindow(asked is { Fullscreen: false } ? asked.Width : options.Width, asked is { Fullscreen: false } ? asked.Height : options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            return ReportNoDisplay("the window could not be opened");
        }
        IAudioDevice? audio = null;
        try
        {
            RL.SetExitKey(KeyboardKey.Null);
            // The loop keeps its own pace so it can poll input while it waits for the next frame.
            RL.SetTargetFPS(0);
            audio = OpenAudio();
            using var gpu = new GpuResources(engine.Log);
            using var fonts = new FontSet(options.FontFolder ?? Path.Combine(engine.Resources.Root, "fonts"), options.RegularFontFile, options.BoldFontFile, engine.Log);
            using var impostors = new ImpostorAtlas();
            var scene = new SceneDrawer(gpu, impostors);
            var ui = new InterfaceDrawer(fonts, gpu);
            Screenshots? screenshots = options.ScreenshotFolder is null ? null : new Screenshots(options.ScreenshotFolder, engine.Log);
            engine.FontMetrics = fonts;
            engine.Display.HasWindow = true;
            engine.Rendering.ImpostorDistance = options.ImpostorDistance;
            window = new RaylibWindowControl(engine.Log);
            if (asked is { Fullscreen: true })
            {
                window.Apply(asked);
            }
            else if (asked is not null)
            {
                window.OpenedAs(asked);
            }
            engine.Display.Window = window;
            Loop(scene, ui, screenshots);
            return ExitOk;
        }
        finally
        {
            engine.Display.HasWindow = false;
            if (window is not null)
            {
                var after = new KeptWindowRequest();
                if (window.Requested is WindowRequest last)
                {
                    after.Apply(last);
                }
                engine.Display.Window = after;
                window = null;
            }
            engine.Rendering.ImpostorDistance = 0f;
            engine.FontMetrics = new EstimatedFontMetrics();
            if (audio is not null)
            {
                engine.Audio.UseDevice(new SilentAudioDevice());
                audio.Dispose();
            }
            RL.CloseWindow();
        }
    }

    private void Loop(SceneDrawer scene, InterfaceDrawer ui, Screenshots? screenshots)
    {
        var uiMapClock = Stopwatch.StartNew();
        var input = new RaylibInput();
        var pace = Stopwatch.StartNew();
        double frameLength = options.TargetFps > 0 ? 1.0 / options.TargetFps : 0.0;
        double nextFrameAt = 0.0;
        while (!RL.WindowShouldClose() && !engine.QuitRequested && (options.MaxFrames <= 0 || Frames < options.MaxFrames))
        {
            window?.ApplyPending();
            input.Feed(engine.Input);
            int width = RL.GetScreenWidth();
            int height = RL.GetScreenHeight();
            engine.Display.Width = width;
            engine.Display.Height = height;
            long started = Stopwatch.GetTimestamp();
            engine.Step(MathF.Min(RL.GetFrameTime(), MaxFrameSeconds));
            long stepped = Stopwatch.GetTimestamp();

            RL.BeginDrawing();
            RenderFrame frame = engine.Rendering.Collect(width, height);
            long collected = Stopwatch.GetTimestamp();
            scene.Draw(frame);
            DrawCalls = scene.DrawCalls;
            long submitted = Stopwatch.GetTimestamp();
            if (Interface?.Invoke() is DrawList list)
            {
                ui.Draw(list);
            }
            screenshots?.Check(engine.Input.GetKeyDown(Key.F12));
            long drawn = Stopwatch.GetTimestamp();
            RL.EndDrawing();
            long presented = Stopwatch.GetTimestamp();
            LastFrame = new FrameTimes(Milliseconds(started, stepped), Milliseconds(stepped, collected), Milliseconds(collected, submitted), Milliseconds(submitted, drawn), Milliseconds(drawn, presented));
            Frames++;
            nextFrameAt = WaitForNextFrame(input, pace, nextFrameAt + frameLength);

            if (options.UiMapPath is not null && WriteUiMap is not null && uiMapClock.Elapsed.TotalSeconds >= 1.0)
            {
                uiMapClock.Restart();
                WriteUiMap(options.UiMapPath);
            }
        }
    }

    private static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Waits until the next frame is due, polling input about once a millisecond meanwhile so that
    /// short clicks are seen. Returns when the frame after it is due; a late frame starts the pace
    /// again rather than rushing to catch up.
    /// </summary>
    private static double WaitForNextFrame(RaylibInput input, Stopwatch pace, double due)
    {
        input.Sample();
        if (pace.Elapsed.TotalSeconds > due + 0.1)
        {
            return pace.Elapsed.TotalSeconds;
        }
        while (pace.Elapsed.TotalSeconds < due)
        {
            Thread.Sleep(1);
            RL.PollInputEvents();
            input.Sample();
        }
        return due;
    }

    /// <summary>Written beside and moved over the old file, so a reader never sees half of it.</summary>
    private void WriteUiMapFile(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            string partial = full + ".partial";
            File.WriteAllText(partial, UiMap.ToJson(engine));
            File.Move(partial, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"The interface map {path} could not be written: {ex.Message}");
        }
    }

    private IAudioDevice? OpenAudio()
    {
        if (!options.Audio)
        {
            engine.Log.Info("Sound is off; the game runs silent");
            return null;
        }
        RaylibAudioDevice? device = RaylibAudioDevice.TryOpen(engine.Log);
        if (device is null)
        {
            engine.Log.Info("No sound device was found; the game runs silent");
            return null;
        }
        engine.Audio.UseDevice(device);
        return device;
    }

    /// <summary>Why no window can open here, found without touching raylib; null when a display seems to be there.</summary>
    private static string? NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        return x11 || wayland ? null : "DISPLAY is not set";
    }

    private int ReportNoDisplay(string reason)
    {
        string line = $"No display for the game's window ({reason}): run with --headless, or inside a virtual display with xvfb-run -a.";
        engine.Log.Error(line);
        if (engine.Log.Console is null)
        {
#pragma warning disable RS0030 // The window cannot open and the log is not echoed: the player must still learn why the game stopped.
            Console.Error.WriteLine(line);
#pragma warning restore RS0030
        }
        return ExitNoDisplay;
    }
}
