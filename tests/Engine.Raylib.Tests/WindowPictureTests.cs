using Xunit;

namespace Battlegrid.Engine.Raylib.Tests;

/// <summary>
/// The probe's picture: a red box straight ahead of the camera on the sky gradient, "∞" in black
/// at the top left and a gold panel with rounded corners at the bottom right.
/// </summary>
public sealed class WindowPictureTests(PictureFixture fixture) : IClassFixture<PictureFixture>
{
    [WindowFact]
    public void The_screenshot_has_the_window_size_and_the_request_is_answered()
    {
        Assert.Equal((1280, 720), (fixture.Picture.Width, fixture.Picture.Height));
        Assert.False(fixture.RequestRemains, "the window should delete the request once the picture is written");
    }

    [WindowTheory]
    [InlineData(640, 360, "#DC0000", "the box's face, lit")]
    [InlineData(640, 2, "#9CC9F0", "the sky at the top")]
    [InlineData(640, 717, "#E6F2FB", "the sky at the horizon")]
    [InlineData(1120, 620, "#F2B632", "the gold panel")]
    public void Pixels_show_the_scene(int x, int y, string expected, string what)
    {
        Color want = Color.FromHex(expected);
        Color got = fixture.Picture[x, y];
        int distance = Math.Max(Math.Abs(got.R - want.R), Math.Max(Math.Abs(got.G - want.G), Math.Abs(got.B - want.B)));
        Assert.True(distance <= 24, $"{what} at ({x}, {y}) is {got}, expected about {want}");
    }

    [WindowFact]
    public void A_lit_red_box_is_red_and_not_the_material_white()
    {
        Color middle = fixture.Picture[640, 360];
        Assert.True(middle.R > 150 && middle.G < 40 && middle.B < 40, $"the box is {middle}");
    }

    [WindowFact]
    public void The_panel_corner_is_rounded()
    {
        // One pixel inside the panel's corner lies outside an 8 px rounding: the sky shows there.
        Color corner = fixture.Picture[1000, 560];
        Color inside = fixture.Picture[1010, 570];
        Assert.NotEqual(Color.FromHex("#F2B632"), corner);
        Assert.True(inside.R > 220 && inside.G > 160 && inside.B < 90, $"inside the corner is {inside}");
    }

    [WindowFact]
    public void The_infinity_sign_is_drawn_as_itself_not_as_a_question_mark()
    {
        // Dark ink where the text is; "∞" is much wider than tall, a "?" would be taller than wide.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1, ink = 0;
        for (int y = 30; y < 220; y++)
        {
            for (int x = 30; x < 260; x++)
            {
                Color c = fixture.Picture[x, y];
                if (c.R < 60 && c.G < 60 && c.B < 60)
                {
                    ink++;
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }
        Assert.True(ink > 500, $"only {ink} dark pixels where the text should be");
        int width = maxX - minX + 1, height = maxY - minY + 1;
        Assert.True(width > height * 1.5, $"the text's ink is {width}×{height}, not the shape of ∞");
    }
}
