namespace RampRush.Platform.Audio;

/// <summary>A sound: mono float samples. Clips are shared assets (copies of objects share them).</summary>
public sealed class AudioClip : IAsset
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public double Length => Samples.Length / (double)SampleRate;

    /// <summary>Slot for the backend's own handle of this clip.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => $"AudioClip({Name})";
}

/// <summary>Marks a type whose instances are shared by reference when a template is copied.</summary>
public interface IAsset;
