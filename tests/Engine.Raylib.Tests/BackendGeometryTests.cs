/*
 * Checks the drawing helpers that can be tested without opening a window: radial fill outlines,
 * camera-facing line bands, font metrics, screenshot file handling and the key map. The geometry
 * tests call pure functions with hand-computed results, and compare most floats to three or four
 * decimals. The tests that touch the disk create uniquely named files or folders under the temp
 * path and delete them in a finally block, so a failed assertion still cleans up.
 */
using System.Numerics;
using Xunit;

namespace Battlegrid.Engine.Raylib.Tests;

public sealed class BackendGeometryTests
{
    /// <summary>
    /// Points lie on the unit square with y growing downwards. The angle is cast from the centre
    /// onto the border, so an eighth of a turn already reaches the corner (1, 0) rather than a
    /// point on a circle.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(0.125f, 1f, 0f)]
    [InlineData(0.25f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(0.75f, 0f, 0.5f)]
    public void The_radial_fill_sweeps_clockwise_from_the_top(float turns, float x, float y)
    {
        Vector2 point = RadialFill.Border(turns);
        Assert.Equal(x, point.X, 3);
        Assert.Equal(y, point.Y, 3);
    }

    /// <summary>
    /// The count is the start, the end and each corner between them. Corners sit at 0.125, 0.375,
    /// 0.625 and 0.875 turns, so 0.1 passes none (2 points), 0.3 passes one (3) and 0.9 passes all
    /// four (6).
    /// </summary>
    [Theory]
    [InlineData(0.1f, 2)]
    [InlineData(0.3f, 3)]
    [InlineData(0.9f, 6)]
    public void The_radial_outline_passes_the_corners_it_sweeps_over(float amount, int points)
    {
        List<Vector2> outline = RadialFill.Outline(amount);
        Assert.Equal(points, outline.Count);
        Assert.Equal(new Vector2(0.5f, 0f), outline[0]);
        Assert.Equal(RadialFill.Border(amount), outline[^1]);
    }

    [Fact]
    public void A_line_band_has_the_width_asked_for_and_faces_the_eye()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        Vector3 a = new(0, 0, 0), b = new(10, 0, 0), eye = new(5, 0, -20);
        Assert.True(LineBand.Segment(a, b, 0.5f, eye, corners));
        Assert.Equal(0.5f, Vector3.Distance(corners[0], corners[1]), 4);
        // Corners 0 to 1 span the width and 0 to 3 the length, so their cross product is the
        // band's normal. The eye is straight off the line along z, so the normal must be too; Abs
        // accepts either winding.
        Vector3 normal = Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[3] - corners[0]));
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(normal, Vector3.UnitZ)), 4);
        // A segment of zero length has no direction to build a band from, so the call reports
        // false.
        Assert.False(LineBand.Segment(a, a, 0.5f, eye, corners));
    }

    [Fact]
    public void DejaVu_metrics_come_from_the_font_file()
    {
        FontFileMetrics metrics = FontFileMetrics.Read(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf")));
        Assert.Equal(2048, metrics.UnitsPerEm);
        Assert.True(metrics.Ascender > 1800 && metrics.Descender < -400, $"{metrics}");
        Assert.InRange(metrics.HeightPerEm, 1.1f, 1.25f);
    }

    /// <summary>
    /// Surrounding white space is trimmed, a missing extension becomes .png, and only the last part
    /// of a path is kept, so a request cannot name a file outside the screenshot folder.
    /// </summary>
    [Theory]
    [InlineData("shot.png", "shot.png")]
    [InlineData("  menu  \n", "menu.png")]
    [InlineData("../../etc/evil.png", "evil.png")]
    public void A_screenshot_request_names_a_picture_inside_the_folder(string content, string expected)
    {
        string file = Path.Combine(Path.GetTempPath(), "battlegrid-request-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, content);
        try
        {
            Assert.Equal(expected, Screenshots.ReadRequest(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Every_game_key_has_a_raylib_key()
    {
        var mapped = KeyMap.Pairs.Select(p => p.Key).ToHashSet();
        Key[] missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToArray();
        Assert.Empty(missing);
        // Checks the way back as well: two pairs sharing one raylib key but naming different game
        // keys would fail here.
        Assert.All(KeyMap.Pairs, p => Assert.Equal(p.Key, KeyMap.ToKey(p.Raylib)));
    }

    [Fact]
    public void Only_raylibs_fresh_f12_copies_are_removed_from_the_working_folder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "battlegrid-f12-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            foreach (string name in new[] { "screenshot000.png", "screenshot012.png", "screenshotabc.png", "screenshot0001.png", "my-screenshot000.png", "screenshot001.png" })
            {
                File.WriteAllText(Path.Combine(folder, name), "x");
            }
            // This name fits the pattern, but its age puts it before the cutoff passed below, so
            // it must survive. That leaves 000 and 012 as the two removals; the others have
            // letters, four digits or a prefix.
            File.SetLastWriteTimeUtc(Path.Combine(folder, "screenshot001.png"), DateTime.UtcNow.AddHours(-1));

            int removed = Screenshots.RemoveRaylibCopies(folder, DateTime.UtcNow.AddSeconds(-5));

            Assert.Equal(2, removed);
            // Directory.GetFiles promises no order, hence the ordinal sort before comparing.
            Assert.Equal(["my-screenshot000.png", "screenshot0001.png", "screenshot001.png", "screenshotabc.png"],
                Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
