/*
 * Connects the reward button to AdsManager: ShowRewardedAd notes the reward type and asks for
 * placement 6, and a finished video sets isAdAvailable and starts GiveReward.
 */
using System.Collections;
using Greywall.Engine;
using Greywall.Game.Level;

namespace Greywall.Game.Ads;

/// <summary>The level's reward button: asks for a rewarded video, and pays 50 cash once one is watched to the end.</summary>
public sealed class RewardedAdManager : Behaviour
{
    public enum RewardType { none = 0, isMoney = 1, isItem = 2, IsLevelUnlocked = 3 }

    public static bool isAdAvailable;

    public RewardType rewardType = RewardType.none;
    public GameManager? gm;

    protected override void Start()
    {
        gm = GameObject.Find("GameManager")?.GetComponent<GameManager>();
    }

    public void ShowRewardedAd(int type)
    {
        // The cast accepts any number, but only 1, isMoney, leads to a payout.
        rewardType = (RewardType)type;
        var ads = AdsManager.Instance;
        if (ads.Alive()) ads.ShowRewardedVideo(6);
    }

    public IEnumerator GiveReward()
    {
        yield return new WaitForSeconds(1f);
        if (isAdAvailable && rewardType == RewardType.isMoney)
        {
            if (gm.Alive()) gm.AddCash(50);
            // Clearing both values keeps a second GiveReward from paying again for the same video.
            rewardType = RewardType.none;
            isAdAvailable = false;
        }
    }
}
