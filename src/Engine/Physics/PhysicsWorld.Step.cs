using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Battlegrid.Engine;

public sealed partial class PhysicsWorld
{
    // ---- the step ----

    /// <summary>One physics step of the world; the engine calls it after the components' physics hooks and navigation.</summary>
    internal void Step(float dt)
    {
        using (engine.Profile.Measure(EngineProfile.PhysicsSection))
        {
            StepWorld(dt);
        }
    }

    private void StepWorld(float dt)
    {
        EngineProfile prof = engine.Profile;
        sections ??= [prof.Register("physics: poses"), prof.Register("physics: rigid bodies"), prof.Register("physics: grid"), prof.Register("physics: contacts"), prof.Register("physics: projectiles")];
        using (prof.Measure(sections[0]))
        {
            RebuildDirtyBodies();
            // Each pose goes into the grid's record of its collider as soon as it is worked out.
            grid.MakeRoom(colliders.Count);
            UpdatePoses(dt);
        }
        using (prof.Measure(sections[1]))
        {
            if (dynamicCount > 0)
            {
                StepSolver(dt);
            }
        }
        using (prof.Measure(sections[2]))
        {
            grid.Rebuild(colliders, engine.Workers, recorded: true);
            gridBuilds++;
            gridDirty = false;
            gridStamp = (engine.Time.Frame, engine.Time.PhysicsSteps);
        }
        using (prof.Measure(sections[3]))
        {
            ReportContacts();
        }
        using (prof.Measure(sections[4]))
        {
            AdvanceMovers(dt);
        }
    }

    // Every collider's pose, its motion over the step and whether it reports touches. With
    // worker threads the colliders are split by unit: each block takes whole units, so every
    // transform of a unit (and the animator posing its parts, which keeps one record for all of
    // them) is brought up to date by one block only. The plain holders above the units (a team's
    // folder) are brought up to date first, so the blocks only read them. Each pose depends only
    // on its own chain of transforms, so the result is the same.
    private void UpdatePoses(float dt)
    {
        int workers = engine.Workers.Threads;
        int n = colliders.Count;
        if (workers <= 1 || n < ParallelPosesFrom)
        {
            for (int i = 0; i < n; i++)
            {
                UpdatePose(colliders[i], dt);
            }
            return;
        }
        int version = engine.HierarchyVersion;
        // Colliders that went away only leave gaps in the grouping, skipped until so many have
        // gone that the blocks are worth evening out again.
        if (!poseLayoutKnown || poseLayoutGone * 4 > poseLayoutCount)
        {
            LayOutPoses(n, version);
        }
        else if (poseLayoutVersion != version && !PoseLayoutStillHolds(workers))
        {
            LayOutPoses(n, version);
        }
        poseLayoutVersion = version;
        for (int i = 0; i < poseHolders.Count; i++)
        {
            _ = poseHolders[i].LocalToWorld;
        }
        poseBlocks = Math.Min(poseGroups, workers * 4);
        poseDt = dt;
        poseChecking = false;
        engine.Workers.Run(this, poseBlocks);
    }

    // The poses of the colliders of units poseGroups·b/blocks up to poseGroups·(b+1)/blocks (or
    // the check of their units, when the hierarchy changed).
    void IBlockWork.RunBlock(int b)
    {
        int from = poseGroupStart[poseGroups * b / poseBlocks];
        int to = poseGroupStart[poseGroups * (b + 1) / poseBlocks];
        if (poseChecking)
        {
            poseBroken[b] = !UnitsHold(from, to);
            return;
        }
        for (int k = from; k < to; k++)
        {
            Collider c = poseItems[k];
            if (c.Slot >= 0)
            {
                UpdatePose(c, poseDt);
            }
        }
    }

    // The hierarchy changed somewhere (mostly a unit destroyed, whose colliders are gone): whether
    // every collider still belongs to the unit it is grouped by, with nothing above the units but
    // the holders brought up to date first. The chains are only read, so this is split over the
    // workers by the same blocks.
    private bool PoseLayoutStillHolds(int workers)
    {
        poseBlocks = Math.Min(poseGroups, workers * 4);
        if (poseBroken.Length < poseBlocks)
        {
            poseBroken = new bool[poseBlocks];
        }
        poseChecking = true;
        engine.Workers.Run(this, poseBlocks);
        poseChecking = false;
        for (int b = 0; b < poseBlocks; b++)
        {
            if (poseBroken[b])
            {
                return false;
            }
        }
        return true;
    }

