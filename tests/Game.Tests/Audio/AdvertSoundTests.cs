/*
 * Runs the menu on a headless host with an audio mixer attached, and compares what the mixer
 * recorded before, during and after an interstitial advert. The mixer is timed by the engine's
 * unscaled clock, so the windows given to RmsBetween and PeakBetween have to be read from that
 * same clock. The steps build on one another: music heard, advert shown, jingle heard, silence,
 * advert closed, music heard again.
 */
using RampRush.Game.Tests.Menu;
using RampRush.Platform.Audio;

namespace RampRush.Game.Tests.Audio;

/// <summary>A full-screen advert takes the sound as it takes the screen: the game's music waits, the advert's jingle plays.</summary>
public sealed class AdvertSoundTests
{
    [Fact]
    public void The_music_holds_while_an_advert_covers_the_game_and_goes_on_after_it_while_the_jingle_plays()
    {
        using var h = MenuRig.Start(before: e =>
        {
            // Both sliders are stored at full, so the fixed loudness limits below are not missed
            // merely because of a low volume.
            e.Prefs.SetFloat("MusicSliderValue", 1f);
            e.Prefs.SetFloat("SoundSliderValue", 1f);
            e.Prefs.SetInt("FirstTimeGameRun", 1);
        });
        h.Audio.Mixer = new AudioMixer(() => h.Engine.Time.UnscaledTime);
        var mix = h.Audio.Mixer;
        SoundManager.Instance!.bgSound.Play(); // into the mixer, from the start
        h.Seconds(1);
        double t = h.Engine.Time.UnscaledTime;
        Assert.True(mix.RmsBetween(t - 0.5, t) > 0.01f, "no menu music before the advert");

        AdsPlugin.Instance.LoadInterstitialAd();
        h.Seconds(1);
        // Counted before the advert is shown, so the wait below needs a new play of the jingle and
        // cannot be met by an old one.
        int jingles = h.Audio.Count("AdJingle");
        // The advert must stay up past jingle.Length + 0.1 + 0.5 seconds, or the check that it is
        // still showing fails.
        h.Network().Settings.AutoCloseSeconds = 4; // longer than the jingle
        AdsPlugin.Instance.ShowInterstitialAd();
        Assert.True(h.Until(() => h.Network().Showing != null, 5), "the advert did not show");
        double shown = h.Engine.Time.UnscaledTime;
        Assert.True(h.Audio.LoopsPaused);
        Assert.True(h.Until(() => h.Audio.Count("AdJingle") > jingles, 1), "no jingle");
        var jingle = GameClipsOf(h, "AdJingle");
        // The extra 0.1 s covers a jingle that starts a little after the advert is seen; the
        // silence check wants exactly zero, so any tail would fail it.
        double jingleEnds = shown + jingle.Length + 0.1;
        Assert.True(h.Until(() => h.Engine.Time.UnscaledTime > jingleEnds + 0.5, 5));
        Assert.NotNull(h.Network().Showing);
        // the jingle was heard while the music held, then nothing until the advert closes
        Assert.True(mix.PeakBetween(shown, shown + jingle.Length) > 0.05f, "the jingle was not heard");
        Assert.Equal(0f, mix.PeakBetween(jingleEnds, h.Engine.Time.UnscaledTime));

        Assert.True(h.Until(() => h.Network().Showing == null, 30), "the advert did not close");
        Assert.False(h.Audio.LoopsPaused);
        h.Seconds(0.5);
        // The 0.4 s window lies inside the half second just run, so none of the advert's silence
        // lowers the average.
        t = h.Engine.Time.UnscaledTime;
        Assert.True(mix.RmsBetween(t - 0.4, t) > 0.01f, "the music did not come back after the advert");
    }

    /// <summary>
    /// The fallback factory throws, so this only finds a clip that was already made; call it after
    /// the jingle has played.
    /// </summary>
    private static AudioClip GameClipsOf(Platform.Hosting.HeadlessHost h, string name) =>
        h.Engine.Audio.Clip(name, () => throw new InvalidOperationException(name + " was never made"));
}
