using RampRush.Platform;
using RampRush.Platform.Audio;

namespace RampRush.Scenes.Audio;

/// <summary>
/// The game's sounds, synthesised in code. Each clip is made once per run, on first use, and shared
/// by every scene that asks for it. The samples themselves are kept for the whole process: they
/// depend on nothing but the code, and making the music takes a noticeable moment, which a new
/// run (a test, a restart) should not pay again. They are kept at 16 bits, as the device plays them.
/// </summary>
public static class GameClips
{
    private static readonly Dictionary<string, Lazy<short[]>> Samples = new(StringComparer.Ordinal);

    /// <summary>The sample cache is pure data and deliberately survives new runs.</summary>
    static void ResetStatics() { }

    /// <summary>Every clip the game plays, by name.</summary>
    private static readonly (string Name, Func<float[]> Synth)[] All =
    [
        ("MenuMusic", SoundSynth.MenuMusic), ("GameplayMusic", SoundSynth.GameplayMusic),
        ("CountdownThree", SoundSynth.CountdownThree), ("CountdownTwo", SoundSynth.CountdownTwo),
        ("CountdownOne", SoundSynth.CountdownOne), ("CountdownGo", SoundSynth.CountdownGo),
        ("Coin", SoundSynth.Coin), ("Click", SoundSynth.Click), ("ScoreCount", SoundSynth.ScoreCount),
        ("EngineLoop", SoundSynth.EngineLoop), ("EngineRasp", SoundSynth.EngineRasp), ("Wind", SoundSynth.Wind),
        ("TyreScreech", SoundSynth.TyreScreech), ("Scrape", SoundSynth.Scrape),
        ("Fail", SoundSynth.Fail), ("Landing", SoundSynth.Landing),
        ("Purchase", SoundSynth.Purchase), ("LevelComplete", SoundSynth.LevelComplete), ("AdJingle", SoundSynth.AdJingle),
    ];

    /// <summary>
    /// Makes every clip's samples that are not made yet, in the order the game first plays them
    /// (the splash's warm-up runs this on a thread of its own), so no scene load or first coin waits
    /// for the synthesiser. A scene asking for a clip that is being made waits for that clip alone.
    /// </summary>
    public static void Prepare()
    {
        foreach (var (name, synth) in All)
        {
            _ = SamplesOf(name, synth).Value;
        }
    }

    private static int _endingsStarted;

    /// <summary>
    /// Makes the clips a level ends with (its jingle, the crash) on a thread of its own, once per
    /// process, while the level is driven: otherwise the finish line waits for the synthesiser in
    /// the middle of a frame. Nothing to do after the splash's warm-up, which made every clip.
    /// </summary>
    public static void PrepareEndings()
    {
        if (Interlocked.Exchange(ref _endingsStarted, 1) == 1)
        {
            return;
        }
        new Thread(() =>
        {
            foreach (var (name, synth) in All)
            {
                if (name is "LevelComplete" or "Fail")
                {
                    // a recipe that throws keeps its fault in the Lazy, for the scene that plays it
                    try
                    {
                        _ = SamplesOf(name, synth).Value;
                    }
                    catch (Exception)
                    {
                    }
                }
            }
        })
        { IsBackground = true, Name = "Clips ahead", Priority = ThreadPriority.BelowNormal }.Start();
    }

    private static Lazy<short[]> SamplesOf(string name, Func<float[]> synth)
    {
        lock (Samples)
        {
            if (!Samples.TryGetValue(name, out var samples))
            {
                samples = new Lazy<short[]>(() => Pcm16.From(synth()), LazyThreadSafetyMode.ExecutionAndPublication);
                Samples[name] = samples;
            }
            return samples;
        }
    }

    private static AudioClip Clip(Engine e, string name, Func<float[]> synth) =>
        e.Audio.Clip(name, () => SamplesOf(name, synth).Value, SoundSynth.SampleRate);

    public static AudioClip MenuMusic(Engine e) => Clip(e, "MenuMusic", SoundSynth.MenuMusic);

    public static AudioClip GameplayMusic(Engine e) => Clip(e, "GameplayMusic", SoundSynth.GameplayMusic);

    public static AudioClip Three(Engine e) => Clip(e, "CountdownThree", SoundSynth.CountdownThree);

    public static AudioClip Two(Engine e) => Clip(e, "CountdownTwo", SoundSynth.CountdownTwo);

    public static AudioClip One(Engine e) => Clip(e, "CountdownOne", SoundSynth.CountdownOne);

    public static AudioClip Go(Engine e) => Clip(e, "CountdownGo", SoundSynth.CountdownGo);

    public static AudioClip Coin(Engine e) => Clip(e, "Coin", SoundSynth.Coin);

    public static AudioClip Click(Engine e) => Clip(e, "Click", SoundSynth.Click);

    public static AudioClip ScoreCount(Engine e) => Clip(e, "ScoreCount", SoundSynth.ScoreCount);

    public static AudioClip EngineLoop(Engine e) => Clip(e, "EngineLoop", SoundSynth.EngineLoop);

    public static AudioClip EngineRasp(Engine e) => Clip(e, "EngineRasp", SoundSynth.EngineRasp);

    public static AudioClip TyreScreech(Engine e) => Clip(e, "TyreScreech", SoundSynth.TyreScreech);

    public static AudioClip Wind(Engine e) => Clip(e, "Wind", SoundSynth.Wind);

    public static AudioClip Scrape(Engine e) => Clip(e, "Scrape", SoundSynth.Scrape);

    public static AudioClip Fail(Engine e) => Clip(e, "Fail", SoundSynth.Fail);

    public static AudioClip Landing(Engine e) => Clip(e, "Landing", SoundSynth.Landing);

    public static AudioClip Purchase(Engine e) => Clip(e, "Purchase", SoundSynth.Purchase);

    public static AudioClip LevelComplete(Engine e) => Clip(e, "LevelComplete", SoundSynth.LevelComplete);

    public static AudioClip AdJingle(Engine e) => Clip(e, "AdJingle", SoundSynth.AdJingle);

    /// <summary>Gives a sound manager every clip it plays.</summary>
    public static void Fill(SoundManager sm, Engine e)
    {
        sm.MainMenu_Clip = MenuMusic(e);
        sm.GamePlay_Clip = GameplayMusic(e);
        sm.Three = Three(e);
        sm.Two = Two(e);
        sm.One = One(e);
        sm.Go = Go(e);
        sm.Coin = Coin(e);
        sm.Click = Click(e);
        sm.ScoreCount = ScoreCount(e);
    }
}
