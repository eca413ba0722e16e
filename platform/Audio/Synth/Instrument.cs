using System.Runtime.CompilerServices;

namespace RampRush.Platform.Audio.Synth;

public enum Wave
{
    Saw,
    Pulse,
    Triangle,
    Sine,
}

/// <summary>A subtractive synth voice: two oscillators (the second detuned), a sine sub, ADSR, a low-pass with its own envelope, delayed vibrato.</summary>
public sealed class Instrument
{
    public Wave Wave { get; set; } = Wave.Saw;
    public float Width { get; set; } = 0.5f;
    public Wave Wave2 { get; set; } = Wave.Saw;
    public float Width2 { get; set; } = 0.5f;
    public float Mix2 { get; set; }          // level of the second oscillator
    public float Detune2 { get; set; }       // semitones
    public float Sub { get; set; }           // level of a sine an octave down
    public float Attack { get; set; } = 0.005f;   // seconds
    public float Decay { get; set; } = 0.2f;      // seconds (a time constant)
    public float Sustain { get; set; } = 0.7f;
    public float Release { get; set; } = 0.08f;   // seconds (a time constant)
    public float Cutoff { get; set; } = 20000f;   // Hz
    public float CutoffEnv { get; set; }          // Hz
    public float CutoffDecay { get; set; } = 0.15f;
    public bool TwoPole { get; set; }
    public float Vibrato { get; set; }            // semitones
    public float VibratoRate { get; set; } = 5.5f; // Hz
    public float VibratoDelay { get; set; } = 0.2f; // seconds
    public float Gain { get; set; } = 1f;
    public float Rate { get; set; } = Dsp.Sr; // sample rate of the buffer the notes go into
    public float Glide { get; set; }         // semitones the pitch bends by over the note's gate

    private float[] _tone = [], _pitch = [];

    /// <summary>
    /// Adds one note to <paramref name="buf"/> starting at <paramref name="pos"/>. It wraps around the end of
    /// the buffer, so a note ringing past a loop's last sample sounds at its start. A monophonic line passes
    /// <paramref name="maxLength"/> so each note's release is cut short, with a quick fade, by the next one.
    /// </summary>
    public void Play(float[] buf, int pos, int gate, float hz, float velocity, bool wrap = true, int maxLength = int.MaxValue)
    {
        float rate = Rate;
        int n = buf.Length;
        // Render only what is audible: a plucked note (no sustain) stops once it has decayed, and the
        // release runs from wherever the envelope stands at the note's end down to about -60 dB.
        int attack = Math.Max(1, Dsp.Samples(Attack, rate));
        float decaySamples = MathF.Max(Decay * rate, 1f);
        if (Sustain <= 0f)
        {
            gate = Math.Min(gate, attack + (int)(decaySamples * 6.9f));
        }

        float envEnd = gate <= attack ? gate / (float)attack : Sustain + (1f - Sustain) * MathF.Exp(-(gate - attack) / decaySamples);
        int tail = envEnd > 1e-3f ? (int)(Release * rate * MathF.Log(envEnd * 1000f)) : 0;
        int total = gate + tail;
        if (!wrap)
        {
            total = Math.Min(total, n - pos);
        }

        bool cut = total > maxLength;
        if (cut)
        {
            total = maxLength;
        }

        if (total <= 0)
        {
            return;
        }

        // The note is built in stages over a scratch buffer; each stage is a tight loop of its own.
        if (_tone.Length < total)
        {
            _tone = new float[total];
        }

        Span<float> tone = _tone.AsSpan(0, total);
        Span<float> pitch = default;
        if (Vibrato > 0f || Glide != 0f)
        {
            if (_pitch.Length < total)
            {
                _pitch = new float[total];
            }

            pitch = _pitch.AsSpan(0, total);
            PitchCurve(pitch, gate);
        }

        float dt = hz / rate;
        // One compiled loop per oscillator pair, so the waveform choice costs nothing per sample.
        switch (Wave)
        {
            case Wave.Saw: With<SawWave>(tone, pitch, dt); break;
            case Wave.Pulse: With<PulseWave>(tone, pitch, dt); break;
            case Wave.Triangle: With<TriangleWave>(tone, pitch, dt); break;
            default: With<SineWave>(tone, pitch, dt); break;
        }
        if (Sub > 0f)
        {
            AddSub(tone, pitch, dt * 0.5f, Sub);
        }

        if (Cutoff + CutoffEnv < 19000f)
        {
            Filter(tone);
        }

        Envelope(tone, attack, gate, Gain * velocity);
        if (cut)
        {
            int fade = Math.Min(total, Dsp.Samples(0.01f, rate));
            for (int i = 0; i < fade; i++)
            {
                tone[total - 1 - i] *= i / (float)fade;
            }
        }
        Dsp.MixWrapped(buf, pos, tone, 1f);
    }

