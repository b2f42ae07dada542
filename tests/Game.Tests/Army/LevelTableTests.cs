/*
 * Checks how LevelTable.IndexOf turns a level counted from 1 into an index counted from 0, using
 * the nearest end and setting the out flag when the level lies outside the table.
 */
namespace Battlegrid.Game.Tests.Army;

public sealed class LevelTableTests
{
    /// <summary>
    /// Subtracting 1 from int.MinValue wraps to int.MaxValue in unchecked arithmetic, so that row
    /// catches a subtraction made before the range check.
    /// </summary>
    [Theory]
    // level, entries, index read, outside the table
    [InlineData(1, 3, 0, false)]
    [InlineData(2, 3, 1, false)]
    [InlineData(3, 3, 2, false)]
    [InlineData(1, 1, 0, false)]
    [InlineData(0, 3, 0, true)]
    [InlineData(-1, 3, 0, true)]
    [InlineData(int.MinValue, 3, 0, true)]
    [InlineData(4, 3, 2, true)]
    [InlineData(int.MaxValue, 3, 2, true)]
    [InlineData(0, 1, 0, true)]
    [InlineData(2, 1, 0, true)]
    public void A_level_reads_its_own_entry_and_a_level_outside_the_table_the_nearest_end(int level, int entries, int index, bool outside)
    {
        Assert.Equal(index, LevelTable.IndexOf(level, entries, out bool wasOutside));
        Assert.Equal(outside, wasOutside);
    }

    /// <summary>
    /// Without entries there is no nearest end to fall back on, so the call throws.
    /// </summary>
    [Fact]
    public void An_empty_table_has_no_entry_to_read()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelTable.IndexOf(1, 0, out _));
    }
}
