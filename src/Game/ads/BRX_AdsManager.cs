namespace Battlegrid.Game;

/// <summary>
/// The fixed place through which screens ask for advertising by name. The screens that really show
/// ads carry their own ad managers; these requests have no effect.
/// </summary>
public static class BRX_AdsManager
{
    /// <summary>Callers pass their sequence id and a place name such as "Rewarded Video" or "Game Play - Level : 3".</summary>
    public static void ShowAdvertisement(int sequenceID, string SceneName)
    {
        _ = sequenceID;
        _ = SceneName;
    }

    public static void ShowBanner()
    {
    }

    public static void HideBanner()
    {
    }

    public static void RemoveAdvertisements()
    {
    }
}
