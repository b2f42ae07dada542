using System.Collections;

namespace Battlegrid.Engine;

/// <summary>
/// Runs timed routines. A routine runs at once up to its first wait, then is resumed between
/// frames when its wait is over, in the order the routines were started.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly GameEngine engine;
    private readonly List<RoutineHandle> running = new();
    private readonly Dictionary<Behaviour, List<RoutineHandle>> byOwner = new(ReferenceEqualityComparer.Instance);
    private int removedCount;

    internal RoutineScheduler(GameEngine engine)
    {
        this.engine = engine;
    }

    public int Count => running.Count - removedCount;

    internal RoutineHandle Start(Behaviour owner, IEnumerator body, string? name)
    {
        var handle = new RoutineHandle(owner, body, name) { WaitBeganFrame = engine.Time.Frame };
        if (owner.IsDestroyedInternal || !owner.Object.ActiveInHierarchy)
        {
            engine.Log.Warning($"Routine {name ?? body.GetType().Name} not started: '{owner.Object.Name}' is inactive");
            handle.IsRunning = false;
            return handle;
        }
        running.Add(handle);
        if (!byOwner.TryGetValue(owner, out List<RoutineHandle>? list))
        {
            list = new List<RoutineHandle>();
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
            }
        }
    }

    internal void StopByName(Behaviour owner, string name)
    {
        if (byOwner.TryGetValue(owner, out List<RoutineHandle>? list))
        {
            foreach (RoutineHandle handle in list.Where(h => h.Name == name).ToArray())
            {
                Stop(handle);
            }
        }
    }

    internal void StopAll(Behaviour owner)
    {
        if (byOwner.TryGetValue(owner, out List<RoutineHandle>? list))
        {
            foreach (RoutineHandle handle in list.ToArray())
            {
                Stop(handle);
            }
        }
    }

    /// <summary>
    /// Resumes every routine whose wait is over. A wait never ends in the frame it began in, so
    /// routines started or put to waiting during this frame wait at least for the next.
    /// </summary>
    internal void Tick()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            RoutineHandle handle = running[i];
            if (handle.IsRunning && handle.WaitBeganFrame < engine.Time.Frame && IsReady(handle))
            {
                Advance(handle);
            }
        }
        if (removedCount > 0)
        {
            running.RemoveAll(h => !h.IsRunning);
            removedCount = 0;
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
        while (handle.IsRunning)
        {
            IEnumerator top = handle.Frames.Peek();
            bool moved = false;
            bool failed = !engine.Guard(handle.Owner, handle.Name ?? "routine", () => moved = top.MoveNext());
            if (failed)
            {
                Stop(handle);
                return;
            }
            if (!moved)
            {
                handle.Frames.Pop();
                if (handle.Frames.Count == 0)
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
                    handle.Frames.Push(nested);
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
