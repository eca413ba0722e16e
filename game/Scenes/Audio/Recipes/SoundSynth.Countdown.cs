/*
 * Builds the four spoken countdown calls as sample buffers. Each public method holds only a table
 * of timed voice settings and hands it to Announce with a length in seconds, a noise seed and a
 * choice of beep. Announce speaks the word, levels it, mixes the beep in from the first sample,
 * then adds reverb, fades and sets the final level. That order matters: the beep's level is
 * relative to a voice already scaled to peak 1, and the fade has to follow the reverb.
 */
using RampRush.Platform.Audio.Synth;

namespace RampRush.Scenes.Audio;

public static partial class SoundSynth
{
    // The race announcer: a formant voice saying the word, with a start-light beep under it
    // (the same beep for each number, an octave up and longer for "Go").

    /// <summary>"Three!"</summary>
    public static float[] CountdownThree()
    {
        // Rows run in time order, with the time in seconds first. The third figure stays 0 while
        // Hiss carries the opening consonant, then reaches 1 at 0.18 s for the vowel.
        ReadOnlySpan<Phone> word =
        [
            new(0.00f, 130f, 0f, 350f, 1200f, 1600f, Hiss: 0f, HissHz: 6500f, HissBw: 3500f),
            new(0.02f, 130f, 0f, 350f, 1200f, 1600f, Hiss: 0.09f, HissHz: 6500f, HissBw: 3500f),
            new(0.10f, 132f, 0f, 350f, 1200f, 1600f, Hiss: 0.08f, HissHz: 6000f, HissBw: 3500f),
            new(0.12f, 135f, 0.6f, 350f, 1150f, 1550f, HissHz: 6000f, HissBw: 3500f),
            new(0.18f, 140f, 1f, 380f, 1250f, 1650f),
            new(0.27f, 145f, 1f, 290f, 2200f, 2900f),
            new(0.42f, 135f, 0.9f, 280f, 2300f, 3000f),
            new(0.52f, 115f, 0.4f, 280f, 2300f, 3000f),
            new(0.60f, 100f, 0f, 280f, 2300f, 3000f),
        ];
        return Announce(word, 0.75f, 0xE3, goBeep: false);
    }

    /// <summary>"Two!"</summary>
    public static float[] CountdownTwo()
    {
        // Hiss jumps from nothing to 0.5 between 0.030 and 0.036 s, which makes the "T" a burst;
        // Breath then bridges the gap until the voice enters at 0.120 s.
        ReadOnlySpan<Phone> word =
        [
            new(0.000f, 140f, 0f, 300f, 1700f, 2600f, HissHz: 4500f, HissBw: 2500f),
            new(0.030f, 140f, 0f, 300f, 1700f, 2600f, HissHz: 4500f, HissBw: 2500f),
            new(0.036f, 140f, 0f, 300f, 1700f, 2600f, Hiss: 0.5f, HissHz: 4500f, HissBw: 2500f),
            new(0.050f, 140f, 0f, 300f, 1700f, 2600f, Hiss: 0.08f, HissHz: 4500f, HissBw: 2500f, Breath: 0.35f),
            new(0.100f, 142f, 0f, 300f, 1600f, 2500f, Hiss: 0.03f, HissHz: 4000f, HissBw: 2500f, Breath: 0.25f),
            new(0.120f, 145f, 0.9f, 310f, 1500f, 2450f, Breath: 0.05f),
            new(0.200f, 142f, 1f, 320f, 1100f, 2350f),
            new(0.360f, 128f, 0.9f, 310f, 900f, 2300f),
            new(0.460f, 110f, 0.3f, 300f, 850f, 2300f),
            new(0.520f, 100f, 0f, 300f, 850f, 2300f),
        ];
        return Announce(word, 0.7f, 0x72, goBeep: false);
    }

