/*
 * Mirrors the state of the ad service and the platform dialogs onto one canvas of ready-made
 * widgets. Create adds the component and calls Build, which makes the pieces once and stores
 * references to the parts that change. After that OnAfterFrame polls AdService and NativeDialogs
 * and switches each piece on or off, filling in its texts. Control goes the other way only through
 * the buttons, whose handlers call those two services and leave the widgets alone; the change
 * shows at the next OnAfterFrame. The overlay keeps no ad or dialog state of its own, so what is
 * on screen follows from the services.
 */
using System.Globalization;
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Draws what the platform shows above every screen: the ad banner strip, full-screen ads, the
/// rewarded video, alerts, toasts and the rate prompt. One object for the whole run.
/// </summary>
public sealed class PlatformOverlay : Behaviour
{
    public const int SortOrder = 20000;
    /// <summary>
    /// Also sets where the toast stands: its offset from the bottom edge is this height plus 24, so
    /// 88, and changing the strip moves the toast with it.
    /// </summary>
    public const float BannerHeight = 64f;

    /// <summary>
    /// These references are null until Build has run, and the per-frame methods use them without a
    /// check, so the component has to come from Create.
    /// </summary>
    private UiImage banner = null!;
    private UiText bannerText = null!;
    private SceneObject fullScreen = null!;
    private UiText fullScreenCountdown = null!;
    private UiButton fullScreenClose = null!;
    private SceneObject video = null!;
    private UiImage videoProgress = null!;
    private UiImage videoRunner = null!;
    private UiText videoCountdown = null!;
    private UiButton videoClose = null!;
    private SceneObject alert = null!;
    private UiText alertTitle = null!;
    private UiText alertMessage = null!;
    private UiButton alertButton = null!;
    private UiImage toast = null!;
    private UiText toastText = null!;
    private SceneObject rate = null!;

    /// <summary>Creates the overlay for this engine, kept across scenes.</summary>
    public static PlatformOverlay Create(GameEngine engine)
    {
        // Each call makes another canvas and overlay, unlike NativeDialogs.For, which returns the
        // existing one; call it once per engine.
        using (engine.BeginCreation())
        {
            UiCanvas canvas = GameUi.Canvas(engine, "PlatformOverlay", SortOrder);
            PlatformOverlay overlay = canvas.AddComponent<PlatformOverlay>();
            overlay.Build(canvas);
            canvas.Object.KeepAcrossScenes();
            return overlay;
        }
    }

    private void Build(UiCanvas canvas)
    {
        BuildBanner(canvas);
        BuildFullScreen(canvas);
        BuildVideo(canvas);
        BuildRatePrompt(canvas);
        BuildAlert(canvas);
        BuildToast(canvas);
    }

    private void BuildBanner(UiCanvas canvas)
    {
        banner = UiBuilder.Image(canvas, "AdBanner", Color.FromHex("#0E131A"));
        UiRect rect = banner.Rect();
        // Anchored from the left to the right end of the bottom edge (y is 1 at the bottom), so
        // the strip takes the canvas width. The 0 in Size therefore adds no width; only the height
        // is fixed.
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.Position = Vector2.Zero;
        rect.Size = new Vector2(0, BannerHeight);
        banner.BorderColor = GameLook.Gold.Fade(0.6f);
        banner.BorderWidth = 1;
        UiImage tag = UiBuilder.Image(banner, "AdTag", GameLook.Gold);
        tag.Rect().Pin(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(40, 24));
        tag.CornerRadius = 4;
        UiText tagText = UiBuilder.Text(tag, "AdTagText", "AD", GameLook.SmallSize, FontStyle.Bold, UiAlign.Center);
        tagText.Rect().Fill();
        tagText.Color = Color.FromHex("#1E2530");
        bannerText = UiBuilder.Text(banner, "AdBannerText", string.Empty, 20, FontStyle.Bold, UiAlign.Left);
        // The left inset of 72 clears the AD tag, which covers 16 to 56, and leaves a gap of 16.
        bannerText.Rect().Fill(72, 0, 16, 0);
        bannerText.Color = GameLook.Gold;
        banner.Object.SetActive(false);
    }

