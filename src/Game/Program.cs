/*
 * Builds the command line, checks the options and hands them to GameRunner as one GameOptions
 * value. Main defines the options and two subcommands, and the root action then validates time
 * limit, scene, server and resource folder in that order, stopping at the first bad one with a
 * message on the error stream and exit code 1. TryParseScene resolves a screen name or index for
 * that action. The server address is the exception to passing settings along: it travels through a
 * static property of NetworkSession, set before the game runs.
 */
using System.CommandLine;
using System.Globalization;

namespace Battlegrid.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        // Set before parsing so that numbers are read and written with a decimal point whatever
        // the system's language. The first line covers threads started later, the second the
        // current one.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
#pragma warning disable RS0030 // The command line is where the game meets the console.
        TextWriter output = Console.Out;
        TextWriter error = Console.Error;
#pragma warning restore RS0030

        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after this many seconds of game time (fixed frame time, as fast as possible)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the save file, preferences and log (default: BATTLEGRID_DATA_DIR or the user's data folder)." };

        var screenshotDir = new Option<string?>("--screenshot-dir") { Description = "Folder where F12 (and a file named \"request\" holding a PNG name) writes screenshots of the window." };
        var scene = new Option<string?>("--scene") { Description = "Screen the splash leads to instead of the main menu, by name or build index (e.g. PlayerSelection or 3)." };
        var resources = new Option<string?>("--resources") { Description = "Folder to read the game's data (catalogues, levels, pictures) from instead of the data next to the program." };
        var uiMap = new Option<string?>("--ui-map") { Description = "File the window writes every second: each shown interactive widget with its rectangle, text and state." };
        var server = new Option<string?>("--server") { Description = "Room server for online play, HOST:PORT (default: the ServerAddress preference, else 127.0.0.1 on the fixed port; on this machine the game starts one when none answers)." };

        var root = new RootCommand("Battlegrid: build an army on the grid and watch it fight.")
        {
            headless,
            seconds,
            dataDir,
            screenshotDir,
            uiMap,
            scene,
            resources,
            server,
        };
        // The root action below runs only when the command line names neither of these
        // subcommands.
        root.Subcommands.Add(SimulateCommand.Create());
        root.Subcommands.Add(OnlineCommand.Create());
        root.SetAction(result =>
        {
            double? limit = result.GetValue(seconds);
            // An omitted option is null and matches neither pattern, so it passes as no limit, and
            // zero passes too. The constant pattern does match NaN, which a comparison with ==
            // would miss.
            if (limit is < 0 or double.NaN)
            {
                error.WriteLine("--seconds must be zero or more");
                return 1;
            }
            Scenes? start = null;
            string? direct = null;
            if (result.GetValue(scene) is string named)
            {
                // The enum is tried first and the build list's names second, so at most one of
                // start and direct is set. Without the option both stay null.
                if (TryParseScene(named, out Scenes parsed))
                {
                    start = parsed;
                }
                else if (GameScenes.Create().Any(s => s.Name == named))
                {
                    direct = named;
                }
                else
                {
                    string all = string.Join(", ", GameScenes.Create().Select(s => s.Name));
                    error.WriteLine($"--scene {Battlegrid.Engine.LogText.Quote(named)} is none of the scenes of the build list: {all} (or a screen's index 0 to {Enum.GetValues<Scenes>().Length - 1})");
                    return 1;
                }
            }
            if (result.GetValue(server) is string serverText)
            {
                // The parse here only validates, and its result is discarded. The text itself is
                // stored, and the property is left untouched when the option is absent.
                if (!ServerAddress.TryParse(serverText, out _, out string serverError))
                {
                    error.WriteLine($"--server: {serverError}");
                    return 1;
                }
                NetworkSession.CommandLineServer = serverText;
            }
            string? resourceDir = result.GetValue(resources);
            // Only a folder that was named is checked; null goes on to the options unchanged.
            if (resourceDir is not null && !Directory.Exists(resourceDir))
            {
                error.WriteLine($"--resources: the folder {Battlegrid.Engine.LogText.QuotePath(resourceDir)} does not exist");
                return 1;
            }
            return GameRunner.Run(new GameOptions
            {
                Headless = result.GetValue(headless),
                Seconds = limit,
                DataDir = result.GetValue(dataDir),
                ScreenshotDir = result.GetValue(screenshotDir),
                UiMapFile = result.GetValue(uiMap),
                StartScene = start,
                DirectScene = direct,
                ResourceDir = resourceDir,
            }, output);
        });
        // Invoke runs the chosen action and returns its result, which becomes the process exit
        // code.
        return root.Parse(args).Invoke();
    }

    /// <summary>A screen of the build list by its exact name or its build index.</summary>
    private static bool TryParseScene(string text, out Scenes scene)
    {
        // Checking the names first keeps Enum.Parse from throwing on unknown text and from
        // accepting forms such as comma-separated names. The match is case-sensitive, so
        // "mainmenu" does not find MainMenu.
        if (Enum.GetNames<Scenes>().Contains(text, StringComparer.Ordinal))
        {
            scene = Enum.Parse<Scenes>(text);
            return true;
        }
        // NumberStyles.None admits digits only, so "3" is read but "-1", "+3" and " 3" are
        // refused. IsDefined then rejects a number that no enum member has, which the cast alone
        // would let through.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int index) && Enum.IsDefined((Scenes)index))
        {
            scene = (Scenes)index;
            return true;
        }
        // The out parameter needs a value even on failure; the caller ignores it when the result
        // is false.
        scene = Scenes.MainMenu;
        return false;
    }
}
