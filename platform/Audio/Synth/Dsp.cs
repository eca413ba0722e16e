using System.Numerics;
using System.Runtime.CompilerServices;

namespace RampRush.Platform.Audio.Synth;

/// <summary>Small sample-level building blocks shared by every generated clip.</summary>
public static class Dsp
{
    /// <summary>Every clip the kit makes is at this rate.</summary>
    public const int SampleRate = 44100;

    public const float Sr = SampleRate;
    public const float TwoPi = MathF.PI * 2f;

    /// <summary>Tonal parts of long clips are rendered at half rate and then upsampled, which halves their cost.</summary>
    public const float HalfRate = Sr / 2f;

    public static int Samples(float seconds, float rate = Sr) => (int)(seconds * rate + 0.5f);

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>sin(2π·phase) for any phase, from a refined parabola (error below 0.1 %).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin01(float phase)
    {
        float z = 2f * (phase - MathF.Floor(phase)) - 1f; // sin(2πx) = -sin(πz)
        float p = 4f * z * (1f - MathF.Abs(z));
        p = 0.225f * (p * MathF.Abs(p) - p) + p;
        return -p;
    }

    /// <summary>Correction that removes most aliasing from a waveform step at phase 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float t, float dt) => 2f * t - 1f - Blep(t, dt);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pulse(float t, float dt, float width)
    {
        float v = t < width ? 1f : -1f;
        float t2 = t - width;
        if (t2 < 0f)
        {
            t2 += 1f;
        }
        // Centred: a narrow pulse would otherwise carry a DC offset that thumps at every note.
        return v + Blep(t, dt) - Blep(t2, dt) + 1f - 2f * width;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(float t) => 4f * MathF.Abs(t - 0.5f) - 1f;

    /// <summary>Per-sample coefficient of a one-pole low-pass at <paramref name="hz"/> (cheap, no exp).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float LowPassCoef(float hz, float rate = Sr)
    {
        float w = TwoPi * hz / rate;
        return w / (1f + w);
    }

    /// <summary>Per-sample multiplier of an exponential decay with time constant <paramref name="seconds"/>.</summary>
    public static float DecayCoef(float seconds, float rate = Sr) => seconds <= 0f ? 0f : MathF.Exp(-1f / (seconds * rate));

    /// <summary>Smooth saturation: tanh-like, exactly 1 at |x| = 3.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Soft(float x)
    {
        if (x > 3f)
        {
            return 1f;
        }

        if (x < -3f)
        {
            return -1f;
        }

        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> buf)
    {
        float m = 0f;
        foreach (float v in buf)
        {
            float a = MathF.Abs(v);
            if (a > m)
            {
                m = a;
            }
        }
        return m;
    }

    /// <summary>Brings the clip to <paramref name="peak"/>; <paramref name="drive"/> above ~1 rounds off the loudest peaks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Master(Span<float> buf, float peak, float drive = 1f)
    {
        float m = Peak(buf);
        if (m <= 0f)
        {
            return;
        }

        float g = drive / m;
        float norm = peak / Soft(drive);
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = Soft(buf[i] * g) * norm;
        }
    }

