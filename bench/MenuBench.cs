/*
 * Measures the menu in three parts that Run calls in turn, each printing its own lines. LoadTime
 * reloads the scene in this process on a headless host, GarageFrames works a real window by
 * clicking buttons from a before-frame hook, and TimeToMenu times whole child processes that
 * follow a small script. The parts share no mutable state: each makes its own temporary data
 * directory and deletes it afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using RampRush.Backend.Raylib;
using RampRush.Platform;
using RampRush.Platform.DailyRewards;
using RampRush.Platform.Hosting;
using RampRush.Scenes.Menu;

namespace RampRush.Bench;

/// <summary>
/// The menu's figures: the menu scene's load (build and first callbacks, headless, in process);
/// frames per second in the garage while the speed, handling and brake bars glide (window, uncapped, needs a
/// display); and the time from process start to an interactive main menu with consent already
/// given and no adverts (a child process of the desktop executable, headless and in the window).
/// </summary>
public static class MenuBench
{
    /// <summary>
    /// One fixed day for the in-process runs and, through --today, for the children, so the daily
    /// rewards do not vary with the day the bench is run.
    /// </summary>
    private const string Today = "2026-12-23";

    public static void Run()
    {
        // Goes first because its cold figure includes compiling code on first use. With "all",
        // other benches have already run in this process, so ask for "menu" alone when that figure
        // matters.
        LoadTime();
        GarageFrames();
        TimeToMenu();
    }

    /// <summary>
    /// Only makes up a unique path; nothing is created here.
    /// </summary>
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "ramprush-menubench-" + Guid.NewGuid().ToString("N"));

    private static void Delete(string dir)
    {
        // A file still in use or a directory that was never there raises an IOException, which is
        // swallowed: a failed clean-up leaves files behind rather than stopping the bench.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Loads of the menu scene: the frame that applies the load plus the next (first-frame calls).</summary>
    private static void LoadTime()
    {
        string dir = NewDir();
        try
        {
            var cold = Stopwatch.StartNew();
            // Declared inside the try, so the host is disposed before the finally deletes its
            // directory.
            using var host = HeadlessHost.Fresh(new GameApp(), dir, o =>
            {
                o.Get<GameSettings>().Scene = MenuScene.Name;
                o.Get<DailyRewardsSettings>().Today = DailyRewardsManager.ParseDate(Today);
                o.ThrowOnCallbackException = false;
            });
            host.Frames(2);
            cold.Stop();
            host.Frames(3);
            int index = host.Engine.Scenes.IndexOf(MenuScene.Name);
            var times = new List<double>();
            for (int i = 0; i < 31; i++)
            {
                // The request itself stays outside the watch; the three untimed frames at the end
                // separate one load from the next.
                host.Engine.Scenes.LoadScene(index);
                var watch = Stopwatch.StartNew();
                host.Frames(2);
                watch.Stop();
                times.Add(watch.Elapsed.TotalMilliseconds);
                host.Frames(3);
            }
            // The first reload is reported by itself and removed, leaving 30 of 31 times. Once
            // sorted, index 30 / 2 = 15 is the upper of the two middle values.
            double first = times[0];
            times.RemoveAt(0);
            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"menu: cold run to the menu's second frame in process {cold.Elapsed.TotalMilliseconds:F0} ms (code compiled on first use, vehicles and levels read); scene load (build + first frame) next {first:F1} ms, then median {times[times.Count / 2]:F2} ms, worst {times[^1]:F2} ms over {times.Count}; {host.Engine.UpdatingBehaviours} updating behaviours; goal < 30 ms"));
        }
        finally
        {
            Delete(dir);
        }
    }

    /// <summary>The garage in the window, uncapped, with an arrow clicked every 0.5 s so that the bars keep gliding.</summary>
    public static void GarageFrames()
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.WriteLine("menu: garage frames skipped (no display; run under xvfb-run)");
            return;
        }
        string dir = NewDir();
        var options = new EngineOptions { DataDirectory = dir, LogFile = null, EchoLog = false };
        options.Get<GameSettings>().Scene = MenuScene.Name;
        options.Get<DailyRewardsSettings>().Today = DailyRewardsManager.ParseDate(Today);
        options.Offline = true;
        // The window runs 60 + 120 + 1200 = 1380 frames. The garage counts as open from step 41 at
        // the earliest, which the 60 allow for; arriving later leaves fewer frames to measure.
        const int warmup = 120, measured = 1200;
        var stats = new WindowStats(warmup);
        bool inGarage = false;
        int step = 0, right = 1;
        var desktop = new DesktopOptions
        {
            Uncapped = true,
            Frames = 60 + warmup + measured,
            FrameTimed = dt =>
            {
                if (inGarage)
                {
                    stats.Frame(dt);
                }
            },
        };
        desktop.Started = host => host.BeforeFrame = () =>
        {
            var e = host.Engine;
            step++;
            if (inGarage)
            {
                stats.Sample(host);
            }
            // Steps 10 and 30 are single tries: a button not found on that very step is not
            // clicked later.
            if (step == 10 && e.Scenes.FindByName("CloseButton") is { } close)
            {
                e.UI.Click(close, out _);
            }
            if (step == 30 && e.Scenes.FindByName("PlayButton") is { } play)
            {
                e.UI.Click(play, out _);
            }
            // Finding the right arrow is the sign that the garage is open. The flag is not cleared
            // again, so measuring goes on when that arrow later disappears.
            if (step > 40 && !inGarage && e.Scenes.FindByName("Right_Arrow") != null)
            {
                inGarage = true;
            }
            // Counted in frames, not by a clock: with the garage open at step 41, clicks fall on
            // steps 60, 90, 120 and so on.
            if (inGarage && step % 30 == 0)
            {
                // across the garage and back, so the bars always have somewhere to go
                var arrow = e.Scenes.FindByName(right > 0 ? "Right_Arrow" : "Left_Arrow");
                // A missing arrow is taken as the end of the row: the direction flips and the
                // other arrow is clicked in the same step.
                if (arrow == null)
                {
                    right = -right;
                    arrow = e.Scenes.FindByName(right > 0 ? "Right_Arrow" : "Left_Arrow");
                }
                if (arrow != null)
                {
                    e.UI.Click(arrow, out _);
                }
            }
            return true;
        };
        int status = DesktopHost.Run(new GameApp(), options, desktop);
        Delete(dir);
        // A zero status is not enough, since a run that never found the garage can end normally
        // with no frames measured.
        if (status != 0 || stats.Count == 0)
        {
            Console.WriteLine($"menu: the garage run ended early (status {status}, {stats.Count} frames measured)");
            return;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"menu: garage in the window 1280x720, bars gliding, {stats.Shapes} shapes ({stats.ShapesDrawn} in view, {stats.Triangles} triangles), {stats.Times()}; goal >= 120 fps"));
        Console.WriteLine("menu: garage " + stats.Breakdown());
    }

    /// <summary>Process start to the main menu's Play button taking clicks, consent given on an earlier run, no network (no adverts).</summary>
    private static void TimeToMenu()
    {
        string? exe = FindDesktop();
        if (exe == null)
        {
            Console.WriteLine("menu: time to the main menu skipped (build the desktop project in Release first)");
            return;
        }
        string dir = NewDir();
        string script = Path.Combine(dir, "to-menu.txt");
        // The children share this directory, which carries the consent from the first run to the
        // timed ones. It must exist before the script is written into it.
        Directory.CreateDirectory(dir);
        File.WriteAllText(script, "wait-for PlayButton 30\nquit\n");
        try
        {
            // the first run answers the consent question and sets up the first run; it is not timed
            Child(exe, dir, script, headless: true, scene: null);
            // Sorted, so index 2 of the five is the median and the last is the worst.
            var headless = Enumerable.Range(0, 5).Select(_ => Child(exe, dir, script, headless: true, scene: null)).OrderBy(t => t).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"menu: process start to an interactive main menu, headless (consent screen and the 3 s splash run on the stepped clock): median {headless[2]:F0} ms, worst {headless[^1]:F0} ms; goal < 1500 ms"));
            if (DesktopHost.HasDisplay())
            {
                // Index 1 of three sorted runs is the median; the longer road below is a single
                // sample.
                var direct = Enumerable.Range(0, 3).Select(_ => Child(exe, dir, script, headless: false, scene: MenuScene.Name)).OrderBy(t => t).ToList();
                var road = Child(exe, dir, script, headless: false, scene: null);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"menu: in the window, process start to an interactive main menu: started on the menu {direct[1]:F0} ms; through consent and the splash (which lasts 3 s by design) {road:F0} ms"));
            }
        }
        finally
        {
            Delete(dir);
        }
    }

    /// <summary>
    /// Runs the executable once to its end and returns the wall time in milliseconds, including the
    /// start of the dotnet host and the shutdown. A null scene leaves out --scene.
    /// </summary>
    private static double Child(string exe, string dir, string script, bool headless, string? scene)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(exe);
        if (headless)
        {
            psi.ArgumentList.Add("--headless");
        }
        foreach (var a in new[] { "--data-dir", dir, "--script", script, "--offline", "--today", Today })
        {
            psi.ArgumentList.Add(a);
        }
        if (scene != null)
        {
            psi.ArgumentList.Add("--scene");
            psi.ArgumentList.Add(scene);
        }
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        watch.Stop();
        // A failed child is only reported; its time still goes into the caller's figures.
        if (p.ExitCode != 0)
        {
            Console.WriteLine($"menu: child run exited with {p.ExitCode}");
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Climbs from the bench's output directory, then from the current one, and returns the first
    /// Release build found, or null. From bench/bin/Release/net10.0, four steps up reach the
    /// directory holding bench.
    /// </summary>
    private static string? FindDesktop()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "desktop", "bin", "Release", "net10.0", "RampRush.dll");
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}
