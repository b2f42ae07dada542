using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>One baked grid with its search and its cache of routes between cells.</summary>
internal sealed class NavSurface(NavGrid grid, int cacheLimit) : IBlockWork
{
    private readonly GridSearch search = new(grid);
    private readonly Dictionary<(int Start, int Goal), CachedRoute> cache = new();
    private readonly List<GridSearch> workerSearches = new();
    private int[] searchInUse = [];
    private List<CachedRoute>? running;

    public NavGrid Grid { get; } = grid;

    public int CachedRoutes => cache.Count;

    /// <summary>
    /// A route from start towards goal. When the goal is blocked, outside, or cut off, the route
    /// goes to the reachable cell nearest to it. Null only when no cell is walkable.
    /// </summary>
    public Route? Find(Vector2 start, Vector2 goal, out bool searched)
    {
        Planned? plan = Plan(start, goal, out searched);
        if (plan is not { } p)
        {
            return null;
        }
        if (searched)
        {
            p.Route.Corners = Search(search, p.Route.StartCell, p.Route.GoalCell);
        }
        return new Route(p.Route.Corners!, p.End, p.Reaches);
    }

    /// <summary>
    /// Looks a route up like <see cref="Find"/>, but a search it needs is only booked: the cache
    /// holds the booked entry at once (so later requests for the same cells share it, and the
    /// cache fills and starts over exactly as with searches done one by one), and
    /// <see cref="RunBooked"/> fills every booked entry afterwards.
    /// </summary>
    public Planned? Plan(Vector2 start, Vector2 goal, out bool searched)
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
        if (!cache.TryGetValue((startCell, goalCell), out CachedRoute? route))
        {
            if (cache.Count >= cacheLimit)
            {
                cache.Clear();
            }
            route = new CachedRoute(startCell, goalCell);
            cache[(startCell, goalCell)] = route;
            searched = true;
        }
        return new Planned(route, end, reaches);
    }

    /// <summary>
    /// Runs the booked searches, spread over the pool's threads when there are at least
    /// <paramref name="splitFrom"/> of them (fewer run here, one after another, on warm working
    /// arrays); each gives what it would have alone.
    /// </summary>
    public void RunBooked(List<CachedRoute> booked, WorkerPool pool, int splitFrom)
    {
        if (booked.Count == 0)
        {
            return;
        }
        if (pool.Threads <= 1 || booked.Count < splitFrom)
        {
            foreach (CachedRoute route in booked)
            {
                route.Corners = Search(search, route.StartCell, route.GoalCell);
            }
            return;
        }
        int threads = Math.Min(pool.Threads, booked.Count);
        while (workerSearches.Count < threads)
        {
            workerSearches.Add(workerSearches.Count == 0 ? search : new GridSearch(Grid));
        }
        if (searchInUse.Length != workerSearches.Count)
        {
            searchInUse = new int[workerSearches.Count];
        }
        running = booked;
        pool.Run(this, booked.Count);
        running = null;
    }

    // One booked search, with working arrays no other thread is using: at most as many blocks
    // run at once as there are threads, and there are that many sets of arrays.
    public void RunBlock(int block)
    {
        int slot = 0;
        while (Interlocked.CompareExchange(ref searchInUse[slot], 1, 0) != 0)
        {
            slot = (slot + 1) % searchInUse.Length;
        }
        try
        {
            CachedRoute route = running![block];
            route.Corners = Search(workerSearches[slot], route.StartCell, route.GoalCell);
        }
        finally
        {
            Volatile.Write(ref searchInUse[slot], 0);
        }
    }

    private Vector2[] Search(GridSearch with, int startCell, int goalCell)
    {
        Vector2 from = Grid.Center(startCell);
        Vector2 to = Grid.Center(goalCell);
        if (Grid.LineOfSight(from, to))
        {
            // In straight sight: the walk is the straight line, with no search over the cells.
            return [to];
        }
        List<int> cells = with.Cells(startCell, goalCell) ?? [startCell];
        return with.Smooth(from, cells, to);
    }

    /// <summary>A cache entry: the corners between two cells, filled when its search has run.</summary>
    internal sealed class CachedRoute(int startCell, int goalCell)
    {
        public int StartCell { get; } = startCell;

        public int GoalCell { get; } = goalCell;

        public Vector2[]? Corners { get; set; }
    }

    internal readonly record struct Planned(CachedRoute Route, Vector2 End, bool Reaches);
}