    /// <summary>Removes the mean; for loops, where it keeps the seam where it was.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveDc(Span<float> buf)
    {
        double sum = 0;
        int k = 0;
        if (Vector.IsHardwareAccelerated)
        {
            int w = Vector<float>.Count;
            for (int block = 0; block < buf.Length; block += 4096)
            {
                // Short float runs, summed in double, keep the mean exact enough without a scalar loop.
                var acc = Vector<float>.Zero;
                int end = Math.Min(buf.Length, block + 4096);
                for (k = block; k <= end - w; k += w)
                {
                    acc += new Vector<float>(buf[k..]);
                }

                sum += Vector.Sum(acc);
                for (; k < end; k++)
                {
                    sum += buf[k];
                }
            }
        }
        else
        {
            foreach (float v in buf)
            {
                sum += v;
            }
        }
        float mean = (float)(sum / buf.Length);
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] -= mean;
        }
    }

    /// <summary>Short fade at both ends so a one-shot never starts or stops with a step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FadeEnds(Span<float> buf, float inSeconds = 0.001f, float outSeconds = 0.01f)
    {
        int n = Math.Min(Samples(inSeconds), buf.Length / 2);
        for (int i = 0; i < n; i++)
        {
            buf[i] *= i / (float)n;
        }

        int m = Math.Min(Samples(outSeconds), buf.Length / 2);
        for (int i = 0; i < m; i++)
        {
            buf[buf.Length - 1 - i] *= i / (float)m;
        }
    }

    /// <summary>Adds <paramref name="src"/> at <paramref name="pos"/>, wrapping around the end of <paramref name="dst"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MixWrapped(float[] dst, int pos, ReadOnlySpan<float> src, float gain)
    {
        int n = dst.Length;
        pos %= n;
        if (pos < 0)
        {
            pos += n;
        }

        int i = 0;
        while (i < src.Length)
        {
            int run = Math.Min(src.Length - i, n - pos);
            AddScaled(dst.AsSpan(pos, run), src.Slice(i, run), gain);
            i += run;
            pos = 0;
        }
    }

    /// <summary>Adds <paramref name="src"/> at <paramref name="pos"/>, dropping whatever falls past the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Mix(float[] dst, int pos, ReadOnlySpan<float> src, float gain)
    {
        int run = Math.Min(src.Length, dst.Length - pos);
        if (run <= 0)
        {
            return;
        }

        AddScaled(dst.AsSpan(pos, run), src[..run], gain);
    }

    /// <summary>d += s * gain, a vector at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddScaled(Span<float> d, ReadOnlySpan<float> s, float gain)
    {
        int k = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            int w = Vector<float>.Count;
            for (; k <= d.Length - w; k += w)
            {
                var sum = new Vector<float>(d[k..]) + new Vector<float>(s[k..]) * g;
                sum.CopyTo(d[k..]);
            }
        }
        for (; k < d.Length; k++)
        {
            d[k] += s[k] * gain;
        }
    }

    /// <summary>Adds a repeating segment across the whole of <paramref name="dst"/>.</summary>
    public static void MixTiled(float[] dst, ReadOnlySpan<float> seg, float gain)
    {
        for (int pos = 0; pos < dst.Length; pos += seg.Length)
        {
            Mix(dst, pos, seg, gain);
        }
    }
}

/// <summary>Doubles the sample rate of a clip with a windowed-sinc half-band interpolator.</summary>
public static class Upsampler
{
    private const int Taps = 8; // per side

    // Odd outputs fall halfway between two inputs; the even ones are the inputs themselves.
    private static readonly float[] H = MakeKernel();

    private static float[] MakeKernel()
    {
        var h = new float[Taps];
        double sum = 0;
        for (int k = 0; k < Taps; k++)
        {
            double x = k + 0.5;
            double sinc = Math.Sin(Math.PI * x) / (Math.PI * x);
            double w = 0.42 + 0.5 * Math.Cos(Math.PI * x / (Taps + 0.5)) + 0.08 * Math.Cos(2 * Math.PI * x / (Taps + 0.5));
            h[k] = (float)(sinc * w);
            sum += 2 * h[k];
        }
        for (int k = 0; k < Taps; k++)
        {
            h[k] = (float)(h[k] / sum);
        }

        return h;
    }

    /// <summary>
    /// Adds <paramref name="half"/>, upsampled, to <paramref name="dst"/>. A loop (<paramref name="loop"/>) is read
    /// circularly and repeated across the whole destination; a one-shot is taken as silent outside its ends.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MixInto(float[] dst, float[] half, float gain, bool loop)
    {
        int n = half.Length;
        int outLen = loop ? dst.Length : Math.Min(dst.Length, 2 * n);
        float[] h = H;
        for (int j = 0; j < outLen; j += 2)
        {
            int i = (j >> 1) % n;
            dst[j] += half[i] * gain;
            if (j + 1 >= outLen)
            {
                break;
            }

            float acc = 0f;
            if (i >= Taps - 1 && i + Taps < n)
            {
                for (int k = 0; k < Taps; k++)
                {
                    acc += h[k] * (half[i - k] + half[i + 1 + k]);
                }
            }
            else
            {
                for (int k = 0; k < Taps; k++)
                {
                    acc += h[k] * (At(half, i - k, loop) + At(half, i + 1 + k, loop));
                }
            }
            dst[j + 1] += acc * gain;
        }
    }

    private static float At(float[] x, int i, bool loop)
    {
        if (loop)
        {
            i %= x.Length;
            if (i < 0)
            {
                i += x.Length;
            }

            return x[i];
        }
        return (uint)i < (uint)x.Length ? x[i] : 0f;
    }
}

/// <summary>Deterministic white noise (xorshift32).</summary>
public struct Noise(uint seed)
{
    private uint _s = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        uint s = _s;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        _s = s;
        return (s >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => Next() * 0.5f + 0.5f;
}
