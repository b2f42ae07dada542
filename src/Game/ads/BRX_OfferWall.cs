/*
 * Keeps the offer object hidden from scene start and, once a video is reported complete, destroys
 * it and sets GameManager's SessionAd, so later scene starts no longer begin the delay routine.
 */
using System.Collections;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>Offers one rewarded video per run of the game.</summary>
public sealed class BRX_OfferWall : Behaviour
{
    public bool EnabeOfferWall;
    public SceneObject? OfferWall;
    public int SequenceID;

    protected override void OnSceneStart()
    {
        OfferWall?.SetActive(false);
        if (OfferWall is not null && !GameManager.Instance.SessionAd)
        {
            StartRoutine(OfferDelay());
        }
    }

    private static IEnumerator OfferDelay()
    {
        yield return Wait.ForSeconds(2f);
    }

    public void ShowRewardedVideo() => BRX_AdsManager.ShowAdvertisement(SequenceID, "Offer Wall");

    public void RewardedVideoCompleted()
    {
        GameManager.Instance.SessionAd = true;
        BRX_AdsManager.HideBanner();
        // Clearing the field after Destroy makes a repeated completion skip this block.
        if (OfferWall is not null)
        {
            OfferWall.Destroy();
            OfferWall = null;
        }
    }
}
