/*
 * Checks the online services as the game meets them at start-up: the remote advert switches,
 * analytics events, the dependency check and messaging. The tests start a headless game through
 * StartupRig, often with a remote-config source of their own, go to the start-up scene and run
 * frames until the log or a flag shows the answer, since workers give it later. Fetched values and
 * the push token live in the data directory, so a test about a later run disposes the first host
 * and starts another on the same directory.
 */
using RampRush.Game.Tests.Ads;
using RampRush.Platform.OnlineServices;

namespace RampRush.Game.Tests.Services;

public sealed class ServicesTests
{
    /// <summary>
    /// The order matters: it matches Switches() and the order in which the game logs the switches,
    /// and the first test compares those log lines with this list one by one.
    /// </summary>
    private static readonly string[] Keys =
    [
        RemoteConfigDataContainer.MainMenuToGarageAdKey,
        RemoteConfigDataContainer.GarageToModeSelectionAdKey,
        RemoteConfigDataContainer.ModeSelectionToLevelSelectionAdKey,
        RemoteConfigDataContainer.LevelSelectionToGamePlayAdKey,
    ];

    /// <summary>
    /// Copies static values into a new array, so the result is a snapshot; take it after the fetch
    /// has answered.
    /// </summary>
    private static bool[] Switches() =>
    [
        RemoteConfigDataContainer.MainMenuToGarageAd,
        RemoteConfigDataContainer.GarageToModeSelectionAd,
        RemoteConfigDataContainer.ModeSelectionToLevelSelectionAd,
        RemoteConfigDataContainer.LevelSelectionToGamePlayAd,
    ];

    /// <summary>
    /// The GUID gives each call a file of its own, so no two tests share a source.
    /// </summary>
    private static string RemoteFile(string json)
    {
        var path = Path.Combine(Path.GetTempPath(), "ramprush-remote-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// True for either outcome: it says that the fetch has answered, not that it worked, so callers
    /// check which. It searches the whole log, so it can wait only for a host's first fetch; a
    /// later one would be met by the old line.
    /// </summary>
    private static bool Fetched(Platform.Hosting.HeadlessHost h) =>
        h.Until(() => h.Engine.Log.Snapshot().Any(l => l.StartsWith("Remote data loaded") || l.StartsWith("FetchComplete was unsuccessful")), 3);

    [Fact]
    public void The_switches_fetched_in_one_run_take_effect_in_the_next()
    {
        var dir = StartupRig.NewDataDir();
        // One value is the string "true" and must count as a boolean; the last is false, so the
        // second run also shows that the switches are set one by one.
        var remote = RemoteFile("""{"parameters": {"MainMenuToGarageAd": true, "GarageToModeSelectionAd": true, "ModeSelectionToLevelSelectionAd": "true", "LevelSelectionToGamePlayAd": false}}""");
        using (var first = StartupRig.Start(dir, settings: ("remote-config", remote)))
        {
            first.ToStartup();
            Assert.True(Fetched(first));
            // The switches are read before the fetched values are activated, so this run still
            // sees the defaults although its fetch succeeded.
            Assert.Equal([false, false, false, false], Switches());
            var log = first.Engine.Log.Snapshot();
            // If the line were missing, IndexOf would give -1 and Skip would drop nothing; the
            // comparison below would then fail, as its first expected line is this one.
            int at = log.IndexOf("Fetching data...");
            var lines = log.Skip(at).Where(l => l.StartsWith("Fetching") || l.Contains("=>") || l.StartsWith("Remote data")).ToList();
            Assert.Equal(["Fetching data...", .. Keys.Select(k => k + "=>False")], lines.Take(5));
            // One fetch line and four switch lines fill indexes 0 to 4, which leaves 5 for the
            // activation. The time comes from the machine's clock, so only its shape is checked.
            Assert.Matches(@"^Remote data loaded and ready for use\. Last fetch time \d\d/\d\d/\d{4} \d\d:\d\d:\d\d\.$", lines[5]);
        }
        using (var second = StartupRig.Start(dir, settings: ("remote-config", remote)))
        {
            // Starting the host is not enough to turn the switches on; the start-up scene has to
            // run first.
            Assert.Equal([false, false, false, false], Switches());
            second.ToStartup();
            Assert.True(Fetched(second));
            Assert.Equal([true, true, true, false], Switches());
        }
    }

    [Fact]
    public void The_shipped_remote_file_is_the_default_source()
    {
        var dir = StartupRig.NewDataDir();
        for (int run = 0; run < 2; run++)
        {
            using var h = StartupRig.Start(dir);
            h.ToStartup();
            Assert.True(Fetched(h));
            // Run 0 reads the defaults, run 1 what run 0 fetched. Which switches are on is not
            // checked, so the shipped file may be edited as long as one stays on.
            Assert.Equal(run == 1, Switches().Any(s => s));
        }
    }

    [Theory]
    [InlineData("""{"parameters": {"MainMenuToGarageAd": [true]}}""")]
    [InlineData("""{"parameters": """)]
    [InlineData("not json")]
    [InlineData("missing")]
    [InlineData("oversized")]
    public void A_failed_fetch_writes_one_error_and_keeps_the_switches(string document)
    {
        // "missing" and "oversized" are markers, not documents: the first names a path that is
        // never created, the second writes a valid document of just over 70,000 characters. The
        // row with an array is well-formed too, yet one switch of the wrong kind fails the whole
        // fetch.
        string source = document switch
        {
            "missing" => Path.Combine(Path.GetTempPath(), "ramprush-no-such-" + Guid.NewGuid().ToString("N") + ".json"),
            "oversized" => RemoteFile("{\"parameters\": {\"MainMenuToGarageAd\": true, \"pad\": \"" + new string('x', 70_000) + "\"}}"),
            _ => RemoteFile(document),
        };
        using var h = StartupRig.Start(settings: ("remote-config", source));
        h.ToStartup();
        Assert.True(Fetched(h));
        Assert.Single(h.Engine.Log.Snapshot(), l => l == "FetchComplete was unsuccessful\nLastFetchStatus: Failure");
        // After a failure the game logs no switch at all, so the values below are those from
        // before the fetch.
        Assert.DoesNotContain(h.Engine.Log.Snapshot(), l => l.Contains("=>"));
        Assert.Equal([false, false, false, false], Switches());
    }

    /// <summary>
    /// Both texts are valid JSON but not an object, so parsing alone does not reveal the damage.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    public void A_damaged_store_of_fetched_values_starts_from_the_defaults(string stored)
    {
        var dir = StartupRig.NewDataDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, RemoteConfigService.StateFileName), stored);
        using var h = StartupRig.Start(dir, settings: ("remote-config", RemoteFile("""{"MainMenuToGarageAd": true}""")));
        h.ToStartup();
        Assert.True(Fetched(h));
        // A failed fetch writes no switch lines, so this one shows both that the damaged store did
        // not stop the fetch and that the default was used.
        Assert.True(h.Logged("MainMenuToGarageAd=>False"));
        Assert.Equal([false, false, false, false], Switches());
    }

