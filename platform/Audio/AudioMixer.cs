namespace RampRush.Platform.Audio;

/// <summary>
/// The game's mix rendered in software into a buffer, as the sound device would hear it: every
/// source's clip (looping or once) and every overlapping one-shot, at the source's volume, mute and
/// pitch, summed with the device's centre-pan level per channel, then through the
/// <see cref="MasterLimiter"/>. Headless runs use it to measure the mix without a sound card.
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

    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<Voice> _shots = new();
    private float[] _out = new float[1 << 16];
    private int _length;
    private float[] _chunk = new float[2048];

    public AudioMixer(Func<double> clock, int sampleRate = 44100)
    {
        Clock = clock;
        SampleRate = sampleRate;
        Limiter = new MasterLimiter(sampleRate);
    }

    /// <summary>Seconds of the host's clock; audio runs in real time, so this is unscaled time.</summary>
    public Func<double> Clock { get; }

    public int SampleRate { get; }

    /// <summary>The master bus's limiter; null mixes without one (to see what it saves).</summary>
    public MasterLimiter? Limiter { get; set; }

    /// <summary>Everything rendered so far.</summary>
    public ReadOnlySpan<float> Output => _out.AsSpan(0, _length);

    /// <summary>Loudest summed sample before the limiter, over the whole render.</summary>
    public float PeakBeforeLimiter { get; private set; }

    /// <summary>Time, in seconds of output, where <see cref="PeakBeforeLimiter"/> was reached.</summary>
    public double PeakBeforeLimiterAt { get; private set; }

    private sealed class Voice
    {
        public required AudioSource Source;
        public required AudioClip Clip;
        public bool Loop;
        public double Position;
        public float Scale = 1f;
    }

    public void Play(AudioSource source, AudioClip clip)
    {
        _voices[source] = new Voice { Source = source, Clip = clip, Loop = source.Loop };
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) =>
        _shots.Add(new Voice { Source = source, Clip = clip, Scale = volumeScale });

    public void Stop(AudioSource source) => _voices.Remove(source);

    public void SourceChanged(AudioSource source)
    {
        // Volume, mute and pitch are read from the source as each block is rendered.
    }

    public bool IsPlaying(AudioSource source) =>
        _voices.TryGetValue(source, out var v) && (v.Loop || v.Position < v.Clip.Pcm.Length);

    public void Update()
    {
        long target = (long)(Clock() * SampleRate);
        while (_length < target)
        {
            int n = (int)Math.Min(target - _length, _chunk.Length);
            Render(n);
        }
    }

    /// <summary>Renders <paramref name="frames"/> more frames of the mix.</summary>
    public void Render(int frames)
    {
        if (_chunk.Length < frames)
        {
            _chunk = new float[frames];
        }
        var chunk = _chunk.AsSpan(0, frames);
        chunk.Clear();
        foreach (var v in _voices.Values)
        {
            Mix(v, chunk);
        }
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            if (!Mix(_shots[i], chunk))
            {
                _shots.RemoveAt(i);
            }
        }
        for (int i = 0; i < chunk.Length; i++)
        {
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

    /// <summary>Adds the voice into the block; false once a one-shot (or a single play) has ended.</summary>
    private static bool Mix(Voice v, Span<float> into)
    {
        var s = v.Clip.Pcm;
        if (s.Length == 0)
        {
            return false;
        }
        var src = v.Source;
        bool live = src.GameObject != null;
        float gain = !live || src.Mute ? 0f : src.Volume * v.Scale * CentreLevel / Pcm16.FullScale;
        double step = src.Pitch;
        double pos = v.Position;
        for (int i = 0; i < into.Length; i++)
        {
            if (pos >= s.Length)
            {
                if (!v.Loop)
                {
                    v.Position = pos;
                    return false;
                }
                pos -= s.Length;
            }
            int k = (int)pos;
            float f = (float)(pos - k);
            int k1 = k + 1 < s.Length ? k + 1 : (v.Loop ? 0 : k);
            into[i] += gain * (s[k] + (s[k1] - s[k]) * f); // in 16-bit units, scaled by the gain
            pos += step;
        }
        v.Position = pos;
        return v.Loop || pos < s.Length;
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
