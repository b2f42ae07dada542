namespace Battlegrid.Engine;

/// <summary>
/// What a timed routine can yield: null waits for the next frame; these wait longer. A routine may
/// also yield another routine (an IEnumerator, run inside it) or a handle (waits until it ends).
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>A wait of this many seconds; waits are read once when yielded, so one object serves every routine that waits as long.</summary>
    public static WaitSeconds ForSeconds(float seconds)
    {
        if (SharedSeconds.TryGetValue(seconds, out WaitSeconds? shared))
        {
            return shared;
        }
        var wait = new WaitSeconds(seconds);
        if (SharedSeconds.Count < MaxShared)
        {
            SharedSeconds[seconds] = wait;
        }
        return wait;
    }

    private const int MaxShared = 4096;

    [ThreadStatic]
    private static Dictionary<float, WaitSeconds>? sharedSeconds;

    private static Dictionary<float, WaitSeconds> SharedSeconds => sharedSeconds ??= new Dictionary<float, WaitSeconds>();

    public static WaitUntil UntilTrue(Func<bool> condition) => new(condition);
}

/// <summary>Waits a number of game seconds (scaled: a time scale of 0 holds it).</summary>
public sealed class WaitSeconds : Wait
{
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Waits until the condition holds; checked once a frame.</summary>
public sealed class WaitUntil : Wait
{
    public WaitUntil(Func<bool> condition)
    {
        Condition = condition;
    }

    public Func<bool> Condition { get; }
}
