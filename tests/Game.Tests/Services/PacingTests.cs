using System.Text.RegularExpressions;
using RampRush.Game.Tests.Ads;
using RampRush.Platform.Hosting;
using RampRush.Platform.OnlineServices;

namespace RampRush.Game.Tests.Services;

/// <summary>
/// The services' answers reach the game at fixed frames of a headless run, however long their
/// workers take: a worker held on a gate until the main thread is already waiting for it gives
/// the same log, line for line and frame for frame, as one that answers at once.
/// </summary>
public sealed class PacingTests
{
    /// <summary>A run up to a moment after the start-up scene's services have all answered.</summary>
    private sealed class Run : IDisposable
    {
        private readonly List<(long Frame, string Line)> _lines = new();
        private readonly ManualResetEventSlim _gate = new(false);

        // held: the call whose worker waits on a gate, opened once the main thread waits for it
        // (never: not even then); message: a push message waiting in the inbox; failure: --services-fail
        public Run(ServiceCall? held, string? message = null, string? failure = null, bool never = false)
        {
            var dir = StartupRig.NewDataDir();
            if (message != null)
            {
                var inbox = Path.Combine(dir, MessagingService.InboxFolder);
                Directory.CreateDirectory(inbox);
                File.WriteAllText(Path.Combine(inbox, "m1.json"), $$"""{"from": "{{message}}"}""");
            }
            Host = failure != null ? StartupRig.Start(dir, false, ("services-fail", failure)) : StartupRig.Start(dir);
            Services = Host.Engine.GetSystem<OnlineServicesSystem>()!;
            Host.Engine.Log.LineWritten += (_, line) =>
            {
                lock (_lines)
                {
                    // the fetch time is the machine's calendar, the one thing a run may not repeat
                    _lines.Add((Host.Engine.Time.FrameCount, Regex.Replace(line, "Last fetch time .*", "Last fetch time (time).")));
                }
            };
            if (held is { } call)
            {
                Services.BeforeAnswer = c =>
                {
                    if (c == call)
                    {
                        _gate.Wait();
                    }
                };
                var patience = Services.Settings.PacedWaitLimit;
                Services.Pacer.WaitingForWorker += c =>
                {
                    // a worker that never answers is given up at once; any other is waited for
                    Services.Settings.PacedWaitLimit = c == call && never ? TimeSpan.Zero : patience;
                    if (c == call)
                    {
                        Waited++;
                        if (!never)
                        {
                            _gate.Set();
                        }
                    }
                };
            }
        }

        public HeadlessHost Host { get; }

        public OnlineServicesSystem Services { get; }

        public int Waited { get; private set; }

        public List<(long Frame, string Line)> Lines
        {
            get
            {
                lock (_lines)
                {
                    return [.. _lines];
                }
            }
        }

        public void Release() => _gate.Set();

        public void Dispose()
        {
            _gate.Set();
            Host.Dispose();
        }
    }

    private static List<(long Frame, string Line)> Road(ServiceCall? held, string? message, string? failure, out int waited, float timeScale = 1)
    {
        using var run = new Run(held, message, failure);
        run.Host.ToStartup();
        run.Host.Engine.Time.TimeScale = timeScale;
        run.Host.Seconds(1.5);
        waited = run.Waited;
        return run.Lines;
    }

    private static bool IsServicesLine(string l) =>
        l.Contains("=>", StringComparison.Ordinal) || l.StartsWith("Fetching", StringComparison.Ordinal)
        || l.StartsWith("Remote data", StringComparison.Ordinal) || l.StartsWith("Received", StringComparison.Ordinal);