    private bool UnitsHold(int from, int to)
    {
        int stamp = poseLayoutStamp;
        for (int k = from; k < to; k++)
        {
            Collider c = poseItems[k];
            if (c.Slot < 0)
            {
                continue;
            }
            Transform unit = UnitOf(c.Transform);
            if (!ReferenceEquals(unit, c.PoseUnit) || unit.PoseGroupStamp != stamp)
            {
                return false;
            }
            for (Transform? up = unit.Parent; up is not null; up = up.Parent)
            {
                if (up.PoseGroupStamp != stamp)
                {
                    return false;
                }
            }
        }
        return true;
    }

    // Groups the colliders by unit, units in the order of their first collider, and finds the holders above them.
    private void LayOutPoses(int n, int version)
    {
        poseLayoutKnown = true;
        poseLayoutCount = n;
        poseLayoutGone = 0;
        int stamp = ++poseLayoutStamp;
        if (poseItems.Length < n)
        {
            int size = Math.Max(n, poseItems.Length * 2);
            poseItems = new Collider[size];
            poseGroupOf = new int[size];
            poseGroupStart = new int[size + 1];
            poseGroupNext = new int[size + 1];
        }
        int[] groupOf = poseGroupOf;
        int[] count = poseGroupNext;
        int groups = 0;
        poseHolders.Clear();
        for (int i = 0; i < n; i++)
        {
            Collider c = colliders[i];
            if (c.PoseUnitVersion != version)
            {
                c.PoseUnit = UnitOf(c.Transform);
                c.PoseUnitVersion = version;
            }
            Transform unit = c.PoseUnit!;
            if (unit.PoseGroupStamp != stamp)
            {
                unit.PoseGroupStamp = stamp;
                unit.PoseGroup = groups;
                count[groups++] = 0;
                for (Transform? up = unit.Parent; up is not null && up.PoseGroupStamp != stamp; up = up.Parent)
                {
                    up.PoseGroupStamp = stamp;
                    poseHolders.Add(up);
                }
            }
            groupOf[i] = unit.PoseGroup;
            count[unit.PoseGroup]++;
        }
        // Where each unit's colliders start in the order, then the colliders put there in list order.
        int[] start = poseGroupStart;
        start[0] = 0;
        for (int g = 0; g < groups; g++)
        {
            start[g + 1] = start[g] + count[g];
        }
        int[] next = poseGroupNext;
        Array.Copy(start, next, groups);
        Array.Clear(poseItems, n, poseItems.Length - n);
        for (int i = 0; i < n; i++)
        {
            poseItems[next[groupOf[i]]++] = colliders[i];
        }
        poseGroups = groups;
    }

    /// <summary>Each collider of the last grouping of poses still registered, with its group; and the holders brought up to date ahead of the groups.</summary>
    internal IEnumerable<(int Group, Collider Collider)> PoseGrouping()
    {
        for (int g = 0; g < poseGroups; g++)
        {
            for (int k = poseGroupStart[g]; k < poseGroupStart[g + 1]; k++)
            {
                if (poseItems[k].Slot >= 0)
                {
                    yield return (g, poseItems[k]);
                }
            }
        }
    }

    internal IReadOnlyList<Transform> PoseHolders => poseHolders;

    // The unit a transform belongs to: its highest ancestor (or itself) that is not a plain holder.
    // A holder carries no component and no animator poses it, so nothing below moves it.
    private static Transform UnitOf(Transform t)
    {
        Transform unit = t;
        for (Transform? up = t.Parent; up is not null; up = up.Parent)
        {
            if (up.Object.Components.Count > 0 || up.Poser is not null)
            {
                unit = up;
            }
        }
        return unit;
    }

    private void UpdatePose(Collider c, float dt)
    {
        c.CurrentPose();
        c.StepVelocity = (c.Pose.Center - c.LastPosition) / dt;
        c.LastPosition = c.Pose.Center;
        c.ReportsContacts = c.IsTrigger || c.HasBodyCached;
        grid.Record(c.Slot, c);
    }

    private const float KinematicDriftSquared = 1e-4f * 1e-4f;

    // Orientations within a tenth of a milliradian of each other (the sine of half that, squared).
    private const float KinematicTurnSquared = 5e-5f * 5e-5f;

