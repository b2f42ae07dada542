using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Moves its object as a projectile: every physics step it flies from where it is to where its
/// velocity takes it, and the first collider on that straight path, however thin and however fast
/// the flight, is hit. On a hit the object is put at the hit point, stops, and its components get
/// "OnProjectileHit" with the <see cref="RayHit"/>.
/// </summary>
public sealed class SweptMover : Behaviour
{
    public Vector3 Velocity { get; set; }

    /// <summary>Whether the world's gravity bends the flight.</summary>
    public bool UseGravity { get; set; }

    /// <summary>Which colliders count; set its Ignore to the shooter so a shot never hits its own gun.</summary>
    public QueryFilter Filter { get; set; } = QueryFilter.Solid;

    /// <summary>Whether the projectile stops at its first hit (otherwise it flies on and reports every hit).</summary>
    public bool StopOnHit { get; set; } = true;

    /// <summary>Set once the projectile has stopped at a hit; clear it to fly again.</summary>
    public bool Stopped { get; set; }

    /// <summary>The last hit, if any.</summary>
    public RayHit? LastHit { get; private set; }

    protected internal override void OnActivated()
    {
        LastHit = null;
        Engine.Physics.Register(this);
    }

    protected internal override void OnDeactivated() => Engine.Physics.Unregister(this);

    internal void Advance(float dt)
    {
        if (Stopped)
        {
            return;
        }
        Plan(dt, out Vector3 velocity, out Vector3 from, out Vector3 to);
        bool found = Engine.Physics.SegmentCast(from, to, out RayHit hit, Filter);
        Finish(velocity, to, found, in hit);
    }

    /// <summary>This step's flight: the velocity it flies with (bent by gravity) and the path, changing nothing yet.</summary>
    internal void Plan(float dt, out Vector3 velocity, out Vector3 from, out Vector3 to)
    {
        velocity = UseGravity ? Velocity + Engine.Physics.Gravity * dt : Velocity;
        from = Transform.Position;
        to = from + velocity * dt;
    }

    /// <summary>Flies the planned path, given what the cast along it found.</summary>
    internal void Finish(Vector3 velocity, Vector3 to, bool found, in RayHit hit)
    {
        Velocity = velocity;
        if (found)
        {
            LastHit = hit;
            if (StopOnHit)
            {
                Transform.Position = hit.Point;
                Stopped = true;
            }
            else
            {
                Transform.Position = to;
            }
            Object.SendMessage("OnProjectileHit", hit);
            return;
        }
        Transform.Position = to;
    }
}
