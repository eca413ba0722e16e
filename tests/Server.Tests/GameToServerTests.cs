using System.Diagnostics;
using RampRush.Platform.Hosting;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Online;
using RampRush.Scenes.Stunts;

namespace RampRush.Server.Tests;

/// <summary>The game and the server together: a run finished in the game reaches the board, proven.</summary>
[Collection(PostgresGroup.Name)]
public sealed class GameToServerTests(PostgresCluster pg)
{
    private static HeadlessHost Game(string dir, ServerRig s, bool autopilot)
    {
        var h = HeadlessHost.Fresh(new GameApp(), dir, configure: o =>
        {
            o.Settings["scene"] = GamePlayScene.Name;
            o.Settings["ads-fill"] = "0";
            o.Settings[OnlineSettings.ServerOption] = s.Address.ToString();
            o.Settings[OnlineCommands.NameOption] = "Racer_1";
            if (autopilot)
            {
                o.Settings[GamePlayScene.AutopilotSetting] = "1";
            }
        }, start: false);
        PlayerPrefData.CurrentMODE = PlayerPrefData.CareerMode;
        PlayerPrefData.Current_CAREER_MODE_LEVEL = 0;
        PlayerPrefData.CurrentVehical = 0;
        h.Start();
        return h;
    }

    // The client talks to the server on its own thread: the test waits for it on the wall clock, bounded.
    private static async Task WaitFor(Func<bool> done, string what)
    {
        var until = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(until.Elapsed < TimeSpan.FromSeconds(30), "waited 30 s for " + what);
            OnlineBoards.Tick();
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task A_headless_game_finishes_a_level_submits_it_in_the_background_and_the_board_shows_its_verified_time()
    {
        await using var s = await ServerRig.StartAsync(pg);
        string dir = Path.Combine(Path.GetTempPath(), "ramprush-online-" + Guid.NewGuid().ToString("N"));
        float shown;
        int steps;
        using (var h = Game(dir, s, autopilot: true))
        {
            var gm = GamePlayManager.instance;
            Assert.True(h.Until(() => gm.Level_Complete_Parent.ActiveSelf, 120), "the autopilot did not finish");
            h.Frame();
            steps = RunClock.Current!.Steps;
            shown = RunClock.Current.ResultSeconds;
            var client = OnlineBoards.Client!;
            Assert.NotNull(client.StatusOf("career_01", steps));
            await WaitFor(() => client.StatusOf("career_01", steps)?.State == RunState.Sent, "the run to be sent");
        }
        // the server's worker verifies it (in this process, once the game has stopped: one scene at a time)
        Assert.Equal(1, await s.Worker.DrainAsync());
        using (var h = Game(dir, s, autopilot: false))
        {
            var client = OnlineBoards.Client!;
            client.Board("career_01", refresh: true);
            await WaitFor(() => client.Board("career_01") is { Problem: null } b && b.Entries.Count > 0, "the board");
            var board = client.Board("career_01")!;
            Assert.Equal("Racer_1", board.Entries[0].Name);
            Assert.Equal((int)Math.Round(shown * 1000), board.Entries[0].Milliseconds);
            Assert.Equal(1, board.You!.Rank);
            // the sent run is asked after again and its verdict comes home
            await WaitFor(() => client.StatusOf("career_01", steps)?.State == RunState.Verified, "the verdict");
            Assert.Equal("ONLINE: VERIFIED " + RunClock.Format(shown), OnlineBoards.StatusText(client.StatusOf("career_01", steps)));
        }
        Directory.Delete(dir, true);
    }
}
