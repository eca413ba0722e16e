/*
 * Checks the replay offered on the level-complete panel: that it plays, pauses, ends or is
 * skipped, and leaves coins and advert requests as they were. Each test starts from Finished,
 * which drives a level to its end and declines the reward, and then works the replay by clicking
 * buttons by name and running frames. ReplayDirector tells whether a replay is playing and at
 * which step, while the scene shows which camera, car and panel are active.
 */
using RampRush.Platform.Ads;
using RampRush.Platform.Hosting;
using RampRush.Scenes.Stunts;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>"Replay" on the level-complete panel plays the run back and returns to the panel, adding nothing.</summary>
public sealed class ReplayTests
{
    /// <summary>
    /// Returns with the level-complete panel ready for use: the autopilot finishes the level, the
    /// reward is declined, and 30 frames let the panels change over. The host is handed over still
    /// running, so the caller has to dispose it.
    /// </summary>
    private static (HeadlessHost H, GamePlayManager Gm, ReplayDirector Replay) Finished()
    {
        var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 1, autopilot: true, adsReady: true);
        var gm = h.Driving();
        Assert.True(h.Until(() => gm.RewardPanelNoThanksButton.GameObject.ActiveInHierarchy, 150), "no reward panel");
        h.Click("RewardPanelNoThanksButton");
        h.Frames(30);
        return (h, gm, h.Engine.Scenes.FindByName("GamePlayManager")!.GetComponent<ReplayDirector>()!);
    }

    [Fact]
    public void The_replay_cuts_between_broadcast_cameras_can_pause_and_ends_back_on_the_panel_with_no_advert_and_no_reward()
    {
        var (h, gm, replay) = Finished();
        using var _ = h;
        // Counted only now, because the run and its reward panel come before this point; any
        // difference at the end is then due to the replay.
        int coins = PlayerPrefData.User_Earning;
        int interstitials = h.Requests(AdFormat.Interstitial), rewarded = h.Requests(AdFormat.Rewarded), banners = h.Requests(AdFormat.Banner);
        h.Click("ReplayButton");
        h.Frame();
        Assert.True(replay.Playing);
        Assert.False(gm.LevelCompletePanel.ActiveSelf);
        Assert.True(h.Engine.Scenes.FindByName("ReplayCamera")!.ActiveSelf);
        Assert.NotNull(h.Engine.Scenes.FindByName("ReplayCar"));

        // Playback gets 120 frames to get under way, so the step held during the pause is one from
        // the middle of the run. The second click on the same button resumes it.
        h.Frames(120);
        h.Click("ReplayPauseButton");
        float at = replay.Step;
        h.Frames(60);
        Assert.Equal(at, replay.Step);
        h.Click("ReplayPauseButton");
        var end = replay.ShotsSeen;
        Assert.True(h.Until(() => !replay.Playing, 120), "the replay did not end");

        Assert.Contains(ReplayShot.Trackside, end);
        Assert.Contains(ReplayShot.Chase, end);
        Assert.Contains(ReplayShot.Orbit, end); // the level's jumps are tricks: big air
        Assert.True(gm.LevelCompletePanel.ActiveSelf);
        // The camera stays in the scene switched off, so it is found only when inactive objects
        // are included; the plain lookup must no longer find the replay's car.
        Assert.False(h.Engine.Scenes.FindByName("ReplayCamera", includeInactive: true)!.ActiveSelf);
        Assert.Null(h.Engine.Scenes.FindByName("ReplayCar"));
        Assert.Equal(coins, PlayerPrefData.User_Earning);
        Assert.Equal((interstitials, rewarded, banners), (h.Requests(AdFormat.Interstitial), h.Requests(AdFormat.Rewarded), h.Requests(AdFormat.Banner)));
    }

    [Fact]
    public void Skip_returns_to_the_panel_at_once()
    {
        var (h, gm, replay) = Finished();
        using var _ = h;
        h.Click("ReplayButton");
        h.Frames(10);
        h.Click("ReplaySkipButton");
        h.Frame();
        Assert.False(replay.Playing);
        Assert.True(gm.LevelCompletePanel.ActiveSelf);
        // The player's own car has to be back in view once the replay is left.
        Assert.True(gm.Car().ActiveSelf);
        // And it can be watched again; the back key skips it too, and opens no pause panel over it.
        h.Click("ReplayButton");
        h.Frame();
        Assert.True(replay.Playing);
        h.Press(RampRush.Platform.Input.Key.Escape);
        h.Frames(2);
        Assert.False(replay.Playing);
        Assert.False(gm.PausePanel.ActiveSelf);
        Assert.True(gm.LevelCompletePanel.ActiveSelf);
    }

    [Fact]
    public void Replay_pause_and_skip_click_like_the_other_buttons_of_the_level()
    {
        var (h, _, _) = Finished();
        using var _h = h;
        // The order matters: the first click starts the replay in which the other two buttons are
        // used.
        foreach (var button in new[] { "ReplayButton", "ReplayPauseButton", "ReplaySkipButton" })
        {
            // Counted before the five idle frames, so a click sound that comes without a click
            // fails the test as well as a missing or doubled one.
            int clicks = h.Audio.Count("Click");
            h.Frames(5);
            h.Click(button);
            h.Frame();
            Assert.True(h.Audio.Count("Click") == clicks + 1, $"{button}: {h.Audio.Count("Click") - clicks} clicks");
        }
    }
}
