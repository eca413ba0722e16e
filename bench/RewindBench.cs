using System.Diagnostics;
using System.Globalization;
using RampRush.Levels;
using RampRush.Platform.Hosting;
using RampRush.Platform.Input;
using RampRush.Scenes.Stunts;

namespace RampRush.Bench;

/// <summary>
/// rewind [--runs N]: what a rewind costs the frame loop on the heaviest level, the autopilot
/// driving: managed bytes and wall time of the frames while Backspace is held (the car going back,
/// the level held), of the frame whose step puts the run back, and of plain driving frames beside
/// them. Each run drives 8 s, then rewinds 2 s and drives on 3 s, six times.
/// </summary>
public static class RewindBench
{
    public static void Run(string[] args)
    {
        int runs = int.Parse(ColdBench.Arg(args, "--runs") ?? "5", CultureInfo.InvariantCulture);
        var catalog = LevelCatalog.Load();
        var level = catalog.Career.Concat(catalog.GT).MaxBy(GameplayBench.Weight)!;
        var held = new List<double>();
        var heldMs = new List<double>();
        var apply = new List<double>();
        var applyMs = new List<double>();
        var drive = new List<double>();
        var still = new List<double>();
        var driveMs = new List<double>();
        int applied = 0;
        for (int r = 0; r < runs; r++)
        {
            var f = OneRun(level);
            held.Add(f.HeldBytes);
            heldMs.Add(f.HeldMs);
            apply.Add(f.ApplyBytes);
            applyMs.Add(f.ApplyMs);
            drive.Add(f.DriveBytes);
            driveMs.Add(f.DriveMs);
            still.Add(f.StillBytes);
            applied += f.Applied;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rewind: {Path.GetFileNameWithoutExtension(level.SourcePath)}, {runs} runs, {applied} rewinds applied: " +
            $"held frames {ColdBench.Spread(held, "0.0")} bytes/frame, {ColdBench.Spread(heldMs, "0.000")} ms/frame (max of each run); " +
            $"the frame that puts the run back {ColdBench.Spread(apply, "0")} bytes, {ColdBench.Spread(applyMs, "0.000")} ms (max); " +
            $"driving frames beside them {ColdBench.Spread(drive, "0.0")} bytes/frame, {ColdBench.Spread(driveMs, "0.000")} ms/frame (max); " +
            $"frames with the level stopped by the time scale, for comparison, {ColdBench.Spread(still, "0.0")} bytes/frame"));
    }

    private readonly record struct Figures(double HeldBytes, double HeldMs, double ApplyBytes, double ApplyMs, double DriveBytes, double DriveMs, int Applied, double StillBytes);

    private static Figures OneRun(LevelFile level)
    {
        using var h = GameplayBench.Host(level, autopilot: true);
        h.Start();
        var gm = GamePlayManager.instance;
        var rewind = gm.GameObject.GetComponent<RunRewind>()!;
        h.Seconds(8);
        // one rewind first, so that the code it runs is compiled before anything is counted
        Cycle(h, null);
        long heldBytes = 0, driveBytes = 0;
        int heldFrames = 0, driveFrames = 0;
        double heldMax = 0, driveMax = 0, applyBytes = 0, applyMax = 0;
        for (int i = 0; i < 6 && !gm.Level_Complete_Parent.ActiveSelf; i++)
        {
            var c = Cycle(h, gm);
            heldBytes += c.HeldBytes;
            heldFrames += c.HeldFrames;
            heldMax = Math.Max(heldMax, c.HeldMax);
            applyBytes = Math.Max(applyBytes, c.ApplyBytes);
            applyMax = Math.Max(applyMax, c.ApplyMs);
            driveBytes += c.DriveBytes;
            driveFrames += c.DriveFrames;
            driveMax = Math.Max(driveMax, c.DriveMax);
        }
        // The same number of frames with the level stopped by the time scale (no rewind): what a frame costs anyway.
        h.Engine.Time.TimeScale = 0;
        long stillBytes = 0;
        for (int i = 0; i < 60; i++)
        {
            stillBytes += Measured(h).Bytes;
        }
        h.Engine.Time.TimeScale = 1;
        return new Figures(heldBytes / (double)Math.Max(1, heldFrames), heldMax, applyBytes, applyMax,
            driveBytes / (double)Math.Max(1, driveFrames), driveMax, rewind.Applied, stillBytes / 60.0);
    }

    private readonly record struct CycleFigures(long HeldBytes, int HeldFrames, double HeldMax, long ApplyBytes, double ApplyMs, long DriveBytes, int DriveFrames, double DriveMax);

    // Holds Backspace 60 frames (2 s back at twice the run's speed), lets go, drives 3 s.
    private static CycleFigures Cycle(HeadlessHost h, GamePlayManager? gm)
    {
        long heldBytes = 0, applyBytes = 0, driveBytes = 0;
        double heldMax = 0, applyMs = 0, driveMax = 0;
        int driveFrames = 0;
        h.Engine.Input.SetKey(Key.Backspace, true);
        h.Frame(); // the frame that sees the key go down (its step ran before)
        for (int i = 0; i < 60; i++)
        {
            var (b, ms) = Measured(h);
            heldBytes += b;
            heldMax = Math.Max(heldMax, ms);
        }
        h.Engine.Input.SetKey(Key.Backspace, false);
        h.Frame(); // lets go: the rewind is asked for
        (applyBytes, applyMs) = Measured(h); // the step that puts the run back
        for (int i = 0; i < 180 && gm is not { Level_Complete_Parent.ActiveSelf: true }; i++)
        {
            var (b, ms) = Measured(h);
            driveBytes += b;
            driveFrames++;
            driveMax = Math.Max(driveMax, ms);
        }
        return new CycleFigures(heldBytes, 60, heldMax, applyBytes, applyMs, driveBytes, driveFrames, driveMax);
    }

    private static (long Bytes, double Ms) Measured(HeadlessHost h)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        h.Frame();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return (GC.GetAllocatedBytesForCurrentThread() - before, ms);
    }
}
