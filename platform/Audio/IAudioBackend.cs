namespace RampRush.Platform.Audio;

/// <summary>The sound output behind the audio sources: a real device, silence, or a recorder.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts the source's clip (looping when the source says so), replacing what it played.</summary>
    void Play(AudioSource source, AudioClip clip);

    /// <summary>Plays a clip once on the source, overlapping whatever it plays.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);

    void Stop(AudioSource source);

    /// <summary>Volume, mute or pitch of the source changed.</summary>
    void SourceChanged(AudioSource source);

    /// <summary>
    /// Holds the music and every looping sound where they are while true (a full-screen advert
    /// covers the game), and lets them go on when false; sounds played once are not held.
    /// </summary>
    void PauseLoops(bool paused);

    /// <summary>Once per frame, on the frame loop (housekeeping; the sound itself never waits for it).</summary>
    void Update();

    bool IsPlaying(AudioSource source);
}

/// <summary>No sound at all (no device, or headless runs).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly HashSet<AudioSource> _playing = new();

    public void Play(AudioSource source, AudioClip clip) => _playing.Add(source);

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) { }

    public void Stop(AudioSource source) => _playing.Remove(source);

    public void SourceChanged(AudioSource source) { }

    public void PauseLoops(bool paused) { }

    public void Update() { }

    public bool IsPlaying(AudioSource source) => _playing.Contains(source) && (source.Loop || source.Clip != null);

    public void Dispose() { }
}

/// <summary>One thing a source was asked to play.</summary>
public readonly record struct AudioPlay(string Source, string Clip, bool OneShot, float Volume, bool Muted, long Frame);

/// <summary>Silent, but remembers what each source played, for tests and QA dumps.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly HashSet<AudioSource> _playing = new();

    public List<AudioPlay> Plays { get; } = new();

    /// <summary>Frame counter source; set by the host.</summary>
    public Func<long> Frame { get; set; } = () => 0;

    /// <summary>Also renders what is played into a buffer (see <see cref="AudioMixer"/>); null by default.</summary>
    public AudioMixer? Mixer { get; set; }

    public void Play(AudioSource source, AudioClip clip)
    {
        _playing.Add(source);
        Plays.Add(new AudioPlay(source.GameObject.Name, clip.Name, false, source.Volume, source.Mute, Frame()));
        Mixer?.Play(source, clip);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        Plays.Add(new AudioPlay(source.GameObject.Name, clip.Name, true, source.Volume * volumeScale, source.Mute, Frame()));
        Mixer?.PlayOneShot(source, clip, volumeScale);
    }

    public void Stop(AudioSource source)
    {
        _playing.Remove(source);
        Mixer?.Stop(source);
    }

    public void SourceChanged(AudioSource source) => Mixer?.SourceChanged(source);

    /// <summary>Whether the loops are held now (a full-screen advert shows).</summary>
    public bool LoopsPaused { get; private set; }

    public void PauseLoops(bool paused)
    {
        LoopsPaused = paused;
        Mixer?.PauseLoops(paused);
    }

    public void Update() => Mixer?.Update();

    public bool IsPlaying(AudioSource source) => _playing.Contains(source);

    /// <summary>Clips played on the source of that object name, in order.</summary>
    public List<string> ClipsOn(string sourceObject)
    {
        var l = new List<string>();
        foreach (var p in Plays)
        {
            if (p.Source == sourceObject)
            {
                l.Add(p.Clip);
            }
        }
        return l;
    }

    public int Count(string clip)
    {
        int n = 0;
        foreach (var p in Plays)
        {
            if (p.Clip == clip)
            {
                n++;
            }
        }
        return n;
    }

    public void Dispose() { }
}
