using System.Diagnostics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>Sets up the engine with the game's scenes and runs the scene flow from the splash screen.</summary>
public static class GameRunner
{
    public static int Run(GameOptions options, TextWriter? console)
    {
        string dataFolder = DataFolder.Resolve(options.DataDir);
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            console?.WriteLine($"The data folder {dataFolder} cannot be created: {ex.Message}");
            return 2;
        }

        using var engine = new GameEngine(new EngineOptions { DataFolder = dataFolder, Console = console });
        engine.Log.Info($"Battlegrid starting; data folder {dataFolder}");
        if (!options.Headless)
        {
            engine.Log.Info("This build has no window yet; running without one");
        }
        GameScenes.Register(engine);
        engine.Scenes.Load((int)Scenes.SplashScreen);

        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            engine.RequestQuit();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            if (options.Seconds is double seconds)
            {
                engine.RunFor(seconds, options.FrameSeconds);
            }
            else
            {
                RunInRealTime(engine, options.FrameSeconds);
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
        engine.Log.Info($"Battlegrid stopped after {engine.Time.UnscaledNow:0.##} s and {engine.Time.Frame} frames");
        return 0;
    }

    private static void RunInRealTime(GameEngine engine, float frameSeconds)
    {
        var clock = Stopwatch.StartNew();
        double next = 0;
        while (!engine.QuitRequested)
        {
            engine.Step(frameSeconds);
            next += frameSeconds;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            else if (wait < -0.25)
            {
                next = clock.Elapsed.TotalSeconds;
            }
        }
    }
}
