/*
 * Composes the two looping music tracks, each returned as one buffer of samples. Drums are mixed
 * straight into the full-rate song, while chords, bass, arpeggio and lead are rendered at half
 * rate and upsampled into it near the end. The harmony is a four-bar loop, finished with its own
 * effects and then tiled under the longer melody. Mixing and effects wrap around the buffer ends,
 * so tails from the last bar sound over the first and the loop has no seam. Buffer lengths all
 * derive from step, so both rates stay aligned only while step is even.
 */
using RampRush.Platform.Audio.Synth;

namespace RampRush.Scenes.Audio;

public static partial class SoundSynth
{
    /// <summary>
    /// Both tracks are mastered to this same level, so neither jumps out when the game switches
    /// between them.
    /// </summary>
    private const float MusicPeak = 0.6f;

    /// <summary>
    /// Bright, bouncy synth-pop loop for the menus: 8 bars at 110.25 bpm (17.4 s) in D major,
    /// I-V-vi-IV with a square-wave lead, octave bass, a pulse arpeggio and soft pads.
    /// Drums are mixed at full rate; the tonal parts are rendered at half rate and upsampled.
    /// </summary>
    public static float[] MenuMusic()
    {
        // 44100 * 60 / 110.25 gives 24000 samples a beat, and a quarter of that is 6000.
        const int step = 6000; // a sixteenth: 110.25 bpm makes it a whole number of samples
        const int bar = step * 16;
        // With step 6000 these are exactly 3000 and 48000. An odd step would be rounded down here,
        // and the tonal parts would drift ahead of the drums.
        const int hs = step / 2, hbar = bar / 2; // the same at half rate
        const float rate = Dsp.HalfRate;
        const int key = 2;     // written in C, played in D
        var song = new float[bar * 8];

        // Harmony: four bars rendered once as their own loop, then laid end to end.
        int[][] chords = [[60, 64, 67], [59, 62, 67], [60, 64, 69], [60, 65, 69]];
        // Bass roots C, G, A and F, one for each bar's chord. The chords are inverted so that no
        // voice moves more than two semitones from bar to bar, including from the fourth back to
        // the first.
        int[] roots = [48, 43, 45, 41];
        var harmony = new float[hbar * 4];
        // The arpeggio has a bus of its own so that its echo doesn't smear the pads and bass.
        var arpBus = new float[hbar * 4];
        var pad = new Instrument
        {
            Rate = rate, Wave = Wave.Saw, Wave2 = Wave.Saw, Mix2 = 0.9f, Detune2 = 0.11f,
            Attack = 0.09f, Decay = 0.8f, Sustain = 0.65f, Release = 0.22f,
            Cutoff = 700f, CutoffEnv = 1400f, CutoffDecay = 0.45f, TwoPole = true, Gain = 0.075f,
        };
        var bass = new Instrument
        {
            Rate = rate, Wave = Wave.Triangle, Wave2 = Wave.Pulse, Width2 = 0.3f, Mix2 = 0.3f,
            Attack = 0.003f, Decay = 0.14f, Sustain = 0.35f, Release = 0.035f,
            Cutoff = 420f, CutoffEnv = 1800f, CutoffDecay = 0.06f, Gain = 0.42f,
        };
        var arp = new Instrument
        {
            Rate = rate, Wave = Wave.Pulse, Width = 0.125f,
            Attack = 0.002f, Decay = 0.07f, Sustain = 0f, Release = 0.04f,
            Cutoff = 1800f, CutoffEnv = 3500f, CutoffDecay = 0.05f, Gain = 0.11f,
        };
        // Indices into the bar's chord: 0 to 2 are its notes, 3 is the lowest note an octave up.
        // There must be 16, one for each sixteenth.
        ReadOnlySpan<int> arpOrder = [0, 1, 2, 3, 2, 1, 2, 3, 0, 1, 2, 3, 2, 3, 1, 2];
        for (int b = 0; b < 4; b++)
        {
            int at = b * hbar;
            foreach (int note in chords[b])
            {
                // The chord is held for 15 of the bar's 16 sixteenths, so its release is under way
                // when the next chord enters.
                pad.Play(harmony, at, hbar - hs, Dsp.Midi(note + key), 1f);
            }

            for (int e = 0; e < 8; e++)
            {
                // Eighth notes alternate between the root and its octave, the octave softer: bar 0
                // plays 50, 62, 50 and so on once the key is added. Stopping 750 samples early (34
                // ms at half rate) leaves room for the 35 ms release.
                bass.Play(harmony, at + e * 2 * hs, hs * 2 - 750, Dsp.Midi(roots[b] + (e % 2) * 12 + key), e % 2 == 0 ? 1f : 0.75f);
            }

            int[] c = chords[b];
            for (int s = 0; s < 16; s++)
            {
                int k = arpOrder[s];
                // For the C chord, k = 3 gives 60 + 12 = 72; the call below lifts it another
                // octave and into D, to 86.
                int note = k == 3 ? c[0] + 12 : c[k];
                arp.Play(arpBus, at + s * hs, hs / 2, Dsp.Midi(note + 12 + key), s % 4 == 0 ? 1f : 0.7f);
            }
        }
        // The delay is three sixteenths, so the repeats fall between the beats but stay on the
        // grid.
        var arpEcho = new Echo(hs * 3, 0.35f, 0.45f, 2500f, rate);
        Effects.ApplyCircular(arpBus, ref arpEcho, arpEcho.TailSamples);
        for (int i = 0; i < harmony.Length; i++)
        {
            harmony[i] += arpBus[i];
        }

        var room = new Reverb(1.1f, 0.5f, 0.3f, rate);
        // The room goes on before the harmony is tiled, so only four bars need processing and each
        // repeat is identical.
        Effects.ApplyCircular(harmony, ref room, room.TailSamples);

        // Drums: soft kick on one and three, a roomy clap on the backbeat, offbeat hats and a quiet shaker.
        float[] kick = Drums.Kick(140f, 50f, 0.12f, 0.15f, 0.3f);
        // The room makes the clap longer than the dry sound. A tail that passes the song's end is
        // folded back to its start by MixWrapped.
        float[] clap = WithRoom(Drums.Clap(), 0.35f, 0.7f);
        float[] hat = Drums.ClosedHat(0x4A7), hat2 = Drums.ClosedHat(0x991);
        for (int b = 0; b < 8; b++)
        {
            int at = b * bar;
            Dsp.MixWrapped(song, at, kick, 0.55f);
            Dsp.MixWrapped(song, at + 8 * step, kick, 0.5f);
            // Every second bar gets an extra, quieter kick two sixteenths after beat three, so the
            // pattern repeats over two bars.
            if (b % 2 == 1)
            {
                Dsp.MixWrapped(song, at + 10 * step, kick, 0.35f);
            }

            Dsp.MixWrapped(song, at + 4 * step, clap, 0.3f);
            Dsp.MixWrapped(song, at + 12 * step, clap, 0.3f);
            // The odd sixteenths only; the even ones are left to the main hat and the beats.
            for (int s = 1; s < 16; s += 2)
            {
                Dsp.MixWrapped(song, at + s * step, hat2, 0.06f);
            }
        }
        // Eighth-note offbeats (sixteenths 2, 6, 10, 14) carry the main hat.
        for (int b = 0; b < 8; b++)
        {
            for (int s = 2; s < 16; s += 4)
            {
                Dsp.MixWrapped(song, b * bar + s * step, hat, 0.2f);
            }
        }

        // Lead melody over all eight bars: (start, length) in sixteenths and the note.
        ReadOnlySpan<int> melody =
        [
            0, 2, 76, 2, 2, 79, 4, 2, 84, 6, 2, 79, 8, 3, 81, 11, 1, 79, 12, 4, 76,
            16, 2, 74, 18, 2, 79, 20, 2, 83, 22, 2, 79, 24, 3, 81, 27, 1, 83, 28, 4, 79,
            32, 2, 84, 34, 2, 83, 36, 2, 81, 38, 2, 76, 40, 2, 81, 42, 2, 84, 44, 4, 88,
            48, 3, 86, 51, 1, 84, 52, 2, 81, 54, 2, 77, 56, 4, 79, 60, 2, 81, 62, 2, 83,
            64, 4, 84, 68, 2, 79, 70, 2, 76, 72, 2, 79, 74, 2, 84, 76, 4, 88,
            80, 3, 86, 83, 1, 84, 84, 2, 83, 86, 2, 79, 88, 4, 86, 92, 2, 83, 94, 2, 79,
            96, 2, 81, 98, 2, 84, 100, 2, 88, 102, 2, 84, 104, 3, 83, 107, 1, 81, 108, 4, 79,
            112, 2, 81, 114, 2, 79, 116, 2, 77, 118, 2, 81, 120, 6, 79,
        ];
        var lead = new Instrument
        {
            Rate = rate, Wave = Wave.Pulse, Width = 0.25f, Wave2 = Wave.Pulse, Width2 = 0.5f, Mix2 = 0.45f, Detune2 = 0.08f,
            Attack = 0.004f, Decay = 0.25f, Sustain = 0.55f, Release = 0.06f,
            Cutoff = 2600f, CutoffEnv = 2500f, CutoffDecay = 0.12f,
            Vibrato = 0.18f, VibratoRate = 5.8f, VibratoDelay = 0.16f, Gain = 0.2f,
        };
        // Half as many samples for the same eight bars, 384000 against 768000, because this bus
        // runs at half rate.
        var tonal = new float[song.Length / 2];
        PlayMelody(lead, tonal, melody, hs, key, 0.85f);
        var leadEcho = new Echo(hs * 3, 0.3f, 0.32f, 3000f, rate);
        // The echo must come before the harmony is added below, or the chords and bass would echo
        // too.
        Effects.ApplyCircular(tonal, ref leadEcho, leadEcho.TailSamples);
        // The four-bar harmony fits exactly twice into the eight-bar lead.
        Dsp.MixTiled(tonal, harmony, 1f);
        // Looping lets the upsampler treat the end and start as neighbours, which keeps the seam
        // smooth.
        Upsampler.MixInto(song, tonal, 1f, loop: true);

        // Mastering waits for the complete mix: the gains above set only the balance between
        // parts, and this sets the final level.
        Dsp.Master(song, MusicPeak, 1.3f);
        Dsp.RemoveDc(song);
        return song;
    }

