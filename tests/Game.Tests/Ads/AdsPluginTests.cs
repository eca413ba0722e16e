/*
 * Drives the AdsPlugin facade on an already initialised host and checks what reaches the simulated
 * network: unit identifiers, keywords, request counts and the advert on screen. Loads and shows
 * complete over simulated time, so a test steps seconds or frames between a call and its result.
 * The ads-auto setting decides how a full-screen advert ends: rewarded, closed early, or left up.
 * One test starts offline instead, to see calls made before initialisation dropped.
 */
using RampRush.Platform.Ads;

namespace RampRush.Game.Tests.Ads;

public sealed class AdsPluginTests
{
    /// <summary>
    /// Compared as a sequence, so order and letter case both count; "Game" and "game" are separate
    /// entries.
    /// </summary>
    private static readonly string[] Keywords = ["Game", "game", "mobile", "games"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_load_uses_the_identifier_the_test_switch_chooses_and_the_four_keywords(bool testIds)
    {
        using var h = StartupRig.Initialised();
        // Set after initialisation and before the first load, so the identifiers must be chosen no
        // earlier than the load calls.
        AdsPluginDetails.IsTestID = testIds;
        var ads = AdsPlugin.Instance;
        ads.LoadBannerAd();
        ads.LoadRectangleBannerAd();
        ads.LoadInterstitialAd();
        ads.LoadRewardedAd();
        ads.LoadAppOpenAd();

        var ids = h.Network().Requests.Select(r => r.AdUnitId).ToArray();
        string[] expected = testIds
            ? [AdNetwork.TestIds.Banner, AdNetwork.TestIds.Banner, AdNetwork.TestIds.Interstitial, AdNetwork.TestIds.Rewarded, AdNetwork.TestIds.AppOpen]
            : [AdsIdsData.BannerAdId, AdsIdsData.RectangleBannerAdId, AdsIdsData.InterstitialAdAdUnit, AdsIdsData.RewardedAdID, AdsIdsData.AppOpenAdID];
        // The comparison covers the whole list in call order, so it also fails if the rig hands
        // over a host with requests already recorded.
        Assert.Equal(expected, ids);
        Assert.All(h.Network().Requests, r => Assert.Equal(Keywords, r.Keywords));
        Assert.StartsWith("PLACEHOLDER-", AdsIdsData.BannerAdId); // from the shipped configuration file
        // The two banner kinds share one test identifier, so test mode gives 4 distinct values
        // plus 1, and the real identifiers give 5 plus 0.
        Assert.Equal(5, ids.Distinct().Count() + (testIds ? 1 : 0));
    }

    /// <summary>
    /// No row expects false: an advert closed early, or a show with nothing loaded, leaves the
    /// callback uncalled. Callers cannot wait for a negative answer.
    /// </summary>
    [Theory]
    // auto mode, load first -> callback results, rewarded loads requested
    [InlineData("reward", true, new[] { true }, 1)]
    [InlineData("early", true, new bool[0], 1)]
    [InlineData("reward", false, new bool[0], 1)]
    public void TheRewardedCallbackIsCalledOnceWithTrueOnlyWhenTheRewardIsEarned(string auto, bool loadFirst, bool[] expected, int loads)
    {
        using var h = StartupRig.Initialised(("ads-auto", auto), ("ads-test-ids", "1"));
        var results = new List<bool>();
        if (loadFirst)
        {
            AdsPlugin.Instance.LoadRewardedAd();
            h.Seconds(1);
        }
        AdsPlugin.Instance.ShowRewardedVideo(results.Add);
        h.Seconds(8);

        Assert.Equal(expected, results);
        // One load in each row: with a loaded advert it is the test's own and the show adds no
        // replacement; without one it is the request made by the show.
        Assert.Equal(loads, h.Requests(AdFormat.Rewarded));
        if (!loadFirst)
        {
            // nothing loaded: the account's own unit is asked for, whatever the test switch says
            Assert.Equal(AdsIdsData.RewardedAdID, h.Network().Requests[^1].AdUnitId);
        }
        Assert.Null(h.Network().Showing);
    }

    [Fact]
    public void A_rewarded_advert_closed_early_is_kept_and_its_second_show_fails()
    {
        // Logs are switched on because the failed second show is recognised by its log line.
        using var h = StartupRig.Initialised(("ads-auto", "early"), ("ads-logs", "1"));
        var results = new List<bool>();
        AdsPlugin.Instance.LoadRewardedAd();
        h.Seconds(1);
        var held = AdsPlugin.Instance.RewardedAdManager.rewardedAd;
        AdsPlugin.Instance.ShowRewardedVideo(results.Add);
        // Long enough for the automatic early close, so the next show meets an advert that has
        // been used and not one still on screen.
        h.Seconds(4);
        AdsPlugin.Instance.ShowRewardedVideo(results.Add);
        h.Seconds(1);

        Assert.Empty(results);
        // The used advert is still held and no new one was requested, so a non-null rewardedAd
        // does not mean that it can be shown.
        Assert.Same(held, AdsPlugin.Instance.RewardedAdManager.rewardedAd);
        Assert.Equal(1, h.Requests(AdFormat.Rewarded));
        Assert.Contains(h.Engine.Log.Snapshot(), l => l.StartsWith("Rewarded ad failed to show with error: The ad has already been shown"));
    }

    [Fact]
    public void The_information_panel_stays_up_for_exactly_the_fetch()
    {
        // With automatic closing off the advert stays up after the loop, where the test still has
        // to find it.
        using var h = StartupRig.Initialised(("ads-auto", "off"));
        var panel = AdsPlugin.Instance.AdsCallingCanvas;
        AdsPlugin.Instance.ShowInterstitialAdWithInformationPanel();
        Assert.True(panel.ActiveSelf);

        int framesUp = 0;
        // The limit of 600 ends the loop if the panel stays up, and the range check below then
        // reports it.
        while (panel.ActiveSelf && framesUp < 600)
        {
            Assert.Null(h.Network().Showing);
            h.Frame();
            framesUp++;
        }
        // the panel goes down in the frame the advert goes up, after the network's latency
        Assert.NotNull(h.Network().Showing);
        Assert.InRange(framesUp, 30, 32);
    }

    /// <summary>
    /// Two ways to get no advert, a load error and a fill setting of 0; both must release the
    /// panel, which would otherwise stay over the game.
    /// </summary>
    [Theory]
    [InlineData("ads-fail-load", "interstitial")]
    [InlineData("ads-fill", "0")]
    public void A_failed_fetch_takes_the_panel_down(string setting, string value)
    {
        using var h = StartupRig.Initialised((setting, value));
        var panel = AdsPlugin.Instance.AdsCallingCanvas;
        AdsPlugin.Instance.ShowInterstitialAdWithInformationPanel();
        Assert.True(panel.ActiveSelf);
        Assert.True(h.Until(() => !panel.ActiveSelf, 2));
        Assert.Null(h.Network().Showing);
    }

    [Fact]
    public void Before_initialisation_the_panel_stays_hidden()
    {
        using var h = StartupRig.Start(offline: true);
        h.ToStartup();
        AdsPlugin.Instance.ShowInterstitialAdWithInformationPanel();
        h.Seconds(1);
        Assert.False(AdsPlugin.Instance.AdsCallingCanvas.ActiveSelf);
        Assert.Empty(h.Network().Requests);
    }

    /// <summary>
    /// The plain route makes two requests, the test's load and a replacement after closing; the
    /// panel route makes the one it fetches for itself.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void A_plain_interstitial_is_replaced_when_closed_but_not_one_from_the_panel(bool throughPanel, int requests)
    {
        using var h = StartupRig.Initialised();
        var ads = AdsPlugin.Instance;
        if (throughPanel)
        {
            ads.ShowInterstitialAdWithInformationPanel();
        }
        else
        {
            ads.LoadInterstitialAd();
            h.Seconds(1);
            ads.ShowInterstitialAd();
        }
        // The advert must be seen up first, since waiting for null alone would pass before it
        // appeared. The extra second afterwards leaves time for a replacement request to be
        // counted.
        Assert.True(h.Until(() => h.Network().Showing != null, 2));
        Assert.True(h.Until(() => h.Network().Showing == null, 3));
        h.Seconds(1);

        Assert.Equal(requests, h.Requests(AdFormat.Interstitial));
        Assert.Contains(h.Network().Events, e => e == "interstitial closed");
    }

    [Fact]
    public void Showing_without_a_ready_interstitial_requests_one_each_time()
    {
        using var h = StartupRig.Initialised();
        AdsPlugin.Instance.ShowInterstitialAd();
        // Called with the first request still unanswered: a pending load does not hold back
        // another, hence two requests.
        AdsPlugin.Instance.ShowInterstitialAd();
        h.Seconds(1);
        Assert.Equal(2, h.Requests(AdFormat.Interstitial));
        Assert.Null(h.Network().Showing);
    }

    [Fact]
    public void The_alternative_interstitial_shows_on_every_second_call()
    {
        using var h = StartupRig.Initialised();
        var perCall = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            AdsPlugin.Instance.ShowAlternativeInterstitialAD();
            // The count is cumulative: 0, 1, 1, 2 means that calls two and four reached the real
            // show and calls one and three did nothing.
            perCall.Add(h.Requests(AdFormat.Interstitial));
        }
        // with nothing loaded, each real show asks for an interstitial
        Assert.Equal([0, 1, 1, 2], perCall);
    }

    [Fact]
    public void Hiding_a_banner_destroys_its_view_and_loading_again_makes_a_new_one()
    {
        using var h = StartupRig.Initialised();
        var ads = AdsPlugin.Instance;
        // Hiding before a banner exists must not throw or spoil the load that follows.
        ads.HideBannerAd();
        ads.LoadBannerAd();
        h.Seconds(1);
        var first = ads.BannerADManager.bannerView!;
        Assert.True(first.IsVisible);

        ads.HideBannerAd();
        h.Frame();
        Assert.True(first.IsDestroyed);
        // The manager keeps its reference to the destroyed view, so code that reads bannerView has
        // to check IsDestroyed as well as null.
        Assert.Same(first, ads.BannerADManager.bannerView);

        ads.LoadBannerAd();
        h.Seconds(1);
        Assert.NotSame(first, ads.BannerADManager.bannerView);
        Assert.True(ads.BannerADManager.bannerView!.IsVisible);
    }
}
