/*
 * Runs the verifier as separate processes on one database and checks that they divide the queue
 * without repeating work. The test queues runs through the API, starts two workers, polls until
 * nothing is queued, ends them and then inspects the rows. Start also serves other tests, whose
 * part is to close the worker's standard input when they finish.
 */
using System.Diagnostics;

namespace RampRush.Server.Tests;

/// <summary>Verifier workers as the server runs them: processes of their own sharing the queue.</summary>
[Collection(PostgresGroup.Name)]
public sealed class WorkerTests(PostgresCluster pg)
{
    [Fact]
    public async Task Two_worker_processes_share_the_queue_and_never_verify_the_same_run_twice()
    {
        var ghost = Runs.Honest();
        // One player submits 40 runs in a quick loop, so the limit is raised well above that.
        await using var s = await ServerRig.StartAsync(pg, new ApiLimits { SubmitsPerMinute = 1000 });
        string token = await s.RegisterAsync("queue");
        const int Jobs = 40;
        for (int i = 0; i < Jobs; i++)
        {
            await s.QueueAsync(token, ghost);
        }
        var workers = new[] { Start(s, "w1"), Start(s, "w2") };
        try
        {
            var until = Stopwatch.StartNew();
            while (await s.ScalarAsync<long>("SELECT count(*) FROM runs WHERE state = 'queued'") > 0)
            {
                Assert.True(until.Elapsed < TimeSpan.FromSeconds(120), "the workers did not empty the queue in 2 minutes");
                // A dead worker fails the test at once instead of after the full two minutes.
                Assert.All(workers, w => Assert.False(w.HasExited, "a worker died"));
                await Task.Delay(100);
            }
        }
        finally
        {
            foreach (var w in workers)
            {
                // A supervised worker ends with its server: the pipe closing.
                w.StandardInput.Close();
                if (!w.WaitForExit(20_000))
                {
                    w.Kill();
                }
                w.Dispose();
            }
        }
        // A run verified twice would have a higher verify_count and drop out of this count,
        // leaving fewer than 40.
        Assert.Equal((long)Jobs, await s.ScalarAsync<long>("SELECT count(*) FROM runs WHERE state = 'verified' AND verify_count = 1"));
        // Two distinct names show that both processes took work.
        Assert.Equal(2L, await s.ScalarAsync<long>("SELECT count(DISTINCT verified_by) FROM runs"));
        // The 40 runs are one player's on one level, so they share a single board row.
        Assert.Equal(1L, await s.ScalarAsync<long>("SELECT count(*) FROM board"));
    }

    internal static Process Start(ServerRig s, string name)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "RampRush.Server.dll"), "--verifier", "--supervised", "--db", s.ConnectionString, "--worker-name", name })
        {
            psi.ArgumentList.Add(a);
        }
        var p = Process.Start(psi)!;
        // The output is thrown away but must still be read: a full pipe would block the worker.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
