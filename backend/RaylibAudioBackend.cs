using RampRush.Backend.Raylib.Quirks;
using RampRush.Platform.Audio;
using RampRush.Platform.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using WavEncoder = RampRush.Platform.Audio.Synth.WavEncoder;

namespace RampRush.Backend.Raylib;

/// <summary>
/// Sound through raylib's audio device. Clips become raylib sounds on first use (cached on the
/// clip); one-shots overlap through a few aliases per clip; looping clips (music, engine hum)
/// stream as music from a pinned copy of their WAV bytes, one stream per source so each keeps
/// its own volume and pitch.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private const int AliasesPerClip = 4;

    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<ClipSounds> _clips = new();
    private readonly List<OneShot> _oneShots = new();
    private bool _disposed;

    private RaylibAudioBackend()
    {
    }

    /// <summary>
    /// Opens the audio device. Without one (a machine with no sound card) the game runs silent:
    /// one warning line, never a crash.
    /// </summary>
    public static IAudioBackend Create()
    {
        // raylib and its mixer log several lines of their own when there is no device; we say it once.
        RL.SetTraceLogLevel(TraceLogLevel.None);
        AlsaQuiet.Install();
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!RL.IsAudioDeviceReady())
        {
            RaylibLog.Write(LogLevel.Warning, "no audio device available: the game runs without sound");
            return new SilentAudioBackend();
        }
        AttachMasterBus();
        return new RaylibAudioBackend();
    }

    // The master bus runs on raylib's mixing thread, after every voice has been summed; the delegate
    // is kept in a field so the collector never takes it while raylib holds it.
    private static readonly MasterLimiter Master = new(44100);
    private static AudioCallback<float>? _masterBus;

    private static void AttachMasterBus()
    {
        Master.Reset();
        _masterBus = static frames => Master.Process(frames, 2);
        RL.AttachAudioMixedProcessor(_masterBus);
    }

    /// <summary>What a source plays with <see cref="Play"/>: one sound, or a looping stream.</summary>
    private sealed class Voice
    {
        public Sound Sound;
        public bool HasSound;
        public Music Music;
        public byte[]? MusicBytes;
        public bool HasMusic;
    }

    private sealed class ClipSounds
    {
        public required RaylibAudioBackend Owner;
        public required AudioClip Clip;
        public Sound Sound;
        public bool Tried;
        public bool Valid;
        public bool Warned;
        public Sound[] Aliases = [];
        public int Next;

        /// <summary>The clip as a WAV file in pinned memory (music streams read from it while they play).</summary>
        public byte[]? PinnedWav;
    }

    private readonly record struct OneShot(AudioSource Source, Sound Sound, float Scale);

    private ClipSounds For(AudioClip clip)
    {
        if (clip.BackendData is ClipSounds c && c.Owner == this)
        {
            return c;
        }
        c = new ClipSounds { Owner = this, Clip = clip };
        clip.BackendData = c;
        _clips.Add(c);
        return c;
    }

    /// <summary>
    /// The clip as a raylib sound, made the first time it is played as one: raylib keeps a sound in
    /// the device's own format, several times our 16-bit copy, so a clip that only ever loops (the
    /// music, the engine) is never made into one.
    /// </summary>
    private static bool LoadSound(ClipSounds c)
    {
        if (c.Tried)
        {
            return c.Valid;
        }
        c.Tried = true;
        byte[] wav = WavEncoder.EncodeMono16(c.Clip.Pcm, c.Clip.SampleRate);
        Wave wave = RL.LoadWaveFromMemory(".wav", wav);
        if (RL.IsWaveValid(wave))
        {
            c.Sound = RL.LoadSoundFromWave(wave);
            RL.UnloadWave(wave);
        }
        // A sound alias of an invalid sound crashes the process: only alias valid ones.
        c.Valid = RL.IsSoundValid(c.Sound);
        if (c.Valid)
        {
            c.Aliases = new Sound[AliasesPerClip];
            c.Aliases[0] = c.Sound;
            for (int i = 1; i < AliasesPerClip; i++)
            {
                c.Aliases[i] = RL.LoadSoundAlias(c.Sound);
            }
        }
        else
        {
            Failed(c);
        }
        return c.Valid;
    }

    private static void Failed(ClipSounds c)
    {
        if (!c.Warned)
        {
            c.Warned = true;
            RaylibLog.Write(LogLevel.Warning, $"sound '{c.Clip.Name}' could not be loaded");
        }
    }

    private static float Gain(AudioSource s, float scale = 1f) => s.Mute ? 0f : s.Volume * scale;

    public void Play(AudioSource source, AudioClip clip)
    {
        Stop(source);
        var c = For(clip);
        if (!source.Loop && !LoadSound(c))
        {
            return;
        }
        var v = GetVoice(source);
        if (source.Loop)
        {
            c.PinnedWav ??= WavEncoder.EncodeMono16(clip.Pcm, clip.SampleRate, pinned: true);
            unsafe
            {
                fixed (byte* p = c.PinnedWav)
                {
                    sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
                    v.Music = RL.LoadMusicStreamFromMemory(type, p, c.PinnedWav.Length);
                }
            }
            if (!RL.IsMusicValid(v.Music))
            {
                Failed(c);
                return;
            }
            v.MusicBytes = c.PinnedWav;
            v.HasMusic = true;
            v.Music.Looping = true;
            RL.SetMusicVolume(v.Music, Gain(source));
            RL.SetMusicPitch(v.Music, source.Pitch);
            RL.PlayMusicStream(v.Music);
        }
        else
        {
            v.Sound = NextAlias(c);
            v.HasSound = true;
            RL.SetSoundVolume(v.Sound, Gain(source));
            RL.SetSoundPitch(v.Sound, source.Pitch);
            RL.PlaySound(v.Sound);
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        var c = For(clip);
        if (!LoadSound(c))
        {
            return;
        }
        var s = NextAlias(c);
        RL.SetSoundVolume(s, Gain(source, volumeScale));
        RL.SetSoundPitch(s, source.Pitch);
        RL.PlaySound(s);
        _oneShots.Add(new OneShot(source, s, volumeScale));
    }

    /// <summary>The alias that is free (or has played longest), so overlapping shots do not cut each other.</summary>
    private static Sound NextAlias(ClipSounds c)
    {
        for (int i = 0; i < c.Aliases.Length; i++)
        {
            int k = (c.Next + i) % c.Aliases.Length;
            if (!RL.IsSoundPlaying(c.Aliases[k]))
            {
                c.Next = (k + 1) % c.Aliases.Length;
                return c.Aliases[k];
            }
        }
        var s = c.Aliases[c.Next];
        c.Next = (c.Next + 1) % c.Aliases.Length;
        RL.StopSound(s);
        return s;
    }

    private Voice GetVoice(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v))
        {
            v = new Voice();
            _voices[source] = v;
        }
        return v;
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v))
        {
            return;
        }
        if (v.HasSound)
        {
            RL.StopSound(v.Sound);
            v.HasSound = false;
        }
        if (v.HasMusic)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
            v.HasMusic = false;
            v.MusicBytes = null;
        }
        _voices.Remove(source);
    }

    public void SourceChanged(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v))
        {
            if (v.HasSound)
            {
                RL.SetSoundVolume(v.Sound, Gain(source));
                RL.SetSoundPitch(v.Sound, source.Pitch);
            }
            if (v.HasMusic)
            {
                RL.SetMusicVolume(v.Music, Gain(source));
                RL.SetMusicPitch(v.Music, source.Pitch);
            }
        }
        foreach (var shot in _oneShots)
        {
            if (shot.Source == source)
            {
                RL.SetSoundVolume(shot.Sound, Gain(source, shot.Scale));
            }
        }
    }

    public void Update()
    {
        foreach (var v in _voices.Values)
        {
            if (v.HasMusic)
            {
                RL.UpdateMusicStream(v.Music);
            }
        }
        _oneShots.RemoveAll(static s => !RL.IsSoundPlaying(s.Sound));
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v))
        {
            return false;
        }
        return (v.HasMusic && RL.IsMusicStreamPlaying(v.Music)) || (v.HasSound && RL.IsSoundPlaying(v.Sound));
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var s in _voices.Keys.ToArray())
        {
            Stop(s);
        }
        _oneShots.Clear();
        foreach (var c in _clips)
        {
            if (c.Valid)
            {
                for (int i = 1; i < c.Aliases.Length; i++)
                {
                    RL.UnloadSoundAlias(c.Aliases[i]);
                }
                RL.UnloadSound(c.Sound);
            }
            if (c.Clip.BackendData == c)
            {
                c.Clip.BackendData = null;
            }
        }
        _clips.Clear();
        if (_masterBus != null)
        {
            RL.DetachAudioMixedProcessor(_masterBus);
            _masterBus = null;
        }
        RL.CloseAudioDevice();
    }
}
