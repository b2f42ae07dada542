using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The game's own ad service: banners, full-screen ads and the one rewarded video, with loads that
/// finish after a short delay (or fail, when the settings say so). It runs on unscaled time, so ads
/// still load and count down behind a frozen result panel. Events reach the game on the main thread.
/// </summary>
public sealed class AdService
{
    private static AdService? instance;

    private readonly List<BannerView> banners = new();
    private readonly List<FullScreenAd> fullScreenAds = new();

    private AdService(GameEngine engine, AdSettings settings)
    {
        Engine = engine;
        Settings = settings;
        Video = new RewardedVideo(engine);
        engine.FrameStarting += Tick;
    }

    /// <summary>The service of this engine, made on first use with the settings from data/.</summary>
    public static AdService For(GameEngine engine)
    {
        if (instance is null || instance.Engine != engine)
        {
            instance = new AdService(engine, AdSettings.Load(engine.Resources));
        }
        return instance;
    }

    static AdService() => ProcessState.Register(ResetProcessState);

    internal static void ResetProcessState()
    {
        if (instance is not null)
        {
            instance.Engine.FrameStarting -= instance.Tick;
        }
        instance = null;
    }

    public GameEngine Engine { get; }

    public AdSettings Settings { get; }

    /// <summary>The rewarded video shared by the whole process.</summary>
    public RewardedVideo Video { get; }

    public IReadOnlyList<BannerView> Banners => banners;

    /// <summary>The banner on screen, if any (the latest visible one).</summary>
    public BannerView? VisibleBanner => banners.LastOrDefault(b => b.IsVisible);

    public FullScreenAd? ShowingFullScreenAd => fullScreenAds.FirstOrDefault(a => a.IsShowing);

    /// <summary>True while a full-screen ad or the video covers the window.</summary>
    public bool IsOverlayShowing => ShowingFullScreenAd is not null || Video.IsShowing;

    private double Now => Engine.Time.UnscaledNow;

    public BannerView CreateBanner(string adUnitId)
    {
        var banner = new BannerView(adUnitId);
        banners.Add(banner);
        return banner;
    }

    public void LoadBanner(BannerView banner) => BeginLoad(s => banner.State = s, t => banner.LoadDoneAt = t);

    public FullScreenAd CreateFullScreenAd(string adUnitId)
    {
        var ad = new FullScreenAd(adUnitId);
        fullScreenAds.Add(ad);
        return ad;
    }

    public void LoadFullScreenAd(FullScreenAd ad) => BeginLoad(s => ad.State = s, t => ad.LoadDoneAt = t);

    /// <summary>Shows a loaded full-screen ad; returns false when it is not loaded or already used.</summary>
    public bool ShowFullScreenAd(FullScreenAd ad)
    {
        if (!ad.IsLoaded || ad.WasShown || IsOverlayShowing)
        {
            return false;
        }
        ad.IsShowing = true;
        ad.WasShown = true;
        ad.CloseCountdown = Settings.FullScreenCloseAfterSeconds;
        return true;
    }

    /// <summary>The player closes the full-screen ad; refused while its countdown runs.</summary>
    public bool CloseFullScreenAd()
    {
        FullScreenAd? ad = ShowingFullScreenAd;
        if (ad is null || !ad.CanClose)
        {
            return false;
        }
        ad.IsShowing = false;
        fullScreenAds.Remove(ad);
        ad.RaiseClosed(Engine);
        return true;
    }

    /// <summary>Starts loading the rewarded video, unless it is loading, loaded or showing already.</summary>
    public void LoadRewardedVideo(string adUnitId)
    {
        if (Video.IsShowing || Video.State is AdLoadState.Loading or AdLoadState.Loaded)
        {
            return;
        }
        Video.AdUnitId = adUnitId;
        BeginLoad(s => Video.State = s, t => Video.LoadDoneAt = t);
    }

    public bool ShowRewardedVideo()
    {
        if (!Video.IsLoaded || IsOverlayShowing)
        {
            return false;
        }
        Video.IsShowing = true;
        Video.Completed = false;
        Video.Remaining = Settings.RewardedVideoSeconds;
        return true;
    }

    /// <summary>The player closes the video: at its end after the reward, or early for nothing.</summary>
    public void CloseRewardedVideo()
    {
        if (!Video.IsShowing)
        {
            return;
        }
        Video.IsShowing = false;
        Video.State = AdLoadState.NotRequested;
        Video.RaiseClosed();
    }

    private void BeginLoad(Action<AdLoadState> setState, Action<double> setDoneAt)
    {
        setState(AdLoadState.Loading);
        setDoneAt(Now + Settings.LoadDelaySeconds);
    }

    private void Tick()
    {
        double now = Now;
        float delta = Engine.Time.UnscaledDelta;
        foreach (BannerView banner in banners.ToArray())
        {
            if (banner.IsDestroyed)
            {
                banners.Remove(banner);
            }
            else if (banner.State == AdLoadState.Loading && now >= banner.LoadDoneAt)
            {
                banner.State = Settings.FailLoads ? AdLoadState.Failed : AdLoadState.Loaded;
            }
        }
        foreach (FullScreenAd ad in fullScreenAds.ToArray())
        {
            if (ad.State == AdLoadState.Loading && now >= ad.LoadDoneAt)
            {
                ad.State = Settings.FailLoads ? AdLoadState.Failed : AdLoadState.Loaded;
            }
            if (ad.IsShowing)
            {
                ad.CloseCountdown = MathF.Max(0f, ad.CloseCountdown - delta);
            }
        }
        TickVideo(now, delta);
    }

    private void TickVideo(double now, float delta)
    {
        if (Video.State == AdLoadState.Loading && now >= Video.LoadDoneAt)
        {
            if (Settings.FailLoads)
            {
                Video.State = AdLoadState.Failed;
                Video.RaiseFailed(Settings.FailMessage);
            }
            else
            {
                Video.State = AdLoadState.Loaded;
                Video.RaiseLoaded();
            }
        }
        if (Video.IsShowing && !Video.Completed)
        {
            Video.Remaining = MathF.Max(0f, Video.Remaining - delta);
            if (Video.Remaining <= 0f)
            {
                Video.Completed = true;
                var grant = new RewardGrant(Settings.RewardType, Settings.RewardAmount);
                Video.RaiseRewarded(grant);
            }
        }
    }
}
