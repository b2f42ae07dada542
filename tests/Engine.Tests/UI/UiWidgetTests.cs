/*
 * Checks the dropdown, text input and slider by using them as a player would. Each test places a
 * widget at known coordinates on a UiFixture, sends clicks, moves or keys through it, then
 * compares the widget's value with the events it raised. Recording every event in a list also
 * shows up changes reported twice or without cause. The order of input matters: a dropdown must be
 * open before an item can be picked, and a text input needs focus before it takes keys.
 */
using System.Numerics;
using Xunit;

namespace Battlegrid.Engine.Tests.UI;

public sealed class UiWidgetTests
{
    private static readonly string[] Categories = ["Soldiers", "Tanks", "Ships"];

    [Fact]
    public void Picking_an_option_of_an_open_dropdown_sets_its_value_even_over_a_panel_drawn_later()
    {
        using var ui = new UiFixture();
        var changes = new List<int>();
        UiDropdown dropdown = UiFixture.Place(UiBuilder.Dropdown(ui.Canvas, "Category", Categories), 100f, 100f, 260f, 48f);
        dropdown.ValueChanged += changes.Add;
        // A blocking panel exactly where the list opens.
        ui.Block(ui.Canvas, "Board", 0f, 150f, 800f, 400f);

        ui.Click(new Vector2(200f, 120f));
        Assert.True(dropdown.IsOpen);
        ScreenRect item = dropdown.List!.Transform.Find("Items/Item 2")!.Object.GetComponent<UiRect>()!.ScreenRect;
        // The dropdown starts at y 100 and is 48 high, so its lower edge is at 148.
        Assert.True(item.Y >= 148f, $"the list opens below the dropdown, got {item}");
        Assert.Contains(UiMap.Collect(ui.Engine), e => e.Path.EndsWith("Item 2") && e.Text == "Ships" && e.Reachable);

        ui.Click(item.Center);

        Assert.Equal([2], changes);
        Assert.Equal("Ships", dropdown.SelectedText);
        Assert.False(dropdown.IsOpen);
        // Closing takes effect at once for IsOpen, but the list object is only looked for after
        // another step, when it must be gone.
        ui.Step();
        Assert.Null(ui.Engine.FindByName("Category List"));
    }

    [Fact]
    public void A_click_outside_an_open_dropdown_closes_it_without_a_change_or_a_click_behind()
    {
        using var ui = new UiFixture();
        int behind = 0;
        var changes = new List<int>();
        UiDropdown dropdown = UiFixture.Place(UiBuilder.Dropdown(ui.Canvas, "Category", Categories, value: 1), 100f, 100f, 260f, 48f);
        dropdown.ValueChanged += changes.Add;
        UiFixture.Place(UiBuilder.Button(ui.Canvas, "Back", "BACK", () => behind++), 900f, 600f, 200f, 60f);

        ui.Click(new Vector2(200f, 120f));
        Assert.True(dropdown.IsOpen);
        // This lands on Back, yet the open list uses it up just to close. The same click repeated
        // below reaches the button, which proves that Back was clickable.
        ui.Click(new Vector2(1000f, 630f));

        Assert.False(dropdown.IsOpen);
        Assert.Equal(0, behind);
        Assert.Empty(changes);
        Assert.Equal(1, dropdown.Value);
        ui.Click(new Vector2(1000f, 630f));
        Assert.Equal(1, behind);
    }

    [Fact]
    public void A_dropdown_near_the_bottom_opens_its_list_upwards_inside_the_window()
    {
        using var ui = new UiFixture();
        UiDropdown dropdown = UiFixture.Place(UiBuilder.Dropdown(ui.Canvas, "Speed", ["1x", "2x", "4x"]), 100f, 660f, 200f, 48f);

        ui.Click(new Vector2(150f, 680f));

        ScreenRect list = dropdown.List!.Transform.Find("Items")!.Object.GetComponent<UiRect>()!.ScreenRect;
        // The dropdown starts at 660, so a list that opens upwards ends there. The extra 0.01
        // allows for float rounding.
        Assert.True(list.Bottom <= 660.01f && list.Y >= 0f, $"list at {list}");
    }