    private void StepSolver(float dt)
    {
        foreach (BodyLink link in links)
        {
            Transform t = link.Owner.Transform;
            Vector3 position = t.Position;
            Quaternion rotation = t.Rotation;
            RigidBody native = link.Native;
            if (link.IsDynamic)
            {
                Rigidbody body = link.Body!;
                if (position != link.SyncedPosition || rotation != link.SyncedRotation)
                {
                    // The game placed the body somewhere else (a pooled object reused): move it there.
                    native.Position = JitterMath.To(position);
                    native.Orientation = JitterMath.To(rotation);
                    native.SetActivationState(true);
                }
                native.Damping = (Math.Clamp(body.Drag * dt, 0f, 1f), Math.Clamp(body.AngularDrag * dt, 0f, 1f));
                continue;
            }
            Vector3 delta = position - link.SyncedPosition;
            bool turned = rotation != link.SyncedRotation;
            if (link.IsFixed || delta.LengthSquared() > 1f)
            {
                if (delta != Vector3.Zero || turned)
                {
                    native.Position = JitterMath.To(position);
                    native.Orientation = JitterMath.To(rotation);
                }
                native.Velocity = JVector.Zero;
                native.AngularVelocity = JVector.Zero;
                link.DerivedVelocity = Vector3.Zero;
            }
            else
            {
                link.DerivedVelocity = delta / dt;
                native.Velocity = JitterMath.To(link.DerivedVelocity);
                // The turn too is left to the integration, from where the body stood to where it
                // stands now; the step ends by placing the body exactly if it came out elsewhere.
                native.AngularVelocity = JitterMath.To(turned ? AngularStep(link.SyncedRotation, rotation) / dt : Vector3.Zero);
            }
            link.SyncedPosition = position;
            link.SyncedRotation = rotation;
        }

        solver.Step(dt, false);

        foreach (BodyLink link in links)
        {
            if (link.IsDynamic)
            {
                Vector3 p = JitterMath.From(link.Native.Position);
                Quaternion q = Quaternion.Normalize(JitterMath.From(link.Native.Orientation));
                Transform t = link.Owner.Transform;
                t.Position = p;
                t.Rotation = q;
                link.SyncedPosition = t.Position;
                link.SyncedRotation = t.Rotation;
                foreach (Collider c in link.Owner.GetComponents<Collider>())
                {
                    if (c.Slot >= 0)
                    {
                        c.Pose = c.ComputePose();
                        grid.Record(c.Slot, c);
                    }
                }
            }
            else if (!link.IsFixed)
            {
                // Kinematic bodies end the step where their transform is, whatever the integration
                // did. The integration leaves only rounding behind, and placing a body costs the
                // solver a new place in its tree and the body's contacts, so it is placed again
                // only once that has grown past a tenth of a millimetre.
                RigidBody native = link.Native;
                JVector drift = native.Position - JitterMath.To(link.SyncedPosition);
                if (drift.LengthSquared() > KinematicDriftSquared)
                {
                    native.Position = JitterMath.To(link.SyncedPosition);
                }
                // The same for the turn: the sine of half the angle between the two orientations.
                Quaternion apart = Quaternion.Conjugate(Quaternion.Normalize(JitterMath.From(native.Orientation))) * link.SyncedRotation;
                if (apart.X * apart.X + apart.Y * apart.Y + apart.Z * apart.Z > KinematicTurnSquared)
                {
                    native.Orientation = JitterMath.To(link.SyncedRotation);
                }
            }
        }
    }

