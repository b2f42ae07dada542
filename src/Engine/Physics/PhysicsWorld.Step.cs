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
        sections ??= [prof.Register("physics: poses"), prof.Register("physics: rigid bodies"), prof.Register("physics: grid"), prof.Register("physics: contacts")];
        using (prof.Measure(sections[0]))
        {
            RebuildDirtyBodies();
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
            grid.Rebuild(colliders);
            gridDirty = false;
            gridStamp = (engine.Time.Frame, engine.Time.PhysicsSteps);
        }
        using (prof.Measure(sections[3]))
        {
            ReportContacts();
        }
        // A hit may add or remove projectiles: advance those registered when their turn came.
        SweptMover[] snapshot = moverSnapshot ?? [];
        moverSnapshot = null;
        int moving = movers.Count;
        if (snapshot.Length < moving)
        {
            snapshot = new SweptMover[Math.Max(moving, snapshot.Length * 2)];
        }
        movers.CopyTo(snapshot);
        for (int i = 0; i < moving; i++)
        {
            SweptMover mover = snapshot[i];
            if (mover.IsActiveAndEnabled)
            {
                mover.Advance(dt);
            }
        }
        Array.Clear(snapshot, 0, moving);
        moverSnapshot = snapshot;
    }

    // Every collider's pose, its motion over the step and whether it reports touches. With
    // worker threads, the poses of colliders on objects of their own are computed side by side,
    // once everything above them is up to date; the rest one after another. Each pose depends
    // only on its own chain of transforms, so the result is the same.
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
        if (!poseLayoutKnown)
        {
            // Which colliders share their object with one earlier in the list: known until a
            // collider comes or goes.
            if (sharesObject.Length < n)
            {
                sharesObject = new bool[Math.Max(n, sharesObject.Length * 2)];
            }
            poseOwners.Clear();
            for (int i = 0; i < n; i++)
            {
                sharesObject[i] = !poseOwners.Add(colliders[i].Transform);
            }
            poseOwners.Clear();
            poseLayoutKnown = true;
        }
        for (int i = 0; i < n; i++)
        {
            Transform own = colliders[i].Transform;
            if (own.Poser is not null)
            {
                // A child an animator moves gets the pose it waits for here, on this thread: the
                // animator keeps one record of what it still has to write for all its children.
                _ = own.LocalPosition;
            }
            if (sharesObject[i])
            {
                // A second collider on one object: its transform is brought up to date here, so
                // no two threads refresh it.
                _ = own.LocalToWorld;
            }
            else
            {
                _ = own.Parent?.LocalToWorld;
            }
        }
        poseBlocks = Math.Min(n, workers * 4);
        poseDt = dt;
        engine.Workers.Run(this, poseBlocks);
    }

    // The poses of colliders n·b/blocks up to n·(b+1)/blocks.
    void IBlockWork.RunBlock(int b)
    {
        int n = colliders.Count;
        for (int i = n * b / poseBlocks, end = n * (b + 1) / poseBlocks; i < end; i++)
        {
            UpdatePose(colliders[i], poseDt);
        }
    }

    private void UpdatePose(Collider c, float dt)
    {
        c.CurrentPose();
        c.StepVelocity = (c.Pose.Center - c.LastPosition) / dt;
        c.LastPosition = c.Pose.Center;
        if (c.BodyVersionSeen != linksVersion)
        {
            // Whether it has a rigid body changes only when bodies are rebuilt.
            c.HasBodyCached = HasRigidbody(c);
            c.BodyVersionSeen = linksVersion;
        }
        c.ReportsContacts = c.IsTrigger || c.HasBodyCached;
    }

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
                native.AngularVelocity = JitterMath.To(turned ? AngularStep(link.SyncedRotation, rotation) / dt : Vector3.Zero);
                if (turned)
                {
                    native.Orientation = JitterMath.To(rotation);
                }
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
                    }
                }
            }
            else if (!link.IsFixed)
            {
                // Kinematic bodies end the step where their transform is, whatever the integration did.
                link.Native.Position = JitterMath.To(link.SyncedPosition);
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
        }
        dirtyBodies.Clear();
        dirtySet.Clear();
    }

    private void RebuildBody(SceneObject obj)
    {
        linksVersion++;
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
