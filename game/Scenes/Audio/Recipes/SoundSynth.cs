/*
 * Renders one-shot effects by adding layers of sound into a float buffer whose length is given in
 * seconds through Dsp.Samples. Plain effects run their own per-sample loop, with phases counted in
 * cycles and envelopes shrunk by a factor per sample, while tuneful ones call Instrument.Play or
 * Mallet for each note. LevelComplete and AdJingle write their notes into a half-rate buffer, add
 * reverb there and mix the result up into the full-rate one, so a sample position is valid for one
 * of the two buffers. The public methods here finish with Dsp.FadeEnds, then Dsp.Master. Fixed
 * noise seeds, created inside each call, keep the output repeatable.
 */
using System.Runtime.CompilerServices;
using RampRush.Platform.Audio.Synth;

namespace RampRush.Scenes.Audio;

/// <summary>
/// Every sound of the game, generated in code at start-up. Each method returns a new mono clip at
/// <see cref="SampleRate"/>, samples in [-1, 1], and gives the same samples on every call.
/// Loops (<see cref="MenuMusic"/>, <see cref="GameplayMusic"/>, <see cref="EngineLoop"/>) are rendered
/// as if they had always been playing, so their end joins their start without a click.
/// </summary>
public static partial class SoundSynth
{
    public const int SampleRate = Dsp.SampleRate;

    /// <summary>
    /// Peak handed to Dsp.Master by the louder effects. Click and ScoreCount pass their own 0.65
    /// and 0.45, so changing this value also shifts the balance between them and the rest.
    /// </summary>
    private const float EffectPeak = 0.8f;

    /// <summary>Bright two-note pickup chime (B5 then E6).</summary>
    public static float[] Coin()
    {
        // The second note starts at 0.07 s, is held for 0.42 s and released over 0.06 s, so it
        // ends at 0.55 s. A longer note needs a longer buffer.
        var buf = new float[Dsp.Samples(0.6f)];
        var chime = new Instrument
        {
            Wave = Wave.Pulse, Width = 0.5f, Wave2 = Wave.Sine, Mix2 = 0.7f, Detune2 = 12f,
            Attack = 0.001f, Decay = 0.16f, Sustain = 0f, Release = 0.03f,
            Cutoff = 5000f, CutoffEnv = 4000f, CutoffDecay = 0.05f, TwoPole = true, Gain = 1f,
        };
        chime.Play(buf, 0, Dsp.Samples(0.07f), Dsp.Midi(83), 0.8f, wrap: false);
        // Changed between the two Play calls, so the first note keeps its shorter decay and the
        // second rings on.
        chime.Decay = 0.2f;
        chime.Release = 0.06f;
        chime.Play(buf, Dsp.Samples(0.07f), Dsp.Samples(0.42f), Dsp.Midi(88), 1f, wrap: false);
        var echo = new Echo(Dsp.Samples(0.085f), 0.25f, 0.22f, 5000f);
        Effects.Apply(buf.AsSpan(), ref echo);
        // Has to follow the echo: repeats still sounding at the end of the buffer would otherwise
        // be cut off with a click.
        Dsp.FadeEnds(buf, 0.0005f, 0.03f);
        Dsp.Master(buf, EffectPeak);
        return buf;
    }

    /// <summary>Soft, short UI click: a falling blip with a breath of noise.</summary>
    public static float[] Click()
    {
        var buf = new float[Dsp.Samples(0.035f)];
        var noise = new Noise(0xC11C);
        float phase = 0f, sweep = 1f, sk = Dsp.DecayCoef(0.006f);
        float env = 1f, ek = Dsp.DecayCoef(0.005f), ne = 0.35f, nk = Dsp.DecayCoef(0.0015f);
        float lp = 0f, la = Dsp.LowPassCoef(4500f);
        for (int i = 0; i < buf.Length; i++)
        {
            // Falls from 1800 Hz towards 900 Hz as sweep decays from 1. The phase is not wrapped:
            // 0.035 s at no more than 1800 Hz stays below 63 cycles, where a float still resolves
            // the fraction well.
            phase += (900f + 900f * sweep) / Dsp.Sr;
            sweep *= sk;
            // One-pole low-pass: lp moves the fraction la of the way towards the new noise value.
            // Its envelope ne decays faster than the tone's, so the noise colours just the onset.
            lp += la * (noise.Next() - lp);
            buf[i] = Dsp.Sin01(phase) * env + lp * ne;
            env *= ek;
            ne *= nk;
        }
        Dsp.FadeEnds(buf, 0.0004f, 0.005f);
        Dsp.Master(buf, 0.65f);
        return buf;
    }

