using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Battlegrid.EndToEnd;

/// <summary>The placement screen in the real game's window, built with the mouse like a player would.</summary>
public sealed class PlacementInWindowTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "battlegrid-e2e", Guid.NewGuid().ToString("N"));
    private readonly string resources = Path.Combine(Path.GetTempPath(), "battlegrid-e2e", "resources-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        foreach (string folder in new[] { dataFolder, resources })
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int SavedCoins(GameWindow window)
    {
        using JsonDocument save = JsonDocument.Parse(File.ReadAllText(window.SavePath));
        return save.RootElement.GetProperty("Coins").GetInt32();
    }

    [WindowFact]
    public void A_row_of_units_is_dragged_onto_the_board_up_to_the_troop_limit_one_is_taken_back_and_Go_saves_the_coins_left()
    {
        string? missing = GameWindow.MissingTools();
        Assert.True(missing is null, $"End-to-end tests need a virtual display: {missing}");
        PrepareResources();

        // From the menu: developer coins, then the land campaign (its level list comes with the level selection screen).
        using (var menu = new GameWindow(dataFolder))
        {
            menu.Launch("--resources", resources);
            menu.WaitForWidget("LandCampaignButton");
            menu.PressKey("F9");
            GameWindow.WaitFor(() => File.Exists(menu.SavePath) && SavedCoins(menu) == 1000, TimeSpan.FromSeconds(10), "the developer coins in the save file");
            menu.Click("LandCampaignButton");
            menu.WaitForLog("Scene 'LevelSelection' loaded");
            menu.Kill();
        }

        using var window = new GameWindow(dataFolder);
        window.Launch("--resources", resources, "--scene", "PlayerSelection");
        window.WaitForWidget("CellA_r3_c2");
        window.WaitForLog("Placement: troops 0 / 5, coins 1000");

        window.Click("CategoryDropdown");
        window.Click("Item 2");
        window.Click("Walker");
        Drag(window, ["CellA_r3_c2", "CellA_r3_c3", "CellA_r3_c4", "CellA_r3_c5", "CellA_r3_c6"]);
        window.WaitForLog("Placement: troops 5 / 5, coins 750");

        window.Click("CellA_r4_c2");
        window.WaitForLog("Notice: Troops Limit Reached");
        window.Screenshot("limit");

        window.Click("RemoveButton");
        window.Click("CellA_r3_c6");
        window.WaitForLog("Placement: troops 4 / 5, coins 800");

        window.Click("GoButton");
        window.WaitForLog("Scene 'GamePlay' loaded");
        GameWindow.WaitFor(() => SavedCoins(window) == 800, TimeSpan.FromSeconds(10), "the coins left in the save file");
        window.WaitForWidget("BackButton");
        window.Screenshot("battle");
        Assert.DoesNotContain("[error]", window.ReadLog(), StringComparison.Ordinal);
    }

    /// <summary>The game's own data with our small catalogue over it and a first level of five troops.</summary>
    private void PrepareResources()
    {
        CopyTree(Path.Combine(AppContext.BaseDirectory, "data"), resources);
        CopyTree(Path.Combine(AppContext.BaseDirectory, "fixtures", "Placement"), resources);
        File.WriteAllText(Path.Combine(resources, "Levels", "LandCampaign.json"), """
            { "Levels": [ { "Restriction": 5, "Enemy": [ {"Family": "Soldiers", "Name": "Rifleman", "Row": 0, "Column": 4} ] } ] }
            """);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Presses on the first cell, moves over the others with the button held, a few frames each, and lets go.</summary>
    private static void Drag(GameWindow window, string[] cells)
    {
        UiWidget[] widgets = cells.Select(c => window.WaitForWidget(c)).ToArray();
        string id = XdoTool(window, "search", "--name", "^Battlegrid$").Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        MoveTo(window, id, widgets[0]);
        XdoTool(window, "mousedown", "1");
        Thread.Sleep(100);
        foreach (UiWidget widget in widgets.Skip(1))
        {
            MoveTo(window, id, widget);
        }
        XdoTool(window, "mouseup", "1");
        Thread.Sleep(100);
    }

    private static void MoveTo(GameWindow window, string id, UiWidget widget)
    {
        XdoTool(window, "mousemove", "--window", id, widget.CenterX.ToString(CultureInfo.InvariantCulture), widget.CenterY.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
    }

    private static string XdoTool(GameWindow window, params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["DISPLAY"] = ":" + window.DisplayNumber.ToString(CultureInfo.InvariantCulture);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit(10_000);
        return output;
    }
}
