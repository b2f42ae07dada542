using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The full-screen ad operations every screen with a full-screen ad shares; neither does anything while the player has removed ads.</summary>
public static class ScreenFullScreenAd
{
    /// <summary>Creates a new full-screen ad for the ad unit and starts loading it. Returns the ad the screen keeps (its current one while ads are removed).</summary>
    public static FullScreenAd? Request(GameEngine engine, FullScreenAd? current, string adUnitId)
    {
        if (ScreenBanner.AdsRemoved)
        {
            return current;
        }
        AdService service = AdService.For(engine);
        FullScreenAd ad = service.CreateFullScreenAd(adUnitId);
        service.LoadFullScreenAd(ad);
        return ad;
    }

    /// <summary>Shows the screen's full-screen ad if it has loaded; otherwise logs "Full screen ad not loaded".</summary>
    public static void Show(GameEngine engine, FullScreenAd? ad)
    {
        if (ScreenBanner.AdsRemoved)
        {
            return;
        }
        if (ad is null || !AdService.For(engine).ShowFullScreenAd(ad))
        {
            engine.Log.Info("Full screen ad not loaded");
        }
    }
}
