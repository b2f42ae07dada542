using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The nearest-enemy search over a grid of buckets on the ground, so that a search looks at the
/// enemies around the searcher instead of the whole army. It gives exactly the answer of the plain
/// scan over the tag's list: the strictly nearest by squared distance, ties to the earlier object
/// in the list, objects about to be destroyed skipped. The buckets are rebuilt when the list
/// changes or the world has moved on (a new frame or physics step); within one frame, between
/// physics steps, units stand still, so every search of that frame sees current positions.
/// </summary>
public sealed class TargetIndex : IBlockWork
{
    public const float BucketSize = 8f;

    /// <summary>
    /// From this many objects on, their positions are read over the engine's workers; below it
    /// (armies of a few thousand) handing them out costs about what it saves.
    /// </summary>
    public const int DefaultParallelFrom = 4096;

    private const int GatherBlock = 256;

    private readonly GameEngine engine;
    private readonly string tag;
    private (long Frame, long Steps, int Version) stamp = (-1, -1, -1);
    private IReadOnlyList<SceneObject> list = [];
    private Vector3[] positions = [];
    private readonly BucketTable table = new();
    private bool[] blockNeedsMain = [];
    private int count;
    private int width;
    private int depth;
    private float minX;
    private float minZ;

    private readonly TargetIndexes owner;

    private TargetIndex(GameEngine engine, string tag, TargetIndexes owner)
    {
        this.engine = engine;
        this.tag = tag;
        this.owner = owner;
    }

    /// <summary>The engine's index of the tag, made on first use.</summary>
    public static TargetIndex For(GameEngine engine, string tag) => engine.GetSystem<TargetIndexes>().Of(tag);

    /// <summary>The target indexes of one engine, one per tag, kept by the engine as one of its game systems.</summary>
    public sealed class TargetIndexes : IGameSystem<TargetIndexes>
    {
        private readonly GameEngine engine;
        private readonly Dictionary<string, TargetIndex> byTag = new(StringComparer.Ordinal);

        private TargetIndexes(GameEngine engine) => this.engine = engine;

        public static TargetIndexes Create(GameEngine engine) => new(engine);

        /// <summary>Lists from this many objects on have their positions read over the workers; tests lower it to take that path with a few units.</summary>
        internal int ParallelFrom { get; set; } = DefaultParallelFrom;

        /// <summary>Refreshes whose positions were read over the workers (for tests).</summary>
        internal long GatheredInParallel { get; set; }

        public TargetIndex Of(string tag)
        {
            if (!byTag.TryGetValue(tag, out TargetIndex? index))
            {
                index = new TargetIndex(engine, tag, this);
                byTag[tag] = index;
            }
            return index;
        }
    }