    private void BuildFullScreen(UiCanvas canvas)
    {
        UiImage back = UiBuilder.Image(canvas, "FullScreenAd", Color.FromHex("#10151D").Fade(0.97f));
        back.Rect().Fill();
        fullScreen = back.Object;
        UiImage art = UiBuilder.Image(back, "FullScreenArt", Color.White, Engine.Resources.LoadSprite("Sprites/Modes/Naval"));
        art.Rect().Pin(new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(220, 220));
        UiText title = UiBuilder.Text(back, "FullScreenTitle", "Take command of the seas", 44, FontStyle.Bold, UiAlign.Center);
        title.Rect().Pin(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(900, 60));
        title.Color = GameLook.Gold;
        UiText body = UiBuilder.Text(back, "FullScreenBody", "Twelve naval battles wait in the Naval Campaign. Gunboats, destroyers and battleships: pick your fleet.", 20, FontStyle.Regular, UiAlign.Center);
        body.Wrap = true;
        body.Rect().Pin(new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(800, 70));
        fullScreenCountdown = UiBuilder.Text(back, "FullScreenCountdown", string.Empty, GameLook.BodySize, FontStyle.Regular, UiAlign.Right);
        // Ends 200 from the right edge, so it stays clear of the close button, which takes the 160
        // pixels up to 24 from that edge.
        fullScreenCountdown.Rect().Pin(new Vector2(1, 0), new Vector2(-200, 28), new Vector2(360, 40));
        fullScreenCountdown.Color = GameLook.DimText;
        // The handler doesn't check the countdown itself; ShowFullScreen keeps the button from
        // being pressed early through Interactable.
        fullScreenClose = GameUi.Button(back, "FullScreenCloseButton", "Close", GameUi.Slate, new Vector2(160, GameLook.ButtonHeight), () => AdService.For(Engine).CloseFullScreenAd());
        fullScreenClose.Rect().Pin(new Vector2(1, 0), new Vector2(-24, 20), new Vector2(160, GameLook.ButtonHeight));
        fullScreen.SetActive(false);
    }

    private void BuildVideo(UiCanvas canvas)
    {
        UiImage back = UiBuilder.Image(canvas, "RewardedVideo", Color.FromHex("#0B0F14"));
        back.Rect().Fill();
        video = back.Object;
        UiImage stage = UiBuilder.Image(back, "VideoStage", Color.FromHex("#5E8C3A"));
        stage.Rect().Pin(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(900, 360));
        stage.CornerRadius = 8;
        UiImage sky = UiBuilder.Image(stage, "VideoSky", Color.FromHex("#9CC9F0"));
        GameUi.TopStrip(sky.Rect(), 0, 220, 0);
        sky.CornerRadius = 8;
        videoRunner = UiBuilder.Image(stage, "VideoRunner", Color.White, Engine.Resources.LoadSprite("Sprites/Modes/Land"));
        // Only the starting place: ShowVideo sets the position again in each frame the video
        // shows.
        videoRunner.Rect().Pin(new Vector2(0, 0), new Vector2(0, 170), new Vector2(150, 150));
        // The amount is fixed text, not read from a RewardGrant, so a change of the reward has to
        // be repeated here.
        UiText title = UiBuilder.Text(back, "VideoTitle", "Watch to the end for 500 coins", 32, FontStyle.Bold, UiAlign.Center);
        title.Rect().Pin(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(900, 44));
        UiImage track = UiBuilder.Image(back, "VideoTrack", GameLook.Field);
        track.Rect().Pin(new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(900, 14));
        track.CornerRadius = 5;
        videoProgress = UiBuilder.Image(track, "VideoProgress", GameLook.Gold);
        videoProgress.Rect().Fill();
        // With a horizontal fill, ShowVideo can show progress by setting FillAmount from 0 to 1,
        // with no change to the bar's rectangle.
        videoProgress.Fill = ImageFillMode.Horizontal;
        videoProgress.CornerRadius = 5;
        videoCountdown = UiBuilder.Text(back, "VideoCountdown", string.Empty, 20, FontStyle.Regular, UiAlign.Center);
        videoCountdown.Rect().Pin(new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(600, 30));
        // One button serves both endings: ShowVideo changes its label from Skip to Collect, but
        // the call is the same, and the ad service has to tell the cases apart.
        videoClose = GameUi.Button(back, "VideoCloseButton", "Skip", GameUi.Slate, new Vector2(200, GameLook.ButtonHeight), () => AdService.For(Engine).CloseRewardedVideo());
        videoClose.Rect().Pin(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(200, GameLook.ButtonHeight));
        video.SetActive(false);
    }

