namespace RampRush.Platform.Audio;

/// <summary>
/// The last stage of the mix: a peak limiter that leaves everything under <see cref="Threshold"/>
/// untouched (a lone click or coin plays exactly as it was made) and bends louder peaks softly
/// towards <see cref="Ceiling"/>, which the output never passes, so stacked sounds cannot clip.
/// The gain follows the loudest channel at once and recovers over <see cref="ReleaseSeconds"/>.
/// It keeps a few floats of state and allocates nothing, so the audio thread can run it.
/// </summary>
public sealed class MasterLimiter
{
    private float _env;
    private float _releaseCoef;
    private float _release = 0.12f;
    private int _sampleRate;

    public MasterLimiter(int sampleRate = 44100) => SampleRate = sampleRate;

    /// <summary>Peak level below which samples pass unchanged (about -3 dBFS).</summary>
    public float Threshold { get; init; } = 0.7f;

    /// <summary>Level the output approaches but never passes (about -0.4 dBFS).</summary>
    public float Ceiling { get; init; } = 0.955f;

    /// <summary>Time for the gain to come most of the way back after a peak.</summary>
    public float ReleaseSeconds
    {
        get => _release;
        init
        {
            _release = MathF.Max(0.001f, value);
            _releaseCoef = MathF.Exp(-1f / (_release * _sampleRate));
        }
    }

    /// <summary>Frames per second of what <see cref="Process"/> is given (the device's rate).</summary>
    public int SampleRate
    {
        get => _sampleRate;
        set
        {
            _sampleRate = Math.Max(1, value);
            _releaseCoef = MathF.Exp(-1f / (_release * _sampleRate));
        }
    }

    /// <summary>How far the gain is pulled down right now, 1 meaning not at all.</summary>
    public float Gain => _env <= Threshold ? 1f : Shape(_env) / _env;

    /// <summary>Limits interleaved frames in place; all channels of a frame share one gain.</summary>
    public void Process(Span<float> interleaved, int channels)
    {
        if (channels < 1)
        {
            return;
        }
        float env = _env, rel = _releaseCoef, t = Threshold;
        for (int i = 0; i + channels <= interleaved.Length; i += channels)
        {
            float peak = 0;
            for (int c = 0; c < channels; c++)
            {
                float a = MathF.Abs(interleaved[i + c]);
                peak = a > peak || float.IsNaN(a) ? a : peak;
            }
            if (float.IsNaN(peak))
            {
                for (int c = 0; c < channels; c++)
                {
                    interleaved[i + c] = 0;
                }
                continue;
            }
            // Instant attack: the envelope is never below the frame's own peak, so the gain below
            // always brings that peak under the ceiling.
            env = peak > env ? peak : peak + (env - peak) * rel;
            if (env <= t)
            {
                continue;
            }
            float g = Shape(env) / env, ceiling = Ceiling;
            for (int c = 0; c < channels; c++)
            {
                // The clamp only catches the last bit of rounding; the gain already did the work.
                interleaved[i + c] = Math.Clamp(interleaved[i + c] * g, -ceiling, ceiling);
            }
        }
        _env = env;
    }

    /// <summary>Output level for an input level above the threshold: a smooth bend towards the ceiling.</summary>
    private float Shape(float level)
    {
        float room = Ceiling - Threshold;
        return Threshold + room * MathF.Tanh((level - Threshold) / room);
    }

    /// <summary>Forgets past peaks (a new device, a new render).</summary>
    public void Reset() => _env = 0;
}
