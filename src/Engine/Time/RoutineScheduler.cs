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
    // A routine's place is the order it was started in (Place): a handle started again gets a new
    // place at the end, and its earlier entries, left behind, are dropped like a stopped one's.
    // Routines that wait a number of seconds are kept by the time the wait ends, so the thousands
    // that only wait cost nothing until they are due; those that wait for the next frame, a
    // condition or another routine are looked at every frame, in order.
    private readonly PriorityQueue<Entry, double> timed = new();
    private List<Entry> polled = new();
    private List<Entry> nextPolled = new();
    private readonly List<Entry> resumable = new();
    private readonly List<Entry> startedInTick = new();
    private readonly List<Entry> dueNextFrame = new();
    private readonly Dictionary<Behaviour, List<RoutineHandle>> byOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<RoutineHandle>> spareLists = new();
    private long nextPlace;
    private int live;
    private bool ticking;

    private readonly record struct Entry(RoutineHandle Handle, int Run, long Place)
    {
        public bool Current => Handle.IsRunning && Handle.Run == Run;
    }

    private static readonly Comparison<Entry> ByPlace = static (a, b) => a.Place.CompareTo(b.Place);

    internal RoutineScheduler(GameEngine engine)
    {
        this.engine = engine;
    }

    public int Count => live;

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
        live++;
        var entry = new Entry(handle, handle.Run, nextPlace++);
        if (!byOwner.TryGetValue(owner, out List<RoutineHandle>? list))
        {
            list = spareLists.Count > 0 ? spareLists.Pop() : new List<RoutineHandle>();
            byOwner[owner] = list;
        }
        list.Add(handle);
        Advance(handle);
        Park(entry, startedInTick: ticking);
        return handle;
    }

    // Files a routine that has just begun a wait (or was looked at and goes on waiting) under the
    // kind of its wait; one that has ended or was started again is dropped.
    private void Park(Entry entry, bool startedInTick = false)
    {
        if (!entry.Current)
        {
            return;
        }
        if (entry.Handle.Waiting is WaitSeconds)
        {
            timed.Enqueue(entry, entry.Handle.ResumeAt);
        }
        else if (startedInTick)
        {
            // Comes after every routine of the pass under way, as it was started after them.
            this.startedInTick.Add(entry);
        }
        else if (ticking)
        {
            nextPolled.Add(entry);
        }
        else
        {
            polled.Add(entry);
        }
    }

    internal void Stop(RoutineHandle handle)
    {
        if (!handle.IsRunning)
        {
            return;
        }
        handle.IsRunning = false;
        live--;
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
                live--;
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
        long frame = engine.Time.Frame;
        double now = engine.Time.Now;
        // The routines whose seconds are up, then with those that are looked at every frame, in the order they were started.
        resumable.Clear();
        while (timed.TryPeek(out Entry entry, out double resumeAt) && resumeAt <= now)
        {
            timed.Dequeue();
            if (!entry.Current)
            {
                continue;
            }
            if (entry.Handle.WaitBeganFrame >= frame)
            {
                // A wait of no time begun this frame ends in the next.
                dueNextFrame.Add(entry);
                continue;
            }
            resumable.Add(entry);
        }
        foreach (Entry entry in dueNextFrame)
        {
            timed.Enqueue(entry, entry.Handle.ResumeAt);
        }
        dueNextFrame.Clear();
        resumable.Sort(ByPlace);
        ticking = true;
        try
        {
            int t = 0;
            int p = 0;
            List<Entry> every = polled;
            while (t < resumable.Count || p < every.Count)
            {
                Entry entry = p >= every.Count || (t < resumable.Count && resumable[t].Place < every[p].Place) ? resumable[t++] : every[p++];
                RoutineHandle handle = entry.Handle;
                if (!entry.Current)
                {
                    continue;
                }
                if (handle.WaitBeganFrame < frame && IsReady(handle))
                {
                    Advance(handle);
                }
                Park(entry);
            }
        }
        finally
        {
            ticking = false;
            (polled, nextPolled) = (nextPolled, polled);
            nextPolled.Clear();
            polled.AddRange(startedInTick);
            startedInTick.Clear();
            resumable.Clear();
        }
        if (timed.Count > 1024 && timed.Count > 4 * live)
        {
            DropStaleTimed();
        }
    }

    // Entries of routines stopped long before their wait would have ended are cleared out now and then.
    private void DropStaleTimed()
    {
        var kept = new List<(Entry, double)>(live);
        foreach ((Entry entry, double resumeAt) in timed.UnorderedItems)
        {
            if (entry.Current)
            {
                kept.Add((entry, resumeAt));
            }
        }
        timed.Clear();
        timed.EnqueueRange(kept);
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
