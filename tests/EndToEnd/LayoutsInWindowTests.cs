/*
 * Drives the real game in two tests that each start it twice on the same data folder, so the
 * second start knows only what the first left on disk. Clicks and keys alternate with waits for a
 * log line, a widget or the window size, which keeps the input in step with the game. The layout
 * test first builds its own resource folder; the settings test launches without one. xUnit makes a
 * new instance for each test, so the folder fields are not shared, and Dispose clears them away
 * afterwards.
 */
using System.Text.Json;

namespace Battlegrid.EndToEnd;

/// <summary>Army layouts and settings in the real game's window, used with the mouse and keyboard like a player would.</summary>
public sealed class LayoutsInWindowTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "battlegrid-e2e", Guid.NewGuid().ToString("N"));
    private readonly string resources = Path.Combine(Path.GetTempPath(), "battlegrid-e2e", "resources-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The settings test never creates the resources folder; deleting it throws
        // DirectoryNotFoundException, which is an IOException and is swallowed. The try sits
        // inside the loop so that a failure on one folder does not keep the other.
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

    [WindowFact]
    public void A_layout_is_saved_the_board_left_and_after_a_restart_the_layout_is_loaded_and_fought()
    {
        string? missing = GameWindow.MissingTools();
        Assert.True(missing is null, $"End-to-end tests need a virtual display: {missing}");
        PrepareResources();
        string layout = Path.Combine(dataFolder, "layouts", "land", "Line of three.json");

        using (var window = new GameWindow(dataFolder))
        {
            window.Launch("--resources", resources, "--scene", "PlayerSelection");
            window.WaitForLog("Placement: troops 0 / 5");
            window.Click("Rifleman");
            // One rifleman lands on each of the three cells, which takes the count from 0 to 3 of
            // 5.
            window.Drag("CellA_r2_c3", "CellA_r2_c4", "CellA_r2_c5");
            window.WaitForLog("Placement: troops 3 / 5");

            window.Click("LayoutsButton");
            window.Click("LayoutNameInput");
            // Each press removes at most one character, so this clears a name of up to eight; a
            // remainder would join the typed name and change the file name expected in layout.
            for (int i = 0; i < 8; i++)
            {
                window.PressKey("BackSpace");
            }
            window.Type("Line of three");
            window.Screenshot("layout-save");
            window.Click("LayoutSaveButton");
            window.WaitForLog("Notice: Layout \"Line of three\" saved");
            // Checked once without polling, so the wait for the notice has to come first.
            Assert.True(File.Exists(layout));

            window.Click("BackButton");
            window.WaitForLog("Scene 'MainMenu' loaded");
            window.Kill();
        }

        using (var window = new GameWindow(dataFolder))
        {
            window.Launch("--resources", resources, "--scene", "PlayerSelection");
            window.WaitForLog("Placement: troops 0 / 5");
            window.Click("LayoutsButton");
            UiWidget row = window.WaitForWidget("LayoutRow0");
            Assert.Equal("Line of three", row.Text);
            window.Screenshot("layout-list");
            window.Click("LayoutRow0");
            window.WaitForLog("Notice: Layout \"Line of three\" loaded: 3 units");
            window.WaitForLog("Placement: troops 3 / 5");
            window.Screenshot("layout-loaded");

            window.Click("GoButton");
            window.WaitForLog("Scene 'GamePlay' loaded");
            window.WaitForWidget("PauseButton");
            // Read only after the pause button is up, so errors logged while the battle loads
            // count too.
            Assert.DoesNotContain("[error]", window.ReadLog(), StringComparison.Ordinal);
        }

        using JsonDocument saved = JsonDocument.Parse(File.ReadAllText(layout));
        // The cells' r and c numbers come back as Row and Column. The sequences are compared in
        // order, so the units must be stored in the order they were dragged.
        Assert.Equal([("Rifleman", 2, 3), ("Rifleman", 2, 4), ("Rifleman", 2, 5)],
            saved.RootElement.GetProperty("Units").EnumerateArray().Select(u => (u.GetProperty("Name").GetString(), u.GetProperty("Row").GetInt32(), u.GetProperty("Column").GetInt32())));
    }

    [WindowFact]
    public void A_window_size_chosen_in_the_settings_is_in_force_at_once_and_after_a_restart()
    {
        string? missing = GameWindow.MissingTools();
        Assert.True(missing is null, $"End-to-end tests need a virtual display: {missing}");

        using (var window = new GameWindow(dataFolder))
        {
            window.Launch();
            window.Click("SettingsButton");
            window.Click("SizeNextButton");
            window.WaitForLog("The window is 1600×900");
            // The log line is the game's own word; the real window is polled as well, because a
            // resize may take effect later.
            GameWindow.WaitFor(() => window.WindowSize() == (1600, 900), TimeSpan.FromSeconds(10), "the window to be 1600×900");
            window.Screenshot("settings");
            window.Click("SettingsCloseButton");
            window.Kill();
        }

        using (var window = new GameWindow(dataFolder))
        {
            window.Launch();
            // The volumes are part of the awaited text, so a different volume fails this step as
            // well as a wrong size.
            window.WaitForLog("Settings: volume 100% (music 80%, effects 100%), window 1600×900");
            window.WaitForWidget("SettingsButton");
            GameWindow.WaitFor(() => window.WindowSize() == (1600, 900), TimeSpan.FromSeconds(10), "the window to open at 1600×900");
        }
    }

    /// <summary>The game's own data with our small catalogue over it and a first level of five troops.</summary>
    private void PrepareResources()
    {
        // The order matters: the fixtures overwrite shipped files of the same path, and the level
        // file written last replaces any earlier one. Its Restriction of 5 is the limit seen in
        // "troops 0 / 5".
        CopyTree(Path.Combine(AppContext.BaseDirectory, "data"), resources);
        CopyTree(Path.Combine(AppContext.BaseDirectory, "fixtures", "Placement"), resources);
        File.WriteAllText(Path.Combine(resources, "Levels", "LandCampaign.json"), """
            { "Levels": [ { "Restriction": 5, "Enemy": [ {"Family": "Soldiers", "Name": "Rifleman", "Row": 0, "Column": 4} ], "Reward": { "Coins": 100, "XP": 50 } } ] }
            """);
    }

    /// <summary>
    /// Merges into the target: files with the same relative path are replaced, others stay. Only
    /// files are enumerated, so empty folders are not carried over.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