    /// <summary>A tiny pure tick for a counting-up reward; quiet and round so sixty a second stay pleasant.</summary>
    public static float[] ScoreCount()
    {
        var buf = new float[Dsp.Samples(0.025f)];
        float phase = 0f, env = 1f, ek = Dsp.DecayCoef(0.0045f);
        for (int i = 0; i < buf.Length; i++)
        {
            phase += 2093f / Dsp.Sr;
            // Doubling the same phase keeps the octave partial locked to the fundamental, so the
            // tick has the same waveform in each cycle apart from its decay.
            buf[i] = (Dsp.Sin01(phase) + 0.2f * Dsp.Sin01(phase * 2f)) * env;
            env *= ek;
        }
        Dsp.FadeEnds(buf, 0.0006f, 0.004f);
        Dsp.Master(buf, 0.45f);
        return buf;
    }

    /// <summary>Short suspension thud for a landing after a jump.</summary>
    public static float[] Landing()
    {
        var buf = new float[Dsp.Samples(0.4f)];
        var noise = new Noise(0x1A4D);
        var clank = new Resonator();
        clank.Tune(850f, 60f);
        float phase = 0f, sweep = 1f, sk = Dsp.DecayCoef(0.05f);
        float env = 1f, ek = Dsp.DecayCoef(0.11f);
        float ne = 1f, nk = Dsp.DecayCoef(0.04f), lp = 0f, la = Dsp.LowPassCoef(600f);
        float ce = 1f, ck = Dsp.DecayCoef(0.02f);
        for (int i = 0; i < buf.Length; i++)
        {
            // The thud drops from 122 Hz towards 42 Hz while sweep decays from 1 to 0.
            phase += (42f + 80f * sweep) / Dsp.Sr;
            sweep *= sk;
            // One draw per sample feeds both the low-passed rumble and the resonator. A second
            // draw would shift the noise sequence and so change the sound.
            float w = noise.Next();
            lp += la * (w - lp);
            float s = Dsp.Sin01(phase) * env + lp * ne * 1.5f + clank.Process(w * ce) * 0.06f;
            env *= ek;
            ne *= nk;
            ce *= ck;
            buf[i] = Dsp.Soft(s * 1.8f);
        }
        Dsp.FadeEnds(buf, 0.001f, 0.05f);
        Dsp.Master(buf, EffectPeak);
        return buf;
    }