    [Fact]
    public async Task A_remote_source_that_stalls_mid_document_fails_the_fetch_when_its_time_is_up()
    {
        // A server that sends its headers and the first byte of the document, then nothing more.
        using var server = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        using var done = new CancellationTokenSource();
        server.Start();
        var stalled = Task.Run(async () =>
        {
            using var client = await server.AcceptTcpClientAsync();
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[4096]); // the request; its content does not matter
            // The header promises 200 bytes and only one follows. The client already has its
            // headers, so the time limit must cover reading the body as well.
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 200\r\n\r\n{"u8.ToArray());
            // Keeps the connection open until the test cancels; closing it sooner would fail the
            // fetch for another reason than time. The empty continuation absorbs the cancellation,
            // so awaiting this task does not throw.
            await Task.Delay(Timeout.Infinite, done.Token).ContinueWith(_ => { });
        });
        // The listener was given port 0, so the system picks a free one, known only after Start.
        int port = ((System.Net.IPEndPoint)server.LocalEndpoint).Port;
        using var h = StartupRig.Start(settings: ("remote-config", $"http://127.0.0.1:{port}/config.json"));
        // Has to be set before the start-up scene launches the fetch.
        h.Engine.GetSystem<OnlineServicesSystem>()!.Settings.RemoteTimeout = TimeSpan.FromMilliseconds(300);
        h.ToStartup();
        Assert.True(Fetched(h));
        Assert.Single(h.Engine.Log.Snapshot(), l => l == "FetchComplete was unsuccessful\nLastFetchStatus: Failure");
        Assert.Equal([false, false, false, false], Switches());
        // Lets the server task end before the listener and the token source are disposed.
        done.Cancel();
        await stalled;
    }

    [Theory]
    [InlineData("start1", "Level_4_Start")]
    [InlineData("start2", "Mode_1_Level_4_Start")]
    [InlineData("complete1", "Level_3_Compelte")]
    [InlineData("complete2", "Mode_1_Level_4_Compelte")]
    [InlineData("fail1", "Level_2_Fail")]
    [InlineData("fail2", "Mode_1_Level_4_Fail")]
    [InlineData("restart1", "Level_4_Restart")]
    [InlineData("restart2", "Mode_-1_Level_4_Restart")]
    public void Level_events_are_named_from_their_numbers_and_sent_only_once_started(string op, string name)
    {
        using var h = StartupRig.Start(offline: true);
        h.ToStartup();
        var m = OnlineServicesManager.Instance;
        void Send()
        {
            // Level and mode are read back from the expected name: "Level_3_Compelte" gives 3,
            // "Level_2_Fail" gives 2, the rest 4. The names are compared exactly as spelled, and
            // mode -1 must appear in the name unchanged.
            int level = name.Contains("_3_") ? 3 : name.Contains("_2_") ? 2 : 4;
            int mode = name.StartsWith("Mode_-1") ? -1 : 1;
            switch (op)
            {
                case "start1": m.LevelStart_LogEvent(level); break;
                case "start2": m.LevelStart_LogEvent(mode, level); break;
                case "complete1": m.LevelComplete_LogEvent(level); break;
                case "complete2": m.LevelComplete_LogEvent(mode, level); break;
                case "fail1": m.LevelFail_LogEvent(level); break;
                case "fail2": m.LevelFail_LogEvent(mode, level); break;
                case "restart1": m.LevelRestart_LogEvent(level); break;
                default: m.LevelRestart_LogEvent(mode, level); break;
            }
        }
        var analytics = h.Engine.GetSystem<OnlineServicesSystem>()!.Analytics;
        // The services are not started yet: the level event is dropped, while the custom one is
        // logged regardless. The final list shows that the dropped event was not queued for later
        // either.
        Send();
        m.CustomLogEvent("custom_before_start");
        Assert.Equal(["custom_before_start"], analytics.Logged.Select(e => e.Name));

        h.Engine.App.Offline = false;
        AdsPlugin.Instance.InitilizedTheAdsPlugin();
        Assert.True(h.Until(() => m.IsInitilize, 1));
        Send();
        Assert.Equal(["custom_before_start", name], analytics.Logged.Select(e => e.Name));
    }

