/*
 * Synthesises kick, snare, clap and hat hits as mono float arrays at the Dsp.Sr rate. Each
 * renderer sizes a buffer from its length in seconds, runs one loop that shapes oscillators or
 * noise with decaying envelopes, then has Dsp.FadeEnds close the tail and returns the array to the
 * caller. Closed hat, open hat and crash are presets of Hat. Nothing is shared between calls:
 * phases, filters and the noise generator are locals with given seeds, so equal arguments give
 * equal samples.
 */
using System.Runtime.CompilerServices;

namespace RampRush.Platform.Audio.Synth;

/// <summary>One-shot drum hits, rendered once and then mixed in wherever the pattern plays them.</summary>
public static class Drums
{
    /// <summary>Sine with a falling pitch, a touch of saturation and a short click for the beater.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Kick(float startHz = 160f, float endHz = 48f, float decay = 0.16f, float click = 0.3f, float length = 0.35f)
    {
        var buf = new float[Dsp.Samples(length)];
        var noise = new Noise(0x4B1C);
        float phase = 0f, sweep = 1f, sk = Dsp.DecayCoef(0.035f);
        float env = 1f, ek = Dsp.DecayCoef(decay);
        float clickEnv = click, ck = Dsp.DecayCoef(0.004f), lp = 0f, la = Dsp.LowPassCoef(3000f);
        int attack = Dsp.Samples(0.0015f);
        for (int i = 0; i < buf.Length; i++)
        {
            // Sweep starts at 1 and falls to 1/e in 35 ms, so with the defaults the pitch goes
            // from 160 Hz to about 89 Hz by then and settles towards 48 Hz.
            float hz = endHz + (startHz - endHz) * sweep;
            sweep *= sk;
            phase += hz / Dsp.Sr;
            float s = Dsp.Sin01(phase) * env;
            lp += la * (noise.Next() - lp);
            s += lp * clickEnv;
            // Cutting to zero below 1e-6 keeps the click's envelope from shrinking into denormal
            // floats, which can be slow to compute.
            clickEnv = clickEnv > 1e-6f ? clickEnv * ck : 0f;
            env *= ek;
            // The ramp multiplies sample 0 by zero, so the hit starts without a step; that is why
            // FadeEnds gets a fade-in of 0 below.
            if (i < attack)
            {
                s *= i / (float)attack;
            }

            buf[i] = Dsp.Soft(s * 1.6f);
        }
        // With the defaults the envelope is still near 0.11 at the end (0.35 s over a 0.16 s
        // decay), so this fade is what prevents a cut-off click.
        Dsp.FadeEnds(buf, 0f, 0.02f);
        return buf;
    }

    /// <summary>Two damped drum-head tones plus bright rattling noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Snare(float toneHz = 185f, float noiseDecay = 0.09f, float tone = 0.5f, float length = 0.3f, uint seed = 0x5A4E)
    {
        var buf = new float[Dsp.Samples(length)];
        var noise = new Noise(seed);
        float p1 = 0f, p2 = 0f, te = tone, tk = Dsp.DecayCoef(0.05f);
        float ne = 1f, nk = Dsp.DecayCoef(noiseDecay);
        float lp = 0f, la = Dsp.LowPassCoef(1500f), top = 0f, ta = Dsp.LowPassCoef(9000f);
        int attack = Dsp.Samples(0.001f);
        for (int i = 0; i < buf.Length; i++)
        {
            p1 += toneHz / Dsp.Sr;
            p2 += toneHz * 1.72f / Dsp.Sr;
            // The heads sound at 185 and about 318 Hz by default and share one 50 ms decay,
            // separate from the noise's, so tone changes only their level.
            float t = (Dsp.Sin01(p1) + 0.5f * Dsp.Sin01(p2)) * te;
            te *= tk;
            float w = noise.Next();
            lp += la * (w - lp);
            top += ta * ((w - lp) - top); // band of noise between ~1.5 and 9 kHz
            float s = t + top * ne * 1.3f;
            ne *= nk;
            if (i < attack)
            {
                s *= i / (float)attack;
            }

            buf[i] = s;
        }
        Dsp.FadeEnds(buf, 0f, 0.02f);
        return buf;
    }

