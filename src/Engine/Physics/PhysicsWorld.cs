using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Battlegrid.Engine;

/// <summary>
/// The physics of one engine, stepped on the fixed physics step after the components' physics
/// hooks. Contacts, triggers, ray and segment casts, overlaps and projectiles are answered from a
/// grid of the colliders' exact shapes; bodies that tumble (debris, wrecks, anything thrown) are
/// simulated by a rigid-body solver in its deterministic mode. The game sees one world.
/// Everything runs on the calling thread in registration order, so the same inputs give the same
/// results.
/// </summary>
public sealed class PhysicsWorld : IBlockWork
{
    /// <summary>How close two shapes must come to start touching, and how far apart they must move to stop.</summary>
    private const float EnterMargin = 0.02f;
    private const float StayMargin = 0.05f;

    private readonly GameEngine engine;
    private readonly List<Collider> colliders = new();
    private readonly UniformGrid grid = new();
    private readonly World solver;
    private readonly List<BodyLink> links = new();

    // Counts every rebuild of a body, so colliders know when to look their body up again.
    private int linksVersion;
    private readonly Dictionary<SceneObject, BodyLink> linkOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RigidBodyShape, Collider> colliderOfShape = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> dirtyBodies = new();
    private readonly HashSet<SceneObject> dirtySet = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<long> ignored = new();
    private readonly List<SweptMover> movers = new();
    private SweptMover[]? moverSnapshot;
    private Dictionary<long, (Collider A, Collider B)> touching = new();
    private Dictionary<long, (Collider A, Collider B)> nextTouching = new();
    private readonly List<(Collider A, Collider B)> pairs = new();
    private readonly List<Collider> scratch = new();
    private int nextSequence;
    private int dynamicCount;
    private bool gridDirty = true;

    // Below this many colliders the poses are not worth splitting over threads.
    private const int ParallelPosesFrom = 512;
    private readonly HashSet<Transform> poseOwners = new(ReferenceEqualityComparer.Instance);
    private int poseBlocks;
    private bool[] sharesObject = [];

    private bool poseLayoutKnown;
    private float poseDt;

    // Profile sections of the step's phases, registered on the first step.
    private int[]? sections;
    private (long Frame, long Steps) gridStamp = (-1, -1);

    internal PhysicsWorld(GameEngine engine)
    {
        this.engine = engine;
        solver = new World { SolveMode = SolveMode.Deterministic };
        solver.Gravity = JitterMath.To(gravity);
        solver.NarrowPhaseFilter = new IgnoredPairs(this);
    }

    private Vector3 gravity = new(0f, -9.81f, 0f);

    public Vector3 Gravity
    {
        get => gravity;
        set { gravity = value; solver.Gravity = JitterMath.To(value); }
    }

