using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Battlegrid.Engine;

public sealed partial class PhysicsWorld
{
    // ---- contacts ----

    // Reused every step, so reporting touches allocates nothing in a steady battle.
    private readonly List<(Collider A, Collider B, Vector3 Point, Vector3 Normal)> enteredPairs = new();
    private readonly List<(Collider A, Collider B)> leftPairs = new();

    private bool HasRigidbody(SceneObject obj) => linkOf.TryGetValue(obj, out BodyLink? link) && link.Body is not null;

    // Below this many candidate pairs the touch tests are not worth splitting over threads (tests
    // lower it to send a small scene down the split path).
    internal int ParallelTouchesFrom { get; set; } = 256;
    private ContactTests? contactTests;

    private void ReportContacts()
    {
        pairs.Clear();
        grid.CandidatePairs(StayMargin, pairs, engine.Workers);
        List<(Collider A, Collider B, Vector3 Point, Vector3 Normal)> entered = enteredPairs;
        entered.Clear();
        // Every pair is tested on its own (with several threads, pairs in blocks), each answer in
        // the pair's own slot; the touches are then taken in the pairs' order, as on one thread.
        ContactTests tests = contactTests ??= new ContactTests(this);
        int n = pairs.Count;
        tests.Prepare(n);
        int threads = engine.Workers.Threads;
        if (threads <= 1 || n < ParallelTouchesFrom)
        {
            tests.Test(0, n);
        }
        else
        {
            tests.Blocks = threads * 4;
            engine.Workers.Run(tests, tests.Blocks);
        }
        byte[] state = tests.State;
        // The candidate pairs come ordered by key, so the touching ones do too.
        Touches next = nextTouching;
        next.Clear(n);
        for (int k = 0; k < n; k++)
        {
            if (state[k] == ContactTests.Apart)
            {
                continue;
            }
            (Collider a, Collider b) = pairs[k];
            next.Add(PairKey(a, b), a, b);
            if (state[k] == ContactTests.Entered)
            {
                entered.Add((a, b, tests.Points[k], tests.Normals[k]));
            }
        }
        // Those of last step's touches not touching now, in key order: both lists are walked side by side.
        List<(Collider A, Collider B)> left = leftPairs;
        left.Clear();
        Touches last = touching;
        int at = 0;
        for (int k = 0; k < last.Count; k++)
        {
            long key = last.Keys[k];
            while (at < next.Count && next.Keys[at] < key)
            {
                at++;
            }
            (Collider a, Collider b) = last.Pairs[k];
            if ((at >= next.Count || next.Keys[at] != key) && a.Slot >= 0 && b.Slot >= 0)
            {
                left.Add((a, b));
            }
        }
        last.Clear(0);
        (touching, nextTouching) = (next, last);

        foreach ((Collider a, Collider b, Vector3 point, Vector3 normal) in entered)
        {
            if (a.Slot < 0 || b.Slot < 0)
            {
                continue;
            }
            if (a.IsTrigger || b.IsTrigger)
            {
                a.Object.SendMessage("OnTriggerEnter", b);
                b.Object.SendMessage("OnTriggerEnter", a);
            }
            else
            {
                Vector3 relative = VelocityOf(a) - VelocityOf(b);
                a.Object.SendMessage("OnCollisionEnter", new ContactReport(a, b, point, normal, relative));
                b.Object.SendMessage("OnCollisionEnter", new ContactReport(b, a, point, -normal, -relative));
            }
        }
        foreach ((Collider a, Collider b) in left)
        {
            if (a.IsTrigger || b.IsTrigger)
            {
                a.Object.SendMessage("OnTriggerExit", b);
                b.Object.SendMessage("OnTriggerExit", a);
            }
            else
            {
                Vector3 relative = VelocityOf(a) - VelocityOf(b);
                Vector3 between = a.Pose.Center - b.Pose.Center;
                Vector3 normal = between.LengthSquared() > 1e-12f ? Vector3.Normalize(between) : Vector3.UnitY;
                a.Object.SendMessage("OnCollisionExit", new ContactReport(a, b, (a.Pose.Center + b.Pose.Center) * 0.5f, normal, relative));
                b.Object.SendMessage("OnCollisionExit", new ContactReport(b, a, (a.Pose.Center + b.Pose.Center) * 0.5f, -normal, -relative));
            }
        }
    }