    /// <summary>Hand clap: a few quick noise bursts then a short tail, band-limited around 1-2 kHz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Clap(float length = 0.25f)
    {
        var buf = new float[Dsp.Samples(length)];
        var noise = new Noise(0xC1A9);
        var band = new Resonator();
        band.Tune(1300f, 900f);
        int burst = Dsp.Samples(0.009f);
        float tk = Dsp.DecayCoef(0.06f), tail = 1f;
        float prev = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float e;
            // Three bursts of 397 samples fill the first 27 ms; k restarts at 0 in each, so the
            // envelope jumps back to 1 after falling to about 0.03.
            if (i < burst * 3)
            {
                int k = i % burst;
                e = MathF.Exp(-k / (Dsp.Sr * 0.0025f));
            }
            else
            {
                // The tail decays only from here on, so it enters at full level and is heard as a
                // fourth onset.
                e = tail;
                tail *= tk;
            }
            float w = noise.Next();
            float hp = w - prev; // tilt the noise up before the band so it sits higher
            prev = w;
            buf[i] = band.Process(hp) * e * 3f;
        }
        // No attack ramp runs in the loop, so the fade-in is done here, over 22 samples.
        Dsp.FadeEnds(buf, 0.0005f, 0.02f);
        return buf;
    }

    /// <summary>Hi-hat or cymbal: high-passed noise with metallic square partials.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Hat(float decay, float length, uint seed, float metal = 0.35f)
    {
        var buf = new float[Dsp.Samples(length)];
        var noise = new Noise(seed);
        float lp = 0f, la = Dsp.LowPassCoef(6000f);
        // A decay of 0 or less makes ek 0; as the attack ramp mutes sample 0, the whole hit is
        // then silent.
        float env = 1f, ek = Dsp.DecayCoef(decay);
        // Inharmonic square partials give the hat a little shimmer instead of plain hiss.
        const float baseStep = 1640f / Dsp.Sr;
        float s0 = baseStep, s1 = baseStep * 1.342f, s2 = baseStep * 1.2312f, s3 = baseStep * 1.6532f, s4 = baseStep * 1.9523f, s5 = baseStep * 2.1523f;
        float q0 = 0f, q1 = 0f, q2 = 0f, q3 = 0f, q4 = 0f, q5 = 0f;
        int attack = Dsp.Samples(0.0008f);
        for (int i = 0; i < buf.Length; i++)
        {
            q0 = Wrap(q0 + s0); q1 = Wrap(q1 + s1); q2 = Wrap(q2 + s2);
            q3 = Wrap(q3 + s3); q4 = Wrap(q4 + s4); q5 = Wrap(q5 + s5);
            float m = Square(q0) + Square(q1) + Square(q2) + Square(q3) + Square(q4) + Square(q5);
            // Six squares sum to at most 6, so at the default metal they add up to 0.42 against
            // noise of up to 1.
            float x = noise.Next() + m * metal * 0.2f;
            lp += la * (x - lp);
            float s = (x - lp) * env;
            env *= ek;
            if (i < attack)
            {
                s *= i / (float)attack;
            }

            buf[i] = s;
        }
        // The 0.3 share takes over for hits shorter than about 67 ms, leaving most of them
        // unfaded.
        Dsp.FadeEnds(buf, 0f, Math.Min(0.02f, length * 0.3f));
        return buf;
    }

    /// <summary>
    /// One subtraction is enough because the steps are far below 1 (the largest is about 0.08); the
    /// result stays in [0, 1), as Square expects.
    /// </summary>
    private static float Wrap(float p) => p >= 1f ? p - 1f : p;

    private static float Square(float p) => p < 0.5f ? 1f : -1f;

    public static float[] ClosedHat(uint seed = 0x4A7) => Hat(0.018f, 0.09f, seed);

    public static float[] OpenHat() => Hat(0.12f, 0.45f, 0x0FE9);

    public static float[] Crash() => Hat(0.45f, 1.8f, 0xC7A5, 0.5f);
}
