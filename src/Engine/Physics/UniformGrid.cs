using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// The colliders' bounds binned into square cells on the ground plane (X–Z), rebuilt from their
/// poses: rays walk the cells they cross, overlaps read the cells they cover. Colliders too big
/// for the cells (the ground, long walls) are kept on a short list tested every time.
/// </summary>
internal sealed class UniformGrid : IBlockWork
{
    private const int LargeCellLimit = 64;

    private Collider[] items = [];
    private int count;
    // Marks of the colliders already visited by a query; blocks of casts made side by side each have their own.
    private readonly Marks marks = new();
    private readonly BucketTable table = new();
    private int bucketMask;
    private readonly List<int> large = new();
    private readonly List<(int Bucket, int Item)> pending = new();
    // Below this many colliders the pair search is not worth splitting over threads (tests lower
    // it to send a small scene down the split path).
    internal int ParallelPairsFrom { get; set; } = 512;
    private readonly List<PairBuffer> pairBlocks = new();
    // Which colliders reported touches at the rebuild, and those of them kept in cells.
    private bool[] reports = [];
    private int[] binnedReporters = [];
    private int binnedReporterCount;
    private bool[] isLarge = [];
    // Each collider's bounds, object and sequence number as they stood at the rebuild, side by
    // side for the pair search.
    private Vector3[] lows = [];
    private Vector3[] highs = [];
    private SceneObject[] owners = [];
    private int[] sequences = [];
    private bool scanning;
    private int runningBlocks;
    private float pairMargin;
    private float minX, maxX, minZ, maxZ;
    private (int X0, int Z0, int X1, int Z1)[] ranges = [];

    public float CellSize { get; set; } = 4f;

    public void Rebuild(List<Collider> colliders) => Rebuild(colliders, null, recorded: false);

    /// <summary>
    /// Bins the colliders as their poses stand. Each collider's cells, bounds and whether it
    /// reports touches are read into its own slot: already recorded one by one as the poses were
    /// worked out (<see cref="Record"/>), or read here, in blocks with workers. The cells are then
    /// filled in the colliders' order, so the grid is the same.
    /// </summary>
    public void Rebuild(List<Collider> colliders, WorkerPool? pool, bool recorded)
    {
        count = colliders.Count;
        MakeRoom(count);
        colliders.CopyTo(items);
        large.Clear();
        pending.Clear();
        if (!recorded)
        {
            int blocks = pool is null || pool.Threads <= 1 || count < ParallelPairsFrom ? 1 : pool.Threads * 4;
            runningBlocks = blocks;
            scanning = true;
            if (blocks == 1)
            {
                RunBlock(0);
            }
            else
            {
                pool!.Run(this, blocks);
            }
            scanning = false;
        }
        // The bounds of the binned colliders, for clipping rays.
        minX = minZ = float.PositiveInfinity;
        maxX = maxZ = float.NegativeInfinity;
        int cellEntries = 0;
        binnedReporterCount = 0;
        for (int i = 0; i < count; i++)
        {
            (int x0, int z0, int x1, int z1) = ranges[i];
            long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            if (cells > LargeCellLimit)
            {
                large.Add(i);
                continue;
            }
            minX = MathF.Min(minX, lows[i].X);
            maxX = MathF.Max(maxX, highs[i].X);
            minZ = MathF.Min(minZ, lows[i].Z);
            maxZ = MathF.Max(maxZ, highs[i].Z);
            if (reports[i])
            {
                binnedReporters[binnedReporterCount++] = i;
            }
            cellEntries += (int)cells;
        }
        FillCells(cellEntries);
    }

    /// <summary>Makes room for the records of this many colliders, before they are recorded one by one.</summary>
    public void MakeRoom(int n)
    {
        if (items.Length < n)
        {
            items = new Collider[Math.Max(n, items.Length * 2)];
        }
        if (ranges.Length < items.Length)
        {
            int size = items.Length;
            ranges = new (int, int, int, int)[size];
            reports = new bool[size];
            binnedReporters = new int[size];
            lows = new Vector3[size];
            highs = new Vector3[size];
            owners = new SceneObject[size];
            sequences = new int[size];
        }
    }

