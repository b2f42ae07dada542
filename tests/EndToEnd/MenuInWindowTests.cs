/*
 * Clicks through the menu in four windowed tests and, in a fifth, starts the game as a child
 * process with no display. The windowed tests check the tools, launch on a fresh data folder, then
 * act and wait for a widget, a log line or a value in the save file. Coins are read from that file
 * and not from the screen, so the tests prove what was stored. Dispose deletes the folder after
 * each test.
 */
using System.Text.Json;
using Battlegrid.Testing;

namespace Battlegrid.EndToEnd;

/// <summary>The real game in a real window, clicked through like a player would.</summary>
public sealed class MenuInWindowTests : IDisposable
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

    private static void RequireTools()
    {
        // Null means that nothing is missing; otherwise the value becomes part of the failure
        // message.
        string? missing = GameWindow.MissingTools();
        Assert.True(missing is null, $"End-to-end tests need a virtual display: {missing}");
    }

    /// <summary>
    /// Opens and parses the file anew on each call, so polling sees the newest save. A missing file
    /// or a missing Coins member makes it throw.
    /// </summary>
    private int SavedCoins(GameWindow window)
    {
        using JsonDocument save = JsonDocument.Parse(File.ReadAllText(window.SavePath));
        return save.RootElement.GetProperty("Coins").GetInt32();
    }

    [WindowFact]
    public void The_splash_leads_to_the_menu_and_a_campaign_card_opens_its_screen_and_back()
    {
        RequireTools();
        using var window = new GameWindow(dataFolder);
        window.Launch();

        window.WaitForWidget("LandCampaignButton");
        // The menu button has been seen by now, so the splash line must already be logged and one
        // read is enough.
        Assert.Contains("Scene 'SplashScreen' loaded", window.ReadLog(), StringComparison.Ordinal);
        string shot = window.Screenshot("menu");
        // File size serves as a rough test of content, since a blank picture compresses to very
        // little.
        Assert.True(new FileInfo(shot).Length > 10_000, "the menu screenshot should hold a drawn screen");

        window.Click("NavalCampaignButton");
        window.WaitForLog("Scene 'LevelSelection' loaded");
        window.Click("BackButton");
        window.WaitForWidget("FreeModeButton");
        Assert.True(window.IsRunning);
    }

    [WindowFact]
    public void A_watched_video_pays_and_the_coins_survive_a_restart()
    {
        RequireTools();
        using (var window = new GameWindow(dataFolder))
        {
            window.Launch();
            window.WaitForLog("Rewarded Video ad loaded successfully");
            window.Click("VideoButton");
            window.WaitForWidget("VideoCloseButton");
            // The reward comes only after the video has played, hence the explicit limit of 20
            // seconds.
            window.WaitForLog("You have been rewarded with", TimeSpan.FromSeconds(20));
            // The reward's alert pops up over the finished video; then the video is collected.
            window.Click("AlertButton");
            window.WaitUntilGone("AlertButton");
            window.Click("VideoCloseButton");
            window.WaitUntilGone("VideoCloseButton");
            // Equality with 500 also fails if the reward is paid twice.
            GameWindow.WaitFor(() => SavedCoins(window) == 500, TimeSpan.FromSeconds(10), "the reward in the save file");
            // One dialog for one video: no menu bonus on top of the reward.
            Assert.DoesNotContain(window.Widgets(), w => w.Name is "RewardedOkButton" or "AlertButton");
            window.Kill();
        }

        using (var again = new GameWindow(dataFolder))
        {
            again.Launch();
            again.WaitForWidget("LandCampaignButton");
            // No polling is needed: the file held 500 before the restart, and this shows that
            // starting again neither lost nor added coins.
            Assert.Equal(500, SavedCoins(again));
            Assert.DoesNotContain("Save file modification detected", again.ReadLog(), StringComparison.Ordinal);
        }
    }

    [WindowFact]
    public void Developer_coins_and_a_confirmed_reset_leave_a_default_save_file()
    {
        RequireTools();
        using var window = new GameWindow(dataFolder);
        window.Launch();
        window.WaitForWidget("ResetButton");

        window.PressKey("F9");
        // Waiting for 1000 first gives the later zero its meaning: it can then only come from the
        // reset.
        GameWindow.WaitFor(() => SavedCoins(window) == 1000, TimeSpan.FromSeconds(10), "developer coins in the save file");
        window.Click("ResetButton");
        window.Click("ResetConfirmButton");

        // Coins at 0 show that the reset has been written; only then is the file read for the
        // level and rank.
        GameWindow.WaitFor(() => SavedCoins(window) == 0, TimeSpan.FromSeconds(10), "the reset save file");
        using JsonDocument save = JsonDocument.Parse(File.ReadAllText(window.SavePath));
        Assert.Equal(1, save.RootElement.GetProperty("Level").GetInt32());
        Assert.Equal(0, save.RootElement.GetProperty("CurrentRank").GetInt32());
    }

    [WindowFact]
    public void The_quit_button_asks_first_and_then_closes_the_window()
    {
        RequireTools();
        using var window = new GameWindow(dataFolder);
        window.Launch();

        // The first round chooses to stay, and the second click on the quit button works only if
        // the game is still running with its menu usable.
        window.Click("QuitButton");
        window.Click("ExitStayButton");
        window.Click("QuitButton");
        window.Click("ExitQuitButton");

        Assert.Equal(0, window.WaitForExit());
    }

    /// <summary>
    /// A plain Fact, because this test needs no virtual display and so also runs where the windowed
    /// ones are skipped.
    /// </summary>
    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_stops()
    {
        // Both variables are passed as null, since either one could lead the game to a display.
        ChildResult game = ChildProcess.Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "battlegrid.dll"), "--data-dir", dataFolder],
            TimeSpan.FromSeconds(30), new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        string output = game.All;

        Assert.NotEqual(0, game.ExitCode);
        Assert.Contains("--headless", output, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", output, StringComparison.Ordinal);
    }
}
