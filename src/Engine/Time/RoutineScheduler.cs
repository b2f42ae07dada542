using System.Collections;

namespace Battlegrid.Engine;

/// <summary>
/// Runs timed routines. A routine runs at once up to its first wait, then is resumed between
/// frames when its wait is over, in the order the routines were started. Resuming a routine
/// allocates nothing; a component that starts the same routine again and again can hand back its
/// old handle (<see cref="StartTimer"/>) so that starting costs nothing either.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly GameEngine engine;
    // A handle with the run it was added for: a handle started again is added anew at the end,
    // and its earlier place is left behind and dropped like a stopped one.
    private readonly List<(RoutineHandle Handle, int Run)> running = new();
    private readonly Dictionary<Behaviour, List<RoutineHandle>> byOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<RoutineHandle>> spareLists = new();
    private int removedCount;

    internal RoutineScheduler(GameEngine engine)
    {
        this.engine = engine;
    }

    public int Count => running.Count - removedCount;

    internal RoutineHandle Start(Behaviour owner, IEnumerator body, string? name) =>
        Begin(new RoutineHandle(owner, body, name), body);

    /// <summary>
    /// Starts a body (at its start) as the owner's routine on a handle the owner ran one on before,
    /// stopping that run if it is still going; a new handle when there is none. Only the owner may
    /// keep such a handle: another holder would see it run again.
    /// </summary>
    public RoutineHandle Restart(Behaviour owner, RoutineHandle? handle, IEnumerator body) => Restart(owner, handle, body, null);

    internal RoutineHandle Restart(Behaviour owner, RoutineHandle? handle, IEnumerator body, string? name)
    {
        if (handle is null || handle.Owner != owner)
        {
            return Start(owner, body, name);
        }
        Stop(handle);
        handle.Renew(body, name);
        return Begin(handle, body);
    }

    /// <summary>
    /// Starts a reusable timed call as the owner's routine, on the handle it ran on before (stopping
    /// that run if it is still going) or on a new one when there is none; returns the handle to keep
    /// for the next time. It runs and is stopped like any routine of the owner.
    /// </summary>
    public RoutineHandle StartTimer(Behaviour owner, RoutineHandle? handle, TimedCall timer, float seconds)
    {
        if (handle is not null && handle.Owner == owner)
        {
            Stop(handle);
        }
        timer.Reset(seconds);
        return Restart(owner, handle, timer, null);
    }

    private RoutineHandle Begin(RoutineHandle handle, IEnumerator body)
    {
        Behaviour owner = handle.Owner;
        handle.WaitBeganFrame = engine.Time.Frame;
        if (owner.IsDestroyedInternal || !owner.Object.ActiveInHierarchy)
        {
            engine.Log.Warning($"Routine {handle.Name ?? body.GetType().Name} not started: '{owner.Object.Name}' is inactive");
            handle.IsRunning = false;
            return handle;
        }
        running.Add((handle, handle.Run));
        if (!byOwner.TryGetValue(owner, out List<RoutineHandle>? list))
        {
            list = spareLists.Count > 0 ? spareLists.Pop() : new List<RoutineHandle>();
            byOwner[owner] = list;
        }
        list.Add(handle);
        Advance(handle);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        if (!handle.IsRunning)
        {
            return;
        }
        handle.IsRunning = false;
        removedCount++;
        if (byOwner.TryGetValue(handle.Owner, out List<RoutineHandle>? list))
        {
            list.Remove(handle);
            if (list.Count == 0)
            {
                byOwner.Remove(handle.Owner);
                spareLists.Push(list);
            }
        }
    }

    internal void StopByName(Behaviour owner, string name)
    {
        if (byOwner.TryGetValue(owner, out List<RoutineHandle>? list))
        {
            // Stopping takes the handle out of the list, so the list is walked from its end.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (i < list.Count && list[i].Name == name)
                {
                    Stop(list[i]);
                }
            }
        }
    }

    internal void StopAll(Behaviour owner)
    {
        if (!byOwner.Remove(owner, out List<RoutineHandle>? list))
        {
            return;
        }
        foreach (RoutineHandle handle in list)
        {
            if (handle.IsRunning)
            {
                handle.IsRunning = false;
                removedCount++;
            }
        }
        list.Clear();
        spareLists.Push(list);
    }

    /// <summary>
    /// Resumes every routine whose wait is over. A wait never ends in the frame it began in, so
    /// routines started or put to waiting during this frame wait at least for the next.
    /// </summary>
    internal void Tick()
    {
        RaiseResuming();
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            (RoutineHandle handle, int run) = running[i];
            if (handle.IsRunning && handle.Run == run && handle.WaitBeganFrame < engine.Time.Frame && IsReady(handle))
            {
                Advance(handle);
            }
        }
        if (removedCount > 0)
        {
            running.RemoveAll(static entry => !entry.Handle.IsRunning || entry.Handle.Run != entry.Run);
            removedCount = 0;
        }
    }

    /// <summary>
    /// Raised once a frame just before the due routines are resumed, while the world stands as the
    /// routines will find it: a game system may work out in advance what they will read.
    /// </summary>
    public event Action? Resuming;

    private void RaiseResuming()
    {
        if (Resuming is not { } handlers)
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
                engine.Failures.Report($"{nameof(Resuming)}:{handler.Method.DeclaringType?.FullName}.{handler.Method.Name}", $"A {nameof(Resuming)} handler ({handler.Method.DeclaringType?.Name}.{handler.Method.Name}) threw", ex);
            }
        }
    }

    private bool IsReady(RoutineHandle handle) => handle.Waiting switch
    {
        null => true,
        WaitSeconds => engine.Time.Now >= handle.ResumeAt,
        WaitUntil until => engine.GuardValue(handle.Owner, "wait condition", until.Condition, fallback: true),
        RoutineHandle other => !other.IsRunning,
        _ => true,
    };

    private void Advance(RoutineHandle handle)
    {
        handle.Waiting = null;
        // A body may end its own run and start the handle again; the new run is then already under way.
        int run = handle.Run;
        while (handle.IsRunning && handle.Run == run)
        {
            IEnumerator top = handle.Top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                engine.LogHookFailure(handle.Owner, handle.Name ?? "routine", ex);
                if (handle.Run == run)
                {
                    Stop(handle);
                }
                return;
            }
            if (handle.Run != run)
            {
                return;
            }
            if (!moved)
            {
                if (!handle.Pop())
                {
                    Stop(handle);
                    return;
                }
                continue;
            }
            object? yielded = top.Current;
            handle.WaitBeganFrame = engine.Time.Frame;
            switch (yielded)
            {
                case IEnumerator nested:
                    handle.Push(nested);
                    continue;
                case WaitSeconds seconds:
                    handle.Waiting = seconds;
                    handle.ResumeAt = engine.Time.Now + Math.Max(0f, seconds.Seconds);
                    break;
                case WaitUntil until:
                    handle.Waiting = until;
                    if (engine.GuardValue(handle.Owner, "wait condition", until.Condition, fallback: true))
                    {
                        continue;
                    }
                    break;
                case RoutineHandle other:
                    handle.Waiting = other;
                    if (!other.IsRunning)
                    {
                        continue;
                    }
                    break;
                default:
                    handle.Waiting = null;
                    break;
            }
            return;
        }
    }
}
