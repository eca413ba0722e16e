/*
 * Tests remote configuration, the message inbox and the analytics database against real files,
 * named pipes and loopback sockets. Start puts the services on a headless host with a given data
 * directory and configuration source, and the caller must dispose that host. Several tests look at
 * what is left once a run has ended, either by reading its files or by starting a second host on
 * the same directory. TinyServer plays the HTTP side, with its answer chosen by a mode string.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using RampRush.Platform.Hosting;
using RampRush.Platform.OnlineServices;

namespace RampRush.Platform.Tests.OnlineServices;

public sealed class OnlineServicesTests
{
    /// <summary>
    /// Makes up a path and creates nothing; a test that puts something there before the start has
    /// to see to the directory first.
    /// </summary>
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "ramprush-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The cap of 1024 bytes is what the oversized documents below are measured against. With a
    /// null source there is nothing to fetch, and a fetch ends as Unreachable.
    /// </summary>
    private static (HeadlessHost Host, OnlineServicesSystem Services) Start(string dir, string? source)
    {
        var host = HeadlessHost.Fresh(new TestGame(new Scenes.SceneDefinition("Test", _ => { })), dir);
        return (host, host.Engine.AddSystem(new OnlineServicesSystem(host.Engine, new ServicesSettings { RemoteSource = source, RemoteMaxBytes = 1024 })));
    }

    /// <summary>
    /// Its name hides System.IO.File inside this class, which is why the calls to that type are
    /// written out in full.
    /// </summary>
    private static string File(string text)
    {
        var p = Path.Combine(Path.GetTempPath(), "ramprush-rc-" + Guid.NewGuid().ToString("N") + ".json");
        System.IO.File.WriteAllText(p, text);
        return p;
    }

    /// <summary>
    /// Values may stand at the top level or under "parameters". A nested object or a null is the
    /// wrong type, while an array at the root or a document cut short is malformed. Values come
    /// back only when the reason is None.
    /// </summary>
    [Theory]
    [InlineData("""{"a": true, "b": 2, "c": "x"}""", FetchFailureReason.None)]
    [InlineData("""{"parameters": {"a": true}}""", FetchFailureReason.None)]
    [InlineData("""{"parameters": {"a": {"nested": 1}}}""", FetchFailureReason.WrongType)]
    [InlineData("""{"a": null}""", FetchFailureReason.WrongType)]
    [InlineData("""[true]""", FetchFailureReason.Malformed)]
    [InlineData("""{"a": tru""", FetchFailureReason.Malformed)]
    public void Documents_are_objects_of_plain_values(string json, FetchFailureReason reason)
    {
        var (values, r, _) = RemoteConfigService.Parse(Encoding.UTF8.GetBytes(json));
        Assert.Equal(reason, r);
        Assert.Equal(reason == FetchFailureReason.None, values != null);
    }

    [Fact]
    public async Task Activated_values_outlive_the_run_and_defaults_fill_the_rest()
    {
        var dir = NewDir();
        // The string "true" is meant to be read as a boolean, and its opposite is set as the
        // default below, so the two sources can be told apart.
        var source = File("""{"on": "true", "count": 3}""");
        var (host, services) = Start(dir, source);
        using (host)
        {
            var rc = services.RemoteConfig;
            await rc.SetDefaultsAsync(new Dictionary<string, object> { ["on"] = false, ["other"] = true });
            await rc.FetchAsync(TimeSpan.Zero);
            Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
            Assert.False(rc.GetValue("on").BooleanValue); // fetched, not yet active
            Assert.True(await rc.ActivateAsync());
            Assert.True(rc.GetValue("on").BooleanValue);
            Assert.Equal(3, rc.GetValue("count").LongValue);
            Assert.Equal(ValueSource.DefaultValue, rc.GetValue("other").Source);
        }
        // The second run sets no defaults and has no source, so a true "on" can only come from
        // what the first run activated and stored. The failed fetch after it must leave that value
        // alone.
        var (later, again) = Start(dir, null);
        using (later)
        {
            Assert.True(again.RemoteConfig.GetValue("on").BooleanValue);
            await again.RemoteConfig.FetchAsync(TimeSpan.Zero);
            Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Unreachable), (again.RemoteConfig.Info.LastFetchStatus, again.RemoteConfig.Info.LastFetchFailureReason));
            Assert.True(again.RemoteConfig.GetValue("on").BooleanValue);
        }
    }

    [Theory]
    [InlineData("big", FetchFailureReason.TooLarge)]
    [InlineData("ftp://example.invalid/config.json", FetchFailureReason.Unreachable)]
    [InlineData("redirect-to-file", FetchFailureReason.Unreachable)]
    [InlineData("http-big", FetchFailureReason.TooLarge)]
    [InlineData("http-ok", FetchFailureReason.None)]
    public async Task Fetches_that_cannot_be_trusted_fail(string source, FetchFailureReason reason)
    {
        // The prefix "http" takes in http-big and http-ok but not the ftp address, which gets no
        // server. A using on null does nothing at the end.
        using var server = source.StartsWith("http") || source.StartsWith("redirect") ? new TinyServer(source) : null;
        // The big file comes to 2009 bytes, 2000 letters and 9 of JSON around them, against the
        // cap of 1024. The server modes turn into the server's address, and the ftp address goes
        // through as it is.
        string s = source switch
        {
            "big" => File("{\"a\": \"" + new string('x', 2000) + "\"}"),
            _ when server != null => server.Address,
            _ => source,
        };
        var (host, services) = Start(NewDir(), s);
        using (host)
        {
            await services.RemoteConfig.FetchAsync(TimeSpan.Zero);
            var info = services.RemoteConfig.Info;
            Assert.Equal(reason, info.LastFetchFailureReason);
            Assert.Equal(reason == FetchFailureReason.None ? LastFetchStatus.Success : LastFetchStatus.Failure, info.LastFetchStatus);
        }
    }

    [Theory]
    [InlineData("/dev/zero")] // reports length 0 and never ends
    [InlineData("fifo")] // would block whoever opens it
    [InlineData("dir")]
    public async Task Only_a_regular_file_is_read_as_configuration_and_never_beyond_the_cap(string what)
    {
        string dir = NewDir();
        Directory.CreateDirectory(dir);
        string source = what switch
        {
            "fifo" => Path.Combine(dir, "config.fifo"),
            "dir" => dir,
            _ => what,
        };
        if (what == "fifo")
        {
            using var mk = System.Diagnostics.Process.Start("mkfifo", [source])!;
            // The pipe has to exist before the fetch looks at its path, otherwise the case would
            // test a missing file.
            await mk.WaitForExitAsync();
        }
        var (host, services) = Start(NewDir(), source);
        using (host)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The limit turns a fetch that blocks on the pipe or reads without end into a
            // TimeoutException instead of a test run that hangs.
            await services.RemoteConfig.FetchAsync(TimeSpan.Zero).WaitAsync(TimeSpan.FromSeconds(30));
            var info = services.RemoteConfig.Info;
            Assert.Equal(LastFetchStatus.Failure, info.LastFetchStatus);
            Assert.Contains(info.LastFetchFailureReason, new[] { FetchFailureReason.Unreachable, FetchFailureReason.TooLarge });
            // The shift binds tighter than the comparison, so the limit is 16 << 20, or 16,777,216
            // bytes.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, "read far beyond the cap");
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_end_of_a_run_waits_for_the_fetch_still_under_way_to_store_its_outcome()
    {
        // a server that takes the request and never answers: the fetch ends at its timeout
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // Once listening, the system completes connections by itself. The client can therefore
        // connect and send its request although nothing here accepts it.
        silent.Start();
        var dir = NewDir();
        var (host, services) = Start(dir, $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/config.json");
        // Has to be set before the fetch starts; it bounds how long the Dispose below waits.
        services.Settings.RemoteTimeout = TimeSpan.FromSeconds(1);
        // Not awaited on purpose: the fetch must still be under way when the host is disposed.
        var fetch = services.RemoteConfig.FetchAsync(TimeSpan.Zero);

        host.Dispose();

        // nothing of the run may write into its data folder once the run has let the folder go
        Assert.True(fetch.IsCompleted, "the run ended with its fetch still writing");
        Assert.True(System.IO.File.Exists(Path.Combine(dir, RemoteConfigService.StateFileName)));
        Assert.Equal(FetchFailureReason.Unreachable, services.RemoteConfig.Info.LastFetchFailureReason);
    }

    [Fact]
    public async Task The_inbox_skips_what_is_not_a_file_once_moves_non_messages_aside_once_and_escapes_names_in_the_log()
    {
        var (host, services) = Start(NewDir(), null);
        using (host)
        {
            var messaging = services.Messaging;
            var got = new List<string>();
            messaging.MessageReceived += (_, e) => got.Add(e.Message.Title);
            Directory.CreateDirectory(messaging.InboxPath);
            using (var mk = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(messaging.InboxPath, "a-fifo.json")])!)
            {
                await mk.WaitForExitAsync();
            }
            string odd = "b" + (char)27 + "[2J" + (char)10 + "x.json";
            string junk = Path.Combine(messaging.InboxPath, odd);
            System.IO.File.WriteAllText(junk, "not json at all");
            System.IO.File.SetLastWriteTimeUtc(junk, host.Engine.WallClock.UtcNow.AddMinutes(-1)); // not one still being written
            // Keeps its fresh write time and is still delivered, since it parses as a message; the
            // age matters for the junk file, which does not.
            System.IO.File.WriteAllText(Path.Combine(messaging.InboxPath, "c.json"), """{"title": "after the fifo"}""");

            // a paced run raises what a scan found at the scan's frame
            var first = messaging.DeliverInboxAsync();
            // Asked for while the first scan may still be running. The Single checks below fail if
            // the two together log a file twice, and the title check fails if they deliver the
            // message twice.
            var second = messaging.DeliverInboxAsync();
            // The scans need frames to finish, so the host is run until both are done instead of
            // awaiting them.
            Assert.True(host.Until(() => first.IsCompleted && second.IsCompleted, 5));

            Assert.Equal(["after the fifo"], got);
            var log = host.Engine.Log.Snapshot();
            Assert.Single(log, l => l.Contains("a-fifo.json is not a regular file"));
            var moved = Assert.Single(log, l => l.Contains("is not a message"));
            Assert.Contains("b\\u001b[2J\\nx.json", moved);
            Assert.DoesNotContain(log, l => l.Any(c => c == (char)27));
            // The file keeps its real name when it is moved; the escaping applies to the log
            // alone.
            Assert.True(System.IO.File.Exists(Path.Combine(messaging.RejectedPath, odd)));
            // the FIFO left the inbox once: later scans never meet it again
            Assert.DoesNotContain(Directory.GetFileSystemEntries(messaging.InboxPath), e => e.EndsWith("a-fifo.json", StringComparison.Ordinal));
            Assert.Contains(Directory.GetFileSystemEntries(messaging.RejectedPath), e => e.EndsWith("a-fifo.json", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The same two events must arrive whether the database path is free or already taken by
    /// something that is no database.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("fifo")] // would hold the writer's open for good: moved aside
    [InlineData("zero")]
    public void Analytics_events_land_in_the_database_with_time_and_session(string planted)
    {
        var dir = NewDir();
        if (planted.Length > 0)
        {
            // Must come before Start, so that the analytics writer finds the planted entry when it
            // opens its file.
            RampRush.Tests.Shared.BadFile.Plant(Path.Combine(dir, AnalyticsService.FileName), planted);
        }
        var (host, services) = Start(dir, null);
        services.Analytics.LogEvent("Level_1_Start");
        // The name is stored as given, so the odd spelling has to match the one in the final
        // check.
        services.Analytics.LogEvent("Level_1_Compelte");
        string session = services.SessionId;
        host.Dispose(); // the writer drains its queue at shutdown

        // Without pooling, closing the connection lets go of the file instead of keeping a handle
        // open for reuse.
        using var db = new SqliteConnection($"Data Source={Path.Combine(dir, AnalyticsService.FileName)};Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT session, time_utc, name FROM events ORDER BY id";
        using var r = c.ExecuteReader();
        var rows = new List<(string, string)>();
        while (r.Read())
        {
            // The stored time only has to parse as a date; its value is not compared.
            Assert.True(DateTime.TryParse(r.GetString(1), out _));
            rows.Add((r.GetString(0), r.GetString(2)));
        }
        Assert.Equal([(session, "Level_1_Start"), (session, "Level_1_Compelte")], rows);
    }

    /// <summary>A one-page HTTP server on the loopback interface.</summary>
    private sealed class TinyServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so tests running side by side do not collide.
        /// The number can be read once the listener has started, which the constructor sees to.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly string _mode;

        public TinyServer(string mode)
        {
            _mode = mode;
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/config.json";

        private async Task Serve()
        {
            // The loop has no exit of its own. Stopping the listener makes the waiting accept
            // throw, and the filter below takes that as the normal end; a connection that breaks
            // off ends it in the same way.
            try
            {
                while (true)
                {
                    using var client = await _listener.AcceptTcpClientAsync();
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    // The request is read but not looked at, because the answer depends on the
                    // mode alone.
                    _ = await stream.ReadAsync(buffer);
                    // The big body is 4009 bytes, well over the cap of 1024. Both bodies are plain
                    // ASCII, so their length in characters is also the Content-Length in bytes.
                    string body = _mode == "http-big" ? "{\"a\": \"" + new string('x', 4000) + "\"}" : "{\"a\": true}";
                    string head = _mode == "redirect-to-file"
                        ? "HTTP/1.1 302 Found\r\nLocation: file:///etc/hostname\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"
                        : $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(_mode == "redirect-to-file" ? head : head + body));
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
            {
            }
        }

        public void Dispose() => _listener.Stop();
    }
}
