/*
 * Checks where widgets end up, by comparing their reported rectangles in window pixels with
 * hand-worked numbers. The first tests place a widget by its anchors, pivot, position and size;
 * the rest let a grid, row or column component place the children of a box. Sizes are set in
 * reference pixels and multiplied by the canvas scale, which is the smaller of width / 960 and
 * height / 720. AssertRect makes the comparisons and allows for rounding.
 */
using System.Numerics;
using Xunit;

namespace Battlegrid.Engine.Tests.UI;

public sealed class UiLayoutTests
{
    public enum Placement
    {
        TopRightButton,
        FilledWithInsets,
        CentredAndRaised,
        BottomStrip,
    }

    /// <summary>
    /// At 1000x800 the scale is 1000 / 960 = 1.0417 and the canvas measures 960 x 768 reference
    /// pixels. The centred box then has its top at (768 - 300) / 2 - 50 = 184, which is 191.67 in
    /// the window.
    /// </summary>
    [Theory]
    [InlineData(Placement.TopRightButton, 1280, 720, 1060f, 20f, 200f, 50f)]
    [InlineData(Placement.TopRightButton, 1920, 1080, 1590f, 30f, 300f, 75f)]
    [InlineData(Placement.TopRightButton, 1000, 800, 770.8333f, 20.8333f, 208.3333f, 52.0833f)]
    [InlineData(Placement.TopRightButton, 800, 600, 616.6667f, 16.6667f, 166.6667f, 41.6667f)]
    [InlineData(Placement.FilledWithInsets, 1280, 720, 10f, 20f, 1240f, 660f)]
    [InlineData(Placement.FilledWithInsets, 1920, 1080, 15f, 30f, 1860f, 990f)]
    [InlineData(Placement.FilledWithInsets, 1000, 800, 10.4167f, 20.8333f, 958.3333f, 737.5f)]
    [InlineData(Placement.FilledWithInsets, 800, 600, 8.3333f, 16.6667f, 766.6667f, 550f)]
    [InlineData(Placement.CentredAndRaised, 1280, 720, 440f, 160f, 400f, 300f)]
    [InlineData(Placement.CentredAndRaised, 1920, 1080, 660f, 240f, 600f, 450f)]
    [InlineData(Placement.CentredAndRaised, 1000, 800, 291.6667f, 191.6667f, 416.6667f, 312.5f)]
    [InlineData(Placement.CentredAndRaised, 800, 600, 233.3333f, 133.3333f, 333.3333f, 250f)]
    [InlineData(Placement.BottomStrip, 1280, 720, 0f, 620f, 1280f, 100f)]
    [InlineData(Placement.BottomStrip, 1920, 1080, 0f, 930f, 1920f, 150f)]
    [InlineData(Placement.BottomStrip, 1000, 800, 0f, 695.8333f, 1000f, 104.1667f)]
    [InlineData(Placement.BottomStrip, 800, 600, 0f, 516.6667f, 800f, 83.3333f)]
    public void Anchors_place_a_widget_in_window_pixels(Placement placement, int width, int height, float x, float y, float w, float h)
    {
        using var ui = new UiFixture(width, height);
        UiRect rect = UiBuilder.Box(ui.Canvas, "Widget");
        switch (placement)
        {
            case Placement.TopRightButton:
                // The corner given as anchor is also the point of the widget that is placed there,
                // so x = 1280 - 20 - 200 = 1060.
                rect.Pin(new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(200f, 50f));
                break;
            case Placement.FilledWithInsets:
                // The insets are left, top, right and bottom: the width is 1280 - 10 - 30 = 1240
                // and the height 720 - 20 - 40 = 660.
                rect.Fill(10f, 20f, 30f, 40f);
                break;
            case Placement.CentredAndRaised:
                // Anchors and pivot are left alone, so this case also relies on a new box being
                // centred in its parent. Y grows downwards, so -50 raises it.
                rect.Position = new Vector2(0f, -50f);
                rect.Size = new Vector2(400f, 300f);
                break;
            case Placement.BottomStrip:
                // With the anchors at the two bottom corners, the size is added to the distance
                // between them: a width of 0 means the full canvas width. The pivot on the bottom
                // edge makes the strip reach 100 upwards, to y = 720 - 100 = 620.
                rect.AnchorMin = new Vector2(0f, 1f);
                rect.AnchorMax = new Vector2(1f, 1f);
                rect.Pivot = new Vector2(0.5f, 1f);
                rect.Size = new Vector2(0f, 100f);
                break;
        }

        AssertRect(new ScreenRect(x, y, w, h), rect.ScreenRect);
        // Drawing uses the same rectangle as the widget reports.
        UiBuilder.Image(rect, "Face", Color.Red).Rect().Fill();
        AssertRect(new ScreenRect(x, y, w, h), ui.Draw().Commands.Single().Rect);
    }

