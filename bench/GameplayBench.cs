/*
 * Drives the real game scene under a benchmark host to time scene loads, autopilot drives,
 * allocations and window frames, and prints each drive's end state as exact numbers. The headless
 * measures share one pattern: get an unstarted host for a level, set its step if needed, start it,
 * then fetch the static game manager and advance frames. The level choice and the manager are
 * static state, so hosts are used one after another and disposed before the next drive. The window
 * measure hands its level over through the engine options instead and collects its figures through
 * callbacks.
 */
using System.Diagnostics;
using System.Globalization;
using RampRush.Backend.Raylib;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Ads;
using RampRush.Platform.Hosting;
using RampRush.Scenes.GamePlay;

namespace RampRush.Bench;

/// <summary>
/// The gameplay scene: build and load time with the largest level, the autopilot over every level
/// headless (game seconds per wall second), managed bytes per frame while driving, and (with a
/// display, "gameplay-window") window frame times while the autopilot drives the heaviest level.
/// </summary>
public static class GameplayBench
{
    /// <summary>gameplay [--runs N] [--steps 1,4] [--levels career:12,gt:12] [--autopilot-only].</summary>
    public static void Run(string[] args)
    {
        var catalog = LevelCatalog.Load();
        // The heaviest level by Weight serves both the load and the allocation measure; on a tie
        // the first one wins, with Career levels ahead of GT.
        var largest = catalog.Career.Concat(catalog.GT).MaxBy(Weight)!;
        bool autopilotOnly = args.Contains("--autopilot-only");
        if (!autopilotOnly)
        {
            LoadTime(largest);
        }
        AutopilotRuns(catalog, args);
        if (!autopilotOnly)
        {
            Allocations(largest);
        }
    }

    /// <summary>
    /// A relative score for ranking levels, in which a coin counts as much as two pieces: 40
    /// pieces, 10 coins and 3 fail zones give 63.
    /// </summary>
    internal static int Weight(LevelFile l) => l.Pieces.Count + 2 * l.Coins.Count + l.Fail.Count;

    /// <summary>
    /// Level numbers start at 1 and the preference indexes at 0, so level 12 becomes index 11.
    /// </summary>
    private static (string Mode, int Index) Pick(LevelFile l) =>
        (l.Mode == LevelMode.Career ? PlayerPrefData.CareerMode : PlayerPrefData.GTMode, l.Number - 1);

    /// <summary>
    /// Returns a host that has not been started, so that the caller can still set the step. The
    /// level is written to the static preferences after the host is created and before the caller
    /// starts it; keep that order when changing this. The caller owns the host and must dispose it.
    /// </summary>
    internal static HeadlessHost Host(LevelFile level, bool autopilot)
    {
        var h = HeadlessHost.Fresh(new GameApp(), configure: o =>
        {
            o.Get<GameSettings>().Scene = GamePlayScene.Name;
            o.Get<AdsSettings>().FillRate = 0;
            o.Offline = true;
            o.ThrowOnCallbackException = false;
            if (autopilot)
            {
                o.Get<GameSettings>().Autopilot = true;
            }
        }, start: false);
        var (mode, index) = Pick(level);
        PlayerPrefData.CurrentMODE = mode;
        // Both indexes get the same value whatever the mode; CurrentMODE carries the choice
        // between them.
        PlayerPrefData.Current_CAREER_MODE_LEVEL = index;
        PlayerPrefData.Current_GT_STUNT_MODE_LEVEL = index;
        return h;
    }

