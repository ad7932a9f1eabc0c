/*
 * Checks what a rewarded video pays when it is watched, skipped or asked for as an item. OpenLevel
 * sets up the ads, then a level rig with a RewardedAdManager beside it, and returns both. A test
 * calls ShowRewardedAd, lets the video and the reward routine run, and compares the rig's cash
 * with the amount read beforehand. With ModalOverride on, the video opens as a window that the
 * test can read and close through Showing.
 */
using Greywall.Game.Ads;
using Greywall.Game.Platform.Ads;
using Greywall.Game.Tests.Level;
using static Greywall.Game.Ads.AdPlaceholder;

namespace Greywall.Game.Tests.Ads;

public sealed class RewardedAdTests : FrontEndTest
{
    (LevelRig rig, RewardedAdManager rewards) OpenLevel()
    {
        var ads = SpawnAds();
        ads.adPlaceholdersList = Enumerable.Range(0, 9).Select(_ => new AdPlaceholder()).ToArray();
        // Slot 6 is the one given networks for the reward button, with Admob first and Kestrel as
        // the fall-back.
        ads.adPlaceholdersList[6] = new AdPlaceholder { rewardedAds = [RewardedAdNetwork.Admob], rewardedFailAd = RewardedAdNetwork.Kestrel };
        ads.Initialize(true);
        var rig = new LevelRig();
        // Assigned inside the scene callback below, which must have run before this method returns
        // it.
        RewardedAdManager rewards = null!;
        scenes.Open(world, 6, w =>
        {
            var roots = rig.Build(w).ToList();
            var button = Make.Obj(w, "RewardedAd");
            rewards = button.With<RewardedAdManager>();
            roots.Add(button);
            return roots;
        });
        host.RunFrames(3);
        return (rig, rewards);
    }

    /// <summary>
    /// The flag is static, so a value left by an earlier test would otherwise carry over.
    /// </summary>
    public RewardedAdTests() => RewardedAdManager.isAdAvailable = false;

    [Fact]
    public void A_video_watched_to_the_end_pays_fifty_cash_once()
    {
        var (rig, rewards) = OpenLevel();
        var cash = rig.gm.cashEarned;
        // Argument 1 asks for a cash reward; 2, used in the next test, asks for an item.
        rewards.ShowRewardedAd(1);
        RunGame(1.5f);
        Assert.Equal(cash + 50, rig.gm.cashEarned);
        Assert.False(RewardedAdManager.isAdAvailable);
        Assert.Equal(RewardedAdManager.RewardType.none, rewards.rewardType);

        // Runs the reward routine again by hand. The reward type is back to none, so nothing more
        // may be paid.
        rewards.StartRoutine(rewards.GiveReward());
        RunGame(1.5f);
        Assert.Equal(cash + 50, rig.gm.cashEarned);
    }

    [Fact]
    public void An_item_reward_is_recorded_and_pays_nothing()
    {
        var (rig, rewards) = OpenLevel();
        var cash = rig.gm.cashEarned;
        rewards.ShowRewardedAd(2);
        RunGame(1.5f);
        Assert.Equal(cash, rig.gm.cashEarned);
        Assert.Equal(RewardedAdManager.RewardType.isItem, rewards.rewardType);
    }

    [Fact]
    public void The_countdown_shows_the_whole_seconds_left_and_is_written_only_when_they_change()
    {
        var (_, rewards) = OpenLevel();
        var networks = world.GetSystem<AdNetworks>();
        networks.ModalOverride = true;
        rewards.ShowRewardedAd(1);
        host.RunFrames(2);
        var countdown = networks.Showing!.gameObject.GetComponentsInChildren<Engine.UI.Text>().Single(t => t.gameObject.Name == "Countdown");
        Assert.Equal("Reward in 10 s", countdown.text);

        // After 1.3 s about 8.7 s remain, shown as 9, so the countdown rounds up.
        host.RunRealSeconds(1.3f);
        var shown = countdown.text;
        Assert.Equal("Reward in 9 s", shown);
        host.RunFrames(5);
        // Compares references, not text: rebuilding an equal string each frame would fail here.
        Assert.Same(shown, countdown.text);

        // Brings the total past 10 s, when the countdown gives way to the final message.
        host.RunRealSeconds(9f);
        Assert.Equal("Reward earned", countdown.text);
    }

    [Fact]
    public void A_video_skipped_in_the_window_pays_nothing_and_one_watched_there_pays()
    {
        var (rig, rewards) = OpenLevel();
        var networks = world.GetSystem<AdNetworks>();
        networks.ModalOverride = true;
        var cash = rig.gm.cashEarned;

        rewards.ShowRewardedAd(1);
        host.RunFrames(2);
        var overlay = networks.Showing!;
        Assert.Equal(0f, world.Time.TimeScale);
        // The open window stops game time, so only real seconds advance the video. Two seconds is
        // well short of the end, which makes this close a skip.
        host.RunRealSeconds(2f);
        Assert.True(overlay.CloseButton!.Click());
        RunGame(1.5f);
        Assert.Equal(cash, rig.gm.cashEarned);
        Assert.Equal(1f, world.Time.TimeScale);

        // The spent video sends the next request to the fall-back network; watch that one to the end.
        host.RunRealSeconds(2f);
        rewards.ShowRewardedAd(1);
        host.RunFrames(2);
        Assert.Equal([AdFormat.RewardedVideo, AdFormat.KestrelRewardedVideo], networks.Shows);
        // The extra half second makes sure the video has ended before the window is closed, so the
        // close counts as watched.
        host.RunRealSeconds(AdNetworks.RewardedVideoSeconds + 0.5f);
        Assert.True(networks.Showing!.CloseButton!.Click());
        RunGame(1.5f);
        Assert.Equal(cash + 50, rig.gm.cashEarned);
    }
}
