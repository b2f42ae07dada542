namespace Battlegrid.EndToEnd;

/// <summary>The level selection in the real game window, reached and used with the mouse.</summary>
public sealed class LevelSelectionInWindowTests : IDisposable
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

    [WindowFact]
    public void A_new_game_opens_only_level_one_and_its_button_loads_the_placement_screen()
    {
        string? missing = GameWindow.MissingTools();
        Assert.True(missing is null, $"End-to-end tests need a virtual display: {missing}");
        using var window = new GameWindow(dataFolder);
        window.Launch();

        window.Click("LandCampaignButton");
        UiWidget first = window.WaitForWidget("LandLevelButton1");
        // The map may first show the screen as built, before its buttons were set from the progress.
        GameWindow.WaitFor(() => window.Widgets().Any(w => w.Name == "LandLevelButton2" && !w.Interactable),
            TimeSpan.FromSeconds(10), "level 2 to be closed on a new game");

        Assert.Equal("1", first.Text);
        Assert.DoesNotContain(window.Widgets(), w => w.Name.StartsWith("NavalLevelButton", StringComparison.Ordinal));

        window.Click("LandLevelButton1");
        window.WaitForLog("Scene 'PlayerSelection' loaded");
        Assert.True(window.IsRunning);
    }
}
