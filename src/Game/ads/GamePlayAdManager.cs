/*
 * Runs the battle screen's ads through the ScreenAdManager base and publishes the first live
 * manager in a static field, through which the battle's end reaches ShowFullScreenAd.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The battle screens' ads: banner, full-screen ad and the rewarded video. The first live manager is kept.</summary>
public sealed class GamePlayAdManager : ScreenAdManager
{
    public static GamePlayAdManager? instance;

    private bool removed;

    protected override string ScreenKey => "GamePlay";

    static GamePlayAdManager() => ProcessState.Register(ResetProcessState);

    internal static void ResetProcessState() => instance = null;

    protected override void OnCreated()
    {
        base.OnCreated();
        removed = !FirstLiveOne.Keep(ref instance, this);
    }

    protected override void OnSceneStart()
    {
        // A rejected copy stops here, so it requests no ads and attaches no reward handlers.
        if (removed)
        {
            return;
        }
        StartBannerScreen(withFullScreenAd: true);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // A rejected copy being destroyed must not clear the kept manager's reference.
        if (instance == this)
        {
            instance = null;
        }
    }
}