    /// <summary>The car drops into a fail zone: a thump and a splash with bubbles, then a sad "wah-wah-waaah".</summary>
    public static float[] Fail()
    {
        var buf = new float[Dsp.Samples(1.7f)];

        // Splash: noise whose brightness falls as the spray settles, plus rising bubble chirps.
        var noise = new Noise(0xFA11);
        int splashLen = Dsp.Samples(0.9f);
        float cut = 1f, cutK = Dsp.DecayCoef(0.22f), lp = 0f, lp2 = 0f;
        float env = 0f, ek = Dsp.DecayCoef(0.2f);
        int attack = Dsp.Samples(0.008f);
        float spray = 0.5f, sprayK = Dsp.DecayCoef(0.09f);
        for (int i = 0; i < splashLen; i++)
        {
            if (i < attack)
            {
                // Counting from i + 1 makes the ramp reach exactly 1 on the last attack sample, so
                // the decay below takes over without a jump.
                env = (i + 1) / (float)attack;
            }
            else
            {
                env *= ek;
            }

            // Recomputed per sample because the cutoff slides from 7000 Hz down towards 500 Hz as
            // cut decays.
            float a = Dsp.LowPassCoef(500f + 6500f * cut);
            cut *= cutK;
            float w = noise.Next();
            lp += a * (w - lp);
            lp2 += a * (lp - lp2);
            // lp2 is the noise after two low-pass stages, the body of the splash. w - lp is what
            // the first stage removed, the hiss, and it has its own faster decay.
            buf[i] += (lp2 * 1.6f + (w - lp) * spray) * env * 0.7f;
            spray *= sprayK;
        }
        // A generator of its own keeps the bubbles the same when the splash length, and with it
        // the number of noise draws, is changed. The draws below are taken in the order start,
        // pitch, length; swapping them gives other bubbles.
        var rng = new Noise(0xB0B);
        for (int b = 0; b < 9; b++)
        {
            int at = Dsp.Samples(0.06f + 0.07f * b + 0.04f * rng.Next01());
            float hz = 350f + 450f * rng.Next01();
            int len = Dsp.Samples(0.03f + 0.02f * rng.Next01());
            // Later bubbles are quieter: the first has level 0.18, the ninth (b = 8) 0.18 * 3/11,
            // about 0.05.
            float phase = 0f, level = 0.18f * (1f - b / 11f);
            for (int i = 0; i < len && at + i < buf.Length; i++)
            {
                float u = i / (float)len;
                // The pitch climbs to 2.4 times its start over the bubble's life, for example from
                // 350 Hz to 840 Hz. The half-sine below brings the level up from zero and back, so
                // a bubble needs no fade of its own.
                phase += hz * (1f + 1.4f * u) / Dsp.Sr;
                buf[at + i] += Dsp.Sin01(phase) * level * MathF.Sin(MathF.PI * u);
            }
        }
        Dsp.Mix(buf, 0, Drums.Kick(95f, 36f, 0.18f, 0.4f, 0.45f), 0.55f);

        // Descending "wah" notes of a muted horn.
        var horn = new Instrument
        {
            Wave = Wave.Saw, Wave2 = Wave.Pulse, Width2 = 0.4f, Mix2 = 0.5f, Detune2 = 0.08f,
            Attack = 0.035f, Decay = 0.3f, Sustain = 0.8f, Release = 0.06f,
            Cutoff = 500f, CutoffEnv = 1600f, CutoffDecay = 0.1f, TwoPole = true, Gain = 0.3f,
        };
        horn.Play(buf, Dsp.Samples(0.3f), Dsp.Samples(0.19f), Dsp.Midi(67), 1f, wrap: false);
        horn.Play(buf, Dsp.Samples(0.52f), Dsp.Samples(0.19f), Dsp.Midi(66), 0.95f, wrap: false);
        // Set after the first two notes so that the last, long one alone wavers and slides.
        horn.Vibrato = 0.45f;
        horn.VibratoRate = 5f;
        horn.VibratoDelay = 0.12f;
        horn.Glide = -2f;
        horn.Release = 0.09f;
        // Held until 1.36 s and released by 1.45 s, inside the 1.7 s buffer and clear of the 0.08
        // s end fade.
        horn.Play(buf, Dsp.Samples(0.74f), Dsp.Samples(0.62f), Dsp.Midi(65), 1f, wrap: false);

        Dsp.FadeEnds(buf, 0.001f, 0.08f);
        Dsp.Master(buf, EffectPeak, 1.2f);
        return buf;
    }