    [Fact]
    public void A_child_is_placed_inside_its_parent_not_the_window()
    {
        using var ui = new UiFixture(1920, 1080);
        UiRect parent = UiBuilder.Box(ui.Canvas, "Parent").Pin(Vector2.Zero, new Vector2(100f, 50f), new Vector2(400f, 200f));
        // Anchored at the parent's bottom-right corner, so negative offsets move the child
        // inwards.
        UiRect child = UiBuilder.Box(parent, "Child").Pin(Vector2.One, new Vector2(-10f, -10f), new Vector2(50f, 20f));

        // Parent at (150, 75) size 600x300; the child's bottom-right corner 15 px inside the parent's.
        AssertRect(new ScreenRect(150f + 600f - 15f - 75f, 75f + 300f - 15f - 30f, 75f, 30f), child.ScreenRect);
    }

    /// <summary>
    /// A full row is 3 x 100 + 2 x 10 = 320 wide. With Top it is centred in the 480 left beside the
    /// padding, so it starts at 20 + (480 - 320) / 2 = 100; with TopLeft it starts at the padding,
    /// 20.
    /// </summary>
    [Theory]
    [InlineData(UiAlign.TopLeft, 20f)]
    [InlineData(UiAlign.Top, 100f)]
    public void A_grid_places_active_children_row_by_row(UiAlign align, float firstX)
    {
        using var ui = new UiFixture(1920, 1080);
        UiRect area = UiBuilder.Box(ui.Canvas, "Levels").Pin(Vector2.Zero, Vector2.Zero, new Vector2(500f, 300f));
        UiGridLayout grid = area.AddComponent<UiGridLayout>();
        grid.Columns = 3;
        grid.CellSize = new Vector2(100f, 50f);
        grid.Spacing = new Vector2(10f, 5f);
        grid.Padding = new UiPadding(20f, 10f, 0f, 0f);
        grid.ChildAlign = align;
        var cells = Enumerable.Range(0, 6).Select(i => UiBuilder.Box(area, $"Level {i}")).ToList();
        // An inactive child leaves no gap: Level 3 moves up into the third column of the first
        // row.
        cells[2].Object.SetActive(false);
        UiRect ignored = UiBuilder.Box(area, "Badge").Pin(Vector2.Zero, new Vector2(400f, 250f), new Vector2(10f, 10f));
        ignored.IgnoreLayout = true;

        UiRect[] laidOut = cells.Where(c => c.Object.ActiveSelf).ToArray();
        for (int k = 0; k < laidOut.Length; k++)
        {
            // Each step is a cell plus its spacing, 110 across and 55 down. For k = 4 with TopLeft
            // that is column 1, row 1, or (130, 65) before the scale of 1.5.
            float x = firstX + k % 3 * 110f;
            float y = 10f + k / 3 * 55f;
            AssertRect(new ScreenRect(x * 1.5f, y * 1.5f, 150f, 75f), laidOut[k].ScreenRect);
        }
        // IgnoreLayout leaves the badge at its pinned place, (400, 250) x 1.5, and it takes up no
        // cell.
        AssertRect(new ScreenRect(600f, 375f, 15f, 15f), ignored.ScreenRect);
    }

    /// <summary>
    /// The children need 100 + 10 + 125 plus 20 of padding, which is 255, so that width still just
    /// fits. At 200 there are 170 left for 225, and both children are multiplied by 170 / 225;
    /// spacing and padding keep their size.
    /// </summary>
    [Theory]
    [InlineData(500f, 1f)]
    [InlineData(255f, 1f)]
    [InlineData(200f, 170f / 225f)]
    [InlineData(130f, 100f / 225f)]
    public void A_row_that_shrinks_to_fit_keeps_its_children_where_there_is_room_and_shortens_them_alike_where_not(float rowWidth, float share)
    {
        using var ui = new UiFixture();
        UiRect row = UiBuilder.Box(ui.Canvas, "Row").Pin(Vector2.Zero, Vector2.Zero, new Vector2(rowWidth, 60f));
        UiHorizontalLayout layout = row.AddComponent<UiHorizontalLayout>();
        layout.Spacing = 10f;
        layout.Padding = UiPadding.All(10f);
        layout.ShrinkToFit = true;
        // Two children of 100 and 125, 10 apart, in a row padded by 10 on each side.
        UiRect first = UiBuilder.Box(row, "First");
        first.Size = new Vector2(100f, 40f);
        UiRect second = UiBuilder.Box(row, "Second");
        second.Size = new Vector2(125f, 40f);

        AssertRect(new ScreenRect(10f, 10f, 100f * share, 40f), first.ScreenRect);
        AssertRect(new ScreenRect(10f + 100f * share + 10f, 10f, 125f * share, 40f), second.ScreenRect);
        // The small allowance absorbs float rounding, since a shrunk row ends exactly at its
        // padding.
        Assert.True(second.ScreenRect.X + second.ScreenRect.Width <= rowWidth - 10f + 0.01f);

        // Given room again (the window widened, or a sibling was hidden), they take back their own lengths.
        row.Size = new Vector2(600f, 60f);
        _ = ui.Draw();
        AssertRect(new ScreenRect(10f, 10f, 100f, 40f), first.ScreenRect);
        AssertRect(new ScreenRect(120f, 10f, 125f, 40f), second.ScreenRect);
    }

