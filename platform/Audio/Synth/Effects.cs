using System.Runtime.CompilerServices;

namespace RampRush.Platform.Audio.Synth;

/// <summary>A stateful sample-in, sample-out effect.</summary>
public interface IProcessor
{
    float Process(float x);
}

public static class Effects
{
    /// <summary>Runs the effect over a clip in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Apply<T>(Span<float> buf, ref T fx) where T : struct, IProcessor
    {
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = fx.Process(buf[i]);
        }
    }

    /// <summary>
    /// Runs the effect over a loop as if it had been playing forever: the state is first warmed up on
    /// the loop's last <paramref name="warm"/> samples, so tails ringing across the seam land at the start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ApplyCircular<T>(float[] buf, ref T fx, int warm) where T : struct, IProcessor
    {
        int n = buf.Length;
        warm = Math.Min(warm, n);
        for (int i = n - warm; i < n; i++)
        {
            fx.Process(buf[i]);
        }

        for (int i = 0; i < n; i++)
        {
            buf[i] = fx.Process(buf[i]);
        }
    }
}

/// <summary>Feedback delay with a darkening repeat, mixed onto the dry signal.</summary>
public struct Echo : IProcessor
{
    private readonly float[] _line;
    private int _i;
    private float _lp;
    private readonly float _feedback, _wet, _damp;

    public Echo(int delaySamples, float feedback, float wet, float dampHz = 3500f, float rate = Dsp.Sr)
    {
        _line = new float[Math.Max(1, delaySamples)];
        _i = 0;
        _lp = 0f;
        _feedback = feedback;
        _wet = wet;
        _damp = Dsp.LowPassCoef(dampHz, rate);
    }

    /// <summary>Samples needed for the repeats to die away (below about -60 dB).</summary>
    public readonly int TailSamples => (int)(_line.Length * MathF.Ceiling(-6.9f / MathF.Log(MathF.Max(_feedback, 0.01f))));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float d = _line[_i];
        _lp += _damp * (d - _lp);
        _line[_i] = x + _lp * _feedback + 1e-18f; // the bias keeps fading repeats out of slow denormal numbers
        if (++_i == _line.Length)
        {
            _i = 0;
        }

        return x + _lp * _wet;
    }
}

/// <summary>Small room: four damped combs into two all-passes, mixed onto the dry signal.</summary>
public struct Reverb : IProcessor
{
    private readonly float[] _c0, _c1, _c2, _c3, _a0, _a1;
    private int _i0, _i1, _i2, _i3, _j0, _j1;
    private float _s0, _s1, _s2, _s3;
    private readonly float _fb, _damp, _wet;

    public Reverb(float size, float wet, float damp = 0.3f, float rate = Dsp.Sr)
    {
        float scale = rate / Dsp.Sr;
        size *= scale;
        // Mutually prime lengths so the combs' echoes do not pile up on the same samples.
        _c0 = new float[(int)(1153 * size)];
        _c1 = new float[(int)(1249 * size)];
        _c2 = new float[(int)(1361 * size)];
        _c3 = new float[(int)(1471 * size)];
        _a0 = new float[(int)(241 * scale)];
        _a1 = new float[(int)(587 * scale)];
        _i0 = _i1 = _i2 = _i3 = _j0 = _j1 = 0;
        _s0 = _s1 = _s2 = _s3 = 0f;
        _fb = 0.78f;
        _damp = damp;
        _wet = wet;
    }

    /// <summary>Samples for the tail to fade (about -60 dB).</summary>
    public readonly int TailSamples => (int)(_c3.Length * (-6.9f / MathF.Log(_fb))) + 1000;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Comb(float[] buf, ref int i, ref float store, float input, float fb, float damp)
    {
        float y = buf[i];
        store = y + (store - y) * damp;
        buf[i] = input + store * fb;
        if (++i == buf.Length)
        {
            i = 0;
        }

        return y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float AllPass(float[] buf, ref int i, float input)
    {
        float b = buf[i];
        buf[i] = input + b * 0.5f;
        if (++i == buf.Length)
        {
            i = 0;
        }

        return b - input;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float input = x * 0.2f + 1e-18f; // the bias keeps the fading tail out of slow denormal numbers
        float s = Comb(_c0, ref _i0, ref _s0, input, _fb, _damp)
                + Comb(_c1, ref _i1, ref _s1, input, _fb, _damp)
                + Comb(_c2, ref _i2, ref _s2, input, _fb, _damp)
                + Comb(_c3, ref _i3, ref _s3, input, _fb, _damp);
        s = AllPass(_a0, ref _j0, s);
        s = AllPass(_a1, ref _j1, s);
        return x + s * _wet;
    }
}

/// <summary>Two-pole resonance at a centre frequency (unity gain at DC, peak at the centre).</summary>
public struct Resonator : IProcessor
{
    private float _a, _b, _c, _y1, _y2;

    public void Tune(float hz, float bandwidth)
    {
        float r = MathF.Exp(-MathF.PI * bandwidth / Dsp.Sr);
        _c = -r * r;
        _b = 2f * r * MathF.Cos(Dsp.TwoPi * hz / Dsp.Sr);
        _a = 1f - _b - _c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float y = _a * x + _b * _y1 + _c * _y2;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}

/// <summary>One-pole low-pass as an effect.</summary>
public struct OnePole(float hz) : IProcessor
{
    private readonly float _a = Dsp.LowPassCoef(hz);
    private float _y;

    public float Process(float x) => _y += _a * (x - _y);
}
