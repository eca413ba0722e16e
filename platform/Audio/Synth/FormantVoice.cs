using System.Runtime.CompilerServices;

namespace RampRush.Platform.Audio.Synth;

/// <summary>
/// One target of the talking voice, reached at <see cref="T"/> seconds; values glide linearly between targets.
/// Voice is the voiced level, Hiss a noise band (for consonant bursts and fricatives) at
/// <see cref="HissHz"/>, Breath noise fed through the vocal tract (aspiration). Damp widens the upper
/// formants, which muffles the sound the way a closed mouth does for an "n".
/// </summary>
public readonly record struct Phone(
    float T, float F0, float Voice, float F1, float F2, float F3,
    float Hiss = 0f, float HissHz = 4000f, float HissBw = 2000f, float Breath = 0f, float Damp = 1f);

/// <summary>
/// A small formant speech synthesiser: a glottal pulse train (with a little breath and pitch wobble) through a
/// cascade of five vocal-tract resonances, plus a parallel noise band for consonants.
/// </summary>
public static class FormantVoice
{
    private const int Block = 32; // resonances are retuned every block; fast enough for speech movements

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Speak(ReadOnlySpan<Phone> track, float seconds, uint seed)
    {
        var buf = new float[Dsp.Samples(seconds)];
        var noise = new Noise(seed);
        Resonator r1 = default, r2 = default, r3 = default, r4 = default, r5 = default, fric = default;
        r4.Tune(3500f, 250f);
        r5.Tune(4300f, 300f);
        float phase = 0f, voice = 0f, hiss = 0f, breath = 0f, tilt = 0f;
        float smooth = Dsp.LowPassCoef(60f); // level changes take ~3 ms, never a click
        float tiltA = Dsp.LowPassCoef(3200f);
        float wobble = 0f, prevNoise = 0f, prevVoiced = 0f;
        const float open = 0.6f; // open part of each glottal cycle

        int k = 0;
        for (int start = 0; start < buf.Length; start += Block)
        {
            float t = start / Dsp.Sr;
            while (k + 1 < track.Length - 1 && track[k + 1].T <= t)
            {
                k++;
            }

            Phone a = track[k], b = track[Math.Min(k + 1, track.Length - 1)];
            float u = b.T > a.T ? Math.Clamp((t - a.T) / (b.T - a.T), 0f, 1f) : 1f;
            float f0 = Lerp(a.F0, b.F0, u);
            float damp = Lerp(a.Damp, b.Damp, u);
            r1.Tune(Lerp(a.F1, b.F1, u), 70f * (1f + (damp - 1f) * 0.3f));
            r2.Tune(Lerp(a.F2, b.F2, u), 100f * damp);
            r3.Tune(Lerp(a.F3, b.F3, u), 140f * damp);
            fric.Tune(Lerp(a.HissHz, b.HissHz, u), Lerp(a.HissBw, b.HissBw, u));
            float voiceTarget = Lerp(a.Voice, b.Voice, u);
            float hissTarget = Lerp(a.Hiss, b.Hiss, u);
            float breathTarget = Lerp(a.Breath, b.Breath, u);

            int end = Math.Min(start + Block, buf.Length);
            for (int i = start; i < end; i++)
            {
                voice += smooth * (voiceTarget - voice);
                hiss += smooth * (hissTarget - hiss);
                breath += smooth * (breathTarget - breath);
                if (voice < 1e-6f)
                {
                    voice = 0f; // silence stays exactly zero instead of sinking into denormals
                }

                if (hiss < 1e-6f)
                {
                    hiss = 0f;
                }

                if (breath < 1e-6f)
                {
                    breath = 0f;
                }

                // Slow random drift of the pitch keeps the voice from sounding like a buzzer.
                wobble += 0.0005f * (noise.Next() - wobble);
                phase += f0 * (1f + wobble * 0.6f) / Dsp.Sr;
                if (phase >= 1f)
                {
                    phase -= 1f;
                }
                // Flow derivative of a polynomial glottal pulse: rises, falls, then snaps shut.
                float g = 0f;
                if (phase < open)
                {
                    float x = phase / open;
                    g = 2f * x - 3f * x * x;
                }
                tilt += tiltA * (g - tilt);

                float n = noise.Next();
                float src = 1e-18f + tilt * voice + n * breath * (phase < open ? 0.6f : 0.3f);
                float v = r1.Process(src);
                v = r2.Process(v);
                v = r3.Process(v);
                v = r4.Process(v);
                v = r5.Process(v);

                float hp = n - prevNoise; // tilt the hiss upwards before the band
                prevNoise = n;
                // Lift the upper formants of the voiced part, which carry most of what makes words intelligible.
                float lifted = v - 0.8f * prevVoiced;
                prevVoiced = v;
                buf[i] = lifted * 2f + fric.Process(hp) * hiss;
            }
        }
        return buf;
    }

    private static float Lerp(float a, float b, float u) => a + (b - a) * u;
}