    /// <summary>
    /// Driving race loop: 16 bars at 147 bpm (26.1 s) in A minor, i-VI-III-VII with four-on-the-floor
    /// drums, a rolling sixteenth bass, pumping pads, an arpeggio and a detuned saw lead.
    /// </summary>
    public static float[] GameplayMusic()
    {
        // 44100 * 60 / 147 is 18000 samples a beat, a quarter of which is 4500. It's even, so hs
        // is exactly 2250.
        const int step = 4500; // a sixteenth at 147 bpm
        const int beat = step * 4;
        const int bar = step * 16;
        const int hs = step / 2, hbar = bar / 2;
        const float rate = Dsp.HalfRate;
        // Keep this a multiple of four, the length of the harmony loop. The two lead phrases also
        // assume 16 bars, as phrase B starts at bar 8.
        const int bars = 16;
        var song = new float[bar * bars];

        int[][] chords = [[57, 60, 64], [57, 60, 65], [55, 60, 64], [55, 59, 62]];
        // Roots A, F, C and G, one for each chord above, low enough to stay clear of the pads.
        int[] roots = [33, 29, 36, 31];
        var harmony = new float[hbar * 4];
        // The pads are kept apart because only they are ducked under the kick; the bass and
        // arpeggio keep their level.
        var padBus = new float[hbar * 4];
        var arpBus = new float[hbar * 4];
        var pad = new Instrument
        {
            Rate = rate, Wave = Wave.Saw, Wave2 = Wave.Saw, Mix2 = 0.9f, Detune2 = 0.14f, Sub = 0f,
            Attack = 0.02f, Decay = 0.6f, Sustain = 0.7f, Release = 0.15f,
            Cutoff = 1100f, CutoffEnv = 1500f, CutoffDecay = 0.3f, TwoPole = true, Gain = 0.09f,
        };
        var bass = new Instrument
        {
            Rate = rate, Wave = Wave.Saw, Wave2 = Wave.Saw, Mix2 = 0.6f, Detune2 = -0.1f, Sub = 0.55f,
            Attack = 0.002f, Decay = 0.12f, Sustain = 0.5f, Release = 0.025f,
            Cutoff = 220f, CutoffEnv = 2000f, CutoffDecay = 0.05f, TwoPole = true, Gain = 0.36f,
        };
        var arp = new Instrument
        {
            Rate = rate, Wave = Wave.Saw, Wave2 = Wave.Pulse, Width2 = 0.3f, Mix2 = 0.4f, Detune2 = 12.03f,
            Attack = 0.002f, Decay = 0.06f, Sustain = 0f, Release = 0.03f,
            Cutoff = 1500f, CutoffEnv = 4000f, CutoffDecay = 0.04f, Gain = 0.07f,
        };
        // Here 3 and 4 are the chord's first two notes an octave up, so the figure climbs higher
        // than the chord itself.
        ReadOnlySpan<int> arpOrder = [0, 1, 2, 3, 1, 2, 3, 4, 2, 3, 4, 3, 2, 1, 2, 3];
        for (int b = 0; b < 4; b++)
        {
            int at = b * hbar;
            int[] c = chords[b];
            foreach (int note in c)
            {
                pad.Play(padBus, at, hbar - hs / 2, Dsp.Midi(note), 1f);
            }

            // Doubles the chord's lowest voice an octave up. That isn't always the root: in the F
            // bar it's an A.
            pad.Play(padBus, at, hbar - hs / 2, Dsp.Midi(c[0] + 12), 0.6f);
            for (int s = 0; s < 16; s++)
            {
                // The third sixteenth of each beat jumps an octave, so bar 0 runs 33, 33, 45, 33.
                int note = roots[b] + (s % 4 == 2 ? 12 : 0);
                // A gate of 1395 samples leaves 855 before the next note (39 ms), longer than the
                // 25 ms release, so the notes stay separate.
                bass.Play(harmony, at + s * hs, (int)(hs * 0.62f), Dsp.Midi(note), s % 4 == 0 ? 1f : 0.72f);
                int k = arpOrder[s];
                // In bar 0, k = 4 gives c[1] + 12 = 72, which the next line raises to 84.
                int arpNote = k < 3 ? c[k] : c[k - 3] + 12;
                arp.Play(arpBus, at + s * hs, hs / 2, Dsp.Midi(arpNote + 12), s % 2 == 0 ? 1f : 0.65f);
            }
        }
        // Duck the pads under every kick so the groove breathes (quick dip, slower recovery).
        var duck = new float[hs * 4];
        // The curve lasts one beat. It starts at 1, dips to about 0.42 after 13 ms and is back to
        // 0.99 by the end, so it joins the next beat without a click.
        for (int i = 0; i < duck.Length; i++)
        {
            float t = i / rate;
            duck[i] = 1f - 0.7f * (1f - MathF.Exp(-t / 0.004f)) * MathF.Exp(-t / 0.09f);
        }
        for (int i = 0; i < padBus.Length; i++)
        {
            // The pad bus holds exactly 16 curves of 9000 samples, so every dip starts on a beat,
            // where a kick falls.
            padBus[i] *= duck[i % duck.Length];
        }

        var arpEcho = new Echo(hs * 3, 0.3f, 0.4f, 3000f, rate);
        Effects.ApplyCircular(arpBus, ref arpEcho, arpEcho.TailSamples);
        for (int i = 0; i < harmony.Length; i++)
        {
            // The buses are joined only once the ducking and the echo are done, and before the
            // room that all three share.
            harmony[i] += padBus[i] + arpBus[i];
        }

        var room = new Reverb(0.9f, 0.35f, 0.4f, rate);
        Effects.ApplyCircular(harmony, ref room, room.TailSamples);

        // Drums
        float[] kick = Drums.Kick(170f, 50f, 0.16f, 0.35f, 0.32f);
        float[] snare = WithRoom(Drums.Snare(190f, 0.07f, 0.55f, 0.3f), 0.22f, 0.55f);
        float[] hatA = Drums.ClosedHat(0x4A7), hatB = Drums.ClosedHat(0x991);
        float[] open = Drums.OpenHat();
        float[] crash = Drums.Crash();
        // Levels for the four sixteenths of a beat; the third, the offbeat, is loudest.
        ReadOnlySpan<float> hatLevel = [0.12f, 0.05f, 0.2f, 0.06f];
        for (int b = 0; b < bars; b++)
        {
            int at = b * bar;
            for (int q = 0; q < 4; q++)
            {
                Dsp.MixWrapped(song, at + q * beat, kick, 0.62f);
            }

            if (b % 2 == 1)
            {
                Dsp.MixWrapped(song, at + 14 * step, kick, 0.35f);
            }

            Dsp.MixWrapped(song, at + 4 * step, snare, 0.42f);
            bool fill = b == bars - 1;
            // The last bar leaves out its second backbeat, since the roll below already has a
            // snare on that step.
            if (!fill)
            {
                Dsp.MixWrapped(song, at + 12 * step, snare, 0.42f);
            }

            for (int s = 0; s < 16; s++)
            {
                // In odd bars the open hat takes this step, so the closed one stays out of its
                // way.
                if (s == 14 && b % 2 == 1)
                {
                    continue;
                }

                Dsp.MixWrapped(song, at + s * step, (s & 1) == 0 ? hatA : hatB, hatLevel[s % 4]);
            }
            if (b % 2 == 1)
            {
                Dsp.MixWrapped(song, at + 14 * step, open, 0.12f);
            }

            // With 16 bars this is bar 7 alone: a short pickup into the second half, where the
            // lead changes phrase.
            if (b % 8 == 7 && !fill)
            {
                Dsp.MixWrapped(song, at + 14 * step, snare, 0.2f);
                Dsp.MixWrapped(song, at + 15 * step, snare, 0.28f);
            }
            if (fill)
            {
                // Snare roll into the top of the loop, where the crash lands.
                for (int s = 8; s < 16; s++)
                {
                    // The roll grows from 0.16 to 0.405, almost the level of a backbeat.
                    Dsp.MixWrapped(song, at + s * step, snare, 0.16f + 0.035f * (s - 8));
                }
            }
            // Crashes mark bars 0 and 8, the starts of phrase A and phrase B.
            if (b % 8 == 0)
            {
                Dsp.MixWrapped(song, at, crash, 0.22f);
            }
        }

        // Lead: phrase A twice, then a higher phrase B twice with a new ending.
        ReadOnlySpan<int> phraseA =
        [
            0, 3, 76, 3, 3, 79, 6, 2, 81, 8, 4, 79, 12, 2, 76, 14, 2, 74,
            16, 3, 72, 19, 3, 74, 22, 2, 76, 24, 6, 77, 30, 2, 76,
            32, 3, 79, 35, 3, 76, 38, 2, 72, 40, 4, 79, 44, 2, 81, 46, 2, 79,
            48, 6, 74, 54, 2, 71, 56, 4, 74, 60, 4, 79,
            64, 3, 76, 67, 3, 79, 70, 2, 81, 72, 4, 79, 76, 2, 76, 78, 2, 74,
            80, 3, 72, 83, 3, 74, 86, 2, 76, 88, 6, 77, 94, 2, 76,
            96, 3, 79, 99, 3, 76, 102, 2, 72, 104, 4, 79, 108, 2, 81, 110, 2, 79,
            112, 3, 74, 115, 3, 76, 118, 2, 79, 120, 8, 83,
        ];
        // Like phrase A, this fills 128 sixteenths: the last note starts at 120 and lasts 8.
        // Starts count from the phrase's own beginning.
        ReadOnlySpan<int> phraseB =
        [
            0, 2, 84, 2, 2, 83, 4, 4, 81, 8, 2, 76, 10, 2, 81, 12, 4, 84,
            16, 2, 84, 18, 2, 83, 20, 4, 81, 24, 4, 77, 28, 4, 72,
            32, 2, 79, 34, 2, 81, 36, 4, 84, 40, 2, 88, 42, 2, 86, 44, 4, 84,
            48, 6, 86, 54, 2, 83, 56, 8, 79,
            64, 2, 84, 66, 2, 83, 68, 4, 81, 72, 2, 76, 74, 2, 81, 76, 4, 84,
            80, 2, 84, 82, 2, 83, 84, 4, 81, 88, 4, 77, 92, 4, 72,
            96, 2, 79, 98, 2, 81, 100, 4, 84, 104, 2, 88, 106, 2, 86, 108, 4, 84,
            112, 6, 83, 118, 2, 81, 120, 8, 79,
        ];
        var lead = new Instrument
        {
            Rate = rate, Wave = Wave.Saw, Wave2 = Wave.Saw, Mix2 = 0.8f, Detune2 = 0.13f,
            Attack = 0.006f, Decay = 0.3f, Sustain = 0.7f, Release = 0.06f,
            Cutoff = 2200f, CutoffEnv = 2800f, CutoffDecay = 0.15f, TwoPole = true,
            Vibrato = 0.2f, VibratoRate = 6f, VibratoDelay = 0.18f, Gain = 0.17f,
        };
        var tonal = new float[song.Length / 2];
        PlayMelody(lead, tonal, phraseA, hs, 0, 0.9f);
        // The offset of 128 sixteenths moves phrase B to bar 8. The key is 0 because this song is
        // written at its sounding pitch.
        PlayMelody(lead, tonal, phraseB, hs, 0, 0.9f, 8 * 16);
        var leadEcho = new Echo(hs * 3, 0.32f, 0.3f, 3200f, rate);
        Effects.ApplyCircular(tonal, ref leadEcho, leadEcho.TailSamples);
        Dsp.MixTiled(tonal, harmony, 1f);
        Upsampler.MixInto(song, tonal, 1f, loop: true);

        Dsp.Master(song, MusicPeak, 1.5f);
        Dsp.RemoveDc(song);
        return song;
    }

