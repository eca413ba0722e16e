/*
 * Compares each listed GameClips factory with the SoundSynth function that should supply its
 * samples, after Prepare has been called. Name and 16-bit data are both checked, so a factory
 * wired to the wrong sound fails even when its name is right.
 */
using RampRush.Platform;
using RampRush.Platform.Audio;
using RampRush.Platform.Hosting;
using RampRush.Scenes.Audio;

namespace RampRush.Game.Tests.Audio;

public class GameClipsTests
{
    /// <summary>
    /// Rows hold delegates rather than finished sounds, so synthesis happens only when a row runs.
    /// </summary>
    public static TheoryData<string, Func<Engine, AudioClip>, Func<float[]>> Clips => new()
    {
        { "MenuMusic", GameClips.MenuMusic, SoundSynth.MenuMusic },
        { "GameplayMusic", GameClips.GameplayMusic, SoundSynth.GameplayMusic },
        { "CountdownThree", GameClips.Three, SoundSynth.CountdownThree },
        { "CountdownTwo", GameClips.Two, SoundSynth.CountdownTwo },
        { "CountdownOne", GameClips.One, SoundSynth.CountdownOne },
        { "CountdownGo", GameClips.Go, SoundSynth.CountdownGo },
        { "Coin", GameClips.Coin, SoundSynth.Coin },
        { "Click", GameClips.Click, SoundSynth.Click },
        { "ScoreCount", GameClips.ScoreCount, SoundSynth.ScoreCount },
        { "EngineLoop", GameClips.EngineLoop, SoundSynth.EngineLoop },
        { "EngineRasp", GameClips.EngineRasp, SoundSynth.EngineRasp },
        { "TyreScreech", GameClips.TyreScreech, SoundSynth.TyreScreech },
        { "Wind", GameClips.Wind, SoundSynth.Wind },
        { "Scrape", GameClips.Scrape, SoundSynth.Scrape },
        { "Fail", GameClips.Fail, SoundSynth.Fail },
        { "Landing", GameClips.Landing, SoundSynth.Landing },
        { "Purchase", GameClips.Purchase, SoundSynth.Purchase },
        { "LevelComplete", GameClips.LevelComplete, SoundSynth.LevelComplete },
        { "AdJingle", GameClips.AdJingle, SoundSynth.AdJingle },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_made_ahead_on_a_worker_is_the_clip_its_scene_asks_for(string name, Func<Engine, AudioClip> clip, Func<float[]> synth)
    {
        // Has to precede the factory call, since the case under test is a clip prepared ahead of
        // its request.
        GameClips.Prepare();
        // Left unstarted: the factory needs only the engine, not a running scene.
        using var host = HeadlessHost.Fresh(new GameApp(), start: false);

        var made = clip(host.Engine);

        Assert.Equal(name, made.Name);
        // The samples are synthesised a second time here, so the test also relies on synthesis
        // being repeatable: unseeded noise would differ between the two runs.
        Assert.Equal(Pcm16.From(synth()), made.Pcm);
    }
}
