/*
 * Drives the simulated advert network on a headless host: loading, showing, closing and rewarding
 * full-screen adverts, placing banners, and merging settings from JSON and the command line. The
 * constructor puts a small game scene under the network and sets short, known times, which the
 * waits in the tests are measured against. Load fetches an advert and hooks its events to a shared
 * journal, so a test can compare the whole order of events as one string.
 */
using System.Numerics;
using RampRush.Platform.Ads;
using RampRush.Platform.Hosting;
using RampRush.Platform.UI;

namespace RampRush.Platform.Tests.Ads;

public sealed class AdNetworkTests : IDisposable
{
    /// <summary>
    /// xunit creates the class anew for each test case, so the host, the network and the journal
    /// start fresh every time.
    /// </summary>
    private readonly HeadlessHost host;
    private readonly AdNetworkSystem net;
    private readonly List<string> journal = new();

    public AdNetworkTests()
    {
        // The Play button is there to be covered: clicking it shows whether an advert on top
        // blocks the game.
        host = TestGame.Host(s => s.AddRoot(new GameObject("Game")
        {
            Add = [new Canvas(), RectTransform.Fill()],
            With = [new GameObject("Play") { Add = [new RectTransform { Size = new Vector2(200, 80) }, new Image(), new Button()] }],
        }));
        // The waits below follow from these values: 0.6 s passes the load latency, 2.05 s passes
        // the close button's delay, and 3 s of video earns the reward.
        net = host.Engine.AddSystem(new AdNetworkSystem(host.Engine, new AdNetworkSettings { LatencySeconds = 0.5, CloseButtonDelaySeconds = 2, RewardedSeconds = 3, AutoCloseSeconds = 1 }));
        // Callbacks then arrive while the host runs its frames, so the journal needs no lock and
        // is complete when a wait returns.
        net.EventsOnMainThread = true;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Waits out the latency and hooks the events before the caller shows the advert, so "opened"
    /// is not missed. The error is dropped; a failed load shows up as a null advert.
    /// </summary>
    private T Load<T>(Action<AdNetworkSystem, Action<T?, AdError?>> load) where T : FullScreenAd
    {
        T? ad = null;
        load(net, (a, e) => ad = a);
        host.Seconds(0.6);
        Assert.NotNull(ad);
        ad!.Opened += () => journal.Add("opened");
        ad.Closed += () => journal.Add("closed");
        ad.ImpressionRecorded += () => journal.Add("impression");
        ad.Clicked += () => journal.Add("click");
        ad.Paid += v => journal.Add("paid " + v.CurrencyCode);
        ad.FailedToShow += e => journal.Add("failed " + e.Code);
        return ad;
    }

    private RewardedAd Rewarded() => Load<RewardedAd>((n, cb) => RewardedAd.Load(n, "unit", new AdRequest(), cb));

    private InterstitialAd Interstitial() => Load<InterstitialAd>((n, cb) => InterstitialAd.Load(n, "unit", new AdRequest(), cb));

    [Fact]
    public void A_load_is_answered_after_its_latency_in_unscaled_time()
    {
        // At a time scale of 0 the game's own clock stands still, so a load that waited on scaled
        // time would not be answered.
        host.Engine.Time.TimeScale = 0;
        InterstitialAd? ad = null;
        InterstitialAd.Load(net, "unit", new AdRequest().AddKeyword("a").AddKeyword("a"), (a, _) => ad = a);
        // 0.45 s is just short of the 0.5 s latency, and the further 0.1 s takes it past.
        host.Seconds(0.45);
        Assert.Null(ad);
        host.Seconds(0.1);
        Assert.NotNull(ad);
        // The keyword was added twice and is sent once.
        Assert.Equal(["a"], net.Requests.Single().Keywords);
    }

    [Theory]
    [InlineData("fill", AdError.NoFill)]
    [InlineData("fail", AdError.InternalError)]
    [InlineData("offline", AdError.NetworkError)]
    [InlineData("empty id", AdError.InvalidRequest)]
    public void Failed_loads_give_an_error_and_no_advert(string cause, int code)
    {
        // Each row spoils one thing and leaves the others good, so the error code can come from
        // that cause alone.
        net.Settings.FillRate = cause == "fill" ? 0 : 1;
        if (cause == "fail")
        {
            net.Settings.FailLoad.Add(AdFormat.Rewarded);
        }
        host.Engine.App.Offline = cause == "offline";
        (RewardedAd? Ad, AdError? Error)? answer = null;
        RewardedAd.Load(net, cause == "empty id" ? "" : "unit", new AdRequest(), (a, e) => answer = (a, e));
        host.Seconds(0.6);
        // The callback must have been called even for a failure; if answer were still null, this
        // line would throw.
        Assert.Null(answer!.Value.Ad);
        Assert.Equal(code, answer.Value.Error!.Code);
    }

    [Theory]
    [InlineData(AutoMode.Reward, "opened impression paid USD reward closed")]
    [InlineData(AutoMode.Early, "opened impression paid USD closed")]
    public void An_unattended_rewarded_video_plays_to_its_end_or_is_closed_early(AutoMode mode, string expected)
    {
        net.Settings.Auto = mode;
        var ad = Rewarded();
        // The reward goes into the same journal as the events, which also proves that it comes
        // before "closed".
        ad.Show(r => journal.Add("reward"));
        host.Seconds(4);
        Assert.Equal(expected, string.Join(' ', journal));
        Assert.Null(net.Showing);
    }

    [Fact]
    public void Closing_a_video_early_asks_first_and_the_video_waits_for_the_answer()
    {
        var ad = Rewarded();
        int rewards = 0;
        ad.Show(_ => rewards++);
        host.Seconds(1);
        host.Click("AdFullScreenCanvas/RewardedAd/AdClose");
        Assert.Equal(FullScreenSession.EarlyCloseQuestion, host.Text("AdConfirmText"));
        // Five seconds is longer than the rest of the video, so an Elapsed that has not moved
        // shows that it really stands still while the question is open.
        double at = net.Showing!.Elapsed;
        host.Seconds(5);
        Assert.Equal(at, net.Showing!.Elapsed);

        host.Click("AdConfirmResume");
        // 1 s was played before the question, and 2.1 s more makes 3.1 s, just past the 3 s that
        // earn the reward.
        host.Seconds(2.1);
        Assert.Equal(1, rewards);
        Assert.Equal("Reward earned!", host.Text("AdTimer"));
        host.Click("AdFullScreenCanvas/RewardedAd/AdClose"); // after the reward it closes at once
        host.Frame();
        Assert.Equal(1, rewards);
        Assert.Contains("closed", journal);
    }

    [Fact]
    public void A_shown_advert_covers_the_game_counts_clicks_and_cannot_be_shown_twice()
    {
        var ad = Interstitial();
        Assert.True(ad.CanShowAd());
        ad.Show();
        host.Frame();
        Assert.False(ad.CanShowAd());
        Assert.Equal(ClickResult.Blocked, host.TryClick("Game/Play"));
        // The close button appears 2 s after the advert opens, so it is still hidden on the first
        // frame.
        Assert.False(host.IsActive("AdFullScreenCanvas/InterstitialAd/AdClose"));
        Assert.True(host.IsActive("AdFullScreenCanvas/InterstitialAd/AdCreative/AdTestMark"));
        host.Click("AdFullScreenCanvas/InterstitialAd/AdCreative");
        host.Seconds(2.05);
        host.Click("AdFullScreenCanvas/InterstitialAd/AdClose");
        host.Frame();
        Assert.Equal(ClickResult.Clicked, host.TryClick("Game/Play"));

        // A used advert is shown again: it adds "failed 10" to the journal with no second
        // "opened", and the impression and click totals stay at 1.
        ad.Show();
        host.Frame();
        Assert.Equal("opened impression paid USD click closed failed 10", string.Join(' ', journal));
        Assert.Equal((1, 1), (net.Impressions, net.Clicks));
    }

    [Fact]
    public void The_game_clock_runs_on_under_a_full_screen_advert_whatever_the_pause_option()
    {
        // The option is turned on and the time scale is set to an unusual 0.5, so a pause, or a
        // scale put back to 1 on closing, would be noticed.
        net.PauseWhileFullScreen = true;
        host.Engine.Time.TimeScale = 0.5f;
        var ad = Interstitial();
        ad.Show();
        double t = host.Engine.Time.Time;
        host.Frames(10);
        Assert.True(host.Engine.Time.Time > t);
        net.Showing!.Close();
        Assert.Null(net.Showing);
        Assert.Equal(0.5f, host.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Events_come_on_the_main_thread_only_when_asked_for(bool mainThread)
    {
        net.EventsOnMainThread = mainThread;
        int? thread = null;
        InterstitialAd.Load(net, "unit", new AdRequest(), (_, _) => thread = Environment.CurrentManagedThreadId);
        host.Seconds(0.6);
        // a bound on waiting for the network's worker thread, not a measure of the game
#pragma warning disable RS0030
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The host's seconds are game time, but a worker thread answers in real time, so the test
        // may have to wait for it here.
        while (thread == null && watch.Elapsed.TotalSeconds < 10)
#pragma warning restore RS0030
        {
            Thread.Yield();
        }
        Assert.Equal(mainThread, thread == host.Engine.MainThreadId);
    }

    /// <summary>
    /// The expected corners are on a 1280 by 720 canvas with y running down from the top. A 320 by
    /// 50 banner at the bottom is centred at x = 640 - 160 = 480, with y = 720 - 50 = 670.
    /// </summary>
    [Theory]
    [InlineData(320, 50, AdPosition.TopRight, 1280 - 320, 0)]
    [InlineData(300, 250, AdPosition.BottomLeft, 0, 720 - 250)]
    [InlineData(320, 50, AdPosition.Bottom, 640 - 160, 720 - 50)]
    public void Banners_are_drawn_at_their_anchor_and_size(int w, int h, AdPosition position, float x, float y)
    {
        var banner = new BannerView(net, "unit", new AdSize(w, h), position);
        var events = new List<string>();
        banner.Loaded += () => events.Add("loaded");
        banner.ImpressionRecorded += () => events.Add("impression");
        banner.Clicked += () => events.Add("click");
        banner.LoadAd(new AdRequest());
        host.Seconds(0.6);
        // The rectangle is read straight after, so the layout has to be brought up to date first.
        host.Engine.UI.Layout();
        var rect = banner.View!.GetComponent<RectTransform>()!.CanvasRect;
        Assert.Equal(new Rect(x, y, w, h), rect);
        host.Engine.UI.Click(banner.View, out _);
        host.Frame();
        Assert.Equal(["loaded", "impression", "click"], events);

        banner.Hide();
        Assert.False(banner.IsVisible);
        banner.Show();
        Assert.True(banner.IsVisible);
        banner.Destroy();
        host.Frame();
        Assert.Empty(net.LiveBanners);
        Assert.True(banner.View.IsDestroyed);
    }

    /// <summary>
    /// With no option given, a headless run takes Reward and a windowed one Off; a mode named on
    /// the command line wins in both.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true, AutoMode.Reward)]
    [InlineData(new string[0], false, AutoMode.Off)]
    [InlineData(new[] { "ads-auto", "early" }, true, AutoMode.Early)]
    [InlineData(new[] { "ads-auto", "close" }, false, AutoMode.Close)]
    public void Headless_runs_close_adverts_themselves_unless_told(string[] setting, bool headless, AutoMode expected)
    {
        var o = new EngineOptions();
        // Just the first word gets the dashes, so the second is passed as its value: "--ads-auto",
        // "early".
        Assert.Empty(CommandLine.Apply(o, AdsSettings.Options, setting.Select((w, i) => i == 0 ? "--" + w : w).ToArray()));
        var s = new AdNetworkSettings();
        s.ApplyOptions(o.Get<AdsSettings>(), headless);
        Assert.Equal(expected, s.Auto);
    }

    [Fact]
    public void Command_line_settings_override_the_file()
    {
        // The fill rate is set in both places and the command line's 1.0 wins over 0.5. Latency
        // and failShow are only in the JSON and must survive the merge.
        using var doc = System.Text.Json.JsonDocument.Parse("""{"fillRate": 0.5, "latencySeconds": 2, "failShow": ["rewarded"]}""");
        var s = AdNetworkSettings.FromJson(doc.RootElement);
        var o = new EngineOptions();
        Assert.Empty(CommandLine.Apply(o, AdsSettings.Options, "--ads-fill", "1.0", "--ads-fail-load"));
        s.ApplyOptions(o.Get<AdsSettings>(), headless: false);
        Assert.Equal((1.0, 2.0), (s.FillRate, s.LatencySeconds));
        Assert.Equal([AdFormat.Rewarded], s.FailShow);
        // Given without a value, --ads-fail-load puts four formats on the list.
        Assert.Equal(4, s.FailLoad.Count);
    }
}
