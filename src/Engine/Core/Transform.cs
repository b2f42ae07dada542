using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Where a scene object stands: a pose relative to its parent, and the world pose derived from
/// the chain of parents (cached until something in the chain moves).
/// <para>
/// Moving a transform only marks its own cache; nothing below it is visited. Each cache remembers
/// which work-out of its parent's world pose it was made from, and a read compares that up the
/// chain: a child's world pose is worked out again only when something above it (or itself)
/// moved since. Reading a clean chain writes nothing, so clean chains can be read from any thread.
/// </para>
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    // The local pose (or the parent) changed since the world pose was worked out.
    private bool worldDirty = true;

    // Counts the work-outs of the world pose; a child keeps the count of its parent's it was made from.
    private int worldStamp;
    private int parentStampSeen;

    /// <summary>
    /// The animator that moves this transform, if any. A pose it has not written yet
    /// (<see cref="PoseStale"/>) is asked for before this transform's local pose is read or written
    /// and before its world pose (or one below it) is worked out.
    /// </summary>
    internal Animator? Poser;

    /// <summary>Which of its animator's children this is.</summary>
    internal int PoserSlot;

    /// <summary>The animator has a pose for this transform it has not written yet (this transform is dirty meanwhile).</summary>
    internal bool PoseStale;

    /// <summary>This transform's pose was read or written since its animator last wrote or marked it.</summary>
    internal bool PoseRead;

    /// <summary>
    /// The number of the last pass in which its animator's frame step ran ahead of the frame hooks
    /// and wrote or marked this transform; while that pass runs, the animator is told before this
    /// transform's pose is looked at (it may have to go back to the pose it showed before).
    /// </summary>
    internal int AheadEpoch = -1;

    /// <summary>Changes each time this transform's world pose may have changed (its own or a parent's), so caches know when to recompute; reading it brings the world pose up to date.</summary>
    internal int Version
    {
        get
        {
            Refresh();
            return worldStamp;
        }
    }

    /// <summary>The world matrix and rotation in one read of the chain; returns <see cref="Version"/>.</summary>
    internal int WorldPose(out Matrix4x4 worldMatrix, out Quaternion rotation)
    {
        Refresh();
        worldMatrix = world;
        rotation = worldRotation;
        return worldStamp;
    }

    /// <summary>Scratch of the physics world's grouping of colliders by unit: the group, valid while the stamp is the grouping's.</summary>
    internal int PoseGroup;
    internal int PoseGroupStamp;

    internal Transform(SceneObject owner)
    {
        Object = owner;
    }

    public SceneObject Object { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get
        {
            if (Poser is not null)
            {
                PoseNeeded();
            }
            return localPosition;
        }
        set
        {
            // The animator's pose of this frame goes first, so what is written here lands on it.
            if (Poser is not null)
            {
                PoseNeeded();
            }
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get
        {
            if (Poser is not null)
            {
                PoseNeeded();
            }
            return localRotation;
        }
        set
        {
            if (Poser is not null)
            {
                PoseNeeded();
            }
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(LocalRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return world;
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return world.Translation;
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4 parent = Parent.LocalToWorld;
            if (parent.IsIdentity)
            {
                // Under a plain holder (a team's folder) the world position is the local one.
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(parent, out Matrix4x4 inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set
        {
            LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>The object's forward direction; by this engine's convention forward is +Z.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>
    /// The world position and rotation as last worked out, when nothing in the chain (this
    /// transform or one above it) moved since; false when they would have to be worked out again.
    /// Writes nothing, so any number of threads may ask at once while nothing moves transforms.
    /// </summary>
    public bool TryPeekWorldPose(out Vector3 position, out Quaternion rotation)
    {
        for (Transform at = this; ;)
        {
            Transform? parent = at.Parent;
            if (at.worldDirty || (parent is not null && parent.worldStamp != at.parentStampSeen))
            {
                position = default;
                rotation = default;
                return false;
            }
            if (parent is null)
            {
                break;
            }
            at = parent;
        }
        position = world.Translation;
        rotation = worldRotation;
        return true;
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the object so its forward axis points at the target.</summary>
    public void LookAt(Vector3 target)
    {
        Vector3 direction = target - Position;
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = MathUtil.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inverse);
        return Vector3.Transform(worldPoint, inverse);
    }

    /// <summary>
    /// Moves this transform under a new parent (or to the top with null). With keepWorldPose the
    /// object stays where it is in the world; otherwise its local pose is kept.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (Transform? t = parent; t is not null; t = t.Parent)
        {
            if (t == this)
            {
                throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant '{parent!.Object.Name}'");
            }
        }
        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
        }
        MarkDirty();
        ChainsChanged();
        Object.ParentChanged();
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Turret/Barrel").</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (Transform child in current.children)
            {
                if (child.Object.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? -1;

    internal void DetachFromParentForDestroy()
    {
        // Not marked: a destroyed object read afterwards still shows the world pose it last had
        // under its parent.
        Parent?.children.Remove(this);
        Parent = null;
        ChainsChanged();
    }

    // What hangs on this transform's chain of parents changed. A leaf carrying nothing that
    // follows chains (no collider, agent or animator) is nobody's parent and nobody's member, so
    // moving it changes no answer kept about chains.
    private void ChainsChanged()
    {
        if (children.Count > 0 || Object.FollowsChains())
        {
            Object.Engine.HierarchyChanged();
        }
    }

    /// <summary>The animator moving this transform has a new pose it has not written yet: the world pose here and below must be worked out again.</summary>
    internal void PoseOutOfDate()
    {
        PoseStale = true;
        MarkDirty();
    }

    /// <summary>
    /// Its animator writes the pose it worked out: what setting the local position and rotation
    /// gives, each only when it differs, without asking the animator again or counting as a read.
    /// </summary>
    internal void TakeAnimatedPose(Vector3 position, Quaternion rotation)
    {
        bool moved = false;
        if (localPosition != position)
        {
            localPosition = position;
            moved = true;
        }
        if (localRotation != rotation)
        {
            localRotation = Quaternion.Normalize(rotation);
            moved = true;
        }
        if (moved)
        {
            MarkDirty();
        }
        PoseRead = false;
    }

    /// <summary>The local pose as it stands, without asking the animator.</summary>
    internal void SavePose(out Vector3 position, out Quaternion rotation)
    {
        position = localPosition;
        rotation = localRotation;
    }

    /// <summary>Its animator puts back a local pose it took from <see cref="SavePose"/>: the transform shows it again as read.</summary>
    internal void RestorePose(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = rotation;
        MarkDirty();
        PoseRead = true;
    }

    /// <summary>This transform's pose is about to be read or written: its animator's pose goes first.</summary>
    private void PoseNeeded()
    {
        if (AheadEpoch == AnimatorPhase.ActiveEpoch)
        {
            Poser!.TouchedAhead();
        }
        if (PoseStale)
        {
            PoseStale = false;
            Poser!.CatchUp(PoserSlot);
        }
        PoseRead = true;
    }

    // O(1): the children find out on their next read, by comparing their parent's stamp.
    private void MarkDirty() => worldDirty = true;

    private void Refresh()
    {
        Transform? parent = Parent;
        if (parent is null)
        {
            if (worldDirty)
            {
                WorkOut(null);
            }
            return;
        }
        parent.Refresh();
        if (worldDirty || parent.worldStamp != parentStampSeen)
        {
            WorkOut(parent);
        }
    }

    // Works the world pose out from the local pose and the parent's world pose (already up to date).
    private void WorkOut(Transform? parent)
    {
        // An animator's pending pose keeps its child marked, so a clean transform never needs this.
        if (Poser is not null)
        {
            PoseNeeded();
        }
        Matrix4x4 local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            world = local;
            worldRotation = localRotation;
        }
        else
        {
            world = parent.world.IsIdentity ? local : local * parent.world;
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            parentStampSeen = parent.worldStamp;
        }
        worldStamp++;
        worldDirty = false;
    }
}
