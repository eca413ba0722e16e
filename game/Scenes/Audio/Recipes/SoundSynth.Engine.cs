using RampRush.Platform.Audio.Synth;

namespace RampRush.Scenes.Audio;

public static partial class SoundSynth
{
    /// <summary>
    /// Four-cylinder engine hum, 2/3 s, firing at 60 Hz at pitch 1 (36-120 Hz over pitch 0.6-2.0).
    /// Everything in it repeats a whole number of times per loop, so it can be replayed forever.
    /// </summary>
    public static float[] EngineLoop()
    {
        const int firing = SampleRate / 60;  // 735 samples between combustions
        const int cycle = firing * 4;        // one turn of the camshaft: each cylinder fires once
        const int cycles = 10;
        var buf = new float[cycle * cycles];

        // One cycle of exhaust pulses; the cylinders differ a little, which gives the engine its burble.
        var one = new float[cycle];
        ReadOnlySpan<float> cylGain = [1f, 0.86f, 0.95f, 0.8f];
        ReadOnlySpan<int> cylShift = [0, 9, -6, 4];
        for (int c = 0; c < 4; c++)
        {
            int at = c * firing + cylShift[c];
            if (at < 0)
            {
                at += cycle;
            }

            for (int i = 0; i < cycle; i++)
            {
                float t = i / Dsp.Sr;
                float s = MathF.Exp(-t / 0.0065f) * Dsp.Sin01(95f * t)
                        + 0.4f * MathF.Exp(-t / 0.0028f) * Dsp.Sin01(430f * t)
                        + 0.1f * MathF.Exp(-t / 0.0012f) * Dsp.Sin01(1150f * t);
                one[(at + i) % cycle] += s * cylGain[c];
            }
        }
        for (int k = 0; k < cycles; k++)
        {
            one.CopyTo(buf, k * cycle);
        }

        // Exhaust rasp: band-limited noise puffing with each firing.
        var noise = new Noise(0xE41);
        var rasp = new float[buf.Length];
        float puffK = MathF.Exp(-1f / (0.004f * Dsp.Sr));
        for (int i = 0; i < rasp.Length; i++)
        {
            int since = i % firing;
            rasp[i] = noise.Next() * (0.25f + MathF.Pow(puffK, since));
        }
        var band = new Resonator();
        band.Tune(900f, 1200f);
        Effects.ApplyCircular(rasp, ref band, 2000);

        // A sub-harmonic at half the firing rate for body, and a slow swell once per loop.
        for (int i = 0; i < buf.Length; i++)
        {
            float sub = Dsp.Sin01(i * (30f / Dsp.Sr));
            float swell = 1f + 0.06f * Dsp.Sin01(i / (float)buf.Length);
            buf[i] = (buf[i] + 0.12f * rasp[i] + 0.25f * sub) * swell;
        }

        // Take the edge off the pulses, then a little saturation for grit.
        var softer = new OnePole(2200f);
        Effects.ApplyCircular(buf, ref softer, 2000);
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = Dsp.Soft(buf[i] * 1.3f);
        }

        Dsp.Master(buf, 0.7f);
        Dsp.RemoveDc(buf);
        return buf;
    }
}
