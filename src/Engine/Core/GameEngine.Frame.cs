namespace Battlegrid.Engine;

public sealed partial class GameEngine
{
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
        // Stepped again from inside a frame hook: the animators that ran ahead of that pass and
        // that it has not reached go back to running in their places.
        AnimatorPhase.Abandon();
        InFrame = true;
        try
        {
            Time.Frame++;
            Time.UnscaledDelta = frameSeconds;
            Time.UnscaledNow += frameSeconds;
            float scaled = frameSeconds * Time.TimeScale;

            // scene starts of components that became active since the last frame
            RunPendingStarts();
            // the game's systems of the frame's start: the network hands over what it received
            RunGameSystems(frameStartSystems, SystemPhase.FrameStart, frameSeconds);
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
                RunFrameHooks();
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
            // the game's systems of the frame's end: the network writes its replication ticks and sends
            RunGameSystems(frameEndSystems, SystemPhase.FrameEnd, frameSeconds);
        }
        finally
        {
            Time.InPhysicsStep = false;
            InFrame = false;
        }
    }

    /// <summary>The animators' frame steps, split over the workers when there are enough of them (<see cref="Engine.AnimatorPhase"/>).</summary>
    internal readonly AnimatorPhase AnimatorPhase = new();

    internal void SetFrameHookAwake(Behaviour component, bool awake) => frameHooks.SetAwake(component, awake);

    /// <summary>Whether a component's frame hook is on the list and not asleep.</summary>
    internal bool IsFrameHookAwake(Behaviour component) => frameHooks.IsAwake(component);

    /// <summary>Where the pass over the frame hooks is: the place on the list of the component it is calling, -1 outside the pass.</summary>
    internal int FrameHookCursor => frameHooks.Cursor;

    // The components' frame hooks in the order they became active. With enough animators and
    // threads, the animators' steps run first, split over the workers, and the pass leaves them
    // out; every reader still sees what running them in their places shows.
    private void RunFrameHooks()
    {
        bool ahead = AnimatorPhase.Begin(frameHooks, Workers, Profile);
        try
        {
            frameHooks.ForEach(runFrame ??= RunFrame, leavePhased: ahead);
        }
        finally
        {
            if (ahead)
            {
                AnimatorPhase.End();
            }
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
        // physics: poses, rigid bodies, touch and trigger messages, then projectiles
        RunSubsystem(physicsStep ??= Physics.Step, dt, nameof(Physics));
        // the game's systems that run after every physics step, in the order they were added
        RunGameSystems(afterPhysicsSystems, SystemPhase.AfterPhysicsStep, dt);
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

    // By index: a system made while the list runs is run from the next time on.
    private void RunGameSystems(List<IGameSystem> systems, SystemPhase phase, float dt)
    {
        int count = systems.Count;
        for (int i = 0; i < count; i++)
        {
            IGameSystem system = systems[i];
            try
            {
                system.Run(phase, dt);
            }
            catch (Exception ex)
            {
                Failures.Report($"system:{system.GetType().FullName}:{phase}", $"The game system {system.GetType().Name} threw in {phase}", ex);
            }
        }
    }

    // ---- the game's systems ----

    private readonly Dictionary<Type, IGameSystem> gameSystems = new();
    private readonly List<IGameSystem> afterPhysicsSystems = new();
    private readonly List<IGameSystem> frameStartSystems = new();
    private readonly List<IGameSystem> frameEndSystems = new();

    /// <summary>
    /// This engine's system of the given type, made on first use and kept for the engine's life.
    /// The step runs it from then on in each phase it names (<see cref="SystemPhase"/>), in the order
    /// the systems were made. One that is <see cref="IDisposable"/> is disposed with the engine.
    /// </summary>
    public T GetSystem<T>() where T : class, IGameSystem<T>
    {
        if (gameSystems.TryGetValue(typeof(T), out IGameSystem? known))
        {
            return (T)known;
        }
        T made = T.Create(this);
        gameSystems[typeof(T)] = made;
        SystemPhase phase = made.Phase;
        if (phase.HasFlag(SystemPhase.AfterPhysicsStep))
        {
            afterPhysicsSystems.Add(made);
        }
        if (phase.HasFlag(SystemPhase.FrameStart))
        {
            frameStartSystems.Add(made);
        }
        if (phase.HasFlag(SystemPhase.FrameEnd))
        {
            frameEndSystems.Add(made);
        }
        return made;
    }

    // The systems that hold something outside the engine (a socket, a thread) let go of it with the engine.
    private void DisposeGameSystems()
    {
        foreach (IGameSystem system in gameSystems.Values)
        {
            if (system is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception ex)
                {
                    Log.Error($"Disposing the game system {system.GetType().Name} threw {ex.GetType().Name}: {ex.Message}");
                }
            }
        }
        gameSystems.Clear();
        afterPhysicsSystems.Clear();
        frameStartSystems.Clear();
        frameEndSystems.Clear();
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
        Failures.Report($"{component.GetType().FullName}.{what}", $"{component.GetType().Name}.{what} on '{component.Object?.Name}' threw", ex);

    /// <summary>Runs at the end of every physics step, after the components' physics hooks, navigation, physics and the game's after-step systems.</summary>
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
        Failures.Report($"{eventName}:{handler.Method.DeclaringType?.FullName}.{handler.Method.Name}", $"A {eventName} handler ({handler.Method.DeclaringType?.Name}.{handler.Method.Name}) threw", ex);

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
}