    // The scene build (every level root, six vehicles, UI) plus the frame that activates and builds the level.
    private static void LoadTime(LevelFile level)
    {
        using var h = Host(level, autopilot: false);
        h.Start();
        // These frames run the first load and its start sequence outside the timing, so the
        // samples hold reloads only.
        h.Frames(30);
        var times = new List<double>();
        for (int i = 0; i < 25; i++)
        {
            var sw = Stopwatch.StartNew();
            h.Engine.Scenes.LoadScene(h.Engine.Scenes.ActiveSceneBuildIndex);
            h.Frame(); // the load is applied at the end of this frame
            h.Frame(); // the start sequence activates the level
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
            // Untimed frames between samples, so that work left over from one reload does not run
            // straight into the next measurement.
            h.Frames(5);
        }
        // Sorting puts the median in the middle and the worst time last: of 25 samples the median
        // is index 12.
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"gameplay: scene build and load with the largest level ({Path.GetFileName(level.SourcePath)}, {level.Pieces.Count} pieces, {level.Coins.Count} coins, {level.Fail.Count} fail zones): " +
            $"median {times[times.Count / 2]:0.0} ms, worst {times[^1]:0.0} ms over {times.Count} reloads"));
    }

    // Every level on the autopilot, each run in a fresh host: per level the game seconds a wall second
    // (median and range over the runs), the main thread's CPU per frame (the figure to judge by on a
    // loaded machine) and the managed bytes a frame allocates once the level is under way.
    private static void AutopilotRuns(LevelCatalog catalog, string[] args)
    {
        int runs = int.Parse(ColdBench.Arg(args, "--runs") ?? "3", CultureInfo.InvariantCulture);
        // The query is lazy, so each number is parsed when the loop below reaches it. The default
        // "1,4" gives two full passes over the levels.
        var steps = (ColdBench.Arg(args, "--steps") ?? "1,4").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture));
        var levels = catalog.Career.Concat(catalog.GT).ToList();
        if (ColdBench.Arg(args, "--levels") is { } chosen)
        {
            // Each item is mode:number with the number counted from 1, as in gt:12. A mode word
            // other than "gt" selects Career.
            levels = [.. chosen.Split(',').Select(c => c.Split(':')).Select(p =>
                catalog.Find(p[0] == "gt" ? LevelMode.GT : LevelMode.Career, int.Parse(p[1], CultureInfo.InvariantCulture))!)];
        }
        // The first drives of a process also pay for compiling the code and its tiering, level by
        // level as new paths run: one drive of every level first, not counted, and its slowest shown.
        var warm = levels.Select(l => (Level: l, Run: AutopilotRun(l, 1))).MinBy(r => r.Run.Game / r.Run.Wall);
        // MinBy has to drive each level once to compare them, and that is what does the warming
        // up. The lowest ratio of game to wall seconds is the slowest level.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"gameplay: warm-up, one drive of every level (not counted): slowest {Path.GetFileNameWithoutExtension(warm.Level.SourcePath)} at {warm.Run.Game / warm.Run.Wall:0} game s per wall s, " +
            $"main-thread CPU {warm.Run.CpuMs / warm.Run.Frames:0.000} ms a frame"));
        foreach (int stepsPerFrame in steps)
        {
            Console.WriteLine($"gameplay: autopilot, {stepsPerFrame} physics step(s) a frame, {runs} run(s) a level, load average {LoadAverage()} at the start");
            var perLevel = new List<(string Name, List<double> Speed, List<double> Cpu, List<double> Bytes, List<double> Physics, List<string> Longest, List<double> Allocating)>();
            // Totals over all runs of this pass. The overall speed is their quotient, so long
            // drives weigh more in it than short ones; it is not the mean of the level speeds.
            double game = 0, wall = 0;
            int finished = 0, total = 0;
            foreach (var level in levels)
            {
                var entry = (Name: Path.GetFileNameWithoutExtension(level.SourcePath), Speed: new List<double>(), Cpu: new List<double>(), Bytes: new List<double>(), Physics: new List<double>(), Longest: new List<string>(), Allocating: new List<double>());
                for (int run = 0; run < runs; run++)
                {
                    var r = AutopilotRun(level, stepsPerFrame);
                    entry.Speed.Add(r.Game / r.Wall);
                    entry.Cpu.Add(r.CpuMs / r.Frames);
                    entry.Bytes.Add(r.SteadyBytes);
                    entry.Allocating.Add(r.AllocatingPercent);
                    // The share of wall time spent in physics steps, as a percentage: 0.5 s of a 2
                    // s run gives 25.
                    entry.Physics.Add(100 * r.PhysicsSeconds / r.Wall);
                    entry.Longest.Add(string.Create(CultureInfo.InvariantCulture, $"{r.LongestMs:0.0}@{r.LongestAt:0.00}"));
                    game += r.Game;
                    wall += r.Wall;
                    total++;
                    finished += r.Finished ? 1 : 0;
                }
                perLevel.Add(entry);
                // The speed per CPU second is the game time of one frame in milliseconds divided
                // by its median CPU cost: one step is 16.7 ms, so at 0.05 ms CPU it comes to 333.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"gameplay:   {entry.Name}: {ColdBench.Spread(entry.Speed, "0")} game s per wall s, main-thread CPU {ColdBench.Spread(entry.Cpu, "0.000")} ms a frame " +
                    $"({stepsPerFrame / 60.0 * 1000 / ColdBench.Median(entry.Cpu):0} game s per CPU s), {ColdBench.Spread(entry.Bytes, "0")} bytes a frame allocated from 5 s in to the finish (in {ColdBench.Median(entry.Allocating):0.0}% of the frames), physics steps {ColdBench.Median(entry.Physics):0}% of the wall time, longest frame of each run (ms@game s) {string.Join(' ', entry.Longest)}"));
            }
            // Slowest goes by wall time and costliest by CPU time, so the two can name different
            // levels when other processes hold up the main thread.
            var slowest = perLevel.MinBy(l => ColdBench.Median(l.Speed));
            var costliest = perLevel.MaxBy(l => ColdBench.Median(l.Cpu));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"gameplay: autopilot over every level headless, {stepsPerFrame} physics step(s) a frame: {finished}/{total} finished, " +
                $"{game:0} game s in {wall:0.0} wall s = {game / wall:0} game s per wall s; slowest level {slowest.Name} at {ColdBench.Median(slowest.Speed):0}, " +
                $"costliest {costliest.Name} at {ColdBench.Median(costliest.Cpu):0.000} ms CPU a frame ({stepsPerFrame / 60.0 * 1000 / ColdBench.Median(costliest.Cpu):0} game s per CPU s); goal above 300 on every level; " +
                $"load average {LoadAverage()} at the end"));
        }
    }

    /// <summary>
    /// Figures of one drive. Game, Wall and PhysicsSeconds are seconds, CpuMs is the total for the
    /// run and still has to be divided by Frames, while SteadyBytes is already an average per
    /// steady frame. LongestAt is in game seconds.
    /// </summary>
    private readonly record struct RunFigures(double Game, double Wall, double CpuMs, int Frames, double SteadyBytes, bool Finished, double PhysicsSeconds, double LongestMs, double LongestAt, double AllocatingPercent);

    /// <summary>
    /// Drives one level in its own host until it ends, timing each frame separately and the drive
    /// as a whole. Starting the host is left out of the wall and CPU figures.
    /// </summary>
    private static RunFigures AutopilotRun(LevelFile level, int stepsPerFrame)
    {
        using var h = Host(level, autopilot: true);
        // A frame advances the game by this many seconds: with 4 steps it is 4/60, about 0.067 s.
        h.Step = stepsPerFrame / 60.0;
        h.Start();
        // Read only after Start, and again for each host, because the manager belongs to the
        // running scene.
        var gm = GamePlayManager.instance;
        int frames = 0, steadyFrames = 0;
        double longest = 0, longestAt = 0;
        int allocating = 0;
        long steadyBytes = 0;
        double cpu = ThreadCpu.ThreadMs();
        var sw = Stopwatch.StartNew();
        // Ends at the completion panel, at the loss of a life, or at 200 game seconds, so a car
        // that gets stuck cannot hold up the bench for ever.
        while (!(gm.Level_Complete_Parent.ActiveSelf || gm.Player_Life < 2) && h.Engine.Time.Time < 200)
        {
            // the drive itself: from 5 s in to the finish line (the level's end writes its records)
            bool steady = h.Engine.Time.Time >= 5 && RampRush.Scenes.Stunts.RunClock.Current is { Finished: false };
            // Steadiness is decided before the frame runs, so the frame in which the clock
            // finishes is still counted.
            long before = steady ? GC.GetAllocatedBytesForCurrentThread() : 0;
            // Raw timestamps are used here because a Stopwatch object per frame would add to the
            // very bytes being counted.
            long t0 = Stopwatch.GetTimestamp();
            h.Frame();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The strict comparison keeps the first of equally long frames. The game time noted is
            // the one after the frame.
            if (ms > longest)
            {
                (longest, longestAt) = (ms, h.Engine.Time.Time);
            }
            frames++;
            if (steady)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                steadyBytes += bytes;
                steadyFrames++;
                // Counts frames, not bytes: a frame that allocates at all adds one, so 3 such
                // frames out of 600 steady ones give 0.5%.
                allocating += bytes > 0 ? 1 : 0;
            }
        }
        sw.Stop();
        cpu = ThreadCpu.ThreadMs() - cpu;
        // The lower bound of 1 avoids a division by zero when a drive ends before its first frame
        // or before 5 s; the averages are then 0. Finished needs both the completion panel and a
        // Player_Life of exactly 2, since the loop can also end on a lost life or on the time
        // limit.
        return new RunFigures(h.Engine.Time.Time, sw.Elapsed.TotalSeconds, cpu, Math.Max(1, frames),
            steadyBytes / (double)Math.Max(1, steadyFrames), gm.Level_Complete_Parent.ActiveSelf && gm.Player_Life == 2,
            h.Engine.GetSystem<RampRush.Platform.Physics.PhysicsWorld>()?.StepSeconds ?? 0, longest, longestAt, 100.0 * allocating / Math.Max(1, steadyFrames));
    }

    /// <summary>
    /// fingerprint [--steps N]: each level's autopilot drive as exact numbers (finish time, the car's
    /// pose and speed at the end, physics steps taken), to compare before and after a change that
    /// must leave the physics as it was.
    /// </summary>
    public static void Fingerprint(string[] args)
    {
        // Two outputs can be compared only if they were made with the same step count, because it
        // sets the length of each frame.
        int stepsPerFrame = int.Parse(ColdBench.Arg(args, "--steps") ?? "1", CultureInfo.InvariantCulture);
        var catalog = LevelCatalog.Load();
        foreach (var level in catalog.Career.Concat(catalog.GT))
        {
            using var h = Host(level, autopilot: true);
            h.Step = stepsPerFrame / 60.0;
            h.Start();
            var gm = GamePlayManager.instance;
            h.Until(() => gm.Level_Complete_Parent.ActiveSelf || gm.Player_Life < 2, 200);
            // The car may be null; the null-conditional reads below then leave those fields empty
            // and the level still gets its line.
            var car = gm.CurrentCar();
            var body = car?.Body;
            // The R format prints enough digits to restore the exact value, so even a difference
            // in the last bit shows up when two outputs are compared.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"fingerprint: {Path.GetFileNameWithoutExtension(level.SourcePath)} lives {gm.Player_Life} clock {RampRush.Scenes.Stunts.RunClock.Current?.Seconds:R} " +
                $"at {car?.Transform.Position.X:R},{car?.Transform.Position.Y:R},{car?.Transform.Position.Z:R} " +
                $"turned {car?.Transform.Rotation.X:R},{car?.Transform.Rotation.Y:R},{car?.Transform.Rotation.Z:R},{car?.Transform.Rotation.W:R} " +
                $"moving {body?.Velocity.X:R},{body?.Velocity.Y:R},{body?.Velocity.Z:R} after {h.Engine.GetSystem<RampRush.Platform.Physics.PhysicsWorld>()?.StepCount} steps"));
        }
    }

    /// <summary>
    /// The first field of the Linux load file is the average over the last minute. A missing file
    /// or directory raises an IOException, so a system without it prints "?" and the bench goes on.
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    private static void Allocations(LevelFile level)
    {
        using var h = Host(level, autopilot: true);
        h.Start();
        h.Frames(300); // warm up: clips, tiering, the speed texts of the first few seconds
        var gm = GamePlayManager.instance;
        const int frames = 1200;
        // Read after the warm-up frames and again before the report text is built, so neither the
        // warm-up nor the formatting is counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames && !gm.Level_Complete_Parent.ActiveSelf; i++)
        {
            h.Frame();
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"gameplay: managed allocations while the autopilot drives {Path.GetFileName(level.SourcePath)}: {bytes / (double)frames:0.0} bytes/frame over {frames} frames"));
    }

    /// <summary>
    /// Window frame times while the autopilot drives the heaviest level (needs a display; --uncapped,
    /// --size WxH, --runs N: that many windows one after another, --screenshot PATH, --no-ui-cache,
    /// --level career:N|gt:N to drive another level).
    /// </summary>
    public static void Window(string[] args)
    {
        // Checked before anything is loaded, so on a machine without a display this ends with a
        // message and not with an error.
        if (!DesktopHost.HasDisplay())
        {
            Console.WriteLine("gameplay window bench: skipped (no display; run under xvfb-run)");
            return;
        }
        var catalog = LevelCatalog.Load();
        var heaviest = catalog.Career.Concat(catalog.GT).MaxBy(Weight)!;
        // --level career:N|gt:N drives that level instead (the Career lands draw more scenery than their pieces weigh)
        if (ColdBench.Arg(args, "--level") is { } chosen)
        {
            var parts = chosen.Split(':');
            var mode = parts[0] == "gt" ? LevelMode.GT : LevelMode.Career;
            // A level the catalog does not have falls back to the heaviest one.
            heaviest = catalog.Find(mode, int.Parse(parts[1], CultureInfo.InvariantCulture)) ?? heaviest;
        }
        var (width, height) = ColdBench.Size(args);
        int runs = int.Parse(ColdBench.Arg(args, "--runs") ?? "1", CultureInfo.InvariantCulture);
        var medians = new List<double>();
        var p99s = new List<double>();
        var maxes = new List<double>();
        var overs = new List<double>();
        bool uncapped = args.Contains("--uncapped");
        for (int run = 0; run < runs; run++)
        {
            // The window is asked for 1,320 frames: the first 120 go to WindowStats as warm-up,
            // which leaves 1,200 to measure.
            int warmup = 120, frames = 1200;
            var stats = new WindowStats(warmup);
            // The data directory carries the process id, so benches running at the same time stay
            // apart. Runs within one process share the name, and it is deleted after each of them.
            var options = new EngineOptions
            {
                DataDirectory = Path.Combine(Path.GetTempPath(), "ramprush-gameplaybench-" + Environment.ProcessId),
                LogFile = null,
                EchoLog = false,
                Offline = true,
            };
            options.Get<GameSettings>().Scene = GamePlayScene.Name;
            options.Get<GameSettings>().Autopilot = true;
            // Takes the level number as it stands, counted from 1, unlike the preference indexes
            // that the headless host sets.
            options.Get<GameSettings>().Level = new LevelChoice(heaviest.Mode, heaviest.Number);
            options.Get<AdsSettings>().FillRate = 0;
            var desktop = new DesktopOptions
            {
                Width = width,
                Height = height,
                Uncapped = uncapped,
                Frames = frames + warmup,
                ScreenshotPath = ColdBench.Arg(args, "--screenshot"),
                FrameTimed = stats.Frame,
            };
            // The host exists only once the window run has begun, so the interface cache setting
            // and the sampling hook are applied from this callback.
            desktop.Started = host =>
            {
                host.Ui.CacheEnabled = !args.Contains("--no-ui-cache");
                host.BeforeFrame = () =>
                {
                    stats.Sample(host);
                    return true;
                };
            };
            // The statistics are filled by the callbacks during this call and must be read only
            // after it returns.
            int status = DesktopHost.Run(new GameApp(), options, desktop);
            // Clean-up comes before the status check so that a run that ended early also removes
            // its data. An IOException here is ignored, as a leftover directory does not affect
            // the figures.
            try
            {
                Directory.Delete(options.DataDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
            // Without measured frames there is nothing to take a median of. The return leaves out
            // the remaining runs and the summary as well.
            if (status != 0 || stats.Count == 0)
            {
                Console.WriteLine($"gameplay window bench: the run ended early (status {status}, {stats.Count} frames measured)");
                return;
            }
            medians.Add(stats.Median);
            p99s.Add(stats.P99);
            maxes.Add(stats.Max);
            // The limit is the time one frame has at 60 frames a second, 16.67 ms.
            overs.Add(stats.Over(1000.0 / 60.0));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"gameplay window {width}x{height}{(uncapped ? " uncapped" : "")}, autopilot on {Path.GetFileName(heaviest.SourcePath)}: {stats.Times()}; " +
                $"at most {stats.Shapes} shapes ({stats.ShapesDrawn} in view, {stats.Triangles} triangles)"));
            Console.WriteLine("gameplay window: " + stats.Breakdown());
        }
        // Each list holds one value per run, so these spreads show how much whole runs differ and
        // not how single frames do: the first figure is the median of the run medians.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"gameplay window {width}x{height} over {runs} run(s): median {ColdBench.Spread(medians, "0.00")} ms, p99 {ColdBench.Spread(p99s, "0.00")} ms, " +
            $"max {ColdBench.Spread(maxes, "0.0")} ms, frames over 16.7 ms {ColdBench.Spread(overs, "0")}; goals p99 at most 7 ms at 1280x720, 12 ms at 1920x1080"));
    }
}
