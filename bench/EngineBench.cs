/*
 * Measures two parts of the platform without opening a window: the frame loop under a load of
 * 1,000 scripted objects, and the preferences store writing and reading a small set of keys. The
 * two entry points do not depend on each other, but both repeat their work for the same number of
 * rounds. Each round adds one figure per measure to a list, and the lists are turned into median
 * and range only when the result line is printed.
 */
using System.Diagnostics;
using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Platform.Scenes;
using RampRush.Platform.Storage;

namespace RampRush.Bench;

/// <summary>Headless frame rate and allocations with 1,000 objects, each with an every-frame component and a running sequence.</summary>
public static class EngineBench
{
    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected override void OnStart() => StartRoutine(Pulse());

        protected override void OnUpdate() => _angle += Engine.Time.DeltaTime;

        private IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25);
                // The remainder keeps the scale from 1 up to just below 2 however long the run
                // lasts: an angle of 3.25 gives 1.25 on all three axes.
                Transform.LocalScale = new System.Numerics.Vector3(1 + (_angle % 1));
                yield return Wait.NextFrame;
            }
        }
    }

    private sealed class BenchGame : IGame
    {
        public string Title => "bench";

        public void ResetStatics() { }

        public void Configure(Engine engine) => engine.Scenes.SetBuildOrder([new SceneDefinition("Bench", s =>
        {
            for (int i = 0; i < 1000; i++)
            {
                s.AddRoot(new GameObject("O" + i) { Add = [new Spinner()] });
            }
        })]);
    }

    /// <summary>Rounds of each measure: the figures print as median [min–max] over them.</summary>
    internal const int Rounds = 5;

    public static void Run()
    {
        using var host = HeadlessHost.Fresh(new BenchGame());
        host.Frames(600); // warm up (tiering, pools)
        const int frames = 20000;
        var perFrameUs = new List<double>();
        var bytesPerFrame = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            // The counter covers the calling thread only, so allocations made on other threads do
            // not show in the result.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.Frames(frames);
            sw.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            perFrameUs.Add(sw.Elapsed.TotalMilliseconds * 1000 / frames);
            bytesPerFrame.Add(bytes / (double)frames);
        }
        // Rates are converted round by round so that the printed range is a range of rates: 20 us
        // a frame becomes 50,000 frames/s.
        var fps = perFrameUs.Select(us => 1e6 / us).ToList();
        Console.WriteLine($"engine: 1000 objects + 1000 sequences, {Rounds} rounds of {frames} frames: {ColdBench.Spread(fps, "0")} frames/s " +
                          $"({ColdBench.Spread(perFrameUs, "0.0")} us/frame), {ColdBench.Spread(bytesPerFrame, "0.00")} bytes allocated/frame");
    }
}

/// <summary>Durable writes and reads per second of the preferences store.</summary>
public static class StoreBench
{
    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ramprush-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Declared inside the try, so the store is disposed before the finally block deletes
            // the directory that holds its file.
            using var s = new PreferencesStore(Path.Combine(dir, "p.db"));
            const int n = 20000;
            const int reads = 1_000_000;
            var writesPerS = new List<double>();
            var readsPerS = new List<double>();
            long sum = 0;
            for (int round = 0; round < EngineBench.Rounds; round++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < n; i++)
                {
                    s.SetInt("key" + (i % 64), i);
                }
                sw.Stop();
                writesPerS.Add(n / sw.Elapsed.TotalSeconds);
                sw.Restart();
                for (int i = 0; i < reads; i++)
                {
                    // For these non-negative numbers the mask equals the % 64 of the write loop,
                    // so each read asks for a key already written. The sum reaches the printed
                    // checksum, which keeps the reads from being work without a result.
                    sum += s.GetInt("key" + (i & 63));
                }
                sw.Stop();
                readsPerS.Add(reads / sw.Elapsed.TotalSeconds);
            }
            Console.WriteLine($"store: {ColdBench.Spread(writesPerS, "0")} durable writes/s, {ColdBench.Spread(readsPerS, "0")} reads/s " +
                              $"({EngineBench.Rounds} rounds of {n} writes and {reads} reads; checksum {sum % 7})");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
