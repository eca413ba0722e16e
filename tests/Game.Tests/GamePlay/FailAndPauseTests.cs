/*
 * Starts the gameplay scene through GamePlayRig and follows lives, time scale, panels, engine
 * sound and advert requests through fail contacts, clicks, key presses and direct calls on
 * GamePlayManager. Open and Fail bring a run to the panel a test begins from. The request and
 * sound logs keep growing during a run, so most checks read a baseline first and compare against
 * it. Time scale 0 stops the level but not the host's frames, which is why tests can let seconds
 * pass in a frozen game.
 */
using System.Numerics;
using RampRush.Platform.Ads;
using RampRush.Platform.Input;
using RampRush.Platform.Physics;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Vehicles;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>Fail zones, lives and respawn, the fail panel's skip and Home, pause and resume.</summary>
public sealed class FailAndPauseTests
{
    [Fact]
    public void A_fail_contact_during_a_respawn_wait_takes_the_last_life_and_the_car_stays_where_it_fell()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.GTMode, level: 0);
        var gm = h.Driving();
        var water = gm.Tagged(LevelBuilder.FailTag).First(f => f.Name.StartsWith("water", StringComparison.Ordinal));
        var voids = gm.Tagged(LevelBuilder.FailTag).First(f => f.Name.StartsWith("void", StringComparison.Ordinal));

        h.DropInto(water);
        Assert.Equal(1, gm.Player_Life);
        Assert.False(gm.CarCamera().Enabled);
        // One second lies inside the 2 s respawn wait, so the second contact comes while the first
        // respawn is still pending.
        h.Seconds(1);
        h.DropInto(voids);
        Assert.Equal(0, gm.Player_Life);
        Assert.True(gm.Level_Failed_Panel.ActiveSelf);
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        Assert.False(gm.Car().GetChild(VehicleModels.EngineSoundChild).ActiveSelf);
        var at = gm.Car().Transform.Position;
        // Three seconds run well past the moment the pending respawn was due. The position has to
        // be exactly equal, so a late respawn would show here.
        h.Seconds(3);
        Assert.Equal(at, gm.Car().Transform.Position);
        Assert.False(gm.CarCamera().Enabled);
    }

    [Fact]
    public void Skip_after_a_watched_video_on_the_highest_open_level_opens_the_next_and_replays_this_one()
    {
        // The rig runs the prefs callback after it has stored the chosen level and before the game
        // starts, so the scene already loads with level 2 as the highest open one.
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, level: 2, adsReady: true, prefs: _ => PlayerPrefData.Clear_CAREER_MODE_LEVEL = 2);
        var gm = h.Driving();
        Fail(h, gm);
        int rewarded = h.Requests(AdFormat.Rewarded);
        h.Click("LevelFail_SkipLevel_Button");
        Assert.Equal(rewarded + 1, h.Requests(AdFormat.Rewarded));
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        // Reporting false leaves the clock frozen and both level numbers at 2, yet it asks for
        // another rewarded advert.
        gm.LevelFail_SkipLevelButton_RewardVideoCompleteFunction(false);
        Assert.Equal((0f, 2, 2), (h.Engine.Time.TimeScale, PlayerPrefData.Clear_CAREER_MODE_LEVEL, PlayerPrefData.Current_CAREER_MODE_LEVEL));
        Assert.Equal(rewarded + 2, h.Requests(AdFormat.Rewarded));
        h.Frame();
        Assert.Same(gm, GamePlayManager.instance);
        // Moves the baseline up by one for the next check. From n requests at first, the click
        // makes n+1, the false result n+2 and the true result n+3, which is the new baseline plus
        // 2.
        rewarded++;

        gm.LevelFail_SkipLevelButton_RewardVideoCompleteFunction(true);
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.Equal(3, PlayerPrefData.Clear_CAREER_MODE_LEVEL);
        Assert.Equal(2, PlayerPrefData.Current_CAREER_MODE_LEVEL);
        Assert.Equal(rewarded + 2, h.Requests(AdFormat.Rewarded));
        // One frame later the scene has reloaded and a different manager is the instance, so the
        // old gm no longer describes the running game.
        h.Frame();
        var again = GamePlayManager.instance;
        Assert.NotSame(gm, again);
        Assert.Equal(2, again.Player_Life);
        h.Frame();
        // Index 2 is played again although the highest open level has moved from 2 to 3.
        Assert.True(again.Career_Level[2].Level.ActiveSelf);
        Assert.Equal(0, again.Score_Counter);
    }

    /// <summary>
    /// The last column is added to the build index of the active scene: 0 loads the same scene
    /// again, -1 the one before it. The fourth column is 1 for the fail rows alone, because the
    /// advert scheduled by that panel is still waiting when the button starts the clock again.
    /// </summary>
    public static TheoryData<string, string, int, int, int> WaysOut() => new()
    {
        // panel, button (or key), interstitials asked for at the click, by the fail panel 1 s later, scene step
        { "pause", "Pause_Restart_Button", 0, 0, 0 },
        { "pause", "Pause_Home_Button", 0, 0, -1 },
        { "complete", "LevelComplete_Restart_Button", 1, 0, 0 },
        { "complete", "LevelComplete_Home_Button", 0, 0, -1 },
        { "complete", "R", 1, 0, 0 },
        { "fail", "LevelFail_Restart_Button", 1, 1, 0 },
        { "fail", "LevelFail_Home_Button", 0, 1, -1 },
        { "fail", "R", 1, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Restart_and_Home_run_the_clock_freeze_the_car_and_load_7_s_later_after_hiding_the_banner(string panel, string button, int adsAtClick, int failAd, int sceneStep)
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, level: 0, adsReady: true);
        var gm = h.Driving();
        Open(h, gm, panel);
        h.Seconds(2); // a fail panel stands: its scheduled advert waits with the frozen time
        // Opening the panel has already made requests, sounds and possibly loads, so the counts
        // are taken here, just before the click.
        int interstitials = h.Requests(AdFormat.Interstitial), banners = h.Requests(AdFormat.Banner), clicks = h.Sounds("Click");
        int scene = h.Engine.Scenes.ActiveSceneBuildIndex, loads = h.Engine.Scenes.LoadCount;

        if (button == "R")
        {
            h.Press(Key.R);
            h.Frame();
        }
        else
        {
            h.Click(button);
        }
        // Frame numbers are measured from here at 60 frames a second: the fail advert is due at
        // 60, the banner's end at 360 and the scene load at 420, each with one frame of tolerance.
        long click = h.Engine.Time.FrameCount;
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.True(gm.LoadingBar.ActiveSelf);
        Assert.Equal(6f, LoadingBar_Slider.CompleteSliderTime);
        Assert.True(gm.Car().GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(clicks + 1, h.Sounds("Click"));
        Assert.Equal(banners + 1, h.Requests(AdFormat.Banner));
        Assert.Equal(interstitials + adsAtClick, h.Requests(AdFormat.Interstitial));

        // Just over one second, so that an advert due at frame 60 or 61 is already in the log.
        h.Seconds(1.05);
        Assert.Equal(interstitials + adsAtClick + failAd, h.Requests(AdFormat.Interstitial));
        if (failAd > 0)
        {
            Assert.InRange(h.LastRequestFrame(AdFormat.Interstitial) - click, 59, 61);
        }
        // The view is kept in a local, so the wait keeps asking the same banner object whether it
        // has been destroyed.
        var banner = AdsPlugin.Instance.RectangleBannerADManager.bannerView!;
        Assert.True(h.Until(() => banner.IsDestroyed, 6));
        Assert.InRange(h.Engine.Time.FrameCount - click, 359, 361);
        // The banner is gone while the load count is unchanged, which proves the order: hide
        // first, load about a second later.
        Assert.Equal(loads, h.Engine.Scenes.LoadCount);
        Assert.True(h.Until(() => h.Engine.Scenes.LoadCount > loads, 2));
        Assert.InRange(h.Engine.Time.FrameCount - click, 419, 421);
        Assert.Equal(scene + sceneStep, h.Engine.Scenes.ActiveSceneBuildIndex);
        Assert.Equal(interstitials + adsAtClick + failAd, h.Requests(AdFormat.Interstitial));
    }

    /// <summary>
    /// Brings up the named panel and returns once the advert canvas is hidden, so the caller's
    /// counts start from a settled screen. Names other than "pause" and "complete" lead to the fail
    /// panel.
    /// </summary>
    private static void Open(Platform.Hosting.HeadlessHost h, GamePlayManager gm, string panel)
    {
        switch (panel)
        {
            case "pause":
                h.Click("PauseButton");
                break;
            case "complete":
                h.Teleport(gm.Tagged(LevelBuilder.FinishTag).Single().Transform.Position);
                // The button appears some time after the finish, and the advert canvas must be
                // gone too, so both are awaited before the click.
                Assert.True(h.Until(() => gm.RewardPanelNoThanksButton.GameObject.ActiveSelf && !AdsPlugin.Instance.AdsCallingCanvas.ActiveSelf, 5));
                h.Click("RewardPanelNoThanksButton");
                break;
            default:
                Fail(h, gm);
                break;
        }
        Assert.True(h.Until(() => !AdsPlugin.Instance.AdsCallingCanvas.ActiveSelf, 5), string.Join("; ", h.Network().Events));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pause_freezes_the_level_and_mutes_the_music_and_resume_brings_both_back(bool keys)
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, level: 0, adsReady: true);
        var gm = h.Driving();
        h.Hold(Key.Up, 1);
        int interstitials = h.Requests(AdFormat.Interstitial);
        if (keys)
        {
            h.Press(Key.Escape);
            h.Frame();
        }
        else
        {
            h.Click("PauseButton");
        }
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        Assert.True(gm.PausePanel.ActiveSelf);
        Assert.Equal(interstitials + 1, h.Requests(AdFormat.Interstitial));
        Assert.True(SoundManager.Instance!.bgSound.Mute);
        // The sound count is absolute here: nothing was clicked before, so opening gives 1 and
        // resuming gives 2, by key or by button.
        Assert.Equal(1, h.Sounds("Click"));
        var at = gm.Car().Transform.Position;
        h.Seconds(1);
        Assert.Equal(at, gm.Car().Transform.Position);
        // Pausing leaves the engine sound object active, whereas the fail panel switches it off.
        Assert.True(gm.Car().GetChild(VehicleModels.EngineSoundChild).ActiveSelf);

        Assert.True(h.Until(() => !AdsPlugin.Instance.AdsCallingCanvas.ActiveSelf, 5), string.Join("; ", h.Network().Events));
        gm.Car().GetChild(VehicleModels.EngineSoundChild).SetActive(false); // as a panel that silenced the engine would leave it
        if (keys)
        {
            h.Press(Key.Escape);
            h.Frame();
        }
        else
        {
            h.Click("Pause_Resume_Button");
        }
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.False(SoundManager.Instance.bgSound.Mute);
        Assert.True(gm.Car().GetChild(VehicleModels.EngineSoundChild).ActiveSelf);
        Assert.Equal(2, h.Sounds("Click"));
        // The clock runs again at once, but the panel is checked as hidden after 0.3 s. By then
        // the car must also have moved on from the place where it was frozen.
        h.Seconds(0.3);
        Assert.False(gm.PausePanel.ActiveSelf);
        Assert.NotEqual(at, gm.Car().Transform.Position);
    }

    [Fact]
    public void The_settings_button_stops_the_level_without_an_advert_until_Save()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, level: 0, adsReady: true);
        var gm = h.Driving();
        h.Hold(Key.Up, 1);
        int interstitials = h.Requests(AdFormat.Interstitial);
        h.Click("SettingButton");
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        Assert.True(gm.SettingPanel.ActiveSelf);
        Assert.Equal(1, h.Sounds("Click"));
        var at = gm.Car().Transform.Position;
        h.Seconds(1);
        Assert.Equal(at, gm.Car().Transform.Position);
        // Unlike the pause panel, the settings panel stops the clock without muting the music.
        Assert.False(SoundManager.Instance!.bgSound.Mute);

        h.Click("SaveButton");
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.False(gm.SettingPanel.ActiveSelf);
        Assert.Equal(interstitials, h.Requests(AdFormat.Interstitial));
    }

    [Theory]
    [InlineData(nameof(GamePlayManager.ShowLevelCompletePanel), 0f, true)]
    [InlineData(nameof(GamePlayManager.HideLevelCompletePanel), 1f, false)]
    [InlineData(nameof(GamePlayManager.Hide__LevelFail_Panel), 1f, false)]
    public void The_panel_operations_for_scene_bindings_set_the_clock_and_the_panel(string operation, float timeScale, bool shown)
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, level: 0);
        var gm = h.Driving();
        h.Hold(Key.Up, 1);
        var panel = operation == nameof(GamePlayManager.Hide__LevelFail_Panel) ? gm.Level_Failed_Panel : gm.LevelCompletePanel;
        // The hide rows first build the state they have to undo, with the panel shown and the
        // clock at 0. Otherwise a method that did nothing would leave the expected time scale of
        // 1.
        if (!shown)
        {
            gm.Level_Complete_Parent.SetActive(true);
            panel.SetActive(true);
            h.Engine.Time.TimeScale = 0;
        }
        // The lookup by name finds public methods, and the null argument list requires one without
        // parameters; a change to either breaks this call at run time, not at build time.
        typeof(GamePlayManager).GetMethod(operation)!.Invoke(gm, null);
        Assert.Equal(timeScale, h.Engine.Time.TimeScale);
        var body = gm.Car().GetComponent<Rigidbody>()!;
        Assert.Equal(shown, body.IsKinematic);
        Assert.Equal(!shown, gm.Car().GetChild(VehicleModels.EngineSoundChild).ActiveSelf);
        if (shown)
        {
            Assert.Equal(Vector3.Zero, body.Velocity);
        }
        // Hiding may take a moment, so the panel's final state is read 0.4 s after the call.
        h.Seconds(0.4);
        Assert.Equal(shown, panel.ActiveSelf);
    }

    [Fact]
    public void Driving_off_the_track_costs_a_life_respawns_at_the_start_after_2_s_and_fails_on_the_second_fall()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.GTMode, level: 0);
        var gm = h.Driving();
        var car = gm.CurrentCar()!;
        // Full throttle with full steering takes the car over the edge without a scripted route.
        // The second fall uses the opposite steering.
        var wheel = new ScriptedVehicleInput { Command = new VehicleCommand(1f, 1f) };
        car.Input = wheel;
        Assert.True(h.Until(() => gm.Player_Life == 1, 20), "the car never left the track");
        Assert.False(gm.CarCamera().Enabled);
        // The controls are released so that the car still stands at the start when its position
        // and speed are checked after the respawn.
        wheel.Command = VehicleCommand.None;
        // The two waits bracket the 2 s delay: at 1.9 s the car must still be away from the start,
        // at 2.15 s it must be back.
        h.Seconds(1.9);
        Assert.True(FromStart(car) > 3, "respawned too early");
        h.Seconds(0.25);
        Assert.True(FromStart(car) < 0.3f, $"not back at the start: {car.Transform.Position}");
        Assert.True(gm.CarCamera().Enabled);
        Assert.True(car.Body!.Velocity.Length() < 0.5f);
        Assert.False(gm.Level_Failed_Panel.ActiveSelf);

        wheel.Command = new VehicleCommand(1f, -1f);
        Assert.True(h.Until(() => gm.Player_Life == 0, 20), "the car never left the track again");
        Assert.True(gm.Level_Failed_Panel.ActiveSelf);
        Assert.Equal(0f, h.Engine.Time.TimeScale);
    }

    private static float FromStart(CarController car) => Vector3.Distance(car.Transform.Position, RampRush.Levels.LevelFile.Stunt_Mode_Start_Pos);

    /// <summary>Two fail contacts: the second opens the fail panel.</summary>
    private static void Fail(Platform.Hosting.HeadlessHost h, GamePlayManager gm)
    {
        var zone = gm.Tagged(LevelBuilder.FailTag).First();
        h.DropInto(zone);
        // Longer than the 2 s respawn wait, so the car has left the zone and the second drop
        // enters it anew. The clock stands at 0 when this method returns.
        h.Seconds(2.5);
        h.DropInto(zone);
        Assert.True(gm.Level_Failed_Panel.ActiveSelf);
    }
}
