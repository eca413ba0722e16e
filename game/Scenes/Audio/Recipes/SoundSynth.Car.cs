using RampRush.Platform.Audio.Synth;

namespace RampRush.Scenes.Audio;

public static partial class SoundSynth
{
    /// <summary>
    /// The engine under load: the same 60 Hz firing as <see cref="EngineLoop"/> (so the two pitch
    /// together), but its upper harmonics and intake rasp. Mixed in with throttle and revs, it
    /// turns the hum into a snarl. 2/3 s, seamless.
    /// </summary>
    public static float[] EngineRasp()
    {
        const int firing = SampleRate / 60;
        const int cycles = 40;
        var buf = new float[firing * cycles];
        var noise = new Noise(0x5A5);
        for (int i = 0; i < buf.Length; i++)
        {
            // The loop starts between two firings, so its seam never falls on a pulse's sharp front.
            int since = (i + firing / 2) % firing;
            float t = since / Dsp.Sr;
            // Each firing: a sharp, bright pulse with a ringing overtone, and a burst of noise.
            float pulse = MathF.Exp(-t / 0.0018f) * (Dsp.Sin01(240f * t) + 0.6f * Dsp.Sin01(720f * t))
                        + 0.35f * MathF.Exp(-t / 0.003f) * Dsp.Sin01(1500f * t);
            float burst = noise.Next() * (0.15f + 0.85f * MathF.Exp(-t / 0.0035f));
            // Every fourth firing a little stronger: one cylinder is always a touch rougher.
            float uneven = ((i + firing / 2) / firing) % 4 == 0 ? 1.15f : 1f;
            buf[i] = (pulse + 0.45f * burst) * uneven;
        }
        var band = new Resonator();
        band.Tune(1700f, 1800f);
        var bandOut = (float[])buf.Clone();
        Effects.ApplyCircular(bandOut, ref band, 2000);
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = Dsp.Soft((0.6f * buf[i] + 0.8f * bandOut[i]) * 1.4f);
        }
        var smooth = new OnePole(4500f);
        Effects.ApplyCircular(buf, ref smooth, 2000);
        Dsp.Master(buf, 0.6f);
        Dsp.RemoveDc(buf);
        return buf;
    }

    /// <summary>Tyres sliding on tarmac: a wavering squeal over a hiss of rubber. 1 s, seamless.</summary>
    public static float[] TyreScreech()
    {
        var buf = new float[SampleRate];
        var noise = new Noise(0x5C2E);
        // The squeal wanders around 1.1 kHz; its wobbles repeat a whole number of times per loop, and
        // the pitch is trimmed so the loop holds a whole number of its cycles, so the seam is smooth.
        static float Hz(float u) => 1100f + 90f * Dsp.Sin01(3f * u) + 35f * Dsp.Sin01(11f * u + 0.3f);
        double cycles = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            cycles += Hz(i / (float)buf.Length) / Dsp.Sr;
        }
        float trim = (float)(Math.Round(cycles) / cycles);
        float phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float u = i / (float)buf.Length;
            phase += Hz(u) * trim / Dsp.Sr;
            phase -= MathF.Floor(phase);
            float squeal = Dsp.Sin01(phase) + 0.3f * Dsp.Sin01(2f * phase) + 0.12f * Dsp.Sin01(3f * phase);
            float flutter = 0.75f + 0.25f * Dsp.Sin01(23f * u);
            buf[i] = 0.55f * squeal * flutter + 0.5f * noise.Next();
        }
        var hiss = new Resonator();
        hiss.Tune(2600f, 2400f);
        var hissOut = (float[])buf.Clone();
        Effects.ApplyCircular(hissOut, ref hiss, 2000);
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = 0.7f * buf[i] + 0.5f * hissOut[i];
        }
        Dsp.Master(buf, 0.55f);
        Dsp.RemoveDc(buf);
        return buf;
    }

    /// <summary>Air rushing past the car: deep, slowly gusting noise. 2 s, seamless.</summary>
    public static float[] Wind()
    {
        var buf = new float[SampleRate * 2];
        var noise = new Noise(0x3199);
        for (int i = 0; i < buf.Length; i++)
        {
            float u = i / (float)buf.Length;
            float gust = 0.7f + 0.2f * Dsp.Sin01(u) + 0.1f * Dsp.Sin01(5f * u + 0.2f);
            buf[i] = noise.Next() * gust;
        }
        var low = new OnePole(700f);
        Effects.ApplyCircular(buf, ref low, 4000);
        var body = new Resonator();
        body.Tune(380f, 500f);
        var bodyOut = (float[])buf.Clone();
        Effects.ApplyCircular(bodyOut, ref body, 4000);
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = buf[i] + 0.5f * bodyOut[i];
        }
        Dsp.Master(buf, 0.5f);
        Dsp.RemoveDc(buf);
        return buf;
    }

    /// <summary>The car's underside grinding on the ground: gritty metal on stone. 1/2 s, seamless.</summary>
    public static float[] Scrape()
    {
        var buf = new float[SampleRate / 2];
        var noise = new Noise(0x5C4A);
        float grit = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            // Crackle: random sharp ticks over a rough hiss.
            if (noise.Next01() > 0.985f)
            {
                grit = 1f;
            }
            grit *= 0.993f;
            buf[i] = noise.Next() * (0.35f + grit);
        }
        var ring = new Resonator();
        ring.Tune(2300f, 300f);
        var ringOut = (float[])buf.Clone();
        Effects.ApplyCircular(ringOut, ref ring, 2000);
        var low = new OnePole(5000f);
        Effects.ApplyCircular(buf, ref low, 2000);
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = Dsp.Soft(buf[i] + 0.25f * ringOut[i]);
        }
        var smooth = new OnePole(3200f);
        Effects.ApplyCircular(buf, ref smooth, 2000);
        Dsp.Master(buf, 0.5f);
        Dsp.RemoveDc(buf);
        return buf;
    }
}