    /// <summary>"Ka-ching": a drawer clunk, a bright bell chord and a rising sparkle.</summary>
    public static float[] Purchase()
    {
        var buf = new float[Dsp.Samples(1.1f)];
        var noise = new Noise(0xCA5E);
        var band = new Resonator();
        band.Tune(2600f, 1400f);
        int clickLen = Dsp.Samples(0.03f);
        ReadOnlySpan<float> clickAt = [0f, 0.045f];
        // Two clicks of 0.03 s, 0.045 s apart, so they do not overlap. The noise and the resonator
        // run on from one to the other, which makes the second differ from the first.
        foreach (float t in clickAt)
        {
            int at = Dsp.Samples(t);
            float e = 1f, k = Dsp.DecayCoef(0.004f), phase = 0f, te = 0.6f, tk = Dsp.DecayCoef(0.018f);
            for (int i = 0; i < clickLen; i++)
            {
                phase += 190f / Dsp.Sr;
                // The low 190 Hz knock is at 0.4 strength in the first click and full in the
                // second, which makes the second the heavier one.
                buf[at + i] += band.Process(noise.Next()) * e * 1.5f + Dsp.Sin01(phase) * te * (t > 0f ? 1f : 0.4f);
                e *= k;
                te *= tk;
            }
        }

        // Bell: inharmonic partials, the high ones fading first.
        ReadOnlySpan<float> ratio = [1f, 2f, 2.76f, 4.07f, 5.4f];
        // ratio, amp and decay are read with the same index p, and ratio sets the loop count; a
        // new partial needs an entry in all three.
        ReadOnlySpan<float> amp = [1f, 0.5f, 0.38f, 0.22f, 0.12f];
        ReadOnlySpan<float> decay = [0.32f, 0.22f, 0.15f, 0.1f, 0.07f];
        ReadOnlySpan<float> bells = [1568f, 2093f];
        int bellAt = Dsp.Samples(0.07f);
        int attack = Dsp.Samples(0.0015f);
        foreach (float f in bells)
        {
            for (int p = 0; p < ratio.Length; p++)
            {
                float step = f * ratio[p] / Dsp.Sr;
                // step is in cycles per sample. A partial close to 0.5, half the sample rate,
                // would fold back as a false lower tone, so it is left out.
                if (step > 0.45f)
                {
                    continue;
                }

                float phase = 0f, e = amp[p] * (f > 1600f ? 0.8f : 1f), k = Dsp.DecayCoef(decay[p]);
                for (int i = bellAt; i < buf.Length; i++)
                {
                    phase += step;
                    float s = Dsp.Sin01(phase) * e * 0.35f;
                    int j = i - bellAt;
                    // A straight ramp over the first 1.5 ms keeps the partials from starting
                    // abruptly on top of the clunk. The division runs only when j < attack, so
                    // attack cannot be zero there.
                    buf[i] += j < attack ? s * j / attack : s;
                    e *= k;
                }
            }
        }

        // Sparkle: a quick climb through a major pentatonic.
        var sparkle = new Instrument
        {
            Wave = Wave.Sine, Wave2 = Wave.Triangle, Mix2 = 0.3f, Detune2 = 12f,
            Attack = 0.001f, Decay = 0.05f, Sustain = 0f, Release = 0.02f, Gain = 0.22f,
        };
        ReadOnlySpan<int> notes = [96, 98, 100, 103, 105, 108];
        // Notes start 0.045 s apart but last 0.06 s with their release, so they run into one
        // another. The level falls from 1 to 0.6 over the six.
        for (int n = 0; n < notes.Length; n++)
        {
            sparkle.Play(buf, Dsp.Samples(0.17f + 0.045f * n), Dsp.Samples(0.04f), Dsp.Midi(notes[n]), 1f - n * 0.08f, wrap: false);
        }

        var echo = new Echo(Dsp.Samples(0.11f), 0.3f, 0.3f, 6000f);
        Effects.Apply(buf.AsSpan(), ref echo);

        Dsp.FadeEnds(buf, 0.0005f, 0.08f);
        Dsp.Master(buf, EffectPeak);
        return buf;
    }