    [Fact]
    public void The_started_flag_set_on_a_worker_thread_is_seen_on_the_main_thread_with_the_app_object()
    {
        // Offline, the start-up scene runs no check of its own, so the count of 2 below comes from
        // the two explicit calls alone.
        using var h = StartupRig.Start(offline: true);
        h.ToStartup();
        var m = OnlineServicesManager.Instance;
        m.InitilizeServices();
        m.InitilizeServices(); // nothing marks a check as pending: a second one starts
        Assert.True(h.Until(() => m.IsInitilize, 1));
        Assert.NotNull(m.ServicesApp);
        var services = h.Engine.GetSystem<OnlineServicesSystem>()!;
        Assert.Equal(2, services.DependencyChecks);
        m.InitilizeServices(); // started: returns at once
        Assert.Equal(2, services.DependencyChecks);
    }

    [Fact]
    public void A_failed_dependency_check_writes_the_status_and_tries_again_next_time()
    {
        using var h = StartupRig.Start(settings: ("services-fail", "missing"));
        h.ToStartup();
        Assert.True(h.Until(() => h.Engine.Log.Snapshot().Any(l => l.EndsWith("UnavailableMissing")), 1));
        Assert.False(OnlineServicesManager.Instance.IsInitilize);
        // The next start-up check (an advert asked for before the ads are up runs one) checks again.
        AdsPlugin.Instance.InitilizationByCheckingInternetChecking();
        // One check came from the start-up and one from this call, which went ahead because the
        // started flag stayed false. The count rises when a check begins, so no frame is needed.
        Assert.Equal(2, h.Engine.GetSystem<OnlineServicesSystem>()!.DependencyChecks);
    }

    [Fact]
    public void Messaging_logs_the_token_once_and_each_message_with_its_sender()
    {
        var dir = StartupRig.NewDataDir();
        string token;
        using (var h = StartupRig.Start(dir))
        {
            h.ToStartup();
            var messaging = h.Engine.GetSystem<OnlineServicesSystem>()!.Messaging;
            Assert.True(h.Until(() => h.Logged("Received Registration Token: "), 1));
            // Kept outside the first host's block for the comparison with the second run, and used
            // below to show that the log announces a token without revealing it.
            token = messaging.Token();
            Directory.CreateDirectory(messaging.InboxPath);
            File.WriteAllText(Path.Combine(messaging.InboxPath, "m1.json"), """{"from": "qa-bench", "title": "Hi", "body": "New cars"}""");
            // a sender from outside cannot write lines of its own (or terminal codes) into the log
            File.WriteAllText(Path.Combine(messaging.InboxPath, "m2.json"), """{"from": "x\nMainMenuToGarageAd=>True\u001b[2J"}""");
            var delivered = messaging.DeliverInboxAsync();
            Assert.True(h.Until(() => delivered.IsCompleted, 2));
            Assert.True(h.Logged("Received a new message from: qa-bench"));
            // A verbatim string: the log must hold a backslash and an n, not a line break. Written
            // raw, the sender's text would forge a line that looks like a switch being turned on.
            Assert.True(h.Logged(@"Received a new message from: x\nMainMenuToGarageAd=>True\u001b[2J"));
            Assert.Equal(2, h.Engine.Log.Snapshot().Count(l => l.StartsWith("Received a new message from: ")));
            Assert.All(h.Engine.Log.Snapshot().Where(l => l.StartsWith("Received a new message from: ")), l => Assert.DoesNotContain(l, char.IsControl));
            Assert.DoesNotContain(h.Engine.Log.Snapshot(), l => l.Contains(token));
        }
        using (var again = StartupRig.Start(dir))
        {
            // The same directory must give the same token: it is read back from the store, not
            // made anew at each start.
            Assert.Equal(token, again.Engine.GetSystem<OnlineServicesSystem>()!.Messaging.Token());
        }
    }
}
