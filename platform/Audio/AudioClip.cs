namespace RampRush.Platform.Audio;

/// <summary>
/// A sound: mono 16-bit samples, the resolution the sound device plays. Clips are shared assets
/// (copies of objects share them).
/// </summary>
public sealed class AudioClip : IAsset
{
    public AudioClip(string name, short[] pcm, int sampleRate)
    {
        Name = name;
        Pcm = pcm;
        SampleRate = sampleRate;
    }

    /// <summary>A clip of float samples in [-1, 1], stored at 16 bits (see <see cref="Pcm16.From(float)"/>).</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
        : this(name, Pcm16.From(samples), sampleRate)
    {
    }

    public string Name { get; }

    /// <summary>The samples; full scale is <see cref="Pcm16.FullScale"/>.</summary>
    public short[] Pcm { get; }

    public int SampleRate { get; }

    public double Length => Pcm.Length / (double)SampleRate;

    /// <summary>Slot for the backend's own handle of this clip.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => $"AudioClip({Name})";
}

/// <summary>Marks a type whose instances are shared by reference when a template is copied.</summary>
public interface IAsset;

/// <summary>Float samples to and from 16-bit PCM.</summary>
public static class Pcm16
{
    /// <summary>The value of a sample at 1.0.</summary>
    public const float FullScale = 32767f;

    /// <summary>Each sample clamped to [-1, 1] (NaN is silence) and rounded to 16 bits.</summary>
    public static short[] From(ReadOnlySpan<float> samples)
    {
        var pcm = GC.AllocateUninitializedArray<short>(samples.Length);
        for (int i = 0; i < samples.Length; i++)
        {
            pcm[i] = From(samples[i]);
        }
        return pcm;
    }

    public static short From(float s) => (short)MathF.Round((float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f)) * FullScale);
}
