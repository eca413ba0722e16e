/*
 * Checks the generated sound clips, the effects that make them loop, and the WAV encoder, working
 * on raw sample arrays without an audio device. The clip theory takes a name and limits from
 * Clips, finds the function in Generators and measures the samples it returns. The loop test
 * renders an effect or a note circularly and compares it, through AssertMiddleCopy, with a plain
 * render of three copies in a row. The encoder test reads the header and samples back byte by
 * byte.
 */
using System.Buffers.Binary;
using System.Text;
using RampRush.Platform.Audio.Synth;

namespace RampRush.Platform.Tests.Audio;

public class SoundSynthTests
{
    /// <summary>
    /// Clips refers to these functions by name, so each row there needs an entry here or the lookup
    /// throws; an entry without a row would go untested.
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

        double seconds = clip.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        Assert.All(clip, s => Assert.True(float.IsFinite(s), "sample is NaN or infinite"));
        // The peak catches clips that are too quiet or beyond full scale. The RMS below also
        // catches one that has a single spike and is otherwise almost silent.
        float peak = clip.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        double rms = Math.Sqrt(clip.Sum(s => (double)s * s) / clip.Length);
        Assert.True(rms > 0.02, $"rms {rms:F4}: nearly silent");
        // A second call must give the same samples exactly, so any noise in a generator has to
        // come from a fixed sequence that restarts with each call.
        Assert.Equal(clip, Generators[name]());
        double mean = clip.Average(s => (double)s);
        // An average away from zero means the waveform sits off centre, which wastes headroom and
        // can click at the start and end.
        Assert.True(Math.Abs(mean) < 0.005, $"DC offset {mean:F5}");

        if (loop)
        {
            // Played back to back, the step from the last sample to the first must look like any other
            // step around it, not like a cut.
            const int around = 32;
            // Becomes the largest step between neighbouring samples among the first 31 and the
            // last 31 steps, as the measure of normal movement near the seam.
            float local = 0f;
            for (int i = 1; i < around; i++)
            {
                local = MathF.Max(local, MathF.Abs(clip[i] - clip[i - 1]));
                local = MathF.Max(local, MathF.Abs(clip[^i] - clip[^(i + 1)]));
            }
            float seam = MathF.Abs(clip[0] - clip[^1]);
            // With local steps up to 0.04 the seam may be 1.5 * 0.04 + 0.002 = 0.062. The 0.002
            // leaves room when both ends are nearly still, and the 0.1 cap holds however rough the
            // surroundings are.
            Assert.True(seam <= 1.5f * local + 0.002f && seam < 0.1f, $"seam step {seam:F4} against local steps up to {local:F4}");
        }
        else
        {
            // One-shots fade in and out, so neither end clicks.
            Assert.True(MathF.Abs(clip[0]) < 0.01f && MathF.Abs(clip[^1]) < 0.01f, $"ends {clip[0]:F4} .. {clip[^1]:F4}");
        }
    }

    [Fact]
    public void A_loop_renders_like_the_middle_of_three_back_to_back_copies()
    {
        // Loops get their tails from the loop's own end: echo, reverb and notes ringing past the last
        // sample must come out as they would after the loop had already played once.
        const int length = 50000;
        var hits = new float[length];
        hits[10] = 1f;
        // Only 700 samples from the end, so its tail runs past the last sample and has to reappear
        // at the start of the loop.
        hits[length - 700] = -0.8f;
        hits[length / 2] = 0.5f;

        float[] echoed = (float[])hits.Clone();
        var echo = new Echo(3000, 0.4f, 0.5f);
        Effects.ApplyCircular(echoed, ref echo, echo.TailSamples);
        // The effect is passed by reference and may carry state from the circular run, so the
        // reference render gets a fresh one with the same settings.
        var echoRef = new Echo(3000, 0.4f, 0.5f);
        AssertMiddleCopy(echoed, hits, buf => Effects.Apply(buf.AsSpan(), ref echoRef));

        float[] roomed = (float[])hits.Clone();
        var room = new Reverb(1f, 0.5f);
        Effects.ApplyCircular(roomed, ref room, room.TailSamples);
        var roomRef = new Reverb(1f, 0.5f);
        AssertMiddleCopy(roomed, hits, buf => Effects.Apply(buf.AsSpan(), ref roomRef));

        var voice = new Instrument { Wave = Wave.Saw, Release = 0.05f, Cutoff = 2000f };
        var looped = new float[length];
        // The note starts 900 samples before the end and rings on past it, so its remainder must
        // wrap round to the start.
        voice.Play(looped, length - 900, 2000, 220f, 1f);
        // The middle copy needs two notes: the one started in the first copy, which rings into its
        // beginning, and the one started near its own end. The source is silent because Play makes
        // the sound itself.
        AssertMiddleCopy(looped, new float[length], buf =>
        {
            voice.Play(buf, length - 900, 2000, 220f, 1f, wrap: false);
            voice.Play(buf, 2 * length - 900, 2000, 220f, 1f, wrap: false);
        });
    }

    /// <summary>
    /// Renders three copies in a row and compares the loop with the second, samples length to 2 *
    /// length - 1. The first copy has nothing before it to ring into its start, whereas the second
    /// does, as in a loop that has already played once. The small tolerance allows for
    /// floating-point rounding.
    /// </summary>
    private static void AssertMiddleCopy(float[] loop, float[] source, Action<float[]> renderLinear)
    {
        var linear = new float[loop.Length * 3];
        for (int k = 0; k < 3; k++) source.CopyTo(linear, k * loop.Length);
        renderLinear(linear);
        for (int i = 0; i < loop.Length; i++)
            Assert.True(MathF.Abs(loop[i] - linear[loop.Length + i]) < 1e-4f, $"sample {i}: {loop[i]} vs {linear[loop.Length + i]}");
    }

    [Fact]
    public void Go_rings_longer_than_the_numbers()
    {
        int go = SoundSynth.CountdownGo().Length;
        Assert.All(new[] { SoundSynth.CountdownThree(), SoundSynth.CountdownTwo(), SoundSynth.CountdownOne() },
            number => Assert.True(number.Length < go));
    }

    [Fact]
    public void Wav_has_a_mono_16_bit_pcm_header_and_clamped_samples()
    {
        float[] samples = [0f, 0.5f, -1f, 2f, -3f];
        byte[] wav = WavEncoder.EncodeMono16(samples, 22050);

        Assert.Equal(44 + samples.Length * 2, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first eight bytes, the tag and the size itself: five
        // samples make 44 + 10 = 54 bytes, so the field holds 46.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(16)));    // format block size
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));     // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));     // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24))); // sample rate
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28))); // bytes per second
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));     // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));    // bits per sample
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));

        short[] pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2));
        // Full scale is 32767 both ways: 0.5 gives 16383.5 and rounds to 16384, and -1 gives
        // -32767. The inputs 2 and -3 are clamped to the ends; without that they would not fit in
        // 16 bits.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, -32767 }, pcm);
    }
}
