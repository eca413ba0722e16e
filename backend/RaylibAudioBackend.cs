using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RampRush.Backend.Raylib.Quirks;
using RampRush.Platform.Audio;
using RampRush.Platform.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RampRush.Backend.Raylib;

/// <summary>
/// Sound through raylib's audio device. Every voice (the music, the car's loops, each effect) is
/// mixed by an <see cref="AudioFeed"/> into one mono stream that raylib's audio thread pulls through
/// a stream callback as the device asks for samples, so the sound never waits for the frame loop:
/// a slow frame, a scene load or a collection cannot starve it. The frame loop only hands starts,
/// stops and levels over (no lock the audio thread could wait on). The mixed output then passes
/// through the master limiter, also on raylib's audio thread.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>The stream's rate; the clips are made at it, and the limiter assumes it.</summary>
    private const int StreamRate = 44100;

    // The feed the audio thread pulls from; null when none is open. The callback reads it with no lock.
    private static AudioFeed? _live;

    // Whether the audio thread should raise its own priority (the audio-priority quirk), and what it got.
    private static int _raise;
    private static int _raised;

    private readonly AudioFeed _feed;
    private readonly AudioStream _stream;
    private bool _disposed;
    private bool _told;
    private int _updates;

    private RaylibAudioBackend(AudioFeed feed, AudioStream stream)
    {
        _feed = feed;
        _stream = stream;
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
        var stream = RL.LoadAudioStream(StreamRate, 32, 1);
        if (!RL.IsAudioStreamValid(stream))
        {
            RL.CloseAudioDevice();
            RaylibLog.Write(LogLevel.Warning, "the audio device refused a stream: the game runs without sound");
            return new SilentAudioBackend();
        }
        AttachMasterBus();
        bool raise = QuirkTable.Decide(Quirk.AudioPriority, OperatingSystem.IsLinux(), OperatingSystem.IsLinux() ? "Linux: the audio thread asks to be run first" : "not Linux");
        Volatile.Write(ref _raised, 0);
        Volatile.Write(ref _raise, raise ? 1 : 0);
        var feed = new AudioFeed(StreamRate) { Warn = m => RaylibLog.Write(LogLevel.Warning, m) };
        Volatile.Write(ref _live, feed);
        RL.SetAudioStreamCallback(stream, &Pull);
        RL.PlayAudioStream(stream);
        return new RaylibAudioBackend(feed, stream);
    }

    /// <summary>
    /// raylib's audio thread asking for the next frames of the stream (mono floats). Runs with
    /// raylib's audio lock held: it touches nothing of raylib's, allocates nothing, never throws.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)Math.Min(frames, int.MaxValue));
        output.Clear();
        if (Volatile.Read(ref _raise) == 1)
        {
            Volatile.Write(ref _raise, 0);
            Volatile.Write(ref _raised, AudioThread.Raise());
        }
        try
        {
            Volatile.Read(ref _live)?.Render(output);
        }
        catch (Exception)
        {
            output.Clear(); // a fault in the mix is a moment of silence, never a crash on the audio thread
        }
    }

    // The master bus runs on raylib's mixing thread, after every voice has been summed; the delegate
    // is kept in a field so the collector never takes it while raylib holds it.
    private static readonly MasterLimiter Master = new(StreamRate);
    private static AudioCallback<float>? _masterBus;

    private static void AttachMasterBus()
    {
        Master.Reset();
        _masterBus = static frames => Master.Process(frames, 2);
        RL.AttachAudioMixedProcessor(_masterBus);
    }

    public void Play(AudioSource source, AudioClip clip) => _feed.Play(source, clip);

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => _feed.PlayOneShot(source, clip, volumeScale);

    public void Stop(AudioSource source) => _feed.Stop(source);

    public void SourceChanged(AudioSource source) => _feed.SourceChanged(source);

    public void PauseLoops(bool paused) => _feed.LoopsPaused = paused;

    public void Update()
    {
        _feed.Update();
        if (!_told && ++_updates >= 120)
        {
            _told = true;
            int block = _feed.LargestBlock;
            RaylibLog.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture,
                $"audio: mixed on the device's thread at {StreamRate} Hz, blocks of up to {block} frames ({block * 1000.0 / StreamRate:F1} ms), {AudioThread.Describe(Volatile.Read(ref _raised))}"));
        }
    }

    public bool IsPlaying(AudioSource source) => _feed.IsPlaying(source);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // Unloading takes raylib's audio lock: once it returns the callback runs no more.
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        Volatile.Write(ref _live, null);
        if (_masterBus != null)
        {
            RL.DetachAudioMixedProcessor(_masterBus);
            _masterBus = null;
        }
        RL.CloseAudioDevice();
    }
}
