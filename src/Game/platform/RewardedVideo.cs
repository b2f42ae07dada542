namespace Battlegrid.Game;

/// <summary>
/// The one rewarded video of the process: loaded on request, shown as a short "video" with a
/// countdown. Watching to the end raises Rewarded; closing (at the end or early) raises Closed.
/// </summary>
public sealed class RewardedVideo
{
    internal RewardedVideo(Battlegrid.Engine.GameEngine engine)
    {
        Engine = engine;
    }

    /// <summary>The engine whose log hears of a handler that throws.</summary>
    internal Battlegrid.Engine.GameEngine Engine { get; }

    public string? AdUnitId { get; internal set; }

    public AdLoadState State { get; internal set; } = AdLoadState.NotRequested;

    internal double LoadDoneAt;

    public bool IsLoaded => State == AdLoadState.Loaded;

    public bool IsShowing { get; internal set; }

    /// <summary>Seconds of video left while it shows.</summary>
    public float Remaining { get; internal set; }

    /// <summary>The video played to its end and the reward was raised.</summary>
    public bool Completed { get; internal set; }

    public event Action? Loaded;

    public event Action<string>? FailedToLoad;

    public event Action<RewardGrant>? Rewarded;

    public event Action? Closed;

    internal void RaiseLoaded() => EachHandler(Engine, Loaded, h => ((Action)h)());

    internal void RaiseFailed(string message) => EachHandler(Engine, FailedToLoad, h => ((Action<string>)h)(message));

    internal void RaiseRewarded(RewardGrant grant) => EachHandler(Engine, Rewarded, h => ((Action<RewardGrant>)h)(grant));

    internal void RaiseClosed() => EachHandler(Engine, Closed, h => ((Action)h)());

    /// <summary>Calls every handler; one that throws is logged and the others still run.</summary>
    internal static void EachHandler(Battlegrid.Engine.GameEngine engine, Delegate? handlers, Action<Delegate> call) =>
        engine.RaiseGuarded(handlers, "ad event", call);
}
