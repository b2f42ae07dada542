using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// What an object is told when it starts touching another ("OnCollisionEnter") or stops
/// ("OnCollisionExit"). Each of the two objects gets its own report, seen from its side. A value,
/// so that thousands of touches a second make nothing for the collector to sweep up.
/// </summary>
public readonly struct ContactReport
{
    internal ContactReport(Collider own, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Own = own;
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The receiving object's collider.</summary>
    public Collider Own { get; }

    /// <summary>The collider it touched.</summary>
    public Collider Other { get; }

    /// <summary>The other object.</summary>
    public SceneObject OtherObject => Other.Object;

    /// <summary>A world point where the two touch.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit direction from the other collider towards the receiving one at the contact.</summary>
    public Vector3 Normal { get; }

    /// <summary>The receiving object's velocity minus the other's, at the time of the contact.</summary>
    public Vector3 RelativeVelocity { get; }
}
