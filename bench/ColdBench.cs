/*
 * Measures the game in fresh processes and sums the figures up over several runs. Hitch and
 * StartupWindow are the parent side: they start this same executable again through Child, once per
 * level or per start, and turn its tagged output line into medians and ranges. HitchChild and
 * StartupChild are the other side: they drive the game, collect a timing per frame and print that
 * line of space-separated key=value fields. The field names tie the two sides together, so a key
 * renamed in a child must be renamed where the parent reads it, and a value may hold no space. The
 * finish time is kept in static state that is not reset, so one process can drive one level.
 */
using System.Diagnostics;
using System.Globalization;
using RampRush.Backend.Raylib;
using RampRush.Backend.Raylib.Quirks;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Menu;
using RampRush.Scenes.Startup;

namespace RampRush.Bench;

/// <summary>
/// Figures that only a new process shows, each run in a child process of this bench:
/// "hitch" drives every level from a cold start (the longest frames and when they came, the
/// memory held in the level), "startup-window" times the way from process start to the first
/// menu frame a player can use. The children print one line each; the parent sums up the runs.
/// </summary>
public static class ColdBench
{
    /// <summary>
    /// One frame at 60 Hz, 16.67 ms. The counts of wall and CPU time over the limit compare with
    /// it, and half of it (8.33 ms) of CPU time is enough to have a window frame's parts noted.
    /// </summary>
    private const double HitchMs = 1000.0 / 60.0;

    /// <summary>
    /// Parent and child pass numbers as text, so both must write and parse them with the same
    /// decimal point whatever the machine's locale.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Figures of one configuration of the hitch bench over its runs.</summary>
    private sealed class HitchFigures
    {
        /// <summary>
        /// HitchRun adds one entry per run to these lists, and none for a run in which no level
        /// gave figures. Headless runs leave the three memory lists empty, which Spread prints as
        /// "-".
        /// </summary>
        public List<double> Longest { get; } = [];
        /// <summary>
        /// Summed over the levels of a run, so the figure grows with the number of levels driven.
        /// </summary>
        public List<double> Over { get; } = [];
        /// <summary>
        /// One run's entry is the median of its levels' p99s, not a p99 over all their frames
        /// together.
        /// </summary>
        public List<double> P99s { get; } = [];
        public List<double> Rss { get; } = [];
        public List<double> Private { get; } = [];
        public List<double> Pss { get; } = [];
        public List<double> CpuMax { get; } = [];
    }

    /// <summary>
    /// hitch [--runs N] [--size WxH] [--levels career:1,gt:2] [--seconds S] [--headless] [--ab all|each|NAME].
    /// --ab alternates the backend's quirks on and off within each run and prints both: "all"
    /// (the default) against every quirk off, a name against that one off, "each" against each
    /// one off in turn and all of them off.
    /// </summary>
    public static void Hitch(string[] args)
    {
        bool headless = args.Contains("--headless");
        if (!headless && !DesktopHost.HasDisplay())
        {
            Console.WriteLine("hitch bench: skipped (no display; run under xvfb-run, or pass --headless)");
            return;
        }
        int runs = IntArg(args, "--runs", 3);
        var catalog = LevelCatalog.Load();
        // Each name, such as career:1 or gt:2, is handed to a child as it stands and parsed there
        // by LevelChoice. Without --levels the whole catalogue is driven, career levels first.
        var levels = Arg(args, "--levels")?.Split(',') ??
            [.. catalog.Career.Concat(catalog.GT).Select(l => (l.Mode == LevelMode.Career ? "career:" : "gt:") + l.Number.ToString(Inv))];
        // Options the children get. Anything not copied here, --jit and --past-finish among them,
        // takes effect only when hitch-child is started directly.
        var passOn = new List<string>();
        foreach (var name in new[] { "--size", "--seconds", "--top" })
        {
            // An option without a value after it comes back null and is left out, so the child
            // falls back to its own default.
            if (Arg(args, name) is { } v)
            {
                passOn.AddRange([name, v]);
            }
        }
        if (headless)
        {
            passOn.Add("--headless");
        }
        // (label, what --no-quirk gets): one configuration, or the A/B pairs
        (string Label, string? Off)[] configs = (args.Contains("--ab") ? Arg(args, "--ab") ?? "all" : null) switch
        {
            null => [("", null)],
            "each" => [("quirks on", null), .. Enum.GetValues<Quirk>().Select(q => ($"without {QuirkTable.Name(q)}", (string?)QuirkTable.Name(q))), ("quirks off", "all")],
            "all" => [("quirks on", null), ("quirks off", "all")],
            var one => [("quirks on", null), ($"without {one}", one)],
        };
        // Keyed by label, so the labels of the configurations must differ: ToDictionary throws on
        // a repeated one.
        var figures = configs.ToDictionary(c => c.Label, _ => new HitchFigures());
        for (int run = 1; run <= runs; run++)
        {
            // The configurations take turns inside a run rather than each doing all its runs in a
            // block, so a slow change in the machine's load falls on all of them instead of on
            // one.
            foreach (var (label, off) in configs)
            {
                // A null means every quirk on, and the option is then left out altogether.
                string[] childArgs = off == null ? [.. passOn] : [.. passOn, "--no-quirk", off];
                HitchRun(run, label, levels, childArgs, headless, figures[label]);
            }
        }
        foreach (var (label, _) in configs)
        {
            var f = figures[label];
            // A headless child reports no memory fields, so the sentence is dropped rather than
            // filled with dashes.
            string memory = headless ? "" : $", most private memory in a level (anonymous + private dirty) {Spread(f.Private, "0")} MiB (PSS {Spread(f.Pss, "0")}, resident {Spread(f.Rss, "0")})";
            Console.WriteLine(string.Create(Inv,
                $"hitch{(label.Length > 0 ? $" ({label})" : "")} over {runs} runs ({(headless ? "headless" : Arg(args, "--size") ?? "1280x720")}): longest frame {Spread(f.Longest, "0.0")} ms, frames over 16.7 ms {Spread(f.Over, "0")}, " +
                $"median p99 {Spread(f.P99s, "0.00")} ms, longest main thread CPU in a frame {Spread(f.CpuMax, "0.0")} ms{memory}; goals: no frame over 16.7 ms, at most 200 MiB private"));
        }
        // The comparison needs a second configuration, and its memory columns need the figures
        // that windowed children report.
        if (configs.Length > 1 && !headless)
        {
            // Each form of --ab puts "quirks on" first, and the table relies on that order for its
            // baseline.
            var on = figures[configs[0].Label];
            Console.WriteLine("what each quirk buys (medians; the first row is every quirk on, each other row the change when it is off):");
            Console.WriteLine($"  {"configuration",-26} {"over 16.7 ms",12} {"p99 ms",8} {"CPU max ms",10} {"private MiB",11} {"PSS MiB",8} {"RSS MiB",8}");
            foreach (var (label, _) in configs)
            {
                var f = figures[label];
                bool first = ReferenceEquals(f, on);
                // The first row shows plain medians, the others the median with the quirk off
                // minus the one with all on. With 12 slow frames on and 30 off the cell reads +18,
                // so a plus is what the quirk saves. The three-part format gives the sign, and a
                // difference that rounds to nothing prints as 0.
                string Col(List<double> v, List<double> a, string fmt) =>
                    first ? Median(v).ToString(fmt, Inv) : (Median(v) - Median(a)).ToString("+" + fmt + ";-" + fmt + ";0", Inv);
                Console.WriteLine($"  {label,-26} {Col(f.Over, on.Over, "0"),12} {Col(f.P99s, on.P99s, "0.00"),8} {Col(f.CpuMax, on.CpuMax, "0.0"),10} " +
                                  $"{Col(f.Private, on.Private, "0"),11} {Col(f.Pss, on.Pss, "0"),8} {Col(f.Rss, on.Rss, "0"),8}");
            }
        }
    }

