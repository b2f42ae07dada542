/*
 * Checks the UI map, which lists a window's interactive widgets. One test writes the map with
 * UiMap.Write and reads the JSON back, the other takes the entries straight from UiMap.Collect.
 * Both build their menu on a UiFixture first, because the map describes the widgets as they stand
 * at the moment of the call.
 */
using System.Text.Json;
using Xunit;

namespace Battlegrid.Engine.Tests.UI;

public sealed class UiMapTests
{
    [Fact]
    public void The_map_lists_shown_interactive_widgets_in_window_pixels_and_is_written_as_json()
    {
        using var ui = new UiFixture(1920, 1080);
        UiRect menu = UiBuilder.Box(ui.Canvas, "Menu").Fill();
        UiFixture.Place(UiBuilder.Button(menu, "Play", "<color=#F2B632>PLAY</color>"), 100f, 100f, 200f, 50f);
        UiFixture.Place(UiBuilder.Button(menu, "Quit", "QUIT"), 100f, 200f, 200f, 50f).Interactable = false;
        UiFixture.Place(UiBuilder.Button(menu, "Covered", "HIDDEN"), 100f, 300f, 200f, 50f);
        // Spans 90 to 390 by 290 to 390, so it hides the whole of Covered (100 to 300 by 300 to
        // 350). Covered stays in the map but must come out as not reachable.
        ui.Block(menu, "Cover", 90f, 290f, 300f, 100f);
        UiFixture.Place(UiBuilder.Button(menu, "Off", "OFF"), 100f, 400f, 200f, 50f).Object.SetActive(false);
        UiFixture.Place(UiBuilder.Button(menu, "Outside", "FAR"), 2000f, 100f, 200f, 50f);
        UiFixture.Place(UiBuilder.Slider(menu, "Volume", 0f, 1f, 0.25f), 400f, 100f, 300f, 30f);
        ui.Block(menu, "Cell", 400f, 200f, 50f, 50f).AddComponent<PointerLog>();
        // Has no pointer handler, unlike Cell above it, so it must be missing from the list.
        ui.Block(menu, "Decoration", 400f, 300f, 50f, 50f);

        using var folder = new TempFolder();
        string file = folder.File("ui-map.json");
        UiMap.Write(ui.Engine, file);

        using JsonDocument map = JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal(1920, map.RootElement.GetProperty("window").GetProperty("width").GetInt32());
        JsonElement[] widgets = map.RootElement.GetProperty("widgets").EnumerateArray().ToArray();
        Assert.Equal(["Play", "Quit", "Covered", "Volume", "Cell"], widgets.Select(w => w.GetProperty("name").GetString()));

        JsonElement play = widgets[0];
        Assert.Equal("Canvas/Menu/Play", play.GetProperty("path").GetString());
        Assert.Equal("Button", play.GetProperty("kind").GetString());
        Assert.Equal("PLAY", play.GetProperty("text").GetString());
        // The 1920x1080 window scales the canvas by 1.5, so the placed 100, 100, 200, 50 becomes
        // 150, 150, 300, 75.
        Assert.Equal([150.0, 150.0, 300.0, 75.0], new[] { "x", "y", "width", "height" }.Select(k => play.GetProperty("rect").GetProperty(k).GetDouble()));
        Assert.Equal((true, true), (play.GetProperty("interactable").GetBoolean(), play.GetProperty("reachable").GetBoolean()));
        Assert.False(widgets[1].GetProperty("interactable").GetBoolean());
        Assert.False(widgets[2].GetProperty("reachable").GetBoolean());
        Assert.Equal(0.25, widgets[3].GetProperty("value").GetDouble());
        Assert.Equal(nameof(PointerLog), widgets[4].GetProperty("kind").GetString());
        // The map must be the sole file in the folder, so Write may leave no temporary file
        // behind.
        Assert.Equal([file], Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void A_group_that_is_not_interactable_shows_as_such_in_the_map()
    {
        using var ui = new UiFixture();
        UiRect menu = UiBuilder.Box(ui.Canvas, "Menu").Fill();
        UiBuilder.Button(menu, "Play", "PLAY");
        menu.AddComponent<UiControlGroup>().Interactable = false;

        UiMapEntry play = UiMap.Collect(ui.Engine).Single();

        Assert.False(play.Interactable);
        // Interactable and reachable are separate answers: the group disables the button, but
        // nothing covers it.
        Assert.True(play.Reachable);
    }
}
