namespace Battlegrid.Game;

/// <summary>A full-window ad that the player closes after a short countdown.</summary>
public sealed class FullScreenAd
{
    internal FullScreenAd(string adUnitId)
    {
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public AdLoadState State { get; internal set; } = AdLoadState.NotRequested;

    internal double LoadDoneAt;

    public bool IsLoaded => State == AdLoadState.Loaded;

    public bool IsShowing { get; internal set; }

    /// <summary>Seconds until the close button works.</summary>
    public float CloseCountdown { get; internal set; }

    public bool CanClose => IsShowing && CloseCountdown <= 0f;

    /// <summary>Each full-screen ad shows once; a new one must be requested for the next.</summary>
    public bool WasShown { get; internal set; }

    public event Action? Closed;

    internal void RaiseClosed(Battlegrid.Engine.GameEngine engine) => RewardedVideo.EachHandler(engine, Closed, h => ((Action)h)());
}
