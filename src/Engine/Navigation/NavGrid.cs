using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// A coarse grid over one battlefield's ground: each cell is walkable or blocked, obstacle
/// footprints grown by the agent radius and half a cell so an agent's centre may stand anywhere
/// on a walkable cell.
/// Cells also carry the number of the connected region they belong to, so a search knows at once
/// whether a goal can be reached at all.
/// </summary>
internal sealed class NavGrid
{
    private readonly bool[] blocked;
    private readonly int[] region;

    public NavGrid(NavBounds bounds, float cellSize, NavSurfaces surface, float agentRadius, float height, IEnumerable<Footprint> footprints)
    {
        if (cellSize <= 0f || float.IsNaN(cellSize))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), "the cell size must be positive");
        }
        if (bounds.Width <= 0f || bounds.Depth <= 0f)
        {
            throw new ArgumentException("the bounds must have a positive width and depth", nameof(bounds));
        }
        Bounds = bounds;
        CellSize = cellSize;
        Surface = surface;
        AgentRadius = agentRadius;
        Height = height;
        Width = Math.Max(1, (int)MathF.Ceiling(bounds.Width / cellSize));
        Depth = Math.Max(1, (int)MathF.Ceiling(bounds.Depth / cellSize));
        blocked = new bool[Width * Depth];
        region = new int[Width * Depth];
        foreach (Footprint footprint in footprints)
        {
            if ((footprint.Blocks & surface) != 0)
            {
                Mark(footprint);
            }
        }
        LabelRegions();
    }

    public NavBounds Bounds { get; }

    public float CellSize { get; }

    public NavSurfaces Surface { get; }

    public float AgentRadius { get; }

    public float Height { get; }

    public int Width { get; }

    public int Depth { get; }

    public int CellCount => blocked.Length;

    public int BlockedCount => blocked.Count(b => b);

    public int CellX(float x) => Math.Clamp((int)MathF.Floor((x - Bounds.MinX) / CellSize), 0, Width - 1);

    public int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - Bounds.MinZ) / CellSize), 0, Depth - 1);

    public int CellOf(Vector2 p) => CellZ(p.Y) * Width + CellX(p.X);

    public Vector2 Center(int cell) => new(Bounds.MinX + (cell % Width + 0.5f) * CellSize, Bounds.MinZ + (cell / Width + 0.5f) * CellSize);

    public bool IsBlocked(int cell) => blocked[cell];

    public int RegionOf(int cell) => region[cell];

    public bool Inside(Vector2 p) => p.X >= Bounds.MinX && p.X < Bounds.MaxX && p.Y >= Bounds.MinZ && p.Y < Bounds.MaxZ;

    /// <summary>True when a centre may stand here: inside the bounds, on a walkable cell.</summary>
    public bool IsWalkable(Vector2 p) => Inside(p) && !blocked[CellOf(p)];

    public bool IsWalkableCell(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && !blocked[z * Width + x];

    /// <summary>
    /// True when a straight walk from a to b stays on walkable cells. Every cell the segment touches
    /// is checked, and where it passes exactly through a cell corner both side cells must be free,
    /// so a straight line never squeezes between two diagonal blocks.
    /// </summary>
    public bool LineOfSight(Vector2 a, Vector2 b)
    {
        int x = CellX(a.X);
        int z = CellZ(a.Y);
        int endX = CellX(b.X);
        int endZ = CellZ(b.Y);
        if (!IsWalkableCell(x, z))
        {
            return false;
        }
        float dx = b.X - a.X;
        float dz = b.Y - a.Y;
        int stepX = Math.Sign(dx);
        int stepZ = Math.Sign(dz);
        float tDeltaX = stepX != 0 ? CellSize / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? CellSize / MathF.Abs(dz) : float.PositiveInfinity;
        float originX = Bounds.MinX + x * CellSize;
        float originZ = Bounds.MinZ + z * CellSize;
        float tMaxX = stepX > 0 ? (originX + CellSize - a.X) / dx : stepX < 0 ? (originX - a.X) / dx : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (originZ + CellSize - a.Y) / dz : stepZ < 0 ? (originZ - a.Y) / dz : float.PositiveInfinity;
        int guard = Width + Depth + 4;
        while ((x != endX || z != endZ) && guard-- > 0)
        {
            float difference = tMaxX - tMaxZ;
            if (MathF.Abs(difference) < 1e-6f)
            {
                // Through a corner: both neighbours must be open, then the diagonal cell.
                if (!IsWalkableCell(x + stepX, z) || !IsWalkableCell(x, z + stepZ))
                {
                    return false;
                }
                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (difference < 0f)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (!IsWalkableCell(x, z))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The walkable cell nearest to a point (the point's own cell when it is walkable), or -1 when every cell is blocked.</summary>
    public int NearestWalkable(Vector2 p) => NearestMatching(p, p, cell => !blocked[cell]);

    /// <summary>
    /// The cell of the given region nearest to a point, searched ring by ring around it. Between
    /// cells equally near, the one nearer to <paramref name="from"/> wins, so an agent stops on its
    /// own side of a closed-off goal.
    /// </summary>
    public int NearestInRegion(Vector2 p, int wantedRegion, Vector2 from) => NearestMatching(p, from, cell => region[cell] == wantedRegion);

    private int NearestMatching(Vector2 p, Vector2 from, Func<int, bool> accept)
    {
        int cx = CellX(p.X);
        int cz = CellZ(p.Y);
        int maxRing = Math.Max(Width, Depth);
        int best = -1;
        float bestDistance = float.MaxValue;
        int foundRing = -1;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // One ring beyond the first hit can still hold a nearer cell (a ring is a square, distance is round).
            if (foundRing >= 0 && ring > foundRing + 1)
            {
                break;
            }
            for (int z = cz - ring; z <= cz + ring; z++)
            {
                bool edgeRow = z == cz - ring || z == cz + ring;
                for (int x = cx - ring; x <= cx + ring; x += edgeRow ? 1 : 2 * ring)
                {
                    if (x >= 0 && z >= 0 && x < Width && z < Depth)
                    {
                        int cell = z * Width + x;
                        if (accept(cell))
                        {
                            float distance = Vector2.DistanceSquared(Center(cell), p);
                            bool nearer = distance < bestDistance - 1e-4f;
                            bool asNear = !nearer && distance < bestDistance + 1e-4f;
                            if (nearer || (asNear && Vector2.DistanceSquared(Center(cell), from) < Vector2.DistanceSquared(Center(best), from)))
                            {
                                bestDistance = MathF.Min(distance, bestDistance);
                                best = cell;
                            }
                        }
                    }
                    if (ring == 0)
                    {
                        break;
                    }
                }
            }
            if (best >= 0 && foundRing < 0)
            {
                foundRing = ring;
            }
        }
        return best;
    }

    private void Mark(Footprint footprint)
    {
        Vector2 center = footprint.Center;
        // Grown by half a cell as well, so an agent anywhere on a free cell (not just at its centre) stays clear of the footprint, give or take the cell's corners.
        float grow = AgentRadius + CellSize * 0.5f;
        if (footprint.Shape == NavObstacleShape.Circle)
        {
            float reach = footprint.Radius + grow;
            MarkWhere(center, reach, p => Vector2.DistanceSquared(p, center) < reach * reach);
            return;
        }
        float halfX = footprint.HalfX;
        float halfZ = footprint.HalfZ;
        float cos = MathF.Cos(footprint.Yaw);
        float sin = MathF.Sin(footprint.Yaw);
        float extent = MathF.Sqrt(halfX * halfX + halfZ * halfZ) + grow;
        MarkWhere(center, extent, p =>
        {
            // Into the box's own frame: its local X is world (cos, -sin), its local Z is world (sin, cos).
            Vector2 d = p - center;
            float localX = d.X * cos - d.Y * sin;
            float localZ = d.X * sin + d.Y * cos;
            float outX = MathF.Max(MathF.Abs(localX) - halfX, 0f);
            float outZ = MathF.Max(MathF.Abs(localZ) - halfZ, 0f);
            return outX * outX + outZ * outZ < grow * grow;
        });
    }

    private void MarkWhere(Vector2 center, float reach, Func<Vector2, bool> covers)
    {
        int x0 = CellX(center.X - reach);
        int x1 = CellX(center.X + reach);
        int z0 = CellZ(center.Y - reach);
        int z1 = CellZ(center.Y + reach);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * Width + x;
                if (covers(Center(cell)))
                {
                    blocked[cell] = true;
                }
            }
        }
    }

    // Regions follow the same moves as the search (8 ways, no corner cutting), so equal numbers mean reachable.
    private void LabelRegions()
    {
        Array.Fill(region, -1);
        var stack = new Stack<int>();
        int next = 0;
        for (int start = 0; start < blocked.Length; start++)
        {
            if (blocked[start] || region[start] >= 0)
            {
                continue;
            }
            region[start] = next;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int cell = stack.Pop();
                int x = cell % Width;
                int z = cell / Width;
                for (int dz = -1; dz <= 1; dz++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if ((dx != 0 || dz != 0) && CanStep(x, z, dx, dz))
                        {
                            int neighbour = (z + dz) * Width + x + dx;
                            if (region[neighbour] < 0)
                            {
                                region[neighbour] = next;
                                stack.Push(neighbour);
                            }
                        }
                    }
                }
            }
            next++;
        }
    }

    /// <summary>One move of the search: onto a walkable cell, and diagonally only past two open sides.</summary>
    public bool CanStep(int x, int z, int dx, int dz)
    {
        if (!IsWalkableCell(x + dx, z + dz))
        {
            return false;
        }
        return dx == 0 || dz == 0 || (IsWalkableCell(x + dx, z) && IsWalkableCell(x, z + dz));
    }
}
