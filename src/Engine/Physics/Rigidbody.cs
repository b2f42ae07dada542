using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Makes its object's colliders a rigid body. A dynamic body is moved by gravity, forces and
/// contacts and its transform follows it after every physics step; a kinematic body follows its
/// transform and pushes dynamic bodies; a static body never moves.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private BodyKind kind = BodyKind.Dynamic;
    private float mass = 1f;
    private bool useGravity = true;
    private float drag;
    private float angularDrag = 0.05f;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    internal BodyLink? Link { get; set; }

    internal Vector3 PendingForce;
    internal Vector3 PendingImpulse;

    public BodyKind Kind
    {
        get => kind;
        set { kind = value; Changed(); }
    }

    /// <summary>Mass in kilograms (dynamic bodies).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            Changed();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (Link is not null) { Link.Native.AffectedByGravity = value; } }
    }

    /// <summary>How fast the body's velocity dies away, per second (0: not at all).</summary>
    public float Drag
    {
        get => drag;
        set => drag = MathF.Max(0f, value);
    }

    /// <summary>How fast the body's spin dies away, per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = MathF.Max(0f, value);
    }

    /// <summary>Velocity in metres a second: for a kinematic body, how its transform moved over the last step.</summary>
    public Vector3 Velocity
    {
        get => Link is { IsDynamic: true } link ? JitterMath.From(link.Native.Velocity) : Link?.DerivedVelocity ?? velocity;
        set
        {
            velocity = value;
            if (Link is { IsDynamic: true } link)
            {
                link.Native.Velocity = JitterMath.To(value);
                link.Native.SetActivationState(true);
            }
        }
    }

    /// <summary>Spin in radians a second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Link is { IsDynamic: true } link ? JitterMath.From(link.Native.AngularVelocity) : angularVelocity;
        set
        {
            angularVelocity = value;
            if (Link is { IsDynamic: true } link)
            {
                link.Native.AngularVelocity = JitterMath.To(value);
                link.Native.SetActivationState(true);
            }
        }
    }

    /// <summary>Whether the simulation has let the body fall asleep (resting bodies cost nothing).</summary>
    public bool IsSleeping => Link is { IsDynamic: true } link && !link.Native.IsActive;

    /// <summary>Pushes the body through its centre of mass; only dynamic bodies move.</summary>
    public void AddForce(Vector3 force, ForceKind how = ForceKind.Force)
    {
        if (kind != BodyKind.Dynamic)
        {
            return;
        }
        Vector3 impulseLike = how == ForceKind.VelocityChange ? force * mass : force;
        if (Link is { IsDynamic: true } link)
        {
            var j = JitterMath.To(impulseLike);
            if (how == ForceKind.Force)
            {
                link.Native.AddForce(j);
            }
            else
            {
                link.Native.ApplyImpulse(j);
            }
            return;
        }
        if (how == ForceKind.Force)
        {
            PendingForce += force;
        }
        else
        {
            PendingImpulse += impulseLike;
        }
    }

    /// <summary>Pushes the body at a world point, which also turns it.</summary>
    public void AddForceAtPoint(Vector3 force, Vector3 point, ForceKind how = ForceKind.Force)
    {
        if (kind != BodyKind.Dynamic)
        {
            return;
        }
        if (Link is not { IsDynamic: true } link)
        {
            AddForce(force, how);
            return;
        }
        var j = JitterMath.To(how == ForceKind.VelocityChange ? force * mass : force);
        var p = JitterMath.To(point);
        if (how == ForceKind.Force)
        {
            link.Native.AddForce(j, p);
        }
        else
        {
            link.Native.ApplyImpulse(j, p);
        }
    }

    /// <summary>A change of momentum at once, through the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceKind.Impulse);

    /// <summary>
    /// The push of a blast at center on this body alone: strength × (1 − d/radius) where d is the
    /// distance from the blast to the body's nearest point, away from a point lowered by
    /// upwardModifier below the blast (so a positive modifier throws the body upwards), applied at
    /// that nearest point. Nothing happens beyond the radius. Returns whether the body was pushed.
    /// </summary>
    public bool AddExplosionForce(float strength, Vector3 center, float radius, float upwardModifier = 0f, ForceKind how = ForceKind.Impulse) =>
        Engine.Physics.PushFromBlast(this, strength, center, radius, upwardModifier, how);

    internal float PhysicsMass => mass;

    internal Vector3 StoredVelocity => velocity;

    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal void StoreMotion(Vector3 v, Vector3 w)
    {
        velocity = v;
        angularVelocity = w;
    }

    protected internal override void OnActivated() => Engine.Physics.BodyChanged(Object);

    protected internal override void OnDeactivated()
    {
        if (Link is { IsDynamic: true } link)
        {
            StoreMotion(JitterMath.From(link.Native.Velocity), JitterMath.From(link.Native.AngularVelocity));
        }
        Engine.Physics.BodyChanged(Object);
    }

    private void Changed()
    {
        if (IsActiveAndEnabled)
        {
            Engine.Physics.BodyChanged(Object);
        }
    }
}
