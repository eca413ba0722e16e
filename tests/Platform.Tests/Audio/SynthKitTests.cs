/*
 * Tests loop rendering in the synth code and the WAV encoder. A loop is judged against a straight
 * render: AssertMiddleCopy lays three copies of the dry source end to end, lets the caller run the
 * effect or play the notes over them without wrapping, and compares the loop with the middle copy,
 * which has a copy before it to ring into it. The WAV test encodes a few samples and reads header
 * and data back at fixed byte offsets.
 */
using System.Buffers.Binary;
using System.Text;
using RampRush.Platform.Audio.Synth;

namespace RampRush.Platform.Tests.Audio;

public class SynthKitTests
{
    [Fact]
    public void A_loop_renders_like_the_middle_of_three_back_to_back_copies()
    {
        // Loops get their tails from the loop's own end: echo, reverb and notes ringing past the last
        // sample must come out as they would after the loop had already played once.
        const int length = 50000;
        var hits = new float[length];
        hits[10] = 1f;
        // So near the end that its tail has to come round to the loop's start.
        hits[length - 700] = -0.8f;
        hits[length / 2] = 0.5f;

        float[] echoed = (float[])hits.Clone();
        var echo = new Echo(3000, 0.4f, 0.5f);
        Effects.ApplyCircular(echoed, ref echo, echo.TailSamples);
        // The reference gets an instance of its own: effects are passed by ref, and the first one
        // has already been through the circular pass.
        var echoRef = new Echo(3000, 0.4f, 0.5f);
        AssertMiddleCopy(echoed, hits, buf => Effects.Apply(buf.AsSpan(), ref echoRef));

        float[] roomed = (float[])hits.Clone();
        var room = new Reverb(1f, 0.5f);
        Effects.ApplyCircular(roomed, ref room, room.TailSamples);
        var roomRef = new Reverb(1f, 0.5f);
        AssertMiddleCopy(roomed, hits, buf => Effects.Apply(buf.AsSpan(), ref roomRef));

        var voice = new Instrument { Wave = Wave.Saw, Release = 0.05f, Cutoff = 2000f };
        var looped = new float[length];
        // Starting 900 samples before the end with a length of 2000, the note passes the last
        // sample by 1100 before its release.
        voice.Play(looped, length - 900, 2000, 220f, 1f);
        AssertMiddleCopy(looped, new float[length], buf =>
        {
            // The source is silent here, so two notes are enough: the first starts in copy 0 and
            // rings into the middle copy, the second starts at the same place within the middle
            // copy (99100 - 50000 = 49100).
            voice.Play(buf, length - 900, 2000, 220f, 1f, wrap: false);
            voice.Play(buf, 2 * length - 900, 2000, 220f, 1f, wrap: false);
        });
    }

    private static void AssertMiddleCopy(float[] loop, float[] source, Action<float[]> renderLinear)
    {
        var linear = new float[loop.Length * 3];
        for (int k = 0; k < 3; k++)
        {
            source.CopyTo(linear, k * loop.Length);
        }

        renderLinear(linear);
        for (int i = 0; i < loop.Length; i++)
        {
            Assert.True(MathF.Abs(loop[i] - linear[loop.Length + i]) < 1e-4f, $"sample {i}: {loop[i]} vs {linear[loop.Length + i]}");
        }
    }

    [Fact]
    public void Wav_has_a_mono_16_bit_pcm_header_and_clamped_samples()
    {
        float[] samples = [0f, 0.5f, -1f, 2f, -3f, float.NaN];
        byte[] wav = WavEncoder.EncodeMono16(samples, 22050);

        Assert.Equal(44 + samples.Length * 2, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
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
        for (int i = 0; i < pcm.Length; i++)
        {
            pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2));
        }

        // Full scale is 32767 on both sides: 0.5 gives 16383.5, stored as 16384, and -1 gives
        // -32767 rather than -32768. 2 and -3 clamp to those limits, and NaN becomes silence.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, -32767, 0 }, pcm);
    }
}
