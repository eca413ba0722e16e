/*
 * Drives a car into the finish line and follows what comes after: the reward count-up, the payout,
 * the stored progress and the reload into the next level. Each test starts a rig with chosen
 * preferences, teleports the car onto coins or the finish trigger, then waits on panels and
 * buttons while checking texts, sounds, advert requests and the save. The small helpers at the end
 * choose between the career and GT preference or level list by mode string; LevelStartTests also
 * reads the current level through them.
 */
using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Ads;
using RampRush.Platform.Physics;
using RampRush.Platform.UI;
using RampRush.Scenes.GamePlay;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>The finish with its counted reward and double reward, the progress advance, Next and a second finish line.</summary>
public sealed class LevelOutcomeTests
{
    /// <summary>
    /// The sums: 7 coins plus the level's 50 make 57, the stored 100 becomes 157, and the doubled
    /// offer of 114 brings it to 271.
    /// </summary>
    [Fact]
    public void Seven_coins_and_a_reward_of_50_count_up_in_six_steps_credit_57_and_offer_114()
    {
        // Career level 1 pays 50.
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, level: 0, adsReady: true, prefs: _ => PlayerPrefData.User_Earning = 100);
        var gm = h.Driving();
        Assert.Equal(50, gm.levelRewardValue);
        var coins = gm.Tagged(LevelBuilder.CoinTag).Take(7).ToList();
        foreach (var coin in coins)
        {
            h.Teleport(coin.Transform.Position);
        }
        Assert.All(coins, c => Assert.False(c.ActiveSelf));
        Assert.Equal(7, h.Sounds("Coin"));
        Assert.Equal("7", h.Text("User_Score"));

