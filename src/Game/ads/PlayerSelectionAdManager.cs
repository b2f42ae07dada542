/*
 * Supplies the player selection's settings key to the ScreenAdManager base, which does the ad
 * work, and publishes the newest manager statically.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The player selection's ads: banner and the rewarded video. The latest manager wins.</summary>
public sealed class PlayerSelectionAdManager : ScreenAdManager
{
    public static PlayerSelectionAdManager? instance;

    protected override string ScreenKey => "PlayerSelection";

    static PlayerSelectionAdManager() => ProcessState.Register(ResetProcessState);

    internal static void ResetProcessState() => instance = null;

    protected override void OnCreated()
    {
        base.OnCreated();
        instance = this;
    }

    protected override void OnSceneStart() => StartBannerScreen(withFullScreenAd: false);

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // Clears the reference only while it is still this manager's, since a later one may have
        // replaced it.
        if (instance == this)
        {
            instance = null;
        }
    }
}
