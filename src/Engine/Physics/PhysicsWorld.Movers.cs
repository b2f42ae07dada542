using System.Numerics;

namespace Battlegrid.Engine;

public sealed partial class PhysicsWorld
{
    // ---- projectiles ----

    // Below this many projectiles their casts are not worth splitting over threads (tests lower it
    // to send a few down the split path).
    internal int ParallelSweepsFrom { get; set; } = 64;

    // Counts the rebuilds of the grid, so casts worked out ahead know whether the grid is still theirs.
    private int gridBuilds;

    // Counts changes of what a cast's filter reads from a collider that leave the grid as it is (its layer).
    private int filterVersion;

    private MoverSweeps? sweeps;

    internal void ColliderLayerChanged() => filterVersion++;

    // Advances the projectiles registered when their turn came, in registration order. A hit may
    // add or remove projectiles, or change anything. With worker threads the casts are worked out
    // ahead, side by side, over the grid as it stands; each projectile then flies in order on this
    // thread with its cast, unless something its cast read has changed since (the grid rebuilt, a
    // collider's layer or place in the hierarchy, the projectile itself), in which case it casts
    // again there and then, as on one thread.
    private void AdvanceMovers(float dt)
    {
        SweptMover[] snapshot = moverSnapshot ?? [];
        moverSnapshot = null;
        int moving = movers.Count;
        if (snapshot.Length < moving)
        {
            snapshot = new SweptMover[Math.Max(moving, snapshot.Length * 2)];
        }
        movers.CopyTo(snapshot);
        int threads = engine.Workers.Threads;
        if (threads <= 1 || moving < ParallelSweepsFrom || gridDirty || gridStamp != (engine.Time.Frame, engine.Time.PhysicsSteps))
        {
            for (int i = 0; i < moving; i++)
            {
                SweptMover mover = snapshot[i];
                if (mover.IsActiveAndEnabled)
                {
                    mover.Advance(dt);
                }
            }
        }
        else
        {
            MoverSweeps work = sweeps ??= new MoverSweeps(this);
            work.Plan(snapshot, moving, dt, Math.Min(moving, threads * 2));
            engine.Workers.Run(work, work.Blocks);
            work.Fly(dt);
        }
        Array.Clear(snapshot, 0, moving);
        moverSnapshot = snapshot;
    }

    // The projectiles' casts of one step, worked out ahead into each projectile's own slot.
    private sealed class MoverSweeps(PhysicsWorld world) : IBlockWork
    {
        private SweptMover[] movers = [];
        private int count;
        // What each projectile's flight was planned from, and what its cast found.
        private bool[] planned = [];
        private Vector3[] startVelocity = [];
        private bool[] gravity = [];
        private QueryFilter[] filters = [];
        private Vector3[] velocity = [];
        private Vector3[] from = [];
        private Vector3[] to = [];
        private bool[] found = [];
        private RayHit[] hits = [];
        private readonly List<UniformGrid.Marks> marks = new();
        private (int Builds, int Filters, int Hierarchy) state;
        private Vector3 plannedGravity;
        public int Blocks;

        public void Plan(SweptMover[] snapshot, int n, float dt, int blocks)
        {
            movers = snapshot;
            count = n;
            Blocks = blocks;
            while (marks.Count < blocks)
            {
                marks.Add(new UniformGrid.Marks());
            }
            if (planned.Length < n)
            {
                int size = Math.Max(n, planned.Length * 2);
                planned = new bool[size];
                startVelocity = new Vector3[size];
                gravity = new bool[size];
                filters = new QueryFilter[size];
                velocity = new Vector3[size];
                from = new Vector3[size];
                to = new Vector3[size];
                found = new bool[size];
                hits = new RayHit[size];
            }
            for (int i = 0; i < n; i++)
            {
                SweptMover mover = snapshot[i];
                // A filter naming a tag reads the tags, which may change unseen, and reading where an
                // animated projectile stands may pose it early: those cast in their turn.
                planned[i] = mover.IsActiveAndEnabled && !mover.Stopped && mover.Filter.Tag is null && !Animated(mover.Transform);
                if (!planned[i])
                {
                    continue;
                }
                startVelocity[i] = mover.Velocity;
                gravity[i] = mover.UseGravity;
                filters[i] = mover.Filter;
                mover.Plan(dt, out velocity[i], out from[i], out to[i]);
            }
            state = (world.gridBuilds, world.filterVersion, world.engine.HierarchyVersion);
            plannedGravity = world.Gravity;
        }

        public void RunBlock(int block)
        {
            UniformGrid.Marks own = marks[block];
            int first = (int)((long)count * block / Blocks);
            int last = (int)((long)count * (block + 1) / Blocks);
            for (int i = first; i < last; i++)
            {
                if (planned[i])
                {
                    found[i] = world.CastSegment(from[i], to[i], filters[i], own, out hits[i]);
                }
            }
        }

        public void Fly(float dt)
        {
            for (int i = 0; i < count; i++)
            {
                SweptMover mover = movers[i];
                if (!mover.IsActiveAndEnabled)
                {
                    continue;
                }
                if (planned[i] && StillAsPlanned(i, mover))
                {
                    mover.Finish(velocity[i], to[i], found[i], in hits[i]);
                }
                else
                {
                    mover.Advance(dt);
                }
            }
            Array.Clear(filters, 0, count);
            Array.Clear(hits, 0, count);
        }

        private bool StillAsPlanned(int i, SweptMover mover) =>
            state == (world.gridBuilds, world.filterVersion, world.engine.HierarchyVersion) && !world.gridDirty
            && Same(world.Gravity, plannedGravity) && !mover.Stopped && Same(mover.Velocity, startVelocity[i])
            && mover.UseGravity == gravity[i] && ReferenceEquals(mover.Filter, filters[i]) && Same(mover.Transform.Position, from[i]);

        private static bool Animated(Transform t)
        {
            for (Transform? up = t; up is not null; up = up.Parent)
            {
                if (up.Poser is not null)
                {
                    return true;
                }
            }
            return false;
        }

        // Equal to the bit, so the cast worked out ahead is exactly the one the projectile would make now.
        private static bool Same(Vector3 a, Vector3 b) =>
            BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
            && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
            && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
    }
}
