namespace RampRush.Platform.Audio;

/// <summary>
/// Every voice the game plays (the music, the car's loops, each overlapping effect), mixed on the
/// thread that feeds the sound device, not on the frame loop: however long a frame takes (a level
/// load, a collection, a slow renderer), <see cref="Render"/> always has the next samples.
/// <para>
/// Two threads share it. The frame loop calls the <see cref="IAudioBackend"/> methods: a start or a
/// stop goes through a single-producer, single-consumer queue, and volume, mute and pitch are
/// written straight into the voice as single floats (the newest value wins). The device's thread
/// calls <see cref="Render"/>, which takes no lock, allocates nothing and never waits for the frame
/// loop; a change reaches the next block it renders and is ramped over <see cref="RampFrames"/>
/// so it does not click. Voices come from a fixed pool and go back to it once the device's thread
/// has let them go (<see cref="Update"/>, on the frame loop).
/// </para>
/// Output is mono at the clips' 16-bit scale read as the device reads it (sample / 32768); the
/// device places it in the centre of both channels.
/// </summary>
public sealed class AudioFeed : IAudioBackend
{
    /// <summary>Plays of one clip that may overlap; a further play cuts the oldest (as a few sound aliases did).</summary>
    public const int PlaysPerClip = 4;

    private const int PoolSize = 96;
    private const int QueueSize = 512;
    private const float SampleScale = 1f / 32768f;

    private readonly Voice[] _pool = new Voice[PoolSize];
    private readonly Stack<Voice> _free = new(PoolSize);
    private readonly List<Voice> _busy = new(PoolSize);
    private readonly Dictionary<AudioSource, Voice> _single = new();

    // start/stop commands, frame loop → device thread
    private readonly Command[] _queue = new Command[QueueSize];
    private int _queueHead; // next to read (device thread writes)
    private int _queueTail; // next to write (frame loop writes)

    // the device thread's own list of voices it mixes
    private readonly Voice?[] _active = new Voice?[PoolSize];
    private int _activeCount;

    private int _paused;
    private long _rendered;
    private long _longestStartDelay;
    private int _largestBlock;
    private bool _warnedFull;

    public AudioFeed(int sampleRate = 44100)
    {
        SampleRate = sampleRate;
        for (int i = 0; i < PoolSize; i++)
        {
            _pool[i] = new Voice();
            _free.Push(_pool[i]);
        }
    }

    /// <summary>Frames per second of <see cref="Render"/>'s output.</summary>
    public int SampleRate { get; }

    /// <summary>Frames over which a change of volume (and a pause) is ramped; 0 steps at once.</summary>
    public int RampFrames { get; init; } = 128;

    /// <summary>
    /// A clock for <see cref="LongestStartDelay"/> (a bench's timer, read on both threads); without
    /// one the delay is counted in frames rendered.
    /// </summary>
    public Func<long>? DelayClock { get; init; }

    /// <summary>Called (on the frame loop) the first time the device stops taking commands; null says nothing.</summary>
    public Action<string>? Warn { get; set; }

    /// <summary>Frames rendered so far (the device thread's clock).</summary>
    public long FramesRendered => Volatile.Read(ref _rendered);

    /// <summary>The longest a start waited for the device thread, in ticks of <see cref="DelayClock"/> (or frames of output).</summary>
    public long LongestStartDelay => Volatile.Read(ref _longestStartDelay);

    /// <summary>The most frames one <see cref="Render"/> was asked for: how long a start can wait for the device.</summary>
    public int LargestBlock => Volatile.Read(ref _largestBlock);

    /// <summary>Voices playing or waiting to be let go (the frame loop's count).</summary>
    public int BusyVoices => _busy.Count;

    /// <summary>
    /// Holds the music and every looping sound where they are (faded out over <see cref="RampFrames"/>)
    /// until released; sounds played once go on (an advert's own jingle). Safe from any thread.
    /// </summary>
    public bool LoopsPaused
    {
        get => Volatile.Read(ref _paused) != 0;
        set => Volatile.Write(ref _paused, value ? 1 : 0);
    }

    /// <summary>A start or a stop of one play of a voice (its generation: a voice is reused).</summary>
    private readonly record struct Command(Voice Voice, int Generation, bool Stop);

