using System.Diagnostics;
using RampRush.Platform.Hosting;
using RampRush.Scenes.Startup;

namespace RampRush.Bench;

/// <summary>
/// Start-up: from creating the run (log, store, engine, game configuration: ad network, consent,
/// services) through the consent screen to the first frame of the splash, headless and in
/// process. The first run of the process is the cold one (code not yet compiled); later runs are warm.
/// </summary>
public static class StartupBench
{
    public static void Run()
    {
        var sinceProcess = DateTime.Now - Process.GetCurrentProcess().StartTime;
        double cold = Once(firstRun: true);
        var sinceProcessAtSplash = DateTime.Now - Process.GetCurrentProcess().StartTime;
        var warm = new List<double>();
        for (int i = 0; i < 15; i++)
        {
            warm.Add(Once(firstRun: i % 2 == 0));
        }
        warm.Sort();
        Console.WriteLine($"startup: cold start to the splash's first frame {cold:F1} ms in process (process start to that frame {sinceProcessAtSplash.TotalMilliseconds:F0} ms, of which {sinceProcess.TotalMilliseconds:F0} ms before the bench began); warm median {warm[warm.Count / 2]:F2} ms, worst {warm[^1]:F2} ms; goal < 1000 ms");
    }

    /// <summary>One run on a new data directory (a first run: consent asked) or on one that already holds the answer.</summary>
    private static double Once(bool firstRun)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ramprush-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (!firstRun)
            {
                ColdBench.ReturningPlayer(dir);
            }
            var watch = Stopwatch.StartNew();
            using var host = HeadlessHost.Fresh(new GameApp(), dir);
            int frames = 0;
            while (host.Engine.Scenes.ActiveSceneName != StartupScene.Name && frames++ < 600)
            {
                host.Frame();
            }
            host.Frame(); // the splash's first frame: its sequence starts, the bar begins to fill
            watch.Stop();
            if (host.Engine.Scenes.ActiveSceneName != StartupScene.Name)
            {
                throw new InvalidOperationException("the splash was not reached");
            }
            return watch.Elapsed.TotalMilliseconds;
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
