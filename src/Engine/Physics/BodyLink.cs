using System.Numerics;
using Jitter2.Dynamics;

namespace Battlegrid.Engine;

/// <summary>One object's body in the rigid-body simulation, with the pose last exchanged with its transform.</summary>
internal sealed class BodyLink
{
    public BodyLink(SceneObject owner, RigidBody native, Rigidbody? body, bool isDynamic)
    {
        Owner = owner;
        Native = native;
        Body = body;
        IsDynamic = isDynamic;
    }

    public SceneObject Owner { get; }

    public RigidBody Native { get; }

    public Rigidbody? Body { get; }

    public bool IsDynamic { get; }

    /// <summary>Scenery: never follows its transform by velocity, only by being placed again.</summary>
    public bool IsFixed => Body is { Kind: BodyKind.Static };

    public Vector3 SyncedPosition;

    public Quaternion SyncedRotation = Quaternion.Identity;

    public Vector3 DerivedVelocity;
}
