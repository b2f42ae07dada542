/*
 * Gives the level selection its banner and rewarded video through the ScreenAdManager base, each
 * new manager replacing the static reference.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The level selection's ads: banner and the rewarded video. The latest manager wins.</summary>
public sealed class LevelSelectionAddManager : ScreenAdManager
{
    public static LevelSelectionAddManager? Instance;

    protected override string ScreenKey => "LevelSelection";

    static LevelSelectionAddManager() => ProcessState.Register(ResetProcessState);

    internal static void ResetProcessState() => Instance = null;

    protected override void OnCreated()
    {
        base.OnCreated();
        Instance = this;
    }

    protected override void OnSceneStart() => StartBannerScreen(withFullScreenAd: false);

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // If a newer manager has already registered, destroying the older one leaves the newer
        // reference in place.
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