    /// <summary>Short brass fanfare with a timpani hit and a cymbal on the final chord (2.4 s).</summary>
    public static float[] LevelComplete()
    {
        const float rate = Dsp.HalfRate;
        var buf = new float[Dsp.Samples(2.4f)];
        // Holds the pitched parts at half rate. Positions in it need the rate argument of
        // Dsp.Samples; positions in buf do not.
        var tonal = new float[buf.Length / 2];
        var brass = new Instrument
        {
            Rate = rate, Wave = Wave.Saw, Wave2 = Wave.Saw, Mix2 = 0.8f, Detune2 = 0.1f,
            Attack = 0.015f, Decay = 0.4f, Sustain = 0.75f, Release = 0.07f,
            Cutoff = 900f, CutoffEnv = 3200f, CutoffDecay = 0.09f, TwoPole = true,
            Vibrato = 0.15f, VibratoRate = 5.5f, VibratoDelay = 0.25f, Gain = 0.22f,
        };
        const float unit = 0.12f; // the pickup notes move in units of 0.12 s
        // (start, length) in units, then the note.
        ReadOnlySpan<int> tune = [0, 1, 67, 1, 1, 72, 2, 1, 76, 3, 3, 79, 6, 1, 76, 7, 1, 79];
        for (int i = 0; i < tune.Length; i += 3)
        {
            // Each note is held 0.02 s less than its slot, so repeated attacks stay distinct: one
            // unit gives 0.10 s, three units 0.34 s.
            brass.Play(tonal, Dsp.Samples(tune[i] * unit, rate), Dsp.Samples(tune[i + 1] * unit - 0.02f, rate), Dsp.Midi(tune[i + 2]), 0.9f, wrap: false);
        }

        float final = 8 * unit;
        // Half-rate position of the final chord at 0.96 s. The chord is held to 1.81 s and
        // released by 1.93 s, which leaves room for the reverb tail.
        int finalAt = Dsp.Samples(final, rate);
        int hold = Dsp.Samples(0.85f, rate);
        brass.Release = 0.12f;
        ReadOnlySpan<int> chord = [72, 76, 79, 84];
        foreach (int n in chord)
        {
            brass.Play(tonal, finalAt, hold, Dsp.Midi(n), 0.75f, wrap: false);
        }

        var bass = new Instrument
        {
            Rate = rate, Wave = Wave.Saw, Sub = 0.6f, Attack = 0.01f, Decay = 0.3f, Sustain = 0.6f, Release = 0.1f,
            Cutoff = 300f, CutoffEnv = 900f, CutoffDecay = 0.1f, TwoPole = true, Gain = 0.3f,
        };
        bass.Play(tonal, 0, Dsp.Samples(0.3f, rate), Dsp.Midi(48), 1f, wrap: false);
        bass.Play(tonal, Dsp.Samples(3 * unit, rate), Dsp.Samples(0.55f, rate), Dsp.Midi(43), 1f, wrap: false);
        bass.Play(tonal, finalAt, hold, Dsp.Midi(36), 1f, wrap: false);

        var sparkle = new Instrument
        {
            Rate = rate, Wave = Wave.Sine, Wave2 = Wave.Triangle, Mix2 = 0.25f, Detune2 = 12f,
            Attack = 0.001f, Decay = 0.07f, Sustain = 0f, Release = 0.03f, Gain = 0.12f,
        };
        ReadOnlySpan<int> up = [84, 88, 91, 96, 100, 103];
        for (int n = 0; n < up.Length; n++)
        {
            sparkle.Play(tonal, finalAt + Dsp.Samples(0.05f * n, rate), Dsp.Samples(0.05f, rate), Dsp.Midi(up[n]), 1f, wrap: false);
        }

        var hall = new Reverb(1f, 0.4f, 0.35f, rate);
        // Applied before the drums are mixed in, so the hall covers the pitched parts alone; the
        // snare gets its own room through WithRoom.
        Effects.Apply(tonal.AsSpan(), ref hall);
        Upsampler.MixInto(buf, tonal, 1f, loop: false);

        float[] timpani = Drums.Kick(90f, 55f, 0.3f, 0.2f, 0.8f);
        Dsp.Mix(buf, 0, timpani, 0.4f);
        // The same moment as finalAt, but computed at the full rate because this writes to buf.
        // Using finalAt here would place the hit at half the time.
        Dsp.Mix(buf, Dsp.Samples(final), timpani, 0.55f);
        float[] snare = WithRoom(Drums.Snare(200f, 0.08f, 0.3f, 0.2f), 0.4f, 1f);
        // The two snare hits at 0.72 s and 0.84 s lead into the final chord, the second louder.
        Dsp.Mix(buf, Dsp.Samples(6 * unit), snare, 0.25f);
        Dsp.Mix(buf, Dsp.Samples(7 * unit), snare, 0.32f);
        Dsp.Mix(buf, Dsp.Samples(final), Drums.Crash(), 0.2f);

        Dsp.FadeEnds(buf, 0.001f, 0.25f);
        Dsp.Master(buf, EffectPeak, 1.3f);
        return buf;
    }

