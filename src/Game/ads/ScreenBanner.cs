using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The banner operations every screen with a banner shares; none of them does anything while the player has removed ads.</summary>
public static class ScreenBanner
{
    public static bool AdsRemoved => SaveData.Instance?.RemoveAds == true;

    /// <summary>
    /// Puts a new bottom banner for the ad unit in place of the screen's current one (which must not
    /// stay on screen behind it) and starts loading it. Returns the banner the screen keeps.
    /// </summary>
    public static BannerView? Request(GameEngine engine, BannerView? current, string adUnitId)
    {
        if (AdsRemoved)
        {
            return current;
        }
        current?.Destroy();
        AdService service = AdService.For(engine);
        BannerView banner = service.CreateBanner(adUnitId);
        service.LoadBanner(banner);
        return banner;
    }

    public static void Show(BannerView? banner)
    {
        if (!AdsRemoved)
        {
            banner?.Show();
        }
    }

    public static void Hide(BannerView? banner)
    {
        if (!AdsRemoved)
        {
            banner?.Hide();
        }
    }

    public static void Destroy(BannerView? banner)
    {
        if (!AdsRemoved)
        {
            banner?.Destroy();
        }
    }

    /// <summary>Takes a screen's banner off before the screen is left or asks for a new one: hides it, then destroys it.</summary>
    public static void PutAway(BannerView? banner)
    {
        Hide(banner);
        Destroy(banner);
    }
}
