/*
 * Checks the raw sample arrays that SoundSynth generates, without an engine or an audio device.
 * One theory looks a generator up by name and tests length, finite values, peak, loudness,
 * repeatability and DC offset, then either the loop seam or the quiet ends of a one-shot. A
 * separate fact compares the lengths of the countdown clips.
 */
using RampRush.Scenes.Audio;

namespace RampRush.Game.Tests.Audio;

public class SoundSynthTests
{
    /// <summary>
    /// Delegates cannot be shown as readable test data, so the theory passes names and resolves
    /// them here. A name in Clips without an entry here throws when looked up.
    /// </summary>
    private static readonly Dictionary<string, Func<float[]>> Generators = new()
    {
        [nameof(SoundSynth.MenuMusic)] = SoundSynth.MenuMusic,
        [nameof(SoundSynth.GameplayMusic)] = SoundSynth.GameplayMusic,
        [nameof(SoundSynth.CountdownThree)] = SoundSynth.CountdownThree,
        [nameof(SoundSynth.CountdownTwo)] = SoundSynth.CountdownTwo,
        [nameof(SoundSynth.CountdownOne)] = SoundSynth.CountdownOne,
        [nameof(SoundSynth.CountdownGo)] = SoundSynth.CountdownGo,
        [nameof(SoundSynth.Coin)] = SoundSynth.Coin,
        [nameof(SoundSynth.Click)] = SoundSynth.Click,
        [nameof(SoundSynth.ScoreCount)] = SoundSynth.ScoreCount,
        [nameof(SoundSynth.EngineLoop)] = SoundSynth.EngineLoop,
        [nameof(SoundSynth.EngineRasp)] = SoundSynth.EngineRasp,
        [nameof(SoundSynth.TyreScreech)] = SoundSynth.TyreScreech,
        [nameof(SoundSynth.Wind)] = SoundSynth.Wind,
        [nameof(SoundSynth.Scrape)] = SoundSynth.Scrape,
        [nameof(SoundSynth.Fail)] = SoundSynth.Fail,
        [nameof(SoundSynth.Landing)] = SoundSynth.Landing,
        [nameof(SoundSynth.Purchase)] = SoundSynth.Purchase,
        [nameof(SoundSynth.LevelComplete)] = SoundSynth.LevelComplete,
        [nameof(SoundSynth.AdJingle)] = SoundSynth.AdJingle,
    };

    // Clip, shortest and longest allowed length in seconds, whether it is a loop.
    public static TheoryData<string, double, double, bool> Clips => new()
    {
        { nameof(SoundSynth.MenuMusic), 16, 32, true },
        { nameof(SoundSynth.GameplayMusic), 16, 32, true },
        { nameof(SoundSynth.EngineLoop), 0.5, 1, true },
        { nameof(SoundSynth.EngineRasp), 0.5, 1, true },
        { nameof(SoundSynth.TyreScreech), 0.5, 2, true },
        { nameof(SoundSynth.Wind), 1, 3, true },
        { nameof(SoundSynth.Scrape), 0.25, 1, true },
        { nameof(SoundSynth.CountdownThree), 0.3, 1, false },
        { nameof(SoundSynth.CountdownTwo), 0.3, 1, false },
        { nameof(SoundSynth.CountdownOne), 0.3, 1, false },
        { nameof(SoundSynth.CountdownGo), 0.8, 1.6, false },
        { nameof(SoundSynth.Coin), 0.2, 1, false },
        { nameof(SoundSynth.Click), 0.01, 0.1, false },
        { nameof(SoundSynth.ScoreCount), 0.005, 0.039, false },
        { nameof(SoundSynth.Fail), 0.8, 2.5, false },
        { nameof(SoundSynth.Landing), 0.1, 0.6, false },
        { nameof(SoundSynth.Purchase), 0.4, 1.5, false },
        { nameof(SoundSynth.LevelComplete), 1.5, 2.5, false },
        { nameof(SoundSynth.AdJingle), 1, 3, false },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_audible_in_range_sized_and_reproducible(string name, double minSeconds, double maxSeconds, bool loop)
    {
        float[] clip = Generators[name]();

        // The cast keeps the fraction; whole-number division would turn a clip under a second into
        // 0.
        double seconds = clip.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        Assert.All(clip, s => Assert.True(float.IsFinite(s), "sample is NaN or infinite"));
        float peak = clip.Max(MathF.Abs);
        // The upper limit keeps samples within the range that 16-bit conversion can hold, and the
        // lower one rejects a clip that is too faint.
        Assert.InRange(peak, 0.3f, 1f);
        // The root mean square catches a clip whose peak passes only because of one lone spike in
        // near silence.
        double rms = Math.Sqrt(clip.Sum(s => (double)s * s) / clip.Length);
        Assert.True(rms > 0.02, $"rms {rms:F4}: nearly silent");
        // Generates the clip a second time and compares it sample for sample, so any noise in a
        // generator has to repeat identically from call to call.
        Assert.Equal(clip, Generators[name]());
        // An average away from zero shifts the whole wave, which wastes headroom and can click
        // when the clip starts or stops.
        double mean = clip.Average(s => (double)s);
        Assert.True(Math.Abs(mean) < 0.005, $"DC offset {mean:F5}");

        if (loop)
        {
            // Played back to back, the step from the last sample to the first must look like any other
            // step around it, not like a cut.
            const int around = 32;
            // Becomes the largest step between neighbouring samples among the first 31 and last 31
            // pairs, the yardstick for the seam.
            float local = 0f;
            for (int i = 1; i < around; i++)
            {
                local = MathF.Max(local, MathF.Abs(clip[i] - clip[i - 1]));
                local = MathF.Max(local, MathF.Abs(clip[^i] - clip[^(i + 1)]));
            }
            float seam = MathF.Abs(clip[0] - clip[^1]);
            // The limit grows with the local steps: with local at 0.02 the seam may reach 0.032.
            // With local at 0.08 the formula would allow 0.122, so the fixed cap of 0.1 decides
            // instead.
            Assert.True(seam <= 1.5f * local + 0.002f && seam < 0.1f, $"seam step {seam:F4} against local steps up to {local:F4}");
        }
        else
        {
            // One-shots fade in and out, so neither end clicks.
            Assert.True(MathF.Abs(clip[0]) < 0.01f && MathF.Abs(clip[^1]) < 0.01f, $"ends {clip[0]:F4} .. {clip[^1]:F4}");
        }
    }

    [Fact]
    public void Go_rings_longer_than_the_numbers()
    {
        // All the clips share one sample rate, so comparing sample counts is the same as comparing
        // durations.
        int go = SoundSynth.CountdownGo().Length;
        Assert.All(new[] { SoundSynth.CountdownThree(), SoundSynth.CountdownTwo(), SoundSynth.CountdownOne() },
            number => Assert.True(number.Length < go));
    }
}
