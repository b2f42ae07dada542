/*
 * Checks the game's ads from the ad service through the screen managers to the coins in the
 * player's progress. StartGame prepares and saves the progress, AddManager then puts a screen's
 * manager into the scene, and an engine step lets that manager start and make its requests. Loads
 * and videos take simulated time, so the tests move the clock with RunFor by the service's own
 * settings plus a small margin. Progress and the counter of battle ends are static state, and the
 * tests count on both starting afresh.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests;

public sealed class AdsTests : IDisposable
{
    private readonly GameTestContext context = new();

    public void Dispose() => context.Dispose();

    /// <summary>
    /// Fetched through the engine at each use, so the tests act on the same service that the
    /// managers talk to.
    /// </summary>
    private AdService Service => AdService.For(context.Engine);

    private T AddManager<T>(string name) where T : ScreenAdManager, new() => context.Engine.CreateObject(name).AddComponent<T>();

    /// <summary>
    /// The values are set after initialisation and then saved, because a manager reloads the
    /// progress when it starts; values held only in memory would be lost at that point.
    /// </summary>
    private void StartGame(bool removeAds = false, int coins = 0)
    {
        GameStartup.InitializeGame(context.Engine);
        SaveData.Instance!.RemoveAds = removeAds;
        SaveData.Instance.Coins = coins;
        BRX_SaveLoad.SaveProgress(context.Engine);
    }

    /// <summary>Plays the video to its end and closes it, as the player would.</summary>
    private void WatchVideo()
    {
        context.RunFor(Service.Settings.LoadDelaySeconds + 0.1);
        Assert.True(Service.ShowRewardedVideo(), "the video should have loaded");
        context.RunFor(Service.Settings.RewardedVideoSeconds + 0.1);
        Service.CloseRewardedVideo();
        // One more frame runs after closing, so that whatever the closing sets off is handled
        // before the caller checks it.
        context.Engine.Step(1f / 60f);
    }

    /// <summary>
    /// Four managers listen to one video. The player must get the fixed 500 once, 30 + 500 = 530,
    /// and not four times or by the amount the service reports.
    /// </summary>
    [Fact]
    public void A_completed_video_pays_500_once_whatever_the_reported_amount_and_however_many_screens_listen()
    {
        StartGame(coins: 30);
        AddManager<Admanager>("Menu ads");
        AddManager<GamePlayAdManager>("Battle ads");
        AddManager<LevelSelectionAddManager>("Levels ads");
        AddManager<PlayerSelectionAdManager>("Players ads");
        context.Engine.Step(1f / 60f);

        WatchVideo();

        Assert.Equal(530, SaveData.Instance!.Coins);
        // Initialising again must leave 530 in place, neither paying a second time nor losing the
        // coins.
        GameStartup.InitializeGame(context.Engine);
        Assert.Equal(530, SaveData.Instance!.Coins);
        Assert.Equal(new AlertDialog("Congratulations", "500 Coins Added to Your Inventory !", "Ok"), NativeDialogs.For(context.Engine).CurrentAlert);
        // A single close has to clear the screen, which shows that the four listeners didn't leave
        // a dialog each.
        NativeDialogs.For(context.Engine).CloseAlert();
        Assert.Null(NativeDialogs.For(context.Engine).CurrentAlert);
        // Unlike the payment, the log lines come from every listener, and they carry the service's
        // reported amount and type.
        Assert.Equal(4, context.Log.Count($"You have been rewarded with  {Service.Settings.RewardAmount} {Service.Settings.RewardType}"));
        Assert.Equal(4, context.Log.Count("Rewarded video has closed"));
    }

    [Fact]
    public void Closing_a_video_asks_for_the_next_one_and_a_video_closed_early_pays_nothing()
    {
        StartGame(coins: 0);
        AddManager<Admanager>("Menu ads");
        context.Engine.Step(1f / 60f);
        WatchVideo();
        // Nobody asked for a video here: the manager itself requests the next one when the last
        // one closes.
        Assert.Equal(AdLoadState.Loading, Service.Video.State);

        context.RunFor(Service.Settings.LoadDelaySeconds + 0.1);
        Assert.True(Service.ShowRewardedVideo());
        // One second must be less than RewardedVideoSeconds for this to count as closing early.
        // The 500 checked below comes from the first video alone.
        context.RunFor(1);
        Service.CloseRewardedVideo();
        context.Engine.Step(1f / 60f);

        Assert.Equal(500, SaveData.Instance!.Coins);
    }

    [Fact]
    public void Showing_the_video_before_it_loaded_logs_pays_nothing_and_the_menu_says_so()
    {
        StartGame(coins: 5);
        Admanager menu = AddManager<Admanager>("Menu ads");
        context.Engine.Step(1f / 60f);

        // Only one frame has passed since the manager started, so the load delay isn't over yet.
        menu.ShowRewardedAd();

        Assert.True(context.Log.Contains("Rewarded ad not loaded"));
        Assert.Equal(Admanager.NotReadyToast, NativeDialogs.For(context.Engine).Toast);
        context.RunFor(NativeDialogs.ToastSeconds + 0.1);
        Assert.Null(NativeDialogs.For(context.Engine).Toast);
        Assert.Equal(5, SaveData.Instance!.Coins);
    }

    [Fact]
    public void With_ads_removed_nothing_is_requested_or_shown_and_the_progress_is_still_reloaded()
    {
        StartGame(removeAds: true, coins: 70);
        // Blank progress replaces the one in memory, so the 70 coins and the removed-ads flag can
        // come back only if a manager reloads the save.
        SaveData.Instance = new SaveData();
        GamePlayAdManager battle = AddManager<GamePlayAdManager>("Battle ads");
        Admanager menu = AddManager<Admanager>("Menu ads");
        context.Engine.Step(1f / 60f);

        battle.RequestBanner();
        battle.ShowBanner();
        battle.RequestFullScreenAd();
        battle.ShowFullScreenAd();
        menu.RequestRewardedAd();
        menu.ShowRewardedAd();
        context.RunFor(2);

        Assert.Equal(70, SaveData.Instance!.Coins);
        Assert.Empty(Service.Banners);
        Assert.Null(battle.fullScreenAd);
        Assert.Equal(AdLoadState.NotRequested, Service.Video.State);
        Assert.False(Service.IsOverlayShowing);
        // With ads removed the show calls end silently; they must not report an ad as missing.
        Assert.False(context.Log.Contains("not loaded"));
    }

    [Fact]
    public void A_battle_screen_shows_its_banner_and_a_full_screen_ad_that_closes_only_after_its_countdown()
    {
        StartGame();
        GamePlayAdManager battle = AddManager<GamePlayAdManager>("Battle ads");
        context.Engine.Step(1f / 60f);

        battle.ShowFullScreenAd();
        Assert.True(context.Log.Contains("Full screen ad not loaded"));

        context.RunFor(Service.Settings.LoadDelaySeconds + 0.1);
        // The banner appears by itself once loaded, without a call to ShowBanner.
        Assert.Same(battle.bannerView, Service.VisibleBanner);
        // Stops game time as a paused battle does. The closing countdown must still run, or the
        // player could never leave the ad.
        context.Engine.Time.TimeScale = 0f;
        battle.ShowFullScreenAd();
        Assert.NotNull(Service.ShowingFullScreenAd);
        Assert.False(Service.CloseFullScreenAd());
        context.RunFor(Service.Settings.FullScreenCloseAfterSeconds + 0.1);
        Assert.True(Service.CloseFullScreenAd());
        Assert.False(Service.IsOverlayShowing);

        battle.HideBanner();
        Assert.Null(Service.VisibleBanner);
        battle.DestroyBanner();
        // Destroying a banner that is already gone must do nothing rather than throw.
        battle.DestroyBanner();
    }

    public enum FullScreenCase
    {
        NeverRequested,
        StillLoading,
        Loaded,
        AlreadyShown,
        LoadedButAdsRemoved,
    }

    [Theory]
    // case, shown, "Full screen ad not loaded" logged
    [InlineData(FullScreenCase.NeverRequested, false, true)]
    [InlineData(FullScreenCase.StillLoading, false, true)]
    [InlineData(FullScreenCase.Loaded, true, false)]
    [InlineData(FullScreenCase.AlreadyShown, false, true)]
    [InlineData(FullScreenCase.LoadedButAdsRemoved, false, false)]
    public void A_screen_s_full_screen_ad_shows_once_loaded_and_otherwise_says_it_is_not_loaded(FullScreenCase adCase, bool shown, bool logged)
    {
        StartGame();
        // A screen that never requested an ad holds null, and Show has to accept that.
        FullScreenAd? ad = adCase == FullScreenCase.NeverRequested ? null : ScreenFullScreenAd.Request(context.Engine, null, "battle");
        if (adCase != FullScreenCase.StillLoading)
        {
            context.RunFor(Service.Settings.LoadDelaySeconds + 0.1);
        }
        // Shows and closes the ad once beforehand, so the call under test gets a used ad. An ad
        // can be shown a single time and then counts as not loaded.
        if (adCase == FullScreenCase.AlreadyShown)
        {
            ScreenFullScreenAd.Show(context.Engine, ad);
            context.RunFor(Service.Settings.FullScreenCloseAfterSeconds + 0.1);
            Assert.True(Service.CloseFullScreenAd());
        }
        // Set only now, after the request and the load, so that in the ads-removed case a ready ad
        // is held back by this flag alone.
        SaveData.Instance!.RemoveAds = adCase == FullScreenCase.LoadedButAdsRemoved;

        ScreenFullScreenAd.Show(context.Engine, ad);

        Assert.Equal(shown, Service.ShowingFullScreenAd is not null);
        Assert.Equal(logged, context.Log.Contains("Full screen ad not loaded"));
    }

    [Fact]
    public void A_second_battle_manager_gives_way_to_the_first_and_a_new_banner_replaces_the_old()
    {
        StartGame();
        GamePlayAdManager first = AddManager<GamePlayAdManager>("First");
        GamePlayAdManager second = AddManager<GamePlayAdManager>("Second");
        context.Engine.Step(1f / 60f);

        Assert.Same(first, GamePlayAdManager.instance);
        // The later manager is removed during its first frame, so there is never a second one
        // requesting banners.
        Assert.True(second.Object.IsDestroyed);

        // Keeps the first banner at hand, since RequestBanner puts a new one in the manager's
        // field.
        BannerView old = first.bannerView!;
        first.RequestBanner();
        context.RunFor(Service.Settings.LoadDelaySeconds + 0.1);
        Assert.True(old.IsDestroyed);
        Assert.Same(first.bannerView, Service.VisibleBanner);
    }

    [Fact]
    public void Failed_loads_are_logged_and_the_game_goes_on()
    {
        StartGame();
        // Must be set before the manager is added, because the manager requests its video as soon
        // as it starts.
        Service.Settings.FailLoads = true;
        Admanager menu = AddManager<Admanager>("Menu ads");
        context.Engine.Step(1f / 60f);
        context.RunFor(Service.Settings.LoadDelaySeconds + 0.1);

        Assert.True(context.Log.Contains("Failed to load rewarded video ad : " + Service.Settings.FailMessage));
        menu.ShowRewardedAd();
        Assert.True(context.Log.Contains("Rewarded ad not loaded"));
    }

    /// <summary>
    /// The counter goes back to zero at each fifth end: after 6 ends one ad was shown and the
    /// counter is 1, after 10 two were shown and it is 0.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(6, 1)]
    [InlineData(10, 2)]
    [InlineData(11, 2)]
    public void Every_fifth_end_shows_one_full_screen_ad(int ends, int adsShown)
    {
        // Count calls CountEnd once per element and adds up the true results, each meaning that an
        // ad is due.
        int shown = Enumerable.Range(0, ends).Count(_ => AdSchedule.CountEnd());

        Assert.Equal(adsShown, shown);
        Assert.Equal(ends % 5, AdSchedule.AdsCounter);
    }

    [Fact]
    public void The_offer_wall_is_hidden_at_start_and_goes_away_for_the_run_once_watched()
    {
        SceneObject panel = context.Engine.CreateObject("Offer");
        BRX_OfferWall wall = context.Engine.CreateObject("OfferWall").AddComponent<BRX_OfferWall>();
        // Assigned before the first step, as the wall hides its panel when it starts.
        wall.OfferWall = panel;
        context.Engine.Step(1f / 60f);
        Assert.False(panel.ActiveSelf);

        // Reports the completed video directly, so no ad has to load or play. SessionAd then
        // records for the rest of the run that the offer was used.
        wall.RewardedVideoCompleted();
        context.Engine.Step(1f / 60f);

        Assert.True(GameManager.Instance.SessionAd);
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void The_ad_settings_file_names_an_id_for_every_screen()
    {
        AdSettings settings = AdSettings.Load(context.Engine.Resources);

        foreach (string screen in new[] { "GamePlay", "LevelSelection", "PlayerSelection", "Menu" })
        {
            // The screen name is passed as the failure message, so a missing id tells which screen
            // lacks it.
            Assert.True(settings.BannerIds.ContainsKey(screen), screen);
            Assert.True(settings.FullScreenIds.ContainsKey(screen), screen);
        }
        // Simulated load failures are for tests that switch them on; the settings file itself must
        // leave them off.
        Assert.False(settings.FailLoads);
        Assert.DoesNotContain(context.Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
