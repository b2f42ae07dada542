using System.Numerics;

namespace Battlegrid.Engine;

public sealed partial class PhysicsWorld
{
    // ---- queries ----

    /// <summary>Places every collider where its transform stands now; queries do this by themselves once a frame.</summary>
    public void SyncTransforms()
    {
        foreach (Collider c in colliders)
        {
            c.Pose = c.ComputePose();
        }
        grid.Rebuild(colliders);
        gridBuilds++;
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
    public bool SegmentCast(Vector3 from, Vector3 to, out RayHit hit, QueryFilter? filter = null) =>
        CastSegment(from, to, filter ?? QueryFilter.Solid, null, out hit);

    // With no marks of its own, the cast brings the grid up to date first and uses the world's
    // marks; with its own, it reads the grid as it stands, so casts of several threads can run
    // side by side.
    private bool CastSegment(Vector3 from, Vector3 to, QueryFilter filter, UniformGrid.Marks? marked, out RayHit hit)
    {
        Vector3 d = to - from;
        float length = d.Length();
        Vector3 direction = d / length;
        float maxDistance = length;
        if (length < 1e-7f)
        {
            // No movement: only a start inside a shape counts.
            direction = Vector3.UnitY;
            maxDistance = 0f;
        }
        hit = default;
        if (!Normalize(direction, out Vector3 dir))
        {
            return false;
        }
        if (marked is null)
        {
            EnsureGrid();
            return grid.RayCast(from, dir, maxDistance, filter, out hit);
        }
        return grid.RayCast(from, dir, maxDistance, filter, out hit, marked);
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
}