    /// <summary>
    /// Nine cells make three rows of three, 320 x 170 at full size. A width of 230 leaves (230 -
    /// 20) / 3 = 70 per cell, and a height of 110 leaves (110 - 20) / 3 = 30; the direction that
    /// has room stays unchanged.
    /// </summary>
    [Theory]
    [InlineData(500f, 300f, 100f, 50f)]
    [InlineData(230f, 300f, 70f, 50f)]
    [InlineData(500f, 110f, 100f, 30f)]
    public void A_grid_that_shrinks_to_fit_makes_its_cells_smaller_in_each_direction_only_as_needed(float width, float height, float cellWidth, float cellHeight)
    {
        using var ui = new UiFixture();
        UiRect area = UiBuilder.Box(ui.Canvas, "Board").Pin(Vector2.Zero, Vector2.Zero, new Vector2(width, height));
        UiGridLayout grid = area.AddComponent<UiGridLayout>();
        grid.Columns = 3;
        grid.CellSize = new Vector2(100f, 50f);
        grid.Spacing = new Vector2(10f, 10f);
        grid.ShrinkToFit = true;
        UiRect[] cells = Enumerable.Range(0, 9).Select(i => UiBuilder.Box(area, $"Cell {i}")).ToArray();

        AssertRect(new ScreenRect(0f, 0f, cellWidth, cellHeight), cells[0].ScreenRect);
        // The ninth cell is in the last row and column, so its far corner shows whether the whole
        // grid fits.
        ScreenRect last = cells[8].ScreenRect;
        AssertRect(new ScreenRect(2f * (cellWidth + 10f), 2f * (cellHeight + 10f), cellWidth, cellHeight), last);
        Assert.True(last.X + last.Width <= width + 0.01f && last.Y + last.Height <= height + 0.01f);
    }

    [Fact]
    public void A_vertical_layout_centres_its_block_and_can_set_child_widths()
    {
        using var ui = new UiFixture();
        UiRect column = UiBuilder.Box(ui.Canvas, "Menu").Pin(Vector2.Zero, Vector2.Zero, new Vector2(300f, 400f));
        UiVerticalLayout layout = column.AddComponent<UiVerticalLayout>();
        layout.Spacing = 8f;
        layout.Padding = UiPadding.All(10f);
        layout.ChildAlign = UiAlign.Center;
        // Replaces the width of 40 set on the rows with the inner width, 300 - 20 = 280; their
        // height of 50 is kept.
        layout.ControlChildWidth = true;
        UiRect[] rows = Enumerable.Range(0, 3).Select(i => UiBuilder.Box(column, $"Row {i}")).ToArray();
        foreach (UiRect row in rows)
        {
            row.Size = new Vector2(40f, 50f);
        }

        // The block is 3 x 50 + 2 x 8 = 166 high inside 380, so it starts 107 below the padding.
        for (int i = 0; i < 3; i++)
        {
            AssertRect(new ScreenRect(10f, 117f + i * 58f, 280f, 50f), rows[i].ScreenRect);
        }
    }

    /// <summary>
    /// The inner width of 280 less two gaps of 8 leaves 264, or 88 for each part, with a step of
    /// 96. The height is 60 - 20 = 40, starting at 100 + 10 = 110. The parts' own sizes play no
    /// role.
    /// </summary>
    [Fact]
    public void A_horizontal_layout_shares_its_width_and_fills_its_height_when_told()
    {
        using var ui = new UiFixture();
        UiRect bar = UiBuilder.Box(ui.Canvas, "Bar").Pin(Vector2.Zero, new Vector2(0f, 100f), new Vector2(300f, 60f));
        UiHorizontalLayout layout = bar.AddComponent<UiHorizontalLayout>();
        layout.Spacing = 8f;
        layout.Padding = UiPadding.All(10f);
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        UiRect[] parts = Enumerable.Range(0, 3).Select(i => UiBuilder.Box(bar, $"Part {i}")).ToArray();

        for (int i = 0; i < 3; i++)
        {
            AssertRect(new ScreenRect(10f + i * 96f, 110f, 88f, 40f), parts[i].ScreenRect);
        }
    }

    internal static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        // The expected values are rounded to four decimals and the layout works in floats, so
        // exact equality would fail.
        const float tolerance = 0.01f;
        bool close = MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance;
        // Prints both rectangles, as a bare true-or-false failure would not show which side is
        // off.
        Assert.True(close, $"expected {expected}, got {actual}");
    }
}