    private static Vector3 AngularStep(Quaternion from, Quaternion to)
    {
        Quaternion d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0f)
        {
            d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        }
        float sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }
        float angle = 2f * MathF.Atan2(sinHalf, d.W);
        return new Vector3(d.X, d.Y, d.Z) / sinHalf * angle;
    }

    private void RebuildDirtyBodies()
    {
        if (dirtyBodies.Count == 0)
        {
            return;
        }
        dirtyBodies.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        foreach (SceneObject obj in dirtyBodies)
        {
            RebuildBody(obj);
            // Whether a collider's object has a rigid body changes only here, so its colliders are told now.
            bool hasBody = HasRigidbody(obj);
            foreach (Behaviour component in obj.Components)
            {
                if (component is Collider c)
                {
                    c.HasBodyCached = hasBody;
                }
            }
        }
        dirtyBodies.Clear();
        dirtySet.Clear();
    }

    private void RebuildBody(SceneObject obj)
    {
        Rigidbody? body = obj.GetComponent<Rigidbody>();
        if (body is not null && !body.IsActiveAndEnabled)
        {
            body = null;
        }
        if (linkOf.Remove(obj, out BodyLink? old))
        {
            foreach (RigidBodyShape shape in old.Native.Shapes)
            {
                colliderOfShape.Remove(shape);
            }
            if (old.IsDynamic)
            {
                dynamicCount--;
                old.Body?.StoreMotion(JitterMath.From(old.Native.Velocity), JitterMath.From(old.Native.AngularVelocity));
            }
            if (old.Body is not null)
            {
                old.Body.Link = null;
            }
            solver.Remove(old.Native);
            int index = LinkIndex(old.Owner.Id);
            if (index >= 0 && ReferenceEquals(links[index], old))
            {
                links.RemoveAt(index);
            }
            else
            {
                links.Remove(old);
            }
        }
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }
        var solid = new List<Collider>();
        foreach (Collider c in obj.GetComponents<Collider>())
        {
            if (c.Slot >= 0 && !c.IsTrigger)
            {
                solid.Add(c);
            }
        }
        if (solid.Count == 0)
        {
            return;
        }
        bool dynamic = body is { Kind: BodyKind.Dynamic };
        RigidBody native = solver.CreateRigidBody();
        Vector3 scale = Collider.WorldScale(obj.Transform);
        foreach (Collider c in solid)
        {
            RigidBodyShape shape = ToShape(c.ComputeLocalShape(scale));
            native.AddShape(shape, dynamic ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
            colliderOfShape[shape] = c;
        }
        native.Position = JitterMath.To(obj.Transform.Position);
        native.Orientation = JitterMath.To(obj.Transform.Rotation);
        var link = new BodyLink(obj, native, body, dynamic)
        {
            SyncedPosition = obj.Transform.Position,
            SyncedRotation = obj.Transform.Rotation,
        };
        if (dynamic)
        {
            Rigidbody rb = body!;
            native.MotionType = MotionType.Dynamic;
            native.SetMassInertia(rb.PhysicsMass);
            native.Damping = (0f, 0f);
            native.AffectedByGravity = rb.UseGravity;
            native.Velocity = JitterMath.To(rb.StoredVelocity);
            native.AngularVelocity = JitterMath.To(rb.StoredAngularVelocity);
            rb.Link = link;
            if (rb.PendingImpulse != Vector3.Zero)
            {
                native.ApplyImpulse(JitterMath.To(rb.PendingImpulse));
            }
            if (rb.PendingForce != Vector3.Zero)
            {
                native.AddForce(JitterMath.To(rb.PendingForce));
            }
            rb.PendingForce = Vector3.Zero;
            rb.PendingImpulse = Vector3.Zero;
            dynamicCount++;
        }
        else
        {
            native.MotionType = body is { Kind: BodyKind.Static } ? MotionType.Static : MotionType.Kinematic;
            if (body is not null)
            {
                body.Link = link;
            }
        }
        // The links stay in the order of their objects' ids.
        int at = LinkIndex(obj.Id);
        links.Insert(at < 0 ? ~at : at, link);
        linkOf[obj] = link;
    }

    // Where the link of the object with this id stands, or (complemented) where it would go.
    private int LinkIndex(long id)
    {
        int low = 0;
        int high = links.Count - 1;
        while (low <= high)
        {
            int middle = (low + high) >>> 1;
            long here = links[middle].Owner.Id;
            if (here == id)
            {
                return middle;
            }
            if (here < id)
            {
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }
        return ~low;
    }

    private static RigidBodyShape ToShape(ShapePose local)
    {
        RigidBodyShape shape;
        Vector3 offset;
        switch (local.Kind)
        {
            case ShapeKind.Sphere:
                shape = new SphereShape(MathF.Max(local.Radius, 1e-3f));
                offset = local.Center;
                break;
            case ShapeKind.Capsule:
                shape = new CapsuleShape(MathF.Max(local.Radius, 1e-3f), MathF.Max(Vector3.Distance(local.A, local.B), 1e-3f));
                offset = local.Center;
                break;
            default:
                shape = new BoxShape(MathF.Max(local.Half.X * 2f, 1e-3f), MathF.Max(local.Half.Y * 2f, 1e-3f), MathF.Max(local.Half.Z * 2f, 1e-3f));
                offset = local.Center;
                break;
        }
        return offset == Vector3.Zero ? shape : new TransformedShape(shape, JitterMath.To(offset));
    }
}
