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

    private bool HasRigidbody(Collider c) => linkOf.TryGetValue(c.Object, out BodyLink? link) && link.Body is not null;

    private void ReportContacts()
    {
        pairs.Clear();
        grid.CandidatePairs(StayMargin, pairs, engine.Workers);
        nextTouching.Clear();
        List<(Collider A, Collider B, Vector3 Point, Vector3 Normal)> entered = enteredPairs;
        entered.Clear();
        foreach ((Collider a, Collider b) in pairs)
        {
            // Two colliders without a rigid body (scenery, units moved by their agents) have
            // nothing to tell each other: only a trigger or a rigid body on one side reports.
            if (!a.IsTrigger && !b.IsTrigger && !HasRigidbody(a) && !HasRigidbody(b))
            {
                continue;
            }
            long key = PairKey(a, b);
            if (ignored.Contains(key))
            {
                continue;
            }
            bool was = touching.ContainsKey(key);
            if (ShapeMath.Touch(in a.Pose, in b.Pose, was ? StayMargin : EnterMargin, out Vector3 point, out Vector3 normal))
            {
                nextTouching[key] = (a, b);
                if (!was)
                {
                    entered.Add((a, b, point, normal));
                }
            }
        }
        List<(Collider A, Collider B)> left = leftPairs;
        left.Clear();
        foreach (KeyValuePair<long, (Collider A, Collider B)> pair in touching)
        {
            if (!nextTouching.ContainsKey(pair.Key) && pair.Value.A.Slot >= 0 && pair.Value.B.Slot >= 0)
            {
                left.Add(pair.Value);
            }
        }
        left.Sort(static (x, y) => PairKey(x.A, x.B).CompareTo(PairKey(y.A, y.B)));
        (touching, nextTouching) = (nextTouching, touching);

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
