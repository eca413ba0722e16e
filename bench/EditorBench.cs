/*
 * Builds long synthetic tracks and times the track editor on them, printing the figures to the
 * console. Serpentine makes the level by chaining pieces through Join, and both entry points use
 * it. Run times undo and save directly on the model, then has Validate start the game headless and
 * time an autopilot drive. Window runs the game in a desktop window, first editing and then
 * racing, with Edit supplying scripted input before the frames of the editing pass. Rounds work in
 * a temporary directory of their own, and the game receives its level as a file there. The goals
 * are only printed text and are not compared with the results.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using RampRush.Backend.Raylib;
using RampRush.Editor;
using RampRush.Platform;
using RampRush.Platform.Ads;
using RampRush.Platform.Consent;
using RampRush.Platform.Hosting;
using RampRush.Platform.Input;
using RampRush.Scenes.Editor;

namespace RampRush.Bench;

/// <summary>
/// The track editor's figures. "editor" (headless): undo of 1,000 steps, the save of a 2,000-piece
/// level, and the autopilot's validation of a level of about 90 s, in wall time, five rounds each.
/// "editor-window" (under a display): frame times with a 2,000-piece level open, while editing
/// (the pointer sweeping the plot, a piece placed and undone every 20 frames) and while racing it
/// on the autopilot.
/// </summary>
public static class EditorBench
{
    private const int Rounds = 5;

    /// <summary>
    /// A serpentine of road: runs of straights joined by 180-degree turns of 15-degree curves, a
    /// block beside every road piece; <paramref name="roads"/> road pieces, as many blocks, a finish
    /// a few metres before the end of the road.
    /// </summary>
    public static TrackEditModel Serpentine(int roads, int straightRun = 8)
    {
        var m = TrackEditModel.Empty();
        int last = m.Elements[^1].Id;
        bool right = true;
        // Starts at 1 because the piece the empty model ends with counts as road. Serpentine(1000)
        // therefore joins 999 pieces, each with a block, before the finish goes on.
        int placed = 1;
        while (placed < roads)
        {
            for (int i = 0; i < straightRun && placed < roads; i++, placed++)
            {
                last = Join(m, last, "road");
            }

            // Twelve curves of 15 degrees make the half turn. The count is checked here too, so a
            // track can stop inside a turn: with runs of 8 a cycle is 20 pieces, and 999 joined
            // pieces end 11 curves into the fiftieth.
            for (int i = 0; i < 12 && placed < roads; i++, placed++)
            {
                last = Join(m, last, right ? "curve_right" : "curve_left");
            }

            right = !right;
        }
        var end = m.Get(last).End(true)!.Value;
        // Steps back in a straight line along the exit direction, so the finish stands before the
        // road's end and, through the yaw below, faces the way the road leaves.
        var back = end.Point - end.Forward * 6;
        m.Place(EditorTools.Template("finish") with { Pos = TrackEditModel.Round(back + new Vector3(0, 2.5f, 0)), Rot = new Vector3(0, end.Yaw, 0) });
        m.ClearHistory();
        return m;
    }

    /// <summary>
    /// Places one road piece at the exit of the piece with id after, and a block next to it. It
    /// returns the road's id, not the block's, because the next call needs a piece with an exit to
    /// continue from.
    /// </summary>
    private static int Join(TrackEditModel m, int after, string tool)
    {
        var end = m.Get(after).End(true)!.Value;
        var t = EditorTools.Template(tool);
        var piece = TrackEditModel.JoinTo(t, end);
        int id = m.Place(piece);
        // The cross product with the up axis gives a horizontal sideways direction; for a road
        // heading along +Z it is +X. Normalizing keeps the block 6 units off on a slope as well,
        // but the direction must not be vertical, as the product would then be zero.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, end.Forward));
        m.Place(EditorTools.Template("block") with { Pos = TrackEditModel.Round(piece.Pos + side * 6 + new Vector3(0, 0.75f, 0)) });
        return id;
    }

    public static void Run()
    {
        var undo = new List<double>();
        var save = new List<double>();
        var big = Serpentine(1000);
        for (int r = 0; r < Rounds; r++)
        {
            // A save and load gives each round its own copy, so the moves of one round don't carry
            // over into the next and big stays as built.
            var m = TrackEditModel.Load(big.Save(), "bench.json");
            int id = m.Elements[^1].Id;
            // These moves create the history that the timed loop takes back. They run before the
            // stopwatch starts, so the figure covers undo alone, as a total for 1,000 steps.
            for (int i = 0; i < 1000; i++)
            {
                m.Move([id], Vector3.UnitX);
            }

            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 1000; i++)
            {
                m.Undo();
            }

            undo.Add(sw.Elapsed.TotalMilliseconds);
            var dir = Directory.CreateTempSubdirectory("ramprush-editorbench").FullName;
            m.Name = "Bench";
            // Restarting here leaves the undo loop and the creation of the directory out of the
            // save time.
            sw.Restart();
            PlayerLevels.Save(dir, m);
            save.Add(sw.Elapsed.TotalMilliseconds);
            ColdBench.TryDelete(dir);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"editor: undo of 1,000 steps on a {big.Count}-element level: median {ColdBench.Spread(undo, "0.00")} ms; save: median {ColdBench.Spread(save, "0.00")} ms; goals under 50 ms each"));

        var validation = new List<double>();
        float driven = 0;
        var ninety = Serpentine(180, straightRun: 12);
        for (int r = 0; r < Rounds; r++)
        {
            var (wall, seconds) = Validate(ninety);
            validation.Add(wall);
            // Keeps the time of the last round only, while the wall times of all rounds go into
            // the median.
            driven = seconds;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"editor: validation of a {driven:0.0} s level ({ninety.Count} elements), headless: median {ColdBench.Spread(validation, "0.00")} s wall; goal under 2 s for 90 s"));
    }

    /// <summary>Opens the editor headless with the level and times its validation; the wall seconds and the autopilot's time (0 when it failed).</summary>
    private static (double Wall, float Seconds) Validate(TrackEditModel model)
    {
        var dir = Directory.CreateTempSubdirectory("ramprush-editorbench").FullName;
        var file = Path.Combine(dir, "ninety.json");
        File.WriteAllText(file, model.Save());
        using var h = HeadlessHost.Fresh(new GameApp(), dir, configure: o =>
        {
            o.Get<GameSettings>().Scene = EditorScene.Name;
            o.Get<AdsSettings>().FillRate = 0;
            o.Get<GameSettings>().Edit = file;
            o.Offline = true;
        });
        // The editor exists only once its scene is up, so frames must run before Current can be
        // read.
        h.Until(() => TrackEditor.Current != null, 10);
        h.Frame();
        var editor = TrackEditor.Current!;
        var sw = Stopwatch.StartNew();
        editor.Validate();
        // Validation plays out over frames, and the return to Edit mode marks its end. This relies
        // on Validate having left Edit mode already; otherwise the wait would end at once and time
        // nothing.
        h.Until(() => editor.Mode == EditorMode.Edit, 1000);
        double wall = sw.Elapsed.TotalSeconds;
        // A missing validated time becomes 0, which is what the check below and the caller's
        // figure treat as a failure.
        float seconds = editor.Model.ValidatedTime ?? 0;
        if (seconds == 0)
        {
            Console.WriteLine("editor: validation did not pass: " + editor.LastValidation);
        }

        ColdBench.TryDelete(dir);
        return (wall, seconds);
    }

    public static void Window(string[] args)
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.WriteLine("editor window bench: skipped (no display; run under xvfb-run)");
            return;
        }
        var (width, height) = ColdBench.Size(args);
        int runs = int.Parse(ColdBench.Arg(args, "--runs") ?? "1", CultureInfo.InvariantCulture);
        var level = Serpentine(1000);
        foreach (var race in new[] { false, true })
        {
            var medians = new List<double>();
            var p99s = new List<double>();
            var maxes = new List<double>();
            for (int run = 0; run < runs; run++)
            {
                var dir = Directory.CreateTempSubdirectory("ramprush-editorbench").FullName;
                var file = Path.Combine(dir, "big.json");
                File.WriteAllText(file, level.Save());
                // The warm-up is added to the frame limit below, so a run lasts 1,320 frames and
                // leaves 1,200 after it.
                int warmup = 120, frames = 1200;
                var stats = new WindowStats(warmup);
                var options = new EngineOptions { DataDirectory = dir, LogFile = null, EchoLog = false, Offline = true };
                options.Get<GameSettings>().Scene = EditorScene.Name;
                if (race)
                {
                    options.Get<GameSettings>().Race = file;
                }
                else
                {
                    options.Get<GameSettings>().Edit = file;
                }

                options.Get<AdsSettings>().FillRate = 0;
                options.Get<ConsentSettings>().Region = ConsentRegion.Other;
                if (race)
                {
                    options.Get<GameSettings>().Autopilot = true;
                }

                // Declared inside the run, so the editing script starts from frame 0 each time; it
                // counts warm-up frames too.
                int frame = 0;
                var desktop = new DesktopOptions
                {
                    Width = width,
                    Height = height,
                    Uncapped = args.Contains("--uncapped"),
                    Frames = frames + warmup,
                    FrameTimed = stats.Frame,
                };
                desktop.Started = host =>
                {
                    host.BeforeFrame = () =>
                    {
                        stats.Sample(host);
                        if (!race)
                        {
                            Edit(host.Engine, frame++, width, height);
                        }

                        return true;
                    };
                };
                int status = DesktopHost.Run(new GameApp(), options, desktop);
                ColdBench.TryDelete(dir);
                // A failed or empty run ends the whole bench, including a racing pass still to
                // come, and no summary is printed for the current pass.
                if (status != 0 || stats.Count == 0)
                {
                    Console.WriteLine($"editor window bench: the run ended early (status {status}, {stats.Count} frames measured)");
                    return;
                }
                // One value per run is collected, so the closing line shows the spread between
                // runs, not between single frames.
                medians.Add(stats.Median);
                p99s.Add(stats.P99);
                maxes.Add(stats.Max);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"editor window {width}x{height} {(race ? "racing" : "editing")}, {level.Count} elements: {stats.Times()}; at most {stats.Shapes} shapes ({stats.ShapesDrawn} in view)"));
                Console.WriteLine("editor window: " + stats.Breakdown());
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"editor window {width}x{height} {(race ? "racing" : "editing")} over {runs} run(s): median {ColdBench.Spread(medians, "0.00")} ms, p99 {ColdBench.Spread(p99s, "0.00")} ms, max {ColdBench.Spread(maxes, "0.0")} ms; goal p99 at most 8 ms at 1280x720"));
        }
    }

    // The pointer sweeps the plot in a circle; every 20 frames a straight goes down, 10 frames later it is undone.
    private static void Edit(Engine engine, int frame, int width, int height)
    {
        var input = engine.Input;
        // At 0.02 radians a frame a full sweep takes about 314 frames. At 1280x720 the pointer
        // stays between 256 and 640 across and between 288 and 504 down.
        float a = frame * 0.02f;
        input.PointerPosition = new Vector2(width * (0.35f + 0.15f * MathF.Cos(a)), height * (0.55f + 0.15f * MathF.Sin(a)));
        if (TrackEditor.Current is not { } editor)
        {
            return;
        }

        // Placing on frames 0, 20, 40 and undoing on 10, 30, 50 keeps the level from growing
        // during the run, so late frames are measured on about the same load as early ones.
        if (frame % 20 == 0)
        {
            editor.PlaceHere();
        }
        else if (frame % 20 == 10)
        {
            editor.Undo();
        }

        // Falls on frames 100, 300, 500 and so on. These are multiples of 20 as well, so the tap
        // comes right after a placement in the same call.
        if (frame % 200 == 100)
        {
            input.Tap(Key.E);
        }
    }
}