    private void With<T1>(Span<float> tone, ReadOnlySpan<float> pitch, float dt) where T1 : struct, IWave
    {
        if (Mix2 <= 0f)
        {
            Oscillators<T1, NoWave>(tone, pitch, dt);
            return;
        }
        switch (Wave2)
        {
            case Wave.Saw: Oscillators<T1, SawWave>(tone, pitch, dt); break;
            case Wave.Pulse: Oscillators<T1, PulseWave>(tone, pitch, dt); break;
            case Wave.Triangle: Oscillators<T1, TriangleWave>(tone, pitch, dt); break;
            default: Oscillators<T1, SineWave>(tone, pitch, dt); break;
        }
    }

    /// <summary>Pitch ratio per sample: the glide over the gate and the vibrato fading in after its delay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PitchCurve(Span<float> pitch, int gate)
    {
        float rate = Rate;
        float bend = 1f, bendStep = Glide != 0f ? MathF.Pow(2f, Glide / 12f / Math.Max(1, gate)) : 1f;
        for (int i = 0; i < pitch.Length; i++)
        {
            if (i < gate)
            {
                bend *= bendStep;
            }

            pitch[i] = bend;
        }
        if (Vibrato <= 0f)
        {
            return;
        }

        float depth = Vibrato * 0.0578f; // semitones to a frequency ratio, near enough for small depths
        float step = VibratoRate / rate, phase = 0f;
        float ramp = 0f, rampStep = 1f / Dsp.Samples(0.25f, rate);
        for (int i = Dsp.Samples(VibratoDelay, rate); i < pitch.Length; i++)
        {
            if (ramp < 1f)
            {
                ramp += rampStep;
            }

            phase += step;
            if (phase >= 1f)
            {
                phase -= 1f;
            }

            pitch[i] *= 1f + depth * ramp * Dsp.Sin01(phase);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Oscillators<T1, T2>(Span<float> tone, ReadOnlySpan<float> pitch, float dt1)
        where T1 : struct, IWave
        where T2 : struct, IWave
    {
        float dt2 = dt1 * MathF.Pow(2f, Detune2 / 12f);
        float p1 = 0f, p2 = 0.37f;
        float w1 = Width, w2 = Width2;
        float m1 = T2.On ? 1f - Mix2 * 0.5f : 1f, m2 = Mix2;
        if (pitch.IsEmpty)
        {
            for (int i = 0; i < tone.Length; i++)
            {
                p1 += dt1;
                if (p1 >= 1f)
                {
                    p1 -= 1f;
                }

                float x = m1 * T1.At(p1, dt1, w1);
                if (T2.On)
                {
                    p2 += dt2;
                    if (p2 >= 1f)
                    {
                        p2 -= 1f;
                    }

                    x += m2 * T2.At(p2, dt2, w2);
                }
                tone[i] = x;
            }
            return;
        }
        for (int i = 0; i < tone.Length; i++)
        {
            float r = pitch[i];
            float d1 = dt1 * r;
            p1 += d1;
            if (p1 >= 1f)
            {
                p1 -= 1f;
            }

            float x = m1 * T1.At(p1, d1, w1);
            if (T2.On)
            {
                float d2 = dt2 * r;
                p2 += d2;
                if (p2 >= 1f)
                {
                    p2 -= 1f;
                }

                x += m2 * T2.At(p2, d2, w2);
            }
            tone[i] = x;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddSub(Span<float> tone, ReadOnlySpan<float> pitch, float dt, float level)
    {
        float p = 0f;
        for (int i = 0; i < tone.Length; i++)
        {
            p += pitch.IsEmpty ? dt : dt * pitch[i];
            if (p >= 1f)
            {
                p -= 1f;
            }

            tone[i] += level * Dsp.Sin01(p);
        }
    }

    /// <summary>Low-pass whose cutoff starts high by <see cref="CutoffEnv"/> and settles to <see cref="Cutoff"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Filter(Span<float> tone)
    {
        float rate = Rate, cutoff = Cutoff, range = CutoffEnv;
        float fk = Dsp.DecayCoef(CutoffDecay, rate);
        // The sweep is followed until it is within a hair of the final cutoff; after that the coefficient stays put.
        int sweep = range > 0f ? Math.Min(tone.Length, (int)(CutoffDecay * rate * 9.2f)) : 0;
        float y1 = 0f, y2 = 0f, e = 1f;
        bool two = TwoPole;
        for (int i = 0; i < sweep; i++)
        {
            float a = Dsp.LowPassCoef(cutoff + range * e, rate);
            e *= fk;
            y1 += a * (tone[i] - y1);
            if (two)
            {
                y2 += a * (y1 - y2);
                tone[i] = y2;
            }
            else
            {
                tone[i] = y1;
            }
        }
        float c = Dsp.LowPassCoef(cutoff, rate);
        if (two)
        {
            for (int i = sweep; i < tone.Length; i++)
            {
                y1 += c * (tone[i] - y1);
                y2 += c * (y1 - y2);
                tone[i] = y2;
            }
        }
        else
        {
            for (int i = sweep; i < tone.Length; i++)
            {
                y1 += c * (tone[i] - y1);
                tone[i] = y1;
            }
        }
    }

    /// <summary>Attack ramp, decay to the sustain level until the gate closes, then the release.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Envelope(Span<float> tone, int attack, int gate, float gain)
    {
        float rate = Rate, sus = Sustain;
        float dk = Dsp.DecayCoef(Decay, rate), rk = Dsp.DecayCoef(Release, rate);
        int i = 0, n = tone.Length;
        int attackEnd = Math.Min(Math.Min(attack, gate), n);
        float env = 0f, step = 1f / attack;
        for (; i < attackEnd; i++)
        {
            env += step;
            tone[i] *= env * gain;
        }
        float over = env - sus; // the part of the level still decaying towards the sustain level
        int gateEnd = Math.Min(gate, n);
        for (; i < gateEnd; i++)
        {
            over *= dk;
            tone[i] *= (sus + over) * gain;
        }
        env = i < attack ? env : sus + over;
        for (; i < n; i++)
        {
            env *= rk;
            tone[i] *= env * gain;
        }
    }
}

public interface IWave
{
    static abstract bool On { get; }

    static abstract float At(float t, float dt, float width);
}

public struct SawWave : IWave
{
    public static bool On => true;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float At(float t, float dt, float width) => Dsp.Saw(t, dt);
}

public struct PulseWave : IWave
{
    public static bool On => true;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float At(float t, float dt, float width) => Dsp.Pulse(t, dt, width);
}

public struct TriangleWave : IWave
{
    public static bool On => true;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float At(float t, float dt, float width) => Dsp.Triangle(t);
}

public struct SineWave : IWave
{
    public static bool On => true;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float At(float t, float dt, float width) => Dsp.Sin01(t);
}

public struct NoWave : IWave
{
    public static bool On => false;

    public static float At(float t, float dt, float width) => 0f;
}