    // The touch test of every candidate pair, answered into the pair's slot: apart (or not
    // reporting, or ignored), still touching, or newly touching with the point and normal. Reads
    // only what the step does not change while it runs (poses, bodies, the touches of last step).
    private sealed class ContactTests(PhysicsWorld world) : IBlockWork
    {
        public const byte Apart = 0;
        public const byte Staying = 1;
        public const byte Entered = 2;

        public byte[] State = [];
        public Vector3[] Points = [];
        public Vector3[] Normals = [];
        public int Blocks;
        private int count;

        public void Prepare(int n)
        {
            count = n;
            if (State.Length < n)
            {
                int size = Math.Max(n, State.Length * 2);
                State = new byte[size];
                Points = new Vector3[size];
                Normals = new Vector3[size];
            }
        }

        public void RunBlock(int block) =>
            Test((int)((long)count * block / Blocks), (int)((long)count * (block + 1) / Blocks));

        public void Test(int from, int to)
        {
            List<(Collider A, Collider B)> pairs = world.pairs;
            for (int k = from; k < to; k++)
            {
                (Collider a, Collider b) = pairs[k];
                State[k] = Apart;
                // Two colliders without a rigid body (scenery, units moved by their agents) have
                // nothing to tell each other: only a trigger or a rigid body on one side reports.
                if (!a.ReportsContacts && !b.ReportsContacts)
                {
                    continue;
                }
                long key = PairKey(a, b);
                if (world.ignored.Contains(key))
                {
                    continue;
                }
                bool was = world.touching.Contains(key);
                if (ShapeMath.Touch(in a.Pose, in b.Pose, was ? StayMargin : EnterMargin, out Vector3 point, out Vector3 normal))
                {
                    State[k] = was ? Staying : Entered;
                    Points[k] = point;
                    Normals[k] = normal;
                }
            }
        }
    }

    /// <summary>Pairs of colliders that touch, ordered by their pair keys.</summary>
    private sealed class Touches
    {
        public long[] Keys = [];
        public (Collider A, Collider B)[] Pairs = [];
        public int Count;

        // Empties the list, with room for this many.
        public void Clear(int room)
        {
            Array.Clear(Pairs, 0, Count);
            Count = 0;
            if (Keys.Length < room)
            {
                int size = Math.Max(room, Keys.Length * 2);
                Keys = new long[size];
                Pairs = new (Collider, Collider)[size];
            }
        }

        // Adds a pair whose key is above every key in the list.
        public void Add(long key, Collider a, Collider b)
        {
            Keys[Count] = key;
            Pairs[Count] = (a, b);
            Count++;
        }

        public bool Contains(long key) => Array.BinarySearch(Keys, 0, Count, key) >= 0;

        public void Remove(long key)
        {
            int at = Array.BinarySearch(Keys, 0, Count, key);
            if (at < 0)
            {
                return;
            }
            Count--;
            Array.Copy(Keys, at + 1, Keys, at, Count - at);
            Array.Copy(Pairs, at + 1, Pairs, at, Count - at);
            Pairs[Count] = default;
        }
    }

    private Vector3 VelocityOf(Collider c) =>
        linkOf.TryGetValue(c.Object, out BodyLink? link) && link.IsDynamic ? JitterMath.From(link.Native.Velocity) : c.StepVelocity;

    private sealed class IgnoredPairs(PhysicsWorld world) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (world.ignored.Count == 0)
            {
                return true;
            }
            return !(world.colliderOfShape.TryGetValue(shapeA, out Collider? a)
                && world.colliderOfShape.TryGetValue(shapeB, out Collider? b)
                && world.ignored.Contains(PairKey(a, b)));
        }
    }
}