    private void BuildAlert(UiCanvas canvas)
    {
        (alert, UiPanel panel) = GameUi.Modal(canvas, "Alert", string.Empty, string.Empty, new Vector2(560, 260),
            new UiButtonSpec("AlertButton", "Ok", GameLook.Green, () => NativeDialogs.For(Engine).CloseAlert()));
        // The parts are found by the names the modal gives its children, and the last path ends in
        // the name passed in the button spec above. Renaming one without the other fails here,
        // while the overlay is being built. The texts start empty because ShowDialogs writes those
        // of the current alert.
        alertTitle = panel.Transform.Find("Title")!.Object.GetComponent<UiText>()!;
        alertMessage = panel.Transform.Find("Message")!.Object.GetComponent<UiText>()!;
        alertButton = panel.Transform.Find("Buttons/AlertButton")!.Object.GetComponent<UiButton>()!;
    }

    private void BuildToast(UiCanvas canvas)
    {
        toast = UiBuilder.Image(canvas, "Toast", Color.FromHex("#0E131A").Fade(0.92f));
        toast.Rect().Pin(new Vector2(0.5f, 1), new Vector2(0, -(BannerHeight + 24)), new Vector2(560, 48));
        toast.CornerRadius = 24;
        // The toast and its text let the pointer through, so a control underneath can still be
        // pressed while it shows.
        toast.RaycastTarget = false;
        toastText = UiBuilder.Text(toast, "ToastText", string.Empty, GameLook.BodySize, FontStyle.Bold, UiAlign.Center);
        toastText.Rect().Fill(16, 0, 16, 0);
        toastText.RaycastTarget = false;
        toast.Object.SetActive(false);
    }

    private void BuildRatePrompt(UiCanvas canvas)
    {
        (rate, UiPanel panel) = GameUi.Modal(canvas, "RatePrompt", "Enjoying Battlegrid?", "Tap a star to rate the game.", new Vector2(560, 300),
            new UiButtonSpec("RateLaterButton", "Later", GameUi.Slate, () => NativeDialogs.For(Engine).RateLater()));
        UiRect stars = UiBuilder.Box(panel, "Stars");
        // Five stars of 64 with four gaps of 8 need 352 pixels, which fits the width of 360.
        stars.Pin(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(360, 64));
        UiHorizontalLayout layout = stars.AddComponent<UiHorizontalLayout>();
        layout.Spacing = 8;
        layout.ChildAlign = UiAlign.Center;
        for (int i = 1; i <= 5; i++)
        {
            // The handler needs its own copy, because a for loop's variable is shared by the
            // lambdas made in it. Capturing i would pass 6 from every star, which Rate would clamp
            // to 5.
            int stars5 = i;
            UiButton star = GameUi.Button(stars, $"RateStar{i}", "★", GameUi.Slate, new Vector2(64, 64), () => NativeDialogs.For(Engine).Rate(stars5));
            star.Object.GetComponentInChildren<UiText>(includeInactive: true)!.Color = GameLook.Gold;
        }
    }

    protected override void OnAfterFrame()
    {
        // Both services are looked up each frame rather than stored, so after NativeDialogs is
        // reset the overlay reads the new instance and not the old one.
        AdService ads = AdService.For(Engine);
        NativeDialogs dialogs = NativeDialogs.For(Engine);
        ShowBanner(ads);
        ShowFullScreen(ads);
        ShowVideo(ads);
        ShowDialogs(dialogs);
    }

