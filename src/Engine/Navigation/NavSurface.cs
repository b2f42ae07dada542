using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>One baked grid with its search and its cache of routes between cells.</summary>
internal sealed class NavSurface(NavGrid grid, int cacheLimit)
{
    private readonly GridSearch search = new(grid);
    private readonly Dictionary<(int Start, int Goal), Vector2[]> cache = new();

    public NavGrid Grid { get; } = grid;

    public int CachedRoutes => cache.Count;

    /// <summary>
    /// A route from start towards goal. When the goal is blocked, outside, or cut off, the route
    /// goes to the reachable cell nearest to it. Null only when no cell is walkable.
    /// </summary>
    public Route? Find(Vector2 start, Vector2 goal, out bool searched)
    {
        searched = false;
        int startCell = Grid.IsWalkable(start) ? Grid.CellOf(start) : Grid.NearestWalkable(start);
        if (startCell < 0)
        {
            return null;
        }
        int region = Grid.RegionOf(startCell);
        bool reaches = Grid.IsWalkable(goal) && Grid.RegionOf(Grid.CellOf(goal)) == region;
        int goalCell = reaches ? Grid.CellOf(goal) : Grid.NearestInRegion(goal, region, start);
        Vector2 end = reaches ? goal : Grid.Center(goalCell);
        if (!cache.TryGetValue((startCell, goalCell), out Vector2[]? corners))
        {
            List<int> cells = search.Cells(startCell, goalCell) ?? [startCell];
            corners = search.Smooth(Grid.Center(startCell), cells, Grid.Center(goalCell));
            if (cache.Count >= cacheLimit)
            {
                cache.Clear();
            }
            cache[(startCell, goalCell)] = corners;
            searched = true;
        }
        return new Route(corners, end, reaches);
    }
}
