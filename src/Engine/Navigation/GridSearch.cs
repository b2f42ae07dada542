using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// A* over a <see cref="NavGrid"/>: 8-connected, no corner cutting, octile distance as the
/// estimate, then string pulling so the route keeps only the corners it needs. The working arrays
/// are kept between searches and reset by a stamp, so a search costs only the cells it visits.
/// </summary>
internal sealed class GridSearch
{
    private const float Diagonal = 1.41421356f;

    private readonly NavGrid grid;
    private readonly float[] cost;
    private readonly int[] cameFrom;
    private readonly int[] stamp;
    private readonly bool[] closed;
    private readonly PriorityQueue<int, (float, float, int)> open = new();
    private int generation;

    public GridSearch(NavGrid grid)
    {
        this.grid = grid;
        cost = new float[grid.CellCount];
        cameFrom = new int[grid.CellCount];
        stamp = new int[grid.CellCount];
        closed = new bool[grid.CellCount];
    }

    /// <summary>The cells from start to goal inclusive, or null when there is no way (the caller checks regions first).</summary>
    public List<int>? Cells(int start, int goal)
    {
        generation++;
        open.Clear();
        Touch(start, 0f, -1);
        open.Enqueue(start, (Estimate(start, goal), Estimate(start, goal), 0));
        int order = 0;
        int width = grid.Width;
        while (open.Count > 0)
        {
            int cell = open.Dequeue();
            if (closed[cell])
            {
                continue;
            }
            closed[cell] = true;
            if (cell == goal)
            {
                return Trace(goal);
            }
            int x = cell % width;
            int z = cell / width;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if ((dx == 0 && dz == 0) || !grid.CanStep(x, z, dx, dz))
                    {
                        continue;
                    }
                    int next = cell + dz * width + dx;
                    float step = dx != 0 && dz != 0 ? Diagonal : 1f;
                    float nextCost = cost[cell] + step;
                    if (stamp[next] == generation && (closed[next] || nextCost >= cost[next]))
                    {
                        continue;
                    }
                    Touch(next, nextCost, cell);
                    // Between equal totals the cell nearer the goal goes first (far fewer cells opened
                    // on open ground), then the entry made first, so a search always takes the same route.
                    float estimate = Estimate(next, goal);
                    open.Enqueue(next, (nextCost + estimate, estimate, ++order));
                }
            }
        }
        return null;
    }

    /// <summary>Pulls the cell route tight: from each kept point, go on while the next point is still in straight sight.</summary>
    public Vector2[] Smooth(Vector2 start, List<int> cells, Vector2 end)
    {
        var points = new List<Vector2>(cells.Count);
        for (int i = 1; i < cells.Count - 1; i++)
        {
            points.Add(grid.Center(cells[i]));
        }
        points.Add(end);
        var corners = new List<Vector2>();
        Vector2 anchor = start;
        int index = 0;
        while (index < points.Count)
        {
            int farthest = index;
            while (farthest + 1 < points.Count && grid.LineOfSight(anchor, points[farthest + 1]))
            {
                farthest++;
            }
            corners.Add(points[farthest]);
            anchor = points[farthest];
            index = farthest + 1;
        }
        return corners.ToArray();
    }

    private void Touch(int cell, float value, int from)
    {
        if (stamp[cell] != generation)
        {
            stamp[cell] = generation;
            closed[cell] = false;
        }
        cost[cell] = value;
        cameFrom[cell] = from;
    }

    private List<int> Trace(int goal)
    {
        var cells = new List<int>();
        for (int cell = goal; cell >= 0; cell = cameFrom[cell])
        {
            cells.Add(cell);
        }
        cells.Reverse();
        return cells;
    }

    private float Estimate(int from, int to)
    {
        int dx = Math.Abs(from % grid.Width - to % grid.Width);
        int dz = Math.Abs(from / grid.Width - to / grid.Width);
        return Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz);
    }
}
