using System.Collections;

namespace Battlegrid.Engine;

/// <summary>A running timed routine; stop it with its owner's StopRoutine.</summary>
public sealed class RoutineHandle
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal object? Waiting;
    internal double ResumeAt;
    /// <summary>The frame the current wait began in; the wait ends in a later frame at the earliest.</summary>
    internal long WaitBeganFrame;

    internal RoutineHandle(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        Frames.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>The method name the routine was started by, if any.</summary>
    public string? Name { get; }

    public bool IsRunning { get; internal set; } = true;
}
