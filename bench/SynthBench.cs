/*
 * Times the sound generators listed in Clips, one after another on the calling thread. Run goes
 * through the whole list once per repetition, keeping a time per clip and one per pass, then
 * prints the first pass as the cold figure beside what Summary makes of the later ones.
 */
using System.Diagnostics;
using RampRush.Scenes.Audio;

namespace RampRush.Bench;

/// <summary>Time to generate every sound of the game, as the game does at start-up.</summary>
public static class SynthBench
{
    /// <summary>
    /// Holds the generator methods themselves, so nothing is synthesised until Run calls Make.
    /// </summary>
    private static readonly (string Name, Func<float[]> Make)[] Clips =
    [
        (nameof(SoundSynth.MenuMusic), SoundSynth.MenuMusic),
        (nameof(SoundSynth.GameplayMusic), SoundSynth.GameplayMusic),
        (nameof(SoundSynth.CountdownThree), SoundSynth.CountdownThree),
        (nameof(SoundSynth.CountdownTwo), SoundSynth.CountdownTwo),
        (nameof(SoundSynth.CountdownOne), SoundSynth.CountdownOne),
        (nameof(SoundSynth.CountdownGo), SoundSynth.CountdownGo),
        (nameof(SoundSynth.Coin), SoundSynth.Coin),
        (nameof(SoundSynth.Click), SoundSynth.Click),
        (nameof(SoundSynth.ScoreCount), SoundSynth.ScoreCount),
        (nameof(SoundSynth.EngineLoop), SoundSynth.EngineLoop),
        (nameof(SoundSynth.Fail), SoundSynth.Fail),
        (nameof(SoundSynth.Landing), SoundSynth.Landing),
        (nameof(SoundSynth.Purchase), SoundSynth.Purchase),
        (nameof(SoundSynth.LevelComplete), SoundSynth.LevelComplete),
        (nameof(SoundSynth.AdJingle), SoundSynth.AdJingle),
    ];

    /// <summary>
    /// Prints the first (cold: includes compiling the code) and the min/median of the following runs,
    /// for all clips together and for each clip.
    /// </summary>
    public static void Run(int repetitions = 9)
    {
        // Indexed by clip, then by repetition, so that one clip's row can go straight to Summary.
        var perClip = new double[Clips.Length][];
        for (int c = 0; c < Clips.Length; c++)
        {
            perClip[c] = new double[repetitions];
        }

        var totals = new double[repetitions];
        long samples = 0;
        // At least one repetition is needed, because the printing below reads index 0 as the cold
        // run.
        for (int r = 0; r < repetitions; r++)
        {
            // Spans the whole pass, so a total also includes the small cost of the bookkeeping
            // between clips.
            var all = Stopwatch.StartNew();
            for (int c = 0; c < Clips.Length; c++)
            {
                var one = Stopwatch.StartNew();
                float[] clip = Clips[c].Make();
                perClip[c][r] = one.Elapsed.TotalMilliseconds;
                // Lengths are added in the first pass only; otherwise the seconds of audio would
                // be multiplied by the repetitions.
                if (r == 0)
                {
                    samples += clip.Length;
                }
            }
            totals[r] = all.Elapsed.TotalMilliseconds;
        }

        Console.WriteLine($"sound synthesis: {Clips.Length} clips, {samples / (double)SoundSynth.SampleRate:F1} s of audio, one thread");
        Console.WriteLine($"  {"all clips",-16} cold {totals[0],8:F1} ms   {Summary(totals)}");
        for (int c = 0; c < Clips.Length; c++)
        {
            Console.WriteLine($"  {Clips[c].Name,-16} cold {perClip[c][0],8:F2} ms   {Summary(perClip[c])}");
        }
    }

    private static string Summary(double[] runs)
    {
        // Warm runs only: the first one also pays for compiling the code.
        double[] warm = runs.Length > 1 ? runs[1..] : runs;
        // The range above makes a copy, so sorting leaves the caller's order alone. The 8 warm
        // runs of the default 9 give warm[4], the fifth smallest, as median; a single run is its
        // own summary.
        Array.Sort(warm);
        return $"min {warm[0],8:F2} ms   median {warm[warm.Length / 2],8:F2} ms";
    }
}
