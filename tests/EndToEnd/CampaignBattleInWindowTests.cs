using System.Text.Json;

namespace Battlegrid.EndToEnd;

/// <summary>A first campaign level played in the real window from the menu to its result, with the mouse.</summary>
public sealed class CampaignBattleInWindowTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "battlegrid-e2e", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int Saved(GameWindow window, string member)
    {
        using JsonDocument save = JsonDocument.Parse(File.ReadAllText(window.SavePath));
        return save.RootElement.GetProperty(member).GetInt32();
    }

    [WindowFact]
    public void Level_one_is_placed_with_the_mouse_fought_to_victory_and_opens_level_two()
    {
        string? missing = GameWindow.MissingTools();
        Assert.True(missing is null, $"End-to-end tests need a virtual display: {missing}");
        using var window = new GameWindow(dataFolder);
        window.Launch();

        window.Click("LandCampaignButton");
        window.WaitForLog("Scene 'LevelSelection' loaded");
        // The list may first show as built, before the buttons were set from the progress.
        GameWindow.WaitFor(() => window.Widgets().Any(w => w.Name == "LandLevelButton2" && !w.Interactable), TimeSpan.FromSeconds(10), "the level list set from the progress");
        window.Click("LandLevelButton1");
        window.WaitForLog("Scene 'PlayerSelection' loaded");
        // The first visit shows the campaign's tips over the board.
        for (int tip = 1; tip <= 7; tip++)
        {
            window.Click($"CampaignTipNext{tip}");
        }
        window.Click("Rifleman");
        window.Drag("CellA_r0_c3", "CellA_r0_c4", "CellA_r0_c5", "CellA_r0_c6", "CellA_r0_c7");
        window.WaitForLog("Placement: troops 5 / 5");

        window.Click("GoButton");
        window.WaitForLog("Scene 'GamePlay' loaded");
        window.Click("Speed 4×");
        window.Screenshot("battle");
        window.WaitForLog("Battle over: VICTORY", TimeSpan.FromSeconds(120));
        window.WaitForWidget("NextButton", TimeSpan.FromSeconds(30));
        window.Screenshot("level-complete");
        GameWindow.WaitFor(() => Saved(window, "Level") == 2, TimeSpan.FromSeconds(10), "level 2 opened in the save file");
        Assert.True(Saved(window, "Coins") >= 150, "the level's reward is in the save file");

        // Next level: the placement board again, now with level 2's troop limit.
        window.Click("NextButton");
        window.WaitForLog("Placement: troops 0 / 6");
        Assert.DoesNotContain("[error]", window.ReadLog(), StringComparison.Ordinal);
    }
}
