/*
 * Checks the sound manager and the settings panel together, since both work on the same stored
 * volumes and control choice. A test calls Start first, which stores optional volumes, builds a
 * scene holding both and runs one frame; it then changes the panel, the store or the time scale
 * and compares audio sources, recorded plays and stored values. Dispose shuts down the host that
 * Start created.
 */
using RampRush.Platform;
using RampRush.Platform.Audio;
using RampRush.Platform.Hosting;
using RampRush.Platform.UI;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.Kit;

namespace RampRush.Game.Tests.Front;

public sealed class SoundAndSettingsTests : IDisposable
{
    /// <summary>
    /// Start assigns this and the settings panel, so nothing here may be used before it has run.
    /// </summary>
    private HeadlessHost host = null!;
    private GameObject settings = null!;
    /// <summary>
    /// This and the next field are captured between host start and the first frame, a moment a test
    /// can no longer observe once Start returns.
    /// </summary>
    private SoundManager? instanceBeforeFirstFrame;
    private bool musicBeforeFirstFrame;

    public void Dispose() => host.Dispose();

    /// <summary>A scene with the sound manager and the settings panel; optional stored volumes.</summary>
    private void Start(string scene = "Menu", float? music = null, float? sound = null)
    {
        // The scene callback assigns settings while the host starts. Volumes are written in the
        // callback that runs before the start, because the sound manager begins its music during
        // it and would otherwise miss them. A null volume leaves its key unset, and the tests then
        // see 0.5.
        host = FrontTestGame.Host(s =>
        {
            Panels.SoundManager(s);
            settings = Panels.SettingsPanel();
            s.AddRoot(Ui.Canvas("Canvas", 0, settings));
        }, scene, h =>
        {
            if (music is { } m)
            {
                h.Engine.Prefs.SetFloat("MusicSliderValue", m);
            }
            if (sound is { } v)
            {
                h.Engine.Prefs.SetFloat("SoundSliderValue", v);
            }
        });
        // Both reads must come before the frame below, which is what makes Instance available.
        instanceBeforeFirstFrame = SoundManager.Instance;
        musicBeforeFirstFrame = host.Audio.Plays.Any(p => p.Source == "bgSound");
        host.Frame();
    }

    private static SoundManager Sound => SoundManager.Instance!;

    /// <summary>
    /// Takes the most recent play on the named source, and throws if that source has played
    /// nothing.
    /// </summary>
    private AudioPlay LastPlay(string source) => host.Audio.Plays.Last(p => p.Source == source);

    /// <summary>
    /// After its 7 quiet seconds a level reads both volumes afresh and unmutes the music (a pause
    /// may have muted it); the menu's music starts at its volume and nothing comes later.
    /// </summary>
    [Theory]
    [InlineData("Menu", "MenuMusic", 0.2f, false)]
    [InlineData("GamePlay", "GameplayMusic", 0.01f, true)]
    public void Music_starts_at_the_stored_volume_but_whispers_for_the_first_seven_seconds_of_a_level(string scene, string clip, float firstVolume, bool restoresAfterSeven)
    {
        Start(scene, music: 0.2f, sound: 0.9f);

        // created (music playing) before the first frame, reachable from the first frame on
        Assert.True(musicBeforeFirstFrame);
        Assert.Null(instanceBeforeFirstFrame);
        Assert.NotNull(SoundManager.Instance);
        var play = LastPlay("bgSound");
        Assert.Equal((clip, firstVolume), (play.Clip, play.Volume));
        Assert.Equal(0.9f, Sound.Sound_AudioSource.Volume);
        // The mute and the new stored volumes are set during the quiet time, so the later check
        // can tell a fresh read from values kept since the start.
        Sound.bgSound.Mute = true;
        PlayerPrefData.MusicSliderValue = 0.3f;
        PlayerPrefData.SoundSliderValue = 0.4f;
        // Stops just short of the seven seconds; the 0.2 s that follow cross the mark.
        host.Seconds(6.9);
        Assert.Equal((firstVolume, 0.9f), (Sound.bgSound.Volume, Sound.Sound_AudioSource.Volume));
        host.Seconds(0.2);
        var after = (Sound.bgSound.Volume, Sound.Sound_AudioSource.Volume, Sound.bgSound.Mute);
        // The level ends at 0.3 and 0.4, unmuted. The menu keeps its 0.2 and 0.9 and stays muted,
        // because nothing there reads the store again.
        Assert.Equal(restoresAfterSeven ? (0.3f, 0.4f, false) : (firstVolume, 0.9f, true), after);
    }

    /// <summary>
    /// The seven seconds are game time: ten seconds at time scale 0 leave the music at 0.01, and
    /// 7.1 s at normal speed then bring it to the default 0.5. Effects are at 0.5 from the start.
    /// </summary>
    [Fact]
    public void Pausing_stretches_the_quiet_start()
    {
        Start("GamePlay");
        Assert.Equal(0.5f, Sound.Sound_AudioSource.Volume);
        host.Engine.Time.TimeScale = 0;
        host.Seconds(10);
        Assert.Equal(0.01f, Sound.bgSound.Volume);
        host.Engine.Time.TimeScale = 1;
        host.Seconds(7.1);
        Assert.Equal(0.5f, Sound.bgSound.Volume);
    }