    [Theory]
    [InlineData(ServiceCall.DependencyCheck, "Fetching data...", null)]
    [InlineData(ServiceCall.DependencyCheck, "Could not resolve all services dependencies: UnavailableMissing", "missing")]
    [InlineData(ServiceCall.SetDefaults, "Fetching data...", null)]
    [InlineData(ServiceCall.Fetch, "MainMenuToGarageAd=>False", null)]
    [InlineData(ServiceCall.Activate, "Remote data loaded and ready for use. Last fetch time (time).", null)]
    [InlineData(ServiceCall.Token, "Received Registration Token: ", null)]
    [InlineData(ServiceCall.Inbox, "Received a new message from: pacing", null)]
    public void Each_answer_arrives_at_the_same_frame_whether_its_worker_is_instant_or_slow(ServiceCall call, string answer, string? failure)
    {
        var instant = Road(null, "pacing", failure, out _);
        var slow = Road(call, "pacing", failure, out int waited);

        Assert.True(waited >= 1, "the main thread never had to wait for the held worker");
        Assert.Contains(instant, l => l.Line == answer);
        Assert.Equal(instant, slow);
    }

    [Fact]
    public void The_start_answers_in_the_order_of_its_calls_within_the_splash()
    {
        var lines = Road(null, "pacing", null, out _).Where(l => IsServicesLine(l.Line)).ToList();
        Assert.Equal(
            ["Received Registration Token: ", "Fetching data...", "Received a new message from: pacing", "MainMenuToGarageAd=>False",
             "GarageToModeSelectionAd=>False", "ModeSelectionToLevelSelectionAd=>False", "LevelSelectionToGamePlayAd=>False",
             "Remote data loaded and ready for use. Last fetch time (time)."],
            lines.Select(l => l.Line));
        // the four switches are read in one frame, and the activation answers later
        Assert.Single(lines.Where(l => l.Line.Contains("=>")).Select(l => l.Frame).Distinct());
        Assert.True(lines[^1].Frame > lines[^2].Frame);
    }

    [Fact]
    public void A_paused_game_does_not_hold_up_the_services()
    {
        var running = Road(null, "pacing", null, out _).Where(l => IsServicesLine(l.Line)).ToList();
        var paused = Road(null, "pacing", null, out _, timeScale: 0).Where(l => IsServicesLine(l.Line)).ToList();
        Assert.Equal(8, running.Count);
        Assert.Equal(running, paused);
    }

    [Fact]
    public void A_worker_that_never_answers_is_given_up_with_a_warning_and_the_game_goes_on()
    {
        using var run = new Run(ServiceCall.Fetch, never: true);
        run.Host.ToStartup();
        Assert.True(run.Host.Until(() => run.Host.Engine.Scenes.ActiveSceneName == StartupGame.NextScene, 10), "the splash did not go on");

        var lines = run.Lines.Select(l => l.Line).ToList();
        Assert.Single(lines, "services: the remote-config fetch did not answer within 0 s of its due frame; the game goes on without that answer");
        Assert.Contains("Fetching data...", lines);
        Assert.DoesNotContain(lines, l => l.Contains("=>") || l.StartsWith("Remote data", StringComparison.Ordinal) || l.StartsWith("FetchComplete", StringComparison.Ordinal));
        Assert.Equal(1, run.Services.Pacer.TimedOut);
        Assert.Equal([false, false, false, false], new[] { RemoteConfigDataContainer.MainMenuToGarageAd, RemoteConfigDataContainer.GarageToModeSelectionAd, RemoteConfigDataContainer.ModeSelectionToLevelSelectionAd, RemoteConfigDataContainer.LevelSelectionToGamePlayAd });
    }

    [Fact]
    public void An_unpaced_run_never_waits_in_a_frame_for_a_worker()
    {
        using var run = new Run(ServiceCall.Fetch);
        run.Services.Settings.Paced = false; // as in a window
        run.Host.ToStartup();
        run.Host.Seconds(1.5); // the fetch's worker is held all along: the frames go on
        Assert.Equal(0, run.Waited);
        Assert.Equal(0, run.Services.Pacer.Pending);
        Assert.DoesNotContain(run.Lines, l => l.Line.Contains("=>"));
        run.Release();
    }
}
