/*
 * Checks how the splash is left, by its timer or by the launch advert closing, and that it loads
 * the next scene once and drops its close handlers. The first three tests run the game's own
 * startup scene. The others use OneSceneGame, which keeps the game's configuration but replaces
 * its scenes, to try SplashScreen, TextLoading and LoadingBar_Slider alone. Close handlers and the
 * bar's fill time are static, so they outlive a scene.
 */
using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Platform.Scenes;
using RampRush.Platform.UI;
using RampRush.Scenes.Startup;

namespace RampRush.Game.Tests.Ads;

public sealed class SplashTests
{
    [Fact]
    public void Closing_the_launch_advert_loads_the_next_scene_once_with_the_bar_full()
    {
        // Automatic closing is off, so the advert stays up until the test closes it and the moment
        // of closing is known.
        using var h = StartupRig.Start(settings: ("ads-auto", "off"));
        h.ToStartup();
        Assert.True(h.Until(() => h.Network().Showing?.Ad.Format == Platform.Ads.AdFormat.AppOpen, 2));
        var slider = h.Get("SplashCanvas/LoadingBar/Slider").GetComponent<Slider>()!;
        int loads = h.Engine.Scenes.LoadCount;
        // The bar must still be short of full here, or the value of 1 after closing would prove
        // nothing.
        Assert.True(slider.Value < 1f);

        h.Network().Showing!.Close();
        h.Frame(); // the closed event arrives on the main thread
        Assert.Equal(1f, slider.Value);
        Assert.True(h.Logged("AdClose"));
        Assert.True(AdsPluginDetails.IsAppOpenDisplayed);
        // The scene changes one frame after the close event is handled, so the full bar can be
        // checked before this step.
        h.Frame();
        Assert.Equal(StartupGame.NextScene, h.Scene());

        h.Seconds(5); // the splash's own timer never loads a second time
        Assert.Equal(loads + 1, h.Engine.Scenes.LoadCount);
        Assert.Equal(0, AppOpenManager.CloseHandlerCount);
    }

