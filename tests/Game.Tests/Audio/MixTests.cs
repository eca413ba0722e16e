/*
 * Plays career and other levels under the autopilot and measures both the rendered mix and the
 * car's own audio sources. Level starts a run with chosen sliders and attaches a mixer on the
 * engine's unscaled clock, and EngineOf finds the engine sound on the current car. The tests then
 * drive on to the finish, move a slider or sample frame by frame, checking peaks, volumes and
 * pitch against the car's state.
 */
using RampRush.Game.Tests.GamePlay;
using RampRush.Platform.Audio;
using RampRush.Platform.Hosting;
using RampRush.Scenes.Audio;
using RampRush.Scenes.Vehicles;

namespace RampRush.Game.Tests.Audio;

/// <summary>
/// The game's mix rendered offline while real levels play: no full-scale sample at the loudest
/// sliders, the engine following the car and the slider, an engine note that rises with speed.
/// </summary>
public sealed class MixTests
{
    /// <summary>The largest sample a 16-bit device can play without clipping.</summary>
    private const float FullScale = 32767f / 32768f;

    /// <summary>
    /// The sliders are written in the prefs callback, while the step and the mixer are set once the
    /// rig has returned. A larger step means fewer frames for the same simulated time.
    /// </summary>
    private static HeadlessHost Level(string mode, int level, float music = 1f, float sound = 1f, double step = 1.0 / 60)
    {
        var h = GamePlayRig.Start(mode, level, vehicle: 0, autopilot: true, prefs: _ =>
        {
            PlayerPrefData.MusicSliderValue = music;
            PlayerPrefData.SoundSliderValue = sound;
        });
        h.Step = step;
        h.Audio.Mixer = new AudioMixer(() => h.Engine.Time.UnscaledTime);
        return h;
    }

    /// <summary>
    /// Looks the child up by name on the present car, so call it only once a car exists.
    /// </summary>
    private static EngineSound EngineOf(GamePlayManager gm) =>
        gm.Car().GetChild(VehicleModels.EngineSoundChild).GetComponent<EngineSound>()!;

    /// <summary>
    /// The level list is shared with the autopilot tests, so a level added there is measured here
    /// too.
    /// </summary>
    [Theory]
    [MemberData(nameof(AutopilotLevelTests.Levels), MemberType = typeof(AutopilotLevelTests))]
    public void The_loudest_moment_of_a_level_at_both_sliders_full_never_reaches_full_scale(string mode, int level)
    {
        // Double steps halve the work: the 300-second limit is 9000 frames instead of 18000.
        using var h = Level(mode, level, step: 2.0 / 60);
        var gm = h.Driving();
        Assert.True(h.Until(() => gm.Level_Complete_Parent.ActiveSelf, 300), $"{mode} {level} did not finish");
        h.Seconds(4); // the fanfare and the counted reward
        var mix = h.Audio.Mixer!;
        // The range covers the whole recording, so the start of the level and the finish count as
        // well as the drive.
        float peak = mix.PeakBetween(0, double.MaxValue);
        Assert.True(peak < FullScale,
            $"{mode} {level}: output peak {peak:F4}; summed peak {mix.PeakBeforeLimiter:F3} at {mix.PeakBeforeLimiterAt:F2} s");
        // Without a lower bound a mixer that rendered nothing would pass the peak check.
        Assert.True(peak > 0.2f, $"{mode} {level}: the mix is nearly silent ({peak:F4})");
    }

    [Fact]
    public void Any_one_sound_of_the_game_alone_at_full_volume_passes_the_master_bus_untouched()
    {
        // A lone click, coin or fanfare at slider 1.0 plays exactly as loud as it was made; only
        // stacks reach the limiter.
        using var h = Level(PlayerPrefData.CareerMode, 0);
        var limiter = new MasterLimiter();
        var clips = typeof(GameClips).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(m => m.ReturnType == typeof(AudioClip))
            .Select(m => (AudioClip)m.Invoke(null, [h.Engine])!)
            .ToList();
        // Guards the check below, because Assert.All passes on an empty list if reflection finds
        // nothing.
        Assert.True(clips.Count >= 19);
        Assert.All(clips, c =>
        {
            // Samples are widened to int first because Math.Abs throws on the lowest short,
            // -32768. The peak is then scaled to a fraction and by the level the mixer gives a
            // centred sound.
            float peak = c.Pcm.Max(s => Math.Abs((int)s)) / Pcm16.FullScale * AudioMixer.CentreLevel;
            Assert.True(peak <= limiter.Threshold, $"{c.Name} alone peaks at {peak:F3}, over the limiter's threshold");
        });
    }

