using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The ad operations a screen carries: its banner, its full-screen ad and its handlers on the one
/// rewarded video. Every operation does nothing while the player has removed ads.
/// </summary>
public abstract class ScreenAdManager : Behaviour
{
    public const int RewardCoins = 500;

    public BannerView? bannerView;
    public string bannerID = string.Empty;
    public FullScreenAd? fullScreenAd;
    public string fullScreenAdID = string.Empty;
    public RewardedVideo? rewardedAd;
    public string rewardedAdID = string.Empty;

    private bool handlersAttached;

    /// <summary>The settings key of this screen's ad unit ids.</summary>
    protected abstract string ScreenKey { get; }

    protected static bool AdsRemoved => ScreenBanner.AdsRemoved;

    protected AdService Service => AdService.For(Engine);

    protected override void OnCreated()
    {
        AdSettings settings = Service.Settings;
        if (string.IsNullOrEmpty(bannerID))
        {
            bannerID = settings.BannerId(ScreenKey);
        }
        if (string.IsNullOrEmpty(fullScreenAdID))
        {
            fullScreenAdID = settings.FullScreenId(ScreenKey);
        }
        if (string.IsNullOrEmpty(rewardedAdID))
        {
            rewardedAdID = settings.RewardedVideoId;
        }
    }

    protected override void OnDestroyed() => DetachHandlers();

    public void InitializeGame() => GameStartup.InitializeGame(Engine);

    public void RequestBanner() => bannerView = ScreenBanner.Request(Engine, bannerView, bannerID);

    public void ShowBanner() => ScreenBanner.Show(bannerView);

    public void HideBanner() => ScreenBanner.Hide(bannerView);

    public void DestroyBanner() => ScreenBanner.Destroy(bannerView);

    public void RequestFullScreenAd() => fullScreenAd = ScreenFullScreenAd.Request(Engine, fullScreenAd, fullScreenAdID);

    public void ShowFullScreenAd() => ScreenFullScreenAd.Show(Engine, fullScreenAd);

    public void RequestRewardedAd()
    {
        if (!AdsRemoved)
        {
            Service.LoadRewardedVideo(rewardedAdID);
        }
    }

    public void ShowRewardedAd()
    {
        if (AdsRemoved)
        {
            return;
        }
        if (rewardedAd is null || !Service.ShowRewardedVideo())
        {
            Log.Info("Rewarded ad not loaded");
            RewardedNotReady();
        }
    }

    /// <summary>What else the screen does when the video is not ready.</summary>
    protected virtual void RewardedNotReady()
    {
    }

    /// <summary>
    /// The start of a screen with a banner: reload the progress, then (unless ads are removed) put
    /// the previous banner away, ask for a full-screen ad if the screen shows one, take the shared
    /// video, ask for a banner and listen to the video.
    /// </summary>
    protected void StartBannerScreen(bool withFullScreenAd)
    {
        InitializeGame();
        if (AdsRemoved)
        {
            return;
        }
        ScreenBanner.PutAway(bannerView);
        if (withFullScreenAd)
        {
            RequestFullScreenAd();
        }
        TakeRewardedVideo();
        RequestBanner();
        AttachHandlers();
    }

    protected void TakeRewardedVideo() => rewardedAd = Service.Video;

    /// <summary>Attaches the handlers in the order loaded, failed to load, rewarded, closed.</summary>
    protected void AttachHandlers()
    {
        if (rewardedAd is null || handlersAttached)
        {
            return;
        }
        rewardedAd.Loaded += HandleRewardedAdLoaded;
        rewardedAd.FailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.Rewarded += HandleUserEarnedReward;
        rewardedAd.Closed += HandleRewardedAdClosed;
        handlersAttached = true;
    }

    private void DetachHandlers()
    {
        if (rewardedAd is null || !handlersAttached)
        {
            return;
        }
        rewardedAd.Loaded -= HandleRewardedAdLoaded;
        rewardedAd.FailedToLoad -= HandleRewardedAdFailedToLoad;
        rewardedAd.Rewarded -= HandleUserEarnedReward;
        rewardedAd.Closed -= HandleRewardedAdClosed;
        handlersAttached = false;
    }

    public void HandleRewardedAdLoaded() => Log.Info("Rewarded Video ad loaded successfully");

    public void HandleRewardedAdFailedToLoad(string message) => Log.Info("Failed to load rewarded video ad : " + message);

    /// <summary>Pays the fixed reward once per video, however many screens hear of it.</summary>
    public void HandleUserEarnedReward(RewardGrant reward)
    {
        Log.Info("You have been rewarded with  " + reward.Amount + " " + reward.Type);
        if (!reward.TryClaim())
        {
            return;
        }
        SaveData.Instance ??= new SaveData();
        SaveData.Instance.Coins = Saturating.Add(SaveData.Instance.Coins, RewardCoins);
        BRX_SaveLoad.SaveProgress(Engine);
        NativeDialogs.For(Engine).ShowAlert("Congratulations", "500 Coins Added to Your Inventory !", "Ok");
    }

    public void HandleRewardedAdClosed()
    {
        Log.Info("Rewarded video has closed");
        RequestRewardedAd();
    }
}