    /// <summary>What the grid reads of a collider, put into the collider's slot as its pose stands; colliders of different slots may be recorded side by side.</summary>
    public void Record(int slot, Collider c)
    {
        ref ShapePose p = ref c.Pose;
        reports[slot] = c.ReportsContacts;
        owners[slot] = c.Object;
        sequences[slot] = c.Sequence;
        lows[slot] = p.Min;
        highs[slot] = p.Max;
        ranges[slot] = CellRange(p.Min, p.Max);
    }

    // Puts every binned collider into the buckets of the cells it covers, in the colliders' order.
    private void FillCells(int cellEntries)
    {
        int buckets = 1024;
        while (buckets < cellEntries * 2)
        {
            buckets *= 2;
        }
        bucketMask = buckets - 1;
        table.Begin(buckets);
        for (int i = 0; i < count; i++)
        {
            // The cells each collider covers, as found above, without reading its pose again.
            (int x0, int z0, int x1, int z1) = ranges[i];
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > LargeCellLimit)
            {
                continue;
            }
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    int bucket = Bucket(x, z);
                    pending.Add((bucket, i));
                    table.Count(bucket);
                }
            }
        }
        table.Seal();
        foreach ((int bucket, int item) in pending)
        {
            table.Place(bucket, item);
        }
    }

    private (int X0, int Z0, int X1, int Z1) CellRange(Vector3 min, Vector3 max) =>
        (Cell(min.X), Cell(min.Z), Cell(max.X), Cell(max.Z));

    private int Cell(float v) => (int)MathF.Floor(Math.Clamp(v / CellSize, -1e8f, 1e8f));

    private int Bucket(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & bucketMask;

    /// <summary>Which colliders one query has visited: a collider is visited when its mark is the query's stamp.</summary>
    internal sealed class Marks
    {
        public int[] Stamps = [];
        private int stamp;

        // A new stamp for a query over colliders 0..count-1.
        public int Next(int count)
        {
            if (Stamps.Length < count)
            {
                Stamps = new int[Math.Max(count, Stamps.Length * 2)];
                stamp = 0;
            }
            if (++stamp == int.MaxValue)
            {
                Array.Clear(Stamps);
                stamp = 1;
            }
            return stamp;
        }
    }

    // ---- rays ----

    /// <summary>What a ray walk does with each collider it reaches; Visit returns the distance beyond which nothing more is wanted.</summary>
    private interface IRayVisitor
    {
        float Visit(int item);
    }

    /// <summary>Calls visit for every collider the ray may reach, cells in order along the ray.</summary>
    private void WalkRay<TVisitor>(Vector3 origin, Vector3 dir, float maxDistance, ref TVisitor visitor, Marks marked)
        where TVisitor : struct, IRayVisitor
    {
        int s = marked.Next(count);
        int[] stamps = marked.Stamps;
        float limit = maxDistance;
        foreach (int i in large)
        {
            stamps[i] = s;
            limit = MathF.Min(limit, visitor.Visit(i));
        }
        if (count == large.Count)
        {
            return;
        }
        // Clip the ray to the bounds of the binned colliders.
        float t0 = 0f;
        float t1 = limit;
        if (!Clip(origin.X, dir.X, minX, maxX, ref t0, ref t1) || !Clip(origin.Z, dir.Z, minZ, maxZ, ref t0, ref t1))
        {
            return;
        }
        Vector3 start = origin + dir * t0;
        int cx = Cell(start.X);
        int cz = Cell(start.Z);
        int stepX = dir.X > 0 ? 1 : -1;
        int stepZ = dir.Z > 0 ? 1 : -1;
        float tDeltaX = MathF.Abs(dir.X) > 1e-9f ? CellSize / MathF.Abs(dir.X) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(dir.Z) > 1e-9f ? CellSize / MathF.Abs(dir.Z) : float.PositiveInfinity;
        float nextX = MathF.Abs(dir.X) > 1e-9f ? ((cx + (stepX > 0 ? 1 : 0)) * CellSize - origin.X) / dir.X : float.PositiveInfinity;
        float nextZ = MathF.Abs(dir.Z) > 1e-9f ? ((cz + (stepZ > 0 ? 1 : 0)) * CellSize - origin.Z) / dir.Z : float.PositiveInfinity;
        float cellEnter = t0;
        int guard = 0;
        ReadOnlySpan<int> bucketStart = table.Start;
        ReadOnlySpan<int> entries = table.Entries;
        while (cellEnter <= t1 && cellEnter <= limit && guard++ < 1_000_000)
        {
            int bucket = Bucket(cx, cz);
            for (int e = bucketStart[bucket]; e < bucketStart[bucket + 1]; e++)
            {
                int i = entries[e];
                if (stamps[i] == s)
                {
                    continue;
                }
                stamps[i] = s;
                limit = MathF.Min(limit, visitor.Visit(i));
            }
            float cellExit = MathF.Min(nextX, nextZ);
            if (limit <= cellExit)
            {
                return;
            }
            if (nextX < nextZ)
            {
                cx += stepX;
                nextX += tDeltaX;
            }
            else
            {
                cz += stepZ;
                nextZ += tDeltaZ;
            }
            cellEnter = cellExit;
        }
    }

    private static bool Clip(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f)
        {
            return o >= min && o <= max;
        }
        float a = (min - o) / d;
        float b = (max - o) / d;
        if (a > b)
        {
            (a, b) = (b, a);
        }
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    private struct NearestHit : IRayVisitor
    {
        public Collider[] Items;
        public QueryFilter Filter;
        public Vector3 Origin;
        public Vector3 Dir;
        public float MaxDistance;
        public float Best;
        public int BestItem;
        public Vector3 BestNormal;

        public float Visit(int i)
        {
            Collider c = Items[i];
            if (Filter.Accepts(c) && ShapeMath.Ray(in c.Pose, Origin, Dir, MaxDistance, out float t, out Vector3 n)
                && (t < Best || (t == Best && c.Sequence < Items[BestItem].Sequence)))
            {
                Best = t;
                BestItem = i;
                BestNormal = n;
            }
            return Best;
        }
    }

    private struct AllHits : IRayVisitor
    {
        public Collider[] Items;
        public QueryFilter Filter;
        public Vector3 Origin;
        public Vector3 Dir;
        public float MaxDistance;
        public List<RayHit> Into;

        public readonly float Visit(int i)
        {
            Collider c = Items[i];
            if (Filter.Accepts(c) && ShapeMath.Ray(in c.Pose, Origin, Dir, MaxDistance, out float t, out Vector3 n))
            {
                Into.Add(new RayHit(c, Origin + Dir * t, n, t));
            }
            return float.PositiveInfinity;
        }
    }

    private static readonly Comparer<RayHit> ByDistance = Comparer<RayHit>.Create(static (a, b) =>
    {
        int byDistance = a.Distance.CompareTo(b.Distance);
        return byDistance != 0 ? byDistance : a.Collider.Sequence.CompareTo(b.Collider.Sequence);
    });

    private static readonly Comparer<Collider> BySequence = Comparer<Collider>.Create(static (a, b) => a.Sequence.CompareTo(b.Sequence));

    public bool RayCast(Vector3 origin, Vector3 dir, float maxDistance, QueryFilter filter, out RayHit hit) =>
        RayCast(origin, dir, maxDistance, filter, out hit, marks);

    /// <summary>The nearest hit, marking visited colliders in the given marks: casts with marks of their own may run side by side.</summary>
    public bool RayCast(Vector3 origin, Vector3 dir, float maxDistance, QueryFilter filter, out RayHit hit, Marks marked)
    {
        var visitor = new NearestHit
        {
            Items = items,
            Filter = filter,
            Origin = origin,
            Dir = dir,
            MaxDistance = maxDistance,
            Best = float.PositiveInfinity,
            BestItem = -1,
        };
        WalkRay(origin, dir, maxDistance, ref visitor, marked);
        if (visitor.BestItem < 0)
        {
            hit = default;
            return false;
        }
        hit = new RayHit(items[visitor.BestItem], origin + dir * visitor.Best, visitor.BestNormal, visitor.Best);
        return true;
    }

    public void RayCastAll(Vector3 origin, Vector3 dir, float maxDistance, QueryFilter filter, List<RayHit> into)
    {
        int first = into.Count;
        var visitor = new AllHits
        {
            Items = items,
            Filter = filter,
            Origin = origin,
            Dir = dir,
            MaxDistance = maxDistance,
            Into = into,
        };
        WalkRay(origin, dir, maxDistance, ref visitor, marks);
        into.Sort(first, into.Count - first, ByDistance);
    }

    // ---- areas ----

    /// <summary>Every collider whose bounds meet the box [min, max] on the ground plane, each once, in registration order.</summary>
    public void Candidates(Vector3 min, Vector3 max, List<Collider> into)
    {
        int s = marks.Next(count);
        int[] stamps = marks.Stamps;
        int first = into.Count;
        foreach (int i in large)
        {
            stamps[i] = s;
            into.Add(items[i]);
        }
        (int x0, int z0, int x1, int z1) = CellRange(min, max);
        ReadOnlySpan<int> bucketStart = table.Start;
        ReadOnlySpan<int> entries = table.Entries;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                int bucket = Bucket(x, z);
                for (int e = bucketStart[bucket]; e < bucketStart[bucket + 1]; e++)
                {
                    int i = entries[e];
                    if (stamps[i] != s)
                    {
                        stamps[i] = s;
                        into.Add(items[i]);
                    }
                }
            }
        }
        into.Sort(first, into.Count - first, BySequence);
    }

    /// <summary>
    /// Every pair of colliders whose bounds meet (within the margin) and of which one reports
    /// touches, once each, ordered by the colliders' sequence numbers. With several threads the
    /// colliders that report are shared out in blocks; the pairs are sorted afterwards, so the
    /// list is the same.
    /// </summary>
    public void CandidatePairs(float margin, List<(Collider A, Collider B)> into, WorkerPool pool)
    {
        pairMargin = margin;
        int threads = pool.Threads;
        int blocks = threads <= 1 || count < ParallelPairsFrom ? 1 : threads * 4;
        while (pairBlocks.Count < blocks)
        {
            pairBlocks.Add(new PairBuffer());
        }
        if (large.Count > 0)
        {
            if (isLarge.Length < count)
            {
                isLarge = new bool[items.Length];
            }
            Array.Clear(isLarge, 0, count);
            foreach (int l in large)
            {
                isLarge[l] = true;
            }
        }
        runningBlocks = blocks;
        if (blocks == 1)
        {
            RunBlock(0);
        }
        else
        {
            pool.Run(this, blocks);
        }
        PairBuffer all = pairBlocks[0];
        for (int b = 1; b < blocks; b++)
        {
            PairBuffer more = pairBlocks[b];
            for (int k = 0; k < more.Count; k++)
            {
                all.Add(more.Keys[k], more.Items[k]);
            }
        }
        // A pair sharing several cells is found once for each; equal keys carry equal items, so
        // sorting and keeping the first of each run gives every pair once, ordered by key.
        Array.Sort(all.Keys, all.Items, 0, all.Count);
        for (int k = 0; k < all.Count; k++)
        {
            if (k > 0 && all.Keys[k] == all.Keys[k - 1])
            {
                continue;
            }
            long packed = all.Items[k];
            into.Add((items[(int)(packed >> 32)], items[(int)(packed & 0xffffffff)]));
        }
    }

    // The pairs of one block: those of its share of the binned colliders that report touches
    // with everything in their cells, and those of its share of all colliders with the big ones.
    public void RunBlock(int block)
    {
        if (scanning)
        {
            Scan(block);
            return;
        }
        PairBuffer into = pairBlocks[block];
        into.Count = 0;
        float margin = pairMargin;
        ReadOnlySpan<int> bucketStart = table.Start;
        ReadOnlySpan<int> entries = table.Entries;
        bool[] reporting = reports;
        int from = (int)((long)binnedReporterCount * block / runningBlocks);
        int to = (int)((long)binnedReporterCount * (block + 1) / runningBlocks);
        for (int r = from; r < to; r++)
        {
            // Each collider that reports meets every other in its cells, and two that both
            // report meet from the one that comes first.
            int i = binnedReporters[r];
            (int x0, int z0, int x1, int z1) = ranges[i];
            // What the pair test reads of this one, read once: the bounds meet as BoundsMeet(i, j) finds.
            Vector3 low = lows[i];
            Vector3 high = highs[i] + new Vector3(margin);
            SceneObject owner = owners[i];
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    int bucket = Bucket(x, z);
                    for (int e = bucketStart[bucket]; e < bucketStart[bucket + 1]; e++)
                    {
                        int j = entries[e];
                        if (j == i || (j < i && reporting[j]))
                        {
                            continue;
                        }
                        Vector3 otherLow = lows[j];
                        Vector3 otherHigh = highs[j];
                        if (otherLow.X <= high.X && low.X <= otherHigh.X + margin
                            && otherLow.Z <= high.Z && low.Z <= otherHigh.Z + margin
                            && otherLow.Y <= high.Y && low.Y <= otherHigh.Y + margin
                            && owners[j] != owner)
                        {
                            AddPair(i, j, into);
                        }
                    }
                }
            }
        }
        if (large.Count == 0)
        {
            return;
        }
        // The big colliders (ground, long walls) against everything else, and each other once.
        // A pair needs one side that reports touches, so a big one that does not report meets
        // only those that do.
        int first = (int)((long)count * block / runningBlocks);
        int last = (int)((long)count * (block + 1) / runningBlocks);
        for (int l = 0; l < large.Count; l++)
        {
            int big = large[l];
            bool bigReports = reporting[big];
            for (int i = first; i < last; i++)
            {
                if (i != big && (bigReports || reporting[i]) && (!isLarge[i] || i > big))
                {
                    ConsiderPair(big, i, margin, into);
                }
            }
        }
    }

    // Reads the poses of one block of colliders for the rebuild.
    private void Scan(int block)
    {
        int from = (int)((long)count * block / runningBlocks);
        int to = (int)((long)count * (block + 1) / runningBlocks);
        for (int i = from; i < to; i++)
        {
            Record(i, items[i]);
        }
    }

    private void ConsiderPair(int i, int j, float margin, PairBuffer into)
    {
        if ((!reports[i] && !reports[j]) || owners[i] == owners[j] || !BoundsMeet(i, j, margin))
        {
            return;
        }
        AddPair(i, j, into);
    }

    private void AddPair(int i, int j, PairBuffer into)
    {
        int si = sequences[i];
        int sj = sequences[j];
        if (si < sj)
        {
            into.Add(((long)si << 32) | (uint)sj, ((long)i << 32) | (uint)j);
        }
        else
        {
            into.Add(((long)sj << 32) | (uint)si, ((long)j << 32) | (uint)i);
        }
    }

    // Found pairs: a key ordering them by sequence numbers, and the two items.
    private sealed class PairBuffer
    {
        public long[] Keys = [];
        public long[] Items = [];
        public int Count;

        public void Add(long key, long packed)
        {
            if (Count == Keys.Length)
            {
                int size = Math.Max(256, Keys.Length * 2);
                Array.Resize(ref Keys, size);
                Array.Resize(ref Items, size);
            }
            Keys[Count] = key;
            Items[Count] = packed;
            Count++;
        }
    }

    private bool BoundsMeet(int i, int j, float margin)
    {
        Vector3 aMin = lows[i];
        Vector3 aMax = highs[i];
        Vector3 bMin = lows[j];
        Vector3 bMax = highs[j];
        return aMin.X <= bMax.X + margin && bMin.X <= aMax.X + margin &&
            aMin.Y <= bMax.Y + margin && bMin.Y <= aMax.Y + margin &&
            aMin.Z <= bMax.Z + margin && bMin.Z <= aMax.Z + margin;
    }
}
