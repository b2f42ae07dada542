using System.CommandLine;
using System.Globalization;

namespace Battlegrid.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after this many seconds of game time (fixed frame time, as fast as possible)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the save file, preferences and log (default: BATTLEGRID_DATA_DIR or the user's data folder)." };

        var screenshotDir = new Option<string?>("--screenshot-dir") { Description = "Folder where F12 (and a file named \"request\" holding a PNG name) writes screenshots of the window." };
        var uiMap = new Option<string?>("--ui-map") { Description = "File the window writes every second: each shown interactive widget with its rectangle, text and state." };

        var root = new RootCommand("Battlegrid: build an army on the grid and watch it fight.")
        {
            headless,
            seconds,
            dataDir,
            screenshotDir,
            uiMap,
        };
        root.SetAction(result =>
        {
            double? limit = result.GetValue(seconds);
            if (limit is < 0 or double.NaN)
            {
                Console.Error.WriteLine("--seconds must be zero or more");
                return 1;
            }
            return GameRunner.Run(new GameOptions
            {
                Headless = result.GetValue(headless),
                Seconds = limit,
                DataDir = result.GetValue(dataDir),
                ScreenshotDir = result.GetValue(screenshotDir),
                UiMapFile = result.GetValue(uiMap),
            }, Console.Out);
        });
        return root.Parse(args).Invoke();
    }
}
