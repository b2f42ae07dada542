using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>Gives the menu's own bonus when a rewarded video is watched to the end while the menu is open.</summary>
public sealed class MenuVideoBonus : Behaviour
{
    public BRX_MainMenu? Menu;

    private RewardedVideo? video;

    protected override void OnActivated()
    {
        video = AdService.Instance.Video;
        video.Rewarded += OnRewarded;
    }

    protected override void OnDeactivated()
    {
        if (video is not null)
        {
            video.Rewarded -= OnRewarded;
            video = null;
        }
    }

    private void OnRewarded(RewardGrant grant) => Menu?.RewardedVideoCompleted();
}
