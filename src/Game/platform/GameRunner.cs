/*
 * Starts the game and keeps it running until it is asked to quit or its time is up. Run claims the
 * data folder, builds the engine, applies settings, registers scenes and loads the first one, then
 * picks a windowed or headless loop. Headless runs either step a set amount of game time at once
 * or go through RunInRealTime, which paces frames by the clock. The engine is shared by all of
 * these, and a quit request on it is how Ctrl+C and the windowed time limit end a run.
 */
using System.Diagnostics;
using Battlegrid.Engine;
using Battlegrid.Engine.Raylib;

namespace Battlegrid.Game;

/// <summary>Sets up the engine with the game's scenes and runs the scene flow from the splash screen, in a window or without one.</summary>
public static class GameRunner
{
    /// <summary>
    /// Returns 2 when the data folder cannot be created, otherwise the code of the loop that ran.
    /// </summary>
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
        // Another copy of the game on the same folder sends this one to a guest profile of its own.
        using DataFolderClaim claim = DataFolderClaim.Claim(dataFolder);
        // From here on the claimed folder is the one in use. The claim is declared before the
        // engine, so it is disposed after it and the folder stays claimed until the engine has
        // shut down.
        dataFolder = claim.Folder;

        using var engine = new GameEngine(new EngineOptions
        {
            DataFolder = dataFolder,
            Console = console,
            ResourceRoot = options.ResourceDir is null ? null : Path.GetFullPath(options.ResourceDir),
        });
        engine.Log.Info($"Battlegrid starting; data folder {dataFolder}");
        GameSettings.ApplySaved(engine);
        GameScenes.Register(engine);
        // A battle's step runs on every core (unless the player turned it off); menus on one thread.
        BattleWorkers.Follow(engine);
        // The hook has to be in place before the splash is loaded below, or its load event would
        // be missed.
        if (options.StartScene is Scenes start)
        {
            LeadSplashTo(engine, start);
        }
        PlatformOverlay.Create(engine);
        if (claim.Notice is string notice)
        {
            engine.Log.Warning(notice);
            NativeDialogs.For(engine).ShowAlert(claim.IsGuest ? "Guest profile" : "Progress may be overwritten", notice, "Ok");
        }
        if (options.DirectScene is string direct)
        {
            // The splash is bypassed on this path, so the start-up load is done here before the
            // scene opens.
            GameStartup.InitializeGame(engine);
            engine.Scenes.Load(direct);
        }
        else
        {
            engine.Scenes.Load((int)Scenes.SplashScreen);
        }

        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Cancelling the default keeps the process alive, so the loop can end by itself and
            // the engine and the claim are disposed.
            e.Cancel = true;
            engine.RequestQuit();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            int code = options.Headless ? RunHeadless(engine, options) : RunInWindow(engine, options);
            engine.Log.Info($"Battlegrid stopped after {engine.Time.UnscaledNow:0.##} s and {engine.Time.Frame} frames");
            return code;
        }
        finally
        {
            // The event is static, so a handler left on it would keep this engine reachable after
            // the run.
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>Makes the splash open the given screen instead of the main menu.</summary>
    private static void LeadSplashTo(GameEngine engine, Scenes start)
    {
        engine.Log.Info($"The splash leads to {start}");
        engine.Scenes.SceneLoaded += scene =>
        {
            // The handler runs for every scene that loads, but changes only the splash, each time
            // it is loaded.
            if (scene.Name == nameof(Scenes.SplashScreen))
            {
                foreach (BRX_SplashScreen splash in engine.FindAll<BRX_SplashScreen>())
                {
                    splash.NextScene = start;
                }
            }
        };
    }

    private static int RunHeadless(GameEngine engine, GameOptions options)
    {
        if (options.Seconds is double seconds)
        {
            engine.RunFor(seconds, options.FrameSeconds);
        }
        else
        {
            RunInRealTime(engine, options.FrameSeconds);
        }
        return 0;
    }

    internal static int RunInWindow(GameEngine engine, GameOptions options)
    {
        if (options.Seconds is double seconds)
        {
            // The limit is tested on unscaled time at the start of a frame, so a paused or slowed
            // game still stops, up to a frame late.
            engine.FrameStarting += () =>
            {
                if (engine.Time.UnscaledNow >= seconds)
                {
                    engine.RequestQuit();
                }
            };
        }
#pragma warning disable RS0030 // The game's one runner: the only place the game opens the window backend.
        var host = new WindowHost(engine, new WindowOptions
        {
            ScreenshotFolder = options.ScreenshotDir,
            UiMapPath = options.UiMapFile,
            RegularFontFile = GameLook.RegularFontFile,
            BoldFontFile = GameLook.BoldFontFile,
            ImpostorDistance = GameSettings.Read(engine.Preferences).ImpostorDistance,
        });
        // One draw list serves all frames; the callback has it built again and returns the same
        // object.
        var drawList = new DrawList();
        host.Interface = () =>
        {
            UiRenderer.Build(engine, drawList);
            return drawList;
        };
        host.WriteUiMap = path => UiMap.Write(engine, path);
        return host.Run();
#pragma warning restore RS0030
    }

    private static void RunInRealTime(GameEngine engine, float frameSeconds)
    {
        var clock = Stopwatch.StartNew();
        double next = 0;
        while (!engine.QuitRequested)
        {
            engine.Step(frameSeconds);
            next += frameSeconds;
            // A positive wait means the frame finished early. With 1/60 s frames, one that took 5
            // ms on schedule sleeps about 12 ms. Being late by up to 0.25 s is made up by skipping
            // sleeps; beyond that the schedule restarts from now, so a long stall is not followed
            // by a burst of frames.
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