    private void ShowBanner(AdService ads)
    {
        // An overlay reported by the ad service hides the strip even while a banner counts as
        // visible; the strip returns by itself once the overlay is gone.
        BannerView? visible = ads.IsOverlayShowing ? null : ads.VisibleBanner;
        banner.Object.SetActive(visible is not null);
        if (visible is not null)
        {
            bannerText.Text = visible.HouseAd;
        }
    }

    private void ShowFullScreen(AdService ads)
    {
        FullScreenAd? ad = ads.ShowingFullScreenAd;
        fullScreen.SetActive(ad is not null);
        if (ad is null)
        {
            return;
        }
        fullScreenClose.Interactable = ad.CanClose;
        // Rounded up, so 4.2 seconds reads 5 and the last fraction of a second reads 1 rather than
        // 0. The text empties in the same frame the button becomes usable.
        fullScreenCountdown.Text = ad.CanClose ? string.Empty : string.Create(CultureInfo.InvariantCulture, $"You can close this in {MathF.Ceiling(ad.CloseCountdown):0}");
    }

    private void ShowVideo(AdService ads)
    {
        RewardedVideo clip = ads.Video;
        video.SetActive(clip.IsShowing);
        if (!clip.IsShowing)
        {
            return;
        }
        // The floor keeps the division below defined when the configured length is 0.
        float length = MathF.Max(0.01f, ads.Settings.RewardedVideoSeconds);
        // The share already played: with a length of 20 and 5 seconds remaining it is 0.75, which
        // puts the runner at x 562.5. It stays within 0 to 1 only while Remaining lies between 0
        // and the length.
        float played = 1f - clip.Remaining / length;
        videoProgress.FillAmount = played;
        UiRect runner = videoRunner.Rect();
        // The travel of 750 is the stage's 900 less the runner's 150, so the runner ends flush
        // with the right side. The sine moves it up to 4 pixels around 170, on unscaled time, so a
        // change of the game's time scale doesn't affect it.
        runner.Position = new Vector2(played * 750f, 170f + MathF.Sin((float)Engine.Time.UnscaledNow * 9f) * 4f);
        videoCountdown.Text = clip.Completed ? "Reward earned!" : string.Create(CultureInfo.InvariantCulture, $"Reward in {MathF.Ceiling(clip.Remaining):0} s");
        SetLabel(videoClose, clip.Completed ? "Collect" : "Skip");
    }

    private void ShowDialogs(NativeDialogs dialogs)
    {
        // This is the head of the alert queue. When CloseAlert removes it and another waits, the
        // panel stays active and simply takes the next alert's texts.
        AlertDialog? current = dialogs.CurrentAlert;
        alert.SetActive(current is not null);
        if (current is not null)
        {
            alertTitle.Text = current.Title;
            alertMessage.Text = current.Message;
            SetLabel(alertButton, current.Button);
        }
        rate.SetActive(dialogs.RatePromptShowing);
        toast.Object.SetActive(dialogs.Toast is not null);
        if (dialogs.Toast is not null)
        {
            // Placed again each frame because a screen can change ToastLift while the toast is up;
            // a lift of 40 gives an offset of -128.
            toast.Rect().Pin(new Vector2(0.5f, 1), new Vector2(0, -(BannerHeight + 24 + dialogs.ToastLift)), new Vector2(560, 48));
            toastText.Text = dialogs.Toast;
            // Full strength until the last 0.4 seconds, then a linear fade: 2.5 seconds left
            // clamps to 1 and gives 0.92, while 0.2 left gives 0.46.
            toast.Color = Color.FromHex("#0E131A").Fade(Math.Clamp(dialogs.ToastRemaining / 0.4f, 0f, 1f) * 0.92f);
        }
    }

    private static void SetLabel(UiButton button, string text)
    {
        // Runs in every frame its panel shows, so the text is assigned only when it differs. A
        // button without a label is passed over silently.
        UiText? label = button.Object.GetComponentInChildren<UiText>();
        if (label is not null && label.Text != text)
        {
            label.Text = text;
        }
    }
}
