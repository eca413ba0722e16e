using RampRush.Scenes.Online;

namespace RampRush.Server.Tests;

/// <summary>The game's client while the server cannot be reached: the run waits on disk, and the server is not hammered.</summary>
public sealed class BoardClientTests
{
    private sealed class Unreachable : HttpMessageHandler
    {
        public int Calls;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Calls);
            throw new HttpRequestException("connection refused");
        }

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Calls);
            throw new HttpRequestException("connection refused");
        }
    }

    [Fact]
    public void Offline_the_run_stays_queued_on_disk_and_boards_asked_every_frame_wait_for_the_back_off()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ramprush-client-" + Guid.NewGuid().ToString("N"));
        var net = new Unreachable();
        var ghost = Runs.Honest();
        using (var client = new BoardClient(dir, _ => { }, net))
        {
            client.Config = new OnlineConfig(true, "http://127.0.0.1:9", "Offline_1", false);
            client.Submit("career_01", 0, ghost.FinishSteps, ghost.ToBytes());
            // What a board card does every frame, until the first try has failed and the card says
            // so (the cap only bounds a hung client; nothing here waits for time to pass), then a
            // few hundred frames more within the back-off.
            var cap = Environment.TickCount64 + 60_000;
            while (client.Board("career_01")?.Problem == null && Environment.TickCount64 < cap)
            {
                Thread.Yield();
            }
            for (int frame = 0; frame < 300; frame++)
            {
                client.Board("career_01");
            }
            Assert.Equal("cannot reach the server", client.Problem);
            Assert.Equal(RunState.Queued, client.StatusOf("career_01", ghost.FinishSteps)!.State);
            Assert.Equal("cannot reach the server", client.Board("career_01")!.Problem);
        }
        // one try, then the first pause of 2 s: not one a frame
        Assert.InRange(net.Calls, 1, 2);
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "online", "queue")));
        Directory.Delete(dir, true);
    }
}
