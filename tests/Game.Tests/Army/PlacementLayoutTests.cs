/*
 * Opens the placement screen at four window sizes on three boards, twelve cases in all, and
 * measures the rectangles of the widgets a player can reach. Screens feeds the one theory, which
 * sets the display size before the fixture opens the screen, then checks the window bounds, each
 * pair of widgets and the space left at the bottom.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Army;

/// <summary>The placement screen at the window sizes a player uses: every control on screen, none over another.</summary>
public sealed class PlacementLayoutTests : IDisposable
{
    private readonly PlacementFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    public static TheoryData<int, int, string> Screens()
    {
        var screens = new TheoryData<int, int, string>();
        foreach ((int w, int h) in new[] { (1280, 720), (800, 600), (1920, 1080), (1024, 768) })
        {
            foreach (string board in new[] { "land", "naval", "free" })
            {
                screens.Add(w, h, board);
            }
        }
        return screens;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_control_is_inside_the_window_and_none_lies_over_another(int width, int height, string board)
    {
        fixture.Engine.Display.Width = width;
        fixture.Engine.Display.Height = height;
        fixture.Open(coins: 1000, rank: Rank.Three, level: 1, naval: board == "naval", free: board == "free");

        List<UiMapEntry> shown = UiMap.Collect(fixture.Engine).Where(w => w.Reachable).ToList();
        // Guards the loop below, which would pass without checking anything if no widget were
        // reachable.
        Assert.Contains(shown, w => w.Name == "GoButton");
        foreach (UiMapEntry widget in shown)
        {
            ScreenRect r = widget.Rect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f, $"'{widget.Name}' runs off a {width}×{height} window: {r}");
            foreach (UiMapEntry other in shown.Where(o => o != widget))
            {
                ScreenRect o = other.Rect;
                // Two widgets clash only when they cross by more than half a pixel on both axes.
                // If one ends at x = 100 and the next starts at 99.6, they count as touching,
                // because 99.6 < 99.5 is false.
                bool overlap = r.X < o.X + o.Width - 0.5f && o.X < r.X + r.Width - 0.5f && r.Y < o.Y + o.Height - 0.5f && o.Y < r.Y + r.Height - 0.5f;
                Assert.False(overlap, $"'{widget.Name}' lies over '{other.Name}'");
            }
        }
        // The picker and the buttons reach down to the banner strip: a taller window is used, not left empty below.
        float scale = UiCanvas.ScaleFor(fixture.Engine.Display);
        ScreenRect picker = fixture.Engine.FindAll<UiPanel>().Single(p => p.Name == "Picker").Rect().ScreenRect;
        ScreenRect go = shown.Single(w => w.Name == "GoButton").Rect;
        // The allowance grows with the canvas scale: at a scale of 0.5 the gap may be 40 pixels.
        Assert.True(height - (picker.Y + picker.Height) <= 80 * scale, $"{height - (picker.Y + picker.Height)} px are left empty below the picker");
        Assert.True(height - (go.Y + go.Height) <= 80 * scale, $"{height - (go.Y + go.Height)} px are left empty below Go");
    }
}
