namespace RampRush.Platform.Audio;

/// <summary>
/// The game's mix rendered in software into a buffer, as the sound device would hear it: every
/// source's clip (looping or once) and every overlapping one-shot, at the source's volume, mute and
/// pitch, summed with the device's centre-pan level per channel, then through the
/// <see cref="MasterLimiter"/>. Headless runs use it to measure the mix without a sound card.
/// The voices are an <see cref="AudioFeed"/>, the same the device's thread mixes in a window run.
/// Time comes from the host's clock: each <see cref="Update"/> renders up to <see cref="Clock"/>.
/// Output is mono (every game sound is centred, so both channels carry the same samples).
/// </summary>
public sealed class AudioMixer : IAudioBackend
{
    /// <summary>
    /// Level of a centred mono sound in each output channel: the device's pan law
    /// (0.5·x·(3 − x²) at x = 0.5).
    /// </summary>
    public const float CentreLevel = 0.6875f;

    private readonly AudioFeed _feed;
    private float[] _out = new float[1 << 16];
    private int _length;
    private float[] _chunk = new float[2048];

    /// <param name="clock">Seconds of the host's clock that <see cref="Update"/> renders up to; null
    /// when a thread of the caller's pulls the mix instead (<see cref="Pull"/>), as a device does.</param>
    /// <param name="sampleRate">Frames per second of the output.</param>
    /// <param name="rampFrames">Frames a change of volume is ramped over (0: at once; the device ramps).</param>
    /// <param name="delayClock">A timer for the feed's <see cref="AudioFeed.LongestStartDelay"/> (benches).</param>
    public AudioMixer(Func<double>? clock, int sampleRate = 44100, int rampFrames = 0, Func<long>? delayClock = null)
    {
        Clock = clock;
        SampleRate = sampleRate;
        Limiter = new MasterLimiter(sampleRate);
        _feed = new AudioFeed(sampleRate) { RampFrames = rampFrames, DelayClock = delayClock };
    }

    /// <summary>Seconds of the host's clock; audio runs in real time, so this is unscaled time.</summary>
    public Func<double>? Clock { get; }

    public int SampleRate { get; }

    /// <summary>The voices, as the device's thread would mix them.</summary>
    public AudioFeed Feed => _feed;

    /// <summary>The master bus's limiter; null mixes without one (to see what it saves).</summary>
    public MasterLimiter? Limiter { get; set; }

    /// <summary>Everything rendered so far.</summary>
    public ReadOnlySpan<float> Output => _out.AsSpan(0, _length);

    /// <summary>Loudest summed sample before the limiter, over the whole render.</summary>
    public float PeakBeforeLimiter { get; private set; }

    /// <summary>Time, in seconds of output, where <see cref="PeakBeforeLimiter"/> was reached.</summary>
    public double PeakBeforeLimiterAt { get; private set; }

    public void Play(AudioSource source, AudioClip clip) => _feed.Play(source, clip);

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => _feed.PlayOneShot(source, clip, volumeScale);

    public void Stop(AudioSource source) => _feed.Stop(source);

    public void SourceChanged(AudioSource source) => _feed.SourceChanged(source);

    public void PauseLoops(bool paused) => _feed.LoopsPaused = paused;

    public bool IsPlaying(AudioSource source) => _feed.IsPlaying(source);

    public void Update()
    {
        _feed.Update();
        if (Clock == null)
        {
            return;
        }
        long target = (long)(Clock() * SampleRate);
        while (_length < target)
        {
            int n = (int)Math.Min(target - _length, _chunk.Length);
            Render(n);
        }
    }

    /// <summary>
    /// Renders <paramref name="frames"/> more frames of the mix on the calling thread, reading each
    /// source's volume, mute and pitch as it is now (a mixer whose sources need not report changes).
    /// </summary>
    public void Render(int frames)
    {
        _feed.RefreshLevels();
        Pull(frames);
    }

    /// <summary>
    /// Renders <paramref name="frames"/> more frames as the device's thread does: only from what the
    /// frame loop has handed over. The one thread that pulls may be another than the frame loop's.
    /// </summary>
    public void Pull(int frames)
    {
        if (_chunk.Length < frames)
        {
            _chunk = new float[frames];
        }
        var chunk = _chunk.AsSpan(0, frames);
        chunk.Clear();
        _feed.Render(chunk);
        for (int i = 0; i < chunk.Length; i++)
        {
            chunk[i] *= CentreLevel;
            float a = MathF.Abs(chunk[i]);
            if (a > PeakBeforeLimiter)
            {
                PeakBeforeLimiter = a;
                PeakBeforeLimiterAt = (_length + i) / (double)SampleRate;
            }
        }
        Limiter?.Process(chunk, 1);
        if (_out.Length < _length + frames)
        {
            Array.Resize(ref _out, Math.Max(_out.Length * 2, _length + frames));
        }
        chunk.CopyTo(_out.AsSpan(_length));
        _length += frames;
    }

    /// <summary>Loudest output sample between two times (seconds).</summary>
    public float PeakBetween(double from, double to)
    {
        int a = Math.Clamp((int)(from * SampleRate), 0, _length), b = Math.Clamp((int)(to * SampleRate), 0, _length);
        float p = 0;
        for (int i = a; i < b; i++)
        {
            p = MathF.Max(p, MathF.Abs(_out[i]));
        }
        return p;
    }

    /// <summary>Root-mean-square level of the output between two times (seconds).</summary>
    public float RmsBetween(double from, double to)
    {
        int a = Math.Clamp((int)(from * SampleRate), 0, _length), b = Math.Clamp((int)(to * SampleRate), 0, _length);
        if (b <= a)
        {
            return 0;
        }
        double sum = 0;
        for (int i = a; i < b; i++)
        {
            sum += _out[i] * (double)_out[i];
        }
        return (float)Math.Sqrt(sum / (b - a));
    }

    public void Dispose()
    {
    }
}
