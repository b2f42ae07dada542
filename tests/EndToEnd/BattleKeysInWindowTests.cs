/*
 * Plays one free-mode battle in the real game window to check Escape in two places: over the
 * placement tips, and during the battle, where it pauses and then resumes. The game is a separate
 * process, so the test waits for a log line or a widget before it relies on a step having taken
 * effect.
 */
namespace Battlegrid.EndToEnd;

/// <summary>A free-mode battle reached and handled with the keyboard where a desktop player would use it.</summary>
public sealed class BattleKeysInWindowTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "battlegrid-e2e", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test's own using has closed the game by now. A folder that was never created, as
        // when the tools are missing, also raises an IOException and is ignored.
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public void Escape_skips_the_tips_then_pauses_the_battle_and_resumes_it()
    {
        string? missing = GameWindow.MissingTools();
        Assert.True(missing is null, $"End-to-end tests need a virtual display: {missing}");
        using var window = new GameWindow(dataFolder);
        window.Launch();

        window.Click("FreeModeButton");
        window.Click("FreeModeStartButton");
        window.WaitForLog("Scene 'PlayerSelection' loaded");
        window.WaitForWidget("FreeModeTipNext1");
        window.PressKey("Escape");
        window.WaitUntilGone("FreeModeTipNext1");

        window.Click("Rifleman");
        window.Drag("CellA_r0_c3", "CellA_r0_c4", "CellA_r0_c5", "CellA_r0_c6");
        window.Click("TeamB_Button");
        window.Drag("CellB_r0_c3", "CellB_r0_c4", "CellB_r0_c5", "CellB_r0_c6");
        window.Click("GoButton");
        window.WaitForLog("Scene 'GamePlay' loaded");
        window.WaitForWidget("PauseButton");

        window.PressKey("Escape");
        window.WaitForWidget("ResumeButton");
        window.Screenshot("paused-by-escape");
        // The same key must now undo the pause, so both signs are awaited: the resume button gone
        // and the pause button usable again.
        window.PressKey("Escape");
        window.WaitUntilGone("ResumeButton");
        window.WaitForWidget("PauseButton");
        Assert.DoesNotContain("[error]", window.ReadLog(), StringComparison.Ordinal);
    }
}
