/*
 * Checks how a level comes up from the stored mode, level and vehicle, and what the manager does
 * when those values are out of range, of an unknown mode or overridden by test mode. Most tests
 * let the rig drive until the start sequence is over; those concerned with the sequence itself
 * take the manager from its static instance and step the frames by hand. The speed readout is
 * tested twice, on a moving car and on the text formatter alone, and the last test compares the
 * built scene with the level catalogue.
 */
using System.Globalization;
using RampRush.Levels;
using RampRush.Platform.Physics;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.Vehicles;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>The start of a level: the stored choices, the hand-over to the driving camera, the readouts, damaged saves.</summary>
public sealed class LevelStartTests
{
    /// <summary>
    /// The manager is taken straight from its instance, without waiting for the car to be drivable,
    /// because the states before and during the intro are what is checked. Nothing is active at
    /// first; one frame brings up the level, the car and the cutscene, and only the end of the
    /// intro brings the camera and controls.
    /// </summary>
    [Fact]
    public void Stored_GT_level_and_vehicle_come_up_at_the_GT_start_and_the_camera_takes_over_after_a_tenth_of_a_second()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.GTMode, level: 3, vehicle: 2);
        var gm = GamePlayManager.instance;
        Assert.False(gm.VehicalCamera.ActiveSelf);
        Assert.DoesNotContain(gm.Stunt_Level, l => l.Level.ActiveSelf);

        h.Frame();
        Assert.True(gm.Stunt_Level[3].Level.ActiveSelf);
        // Exactly one car is on, the one at the stored index 2.
        Assert.Equal([false, false, true, false, false, false], gm.Vehicals.Select(v => v.ActiveSelf));
        Assert.Equal(LevelFile.Stunt_Mode_Start_Pos, gm.Vehicals[2].Transform.Position);
        Assert.Equal(gm.Stunt_Mode_Start_Pos.Position, gm.Starting_Check_Point.Position);
        Assert.Equal(3, gm.CurrentLevel);
        Assert.Equal(LevelCatalog.Load().GT[3].Reward, gm.levelRewardValue);
        Assert.True(gm._Stunt_Mode_CutScene.ActiveSelf);
        Assert.False(gm._Career_Mode_CutScene.ActiveSelf);
        Assert.False(gm.VehicalCamera.ActiveSelf);

        h.Seconds(0.05);
        Assert.True(gm._Stunt_Mode_CutScene.ActiveSelf, "the intro lasts 0.1 s");
        // 0.05 and 0.06 s together pass the 0.1 s mark, so the two checks enclose the moment of
        // the hand-over.
        h.Seconds(0.06);
        Assert.False(gm._Stunt_Mode_CutScene.ActiveSelf);
        Assert.True(gm.VehicalCamera.ActiveSelf);
        Assert.True(gm.Controls.ActiveSelf);
        Assert.Same(gm.Vehicals[2].GetComponent<CarController>(), gm.CarCamera().PlayerCar);
        Assert.Equal("0", h.Text("User_Score"));
        Assert.Equal(2, gm.Player_Life);
    }

    /// <summary>
    /// The inputs are in km/h and the body takes m/s: 57.3 / 3.6 is about 15.92 m/s, shown as 57,
    /// while 123.7 rounds up to 124.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(57.3f, "57")]
    [InlineData(123.7f, "124")]
    public void Speed_readout_shows_the_car_speed_in_whole_km_per_hour(float kmh, string shown)
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, level: 0);
        var gm = h.Driving();
        h.Seconds(0.5); // settled on its wheels
        var body = gm.Car().GetComponent<Rigidbody>()!;
        body.Velocity = gm.Car().Transform.Forward * (kmh / 3.6f);
        // A single frame refreshes the readout while leaving the car hardly any time to lose
        // speed; the check allows 0.01 km/h.
        h.Frame();
        Assert.Equal(kmh, gm.CurrentCar()!.CurrentSpeed, 0.01f);
        Assert.Equal(shown, h.Text("Vehical_Speed"));
        Assert.Equal("km/h", h.Text("SpeedUnit"));
    }

    /// <summary>
    /// One index is out of range in each row, above or below, and the other is a valid 0, so the
    /// expected warning can only come from the bad one.
    /// </summary>
    [Theory]
    [InlineData(99, 0, "stored vehicle index 99")]
    [InlineData(-1, 0, "stored vehicle index -1")]
    [InlineData(0, 40, "stored level index 40")]
    [InlineData(0, -3, "stored level index -3")]
    public void A_stored_index_outside_the_lists_plays_the_first_one_says_so_and_leaves_the_save_alone(int vehicle, int level, string warning)
    {
        foreach (var mode in new[] { PlayerPrefData.CareerMode, PlayerPrefData.GTMode })
        {
            using var h = GamePlayRig.Start(mode, level, vehicle);
            var gm = h.Driving();
            var levels = mode == PlayerPrefData.GTMode ? gm.Stunt_Level.Select(l => l.Level) : gm.Career_Level.Select(l => l.Level);
            // Comparing with a one-element list checks two things at once: just one level is
            // active, and it is the first.
            Assert.Equal([true], levels.Where(l => l.ActiveSelf).Select(l => l == levels.First()));
            Assert.True(gm.Vehicals[0].ActiveSelf);
            Assert.Equal(0, gm.CurrentLevel);
            Assert.Same(gm.Vehicals[0].GetComponent<CarController>(), gm.CarCamera().PlayerCar);
            Assert.Contains(h.Engine.Log.Snapshot(), l => l.Contains(warning, StringComparison.Ordinal));
            // The fallback to index 0 applies to the run only; the preferences still hold the bad
            // values.
            Assert.Equal((level, vehicle), (LevelOutcomeTests.Current(mode), PlayerPrefData.CurrentVehical));
            // Keeps the game running for a second to show that the fallback level goes on updating
            // its readout.
            h.Seconds(1);
            Assert.NotEqual("", h.Text("Vehical_Speed"));
        }
    }

    /// <summary>
    /// The rows return to an earlier value after a different one, and include a negative fraction,
    /// a large number and NaN. One formatter serves the whole row, so text kept from a previous
    /// speed would show up as a mismatch; string.Format supplies the expected text, so its rounding
    /// is the rule.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2.4999998f, 2f, 2.4999998f })]
    [InlineData(new[] { 56.2f, 56.499996f, 56.2f })]
    [InlineData(new[] { 0f, -0.3f, 0f, 0.5f, 1000.4f, 5000f, float.NaN })]
    public void Speed_text_is_what_the_format_string_makes_of_each_speed_whatever_came_before(float[] speeds)
    {
        var text = new GamePlayManager.SpeedText();
        foreach (float s in speeds)
        {
            Assert.Equal(string.Format(CultureInfo.InvariantCulture, "{0:0}", s), text.Format(s));
        }
    }

    /// <summary>
    /// The manager adds one runtime handler to each button when enabled and takes it away when
    /// disabled. The persistent listener stands for a handler it does not own and must survive.
    /// </summary>
    [Fact]
    public void Switched_off_it_drops_only_its_own_click_handlers_and_switched_on_in_test_mode_it_ignores_the_store()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, level: 5);
        var gm = GamePlayManager.instance;
        var buttons = gm.ClickButtons();
        Assert.Equal(13, buttons.Distinct().Count());
        Assert.All(buttons, b => Assert.Equal(1, b.OnClick.RuntimeCount));
        int bound = 0;
        gm.PauseButton.OnClick.AddPersistentListener(() => bound++);

        gm.GameObject.SetActive(false); // before the start sequence's next frame: it stops with the object
        Assert.All(buttons, b => Assert.Equal(0, b.OnClick.RuntimeCount));
        // Only the foreign listener answers this click: the counter goes to 1, while time keeps
        // running and the pause panel stays shut.
        h.Click("PauseButton");
        Assert.Equal(1, bound);
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.False(gm.PausePanel.ActiveSelf);

        // These fields must be set while the object is off, since enabling it applies them at
        // once, as the checks right after it show without a frame in between. The store still says
        // career level 5, so stunt level 2 can only come from them.
        gm.IsTesting = true;
        gm.TestLevel = 2;
        gm.mode = GamePlayManager.Mode.Stunt;
        gm.GameObject.SetActive(true);
        Assert.All(buttons, b => Assert.Equal(1, b.OnClick.RuntimeCount));
        Assert.Equal(2, gm.CurrentLevel);
        Assert.True(gm.Stunt_Level[2].Level.ActiveSelf);
        Assert.True(gm.Car().ActiveSelf);
        Assert.Equal(LevelFile.Stunt_Mode_Start_Pos, gm.Car().Transform.Position);
        // Half a second is well past the 0.1 s intro, so a start sequence that was running would
        // have set the reward and switched on the camera and controls by now.
        h.Seconds(0.5);
        Assert.DoesNotContain(gm.Career_Level, l => l.Level.ActiveSelf);
        Assert.Equal(0, gm.levelRewardValue);
        Assert.False(gm.VehicalCamera.ActiveSelf);
        Assert.False(gm.Controls.ActiveSelf);
        Assert.False(gm._Stunt_Mode_CutScene.ActiveSelf || gm._Career_Mode_CutScene.ActiveSelf);
    }

    /// <summary>
    /// With a mode that matches neither list, no level or car is chosen, yet the start sequence
    /// still runs through to the controls.
    /// </summary>
    [Fact]
    public void A_stored_mode_of_neither_kind_starts_no_level_but_still_switches_the_camera_on()
    {
        using var h = GamePlayRig.Start("NONE", level: 0);
        var gm = h.Driving();
        Assert.DoesNotContain(gm.Career_Level, l => l.Level.ActiveSelf);
        Assert.DoesNotContain(gm.Stunt_Level, l => l.Level.ActiveSelf);
        Assert.DoesNotContain(gm.Vehicals, v => v.ActiveSelf);
        Assert.True(gm.Controls.ActiveSelf);
    }

    [Fact]
    public void Every_level_and_vehicle_of_the_files_is_in_the_scene()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, level: 0);
        var gm = GamePlayManager.instance;
        var catalog = LevelCatalog.Load();
        Assert.Equal(catalog.Career.Count, gm.TotalCareerLevel);
        Assert.Equal(catalog.GT.Count, gm.TotalStuntLevel);
        Assert.Equal(gm.TotalCareerLevel, gm.Career_Level.Length);
        Assert.Equal(gm.TotalStuntLevel, gm.Stunt_Level.Length);
        Assert.True(gm.TotalCareerLevel >= 12 && gm.TotalStuntLevel >= 12);
        // Compared as sequences, so the scene's levels must also stand in the catalogue's order; a
        // stored level index relies on that.
        Assert.Equal(catalog.Career.Select(l => l.Reward), gm.Career_Level.Select(l => l.LevelsReward));
        Assert.True(gm.Vehicals.Length >= 6);
        // Each car is checked, not only the selected one, because any of them can be the stored
        // choice.
        foreach (var v in gm.Vehicals)
        {
            Assert.NotNull(v.GetComponent<Rigidbody>());
            Assert.NotNull(v.GetComponent<CarController>());
            Assert.NotNull(v.GetComponent<Collider>());
            Assert.NotNull(v.GetComponent<GamePlayManager_Detail>());
            Assert.True(v.ChildCount >= 6);
            Assert.NotNull(v.GetChild(VehicleModels.EngineSoundChild).GetComponent<RampRush.Platform.Audio.AudioSource>());
        }
    }
}
