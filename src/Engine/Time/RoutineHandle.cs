using System.Collections;

namespace Battlegrid.Engine;

/// <summary>A running timed routine; stop it with its owner's StopRoutine.</summary>
public sealed class RoutineHandle
{
    /// <summary>The innermost routine being run; those it was yielded from wait below it.</summary>
    internal IEnumerator? Top;
    private Stack<IEnumerator>? outer;
    internal object? Waiting;
    internal double ResumeAt;
    /// <summary>The frame the current wait began in; the wait ends in a later frame at the earliest.</summary>
    internal long WaitBeganFrame;
    /// <summary>Counts the runs of a handle that its owner starts again, so the scheduler can tell this run's place from an earlier one's.</summary>
    internal int Run;

    internal RoutineHandle(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        Top = body;
    }

    public Behaviour Owner { get; }

    /// <summary>The method name the routine was started by, if any.</summary>
    public string? Name { get; private set; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Runs a routine yielded by the current one; the current one goes on when it ends.</summary>
    internal void Push(IEnumerator nested)
    {
        (outer ??= new Stack<IEnumerator>()).Push(Top!);
        Top = nested;
    }

    /// <summary>Leaves the routine that just ended; false when it was the outermost.</summary>
    internal bool Pop()
    {
        if (outer is { Count: > 0 })
        {
            Top = outer.Pop();
            return true;
        }
        Top = null;
        return false;
    }

    /// <summary>Makes an ended handle ready for a new run of another body.</summary>
    internal void Renew(IEnumerator body, string? name)
    {
        outer?.Clear();
        Top = body;
        Name = name;
        Waiting = null;
        ResumeAt = 0;
        Run++;
        IsRunning = true;
    }
}
