using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;

namespace Battlegrid.Engine;

/// <summary>
/// The physics of one engine, stepped on the fixed physics step after the components' physics
/// hooks and navigation. Contacts, triggers, ray and segment casts, overlaps and projectiles are answered from a
/// grid of the colliders' exact shapes; bodies that tumble (debris, wrecks, anything thrown) are
/// simulated by a rigid-body solver in its deterministic mode. The game sees one world.
/// With worker threads, the collider poses (whole units per block), the grid's reading of them,
/// the touching-pair search and the touch tests are split into blocks, each writing only its own
/// slots; messages, bodies and projectiles run on the calling thread in registration order, so the
/// same inputs give the same results on any number of threads.
/// </summary>
public sealed partial class PhysicsWorld : IBlockWork
{
    /// <summary>How close two shapes must come to start touching, and how far apart they must move to stop.</summary>
    private const float EnterMargin = 0.02f;
    private const float StayMargin = 0.05f;

    private readonly GameEngine engine;
    private readonly List<Collider> colliders = new();
    private readonly UniformGrid grid = new();
    private readonly World solver;
    private readonly List<BodyLink> links = new();

    private readonly Dictionary<SceneObject, BodyLink> linkOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RigidBodyShape, Collider> colliderOfShape = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> dirtyBodies = new();
    private readonly HashSet<SceneObject> dirtySet = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<long> ignored = new();
    private readonly List<SweptMover> movers = new();
    private SweptMover[]? moverSnapshot;
    private Touches touching = new();
    private Touches nextTouching = new();
    private readonly List<(Collider A, Collider B)> pairs = new();
    private readonly List<Collider> scratch = new();
    private int nextSequence;
    private int dynamicCount;
    private bool gridDirty = true;

    // Below this many colliders the poses are not worth splitting over threads (tests lower it
    // to send a small scene down the split path).
    internal int ParallelPosesFrom { get; set; } = 512;
    private int poseBlocks;
    private float poseDt;

    // The colliders grouped by the unit they belong to, for splitting their poses over threads:
    // known until a collider comes (or too many have gone), checked again when the hierarchy changes.
    private bool poseLayoutKnown;
    private int poseLayoutVersion = -1;
    private int poseLayoutStamp;
    private int poseLayoutCount;
    private int poseLayoutGone;
    private bool poseChecking;
    private bool[] poseBroken = [];
    private int poseGroups;
    private Collider[] poseItems = [];
    private int[] poseGroupStart = [];
    private int[] poseGroupOf = [];
    private int[] poseGroupNext = [];
    private readonly List<Transform> poseHolders = new();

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
}