    [Fact]
    public void Without_an_advert_the_splash_lasts_its_time_while_the_bar_fills()
    {
        using var h = StartupRig.Start(offline: true);
        h.ToStartup();
        var slider = h.Get("SplashCanvas/LoadingBar/Slider").GetComponent<Slider>()!;
        Assert.True(h.IsActive("SplashCanvas/LoadingBar"));
        h.Seconds(StartupScene.SplashSeconds / 2);
        // The range is wide because it asks for a bar well under way at half time, not for a
        // linear fill.
        Assert.InRange(slider.Value, 0.4f, 0.95f);
        Assert.Equal("Startup", h.Scene());
        // Stops 0.05 seconds before the end; the 0.1 that follows crosses it, pinning the length
        // to within 0.05 either way.
        h.Seconds(StartupScene.SplashSeconds / 2 - 0.05);
        Assert.Equal("Startup", h.Scene());
        h.Seconds(0.1);
        Assert.Equal(StartupGame.NextScene, h.Scene());
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void An_advert_closed_after_the_splash_left_reaches_no_splash()
    {
        // The advert is up while the game runs on, so the splash leaves by its timer.
        using var h = StartupRig.Start(settings: ("ads-auto", "off"));
        h.ToStartup();
        Assert.True(h.Until(() => h.Network().Showing != null, 2));
        Assert.True(h.Until(() => h.Scene() == StartupGame.NextScene, 4));
        int loads = h.Engine.Scenes.LoadCount;
        h.Network().Showing!.Close();
        h.Seconds(0.5);
        Assert.Equal(loads, h.Engine.Scenes.LoadCount);
        // With the splash gone its handler must be gone too: no "AdClose" line and no extra load.
        Assert.False(h.Logged("AdClose"));
        Assert.True(AdsPluginDetails.IsAppOpenDisplayed);
    }

    [Theory]
    [InlineData(false, 2.0)]
    [InlineData(true, 0.0)]
    public void The_module_start_screen_leaves_by_its_time_or_the_advert_and_clears_every_handler(bool closeAdvert, double expectedSeconds)
    {
        // Filled in when the scene is built, and kept so that the bar can still be read after its
        // scene has been left.
        Slider? slider = null;
        int otherCalls = 0;
        using var h = HeadlessHost.Fresh(new OneSceneGame(s =>
        {
            var go = Ui("Slider");
            slider = go.GetComponent<Slider>();
            s.AddRoot(go);
            var screen = new GameObject("Screen") { Add = [new SplashScreen { Slider = slider!, DelayTime = 2f }] };
            s.AddRoot(screen);
        }));
        // A handler that the splash did not add. It should run when the advert closes, and it too
        // must be gone afterwards, since the count below has to reach 0.
        AppOpenManager.OnAdSuccessFullyClose += () => otherCalls++;
        h.Frame();
        double t0 = h.Engine.Time.UnscaledTime;
        if (closeAdvert)
        {
            RaiseClose();
        }
        Assert.True(h.Until(() => h.Scene() == "After", 3));
        Assert.Equal(expectedSeconds, h.Engine.Time.UnscaledTime - t0, 0.05);
        // Leaving by the timer does not touch this bar, so it stays at 0; the advert's close sets
        // it to 1.
        Assert.Equal(closeAdvert ? 1f : 0f, slider!.Value);
        Assert.Equal(0, AppOpenManager.CloseHandlerCount);
        Assert.Equal(closeAdvert ? 1 : 0, otherCalls);
    }

    /// <summary>
    /// One is added before rounding: 0.5 becomes 1.5 and gives 2, while 1.5 becomes 2.5 and also
    /// gives 2, the even neighbour. Rounding first would turn 0.5 into 1.
    /// </summary>
    [Theory]
    [InlineData(0f, "1%")]
    [InlineData(0.5f, "2%")]
    [InlineData(1.5f, "2%")]
    [InlineData(98.6f, "100%")]
    [InlineData(-3f, "-2%")]
    public void The_loading_text_rounds_half_to_even(float value, string text)
    {
        using var h = HeadlessHost.Fresh(new OneSceneGame(s => s.AddRoot(new GameObject("T") { Add = [new RectTransform(), new Label(), new TextLoading()] })));
        h.Frame();
        var t = h.Get("T").GetComponent<TextLoading>()!;
        t.TextValueCahnge(value);
        Assert.Equal(text, h.Text("T"));
    }

    [Fact]
    public void The_loading_bar_fills_over_the_last_time_written_and_four_seconds_at_first()
    {
        using var h = HeadlessHost.Fresh(new OneSceneGame(s =>
        {
            var bar = Ui("Bar");
            bar.AddComponent(new LoadingBar_Slider { Slider = bar.GetComponent<Slider>()! });
            // Starts inactive, because the fill begins when the bar is activated and the test has
            // to choose that moment.
            bar.SetActive(false);
            s.AddRoot(bar);
        }));
        h.Frame();
        var bar = h.Get("Bar");
        var slider = bar.GetComponent<Slider>()!;
        // The first pass writes no time and so proves the starting value of 4; the second writes
        // 1.5 before activating the bar again, which must restart it from 0.
        foreach (var (time, note) in new[] { (4f, "first use"), (1.5f, "written") })
        {
            if (note == "written")
            {
                LoadingBar_Slider.CompleteSliderTime = time;
            }
            bar.SetActive(true);
            Assert.Equal(0f, slider.Value);
            // Checks either side of the end: for 4 seconds, not full at 3.9 and full at 4.05.
            h.Seconds(time - 0.1);
            Assert.True(slider.Value < 1f, note);
            h.Seconds(0.15);
            Assert.Equal(1f, slider.Value);
            bar.SetActive(false);
        }
    }

    private static GameObject Ui(string name) => RampRush.Scenes.Kit.Ui.Slider(name, RampRush.Scenes.Kit.Ui.At(0, 0, 300, 10), interactable: false);

    private static void RaiseClose()
    {
        // The close event as the app-open manager raises it.
        var field = typeof(AppOpenManager).GetField("OnAdSuccessFullyClose", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        ((Action?)field.GetValue(null))?.Invoke();
    }
}

/// <summary>One scene built by the test, then an empty scene "After", on the game's own configuration.</summary>
internal sealed class OneSceneGame(Action<Scene> build) : IGame
{
    private readonly GameApp game = new();

    public string Title => "one scene";

    public void ResetStatics() => game.ResetStatics();

    public void Configure(Engine engine)
    {
        // Runs before the build order is set, so that the two test scenes are the ones that stand.
        game.Configure(engine);
        engine.Scenes.SetBuildOrder([new SceneDefinition("Only", build), new SceneDefinition("After", _ => { })]);
    }
}
