using System.Collections;

namespace Battlegrid.Engine;

/// <summary>
/// A component of a scene object. The engine calls its hooks in this order: created (on creation,
/// for every component of the object), activated, scene start (once, before its first frame),
/// every frame, after every frame, every physics step, deactivated, destroyed. Only components
/// that override a per-frame hook are put on the engine's per-frame lists.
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

    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public GameEngine Engine => Object.Engine;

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

    protected internal virtual void OnCreated() { }

    protected internal virtual void OnActivated() { }

    protected internal virtual void OnSceneStart() { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnAfterFrame() { }

    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnDeactivated() { }

    protected internal virtual void OnDestroyed() { }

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
