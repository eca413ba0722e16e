/*
 * Passes play and stop requests and sound settings from a game object to the engine's audio
 * backend. Each play is logged through Record before the backend gets it, so the log fills even
 * when the backend is silent. Setters store the value and notify the backend only on a change;
 * without a scene the backend resolves to null and calls to it are skipped.
 */
namespace RampRush.Platform.Audio;

/// <summary>Plays clips: one looping or single clip at a time, plus overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _mute;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnCreate { get; set; }

    /// <summary>Music sources are mixed with the music bus, effects with the effects bus (backends may use it).</summary>
    public bool IsMusic { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            // NaN becomes 0 here because Clamp would let it through, and NaN compares unequal to
            // everything, so each set would notify the backend.
            float v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
            if (v != _volume)
            {
                _volume = v;
                Backend?.SourceChanged(this);
            }
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            if (value != _mute)
            {
                _mute = value;
                Backend?.SourceChanged(this);
            }
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            // NaN survives Clamp but fails the comparison below, so the old pitch stays. At pitch
            // 1, setting 1.0005 is also ignored.
            float v = Math.Clamp(value, 0.1f, 4f);
            if (MathF.Abs(v - _pitch) > 0.001f)
            {
                _pitch = v;
                Backend?.SourceChanged(this);
            }
        }
    }

    private IAudioBackend? Backend => GameObject?.Scene?.Engine.Audio.Backend;

    private void Record(AudioClip clip, bool oneShot, float volume)
    {
        if (GameObject?.Scene?.Engine is { } engine)
        {
            engine.Audio.Record(this, clip, oneShot, volume, engine.Time.FrameCount);
        }
    }

    public bool IsPlaying => Backend?.IsPlaying(this) ?? false;

    public void Play()
    {
        if (Clip != null)
        {
            Record(Clip, false, Volume);
            Backend?.Play(this, Clip);
        }
    }

    public void Stop() => Backend?.Stop(this);

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip != null)
        {
            // The log gets the final level, say 0.5 * 0.8 = 0.4; the backend gets only the scale
            // and can read Volume itself.
            Record(clip, true, Volume * volumeScale);
            Backend?.PlayOneShot(this, clip, volumeScale);
        }
    }

    protected internal override void OnCreate()
    {
        if (PlayOnCreate)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Backend?.Stop(this);

    internal override bool WantsFrameCallbacks => false;
}
