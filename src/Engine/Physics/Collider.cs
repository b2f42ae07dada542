using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// A solid shape (or a trigger volume) on an object, placed by the object's transform. A collider
/// takes part in contacts and queries while its object is active and it is enabled.
/// </summary>
public abstract class Collider : Behaviour
{
    private Vector3 center;
    private bool isTrigger;
    private int layer;

    /// <summary>Registration order in the physics world; pairs and results are ordered by it.</summary>
    internal int Sequence { get; set; } = -1;

    /// <summary>Index in the world's list of registered colliders, or -1.</summary>
    internal int Slot { get; set; } = -1;

    internal ShapePose Pose;

    internal Vector3 LastPosition;

    internal Vector3 StepVelocity;

    // Whether touches of this collider are reported: it is a trigger or has a rigid body. Set every step.
    internal bool ReportsContacts;

    // Whether the object has a rigid body: set by the physics world whenever it rebuilds the object's body.
    internal bool HasBodyCached;

    // The unit whose block works this collider's pose out when poses are split over threads, as found at this hierarchy version.
    internal Transform? PoseUnit;
    internal int PoseUnitVersion = -1;

    // The pose is computed again only when the transform or the shape changed since it was last computed.
    internal int ShapeVersion;
    internal int PoseTransformVersion = -1;
    internal int PoseShapeVersion = -1;

    /// <summary>The pose, recomputed when the transform (or a parent's) or the shape changed.</summary>
    internal ShapePose CurrentPose()
    {
        int version = Transform.WorldPose(out Matrix4x4 world, out Quaternion rotation);
        if (version != PoseTransformVersion || ShapeVersion != PoseShapeVersion)
        {
            Pose = ComputePose(in world, rotation);
            PoseTransformVersion = version;
            PoseShapeVersion = ShapeVersion;
        }
        return Pose;
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    /// <summary>A trigger reports what enters it ("OnTriggerEnter") but never pushes or stops anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { isTrigger = value; ShapeChanged(); }
    }

    /// <summary>The collider's layer (0..31), matched against a query's layer mask.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            if (Slot >= 0)
            {
                Engine.Physics.ColliderLayerChanged();
            }
        }
    }

    /// <summary>The rigid body of this collider's object, if it has one.</summary>
    public Rigidbody? Body => Object.GetComponent<Rigidbody>();

    /// <summary>The world-space bounds of the shape as of the last physics step or query.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => (Pose.Min, Pose.Max);

    /// <summary>The point of this collider nearest to the given world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        ShapePose pose = ComputePose();
        return ShapeMath.ClosestPoint(in pose, point);
    }

    internal ShapePose ComputePose()
    {
        Transform.WorldPose(out Matrix4x4 world, out Quaternion rotation);
        return ComputePose(in world, rotation);
    }

    /// <summary>The shape placed by its object's world pose (the object's world matrix and rotation).</summary>
    internal abstract ShapePose ComputePose(in Matrix4x4 world, Quaternion rotation);

    /// <summary>The shape without the object's pose (for the rigid-body side), scaled by the object's scale.</summary>
    internal abstract ShapePose ComputeLocalShape(Vector3 scale);

    protected internal override void OnActivated() => Engine.Physics.Register(this);

    protected internal override void OnDeactivated() => Engine.Physics.Unregister(this);

    protected void ShapeChanged()
    {
        ShapeVersion++;
        if (Slot >= 0)
        {
            Engine.Physics.ColliderChanged(this);
        }
    }

    internal static Vector3 WorldScale(Transform transform) => WorldScale(transform.LocalToWorld);

    internal static Vector3 WorldScale(in Matrix4x4 m)
    {
        return new Vector3(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());
    }
}
