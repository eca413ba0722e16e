/*
 * Runs the game headless from its first scene, through consent and the start screen, to the advert
 * test screen, then presses that screen's buttons by name. Results are read from the simulated
 * network: its requests, live banners, current advert and event list. Start asks for the test
 * screen and applies the word pairs before the host runs. The steps of the long test build on one
 * another, because its final counts include the earlier requests.
 */
using RampRush.Platform.Ads;
using RampRush.Platform.Hosting;
using RampRush.Scenes.Startup;

namespace RampRush.Game.Tests.Ads;

public sealed class AdTestSceneTests
{
    private static HeadlessHost Start(params (string, string)[] settings) => HeadlessHost.Fresh(new GameApp(), configure: o =>
    {
        o.Get<GameSettings>().Scene = AdTestScene.Name;
        Hosting.CommandWords.Apply(o, settings);
    });

    [Fact]
    public void The_game_starts_with_consent_then_the_splash_then_what_follows()
    {
        var order = GameApp.BuildOrder(new Platform.EngineOptions()).Select(s => s.Name).ToArray();
        // Two names are pinned and the rest of the order is left open, so scenes may be added
        // after the splash without touching this test.
        Assert.Equal([ConsentScene.Name, StartupScene.Name], order.Take(2));
        Assert.True(order.Length > 2);
    }

    [Fact]
    public void The_test_screen_is_reached_through_consent_and_its_start_screen_and_its_buttons_drive_the_facade()
    {
        using var h = Start(("ads-logs", "1"));
        Assert.Equal(ConsentScene.Name, h.Scene());
        Assert.True(h.Until(() => h.Scene() == AdTestScene.Name, 10));
        h.Frame(); // the screen wires its buttons before its first frame
        Assert.True(AdsPluginDetails.IsAppOpenDisplayed); // the launch advert was shown and closed on the start screen
        Assert.Equal(1, h.Requests(AdFormat.AppOpen));
        Assert.Equal(0, h.Requests(AdFormat.Interstitial));

        foreach (var b in new[] { "RequestAndShowBannerAd", "RequestAndShowRectangleBannerAd", "RequestInterstitialAd", "RequestRewardedAd" })
        {
            h.Click(b);
        }
        // Loads answer after a delay; without this second the banners would not be live yet and
        // the shows below would find nothing ready.
        h.Seconds(1);
        Assert.Equal(2, h.Network().LiveBanners.Count);
        h.Click("HideBannerAd");
        h.Click("HideRectangleBannerAd");
        h.Click("ShowInterstitialAd");
        // Showing is also null before the advert comes up, so the closed event is needed to prove
        // that it was shown.
        Assert.True(h.Until(() => h.Network().Showing == null && h.Network().Events.Contains("interstitial closed"), 5));
        h.Click("ShowRewardedAd");
        Assert.True(h.Until(() => h.Logged("We Watch Complete AD and Get Reward") && h.Network().Showing == null, 10));
        h.Click("LoadAndShowInitWithInfo");
        Assert.True(h.IsActive("AdsCallingCanvas"));
        h.Seconds(4);
        Assert.Empty(h.Network().LiveBanners);
        Assert.Equal(3, h.Requests(AdFormat.Interstitial)); // requested, replaced after the plain show, and the panel's
        Assert.Equal(2, h.Network().Events.Count(e => e == "interstitial closed"));
    }

    [Fact]
    public void Without_a_launch_advert_the_test_screen_asks_for_an_interstitial_at_once()
    {
        using var h = Start(("ads-fail-load", "app-open"));
        Assert.True(h.Until(() => h.Scene() == AdTestScene.Name, 10));
        h.Frame();
        // The flag is true although the load failed, so it does not prove that an advert was seen.
        Assert.True(AdsPluginDetails.IsAppOpenDisplayed);
        Assert.True(h.IsActive("AdsCallingCanvas"));
        Assert.Equal(1, h.Requests(AdFormat.Interstitial));
    }
}
