using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// One running engine: the objects, their components and hooks, time, routines, tags, scenes,
/// resources, preferences and the log. All engine state lives here, so a test can start from a
/// fresh engine. The most recently created engine is <see cref="Current"/>.
/// </summary>
public sealed class GameEngine : IDisposable
{
    private static GameEngine? current;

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
        DataFolder = options.DataFolder;
        if (DataFolder is not null)
        {
            Directory.CreateDirectory(DataFolder);
            Log.OpenFile(DataFolder);
        }
        Time = new Clock { FixedDelta = options.FixedDelta };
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
        current = this;
    }

    /// <summary>The running engine; throws when there is none.</summary>
    public static GameEngine Current => current ?? throw new InvalidOperationException("No engine is running");

    public static GameEngine? CurrentOrNull => current;

    public EngineLog Log { get; }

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

    /// <summary>Runs each frame after scene starts and before the frame hooks (the interface handles pointer events here).</summary>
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

    // ---- objects ----

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        Scene scene = parent?.Object.Scene ?? Scenes.TargetForNewObjects;
        var obj = new SceneObject(this, name, scene, nextObjectId++);
        if (creationDepth > 0)
        {
            constructing.Add(obj);
            creationBatch.Add(obj);
        }
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorldPose: false);
        }
        else
        {
            scene.AddRoot(obj);
        }
        if (creationDepth == 0)
        {
            RefreshActivation(obj);
        }
        return obj;
    }

    public SceneObject CreateObject(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using (BeginCreation())
        {
            SceneObject obj = CreateObject(name, parent);
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            return obj;
        }
    }

    /// <summary>
    /// Starts a creation batch: objects and components made until it is disposed (components added
    /// to objects that already exist included) get their created and activated hooks only then, all
    /// created hooks of the batch before any activated hook, so values set in between are seen.
    /// </summary>
    public IDisposable BeginCreation()
    {
        creationDepth++;
        return new CreationScope(this);
    }

    private sealed class CreationScope(GameEngine engine) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            engine.EndCreation();
        }
    }

    private void EndCreation()
    {
        creationDepth--;
        if (creationDepth > 0)
        {
            return;
        }
        SceneObject[] batch = creationBatch.ToArray();
        Behaviour[] looseComponents = batchComponents.ToArray();
        creationBatch.Clear();
        batchComponents.Clear();
        foreach (SceneObject obj in batch)
        {
            constructing.Remove(obj);
        }
        foreach (SceneObject obj in batch)
        {
            obj.ActiveInHierarchy = !obj.IsDestroyed && obj.ActiveSelf && (obj.Transform.Parent is null || EffectiveActive(obj.Transform.Parent.Object));
            objectsAwaitingActivation.Add(obj);
        }
        foreach (Behaviour component in looseComponents)
        {
            componentsAwaitingActivation.Add(component);
        }

        // Created hooks first, for the whole batch. Anything that would activate a component of the
        // batch meanwhile (enabling it, switching its object on) is left to the activation pass below.
        foreach (SceneObject obj in batch)
        {
            if (obj.ActiveInHierarchy && !obj.IsDestroyed)
            {
                foreach (Behaviour component in obj.SnapshotComponents())
                {
                    CallCreated(component);
                }
            }
        }
        foreach (Behaviour component in looseComponents)
        {
            if (component.Object.ActiveInHierarchy && !component.IsDestroyedInternal)
            {
                CallCreated(component);
            }
        }

        foreach (SceneObject obj in batch)
        {
            objectsAwaitingActivation.Remove(obj);
            if (obj.ActiveInHierarchy && !obj.IsDestroyed && !obj.IsDestroyPending)
            {
                Tags.Add(obj);
                foreach (Behaviour component in obj.SnapshotComponents())
                {
                    if (component.Enabled && obj.ActiveInHierarchy)
                    {
                        Activate(component);
                    }
                }
            }
        }
        foreach (Behaviour component in looseComponents)
        {
            componentsAwaitingActivation.Remove(component);
            if (component.Enabled && component.Object.ActiveInHierarchy && !component.Object.IsDestroyPending)
            {
                Activate(component);
            }
        }

        // Objects that already existed and were moved under an object of the batch took their
        // activity from a parent that was not active yet; they take it again now.
        foreach (SceneObject obj in batch)
        {
            foreach (Transform child in obj.Transform.Children.ToArray())
            {
                if (!constructing.Contains(child.Object) && !batch.Contains(child.Object))
                {
                    RefreshActivation(child.Object);
                }
            }
        }
    }

    private static bool EffectiveActive(SceneObject obj) =>
        obj.ActiveSelf && !obj.IsDestroyed && (obj.Transform.Parent is null || EffectiveActive(obj.Transform.Parent.Object));

    internal Behaviour AddComponent(SceneObject obj, Behaviour component, bool runCreated)
    {
        if (obj.IsDestroyed)
        {
            throw new InvalidOperationException($"'{obj.Name}' is destroyed; no component can be added");
        }
        obj.AttachComponent(component);
        if (constructing.Contains(obj) || !runCreated)
        {
            return component;
        }
        if (creationDepth > 0)
        {
            batchComponents.Add(component);
            return component;
        }
        if (obj.ActiveInHierarchy)
        {
            CallCreated(component);
            if (component.Enabled && obj.ActiveInHierarchy && !component.IsDestroyedInternal)
            {
                Activate(component);
            }
        }
        return component;
    }

    private readonly HashSet<Behaviour> created = new(ReferenceEqualityComparer.Instance);

    private void CallCreated(Behaviour component)
    {
        if (!created.Add(component))
        {
            return;
        }
        CallHook(component, Hook.Created);
    }

    private void Activate(Behaviour component)
    {
        if (component.ActiveCalled || component.IsDestroyedInternal)
        {
            return;
        }
        CallCreated(component);
        if (!component.IsActiveAndEnabled || objectsAwaitingActivation.Contains(component.Object) || componentsAwaitingActivation.Contains(component))
        {
            return;
        }
        component.ActiveCalled = true;
        CallHook(component, Hook.Activated);
        if (!component.IsActiveAndEnabled || !component.ActiveCalled)
        {
            return;
        }
        HookOverrides hooks = HookOverrides.For(component.GetType());
        if (hooks.Frame)
        {
            frameHooks.Add(component);
        }
        if (hooks.AfterFrame)
        {
            afterFrameHooks.Add(component);
        }
        if (hooks.Physics)
        {
            physicsHooks.Add(component);
        }
        if (!component.Started && !component.StartPending)
        {
            component.StartPending = true;
            pendingStarts.Add(component);
        }
    }

    private void Deactivate(Behaviour component)
    {
        if (!component.ActiveCalled)
        {
            return;
        }
        component.ActiveCalled = false;
        frameHooks.Remove(component);
        afterFrameHooks.Remove(component);
        physicsHooks.Remove(component);
        CallHook(component, Hook.Deactivated);
    }

    internal void ComponentEnabledChanged(Behaviour component)
    {
        if (constructing.Contains(component.Object) || batchComponents.Contains(component) || !component.Object.ActiveInHierarchy || component.IsDestroyedInternal)
        {
            return;
        }
        if (component.Enabled)
        {
            Activate(component);
        }
        else
        {
            Deactivate(component);
        }
    }

    internal void RefreshActivation(SceneObject obj)
    {
        if (constructing.Contains(obj))
        {
            return;
        }
        bool parentActive = obj.Transform.Parent is null || obj.Transform.Parent.Object.ActiveInHierarchy;
        Apply(obj, parentActive);
    }

    private void Apply(SceneObject obj, bool parentActive)
    {
        if (constructing.Contains(obj))
        {
            return;
        }
        bool next = obj.ActiveSelf && parentActive && !obj.IsDestroyed;
        if (next != obj.ActiveInHierarchy)
        {
            obj.ActiveInHierarchy = next;
            if (next)
            {
                if (!obj.IsDestroyPending)
                {
                    Tags.Add(obj);
                }
                foreach (Behaviour component in obj.SnapshotComponents())
                {
                    CallCreated(component);
                }
                foreach (Behaviour component in obj.SnapshotComponents())
                {
                    if (component.Enabled && obj.ActiveInHierarchy)
                    {
                        Activate(component);
                    }
                }
            }
            else
            {
                Tags.Remove(obj);
                foreach (Behaviour component in obj.SnapshotComponents())
                {
                    Routines.StopAll(component);
                    Deactivate(component);
                }
            }
        }
        foreach (Transform child in obj.Transform.Children.ToArray())
        {
            Apply(child.Object, obj.ActiveInHierarchy);
        }
    }

    internal void ParentChanged(SceneObject obj)
    {
        Transform? parent = obj.Transform.Parent;
        Scene target = parent?.Object.Scene ?? obj.Scene;
        if (parent is null)
        {
            obj.Scene.AddRoot(obj);
        }
        else
        {
            obj.Scene.RemoveRoot(obj);
        }
        if (target != obj.Scene)
        {
            MoveToScene(obj, target);
        }
        RefreshActivation(obj);
    }

    internal void MoveToScene(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (Transform child in obj.Transform.Children)
        {
            MoveToScene(child.Object, scene);
        }
    }

    // ---- destruction ----

    /// <summary>Marks an object for destruction at the end of the frame, or after a delay in game seconds.</summary>
    public void Destroy(SceneObject obj, float delaySeconds = 0f)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        if (delaySeconds > 0f)
        {
            delayedDestroys.Add((obj, Time.Now + delaySeconds));
            return;
        }
        if (obj.IsDestroyPending)
        {
            return;
        }
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Behaviour component)
    {
        if (component.IsDestroyedInternal)
        {
            return;
        }
        pendingComponentDestroys.Add(component);
    }

    private readonly List<Behaviour> pendingComponentDestroys = new();

    /// <summary>Destroys an object and its children now, with their deactivated and destroyed hooks.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        // A destroyed hook may destroy another object at once, so each call takes a list of its own.
        List<SceneObject> subtree = spareSubtrees.Count > 0 ? spareSubtrees.Pop() : new List<SceneObject>();
        Collect(obj, subtree);
        foreach (SceneObject member in subtree)
        {
            if (member.ActiveInHierarchy)
            {
                member.ActiveInHierarchy = false;
                Tags.Remove(member);
                foreach (Behaviour component in member.SnapshotComponents())
                {
                    Routines.StopAll(component);
                    Deactivate(component);
                }
            }
        }
        foreach (SceneObject member in subtree)
        {
            foreach (Behaviour component in member.SnapshotComponents())
            {
                DestroyComponentNow(component);
            }
            member.IsDestroyed = true;
            member.IsDestroyPending = true;
            constructing.Remove(member);
        }
        obj.Scene.RemoveRoot(obj);
        obj.Transform.DetachFromParentForDestroy();
        subtree.Clear();
        spareSubtrees.Push(subtree);
    }

    private void DestroyComponentNow(Behaviour component)
    {
        if (component.IsDestroyedInternal)
        {
            return;
        }
        Routines.StopAll(component);
        Calls.Cancel(component, null);
        Deactivate(component);
        bool wasCreated = created.Remove(component);
        component.IsDestroyedInternal = true;
        if (wasCreated)
        {
            CallHook(component, Hook.Destroyed);
        }
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (Transform child in obj.Transform.Children)
        {
            Collect(child.Object, into);
        }
    }

    private void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = 0; i < delayedDestroys.Count; i++)
            {
                (SceneObject target, double due) = delayedDestroys[i];
                if (target.IsDestroyed)
                {
                    delayedDestroys.RemoveAt(i--);
                }
                else if (due <= Time.Now)
                {
                    delayedDestroys.RemoveAt(i--);
                    Destroy(target);
                }
            }
        }
        if (pendingComponentDestroys.Count > 0)
        {
            Behaviour[] components = pendingComponentDestroys.ToArray();
            pendingComponentDestroys.Clear();
            foreach (Behaviour component in components)
            {
                DestroyComponentNow(component);
                component.Object.DetachComponent(component);
            }
        }
        while (destroyQueue.Count > 0)
        {
            // The queue and the batch swap, so destroys asked for meanwhile wait for the next round.
            List<SceneObject> batch = destroyQueue;
            destroyQueue = destroyBatch;
            destroyBatch = batch;
            foreach (SceneObject obj in batch)
            {
                DestroyNow(obj);
            }
            batch.Clear();
        }
    }

    // ---- searching ----

    public SceneObject? FindWithTag(string tag) => Tags.First(tag);

    public SceneObject[] FindAllWithTag(string tag) => Tags.All(tag);

    /// <summary>The first component of this type on an active object, scenes in load order, objects depth first.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (Scene scene in AllScenes())
        {
            foreach (SceneObject root in scene.Roots)
            {
                T? found = root.GetComponentInChildren<T>();
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (Scene scene in AllScenes())
        {
            foreach (SceneObject root in scene.Roots)
            {
                result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
            }
        }
        return result;
    }

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (Scene scene in AllScenes())
        {
            foreach (SceneObject root in scene.Roots)
            {
                SceneObject? found = FindByName(root, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }
        if (obj.Name == name)
        {
            return obj;
        }
        foreach (Transform child in obj.Transform.Children)
        {
            SceneObject? found = FindByName(child.Object, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private IEnumerable<Scene> AllScenes()
    {
        foreach (Scene scene in Scenes.Loaded)
        {
            yield return scene;
        }
        yield return Scenes.Kept;
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame of the given length in real seconds. The order of its phases is written
    /// here once; what each hook of a component means is in <see cref="Behaviour"/>.
    /// </summary>
    public void Step(float frameSeconds)
    {
        if (frameSeconds < 0f || float.IsNaN(frameSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        }
        InFrame = true;
        try
        {
            Time.Frame++;
            Time.UnscaledDelta = frameSeconds;
            Time.UnscaledNow += frameSeconds;
            float scaled = frameSeconds * Time.TimeScale;

            // scene starts of components that became active since the last frame
            RunPendingStarts();
            Time.PhysicsAccumulator += scaled;
            int steps = 0;
            // The tolerance absorbs float rounding, so a 50 ms frame at a 60 Hz step gives three steps, not two and a leftover.
            double stepTolerance = Time.FixedDelta * 1e-4;
            while (Time.FixedDelta > 0f && Time.PhysicsAccumulator + stepTolerance >= Time.FixedDelta)
            {
                Time.PhysicsAccumulator -= Time.FixedDelta;
                if (steps++ >= Time.MaxStepsPerFrame)
                {
                    Time.PhysicsAccumulator = 0;
                    break;
                }
                PhysicsStep(Time.FixedDelta);
            }

            Time.Now += scaled;
            Time.Delta = scaled;
            // scene starts of components that became active during the physics steps
            RunPendingStarts();
            // pointer and keyboard events to the interface
            RunSubsystem(uiFrame ??= UiEvents.ProcessFrame, nameof(UiEvents));
            // voices that ended dropped, placed sounds follow the listener
            RunSubsystem(audioFrame ??= Audio.Update, nameof(Audio));
            // the FrameStarting handlers (the window backend, the game's services)
            RaiseFrameStarting();
            // the components' frame hooks
            using (Profile.Measure(EngineProfile.FrameHooksSection))
            {
                frameHooks.ForEach(runFrame ??= RunFrame);
            }
            // delayed and repeated calls that are due
            using (Profile.Measure(EngineProfile.CallsSection))
            {
                Calls.Tick();
            }
            // routines that are due
            using (Profile.Measure(EngineProfile.RoutinesSection))
            {
                Routines.Tick();
            }
            // the components' after-frame hooks
            using (Profile.Measure(EngineProfile.AfterFrameSection))
            {
                afterFrameHooks.ForEach(runAfterFrame ??= RunAfterFrame);
            }
            // scenes loading in the background take their next slice
            Scenes.TickBackground();
            // objects and components destroyed during the frame
            using (Profile.Measure(EngineProfile.DestructionSection))
            {
                ProcessDestroys();
            }
            // scene loads asked for during the frame, then what they destroyed
            Scenes.ProcessQueued();
            ProcessDestroys();
        }
        finally
        {
            Time.InPhysicsStep = false;
            InFrame = false;
        }
    }

    /// <summary>One fixed physics step, its phases in this order.</summary>
    private void PhysicsStep(float dt)
    {
        Time.InPhysicsStep = true;
        Time.Delta = dt;
        // the components' physics hooks
        using (Profile.Measure(EngineProfile.PhysicsHooksSection))
        {
            physicsHooks.ForEach(runPhysicsStep ??= RunPhysicsStep);
        }
        Time.InPhysicsStep = false;
        Time.PhysicsSteps++;
        // navigation: path searches, then the crowd's moves
        RunSubsystem(navigationStep ??= Navigation.Step, dt, nameof(Navigation));
        // physics: poses, solver, projectiles, then touch and trigger messages
        RunSubsystem(physicsStep ??= Physics.Step, dt, nameof(Physics));
        // the game's systems that run after every physics step, in the order they were added
        foreach (IGameSystem system in afterPhysicsSystems)
        {
            RunGameSystem(system, dt);
        }
        // the PhysicsStepped handlers
        RaisePhysicsStepped(dt);
    }

    private Action<float>? navigationStep;
    private Action<float>? physicsStep;
    private Action? uiFrame;
    private Action? audioFrame;

    // A subsystem that throws is logged, and the step goes on with the next phase.
    private void RunSubsystem(Action<float> step, float dt, string name)
    {
        try
        {
            step(dt);
        }
        catch (Exception ex)
        {
            LogHandlerFailure(name, step, ex);
        }
    }

    private void RunSubsystem(Action step, string name)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            LogHandlerFailure(name, step, ex);
        }
    }

    private void RunGameSystem(IGameSystem system, float dt)
    {
        try
        {
            system.Run(dt);
        }
        catch (Exception ex)
        {
            Log.Error($"The game system {system.GetType().Name} threw {ex.GetType().Name}: {ex.Message}{Environment.NewLine}{ex.StackTrace}");
        }
    }

    // ---- the game's systems ----

    private readonly Dictionary<Type, IGameSystem> gameSystems = new();
    private readonly List<IGameSystem> afterPhysicsSystems = new();

    /// <summary>
    /// This engine's system of the given type, made on first use and kept for the engine's life.
    /// One with the <see cref="SystemPhase.AfterPhysicsStep"/> phase is run by the step from then on.
    /// </summary>
    public T GetSystem<T>() where T : class, IGameSystem<T>
    {
        if (gameSystems.TryGetValue(typeof(T), out IGameSystem? known))
        {
            return (T)known;
        }
        T made = T.Create(this);
        gameSystems[typeof(T)] = made;
        if (made.Phase == SystemPhase.AfterPhysicsStep)
        {
            afterPhysicsSystems.Add(made);
        }
        return made;
    }

    // A component not yet started is on the lists but skipped (the lifecycle is in Behaviour).
    // The per-frame hooks call the component directly rather than through a delegate made for
    // the call, so thousands of units a frame allocate nothing.
    private void RunPhysicsStep(Behaviour c)
    {
        if (!c.Started)
        {
            return;
        }
        try
        {
            c.OnPhysicsStep();
        }
        catch (Exception ex)
        {
            LogHookFailure(c, nameof(Behaviour.OnPhysicsStep), ex);
        }
    }

    private void RunFrame(Behaviour c)
    {
        if (!c.Started)
        {
            return;
        }
        try
        {
            c.OnFrame();
        }
        catch (Exception ex)
        {
            LogHookFailure(c, nameof(Behaviour.OnFrame), ex);
        }
    }

    private void RunAfterFrame(Behaviour c)
    {
        if (!c.Started)
        {
            return;
        }
        try
        {
            c.OnAfterFrame();
        }
        catch (Exception ex)
        {
            LogHookFailure(c, nameof(Behaviour.OnAfterFrame), ex);
        }
    }

    internal void LogHookFailure(Behaviour component, string what, Exception ex) =>
        Log.Error($"{component.GetType().Name}.{what} on '{component.Object?.Name}' threw {ex.GetType().Name}: {ex.Message}{Environment.NewLine}{ex.StackTrace}");

    /// <summary>Runs after every physics step, once the components' physics hooks have run.</summary>
    public event Action<float>? PhysicsStepped;

    /// <summary>Steps fixed frames until the given real seconds have passed or a quit is asked for.</summary>
    public void RunFor(double seconds, float frameSeconds)
    {
        double end = Time.UnscaledNow + seconds;
        while (!QuitRequested && Time.UnscaledNow + 1e-9 < end)
        {
            Step(frameSeconds);
        }
    }

    private void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            List<Behaviour> batch = pendingStarts;
            pendingStarts = startBatch;
            startBatch = batch;
            foreach (Behaviour component in batch)
            {
                component.StartPending = false;
                if (component.Started || !component.IsActiveAndEnabled || component.Object.IsDestroyPending)
                {
                    continue;
                }
                component.Started = true;
                CallHook(component, Hook.SceneStart);
            }
            batch.Clear();
        }
    }

    private enum Hook
    {
        Created,
        Activated,
        SceneStart,
        Deactivated,
        Destroyed,
    }

    // The one-off hooks are called directly rather than through a delegate made for the call,
    // so taking pooled objects into use and back allocates nothing.
    private void CallHook(Behaviour component, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created:
                    component.OnCreated();
                    break;
                case Hook.Activated:
                    component.OnActivated();
                    break;
                case Hook.SceneStart:
                    component.OnSceneStart();
                    break;
                case Hook.Deactivated:
                    component.OnDeactivated();
                    break;
                default:
                    component.OnDestroyed();
                    break;
            }
        }
        catch (Exception ex)
        {
            LogHookFailure(component, HookName(hook), ex);
        }
    }

    private static string HookName(Hook hook) => hook switch
    {
        Hook.Created => nameof(Behaviour.OnCreated),
        Hook.Activated => nameof(Behaviour.OnActivated),
        Hook.SceneStart => nameof(Behaviour.OnSceneStart),
        Hook.Deactivated => nameof(Behaviour.OnDeactivated),
        _ => nameof(Behaviour.OnDestroyed),
    };

    private void RaisePhysicsStepped(float delta)
    {
        if (PhysicsStepped is not { } handlers)
        {
            return;
        }
        foreach (Action<float> handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(delta);
            }
            catch (Exception ex)
            {
                LogHandlerFailure(nameof(PhysicsStepped), handler, ex);
            }
        }
    }

    private void RaiseFrameStarting()
    {
        if (FrameStarting is not { } handlers)
        {
            return;
        }
        foreach (Action handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                LogHandlerFailure(nameof(FrameStarting), handler, ex);
            }
        }
    }

    private void LogHandlerFailure(string eventName, Delegate handler, Exception ex) =>
        Log.Error($"A {eventName} handler ({handler.Method.DeclaringType?.Name}.{handler.Method.Name}) threw {ex.GetType().Name}: {ex.Message}{Environment.NewLine}{ex.StackTrace}");

    /// <summary>Calls every handler of an event; one that throws is logged and the others and the frame go on.</summary>
    public void RaiseGuarded(Delegate? handlers, string eventName, Action<Delegate> call)
    {
        if (handlers is null)
        {
            return;
        }
        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try
            {
                call(handler);
            }
            catch (Exception ex)
            {
                LogHandlerFailure(eventName, handler, ex);
            }
        }
    }

    /// <summary>Runs a callback of a component; an exception is logged with the object and component names, and the loop goes on.</summary>
    public bool Guard(Behaviour component, string what, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception ex)
        {
            LogHookFailure(component, what, ex);
            return false;
        }
    }

    internal T GuardValue<T>(Behaviour component, string what, Func<T> func, T fallback)
    {
        try
        {
            return func();
        }
        catch (Exception ex)
        {
            LogHookFailure(component, what, ex);
            return fallback;
        }
    }

    public void Dispose()
    {
        Log.Dispose();
        if (current == this)
        {
            current = null;
        }
    }
}
