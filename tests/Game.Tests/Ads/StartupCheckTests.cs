/*
 * Checks what the start-up check starts once the consent screen is passed: adverts, the launch
 * advert and the online services, depending on the network and on consent. Both starts finish
 * later, so the tests let time pass before reading the flags. The check runs again when an advert
 * request arrives before initialisation. The last tests cover a second set of services and the
 * thread on which advert events arrive.
 */
using RampRush.Platform.Ads;
using RampRush.Platform.Consent;

namespace RampRush.Game.Tests.Ads;

public sealed class StartupCheckTests
{
    /// <summary>
    /// The network decides about the services, while adverts also need consent: a failed consent
    /// step stops the adverts but leaves the services running, and being offline stops both.
    /// </summary>
    [Theory]
    // network, consent step           -> ads started, launch advert kept, services started, log line
    [InlineData(false, "", true, true, true, "We Hava internet")]
    [InlineData(true, "", false, false, false, "we Dont Have Internet")]
    [InlineData(false, "update", false, false, true, "We Hava internet")]
    [InlineData(false, "form", false, false, true, "We Hava internet")]
    public void TheStartUpCheckStartsWhatNetworkAndConsentAllow(bool offline, string consentFail, bool adsStarted, bool launchAdvert, bool servicesStarted, string line)
    {
        // The expected line is written only with logs on, so every row needs this setting.
        var settings = new List<(string, string)> { ("ads-logs", "1") };
        if (consentFail.Length > 0)
        {
            settings.Add(("consent-fail", consentFail));
        }
        using var h = StartupRig.Start(offline: offline, settings: [.. settings]);
        h.ToStartup();
        h.Seconds(1.5);

        Assert.Equal(adsStarted, AdsPluginDetails.IsAdsPluginInitilized);
        Assert.Equal(launchAdvert, AdsPluginDetails.ShowLaunchAppopenAd);
        Assert.Equal(adsStarted ? 1 : 0, h.Requests(AdFormat.AppOpen));
        // the services finish their start on a worker thread, answering at a fixed frame
        var services = h.Engine.GetSystem<Platform.OnlineServices.OnlineServicesSystem>()!;
        Assert.Equal(servicesStarted ? 1 : 0, services.DependencyChecks);
        Assert.Equal(servicesStarted, OnlineServicesManager.Instance.IsInitilize);
        Assert.True(h.Logged(line));
        if (consentFail.Length > 0)
        {
            // the consent step failed: the game went on and wrote the error once
            Assert.Single(h.Engine.Log.Snapshot(), l => l.Contains("injected failure"));
        }
    }

    [Fact]
    public void With_logs_off_the_plugin_writes_nothing()
    {
        // The same offline start that writes this line in the test above, here without the logs
        // setting.
        using var h = StartupRig.Start(offline: true);
        h.ToStartup();
        h.Seconds(0.5);
        Assert.False(h.Logged("we Dont Have Internet"));
    }

    [Fact]
    public void An_operation_before_initialisation_is_dropped_and_starts_the_ads_once_the_network_is_back()
    {
        using var h = StartupRig.Start(offline: true);
        h.ToStartup();
        var ads = AdsPlugin.Instance;
        int granted = 0;

        ads.DestroyAppOpen();
        // Nothing has reached the network while offline, which gives the count of two below a
        // clean start.
        Assert.Equal(0, h.Network().InitializeCalls);

        h.Engine.App.Offline = false;
        ads.ShowRewardedVideo(_ => granted++);
        ads.LoadBannerAd();
        // Both calls are made before time advances, so the first initialisation has not finished
        // when the second arrives and that one is dropped too.
        Assert.Equal(2, h.Network().InitializeCalls); // each dropped request ran the check again
        h.Seconds(1);

        Assert.True(AdsPluginDetails.IsAdsPluginInitilized);
        Assert.True(OnlineServicesManager.Instance.IsInitilize);
        Assert.Empty(h.Network().Requests); // nothing queued, and no launch advert after an offline start
        Assert.Equal(0, granted);

        // The same call as before now goes through, showing that a caller must repeat a dropped
        // request for itself.
        ads.LoadBannerAd();
        h.Seconds(1);
        Assert.Single(h.Network().LiveBanners);
    }

    [Fact]
    public void A_second_facade_destroys_itself_and_the_first_keeps_its_managers()
    {
        using var h = StartupRig.Start();
        h.ToStartup();
        var first = AdsPlugin.Instance;
        var managers = first.InterstitialAdManager;
        Scenes.Startup.StartupScene.SpawnServices(h.Engine);
        // Gives the duplicates a frame to remove themselves before the roots are counted.
        h.Frame();

        Assert.Same(first, AdsPlugin.Instance);
        // The duplicate must go without replacing the managers, since they hold the loaded
        // adverts.
        Assert.Same(managers, AdsPlugin.Instance.InterstitialAdManager);
        Assert.Single(h.Engine.Scenes.Persistent.Roots, r => r.Name == "AdsPlugin");
        Assert.Single(h.Engine.Scenes.Persistent.Roots, r => r.Name == "OnlineServicesManager");
    }

    [Fact]
    public void The_consent_screen_turns_advert_events_onto_the_main_thread()
    {
        using var h = StartupRig.Start();
        // Read before the consent screen has run, so that the change to true can be credited to
        // the way to startup.
        Assert.False(h.Network().EventsOnMainThread);
        h.ToStartup();
        Assert.True(h.Network().EventsOnMainThread);
        Assert.Equal(ConsentStatus.Obtained, h.Engine.GetSystem<ConsentSystem>()!.Status);
    }
}
