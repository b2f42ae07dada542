using System.Collections;

namespace Battlegrid.Engine;

/// <summary>
/// A routine body that can run again and again: it calls <c>first</c> (if any) at once, waits
/// <see cref="Seconds"/> game seconds and then calls <c>then</c>, exactly as an iterator routine
/// written that way. Started with <see cref="RoutineScheduler.StartTimer"/> on a handle its owner
/// keeps, a repeated wait (a pooled object's return, a reload) allocates nothing. One body serves
/// one handle.
/// </summary>
public sealed class TimedCall : IEnumerator
{
    private readonly Action then;
    private readonly Action? first;
    private int step;

    public TimedCall(Action then, Action? first = null)
    {
        this.then = then;
        this.first = first;
    }

    public float Seconds { get; private set; }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        switch (step)
        {
            case 0:
                // The step moves on before the callbacks, so a callback may start the body again.
                step = 1;
                first?.Invoke();
                Current = Wait.ForSeconds(Seconds);
                return true;
            case 1:
                step = 2;
                Current = null;
                then();
                return false;
            default:
                return false;
        }
    }

    /// <summary>Back to the start, to wait the given seconds on the next run.</summary>
    public void Reset(float seconds)
    {
        Seconds = seconds;
        Reset();
    }

    public void Reset()
    {
        step = 0;
        Current = null;
    }
}
