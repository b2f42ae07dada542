using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>A banner strip at the bottom of the window, showing a house ad for one of the game's modes.</summary>
public sealed class BannerView
{
    private static readonly string[] HouseAds =
    [
        "Naval Campaign: command a fleet across twelve seas",
        "Free Mode: place both armies and watch them clash",
        "Online: challenge another commander, winner takes the coins",
        "Land Campaign: fifteen battles from lieutenant to general",
    ];

    private static int nextHouseAd;

    static BannerView() => ProcessState.Register(() => nextHouseAd = 0);

    internal BannerView(string adUnitId)
    {
        AdUnitId = adUnitId;
        HouseAd = HouseAds[nextHouseAd++ % HouseAds.Length];
    }

    public string AdUnitId { get; }

    public string HouseAd { get; }

    public AdLoadState State { get; internal set; } = AdLoadState.NotRequested;

    internal double LoadDoneAt;

    /// <summary>Asked to be shown; it appears once loaded.</summary>
    public bool ShowRequested { get; private set; } = true;

    public bool IsDestroyed { get; private set; }

    /// <summary>On screen now.</summary>
    public bool IsVisible => ShowRequested && !IsDestroyed && State == AdLoadState.Loaded;

    public void Show() => ShowRequested = true;

    public void Hide() => ShowRequested = false;

    public void Destroy()
    {
        IsDestroyed = true;
        ShowRequested = false;
    }
}
