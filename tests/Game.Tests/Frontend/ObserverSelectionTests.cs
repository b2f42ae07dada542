/*
 * Checks the screen where the player picks an observer: which entries are locked, what is shown
 * for the one on display, and how choosing or going back leads to the level list. Open stores a
 * land level and loads the real ObserverSelectionScene, and the tests then browse with Next or the
 * real buttons. Choosing writes the pick to GameManager and starts a load whose progress the bar
 * follows, so that test steps frame by frame.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Frontend;

public sealed class ObserverSelectionTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly GameTestContext context = new();

    public void Dispose() => context.Dispose();

    private GameEngine Engine => context.Engine;

    /// <summary>The real observer selection, returning to a level list that takes a few frames to load.</summary>
    private BRX_PlayerSelection Open(int savedLevel)
    {
        Engine.Scenes.AddToBuildList(new PreloadingScene(nameof(Scenes.LevelSelection)));
        Engine.Scenes.AddToBuildList(new ObserverSelectionScene());
        GameStartup.InitializeGame(context.Engine);
        // Set after start-up, which provides the instance, and saved before the scene loads, so
        // memory and file agree on the progress when the screen opens.
        SaveData.Instance!.Level = savedLevel;
        BRX_SaveLoad.SaveProgress(context.Engine);
        Engine.Scenes.Load(nameof(Scenes.ObserverSelection));
        Engine.Step(Frame);
        return Engine.FindFirst<BRX_PlayerSelection>()!;
    }

    /// <summary>
    /// An entry opens as soon as the saved level reaches the one it needs: 3 of 4 is locked, while
    /// exactly 4 of 4 is open.
    /// </summary>
    public static TheoryData<int, int, bool> LockTable => new()
    {
        // saved land level, level the entry needs, locked
        { 3, 4, true },
        { 4, 4, false },
        { 5, 4, false },
        { 1, 1, false },
    };

    [Theory]
    [MemberData(nameof(LockTable))]
    public void An_entry_beyond_the_land_progress_shows_how_to_unlock_it_and_cannot_be_chosen(int savedLevel, int required, bool locked)
    {
        BRX_PlayerSelection selection = Open(savedLevel);
        // Changed while entry 0 is on display; the lock is worked out when Next moves to entry 1,
        // so the new requirement still counts.
        selection.Players[1].LevelRequired = required;

        selection.Next();

        Selection_Elements ui = selection.Selection_UI;
        Assert.Equal(locked, selection.Players[1].Locked);
        // The unlock hint must also be cleared for an open entry, not just left over from before.
        Assert.Equal(locked ? selection.Players[1].Info : string.Empty, ui.InfoText!.Text);
        Assert.Equal(!locked, ui.PlayBtn!.Interactable);
    }

    [Fact]
    public void The_drone_and_the_trench_camera_open_with_land_levels_three_and_six()
    {
        // Land level 3 is exactly enough for entry 1, while entry 2 stays locked and its hint has
        // to name level 6.
        BRX_PlayerSelection selection = Open(savedLevel: 3);
        selection.Next();
        Assert.False(selection.Players[1].Locked);
        selection.Next();
        Assert.True(selection.Players[2].Locked);
        Assert.Contains("6", selection.Selection_UI.InfoText!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// There are three entries: the first has nothing before it and the last nothing after it, so
    /// browsing doesn't wrap around.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, true)]
    [InlineData(2, true, false)]
    public void The_browse_buttons_show_only_where_they_lead_somewhere(int index, bool previous, bool next)
    {
        BRX_PlayerSelection selection = Open(savedLevel: 1);
        for (int i = 0; i < index; i++)
        {
            // Clicks the real button instead of calling Next, so the test also fails if the button
            // isn't wired or can't be clicked.
            Assert.True(Engine.FindByName("NextButton")!.GetComponent<UiButton>()!.Click());
        }

        Assert.Equal(index, selection.current);
        Assert.Equal(previous, selection.Selection_UI.PrevBtn!.ActiveSelf);
        Assert.Equal(next, selection.Selection_UI.NextBtn!.ActiveSelf);
        for (int i = 0; i < selection.Players.Length; i++)
        {
            Assert.Equal(i == index, selection.Players[i].PlayerObject!.ActiveSelf);
        }
    }

    [Fact]
    public void The_bars_show_the_values_of_the_entry_on_display()
    {
        BRX_PlayerSelection selection = Open(savedLevel: 1);
        // The values run up to 100 and the bars up to 1, so 75 fills 0.75 and 10 fills 0.1. They
        // are set before Next, which copies them to the bars.
        selection.Players[1].Speed = 75;
        selection.Players[1].Handling = 10;
        selection.Players[1].Acceleration = 100;

        selection.Next();

        Selection_Elements ui = selection.Selection_UI;
        Assert.Equal((0.75f, 0.1f, 1f), (ui.Speed_Bar!.FillAmount, ui.Handling_Bar!.FillAmount, ui.Acceleration_Bar!.FillAmount));
    }

    [Fact]
    public void Choosing_the_third_entry_makes_it_the_player_of_the_next_level_and_goes_back_to_the_level_list_behind_a_full_bar()
    {
        // Level 6 is what the third entry needs, so its button can be clicked.
        BRX_PlayerSelection selection = Open(savedLevel: 6);
        selection.Next();
        selection.Next();
        Assert.Equal("Choose", selection.Selection_UI.PlayBtn!.Label);

        Assert.True(selection.Selection_UI.PlayBtn.Click());
        // The player number is one-based: the entry at index 2 is stored as 3. Together with
        // session status 1, it tells the mission controller to start with that rig.
        Assert.Equal(3, GameManager.Instance.CurrentPlayer);
        Assert.Equal(1, GameManager.Instance.SessionStatus);

        // The bar of a frame shows how far the load had got when the frame began.
        var seen = new List<(float Progress, float Bar)>();
        // Ends when the level list takes over. The limit of 30 frames turns a load that never
        // finishes into a failed check instead of an endless loop.
        for (int frame = 0; frame < 30 && Engine.Scenes.Active.Name == nameof(Scenes.ObserverSelection); frame++)
        {
            // Read before the step, because the bar drawn in a frame reflects the progress at its
            // start. It is null while no load is running, and such frames are left out.
            float? before = selection.async?.Progress;
            Engine.Step(Frame);
            if (before is float progress)
            {
                seen.Add((progress, selection.Selection_UI.FillBar!.Value));
            }
        }

        Assert.Equal(nameof(Scenes.LevelSelection), Engine.Scenes.Active.Name);
        // Without a sample at or past the threshold, the check below would never test the jump to
        // a full bar.
        Assert.Contains(seen, s => s.Progress >= BRX_PlayerSelection.FullBarProgress);
        // Below FullBarProgress the bar equals the progress; from that value on it must read
        // exactly 1.
        Assert.All(seen, s => Assert.Equal(s.Progress >= BRX_PlayerSelection.FullBarProgress ? 1f : s.Progress, s.Bar));
    }

    [Fact]
    public void Back_returns_to_the_level_list_at_once()
    {
        Open(savedLevel: 1);
        Assert.True(Engine.FindByName("BackButton")!.GetComponent<UiButton>()!.Click());
        // A single frame is enough here, unlike after a choice, where the list loads over several
        // frames behind the bar.
        Engine.Step(Frame);
        Assert.Equal(nameof(Scenes.LevelSelection), Engine.Scenes.Active.Name);
    }
}
