using System.Numerics;
using RampRush.Platform.Ads;
using RampRush.Platform.Input;
using RampRush.Platform.Physics;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.GamePlay;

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
        h.Seconds(1);
        h.DropInto(voids);
        Assert.Equal(0, gm.Player_Life);
        Assert.True(gm.Level_Failed_Panel.ActiveSelf);
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        Assert.False(gm.Car().GetChild(5).ActiveSelf);
        var at = gm.Car().Transform.Position;
        h.Seconds(3);
        Assert.Equal(at, gm.Car().Transform.Position);
        Assert.False(gm.CarCamera().Enabled);
    }

    [Fact]
    public void Skip_after_a_watched_video_on_the_highest_open_level_opens_the_next_and_replays_this_one()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, level: 2, adsReady: true, prefs: _ => PlayerPrefData.Clear_CAREER_MODE_LEVEL = 2);
        var gm = h.Driving();
        Fail(h, gm);
        int rewarded = h.Requests(AdFormat.Rewarded);
        h.Click("LevelFail_SkipLevel_Button");
        Assert.Equal(rewarded + 1, h.Requests(AdFormat.Rewarded));
        Assert.Equal(0f, h.Engine.Time.TimeScale);

        gm.LevelFail_SkipLevelButton_RewardVideoCompleteFunction(true);
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.Equal(3, PlayerPrefData.Clear_CAREER_MODE_LEVEL);
        Assert.Equal(2, PlayerPrefData.Current_CAREER_MODE_LEVEL);
        Assert.Equal(rewarded + 2, h.Requests(AdFormat.Rewarded));
        h.Frame();
        var again = GamePlayManager.instance;
        Assert.NotSame(gm, again);
        Assert.Equal(2, again.Player_Life);
        h.Frame();
        Assert.True(again.Career_Level[2].Level.ActiveSelf);
        Assert.Equal(0, again.Score_Counter);
    }

    [Fact]
    public void Home_from_the_fail_panel_asks_for_the_fail_advert_after_1_s_and_changes_scene_after_7_s()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, level: 0, adsReady: true);
        var gm = h.Driving();
        Fail(h, gm);
        h.Seconds(2); // the panel stands: the scheduled advert waits with the frozen time
        int interstitials = h.Requests(AdFormat.Interstitial);
        int banners = h.Requests(AdFormat.Banner);
        int scene = h.Engine.Scenes.ActiveSceneBuildIndex;

        h.Click("LevelFail_Home_Button");
        long click = h.Engine.Time.FrameCount;
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.True(gm.LoadingBar.ActiveSelf);
        Assert.Equal(6f, LoadingBar_Slider.CompleteSliderTime);
        Assert.Equal(banners + 1, h.Requests(AdFormat.Banner));
        Assert.True(gm.Car().GetComponent<Rigidbody>()!.IsKinematic);

        Assert.True(h.Until(() => h.Requests(AdFormat.Interstitial) > interstitials, 2));
        Assert.InRange(h.LastRequestFrame(AdFormat.Interstitial) - click, 59, 61);
        Assert.True(h.Until(() => h.Engine.Scenes.ActiveSceneBuildIndex != scene, 8));
        Assert.InRange(h.Engine.Time.FrameCount - click, 419, 421);
        Assert.Equal(scene - 1, h.Engine.Scenes.ActiveSceneBuildIndex);
        Assert.Equal(interstitials + 1, h.Requests(AdFormat.Interstitial));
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
        Assert.Equal(1, h.Sounds("Click"));
        var at = gm.Car().Transform.Position;
        h.Seconds(1);
        Assert.Equal(at, gm.Car().Transform.Position);
        Assert.True(gm.Car().GetChild(5).ActiveSelf);

        Assert.True(h.Until(() => !AdsPlugin.Instance.AdsCallingCanvas.ActiveSelf, 5), string.Join("; ", h.Network().Events));
        gm.Car().GetChild(5).SetActive(false); // as a panel that silenced the engine would leave it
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
        Assert.True(gm.Car().GetChild(5).ActiveSelf);
        Assert.Equal(2, h.Sounds("Click"));
        h.Seconds(0.3);
        Assert.False(gm.PausePanel.ActiveSelf);
        Assert.NotEqual(at, gm.Car().Transform.Position);
    }

    [Fact]
    public void R_on_the_fail_panel_restarts_like_its_button()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, level: 0);
        var gm = h.Driving();
        Fail(h, gm);
        h.Press(Key.R);
        h.Frame();
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.True(gm.LoadingBar.ActiveSelf);
        int loads = h.Engine.Scenes.LoadCount;
        h.Seconds(7.05);
        Assert.Equal(loads + 1, h.Engine.Scenes.LoadCount);
        Assert.Equal("GamePlay", h.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Driving_off_the_track_costs_a_life_respawns_at_the_start_after_2_s_and_fails_on_the_second_fall()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.GTMode, level: 0);
        var gm = h.Driving();
        var car = gm.CurrentCar()!;
        var wheel = new ScriptedVehicleInput { Command = new VehicleCommand(1f, 1f) };
        car.Input = wheel;
        Assert.True(h.Until(() => gm.Player_Life == 1, 20), "the car never left the track");
        Assert.False(gm.CarCamera().Enabled);
        wheel.Command = VehicleCommand.None;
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
        h.Seconds(2.5);
        h.DropInto(zone);
        Assert.True(gm.Level_Failed_Panel.ActiveSelf);
    }
}
