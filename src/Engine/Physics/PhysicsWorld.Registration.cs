using System.Numerics;

namespace Battlegrid.Engine;

public sealed partial class PhysicsWorld
{
    // ---- registration ----

    internal void Register(Collider collider)
    {
        if (collider.Slot >= 0)
        {
            return;
        }
        if (collider.Sequence < 0)
        {
            collider.Sequence = nextSequence++;
        }
        collider.Slot = colliders.Count;
        colliders.Add(collider);
        poseLayoutKnown = false;
        collider.Pose = collider.ComputePose();
        collider.LastPosition = collider.Pose.Center;
        collider.StepVelocity = Vector3.Zero;
        gridDirty = true;
        BodyChanged(collider.Object);
    }

    internal void Unregister(Collider collider)
    {
        if (collider.Slot < 0)
        {
            return;
        }
        colliders.RemoveAt(collider.Slot);
        for (int i = collider.Slot; i < colliders.Count; i++)
        {
            colliders[i].Slot = i;
        }
        collider.Slot = -1;
        poseLayoutGone++;
        gridDirty = true;
        BodyChanged(collider.Object);
    }

    internal void ColliderChanged(Collider collider)
    {
        collider.Pose = collider.ComputePose();
        gridDirty = true;
        BodyChanged(collider.Object);
    }

    internal void BodyChanged(SceneObject obj)
    {
        if (dirtySet.Add(obj))
        {
            dirtyBodies.Add(obj);
        }
    }

    internal void Register(SweptMover mover)
    {
        if (!movers.Contains(mover))
        {
            movers.Add(mover);
        }
    }

    internal void Unregister(SweptMover mover) => movers.Remove(mover);

    /// <summary>Makes two colliders pass through each other (or touch again with false); neither reports the other.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a.Sequence < 0)
        {
            a.Sequence = nextSequence++;
        }
        if (b.Sequence < 0)
        {
            b.Sequence = nextSequence++;
        }
        long key = PairKey(a, b);
        if (ignore)
        {
            ignored.Add(key);
            touching.Remove(key);
        }
        else
        {
            ignored.Remove(key);
        }
    }

    public bool IsCollisionIgnored(Collider a, Collider b) => a.Sequence >= 0 && b.Sequence >= 0 && ignored.Contains(PairKey(a, b));

    private static long PairKey(Collider a, Collider b) =>
        a.Sequence < b.Sequence ? ((long)a.Sequence << 32) | (uint)b.Sequence : ((long)b.Sequence << 32) | (uint)a.Sequence;
}