    /// <summary>Plays a one-voice line of (start, length, note) triples measured in sixteenths; <paramref name="legato"/> is the sounding part of each length.</summary>
    private static void PlayMelody(Instrument inst, float[] bus, ReadOnlySpan<int> notes, int step, int key, float legato, int offset = 0)
    {
        // A note may run 10 ms into the next one, so the change of note has no gap.
        int overlap = Dsp.Samples(0.01f, inst.Rate);
        // Starts must rise, since each note's limit comes from the one after it. An empty line
        // plays nothing, and an incomplete triple at the end is ignored.
        for (int i = 0; i + 2 < notes.Length; i += 3)
        {
            // The gate is shorter than the written length: 3 sixteenths at 2250 samples and 0.9
            // legato sound for 6075.
            int gate = (int)(notes[i + 1] * step * legato);
            // One voice: a note rings on only until the next one starts.
            int max = i + 5 < notes.Length ? (notes[i + 3] - notes[i]) * step + overlap : int.MaxValue;
            // The offset moves only the start, as it would cancel out in max. For phrase A's first
            // note max is 3 * 2250 plus the overlap; the last note has no such limit and ends by
            // its own release.
            inst.Play(bus, (notes[i] + offset) * step, gate, Dsp.Midi(notes[i + 2] + key), 1f, maxLength: max);
        }
    }

    /// <summary>A one-shot with a short room tail baked in.</summary>
    private static float[] WithRoom(float[] dry, float wet, float size)
    {
        var room = new Reverb(size, wet, 0.6f);
        // The extra length gives the reverb room to ring out after the dry sound, and the caller's
        // array stays unchanged.
        var buf = new float[dry.Length + room.TailSamples];
        dry.CopyTo(buf, 0);
        // A plain pass, not a circular one: a one-shot's tail must not wrap onto its own attack.
        Effects.Apply(buf.AsSpan(), ref room);
        // No fade at the front, which would blunt the drum's attack; only the last 50 ms are eased
        // out.
        Dsp.FadeEnds(buf, 0f, 0.05f);
        return buf;
    }
}