    /// <summary>Edge length of the query grid's cells on the ground plane, in metres.</summary>
    public float CellSize
    {
        get => grid.CellSize;
        set { grid.CellSize = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value)); gridDirty = true; }
    }

    public int ColliderCount => colliders.Count;

    /// <summary>Bodies being simulated by the rigid-body solver (dynamic ones).</summary>
    public int SimulatedBodyCount => dynamicCount;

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
        poseLayoutKnown = false;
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

    // ---- queries ----

    /// <summary>Places every collider where its transform stands now; queries do this by themselves once a frame.</summary>
    public void SyncTransforms()
    {
        foreach (Collider c in colliders)
        {
            c.Pose = c.ComputePose();
        }
        grid.Rebuild(colliders);
        gridDirty = false;
        gridStamp = (engine.Time.Frame, engine.Time.PhysicsSteps);
    }

    private void EnsureGrid()
    {
        if (gridDirty || gridStamp != (engine.Time.Frame, engine.Time.PhysicsSteps))
        {
            SyncTransforms();
        }
    }

    /// <summary>The nearest collider along the ray within maxDistance, if any.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, QueryFilter? filter = null)
    {
        hit = default;
        if (!Normalize(direction, out Vector3 dir))
        {
            return false;
        }
        EnsureGrid();
        return grid.RayCast(origin, dir, maxDistance, filter ?? QueryFilter.Solid, out hit);
    }

    /// <summary>Every collider along the ray within maxDistance, nearest first.</summary>
    public List<RayHit> RayCastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, QueryFilter? filter = null)
    {
        var hits = new List<RayHit>();
        if (Normalize(direction, out Vector3 dir))
        {
            EnsureGrid();
            grid.RayCastAll(origin, dir, maxDistance, filter ?? QueryFilter.Solid, hits);
        }
        return hits;
    }

    /// <summary>The first collider on the straight path from one point to another (a projectile's move).</summary>
    public bool SegmentCast(Vector3 from, Vector3 to, out RayHit hit, QueryFilter? filter = null)
    {
        Vector3 d = to - from;
        float length = d.Length();
        if (length < 1e-7f)
        {
            // No movement: only a start inside a shape counts.
            return RayCast(from, Vector3.UnitY, out hit, 0f, filter);
        }
        return RayCast(from, d / length, out hit, length, filter);
    }

    /// <summary>The colliders that reach within radius of center, in the order they were registered.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, QueryFilter? filter = null)
    {
        EnsureGrid();
        filter ??= QueryFilter.Solid;
        scratch.Clear();
        grid.Candidates(center - new Vector3(radius), center + new Vector3(radius), scratch);
        var result = new List<Collider>();
        foreach (Collider c in scratch)
        {
            if (filter.Accepts(c) && ShapeMath.Distance(in c.Pose, center) <= radius)
            {
                result.Add(c);
            }
        }
        return result;
    }

    /// <summary>
    /// A blast: every dynamic body within radius is pushed by strength × (1 − d/radius), d being
    /// the distance from the blast to the body's nearest point, away from a point lowered by
    /// upwardModifier below the blast (a positive modifier throws bodies upwards). Returns the
    /// bodies pushed, in registration order.
    /// </summary>
    public List<Rigidbody> AddExplosionForce(float strength, Vector3 center, float radius, float upwardModifier = 0f, ForceKind how = ForceKind.Impulse)
    {
        var pushed = new List<Rigidbody>();
        foreach (Collider c in OverlapSphere(center, radius))
        {
            Rigidbody? body = c.Body;
            if (body is not null && !pushed.Contains(body) && PushFromBlast(body, strength, center, radius, upwardModifier, how))
            {
                pushed.Add(body);
            }
        }
        return pushed;
    }

    internal bool PushFromBlast(Rigidbody body, float strength, Vector3 center, float radius, float upwardModifier, ForceKind how)
    {
        if (body.Kind != BodyKind.Dynamic || !body.IsActiveAndEnabled || radius <= 0f)
        {
            return false;
        }
        float nearest = float.PositiveInfinity;
        Vector3 point = body.Transform.Position;
        foreach (Collider c in body.Object.GetComponents<Collider>())
        {
            if (c.Slot < 0 || c.IsTrigger)
            {
                continue;
            }
            ShapePose pose = c.ComputePose();
            Vector3 p = ShapeMath.ClosestPoint(in pose, center);
            float d = Vector3.Distance(p, center);
            if (d < nearest)
            {
                nearest = d;
                point = p;
            }
        }
        if (float.IsPositiveInfinity(nearest))
        {
            nearest = Vector3.Distance(point, center);
        }
        if (nearest > radius)
        {
            return false;
        }
        Vector3 source = center - Vector3.UnitY * upwardModifier;
        Vector3 away = body.Transform.Position - source;
        if (away.LengthSquared() < 1e-10f)
        {
            away = Vector3.UnitY;
        }
        Vector3 push = Vector3.Normalize(away) * (strength * (1f - nearest / radius));
        body.AddForceAtPoint(push, point, how);
        return true;
    }

    private static bool Normalize(Vector3 v, out Vector3 unit)
    {
        float len = v.Length();
        unit = len > 1e-9f ? v / len : default;
        return len > 1e-9f;
    }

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
