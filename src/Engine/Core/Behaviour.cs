using System.Collections;

namespace Battlegrid.Engine;

/// <summary>
/// A component of a scene object, and the one statement of its lifecycle. In order, a component gets:
/// <list type="number">
/// <item><see cref="OnCreated"/> and <see cref="OnActivated"/> when its object is first active
/// (at the end of a creation batch, every created hook of the batch before any activated hook);</item>
/// <item><see cref="OnSceneStart"/> once, at the start of the next frame (one that became active
/// during the frame's physics steps gets it before that frame's <see cref="OnFrame"/>);</item>
/// <item>then each frame: <see cref="OnPhysicsStep"/> once per physics step of the frame (none or
/// several), <see cref="OnFrame"/>, <see cref="OnAfterFrame"/>;</item>
/// <item><see cref="OnDeactivated"/> whenever it stops being active and enabled, and
/// <see cref="OnActivated"/> again when it comes back (scene start does not run again);</item>
/// <item><see cref="OnDeactivated"/> and <see cref="OnDestroyed"/> when it is destroyed: at the end
/// of the frame the destruction was asked in (or of the frame its delay runs out in), or at once
/// through <see cref="GameEngine.DestroyNow"/>.</item>
/// </list>
/// A component gets no per-frame hook before its scene start. Only components that override a
/// per-frame hook are put on the engine's per-frame lists. Every hook, and every message
/// (<see cref="SendMessage"/>; touch and trigger messages come in the physics phase of a step,
/// after all of that step's physics hooks), runs on the thread that steps the engine; one that
/// throws is logged with the object's name, and the frame goes on. The phases of a frame around
/// the hooks are in <see cref="GameEngine.Step"/>.
/// </summary>
public abstract class Behaviour
{
    private bool enabled = true;

    internal int FrameSlot = -1;
    internal int AfterFrameSlot = -1;
    internal int PhysicsSlot = -1;
    internal bool Started;
    internal bool StartPending;
    internal bool ActiveCalled;
    internal bool IsDestroyedInternal;
    /// <summary>The component's running routines, kept by the routine scheduler; null while it runs none.</summary>
    internal List<RoutineHandle>? RunningRoutines;

    /// <summary>Its frame step may be run by the animator phase, ahead of the other frame hooks, instead of in its place.</summary>
    internal virtual bool FrameStepPhased => false;

    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public GameEngine Engine => Object.Engine;

    /// <summary>The log of this component's engine.</summary>
    protected EngineLog Log => Engine.Log;

    public string Name => Object.Name;

    public string Tag => Object.Tag;

    /// <summary>A disabled component gets no frame, physics or activation hooks; its object stays as it is.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            Object?.Engine.ComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyedInternal && Object is { ActiveInHierarchy: true, IsDestroyed: false };

    public bool IsDestroyed => IsDestroyedInternal;

    /// <summary>Called once, when the object is first active, before <see cref="OnActivated"/>; values set inside the creation batch are already there.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Called when the component becomes active and enabled: after <see cref="OnCreated"/>, and again each time it comes back.</summary>
    protected internal virtual void OnActivated() { }

    /// <summary>Called once, at the start of the first frame after the component became active (or after the physics steps, if it became active during them), before any of its per-frame hooks.</summary>
    protected internal virtual void OnSceneStart() { }

    /// <summary>Called every frame after the frame's physics steps; <see cref="Clock.Delta"/> is the scaled frame time.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Called every frame after every component's <see cref="OnFrame"/>, the due delayed calls and the routines.</summary>
    protected internal virtual void OnAfterFrame() { }

    /// <summary>Called on every fixed physics step, before navigation and physics; <see cref="Clock.Delta"/> is the fixed step.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Called when the component stops being active and enabled: disabled, its object or a parent switched off, or destroyed.</summary>
    protected internal virtual void OnDeactivated() { }

    /// <summary>Called once, after <see cref="OnDeactivated"/>, when the component or its object is destroyed at the end of the frame.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>
    /// Puts this component's <see cref="OnFrame"/> to sleep: the frame passes it over, without
    /// calling it or looking at it, until <see cref="WakeFrameHook"/>. Its place in the order of
    /// the frame hooks is kept, and it wakes by itself when it is switched off and on again. For a
    /// component whose frame hook has nothing to do until something it can see happens (a gun
    /// between reloads, an emitter with nothing alive): whatever gives it work must wake it.
    /// </summary>
    protected void SleepFrameHook() => Object?.Engine.SetFrameHookAwake(this, false);

    /// <summary>Wakes a frame hook put to sleep with <see cref="SleepFrameHook"/>: called during a frame's hooks, it runs in that frame if the pass has not gone past its place.</summary>
    protected void WakeFrameHook() => Object?.Engine.SetFrameHookAwake(this, true);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T AddComponent<T>() where T : Behaviour, new() => Object.AddComponent<T>();

    /// <summary>Starts a timed routine owned by this component.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine, null);

    /// <summary>Starts the routine returned by the named method of this component; it can then be stopped by that name.</summary>
    public RoutineHandle? StartRoutine(string methodName)
    {
        IEnumerator? routine = MethodCache.InvokeRoutineMethod(this, methodName, Engine.Log);
        return routine is null ? null : Engine.Routines.Start(this, routine, methodName);
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is not null)
        {
            Engine.Routines.Stop(handle);
        }
    }

    public void StopRoutine(string methodName) => Engine.Routines.StopByName(this, methodName);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the named method of this component once, after a delay in game seconds.</summary>
    public void CallLater(string methodName, float delaySeconds) => Engine.Calls.Schedule(this, methodName, delaySeconds, 0f);

    /// <summary>Calls the named method after a delay and then every interval game seconds.</summary>
    public void CallRepeating(string methodName, float delaySeconds, float intervalSeconds)
    {
        if (intervalSeconds <= 0f)
        {
            Engine.Log.Error($"Repeated call '{methodName}' on '{Object.Name}' needs a positive interval, got {intervalSeconds}");
            return;
        }
        Engine.Calls.Schedule(this, methodName, delaySeconds, intervalSeconds);
    }

    public void CancelCall(string methodName) => Engine.Calls.Cancel(this, methodName);

    public void CancelAllCalls() => Engine.Calls.Cancel(this, null);

    public bool IsCallPending(string methodName) => Engine.Calls.IsPending(this, methodName);

    /// <summary>Sends a message by method name to every component of this object.</summary>
    public void SendMessage(string methodName, params object?[] arguments) => Object.SendMessage(methodName, arguments);

    public override string ToString() => $"{GetType().Name} on '{Object?.Name}'";
}
