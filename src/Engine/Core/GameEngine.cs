namespace Battlegrid.Engine;

/// <summary>
/// One running engine: the objects, their components and hooks, time, routines, tags, scenes,
/// resources, preferences and the log. All engine state lives here, so a test can start from a
/// fresh engine. Nothing reaches an engine but through a reference to it: components through
/// <see cref="Behaviour.Engine"/>, everything else by being handed one.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    private readonly HookList frameHooks = new(c => c.FrameSlot, (c, s) => c.FrameSlot = s);
    private readonly HookList afterFrameHooks = new(c => c.AfterFrameSlot, (c, s) => c.AfterFrameSlot = s);
    private readonly HookList physicsHooks = new(c => c.PhysicsSlot, (c, s) => c.PhysicsSlot = s);
    private List<Behaviour> pendingStarts = new();
    private List<Behaviour> startBatch = new();
    private List<SceneObject> destroyQueue = new();
    private List<SceneObject> destroyBatch = new();
    private readonly Stack<List<SceneObject>> spareSubtrees = new();
    private readonly List<(SceneObject Target, double Due)> delayedDestroys = new();
    private readonly List<SceneObject> creationBatch = new();
    private readonly HashSet<SceneObject> constructing = new(ReferenceEqualityComparer.Instance);
    private readonly List<Behaviour> batchComponents = new();
    private readonly HashSet<SceneObject> objectsAwaitingActivation = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Behaviour> componentsAwaitingActivation = new(ReferenceEqualityComparer.Instance);
    private int creationDepth;
    private long nextObjectId = 1;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = new EngineLog(options.Console);
        Failures = new RepeatedFailures(Log);
        DataFolder = options.DataFolder;
        if (DataFolder is not null)
        {
            Directory.CreateDirectory(DataFolder);
            Log.OpenFile(DataFolder);
        }
        Time = new Clock { FixedDelta = options.FixedDelta };
        Random = SeededRandom.Create(options.Seed);
        Tags = new TagIndex();
        Routines = new RoutineScheduler(this);
        Calls = new CallScheduler(this);
        Scenes = new SceneManager(this);
        Resources = new ResourceStore(options.ResourceRoot ?? EngineOptions.DefaultResourceRoot, Log);
        Preferences = new Preferences(DataFolder, Log);
        // The subsystems, made here and nowhere else; the step runs them in the order of Step.
        Workers = new WorkerPool();
        Navigation = new NavWorld(this);
        Physics = new PhysicsWorld(this);
        UiEvents = new UiEventSystem(this);
        Audio = new AudioSystem(this);
        Rendering = new RenderWorld();
    }

    public EngineLog Log { get; }

    /// <summary>The hook and handler faults told to <see cref="Log"/> so far, so that a repeating one is only counted.</summary>
    internal RepeatedFailures Failures { get; }

    private Action<Behaviour>? runPhysicsStep;
    private Action<Behaviour>? runFrame;
    private Action<Behaviour>? runAfterFrame;

    /// <summary>Where the time of this engine's frames goes, when switched on.</summary>
    public EngineProfile Profile { get; } = new();

    /// <summary>The helper threads of this engine and how many of them the parallel phases of a step may use.</summary>
    public WorkerPool Workers { get; }

    /// <summary>The walkable surfaces, path searches and agents of this engine.</summary>
    public NavWorld Navigation { get; }

    /// <summary>The colliders, bodies, queries and projectiles of this engine.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Pointer and keyboard delivery to this engine's interface.</summary>
    public UiEventSystem UiEvents { get; }

    /// <summary>The device, master volume, global pause and playing voices of this engine.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The cameras, lights and renderers active in this engine.</summary>
    public RenderWorld Rendering { get; }

    public string? DataFolder { get; }

    public Clock Time { get; }

    /// <summary>
    /// The engine's chance, seeded from <see cref="EngineOptions.Seed"/>: the game's units and weapons
    /// draw from it, on the main thread in step order, so the same seed fights the same battle.
    /// </summary>
    public Random Random { get; }

    public TagIndex Tags { get; }

    public RoutineScheduler Routines { get; }

    public CallScheduler Calls { get; }

    public SceneManager Scenes { get; }

    public ResourceStore Resources { get; }

    public Preferences Preferences { get; }

    /// <summary>The window's size (the reference size without a window).</summary>
    public Display Display { get; } = new();

    /// <summary>The keyboard and mouse of this frame, fed by the window backend.</summary>
    public InputState Input { get; } = new();

    /// <summary>How text measures; the window backend replaces the estimate with its font's metrics.</summary>
    public IFontMetrics FontMetrics { get; set; } = new EstimatedFontMetrics();

    /// <summary>Runs each frame after the scene starts, the interface's events and audio, and before the frame hooks.</summary>
    public event Action? FrameStarting;

    /// <summary>True while a frame is being run; scene loads asked for now wait for the frame's end.</summary>
    public bool InFrame { get; private set; }

    public bool QuitRequested { get; private set; }

    public int FrameHookCount => frameHooks.Count;

    public int AfterFrameHookCount => afterFrameHooks.Count;

    public int PhysicsHookCount => physicsHooks.Count;

    public void RequestQuit()
    {
        if (!QuitRequested)
        {
            Log.Info("Quit requested");
        }
        QuitRequested = true;
    }

    public void Dispose()
    {
        DisposeGameSystems();
        Log.Dispose();
    }
}