    /// <summary>The plain scan: every object of the list in order, the strictly nearest kept.</summary>
    public static SceneObject? NearestByScan(IReadOnlyList<SceneObject> objects, Vector3 from)
    {
        SceneObject? nearest = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject candidate = objects[i];
            if (candidate.IsDestroyPending)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(candidate.Transform.Position, from);
            if (d < best)
            {
                nearest = candidate;
                best = d;
            }
        }
        return nearest;
    }

    /// <summary>The nearest object with the tag, as <see cref="NearestByScan"/> would find it.</summary>
    public SceneObject? Nearest(Vector3 from)
    {
        Refresh();
        return NearestAsPrepared(from);
    }

    /// <summary>
    /// The nearest object as of the last <see cref="Refresh"/>: only reads the index, so any
    /// number of threads may search at once while nothing refreshes it.
    /// </summary>
    internal SceneObject? NearestAsPrepared(Vector3 from)
    {
        if (count == 0)
        {
            return null;
        }
        int cx = Math.Clamp((int)MathF.Floor((from.X - minX) / BucketSize), 0, width - 1);
        int cz = Math.Clamp((int)MathF.Floor((from.Z - minZ) / BucketSize), 0, depth - 1);
        // How far the searcher stands outside the grid, which every bucket's distance bound adds to.
        float outsideX = MathF.Max(0f, MathF.Max(minX - from.X, from.X - (minX + width * BucketSize)));
        float outsideZ = MathF.Max(0f, MathF.Max(minZ - from.Z, from.Z - (minZ + depth * BucketSize)));
        float best = float.PositiveInfinity;
        int bestIndex = int.MaxValue;
        int rings = Math.Max(width, depth);
        ReadOnlySpan<int> start = table.Start;
        ReadOnlySpan<int> entries = table.Entries;
        for (int ring = 0; ring <= rings; ring++)
        {
            if (ring > 0 && best < float.PositiveInfinity)
            {
                // Anything in this ring or beyond is at least this far along the ground: a whole
                // number of buckets further along x or along z, plus what lies outside the grid.
                // The small margin keeps rounding from ending the search a hair too early.
                float gap = (ring - 1) * BucketSize;
                float alongZ = outsideX * outsideX + (outsideZ + gap) * (outsideZ + gap);
                float alongX = (outsideX + gap) * (outsideX + gap) + outsideZ * outsideZ;
                if (best < MathF.Min(alongX, alongZ) * 0.99999f)
                {
                    break;
                }
            }
            VisitRing(start, entries, cx, cz, ring, from, ref best, ref bestIndex);
        }
        return bestIndex == int.MaxValue ? null : list[bestIndex];
    }

    /// <summary>
    /// The places in the tag's list, in list order, of the objects each strictly nearer than all
    /// before them (those about to be destroyed skipped), as of the last <see cref="Refresh"/>, into
    /// <paramref name="into"/>; reads the index only, like <see cref="NearestAsPrepared"/>.
    /// </summary>
    internal void NearerInTurnAsPrepared(Vector3 from, List<int> into)
    {
        into.Clear();
        float best = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            if (list[i].IsDestroyPending)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(positions[i], from);
            if (d < best)
            {
                into.Add(i);
                best = d;
            }
        }
    }

    private void VisitRing(ReadOnlySpan<int> start, ReadOnlySpan<int> entries, int cx, int cz, int ring, Vector3 from, ref float best, ref int bestIndex)
    {
        int x0 = cx - ring;
        int x1 = cx + ring;
        int z0 = cz - ring;
        int z1 = cz + ring;
        for (int z = z0; z <= z1; z++)
        {
            if (z < 0 || z >= depth)
            {
                continue;
            }
            bool edgeRow = z == z0 || z == z1;
            int step = edgeRow || ring == 0 ? 1 : x1 - x0;
            for (int x = x0; x <= x1; x += step)
            {
                if (x >= 0 && x < width)
                {
                    VisitBucket(start, entries, z * width + x, from, ref best, ref bestIndex);
                }
            }
        }
    }

    private void VisitBucket(ReadOnlySpan<int> start, ReadOnlySpan<int> entries, int bucket, Vector3 from, ref float best, ref int bestIndex)
    {
        for (int e = start[bucket]; e < start[bucket + 1]; e++)
        {
            int i = entries[e];
            float d = Vector3.DistanceSquared(positions[i], from);
            if (d < best || (d == best && i < bestIndex))
            {
                if (list[i].IsDestroyPending)
                {
                    continue;
                }
                best = d;
                bestIndex = i;
            }
        }
    }

    /// <summary>Brings the buckets up to date with the tag's list and the world's positions, unless they already are.</summary>
    internal void Refresh()
    {
        (long, long, int) now = (engine.Time.Frame, engine.Time.PhysicsSteps, engine.Tags.Version(tag));
        if (now == stamp)
        {
            return;
        }
        stamp = now;
        list = engine.Tags.View(tag);
        int n = list.Count;
        if (positions.Length < n)
        {
            // Grown, never shrunk: an army that loses a unit does not cost a new array.
            positions = new Vector3[Math.Max(n, positions.Length * 2)];
        }
        count = n;
        if (n == 0)
        {
            return;
        }
        GatherPositions(n);
        float maxX = float.NegativeInfinity;
        float maxZ = float.NegativeInfinity;
        minX = float.PositiveInfinity;
        minZ = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = positions[i];
            minX = MathF.Min(minX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxX = MathF.Max(maxX, p.X);
            maxZ = MathF.Max(maxZ, p.Z);
        }
        width = Math.Clamp((int)((maxX - minX) / BucketSize) + 1, 1, 4096);
        depth = Math.Clamp((int)((maxZ - minZ) / BucketSize) + 1, 1, 4096);
        table.Begin(width * depth);
        for (int i = 0; i < n; i++)
        {
            table.Count(BucketOf(positions[i]));
        }
        table.Seal();
        // Fill each bucket in list order, so the earlier object comes first within a bucket.
        for (int i = 0; i < n; i++)
        {
            table.Place(BucketOf(positions[i]), i);
        }
    }

    // Reads every object's position into the array. A long list is read over the workers, each
    // block taking the positions already worked out; a block that meets one that is not (reading
    // it would work it out, a write) is read again here on the calling thread. Either way each
    // slot holds exactly what the object's position reads.
    private void GatherPositions(int n)
    {
        if (n < owner.ParallelFrom || engine.Workers.Threads <= 1)
        {
            for (int i = 0; i < n; i++)
            {
                positions[i] = list[i].Transform.Position;
            }
            return;
        }
        int blocks = (n + GatherBlock - 1) / GatherBlock;
        if (blockNeedsMain.Length < blocks)
        {
            blockNeedsMain = new bool[Math.Max(blocks, blockNeedsMain.Length * 2)];
        }
        engine.Workers.Run(this, blocks);
        owner.GatheredInParallel++;
        for (int b = 0; b < blocks; b++)
        {
            if (blockNeedsMain[b])
            {
                int end = Math.Min(n, (b + 1) * GatherBlock);
                for (int i = b * GatherBlock; i < end; i++)
                {
                    positions[i] = list[i].Transform.Position;
                }
            }
        }
    }

    /// <summary>One block of the positions' reading, on a worker: writes only its own slots and flag.</summary>
    void IBlockWork.RunBlock(int block)
    {
        int end = Math.Min(count, (block + 1) * GatherBlock);
        bool needsMain = false;
        for (int i = block * GatherBlock; i < end; i++)
        {
            if (list[i].Transform.TryPeekWorldPose(out Vector3 p, out _))
            {
                positions[i] = p;
            }
            else
            {
                needsMain = true;
            }
        }
        blockNeedsMain[block] = needsMain;
    }

    private int BucketOf(Vector3 p)
    {
        int x = Math.Clamp((int)((p.X - minX) / BucketSize), 0, width - 1);
        int z = Math.Clamp((int)((p.Z - minZ) / BucketSize), 0, depth - 1);
        return z * width + x;
    }
}
