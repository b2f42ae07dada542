/*
 * Checks the list of draw commands that the UI produces, without drawing to a screen. Each test
 * builds widgets in a UiFixture, calls Draw and inspects the order, colours, rectangles, text
 * sizes and clipping of the commands. Widgets are laid out in reference pixels while commands are
 * in window pixels, so the expected numbers carry the canvas scale: 1 in the default 1280x720
 * window and 1.5 at 1920x1080. Several tests change a widget and call Draw again, which has to
 * show the new state.
 */
using System.Numerics;
using Xunit;

namespace Battlegrid.Engine.Tests.UI;

public sealed class UiDrawTests
{
    /// <summary>
    /// The alphas multiply down the tree: Outer gets 200 x 0.5 = 100, and Inner, opaque at 255,
    /// gets 255 x 0.5 x 0.5 = 63.75, rounded to 64. Hidden is inactive and adds no command.
    /// </summary>
    [Fact]
    public void Control_group_alpha_multiplies_down_the_tree_and_zero_draws_nothing()
    {
        using var ui = new UiFixture();
        UiImage outer = ui.Block(ui.Canvas, "Outer", 0f, 0f, 400f, 400f, new Color(10, 20, 30, 200));
        UiImage inner = ui.Block(outer, "Inner", 10f, 10f, 100f, 100f, new Color(40, 50, 60));
        ui.Block(inner, "Hidden", 0f, 0f, 10f, 10f, Color.Red).Object.SetActive(false);
        outer.AddComponent<UiControlGroup>().Alpha = 0.5f;
        UiControlGroup innerGroup = inner.AddComponent<UiControlGroup>();
        innerGroup.Alpha = 0.5f;

        Assert.Equal([new Color(10, 20, 30, 100), new Color(40, 50, 60, 64)], ui.Draw().Commands.Select(c => c.Color));

        // At zero the command is left out altogether rather than issued with a transparent colour.
        innerGroup.Alpha = 0f;
        Assert.Equal([new Color(10, 20, 30, 100)], ui.Draw().Commands.Select(c => c.Color));
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_each_tree_parent_first_then_siblings_in_order()
    {
        using var ui = new UiFixture();
        // Created and filled before the blocks of the other canvas, so only its sort order can
        // make Toast come last.
        UiCanvas overlay = UiBuilder.Canvas(ui.Engine, "Overlay", sortOrder: 5);
        ui.Block(overlay, "Toast", 0f, 0f, 10f, 10f, Color.Yellow);
        UiImage panel = ui.Block(ui.Canvas, "Panel", 0f, 0f, 100f, 100f, Color.Blue);
        ui.Block(panel, "First", 0f, 0f, 10f, 10f, Color.Red);
        ui.Block(panel, "Second", 0f, 0f, 10f, 10f, Color.Green);
        ui.Block(ui.Canvas, "After", 0f, 0f, 10f, 10f, Color.Grey);

        Assert.Equal([Color.Blue, Color.Red, Color.Green, Color.Grey, Color.Yellow], ui.Draw().Commands.Select(c => c.Color));
    }

    /// <summary>
    /// The scale is 1.5 here. The panel gives two commands, its fill and then its border. The bar
    /// is cut by narrowing its rectangle: 200 x 0.25 x 1.5 = 75 wide. The timer cannot be cut that
    /// way, so its command carries the fill mode and amount for the drawing side to apply.
    /// </summary>
    [Fact]
    public void A_panel_draws_rounded_with_a_border_scaled_to_the_window_and_fill_amounts_cut_it()
    {
        using var ui = new UiFixture(1920, 1080);
        UiPanel panel = UiFixture.Place(UiBuilder.Panel(ui.Canvas, "Panel"), 0f, 0f, 200f, 100f);
        UiImage bar = ui.Block(ui.Canvas, "Bar", 0f, 200f, 200f, 20f, Color.Green);
        bar.Fill = ImageFillMode.Horizontal;
        bar.FillAmount = 0.25f;
        UiImage timer = ui.Block(ui.Canvas, "Timer", 300f, 0f, 40f, 40f, Color.Yellow);
        timer.Fill = ImageFillMode.Radial;
        timer.FillAmount = 0.75f;

        DrawCommand[] commands = ui.Draw().Commands.ToArray();

        Assert.Equal(DrawCommandKind.FillRect, commands[0].Kind);
        Assert.Equal(UiTheme.Neutral.Panel, commands[0].Color);
        Assert.Equal(panel.CornerRadius * 1.5f, commands[0].CornerRadius);
        Assert.Equal((DrawCommandKind.StrokeRect, 1.5f), (commands[1].Kind, commands[1].Thickness));
        Assert.Equal(new ScreenRect(0f, 300f, 75f, 30f), commands[2].Rect);
        Assert.Equal((DrawCommandKind.Image, null, ImageFillMode.Radial, 0.75f), (commands[3].Kind, commands[3].Sprite, commands[3].Fill, commands[3].FillAmount));
    }

    [Fact]
    public void Shrink_to_fit_draws_a_long_label_smaller_but_not_below_its_minimum()
    {
        using var ui = new UiFixture();
        UiText label = UiFixture.Place(UiBuilder.Text(ui.Canvas, "Label", "ABCDEFGHIJ", 20f), 0f, 0f, 84f, 30f);
        label.ShrinkToFit = true;
        // Text width grows in proportion to its size, so the size that just fits 84 pixels is 20 x
        // 84 / fullWidth.
        float fullWidth = ui.Engine.FontMetrics.MeasureWidth("ABCDEFGHIJ", 20f, FontStyle.Regular);

        float drawn = ui.Draw().Commands.Single().Size;
        Assert.Equal(20f * 84f / fullWidth, drawn, 3);
        Assert.True(drawn < 20f);

        // Ten pixels would call for a far smaller size, so the label stops at its minimum, which
        // is the theme's small size as this test sets no other.
        label.Rect().Size = new Vector2(10f, 30f);
        Assert.Equal(UiTheme.Neutral.SmallSize, ui.Draw().Commands.Single().Size);
    }

    /// <summary>
    /// The first name fits and stays whole. The second is cut to 21 characters plus the ellipsis.
    /// In the third the colour tags take no room, and the cut counts characters across both
    /// coloured and plain runs.
    /// </summary>
    [Theory]
    [InlineData("Commander", 200f, "Commander")]
    [InlineData("Commander8Commander8Commander8", 200f, "Commander8Commander8C…")]
    [InlineData("<color=red>Eve</color>lyn the Great", 90f, "Evelyn th…")]
    public void A_line_too_long_even_at_its_smallest_size_ends_in_an_ellipsis_inside_its_box(string text, float width, string shown)
    {
        using var ui = new UiFixture();
        UiText label = UiFixture.Place(UiBuilder.Text(ui.Canvas, "Name", text, 20f), 0f, 0f, width, 30f);
        label.ShrinkToFit = true;
        label.MinSize = 16f;

        DrawCommand drawn = ui.Draw().Commands.Single();
        // Markup splits a line into runs by style, so they are joined before comparing with the
        // shown text.
        string plain = string.Concat(drawn.Runs.Select(r => r.Text));
        Assert.Equal(shown, plain);
        Assert.True(ui.Engine.FontMetrics.MeasureWidth(plain, drawn.Size, FontStyle.Regular) <= width);
        // The text itself is kept whole; only its drawing is cut.
        Assert.Equal(UiMarkup.Plain(text), label.PlainText);
    }

    /// <summary>
    /// The scale is the smaller of width / 960 and height / 720. For 1280x1024 that is min(1.333,
    /// 1.422) = 1.333, which gives 960 x 768 reference pixels; the longer direction gets the extra
    /// room.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 960f, 720f)]
    [InlineData(1024, 768, 960f, 720f)]
    [InlineData(1280, 720, 1280f, 720f)]
    [InlineData(1920, 1080, 1280f, 720f)]
    [InlineData(1280, 1024, 960f, 768f)]
    [InlineData(2560, 1080, 1706.6667f, 720f)]
    public void A_window_is_at_least_960_by_720_reference_pixels_so_a_4_to_3_window_is_not_shrunk_to_16_to_9(int width, int height, float referenceWidth, float referenceHeight)
    {
        using var ui = new UiFixture(width, height);
        System.Numerics.Vector2 size = UiCanvas.ReferenceSize(ui.Engine.Display);
        Assert.Equal(referenceWidth, size.X, 2);
        Assert.Equal(referenceHeight, size.Y, 2);
        // A panel that fills the canvas less a 20 px margin is drawn inside the window, whatever its shape.
        UiImage panel = UiBuilder.Image(ui.Canvas, "Panel", Color.Red);
        panel.Rect().Fill(20f, 20f, 20f, 20f);
        ScreenRect drawn = ui.Draw().Commands.Single().Rect;
        Assert.Equal(20f * UiCanvas.ScaleFor(ui.Engine.Display), drawn.X, 3);
        Assert.Equal(width - 40f * UiCanvas.ScaleFor(ui.Engine.Display), drawn.Width, 2);
    }

    /// <summary>
    /// At 800x600 the scale is 0.8333, so size 14 would be 11.67 and is raised to 12, while 18
    /// becomes 15. At 640x360 the scale is 0.5 and 14 would be 7. The squeezed case shows that
    /// shrinking to a MinSize of 10 cannot get below the limit either.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 14f, false, 12f)]
    [InlineData(800, 600, 18f, false, 15f)]
    [InlineData(640, 360, 14f, false, 12f)]
    [InlineData(1920, 1080, 14f, false, 21f)]
    [InlineData(800, 600, 14f, true, 12f)]
    public void No_text_is_drawn_below_twelve_window_pixels(int width, int height, float size, bool squeezed, float pixels)
    {
        using var ui = new UiFixture(width, height);
        UiText label = UiFixture.Place(UiBuilder.Text(ui.Canvas, "Label", "A long label for a small box", size), 0f, 0f, squeezed ? 20f : 600f, 30f);
        label.ShrinkToFit = true;
        label.MinSize = 10f;
        UiTextInput input = UiBuilder.TextInput(ui.Canvas, "Name", "layout name");
        input.TextSize = size;

        List<DrawCommand> texts = ui.Draw().Commands.Where(c => c.Kind == DrawCommandKind.Text).ToList();
        // The label was created before the input, so its text is the first text command.
        Assert.Equal(pixels, texts[0].Size, 3);
        Assert.All(texts, t => Assert.True(t.Size >= UiCanvas.MinimumTextPixels - 0.001f, $"a text drawn at {t.Size} px"));
    }

    [Fact]
    public void A_focused_text_input_draws_its_text_clipped_with_a_caret_after_it()
    {
        using var ui = new UiFixture();
        UiTextInput input = UiFixture.Place(UiBuilder.TextInput(ui.Canvas, "Name", "Your name"), 100f, 100f, 300f, 48f);
        Assert.Equal("Your name", ui.Draw().Commands.Single(c => c.Kind == DrawCommandKind.Text).Runs.Single().Text);

        input.Focus();
        ui.Type("Ann");
        DrawCommand[] commands = ui.Draw().Commands.ToArray();

        // The first command that is either a clip or a text must be the clip, or the text could
        // spill out of the box.
        Assert.Equal(DrawCommandKind.PushClip, commands.First(c => c.Kind is DrawCommandKind.PushClip or DrawCommandKind.Text).Kind);
        Assert.Equal("Ann", commands.Single(c => c.Kind == DrawCommandKind.Text).Runs.Single().Text);
        DrawCommand caret = commands.Last(c => c.Kind == DrawCommandKind.FillRect);
        // The box starts at 100 and its text 10 further in, so the caret stands at 110 plus the
        // width of the typed text.
        float textEnd = 110f + ui.Engine.FontMetrics.MeasureWidth("Ann", input.TextSize, FontStyle.Regular);
        Assert.Equal(textEnd, caret.Rect.X, 3);
        Assert.Equal(DrawCommandKind.PopClip, commands[^1].Kind);
    }
}
