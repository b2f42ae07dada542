namespace Battlegrid.Game;

/// <summary>
/// Finds a level's entry in a table kept per campaign level (entry n - 1 is level n). A level
/// outside the table (a damaged save, edited data) reads the nearest end: one below it the first
/// entry, one above it the last.
/// </summary>
public static class LevelTable
{
    /// <summary>
    /// The index of the level's entry in a table of <paramref name="count"/> entries (at least one);
    /// <paramref name="outside"/> is true when the level is not in the table and the nearest end was taken.
    /// </summary>
    public static int IndexOf(int level, int count, out bool outside)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        // Compared before subtracting, so even the lowest int reads the first entry instead of wrapping round to the last.
        outside = level < 1 || level > count;
        return level < 1 ? 0 : level > count ? count - 1 : level - 1;
    }
}
