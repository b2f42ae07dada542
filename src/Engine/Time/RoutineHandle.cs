using System.Collections;

namespace Battlegrid.Engine;

/// <summary>A running timed routine; stop it with its owner's StopRoutine.</summary>
public sealed class RoutineHandle
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal object? Waiting;
    internal double ResumeAt;
    internal long StartedFrame;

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