    [Fact]
    public void A_text_input_takes_typing_after_a_click_keeps_to_its_length_and_submits_on_enter()
    {
        using var ui = new UiFixture();
        var changes = new List<string>();
        var submitted = new List<string>();
        UiTextInput input = UiFixture.Place(UiBuilder.TextInput(ui.Canvas, "Name", "Your name", maxLength: 4), 100f, 100f, 300f, 48f);
        input.Changed += changes.Add;
        input.Submitted += submitted.Add;

        // Nothing has focus yet, so these keys must be dropped and not saved up for the first
        // click.
        ui.Type("ignored");
        Assert.Equal("", input.Text);

        // Click and keys share one frame and must be handled in order: the click gives focus, A
        // and b are typed, Backspace removes b, c is added, and the tab leaves no character. That
        // makes Ac.
        ui.Step(keys =>
        {
            keys.MouseDown(MouseButton.Left, new Vector2(150f, 120f));
            keys.MouseUp(MouseButton.Left, new Vector2(150f, 120f));
            keys.Type('A');
            keys.Type('b');
            keys.KeyDown(Key.Backspace);
            keys.Type('c');
            keys.Type('\t');
        });
        Assert.True(input.IsFocused);
        Assert.Equal("Ac", input.Text);

        // Two places are left of four, so d and e fit while f and g are dropped. The dropped ones
        // raise no Changed event.
        ui.Type("defg");
        Assert.Equal("Acde", input.Text);
        Assert.Equal(["A", "Ab", "A", "Ac", "Acd", "Acde"], changes);

        // Enter submits the text and gives up focus, so the z and Backspace sent afterwards change
        // nothing.
        ui.Type("", Key.Enter);
        Assert.Equal(["Acde"], submitted);
        Assert.False(input.IsFocused);
        ui.Type("z", Key.Backspace);
        Assert.Equal("Acde", input.Text);
    }

    [Fact]
    public void A_press_elsewhere_takes_the_keyboard_from_a_text_input()
    {
        using var ui = new UiFixture();
        UiTextInput input = UiFixture.Place(UiBuilder.TextInput(ui.Canvas, "Name", "Your name"), 100f, 100f, 300f, 48f);
        input.Focus();
        ui.Type("Al");

        // There is no widget at this point, so a press on empty space is enough to take the focus
        // away.
        ui.Click(new Vector2(900f, 600f));
        ui.Type("x");

        Assert.False(input.IsFocused);
        Assert.Equal("Al", input.Text);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_in_whole_numbers_and_stops_at_its_ends()
    {
        using var ui = new UiFixture();
        var values = new List<float>();
        UiSlider slider = UiFixture.Place(UiBuilder.Slider(ui.Canvas, "Volume", 0f, 10f, 5f), 440f, 300f, 400f, 30f);
        slider.WholeNumbers = true;
        slider.ValueChanged += values.Add;

        // The track runs from x 440 to 840, so 560 is 120 / 400 = 0.3 of the way, or 3 out of 10.
        ui.Step(input => { input.MouseMove(new Vector2(560f, 315f)); input.MouseDown(MouseButton.Left, new Vector2(560f, 315f)); });
        // Off the track vertically the drag still moves the handle.
        ui.MoveTo(new Vector2(722f, 500f));
        // At x 722 the fraction is 0.705, which rounds from 7.05 to 7. At 1200 the pointer is past
        // the right end, so the value stops at 10.
        ui.MoveTo(new Vector2(1200f, 500f));
        ui.Step(input => input.MouseUp(MouseButton.Left, new Vector2(1200f, 500f)));
        // The button is up again, so this move over the track must not change the value.
        ui.MoveTo(new Vector2(450f, 315f));

        Assert.Equal([3f, 7f, 10f], values);
        Assert.Equal(10f, slider.Value);
        Assert.Equal(1f, slider.Fraction);
    }

    [Fact]
    public void A_slider_under_a_group_that_is_not_interactable_does_not_move()
    {
        using var ui = new UiFixture();
        UiSlider slider = UiFixture.Place(UiBuilder.Slider(ui.Canvas, "Volume", 0f, 1f, 0.5f), 440f, 300f, 400f, 30f);
        ui.Canvas.AddComponent<UiControlGroup>().Interactable = false;

        // The press at x 800 would set the value to 0.9 if the group on the canvas did not block
        // it.
        ui.Step(input => { input.MouseDown(MouseButton.Left, new Vector2(800f, 315f)); input.MouseMove(new Vector2(820f, 315f)); });

        Assert.Equal(0.5f, slider.Value);
    }
}