    /// <summary>"One!"</summary>
    public static float[] CountdownOne()
    {
        // No row uses Hiss, since the word has no noisy consonant. Damp appears only from 0.38 s,
        // on the closing "n".
        ReadOnlySpan<Phone> word =
        [
            new(0.00f, 125f, 0f, 300f, 650f, 2200f),
            new(0.03f, 128f, 0.5f, 300f, 650f, 2200f),
            new(0.10f, 135f, 0.9f, 380f, 800f, 2300f),
            new(0.19f, 145f, 1f, 640f, 1150f, 2450f),
            new(0.32f, 138f, 1f, 620f, 1220f, 2500f),
            new(0.38f, 130f, 0.6f, 280f, 1500f, 2600f, Damp: 3f),
            new(0.50f, 112f, 0.45f, 260f, 1600f, 2600f, Damp: 3.5f),
            new(0.57f, 102f, 0f, 260f, 1600f, 2600f, Damp: 3.5f),
        ];
        return Announce(word, 0.75f, 0x01, goBeep: false);
    }

    /// <summary>"Go!": higher, louder and longer than the numbers.</summary>
    public static float[] CountdownGo()
    {
        // The last row is at 0.92 s of a 1.2 s buffer, leaving about 0.28 s for the reverb to die
        // away.
        ReadOnlySpan<Phone> word =
        [
            new(0.000f, 150f, 0f, 350f, 1800f, 2200f, HissHz: 2000f, HissBw: 900f),
            new(0.030f, 150f, 0f, 350f, 1800f, 2200f, HissHz: 2000f, HissBw: 900f),
            new(0.036f, 150f, 0f, 350f, 1800f, 2200f, Hiss: 0.8f, HissHz: 2000f, HissBw: 900f),
            new(0.050f, 150f, 0.3f, 400f, 1700f, 2300f, Hiss: 0.15f, HissHz: 2000f, HissBw: 900f, Breath: 0.2f),
            new(0.080f, 158f, 0.9f, 480f, 1300f, 2400f),
            new(0.160f, 170f, 1f, 580f, 1000f, 2450f),
            new(0.450f, 160f, 1f, 540f, 900f, 2400f),
            new(0.700f, 135f, 0.75f, 430f, 760f, 2350f),
            new(0.850f, 115f, 0.3f, 400f, 720f, 2300f),
            new(0.920f, 105f, 0f, 400f, 720f, 2300f),
        ];
        return Announce(word, 1.2f, 0x60, goBeep: true);
    }
    private static float[] Announce(ReadOnlySpan<Phone> word, float seconds, uint seed, bool goBeep)
    {
        float[] voice = FormantVoice.Speak(word, seconds, seed);
        float vp = Dsp.Peak(voice);
        // A silent voice has peak 0 and is left alone, because dividing by it would fill the
        // buffer with NaN.
        if (vp > 0f)
        {
            for (int i = 0; i < voice.Length; i++)
            {
                voice[i] /= vp;
            }
        }

        // Start-light beep: a sine with a little triangle edge.
        float hz = goBeep ? 1760f : 880f;
        int len = Dsp.Samples(goBeep ? 0.4f : 0.14f);
        // The fade and attack lie inside len, not after it: a number's 0.14 s beep spends its last
        // 0.05 s fading.
        int fade = Dsp.Samples(goBeep ? 0.12f : 0.05f), attack = Dsp.Samples(0.003f);
        float phase = 0f, level = goBeep ? 0.2f : 0.22f;
        for (int i = 0; i < len && i < voice.Length; i++)
        {
            phase += hz / Dsp.Sr;
            // Phase counts in cycles. Even at 1760 Hz a step is only about 0.04, so one
            // subtraction keeps it below 1.
            if (phase >= 1f)
            {
                phase -= 1f;
            }

            // The envelope starts at 0 and ends just above 0, so the beep doesn't click. With len
            // 6174 and fade 2205, it holds 1 up to sample 3969 and then falls to 1/2205.
            float e = i < attack ? i / (float)attack : i > len - fade ? (len - i) / (float)fade : 1f;
            voice[i] += (0.8f * Dsp.Sin01(phase) + 0.2f * Dsp.Triangle(phase)) * e * level;
        }

        // A hint of a big open space behind the announcer.
        var room = new Reverb(goBeep ? 1.3f : 1.1f, goBeep ? 0.3f : 0.22f, 0.5f);
        // The reverb works in place and the buffer doesn't grow, so a tail longer than the time
        // left is cut; the fade below softens that cut.
        Effects.Apply(voice.AsSpan(), ref room);
        Dsp.FadeEnds(voice, 0.001f, 0.1f);
        Dsp.Master(voice, EffectPeak, 1.4f);
        return voice;
    }
}
