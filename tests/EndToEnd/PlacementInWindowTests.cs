/*
 * Plays one test over two runs of the game that share a data folder. The first run earns developer
 * coins and visits the level selection, so that its save is ready for the second, which opens the
 * placement screen directly. There the coins are followed through the log from 1000 to 750 and
 * back to 800, and finally in the save file. Both runs use a resource folder that PrepareResources
 * must fill before the first launch.
 */
using System.Text.Json;

namespace Battlegrid.EndToEnd;

/// <summary>The placement screen in the real game's window, built with the mouse like a player would.</summary>
public sealed class PlacementInWindowTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "battlegrid-e2e", Guid.NewGuid().ToString("N"));
    private readonly string resources = Path.Combine(Path.GetTempPath(), "battlegrid-e2e", "resources-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Each folder has its own try, so one that cannot be deleted does not stop the other from
        // being removed.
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
            // The file check comes first and short-circuits, because SavedCoins throws while no
            // save exists.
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
        // Five walkers at 50 coins each cost 250, which leaves 1000 - 250 = 750 and fills the
        // limit of 5 exactly.
        window.Drag("CellA_r3_c2", "CellA_r3_c3", "CellA_r3_c4", "CellA_r3_c5", "CellA_r3_c6");
        window.WaitForLog("Placement: troops 5 / 5, coins 750");

        // The sixth cell is free and 750 coins would still pay for a walker, so only the troop
        // limit can refuse it.
        window.Click("CellA_r4_c2");
        window.WaitForLog("Notice: Troops Limit Reached");
        window.Screenshot("limit");

        window.Click("RemoveButton");
        window.Click("CellA_r3_c6");
        // Taking a unit back refunds its full price: 750 + 50 = 800.
        window.WaitForLog("Placement: troops 4 / 5, coins 800");

        window.Click("GoButton");
        window.WaitForLog("Scene 'GamePlay' loaded");
        // The placement log shows only the running balance; this proves that Go stored it, with
        // four walkers paid: 1000 - 4 × 50.
        GameWindow.WaitFor(() => SavedCoins(window) == 800, TimeSpan.FromSeconds(10), "the coins left in the save file");
        window.WaitForWidget("PauseButton");
        window.Screenshot("battle");
        Assert.DoesNotContain("[error]", window.ReadLog(), StringComparison.Ordinal);
    }

    /// <summary>The game's own data with our small catalogue over it and a first level of five troops.</summary>
    private void PrepareResources()
    {
        CopyTree(Path.Combine(AppContext.BaseDirectory, "data"), resources);
        CopyTree(Path.Combine(AppContext.BaseDirectory, "fixtures", "Placement"), resources);
        // WriteAllText creates no folders, so Levels must already exist from the copies above.
        // Writing last also makes this level list win over a copied one.
        File.WriteAllText(Path.Combine(resources, "Levels", "LandCampaign.json"), """
            { "Levels": [ { "Restriction": 5, "Enemy": [ {"Family": "Soldiers", "Name": "Rifleman", "Row": 0, "Column": 4} ], "Reward": { "Coins": 100, "XP": 50 } } ] }
            """);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path below the source folder is kept, so "Levels/A.json" under from becomes
            // "Levels/A.json" under to, and its folder is created first.
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
