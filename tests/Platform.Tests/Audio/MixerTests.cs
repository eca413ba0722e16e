using RampRush.Platform.Audio;

namespace RampRush.Platform.Tests.Audio;

/// <summary>The master bus's limiter and the offline mixer that renders sources as the device would.</summary>
public sealed class MixerTests
{
    private static float[] Tone(int n, float amplitude, float hz = 440f) =>
        Enumerable.Range(0, n).Select(i => amplitude * MathF.Sin(2 * MathF.PI * hz * i / 44100f)).ToArray();

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.69f)]
    public void A_signal_under_the_threshold_passes_bit_for_bit(float amplitude)
    {
        var input = Tone(44100, amplitude);
        var output = (float[])input.Clone();
        new MasterLimiter().Process(output, 1);
        Assert.Equal(input, output);
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.35f)]
    [InlineData(8f)]
    [InlineData(500f)]
    public void A_stack_of_any_loudness_stays_under_the_ceiling_and_the_gain_recovers_after_it(float amplitude)
    {
        var limiter = new MasterLimiter();
        // A loud half-second in both channels, then a quiet second and a half.
        const int burst = 22050, tail = 66150;
        var frames = new float[2 * (burst + tail)];
        var loud = Tone(burst, amplitude);
        var quiet = Tone(tail, 0.4f);
        for (int i = 0; i < burst; i++)
        {
            frames[2 * i] = loud[i];
            frames[2 * i + 1] = -0.5f * loud[i];
        }
        for (int i = 0; i < tail; i++)
        {
            frames[2 * (burst + i)] = quiet[i];
            frames[2 * (burst + i) + 1] = quiet[i];
        }
        limiter.Process(frames, 2);

        Assert.All(frames, s => Assert.True(MathF.Abs(s) <= limiter.Ceiling, $"sample {s} over the ceiling"));
        // The loud part is limited hard, but still the loudest thing here.
        Assert.True(frames.Take(2 * burst).Max(MathF.Abs) > 0.9f * limiter.Ceiling);
        // However loud the burst, a second later the quiet tone plays as it came in.
        for (int i = 2 * (burst + 44100); i < frames.Length; i++)
        {
            Assert.Equal(quiet[i / 2 - burst], frames[i], 3);
        }
        Assert.Equal(1f, limiter.Gain);
    }

    [Fact]
    public void A_bad_sample_is_silenced_rather_than_passed_on()
    {
        float[] frames = [0.2f, float.NaN, 0.3f, 0.1f];
        new MasterLimiter().Process(frames, 2);
        Assert.Equal([0f, 0f, 0.3f, 0.1f], frames);
    }

    [Fact]
    public void The_mixer_plays_sources_at_their_volume_pitch_and_mute_with_the_device_pan_level()
    {
        double now = 0;
        var mixer = new AudioMixer(() => now) { Limiter = null };
        using var host = TestGame.Host(s => s.AddRoot(new GameObject("Speaker") { Add = [new AudioSource { Volume = 0.5f }] }));
        var source = host.Engine.Scenes.FindByName("Speaker")!.GetComponent<AudioSource>()!;
        var clip = new AudioClip("ramp", Enumerable.Range(0, 1000).Select(i => i / 1000f).ToArray(), 44100);

        mixer.PlayOneShot(source, clip, 0.8f);
        mixer.Render(1200);
        var o = mixer.Output;
        Assert.Equal(0.5f * 0.8f * AudioMixer.CentreLevel * 0.5f, o[500], 5);
        Assert.Equal(0f, o[1100]); // a one-shot plays once

        // Twice the pitch: the same ramp in half the frames, and a loop goes on until stopped.
        source.Pitch = 2f;
        source.Loop = true;
        mixer.Play(source, clip);
        mixer.Render(1200);
        o = mixer.Output;
        Assert.Equal(0.5f * AudioMixer.CentreLevel * 0.5f, o[1200 + 250], 4);
        Assert.True(o[1200 + 700] > 0); // looped round
        Assert.True(mixer.IsPlaying(source));

        source.Mute = true;
        mixer.Render(100);
        Assert.All(mixer.Output[2400..].ToArray(), s => Assert.Equal(0f, s));
        mixer.Stop(source);
        Assert.False(mixer.IsPlaying(source));

        // The clock drives rendering: a frame's worth of time, a frame's worth of samples.
        int before = mixer.Output.Length;
        now = 1.0;
        mixer.Update();
        Assert.Equal(44100, mixer.Output.Length);
        Assert.True(mixer.Output.Length > before);
    }
}