    /// <summary>Friendly, brand-neutral marimba jingle over I-IV-V-I (about 2.2 s).</summary>
    public static float[] AdJingle()
    {
        const float rate = Dsp.HalfRate;
        var buf = new float[Dsp.Samples(2.2f)];
        var half = new float[buf.Length / 2];
        const float beat = 0.14f;
        // Melody in eighths: (step, note); the last note rings.
        ReadOnlySpan<int> tune = [0, 76, 1, 79, 2, 84, 3, 79, 4, 81, 5, 84, 6, 83, 7, 86, 8, 84];
        for (int i = 0; i < tune.Length; i += 2)
        {
            // The closing note at 1.12 s gets about twice the decay of the others; the two softer
            // mallets after the loop fill it out to a C major chord.
            bool last = i == tune.Length - 2;
            Mallet(half, Dsp.Samples(tune[i] * beat, rate), Dsp.Midi(tune[i + 1]), last ? 0.45f : 0.22f, 0.5f);
        }
        Mallet(half, Dsp.Samples(8 * beat, rate), Dsp.Midi(76), 0.5f, 0.25f);
        Mallet(half, Dsp.Samples(8 * beat, rate), Dsp.Midi(79), 0.5f, 0.25f);

        var pad = new Instrument
        {
            Rate = rate, Wave = Wave.Triangle, Wave2 = Wave.Sine, Mix2 = 0.6f, Detune2 = 0.06f,
            Attack = 0.06f, Decay = 0.5f, Sustain = 0.7f, Release = 0.12f, Gain = 0.06f,
        };
        ReadOnlySpan<int> chords = [0, 4, 60, 64, 67, 4, 2, 60, 65, 69, 6, 2, 59, 62, 67, 8, 6, 60, 64, 67];
        // Groups of five: start and length in steps, then three notes. The last chord, 6 steps
        // from step 8, ends at 1.96 s.
        for (int i = 0; i < chords.Length; i += 5)
        {
            int at = Dsp.Samples(chords[i] * beat, rate), gate = Dsp.Samples(chords[i + 1] * beat, rate);
            for (int k = 2; k < 5; k++)
            {
                pad.Play(half, at, gate, Dsp.Midi(chords[i + k]), 1f, wrap: false);
            }
        }
        ReadOnlySpan<int> bassLine = [0, 48, 4, 41, 6, 43, 8, 36];
        for (int i = 0; i < bassLine.Length; i += 2)
        {
            Mallet(half, Dsp.Samples(bassLine[i] * beat, rate), Dsp.Midi(bassLine[i + 1]), 0.35f, 0.45f);
        }

        var room = new Reverb(1f, 0.35f, 0.4f, rate);
        Effects.Apply(half.AsSpan(), ref room);
        Upsampler.MixInto(buf, half, 1f, loop: false);
        Dsp.FadeEnds(buf, 0.001f, 0.2f);
        Dsp.Master(buf, EffectPeak);
        return buf;
    }

    /// <summary>Marimba-like bar at half rate: a fundamental, its quickly fading partial near two octaves up and a soft knock.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Mallet(float[] buf, int at, float hz, float decay, float gain)
    {
        const float rate = Dsp.HalfRate;
        float p1 = 0f, p2 = 0f, p3 = 0f, e1 = 1f, e2 = 0.35f, e3 = 0.25f;
        float k1 = Dsp.DecayCoef(decay, rate), k2 = Dsp.DecayCoef(decay * 0.15f, rate), k3 = Dsp.DecayCoef(0.004f, rate);
        // Phase steps in cycles per sample. The knock is capped at 9000 Hz, which takes effect
        // above about 978 Hz: note 81 (880 Hz) gives 8096 Hz, note 84 (1047 Hz) is held at 9000.
        float d1 = hz / rate, d2 = hz * 3.93f / rate, d3 = MathF.Min(hz * 9.2f, 9000f) / rate;
        // Trims the note to the buffer instead of failing. A 0.45 s decay asks for 2.7 s, but from
        // 1.12 s in AdJingle just 1.08 s remain. A start past the end gives a negative length and
        // writes nothing; at must not be negative.
        int len = Math.Min(buf.Length - at, Dsp.Samples(decay * 6f, rate));
        int partials = Math.Min(len, Dsp.Samples(decay * 0.15f * 6.9f, rate)); // where the upper partials have faded
        int attack = Dsp.Samples(0.0015f, rate);
        for (int i = 0; i < len; i++)
        {
            p1 += d1;
            // One subtraction is enough because d1 is below 1. Wrapping keeps the phase precise
            // over the long fundamental, while the upper partials stop early and go unwrapped.
            if (p1 >= 1f)
            {
                p1 -= 1f;
            }

            float s = Dsp.Sin01(p1) * e1;
            e1 *= k1;
            if (i < partials)
            {
                p2 += d2;
                p3 += d3;
                s += Dsp.Sin01(p2) * e2 + Dsp.Sin01(p3) * e3;
                e2 *= k2;
                // Snaps to zero once inaudible, so the fast decay does not go on multiplying
                // extremely small floats, which can be slow.
                e3 = e3 > 1e-6f ? e3 * k3 : 0f;
            }
            if (i < attack)
            {
                s *= i / (float)attack;
            }

            buf[at + i] += s * gain;
        }
    }
}