    [Fact]
    public void After_the_finish_the_engine_idles_down_and_falls_silent_within_a_second()
    {
        using var h = Level(PlayerPrefData.CareerMode, 0);
        var gm = h.Driving();
        var engine = EngineOf(gm);
        var hum = engine.GameObject.GetComponent<AudioSource>()!;
        Assert.True(h.Until(() => gm.Level_Complete_Parent.ActiveSelf, 150));
        float atFinish = hum.Volume;
        // The engine must be clearly audible here, or the fall measured from this volume would
        // prove nothing.
        Assert.True(atFinish > 0.1f && hum.IsPlaying, $"engine at the finish: {atFinish}");

        h.Seconds(0.5);
        // Fading but not yet gone: from 0.4 at the finish it must be at most 0.3 after half a
        // second.
        Assert.InRange(hum.Volume, 0.01f, atFinish * 0.75f);
        h.Seconds(0.5);
        Assert.False(hum.IsPlaying, $"engine still playing at {hum.Volume}");
        Assert.Equal(EngineSpeedModel.IdleRpm, engine.Model.Rpm);

        // Through the reward panel the mix holds only the panels' own sounds: no engine bed under them.
        h.Seconds(1);
        var loops = new List<AudioSource>();
        engine.GameObject.GetComponentsInChildren(loops);
        // The count keeps the loop below from passing on an empty or partly filled list.
        Assert.Equal(5, loops.Count);
        foreach (var loop in loops)
        {
            Assert.False(loop.IsPlaying, $"{loop.GameObject.Name} still plays after the finish");
        }
        Assert.Equal(1, h.Audio.Count("LevelComplete"));
    }

    /// <summary>Slider value moved to during the drive.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    [InlineData(1f)]
    public void Moving_the_sound_slider_during_a_level_changes_the_running_engine_at_once(float value)
    {
        // Starts at half volume so that the rows can move the slider both down and up.
        using var h = Level(PlayerPrefData.CareerMode, 0, sound: 0.5f);
        var gm = h.Driving();
        h.Seconds(3);
        var engine = EngineOf(gm);
        var hum = engine.GameObject.GetComponent<AudioSource>()!;
        float before = hum.Volume;
        Assert.True(before > 0.05f);

        SoundManager.Instance!.On_Sound_Value_Changed(value);
        h.Frame();

        // Volume is taken as proportional to the slider. A reading of 0.3 at 0.5 gives 0.12 at
        // 0.2, accepted from 0.101 to 0.139; the 15 percent allows for the engine changing during
        // the frame.
        float expected = before / 0.5f * value;
        Assert.InRange(hum.Volume, expected * 0.85f - 0.001f, expected * 1.15f + 0.001f);
        if (value == 0)
        {
            // At zero the source has to stop, not go on playing silently.
            Assert.False(hum.IsPlaying);
        }
    }

    [Fact]
    public void The_engine_note_rises_with_the_speed_readout_and_drops_at_each_upshift()
    {
        using var h = Level(PlayerPrefData.CareerMode, 0);
        var gm = h.Driving();
        var car = gm.CurrentCar()!;
        var engine = EngineOf(gm);
        var hum = engine.GameObject.GetComponent<AudioSource>()!;
        var speed = new List<double>();
        var pitch = new List<double>();
        int gear = engine.Model.Gear, drops = 0, shifts = 0;
        float lastPitch = hum.Pitch;
        // At most 480 frames, which is eight seconds at the default step, ending early if the
        // level is completed.
        for (int i = 0; i < 60 * 8 && !gm.Level_Complete_Parent.ActiveSelf; i++)
        {
            h.Frame();
            speed.Add(car.CurrentSpeed);
            pitch.Add(hum.Pitch);
            // Only upshifts count; a downshift just updates the gear to compare with.
            if (engine.Model.Gear > gear)
            {
                shifts++;
            }
            gear = engine.Model.Gear;
            // The note may fall some frames after the gear changes, so a drop is credited while a
            // shift is still unmatched, and at most once per shift.
            if (shifts > drops && hum.Pitch < lastPitch - 0.05f)
            {
                drops++;
            }
            lastPitch = hum.Pitch;
        }
        Assert.True(shifts >= 2, $"only {shifts} upshifts in 8 s of driving");
        // One shift may lack its drop, as the loop can end just after the last gear change.
        Assert.True(drops >= shifts - 1, $"{shifts} upshifts but the note fell at only {drops}");

        // Within a gear the note follows the speed closely.
        double r = Correlation(speed.Take(speed.Count / 2), pitch.Take(pitch.Count / 2));
        // Half of at most 480 samples covers up to four seconds. The limit is modest because pitch
        // falls at a shift while speed keeps rising, which lowers r.
        Assert.True(r > 0.3, $"speed against pitch over the first seconds: r = {r:F2}");
    }

    /// <summary>
    /// Pearson's r: the summed products of deviations over the root of both summed squares. For 1,
    /// 2, 3 against 2, 4, 6 that is 4 / sqrt(2 * 8) = 1. Both sequences need the same length, and a
    /// constant one gives NaN, which fails the caller's comparison.
    /// </summary>
    private static double Correlation(IEnumerable<double> xs, IEnumerable<double> ys)
    {
        var x = xs.ToArray();
        var y = ys.ToArray();
        double mx = x.Average(), my = y.Average();
        double sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < x.Length; i++)
        {
            sxy += (x[i] - mx) * (y[i] - my);
            sxx += (x[i] - mx) * (x[i] - mx);
            syy += (y[i] - my) * (y[i] - my);
        }
        return sxy / Math.Sqrt(sxx * syy);
    }
}
