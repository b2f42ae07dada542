using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The menu screens' rewarded video. This is the manager that asks for the first video; the first
/// live manager is kept, and every copy reloads the progress when it is created.
/// </summary>
public sealed class Admanager : ScreenAdManager
{
    public const string NotReadyToast = "Rewarded Video Not Ready Yet...";

    public static Admanager? instance;

    private bool removed;

    protected override string ScreenKey => "Menu";

    static Admanager() => ProcessState.Register(ResetProcessState);

    internal static void ResetProcessState() => instance = null;

    protected override void OnCreated()
    {
        base.OnCreated();
        removed = !FirstLiveOne.Keep(ref instance, this);
        InitializeGame();
    }

    protected override void OnSceneStart()
    {
        if (removed)
        {
            return;
        }
        InitializeGame();
        if (AdsRemoved)
        {
            return;
        }
        TakeRewardedVideo();
        RequestRewardedAd();
        AttachHandlers();
    }

    protected override void RewardedNotReady() => NativeDialogs.For(Engine).ShowToast(NotReadyToast);

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (instance == this)
        {
            instance = null;
        }
    }
}
