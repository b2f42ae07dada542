/*
 * Checks that widgets take colours and sizes from the theme of the canvas they are on. Properties
 * are read directly in one test, through draw commands in another, and on an open dropdown list in
 * the last. The tests share one theme and only read it, so it must not be changed by any of them.
 * A value set on a widget has to win over the theme, whether the theme came before or after the
 * widget.
 */
using System.Numerics;
using Xunit;

namespace Battlegrid.Engine.Tests.UI;

public sealed class UiThemeTests
{
    /// <summary>
    /// The sizes and colours all differ from each other, so a widget that reads the wrong theme
    /// entry fails its comparison.
    /// </summary>
    private static readonly UiTheme Sandy = new()
    {
        Panel = new Color(200, 180, 120),
        PanelBorder = new Color(90, 60, 20),
        PanelBorderWidth = 2f,
        Field = new Color(30, 30, 60),
        Accent = new Color(0, 160, 80),
        Text = new Color(20, 20, 20),
        DimText = new Color(110, 110, 110),
        ListItem = new Color(1, 2, 3),
        ListItemChosen = new Color(4, 5, 6),
        CornerRadius = 11f,
        BodySize = 21f,
        SmallSize = 9f,
        ButtonTextSize = 30f,
        ButtonHeight = 60f,
    };

    [Fact]
    public void Widgets_take_their_defaults_from_their_canvas_theme_and_a_value_set_on_them_wins()
    {
        using var ui = new UiFixture();
        UiCanvas sandy = UiBuilder.Canvas(ui.Engine, "Sandy", sortOrder: 1, Sandy);
        UiRect box = UiBuilder.Box(sandy, "Box");
        UiPanel panel = UiBuilder.Panel(box, "Panel");
        UiText text = UiBuilder.Text(panel, "Text", "hello");
        UiButton button = UiBuilder.Button(box, "Go", "GO");
        UiSlider slider = UiBuilder.Slider(box, "Volume", 0f, 1f, 0.5f);
        UiTextInput input = UiBuilder.TextInput(box, "Name", "your name");
        // Stays on the fixture's own canvas to show that Sandy does not leak out of the canvas it
        // was given to.
        UiPanel plain = UiBuilder.Panel(ui.Canvas, "Plain");

        Assert.Equal((Sandy.Panel, Sandy.PanelBorder, 2f, 11f), (panel.Color, panel.BorderColor, panel.BorderWidth, panel.CornerRadius));
        // The theme's SmallSize of 9 arrives as the text's minimum size, next to BodySize as its
        // normal size.
        Assert.Equal((Sandy.Text, 21f, 9f), (text.Color, text.Size, text.MinSize));
        UiImage face = button.GetComponent<UiImage>()!;
        UiText label = button.Transform.Find("Label")!.Object.GetComponent<UiText>()!;
        // A button draws on several entries: Accent and CornerRadius for the face, ButtonHeight
        // for its height and ButtonTextSize for the label.
        Assert.Equal((Sandy.Accent, 11f, 60f, 30f), (face.Color, face.CornerRadius, face.Rect().Size.Y, label.Size));
        Assert.Equal((Sandy.Field, Sandy.Accent), (slider.TrackColor, slider.FillColor));
        Assert.Equal((Sandy.Field, Sandy.Text, Sandy.DimText, Sandy.Accent, 21f),
            (input.BackgroundColor, input.TextColor, input.PlaceholderColor, input.FocusColor, input.TextSize));
        Assert.Equal((UiTheme.Neutral.Panel, UiTheme.Neutral.CornerRadius), (plain.Color, plain.CornerRadius));

        text.Size = 40f;
        panel.Color = Color.Blue;
        Assert.Equal((40f, Color.Blue), (text.Size, panel.Color));
    }

    [Fact]
    public void Changing_a_canvas_theme_restyles_what_was_left_at_its_defaults_when_drawn()
    {
        using var ui = new UiFixture();
        UiFixture.Place(UiBuilder.Panel(ui.Canvas, "Panel"), 0f, 0f, 100f, 100f);
        // The size of 30 passed here counts as set, as does the colour on the next line, so the
        // theme may change neither. The text named Left sets nothing and must follow the theme.
        UiText set = UiFixture.Place(UiBuilder.Text(ui.Canvas, "Set", "a", 30f), 0f, 200f, 100f, 40f);
        set.Color = Color.Red;
        UiFixture.Place(UiBuilder.Text(ui.Canvas, "Left", "b"), 0f, 300f, 100f, 40f);

        // Assigned after the widgets exist, so they must look their defaults up when drawn and not
        // copy them when built.
        ui.Canvas.Theme = Sandy;
        DrawCommand[] commands = ui.Draw().Commands.ToArray();

        // The panel gives two commands, the fill and then its border, so the texts follow at 2 and
        // 3.
        Assert.Equal((Sandy.Panel, 11f), (commands[0].Color, commands[0].CornerRadius));
        Assert.Equal((Sandy.PanelBorder, 2f), (commands[1].Color, commands[1].Thickness));
        Assert.Equal((Color.Red, 30f), (commands[2].Runs[0].Color, commands[2].Size));
        Assert.Equal((Sandy.Text, 21f), (commands[3].Runs[0].Color, commands[3].Size));
    }

    [Fact]
    public void An_open_dropdown_list_is_drawn_in_the_theme_of_the_dropdown_canvas()
    {
        using var ui = new UiFixture();
        ui.Canvas.Theme = Sandy;
        UiDropdown dropdown = UiFixture.Place(UiBuilder.Dropdown(ui.Canvas, "Speed", ["1x", "2x"], value: 1), 100f, 100f, 200f, 48f);

        ui.Click(new Vector2(150f, 120f));

        Assert.True(dropdown.IsOpen);
        // The list has a canvas of its own, so it gets the right look only if the dropdown's theme
        // is handed on to it.
        Assert.Same(Sandy, dropdown.List!.GetComponent<UiCanvas>()!.Theme);
        Transform items = dropdown.List.Transform.Find("Items")!;
        Assert.Equal(Sandy.Panel, items.Object.GetComponent<UiPanel>()!.Color);
        // Value 1 is selected, so Item 1 has the chosen colour and Item 0 the plain one.
        Assert.Equal([Sandy.ListItem, Sandy.ListItemChosen],
            new[] { "Item 0", "Item 1" }.Select(n => items.Find(n)!.Object.GetComponent<UiImage>()!.Color));
    }
}