        // Counted before the finish is touched, so requests made during start-up and driving don't
        // blur the one banner and one interstitial expected from it.
        int banners = h.Requests(AdFormat.Banner), interstitials = h.Requests(AdFormat.Interstitial);
        h.Teleport(gm.Tagged(LevelBuilder.FinishTag).Single().Transform.Position);
        Assert.True(gm.Car().GetComponent<Rigidbody>()!.IsKinematic);
        var shown = new List<string>();
        // The predicate doubles as a recorder: it notes the total only when the text changes while
        // the panel is up, and ends the wait once the double reward button shows. A value held
        // over several frames is noted once, so the pace is checked separately through the frames
        // of the count sounds.
        Assert.True(h.Until(() =>
        {
            var t = gm.TotalReward_text.Text;
            if (gm.RewardPanel.ActiveSelf && (shown.Count == 0 || shown[^1] != t))
            {
                shown.Add(t);
            }
            return gm.DoubleRewardButton.GameObject.ActiveSelf;
        }, 3));
        Assert.Equal(["0", "10", "20", "30", "40", "50", "57"], shown); // in tens, then the exact total
        var counted = h.Audio.Plays.Where(p => p.Clip == "ScoreCount").Select(p => p.Frame).ToList();
        Assert.Equal(6, counted.Count);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => counted[0] + i), counted); // one step per frame
        Assert.Equal(157, PlayerPrefData.User_Earning);
        Assert.Equal("157", h.Text("UserEarningForLevelCompleteText"));
        Assert.Equal("114", h.Text("DoubleRewardButtonText"));
        Assert.Equal(banners + 1, h.Requests(AdFormat.Banner));
        Assert.Equal(interstitials + 1, h.Requests(AdFormat.Interstitial));
        Assert.False(gm.RewardPanelNoThanksButton.GameObject.ActiveSelf);
        // The refusal button is still hidden when the double offer appears and must be up 1.05 s
        // later.
        h.Seconds(1.05);
        Assert.True(gm.RewardPanelNoThanksButton.GameObject.ActiveSelf);
        Assert.Equal(1f, h.Engine.Time.TimeScale);

        int rewarded = h.Requests(AdFormat.Rewarded);
        h.Click("DoubleRewardButton");
        Assert.Equal(rewarded + 1, h.Requests(AdFormat.Rewarded)); // no video ready: it asks for one
        // The reward callback is called directly in place of a watched video. A failed one pays
        // nothing, keeps the panel open and asks for another video.
        gm.DoubleRewardButton_RewardComplete(false);
        Assert.Equal(157, PlayerPrefData.User_Earning);
        Assert.True(gm.RewardPanel.ActiveSelf);
        Assert.Equal(rewarded + 2, h.Requests(AdFormat.Rewarded));
        // Moves the baseline up by one, so the same "+ 2" below now stands for the third request
        // since the click: one from the click, one after the failure, one after the success.
        rewarded++;
        gm.DoubleRewardButton_RewardComplete(true);
        Assert.Equal(157 + 114, PlayerPrefData.User_Earning);
        Assert.Equal("271", h.Text("UserEarningForLevelCompleteText"));
        Assert.False(gm.RewardPanel.ActiveSelf);
        Assert.True(gm.LevelCompletePanel.ActiveSelf);
        Assert.Equal(rewarded + 2, h.Requests(AdFormat.Rewarded));
    }

    /// <summary>
    /// Progress moves only when the level in play equals the cleared index: 0 with 0 gives 1, while
    /// a replay of 2 with 5 cleared, or level 11 with 7 cleared, leaves it as it was. Index 11 is
    /// the last level of both modes, so its rows have no usable Next, even where the cleared index
    /// still goes up to 12.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> Advances() => new()
    {
        // mode, level in play, cleared index before, after, Next usable
        { PlayerPrefData.CareerMode, 0, 0, 1, true },
        { PlayerPrefData.CareerMode, 2, 5, 5, true },
        { PlayerPrefData.GTMode, 11, 11, 12, false },
        { PlayerPrefData.CareerMode, 11, 7, 7, false },
    };

    [Theory]
    [MemberData(nameof(Advances))]
    public void The_finish_opens_the_next_level_only_from_the_highest_one_and_the_last_level_has_no_Next(string mode, int level, int clearBefore, int clearAfter, bool next)
    {
        using var h = GamePlayRig.Start(mode, level, adsReady: true, prefs: _ => SetClear(mode, clearBefore));
        var gm = h.Driving();
        h.Teleport(gm.Tagged(LevelBuilder.FinishTag).Single().Transform.Position);
        // stored with the run's records, as the finish panels come on
        Assert.True(h.Until(() => gm.Level_Complete_Parent.ActiveSelf, 1));
        Assert.Equal(clearAfter, Clear(mode));
        // Waits for the advert canvas to go as well as for the button to come, so the click is
        // made with no advert screen up.
        Assert.True(h.Until(() => gm.RewardPanelNoThanksButton.GameObject.ActiveSelf && !AdsPlugin.Instance.AdsCallingCanvas.ActiveSelf, 5));
        h.Click("RewardPanelNoThanksButton");
        Assert.True(gm.LevelCompletePanel.ActiveSelf);
        Assert.False(gm.RewardPanel.ActiveSelf);
        Assert.Equal(0, h.Sounds("Click"));
        h.Seconds(0.3); // the panel opens

        // Taken after the finish has made its own advert requests, so the later comparison covers
        // only what Next causes.
        int ads = h.Network().Requests.Count;
        var result = h.TryClick("LevelComplete_Next_Button");
        Assert.True(next == (result == ClickResult.Clicked), result.ToString());
        Assert.Equal(next ? 1 : 0, h.Sounds("Click"));
        // The stored level moves on at the click itself, well before the scene is loaded again; a
        // refused click leaves it alone.
        Assert.Equal(next ? level + 1 : level, Current(mode));
        Assert.Equal(next, gm.LoadingBar.ActiveSelf);
        if (next)
        {
            Assert.Equal(1f, LoadingBar_Slider.CompleteSliderTime);
            Assert.Equal(1f, h.Engine.Time.TimeScale);
            int loads = h.Engine.Scenes.LoadCount;
            var banner = AdsPlugin.Instance.RectangleBannerADManager.bannerView!;
            // The waits add up from the click: the banner still stands at 0.95 s and is gone by
            // 1.05 s, the scene has not reloaded at 1.90 s and has by 2.10 s.
            h.Seconds(0.95);
            Assert.False(banner.IsDestroyed);
            h.Seconds(0.1);
            Assert.True(banner.IsDestroyed, "the banner of the finish is hidden before the reload");
            h.Seconds(0.85);
            Assert.Equal(loads, h.Engine.Scenes.LoadCount);
            Assert.Equal(ads, h.Network().Requests.Count); // Next asks for no advert
            h.Seconds(0.2);
            Assert.Equal(loads + 1, h.Engine.Scenes.LoadCount);
            // The level is switched on a frame after the load, and the manager is fetched anew
            // because gm belongs to the scene that was left.
            h.Frame();
            Assert.True(Levels(GamePlayManager.instance, mode)[level + 1].ActiveSelf);
        }
    }

    [Fact]
    public void A_second_finish_line_does_not_end_the_level_again()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, level: 0);
        var gm = h.Driving();
        var finish = gm.Tagged(LevelBuilder.FinishTag).Single();
        // A second trigger with the finish tag, 20 units further along Z and under the same
        // parent, so that touching it would count as a finish if the first had not already ended
        // the level.
        var second = new GameObject("SecondFinish")
        {
            Tag = "FinishLine",
            Position = finish.Transform.Position + new Vector3(0, 0, 20),
            Add = [new BoxCollider { Size = new Vector3(10, 5, 2), IsTrigger = true }],
        };
        second.SetParent(finish.Parent);
        h.Teleport(finish.Transform.Position);
        h.Frame();
        h.Teleport(second.Transform.Position);
        Assert.True(h.Until(() => gm.RewardPanelNoThanksButton.GameObject.ActiveSelf, 5));
        // Leaves time for a second count-up or payout to show itself before the totals are read.
        h.Seconds(0.5);
        Assert.Equal(1, PlayerPrefData.Clear_CAREER_MODE_LEVEL);
        // Six count sounds, as many as for the total of 57 in the first test; a repeated finish
        // would add more, and would pay another 50.
        Assert.Equal(6, h.Sounds("ScoreCount"));
        Assert.Equal(50, PlayerPrefData.User_Earning);
    }

    /// <summary>
    /// Passed to the rig as its preference set-up, so the cleared index is stored before the level
    /// starts. A mode other than GT goes to the career value, here and in the helpers below.
    /// </summary>
    internal static void SetClear(string mode, int v)
    {
        if (mode == PlayerPrefData.GTMode)
        {
            PlayerPrefData.Clear_GT_STUNT_MODE_LEVEL = v;
        }
        else
        {
            PlayerPrefData.Clear_CAREER_MODE_LEVEL = v;
        }
    }

    internal static int Clear(string mode) => mode == PlayerPrefData.GTMode ? PlayerPrefData.Clear_GT_STUNT_MODE_LEVEL : PlayerPrefData.Clear_CAREER_MODE_LEVEL;

    internal static int Current(string mode) => mode == PlayerPrefData.GTMode ? PlayerPrefData.Current_GT_STUNT_MODE_LEVEL : PlayerPrefData.Current_CAREER_MODE_LEVEL;

    private static GameObject[] Levels(GamePlayManager gm, string mode) =>
        mode == PlayerPrefData.GTMode ? [.. gm.Stunt_Level.Select(l => l.Level)] : [.. gm.Career_Level.Select(l => l.Level)];
}