    /// <summary>
    /// Six countdown calls yield four clips, as 4 and -1 play nothing. All the calls fall in one
    /// frame, and being one-shots the effects do not cut each other off.
    /// </summary>
    [Fact]
    public void Countdown_plays_only_its_four_numbers_and_effects_overlap()
    {
        Start();
        foreach (int i in new[] { 3, 2, 1, 0, 4, -1 })
        {
            Sound.CounterSound(i);
        }
        Sound.PlaySound(Sound.Coin);
        Sound.PlaySound(Sound.Click);

        var effects = host.Audio.Plays.Where(p => p.Source == "Sound_AudioSource").ToList();
        Assert.Equal(["CountdownThree", "CountdownTwo", "CountdownOne", "CountdownGo", "Coin", "Click"], effects.Select(p => p.Clip));
        Assert.All(effects, p => Assert.True(p.OneShot));
        Assert.Single(effects.Select(p => p.Frame).Distinct());
    }

    /// <summary>
    /// Button index and package type differ: buttons 1 and 2 map to types 2 and 1, while 0 maps to
    /// itself. The store holds the button index, not the type.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void A_control_button_is_stored_highlighted_and_selects_the_package_type(int button, int packageType)
    {
        Start();
        settings.SetActive(true);
        host.Frame();
        host.Click("ControlsButton" + button);

        Assert.Equal(button, PlayerPrefData.Vehical_Controls);
        // Exactly one button may be red; checking the other two for white catches a highlight left
        // behind.
        for (int k = 0; k < 3; k++)
        {
            var tint = settings.Child("ControlsButton" + k).GetComponent<Image>()!.Color;
            Assert.Equal(k == button ? new Color(1, 0, 0, 1) : new Color(1, 1, 1, 1), tint);
        }
        Assert.Equal(packageType, MobileControls.SelectedType);
        Assert.Equal("Click", LastPlay("Sound_AudioSource").Clip);
    }

    [Fact]
    public void Opening_highlights_the_stored_control_and_an_unknown_one_selects_nothing()
    {
        Start();
        // Stored before the panel is activated, because activation is what reads it; no frame is
        // needed before the checks.
        PlayerPrefData.Vehical_Controls = 2;
        settings.SetActive(true);
        Assert.Equal(new Color(1, 0, 0, 1), settings.Child("ControlsButton2").GetComponent<Image>()!.Color);
        Assert.Equal(1, MobileControls.SelectedType);

        // An index without a button is still stored and clears the highlights, but the selected
        // type stays at 1 from the earlier choice.
        settings.GetComponent<SettingPanelManager>()!.Set_Vehical_Controls(-1);
        Assert.Equal(-1, PlayerPrefData.Vehical_Controls);
        Assert.Equal(1, MobileControls.SelectedType);
        Assert.All(Enumerable.Range(0, 3), k => Assert.Equal(Color.White, settings.Child("ControlsButton" + k).GetComponent<Image>()!.Color));
    }

    [Fact]
    public void Sliders_open_at_the_stored_volumes_and_apply_and_store_at_once()
    {
        Start();
        settings.SetActive(true);
        host.Frame();
        var music = settings.Part<Slider>("musicSlider");
        Assert.Equal((0.5f, 0.5f), (music.Value, settings.Part<Slider>("SoundSlider").Value));
        Assert.Equal((0.5f, 0.5f), (Sound.bgSound.Volume, Sound.Sound_AudioSource.Volume));

        // Assigning Value is enough to reach both the audio source and the store, with no frame or
        // Save in between.
        music.Value = 0.3f;
        Assert.Equal(0.3f, Sound.bgSound.Volume);
        Assert.Equal(0.3f, host.Engine.Prefs.GetFloat("MusicSliderValue"));
    }

    [Fact]
    public void Save_closes_the_panel_and_resumes_play()
    {
        Start("GamePlay");
        // Stands for a paused level: the panel has to open at time scale 0, and Save has to set
        // the scale back to 1.
        host.Engine.Time.TimeScale = 0;
        var opener = host.Engine.Scenes.Active!.AddRoot(new GameObject("Opener") { Add = [new Tween_Hide_Show()] });
        opener.GetComponent<Tween_Hide_Show>()!.ShowPanel(settings);
        host.Seconds(0.5);
        Assert.Equal(1f, settings.GetChild(0).Transform.LocalScale.X, 3); // opened while paused

        // Save stores what the sliders show, whatever the store holds meanwhile.
        PlayerPrefData.MusicSliderValue = 0.9f;
        // The slider moves before the store is overwritten, so 0.1 is what Save finds there. It
        // must put back 0.6, and likewise replace the stored music volume of 0.9 with the
        // untouched slider's 0.5.
        settings.Part<Slider>("SoundSlider").Value = 0.6f;
        PlayerPrefData.SoundSliderValue = 0.1f;
        host.Click("SaveButton");
        Assert.False(settings.ActiveSelf);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.Equal((0.5f, 0.6f), (PlayerPrefData.MusicSliderValue, PlayerPrefData.SoundSliderValue));

        // A later opening keeps the sliders where they were: they are loaded once.
        PlayerPrefData.MusicSliderValue = 0.8f;
        opener.GetComponent<Tween_Hide_Show>()!.ShowPanel(settings);
        host.Frame();
        // The music slider still shows 0.5 although 0.8 is now stored, so changes made to the
        // store after the first opening do not reach the sliders.
        Assert.Equal((0.5f, 0.6f), (settings.Part<Slider>("musicSlider").Value, settings.Part<Slider>("SoundSlider").Value));
    }
}