    /// <summary>One run of the hitch bench: every level in a cold child process of its own.</summary>
    private static void HitchRun(int run, string label, string[] levels, string[] passOn, bool headless, HitchFigures figures)
    {
        var results = new List<Dictionary<string, string>>();
        foreach (var level in levels)
        {
            // The command comes first and the level second because HitchChild reads the level from
            // args[1].
            var r = Child(["hitch-child", level, .. passOn], "HITCH");
            if (r == null)
            {
                // A level whose child printed no result line is reported and skipped, so the run's
                // figures then cover the remaining levels.
                Console.WriteLine($"hitch: {level} gave no figures");
                continue;
            }
            results.Add(r);
        }
        // Max and MaxBy below have nothing to work on without results, so such a run adds no entry
        // to the figures.
        if (results.Count == 0)
        {
            return;
        }
        // The level with the longest single frame of the run. Its name and the game time of that
        // frame go into the summary line.
        var worst = results.MaxBy(r => D(r, "max"))!;
        // page faults of the main thread in the levels' first seconds, after their first frames
        long faults = results.Sum(r => long.Parse(r.GetValueOrDefault("faults1s", "0"), Inv));
        int overRun = results.Sum(r => int.Parse(r["over"], Inv));
        figures.Longest.Add(D(worst, "max"));
        figures.CpuMax.Add(results.Max(r => D(r, "cpuMax")));
        figures.Over.Add(overRun);
        figures.P99s.Add(Median(results.Select(r => D(r, "p99"))));
        // Headless results have no "private" key and D would throw on it, so worst fills the
        // variable there and its memory is not read.
        var fullest = headless ? worst : results.MaxBy(r => D(r, "private"))!;
        if (!headless)
        {
            // Resident and PSS maxima are taken on their own, so they may come from other levels
            // than the one with the most private memory.
            figures.Rss.Add(results.Max(r => D(r, "rss")));
            figures.Private.Add(D(fullest, "private"));
            figures.Pss.Add(results.Max(r => D(r, "pss")));
        }
        string resident = headless ? "" : string.Create(Inv, $"; most private {D(fullest, "private"):0} MiB ({fullest["level"]}: {Memory(fullest)})");
        string name = label.Length > 0 ? $" ({label})" : "";
        Console.WriteLine(string.Create(Inv,
            $"hitch run {run}{name}: {results.Count} levels, {results.Sum(r => int.Parse(r["frames"], Inv))} frames, longest {D(worst, "max"):0.0} ms ({worst["level"]} at game {worst["maxAt"]} s), " +
            $"{overRun} frames over 16.7 ms; main thread CPU per frame at most {results.Max(r => D(r, "cpuMax")):0.0} ms, {results.Sum(r => int.Parse(r["cpuOver"], Inv))} over 16.7 ms; median of the levels' medians {Median(results.Select(r => D(r, "median"))):0.00} ms, p99s {Median(results.Select(r => D(r, "p99"))):0.00} ms{resident}{(headless ? "" : $"; main thread page faults in the levels' first seconds {faults}")}"));
        // The three levels with the longest wall-clock frames, with the child's own breakdown of
        // where the time went.
        foreach (var r in results.OrderByDescending(r => D(r, "max")).Take(3))
        {
            Console.WriteLine($"  {r["level"]}: first frame {r["first"]} ms; longest frames (ms (update/UI/world/present|main thread CPU, gcN: a collection of generation N, vb+: vertex buffers grown, pfN: page faults of the main thread)@game s) {r["top"]}" +
                              (headless ? "" : $"; in the level {Memory(r)}"));
        }
        // Ranked again by main thread CPU time, as a long wall-clock frame may have been spent
        // waiting for a processor or for the present, while a high CPU figure is work done.
        foreach (var r in results.OrderByDescending(r => D(r, "cpuMax")).Take(3))
        {
            Console.WriteLine($"  {r["level"]}: most main thread CPU in a frame (ms (update/UI/world/present wall ms)@game s) {r["topCpu"]}");
        }
        if (!headless)
        {
            // the frame the finish panel comes up in, in every level (the ghost and the records are written in it)
            Console.WriteLine("  last frames: " + string.Join(", ", results.Select(r => $"{r["level"]} {r.GetValueOrDefault("last", "?")}")));
        }
    }

    /// <summary>startup-window [--runs N]: process start to the first menu frame, apart from the splash's own seconds.</summary>
    public static void StartupWindow(string[] args)
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.WriteLine("startup window bench: skipped (no display; run under xvfb-run)");
            return;
        }
        int runs = IntArg(args, "--runs", 5);
        var total = new List<double>();
        var work = new List<double>();
        var first = new List<double>();
        var window = new List<double>();
        var rss = new List<double>();
        var mainCpu = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // Taken before the child exists, so the cost of creating the process and starting the
            // runtime is part of each figure.
            long spawned = Stopwatch.GetTimestamp();
            var r = Child(["startup-child"], "STARTUP");
            // One failed start ends the whole bench without a summary, unlike the hitch bench,
            // which leaves out the failed level and goes on.
            if (r == null)
            {
                Console.WriteLine("startup window: the child gave no figures");
                return;
            }
            // The child prints raw Stopwatch ticks, which can be set against the parent's because
            // both processes read the same machine-wide monotonic clock. At 1,000,000,000 ticks a
            // second, a stamp 450,000,000 ticks after the spawn gives 450 ms.
            double Since(string key) => (long.Parse(r[key], Inv) - spawned) * 1000.0 / Stopwatch.Frequency;
            double menu = Since("menu");
            // How long the splash was really up, from the child's two stamps. It is printed per
            // run and does not enter the work figure.
            double splash = (long.Parse(r["splashEnd"], Inv) - long.Parse(r["splashStart"], Inv)) * 1000.0 / Stopwatch.Frequency;
            total.Add(menu);
            // The planned length of the splash is taken off, not the measured one, so time by
            // which the splash overruns counts as work. With a 2 s splash and the menu at 2450 ms,
            // the work is 450 ms.
            work.Add(menu - StartupScene.SplashSeconds * 1000);
            first.Add(Since("firstFrame"));
            window.Add(Since("window"));
            rss.Add(D(r, "rss"));
            mainCpu.Add(D(r, "mainCpu"));
            Console.WriteLine(string.Create(Inv,
                $"startup run {i + 1}: main thread CPU to the menu {r["mainCpu"]} ms (all threads {r["processCpu"]} ms); main {Since("main"):0} ms, window open {Since("window"):0} ms, first frame {Since("firstFrame"):0} ms, splash shown {Since("splashStart"):0} ms for {splash:0} ms, " +
                $"first menu frame {menu:0} ms = {StartupScene.SplashSeconds:0} s of splash + {menu - StartupScene.SplashSeconds * 1000:0} ms of work; " +
                $"frames over 20 ms (ms (update/UI/world/present)@frame:scene) {r["slow"]}; at the menu {Memory(r)}"));
        }
        Console.WriteLine(string.Create(Inv,
            $"startup over {runs} runs: process start to the first menu frame {Spread(total, "0")} ms, of which the splash's own {StartupScene.SplashSeconds:0} s and {Spread(work, "0")} ms of work; " +
            $"main thread CPU {Spread(mainCpu, "0")} ms; first frame {Spread(first, "0")} ms (window open {Spread(window, "0")} ms); resident at the menu {Spread(rss, "0")} MiB; goal: at most 600 ms of work"));
    }

    /// <summary>The child's side: one level from a cold start, figures on one line.</summary>
    public static void HitchChild(string[] args)
    {
        string level = args[1];
        // The limit is in game seconds, not wall time; Ended compares it with the engine's clock.
        double seconds = double.Parse(Arg(args, "--seconds") ?? "200", Inv);
        // Must be set before the first call of Ended, which adds it to the finish time.
        _pastFinish = double.Parse(Arg(args, "--past-finish") ?? "0", Inv);
        // Holds the frames after the first one. The cpu list runs in step with it and parts is
        // keyed by the same index, so a frame must be added to both lists or to neither.
        var times = new List<(double Ms, double Game)>(16384);
        var parts = new Dictionary<int, string>(); // frame index: where a long window frame went
        var cpu = new List<double>(16384);
        // Starting point of the per-frame CPU differences. In the window branch the first
        // difference therefore covers the whole load, and it is thrown away with the first frame.
        double lastCpu = ThreadCpu.ThreadMs();
        double firstFrame = 0;
        string memory = "";
        if (args.Contains("--headless"))
        {
            using var jit = args.Contains("--jit") ? new JitLog() : null;
            // Created without starting, so that Start, which builds the level, falls inside the
            // stopwatch below.
            using var h = HeadlessHost.Fresh(new GameApp(), configure: o => Configure(o, level), start: false);
            var slow = new List<(DateTime From, DateTime To, double Ms, double Game, long Allocated)>();
            var sw = Stopwatch.StartNew();
            var loadFrom = DateTime.UtcNow;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            h.Start();
            h.Frame();
            // Start and the first frame together make up the "first" figure. They stay out of
            // times, where the load would swamp the percentiles and the maximum.
            firstFrame = sw.Elapsed.TotalMilliseconds;
            slow.Add((loadFrom, DateTime.UtcNow, firstFrame, h.Engine.Time.Time, GC.GetAllocatedBytesForCurrentThread() - allocated));
            // Fetched once the level has been started and has run a frame, then used for the rest
            // of the loop.
            var gm = GamePlayManager.instance;
            while (!Ended(gm, h.Engine, seconds))
            {
                var from = DateTime.UtcNow;
                // Read again just before the frame, so the CPU time of the bench's own bookkeeping
                // between frames is not charged to the game.
                lastCpu = ThreadCpu.ThreadMs();
                long t = Stopwatch.GetTimestamp();
                // The count for generation 1 also rises when generation 2 is collected, so this
                // one number catches both kinds.
                int gcs = GC.CollectionCount(1);
                allocated = GC.GetAllocatedBytesForCurrentThread();
                h.Frame();
                double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                times.Add((ms, h.Engine.Time.Time));
                double c = ThreadCpu.ThreadMs();
                cpu.Add(c - lastCpu);
                lastCpu = c;
                // slow frames, and every frame an older generation was collected in
                if (ms > 2 || GC.CollectionCount(1) != gcs)
                {
                    slow.Add((from, DateTime.UtcNow, ms, h.Engine.Time.Time, GC.GetAllocatedBytesForCurrentThread() - allocated));
                }
            }
            if (jit != null)
            {
                // The log's lists are read only after Settle, here and in the other places that
                // use it.
                jit.Settle();
                foreach (var f in slow)
                {
                    // Methods are matched to a frame by timestamp alone: what was logged between
                    // the frame's start and end is listed under it.
                    var names = jit.Compiled.Where(c => c.At >= f.From && c.At <= f.To).Select(c => c.Method).ToList();
                    var collections = jit.Collections.Where(c => c.At >= f.From && c.At <= f.To).Select(c => string.Create(Inv, $"gen {c.Generation} ({c.Reason})"));
                    Console.WriteLine(string.Create(Inv, $"frame at game {f.Game:0.00} s, {f.Ms:0.0} ms, {f.Allocated / 1024.0:0} KiB allocated, collections: {string.Join(", ", collections.DefaultIfEmpty("none"))}; {names.Count} methods compiled or first called"));
                    foreach (var a in jit.Allocations.Where(c => c.At >= f.From && c.At <= f.To))
                    {
                        Console.WriteLine($"    allocated: {a.Type}{(a.Large ? " (large object heap)" : "")}");
                    }
                    foreach (var n in names)
                    {
                        Console.WriteLine("    " + n);
                    }
                }
            }
        }
        else
        {
            var (w, hgt) = Size(args);
            using var jit = args.Contains("--jit") ? new JitLog() : null;
            // Filled only with --jit. The entries bound the frames in time so that compiled
            // methods can be assigned to them afterwards.
            var frameEnds = new List<DateTime>(16384);
            var options = WindowOptions(out var dir);
            Configure(options, level);
            // Set by the Started callback and read by FrameTimed, which relies on Started having
            // run first.
            DesktopHost? host = null;
            bool sampled = false;
            long buffersPeak = 0;
            long buffersBefore = 0;
            // The fault count so far. It is moved on after each frame so that a frame is charged
            // with its own faults alone.
            var faultsBefore = ThreadCpu.ThreadFaults();
            long earlyFaults = 0;
            var gcs = new int[3];
            // Raised in BeforeFrame when memory is sampled and lowered in FrameTimed, to mark the
            // one frame whose timing the sampling may have spoilt.
            bool sampleFrame = false;
            // the level's last frame: the one its finish panel comes up in, when it finishes
            (double Ms, double Update, double Ui, double World, double Present, double Cpu, int Gen, double Game) last = default;
            // The callbacks work on the locals above: BeforeFrame decides whether the run goes on
            // and takes the memory sample, FrameTimed books the frame that has just ended.
            var desktop = new DesktopOptions
            {
                Width = w,
                Height = hgt,
                Uncapped = true,
                FixedStep = 1.0 / 60.0,
                NoQuirk = Arg(args, "--no-quirk"),
                Started = hst =>
                {
                    host = hst;
                    hst.BeforeFrame = () =>
                    {
                        var e = hst.Engine;
                        // Evaluated once per frame because Ended also notes the moment of the
                        // finish. The result both triggers a late memory sample and stops the run.
                        bool end = Ended(GamePlayManager.instance, e, seconds);
                        // in the level: ten seconds in, or its last frame when it ends sooner
                        if (!sampled && (e.Time.Time >= 10 || end))
                        {
                            // One sample per run. In a level that ends within ten game seconds it
                            // is taken after the last frame has been booked, so no frame is lost
                            // to it.
                            sampled = true;
                            memory = MemoryFields();
                            // reading the process's maps is not the game's time, and nor is the
                            // collection of the megabytes of text it read (the first collection
                            // after it came a second or two later, in a frame of the game)
                            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
                            sampleFrame = true;
                        }
                        return !end;
                    };
                },
                FrameTimed = s =>
                {
                    // Stands before the early returns below, so the load frame and the sampled
                    // frame count towards the peak as well.
                    buffersPeak = Math.Max(buffersPeak, GraphicsMemory.BufferBytes);
                    // Negative when buffers were freed; Marks prints growth only.
                    long grew = GraphicsMemory.BufferBytes - buffersBefore;
                    buffersBefore = GraphicsMemory.BufferBytes;
                    var faults = ThreadCpu.ThreadFaults();
                    long minor = faults.Minor - faultsBefore.Minor, major = faults.Major - faultsBefore.Major;
                    faultsBefore = faults;
                    double c = ThreadCpu.ThreadMs();
                    double frameCpu = c - lastCpu;
                    lastCpu = c;
                    if (jit != null)
                    {
                        frameEnds.Add(DateTime.UtcNow);
                    }
                    // the oldest generation a garbage collection in this frame reached, if any (the
                    // counts start from the load frame's: its collections are not the next frame's)
                    int gen = GC.CollectionCount(2) != gcs[2] ? 2 : GC.CollectionCount(1) != gcs[1] ? 1 : GC.CollectionCount(0) != gcs[0] ? 0 : -1;
                    // Moved on after the comparison above and before the early returns. A
                    // generation 1 collection raises the counts for 0 and 1, so testing from 2
                    // downwards yields 1.
                    for (int g = 0; g < 3; g++)
                    {
                        gcs[g] = GC.CollectionCount(g);
                    }
                    // The load frame is reported apart as "first". The return comes after the CPU,
                    // fault, buffer and collection baselines have moved on, so none of the load's
                    // cost leaks into the second frame.
                    if (host!.FrameCount == 1)
                    {
                        firstFrame = s * 1000;
                        return;
                    }
                    // The sampled frame is dropped from the timings, as reading the process's maps
                    // would otherwise pass for a hitch of the game.
                    if (sampleFrame)
                    {
                        sampleFrame = false;
                        if (jit != null)
                        {
                            // Removing the end time as well keeps the index rule between times and
                            // frameEnds that the --jit report depends on.
                            frameEnds.RemoveAt(frameEnds.Count - 1); // its methods count with the next frame
                        }
                        return;
                    }
                    // Overwritten by each booked frame, so after the run it describes the final
                    // one, whatever its length.
                    last = (s * 1000, host.LastUpdateSeconds * 1000, host.LastUiSeconds * 1000, host.LastWorldSeconds * 1000, host.LastPresentSeconds * 1000, frameCpu, gen, host.Engine.Time.Time);
                    if (s * 1000 > HitchMs || frameCpu > HitchMs / 2)
                    {
                        // The key is the index this frame is about to get, so the entry must be
                        // made before the Add below. With 120 frames booked, key 120 belongs to
                        // times[120].
                        parts[times.Count] = Marks(host.LastUpdateSeconds * 1000, host.LastUiSeconds * 1000, host.LastWorldSeconds * 1000, host.LastPresentSeconds * 1000, frameCpu, gen, grew, minor, major);
                    }
                    times.Add((s * 1000, host.Engine.Time.Time));
                    cpu.Add(frameCpu);
                    if (host.Engine.Time.Time < 1)
                    {
                        // Counts minor faults of the booked frames in the first game second; the
                        // load frame and major faults are not in it.
                        earlyFaults += minor;
                    }
                },
            };
            DesktopHost.Run(new GameApp(), options, desktop);
            TryDelete(dir);
            // The leading space starts a new field on the result line, as it does for "last"
            // below.
            memory += string.Create(Inv, $" buffersPeak={buffersPeak / (1024.0 * 1024.0):0.0} faults1s={earlyFaults}");
            memory += string.Create(Inv, $" last={last.Ms:0.0}{Marks(last.Update, last.Ui, last.World, last.Present, last.Cpu, last.Gen)}@{last.Game:0.00}");
            if (jit != null)
            {
                jit.Settle();
                // frameEnds[0] ends the first frame, times[i] is the frame that ends at frameEnds[i + 1]
                for (int i = 0; i < times.Count && i + 1 < frameEnds.Count; i++)
                {
                    var names = jit.Compiled.Where(m => m.At >= frameEnds[i] && m.At < frameEnds[i + 1]).Select(m => m.Method).ToList();
                    // Frames over 8 ms are reported with their method names. Of the quicker ones,
                    // the first 60 get just the count.
                    if (names.Count > 0 && (times[i].Ms > 8 || i < 60))
                    {
                        Console.WriteLine(string.Create(Inv, $"frame at game {times[i].Game:0.00} s, {times[i].Ms:0.0} ms: {names.Count} methods compiled or first called"));
                        foreach (var n in times[i].Ms > 8 ? names : [])
                        {
                            Console.WriteLine("    " + n);
                        }
                    }
                }
            }
        }
        var sorted = times.Select(t => t.Ms).Order().ToArray();
        var cpuSorted = cpu.Order().ToArray();
        var top = times.Select((t, i) => (t.Ms, t.Game, Parts: parts.GetValueOrDefault(i, "")))
            .OrderByDescending(t => t.Ms).Take(int.Parse(Arg(args, "--top") ?? "5", Inv))
            .Select(t => string.Create(Inv, $"{t.Ms:0.0}{t.Parts}@{t.Game:0.00}"));
        // the frames the main thread worked longest in (on a loaded machine wall time mostly waits)
        var topCpu = times.Select((t, i) => (t.Game, Cpu: cpu[i], Parts: parts.GetValueOrDefault(i, "")))
            .OrderByDescending(t => t.Cpu).Take(3)
            .Select(t => string.Create(Inv, $"{t.Cpu:0.0}{t.Parts}@{t.Game:0.00}"));
        // Needs at least one booked frame: MaxBy throws on an empty list of tuples, no result line
        // is printed and the parent then reports the level as having given no figures.
        var max = times.MaxBy(t => t.Ms);
        // The parent splits this line at spaces and looks the values up by key, so the order is
        // free but the names and the absence of spaces inside values are not.
        Console.WriteLine(string.Create(Inv,
            $"HITCH level={level} frames={sorted.Length} first={firstFrame:0} median={Pct(sorted, 0.5):0.00} p99={Pct(sorted, 0.99):0.00} max={max.Ms:0.0} maxAt={max.Game:0.00} " +
            $"over={sorted.Count(t => t > HitchMs)} cpuP99={Pct(cpuSorted, 0.99):0.00} cpuMax={(cpuSorted.Length == 0 ? 0 : cpuSorted[^1]):0.0} cpuOver={cpuSorted.Count(t => t > HitchMs)} top={string.Join(',', top)} topCpu={string.Join(',', topCpu)} {memory}"));
    }

    /// <summary>The child's side of the start-up: a returning player's start (consent already answered), adverts on.</summary>
    public static void StartupChild(string[] args)
    {
        // Taken first, so that what passes between the spawn and this stamp is the cost of the
        // process and the runtime.
        long main = Stopwatch.GetTimestamp();
        using var jit = args.Contains("--jit") ? new JitLog() : null;
        // Starts with one entry and gains one at the end of each frame, so frame i lies between
        // entries i and i + 1.
        var frameStarts = new List<DateTime> { DateTime.UtcNow };
        var options = WindowOptions(out var dir);
        // The answer must be on disk before the game is started further down.
        ReturningPlayer(dir);
        // Zero means "not reached yet" for each of these stamps, and lets the callbacks set each
        // scene or frame stamp once, at its first occurrence.
        long window = 0, firstFrame = 0, splashStart = 0, splashEnd = 0, menu = 0;
        double mainCpu = 0, processCpu = 0;
        string memory = "";
        DesktopHost? host = null;
        bool menuUpdated = false;
        var frames = new List<(double Ms, string Scene, string Parts)>();
        var desktop = new DesktopOptions
        {
            Started = h =>
            {
                host = h;
                window = Stopwatch.GetTimestamp();
                h.BeforeFrame = () =>
                {
                    // The scene is looked at between frames, so a stamp marks the first frame
                    // boundary at which the scene was already active.
                    string scene = h.Engine.Scenes.ActiveSceneName;
                    if (scene == StartupScene.Name && splashStart == 0)
                    {
                        splashStart = Stopwatch.GetTimestamp();
                    }
                    if (scene == MenuScene.Name && splashEnd == 0)
                    {
                        splashEnd = Stopwatch.GetTimestamp();
                    }
                    // Remembers the scene the coming frame starts in. If a frame switches from the
                    // splash to the menu, this is false for it, and the next frame is the first
                    // that can count as a menu frame.
                    menuUpdated = scene == MenuScene.Name;
                    // Memory is read one wall-clock second after the first menu frame, and the run
                    // then ends.
                    if (menu != 0 && h.Engine.Time.UnscaledTime > 0 && memory.Length == 0 && Stopwatch.GetElapsedTime(menu).TotalSeconds > 1)
                    {
                        memory = MemoryFields();
                        return false;
                    }
                    // Ends the run after 30 s of wall time if the menu has not been reached and
                    // sampled by then.
                    return Stopwatch.GetElapsedTime(main).TotalSeconds < 30;
                };
            },
            FrameTimed = seconds =>
            {
                // Read before the bookkeeping below, so the strings and list entries made here do
                // not delay the stamps.
                long now = Stopwatch.GetTimestamp();
                frameStarts.Add(DateTime.UtcNow);
                var hs = host!;
                frames.Add((seconds * 1000, hs.Engine.Scenes.ActiveSceneName,
                    string.Create(Inv, $"{hs.LastUpdateSeconds * 1000:0}/{hs.LastUiSeconds * 1000:0}/{hs.LastWorldSeconds * 1000:0}/{hs.LastPresentSeconds * 1000:0}")));
                if (firstFrame == 0)
                {
                    firstFrame = now;
                }
                // the first menu frame that ran the menu's own update, drawn and presented
                if (menu == 0 && menuUpdated && host!.Engine.Scenes.ActiveSceneName == MenuScene.Name)
                {
                    // Scene before and after the frame were both the menu. The CPU totals are read
                    // at the same moment, so they cover the process from its start up to here.
                    menu = now;
                    mainCpu = ThreadCpu.ThreadMs();
                    processCpu = ThreadCpu.ProcessMs();
                }
            },
        };
        DesktopHost.Run(new GameApp(), options, desktop);
        TryDelete(dir);
        if (jit != null)
        {
            jit.Settle();
            for (int i = 0; i < frames.Count; i++)
            {
                // Frame 0 begins before the options and the host are made, so methods compiled
                // while the window opens are listed under it.
                var names = jit.Compiled.Where(c => c.At >= frameStarts[i] && c.At < frameStarts[i + 1]).Select(c => c.Method).ToList();
                Console.WriteLine(string.Create(Inv, $"frame {i} ({frames[i].Scene}), {frames[i].Ms:0} ms: {names.Count} methods compiled or first called"));
                foreach (var n in frames[i].Ms > 100 ? names : [])
                {
                    Console.WriteLine("    " + n);
                }
            }
        }
        // The stamps go out as raw ticks because only the parent knows when it started the
        // process.
        Console.WriteLine(string.Create(Inv,
            $"STARTUP main={main} window={window} firstFrame={firstFrame} splashStart={splashStart} splashEnd={splashEnd} menu={menu} mainCpu={mainCpu:0} processCpu={processCpu:0} " +
            $"slow={string.Join(',', frames.Select((f, i) => (f, i)).Where(x => x.f.Ms > 20).Select(x => $"{x.f.Ms:0}({x.f.Parts})@{x.i}:{x.f.Scene}"))} {memory}"));
    }

    /// <summary>Where a window frame went, as the hitch lines print it: <c>(update/UI/world/present|CPU;marks)</c> in ms.</summary>
    private static string Marks(double update, double ui, double world, double present, double cpu, int gen, long grewBytes = 0, long minorFaults = 0, long majorFaults = 0) =>
        string.Create(Inv, $"({update:0}/{ui:0}/{world:0}/{present:0}|{cpu:0}{(gen >= 0 ? $";gc{gen}" : "")}{(grewBytes > 0 ? $";vb+{grewBytes / 1024}K" : "")}" +
            $"{(minorFaults + majorFaults >= 100 ? $";pf{minorFaults}{(majorFaults > 0 ? $"+{majorFaults}major" : "")}" : "")})");

    /// <summary>A data folder of a returning player: the consent question already answered.</summary>
    internal static void ReturningPlayer(string dir)
    {
        // The folder is created here since the file is written before the game has had a chance to
        // make it.
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Platform.Consent.ConsentSystem.FileName), """{"personalised": true, "deviceStorage": true, "decidedAtUtc": ""}""");
    }

    internal static EngineOptions WindowOptions(out string dir)
    {
        // The process id in the name keeps benches that run at the same time out of each other's
        // data. The folder is not created here, and both child methods pass it to TryDelete after
        // the run.
        dir = Path.Combine(Path.GetTempPath(), "ramprush-coldbench-" + Environment.ProcessId);
        return new EngineOptions { DataDirectory = dir, LogFile = null, EchoLog = false, Offline = true };
    }

    private static void Configure(EngineOptions o, string level)
    {
        // Sends the game straight into the level with the autopilot at the wheel, so no menu and
        // no input is needed. Both hitch branches go through here, which keeps headless and
        // windowed runs comparable.
        o.Get<GameSettings>().Scene = GamePlayScene.Name;
        o.Get<GameSettings>().Autopilot = true;
        o.Get<GameSettings>().Level = LevelChoice.Parse(level);
        o.Offline = true;
    }

    // --past-finish S: the child drives on S seconds after the finish panel came up (its reward count, the advert offer)
    private static double _pastFinish;
    /// <summary>
    /// Game time at which the level was first seen to be over, or -1 until then.
    /// </summary>
    private static double _finishedAt = -1;

    private static bool Ended(GamePlayManager? gm, Engine e, double seconds)
    {
        // A missing manager counts as not over, which leaves the time limit as the only way to
        // end. A Player_Life below 2 ends the level just as the finish panel does.
        bool over = gm != null && (gm.Level_Complete_Parent.ActiveSelf || gm.Player_Life < 2);
        if (over && _finishedAt < 0)
        {
            // Noted once, at the first check that finds the level over. Finished at 62.0 s with
            // --past-finish 5, the run ends at the first check from 67.0 s on; with the default 0
            // it ends at once.
            _finishedAt = e.Time.Time;
        }
        return e.Time.Time > seconds || (over && e.Time.Time >= _finishedAt + _pastFinish);
    }

    /// <summary>Resident memory and its parts, as key=value fields in MiB.</summary>
    private static string MemoryFields()
    {
        const double MiB = 1024 * 1024;
        var status = ProcBytes("/proc/self/status", "VmRSS", "RssAnon", "RssFile");
        long rss = status["VmRSS"], anon = status["RssAnon"], file = status["RssFile"];
        // memory the process holds that the kernel cannot simply drop: anonymous pages and the
        // written pages of file mappings (clean file pages, code above all, it can reclaim at will)
        var rollup = ProcBytes("/proc/self/smaps_rollup", "Pss", "Anonymous");
        long pss = rollup["Pss"], anonymous = rollup["Anonymous"], fileDirty = 0;
        // resident pages of the software GL driver's compiler and of the code the runtime made
        long llvm = 0, jitCode = 0;
        // The header line of the mapping being read. The field lines below a header in smaps
        // belong to it, so it is kept until the next header comes.
        string? mapping = null;
        // and of every mapped file, to name the ones that hold the most
        var files = new Dictionary<string, long>();
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            // Headers start with an address range such as 7f12a000-7f12b000. The hex digit alone
            // is not enough, as field names like "Anonymous:" start with one too, so the dash is
            // also required.
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-', StringComparison.Ordinal))
            {
                mapping = line;
            }
            else if (mapping != null && line.StartsWith("Private_Dirty:", StringComparison.Ordinal) && mapping.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries) is [_, _, _, _, _, var path] && path.StartsWith('/'))
            {
                // "Private_Dirty:   12 kB" is cut down to 12 and becomes 12288 bytes. Mappings
                // without a path from / are left out here, and their pages come in through the
                // anonymous total.
                fileDirty += long.Parse(line.Split(':')[1].Trim().Split(' ')[0], Inv) * 1024;
            }
            else if (mapping != null && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                // Holds bytes despite its name, as the kB figure is multiplied at once.
                long kb = long.Parse(line.Split(':')[1].Trim().Split(' ')[0], Inv) * 1024;
                if (mapping.Contains("libLLVM", StringComparison.Ordinal))
                {
                    llvm += kb;
                }
                else if (mapping.Contains("doublemapper", StringComparison.Ordinal))
                {
                    jitCode += kb;
                }
                // address perms offset dev inode path: a file's mappings have a path from /
                var f = mapping.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                // The split stops at six parts, so a path with spaces stays whole. Mappings under
                // /memfd: are memory rather than files on disk and are kept out of the list.
                if (f.Length == 6 && f[5].StartsWith('/') && !f[5].StartsWith("/memfd:", StringComparison.Ordinal))
                {
                    string name = Path.GetFileName(f[5].Trim());
                    // A library is mapped in several pieces, and their resident sizes add up under
                    // its file name.
                    files[name] = files.GetValueOrDefault(name) + kb;
                }
            }
        }
        // Describes the heap as of the latest collection, not as of this moment.
        var gc = GC.GetGCMemoryInfo();
        long managed = gc.TotalCommittedBytes;
        // Taken off both "rest" and "malloc" below, so textures and buffers are not counted twice.
        // With 180 MiB resident, 20 managed and 60 of graphics, the rest is 100.
        long graphics = GraphicsMemory.TextureBytes + GraphicsMemory.BufferBytes;
        var (inUse, free, mapped) = NativeHeap.Usage();
        // Memory reads these fields by name on the parent's side. Spaces in file names become
        // underscores and the entries are joined with |, since a space would cut the field short.
        return string.Create(Inv,
            $"rss={rss / MiB:0} anon={anon / MiB:0} file={file / MiB:0} private={(anonymous + fileDirty) / MiB:0} pss={pss / MiB:0} managed={managed / MiB:0.0} heap={gc.HeapSizeBytes / MiB:0.0} " +
            $"textures={GraphicsMemory.TextureBytes / MiB:0.0} buffers={GraphicsMemory.BufferBytes / MiB:0.0} rest={(rss - managed - graphics) / MiB:0} " +
            $"malloc={(inUse + mapped - graphics) / MiB:0.0} mallocFree={free / MiB:0.0} llvm={llvm / MiB:0.0} jitCode={jitCode / MiB:0.0} " +
            $"files={string.Join('|', files.OrderByDescending(kv => kv.Value).Take(4).Select(kv => string.Create(Inv, $"{kv.Key.Replace(' ', '_')}:{kv.Value / MiB:0.0}")))}");
    }

    /// <summary>The "Key:   N kB" fields of a /proc file, in bytes (0 for a key it lacks).</summary>
    private static Dictionary<string, long> ProcBytes(string path, params string[] keys)
    {
        // Each key starts at 0, so the callers can index the result without checking whether the
        // file had the field.
        var found = keys.ToDictionary(k => k, _ => 0L, StringComparer.Ordinal);
        foreach (var line in File.ReadLines(path))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            // The whole name before the colon must match, so "Pss" does not pick up "Pss_Anon",
            // and the address line at the top of smaps_rollup is passed over.
            if (colon > 0 && found.ContainsKey(line[..colon]))
            {
                found[line[..colon]] = long.Parse(line[(colon + 1)..].Trim().Split(' ')[0], Inv) * 1024;
            }
        }
        return found;
    }

    /// <summary>
    /// Fields indexed directly must be on the child's line or this throws, so it suits windowed
    /// results only. The peak of the vertex buffers is optional because the startup child does not
    /// report it.
    /// </summary>
    private static string Memory(Dictionary<string, string> r) =>
        $"resident {r["rss"]} MiB (anonymous {r["anon"]}, mapped files {r["file"]}; private {r.GetValueOrDefault("private", "?")}, PSS {r.GetValueOrDefault("pss", "?")}): managed heap {r["managed"]} committed ({r["heap"]} in use), " +
        $"textures {r["textures"]}, vertex buffers {r["buffers"]}{(r.TryGetValue("buffersPeak", out var peak) ? $" (at most {peak} in the run)" : "")}, the rest {r["rest"]}: " +
        $"of it C heap blocks besides textures and buffers {r["malloc"]} (and {r["mallocFree"]} free), the GL driver's compiler (libLLVM) {r["llvm"]}, code the runtime compiled {r["jitCode"]}" +
        (r.TryGetValue("files", out var files) ? $"; mapped files holding most (MiB): {files.Replace("|", ", ", StringComparison.Ordinal)}" : "");

    /// <summary>Runs this bench again with the arguments and returns the fields of its line that starts with the tag.</summary>
    internal static Dictionary<string, string>? Child(string[] args, string tag)
    {
        var exe = Environment.ProcessPath!;
        // Standard output is captured to find the result line; standard error is not, so a child's
        // error text still goes where the bench's own does.
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through the dotnet host, the process path is the host itself, which needs the
        // bench's assembly as its first argument.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(ColdBench).Assembly.Location);
        }
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        string? found = null;
        // The output is read to its end before waiting for the exit. The other way round, a child
        // blocked on a full pipe would keep both waiting. Of several tagged lines the last one
        // counts, and other lines are dropped.
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(tag + " ", StringComparison.Ordinal))
            {
                found = line;
            }
        }
        p.WaitForExit();
        if (found == null)
        {
            return null;
        }
        // The tag is skipped and each field is cut at its first equals sign, so max=21.3 gives key
        // max and value 21.3. Words without an equals sign are ignored, and a key that occurs
        // twice throws.
        return found.Split(' ').Skip(1).Where(f => f.Contains('=')).ToDictionary(f => f[..f.IndexOf('=')], f => f[(f.IndexOf('=') + 1)..]);
    }

    /// <summary>
    /// Expects the form 1280x720 with a small x. Text without both numbers throws.
    /// </summary>
    internal static (int W, int H) Size(string[] args)
    {
        var s = Arg(args, "--size") ?? "1280x720";
        var parts = s.Split('x');
        return (int.Parse(parts[0], Inv), int.Parse(parts[1], Inv));
    }

    /// <summary>
    /// Gives the argument after the first occurrence of the name, or null if the name is absent or
    /// stands last. Hitch uses the latter case to read a bare --ab at the end as "all".
    /// </summary>
    internal static string? Arg(string[] args, string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();

    private static int IntArg(string[] args, string name, int fallback) => Arg(args, name) is { } v ? int.Parse(v, Inv) : fallback;

    /// <summary>
    /// Throws on a missing key, so optional fields are read with GetValueOrDefault instead.
    /// </summary>
    private static double D(Dictionary<string, string> r, string key) => double.Parse(r[key], Inv);

    /// <summary>
    /// Nearest rank on values that must already be in ascending order. For 150 frames and q = 0.99,
    /// 148.5 rounds up to 149 and index 148 is taken. The result is one of the measured values, or
    /// 0 for none.
    /// </summary>
    private static double Pct(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * q) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// With an even count the lower of the two middle values is taken, not their mean: of 1, 2, 3,
    /// 4 it gives 2.
    /// </summary>
    internal static double Median(IEnumerable<double> values) => Pct([.. values.Order()], 0.5);

    /// <summary>"median [min–max]" of repeated runs.</summary>
    internal static string Spread(List<double> values, string format) =>
        values.Count == 0 ? "-" : $"{Median(values).ToString(format, Inv)} [{values.Min().ToString(format, Inv)}–{values.Max().ToString(format, Inv)}]";

    /// <summary>
    /// Runs before the child prints its result line, so a folder that cannot be removed must not
    /// throw and lose the figures. A folder that does not exist is covered too, as that exception
    /// is an IOException.
    /// </summary>
    internal static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
