namespace RampRush.Platform.Audio;

/// <summary>Holds the run's audio backend and the shared clip library.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    internal AudioSystem(IAudioBackend backend)
    {
        Backend = backend;
        Backend.PauseLoops(false); // a run that ended under an advert leaves nothing held
    }

    public IAudioBackend Backend { get; }

    private bool _loopsPaused;

    /// <summary>
    /// Holds the music and every looping sound while something covers the game (a full-screen
    /// advert: its own jingle, played once, still sounds), then lets them go on where they were.
    /// </summary>
    public void PauseLoops(bool paused)
    {
        if (paused != _loopsPaused)
        {
            _loopsPaused = paused;
            Backend.PauseLoops(paused);
        }
    }

    /// <summary>Whether the loops are held now.</summary>
    public bool LoopsPaused => _loopsPaused;

    // What the sources were asked to play, whatever the backend (QA scripts check it, headless
    // or in the window). Bounded: the oldest plays go first in a long session.
    private const int PlayedLimit = 4096;
    private readonly List<AudioPlay> _played = new();

    /// <summary>The plays of this run, oldest first (the most recent few thousand).</summary>
    public IReadOnlyList<AudioPlay> Played => _played;

    internal void Record(AudioSource source, AudioClip clip, bool oneShot, float volume, long frame)
    {
        if (_played.Count >= PlayedLimit)
        {
            _played.RemoveRange(0, PlayedLimit / 4);
        }
        _played.Add(new AudioPlay(source.GameObject.Name, clip.Name, oneShot, volume, source.Mute, frame));
    }

    /// <summary>Whether a clip of this name was played in this run.</summary>
    public bool HasPlayed(string clip)
    {
        foreach (var p in _played)
        {
            if (p.Clip == clip)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The names of the clips played, each once, in the order first played.</summary>
    public IEnumerable<string> PlayedClipNames() => _played.Select(p => p.Clip).Distinct();

    /// <summary>A clip by name, made once by <paramref name="factory"/> and shared afterwards.</summary>
    public AudioClip Clip(string name, Func<short[]> factory, int sampleRate = 44100)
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
