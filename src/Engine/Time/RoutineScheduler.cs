using System.Collections;

namespace Battlegrid.Engine;

/// <summary>
/// Runs timed routines. A routine runs at once up to its first wait, then is resumed between
/// frames when its wait is over, in the order the routines were started. Resuming a routine
/// allocates nothing; a component that starts the same routine again and again can hand back its
/// old handle (<see cref="StartTimer"/>) so that starting costs nothing either.
/// </summary>
public sealed partial class RoutineScheduler
{
    private readonly GameEngine engine;
    // A routine's place is the order it was started in (Place): a handle started again gets a new
    // place at the end, and its earlier entries, left behind, are dropped like a stopped one's.
    // Routines that wait a number of seconds are kept by the time the wait ends, so the thousands
    // that only wait cost nothing until they are due; those that wait for the next frame, a
    // condition or another routine are looked at every frame, in order.
    private readonly TimedWaits timed = new();
    private List<Entry> polled = new();
    private List<Entry> nextPolled = new();
    // The routines whose seconds are up this frame, sorted by place (their places are the sort's keys).
    private Entry[] resumable = new Entry[64];
    private long[] resumablePlaces = new long[64];
    private int resumableCount;
    private RoutineHandle[] dueHandles = new RoutineHandle[64];
    private int dueCount;
    private readonly List<Entry> startedInTick = new();
    // Each owner's running routines hang on the owner itself, so a component that runs none (most of them) costs nothing to stop.
    private readonly Stack<List<RoutineHandle>> spareLists = new();
    private long nextPlace;
    private int live;
    private bool ticking;

    private readonly record struct Entry(RoutineHandle Handle, int Run, long Place)
    {
        public bool Current => Handle.IsRunning && Handle.Run == Run;
    }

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
        (owner.RunningRoutines ??= spareLists.Count > 0 ? spareLists.Pop() : new List<RoutineHandle>()).Add(handle);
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
            timed.Add(entry, entry.Handle.ResumeAt);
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
        if (handle.Owner.RunningRoutines is { } list)
        {
            list.Remove(handle);
            if (list.Count == 0)
            {
                handle.Owner.RunningRoutines = null;
                spareLists.Push(list);
            }
        }
    }

    internal void StopByName(Behaviour owner, string name)
    {
        if (owner.RunningRoutines is { } list)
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
        if (owner.RunningRoutines is not { } list)
        {
            return;
        }
        owner.RunningRoutines = null;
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
        long frame = engine.Time.Frame;
        double now = engine.Time.Now;
        // The routines whose seconds are up, then with those that are looked at every frame, in the order they were started.
        resumableCount = 0;
        timed.TakeDue(now, frame, this);
        Array.Sort(resumablePlaces, resumable, 0, resumableCount);
        RaiseResuming();
        ticking = true;
        try
        {
            int t = 0;
            int p = 0;
            List<Entry> every = polled;
            Entry[] due = resumable;
            int dueTotal = resumableCount;
            while (t < dueTotal || p < every.Count)
            {
                Entry entry = p >= every.Count || (t < dueTotal && due[t].Place < every[p].Place) ? due[t++] : every[p++];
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
            Array.Clear(resumable, 0, resumableCount);
            resumableCount = 0;
            Array.Clear(dueHandles, 0, dueCount);
            dueCount = 0;
        }
        timed.DropStaleIfMany(live);
    }

    // Takes a routine whose seconds are up, handed over by the timed waits.
    private void AddResumable(Entry entry)
    {
        if (resumableCount == resumable.Length)
        {
            Array.Resize(ref resumable, resumableCount * 2);
            Array.Resize(ref resumablePlaces, resumableCount * 2);
        }
        resumable[resumableCount] = entry;
        resumablePlaces[resumableCount] = entry.Place;
        resumableCount++;
    }

    /// <summary>
    /// The routines whose wait of seconds is over and that are about to be resumed, in the order
    /// they will be (one that an earlier routine stops meanwhile is skipped then). Only meaningful
    /// within a <see cref="Resuming"/> handler; empty at any other time.
    /// </summary>
    public ReadOnlySpan<RoutineHandle> DueRoutines() => dueHandles.AsSpan(0, dueCount);

    /// <summary>
    /// Raised once a frame just before the due routines are resumed, while the world stands as the
    /// routines will find it: a game system may work out in advance what they will read (which
    /// routines are due: <see cref="DueRoutines"/>). A handler only reads: it starts or stops no routine.
    /// </summary>
    public event Action? Resuming;

    private void RaiseResuming()
    {
        if (Resuming is not { } handlers)
        {
            return;
        }
        if (dueHandles.Length < resumableCount)
        {
            dueHandles = new RoutineHandle[Math.Max(resumableCount, dueHandles.Length * 2)];
        }
        dueCount = 0;
        for (int i = 0; i < resumableCount; i++)
        {
            if (resumable[i].Current)
            {
                dueHandles[dueCount++] = resumable[i].Handle;
            }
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
