namespace RampRush.Platform.Audio;

/// <summary>Holds the run's audio backend and the shared clip library.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    internal AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; }

    /// <summary>A clip by name, made once by <paramref name="factory"/> and shared afterwards.</summary>
    public AudioClip Clip(string name, Func<float[]> factory, int sampleRate = 44100)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            clip = new AudioClip(name, factory(), sampleRate);
            _clips[name] = clip;
        }
        return clip;
    }

    public void Dispose() => Backend.Dispose();
}