    private sealed class Voice
    {
        // Written by the frame loop before the voice is queued; read-only while it plays.
        public int Generation;
        public AudioSource? Source;
        public short[] Pcm = [];
        public double Rate = 1;
        public bool Loop;
        public float Scale = 1;
        public long QueuedAt;
        public bool Stopping;

        // Written by the frame loop at any time, read by the device thread.
        public float Gain;
        public float Pitch = 1;

        // The device thread's own.
        public double Position;
        public float Current;
        public bool Mixing;
        public int MixingGeneration;

        // The last generation the device thread has let go of (it only writes it).
        public int EndedGeneration;

        /// <summary>The frame loop's question: has the device let go of the current play?</summary>
        public bool Ended => Volatile.Read(ref EndedGeneration) == Generation;
    }

    // ---- the frame loop ----

    public void Play(AudioSource source, AudioClip clip)
    {
        Stop(source);
        var v = Start(source, clip, 1f, source.Loop);
        if (v != null)
        {
            _single[source] = v;
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => Start(source, clip, volumeScale, loop: false);

    public void Stop(AudioSource source)
    {
        if (_single.Remove(source, out var v))
        {
            StopVoice(v);
        }
    }

    public void SourceChanged(AudioSource source)
    {
        foreach (var v in _busy)
        {
            if (v.Source == source)
            {
                SetLevels(v);
            }
        }
    }

    public void PauseLoops(bool paused) => LoopsPaused = paused;

    /// <summary>Lets go of the voices the device thread has finished with.</summary>
    public void Update()
    {
        for (int i = _busy.Count - 1; i >= 0; i--)
        {
            var v = _busy[i];
            if (!v.Ended)
            {
                continue;
            }
            if (v.Source != null && _single.TryGetValue(v.Source, out var s) && s == v)
            {
                _single.Remove(v.Source);
            }
            _busy.RemoveAt(i);
            v.Source = null;
            v.Pcm = [];
            _free.Push(v);
        }
    }

    public bool IsPlaying(AudioSource source) => _single.TryGetValue(source, out var v) && !v.Ended;

    /// <summary>Reads volume, mute and pitch from every source that plays (a feed whose sources do not report their changes).</summary>
    public void RefreshLevels()
    {
        foreach (var v in _busy)
        {
            SetLevels(v);
        }
    }

    private static float GainOf(AudioSource s, float scale) => s.GameObject == null || s.Mute ? 0f : s.Volume * scale;

    private static void SetLevels(Voice v)
    {
        if (v.Source is { } s)
        {
            Volatile.Write(ref v.Gain, GainOf(s, v.Scale));
            Volatile.Write(ref v.Pitch, s.Pitch);
        }
    }

    private Voice? Start(AudioSource source, AudioClip clip, float scale, bool loop)
    {
        if (clip.Pcm.Length == 0)
        {
            return null;
        }
        Update();
        CutOldestPlays(clip.Pcm);
        if (!_free.TryPop(out var v))
        {
            return null; // every voice in use: this effect is not heard
        }
        v.Source = source;
        v.Pcm = clip.Pcm;
        v.Rate = clip.SampleRate / (double)SampleRate;
        v.Loop = loop;
        v.Scale = scale;
        v.Stopping = false;
        v.Gain = GainOf(source, scale);
        v.Pitch = source.Pitch;
        v.QueuedAt = DelayClock?.Invoke() ?? FramesRendered;
        v.Generation++;
        if (!Enqueue(new Command(v, v.Generation, Stop: false)))
        {
            v.Generation--; // never seen by the device thread
            v.Source = null;
            v.Pcm = [];
            _free.Push(v);
            return null;
        }
        _busy.Add(v);
        return v;
    }

    private void CutOldestPlays(short[] pcm)
    {
        int plays = 0;
        Voice? oldest = null;
        foreach (var v in _busy)
        {
            if (v.Pcm == pcm && !v.Stopping && !v.Ended)
            {
                plays++;
                oldest ??= v;
            }
        }
        if (plays >= PlaysPerClip && oldest != null)
        {
            if (oldest.Source != null && _single.TryGetValue(oldest.Source, out var s) && s == oldest)
            {
                _single.Remove(oldest.Source);
            }
            StopVoice(oldest);
        }
    }

    private void StopVoice(Voice v)
    {
        if (!v.Stopping)
        {
            v.Stopping = true;
            Enqueue(new Command(v, v.Generation, Stop: true));
        }
    }

    private bool Enqueue(Command c)
    {
        int tail = _queueTail;
        int next = (tail + 1) % QueueSize;
        if (next == Volatile.Read(ref _queueHead))
        {
            if (!_warnedFull)
            {
                _warnedFull = true;
                Warn?.Invoke("audio: the sound device stopped taking samples; new sounds are dropped");
            }
            return false;
        }
        _queue[tail] = c;
        Volatile.Write(ref _queueTail, next);
        return true;
    }

    // ---- the device's thread ----

    /// <summary>
    /// Adds the next <paramref name="output"/>.Length frames of every voice into the block (mono).
    /// Called by the device's thread only (or by the frame loop when there is no device thread).
    /// </summary>
    public void Render(Span<float> output)
    {
        bool paused = Volatile.Read(ref _paused) != 0;
        TakeCommands(paused);
        int ramp = RampFrames;
        for (int i = 0; i < _activeCount; i++)
        {
            var v = _active[i]!;
            float target = paused && v.Loop ? 0f : Volatile.Read(ref v.Gain);
            if (paused && v.Loop && (v.Current == 0f || ramp == 0))
            {
                v.Current = 0f;
                continue; // held where it is until the pause ends
            }
            if (!Mix(v, output, target, ramp))
            {
                Release(i--);
            }
        }
        Volatile.Write(ref _rendered, _rendered + output.Length);
        if (output.Length > _largestBlock)
        {
            Volatile.Write(ref _largestBlock, output.Length);
        }
    }

    private void TakeCommands(bool paused)
    {
        int head = _queueHead;
        int tail = Volatile.Read(ref _queueTail);
        while (head != tail)
        {
            var (v, generation, stop) = _queue[head];
            _queue[head] = default;
            head = (head + 1) % QueueSize;
            if (generation - v.EndedGeneration <= 0)
            {
                continue; // a play already let go of
            }
            if (stop)
            {
                int k = v.Mixing ? Array.IndexOf(_active, v, 0, _activeCount) : -1;
                if (k >= 0)
                {
                    Release(k);
                }
                else
                {
                    Volatile.Write(ref v.EndedGeneration, generation); // stopped before it started
                }
            }
            else if (!v.Mixing && _activeCount < _active.Length)
            {
                v.Mixing = true;
                v.MixingGeneration = generation;
                v.Position = 0;
                v.Current = paused && v.Loop ? 0f : Volatile.Read(ref v.Gain);
                _active[_activeCount++] = v;
                long delay = (DelayClock?.Invoke() ?? _rendered) - v.QueuedAt;
                if (delay > _longestStartDelay)
                {
                    Volatile.Write(ref _longestStartDelay, delay);
                }
            }
        }
        Volatile.Write(ref _queueHead, head);
    }

    private void Release(int k)
    {
        var v = _active[k]!;
        _active[k] = _active[--_activeCount];
        _active[_activeCount] = null;
        v.Mixing = false;
        Volatile.Write(ref v.EndedGeneration, v.MixingGeneration);
    }

    /// <summary>Adds the voice into the block; false once a voice played once has ended.</summary>
    private static bool Mix(Voice v, Span<float> into, float target, int ramp)
    {
        var s = v.Pcm;
        double step = v.Rate * Volatile.Read(ref v.Pitch);
        double pos = v.Position;
        float g = v.Current;
        float slope = ramp > 0 ? 1f / ramp : float.MaxValue;
        bool loop = v.Loop;
        int n = s.Length;
        if (n == 0 || !double.IsFinite(step))
        {
            return false;
        }
        for (int i = 0; i < into.Length; i++)
        {
            if (pos >= n)
            {
                if (!loop)
                {
                    v.Position = pos;
                    v.Current = g;
                    return false;
                }
                pos -= n * Math.Floor(pos / n);
            }
            if (g != target)
            {
                float d = target - g;
                g = d > slope ? g + slope : d < -slope ? g - slope : target;
            }
            int k = (int)pos;
            float f = (float)(pos - k);
            int k1 = k + 1 < n ? k + 1 : (loop ? 0 : k);
            into[i] += g * SampleScale * (s[k] + (s[k1] - s[k]) * f);
            pos += step;
        }
        v.Position = pos;
        v.Current = g;
        return loop || pos < n;
    }

    public void Dispose()
    {
    }
}
