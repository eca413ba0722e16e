using System.Globalization;
using RampRush.Backend.Raylib;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Menu;

namespace RampRush.Bench;

/// <summary>
/// "scene-changes": the scene changes a player makes, in one process from its start, in the
/// window: the menu to a level, restart, next level, the level back to the menu. For each change
/// it prints the frame the new scene was built in, the frame after it (the scene's behaviours
/// start, it is drawn for the first time) and the longest frame of the second after that.
/// Each run is a new process (a child of this bench).
/// </summary>
public static class SceneChangeBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private static readonly string[] Changes = ["menu-level", "restart", "next", "level-menu"];

    /// <summary>scene-changes [--runs N] [--size WxH].</summary>
    public static void Run(string[] args)
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.WriteLine("scene change bench: skipped (no display; run under xvfb-run)");
            return;
        }
        int runs = ColdBench.Arg(args, "--runs") is { } r ? int.Parse(r, Inv) : 3;
        var passOn = ColdBench.Arg(args, "--size") is { } size ? new[] { "--size", size } : [];
        var load = Changes.ToDictionary(c => c, _ => new List<double>());
        var first = Changes.ToDictionary(c => c, _ => new List<double>());
        var after = Changes.ToDictionary(c => c, _ => new List<double>());
        static double Ms(string field) => double.Parse(field[..field.IndexOf('(', StringComparison.Ordinal)], Inv);
        for (int run = 1; run <= runs; run++)
        {
            var f = ColdBench.Child(["scene-change-child", .. passOn], "CHANGES");
            if (f == null)
            {
                Console.WriteLine("scene changes: the child gave no figures");
                return;
            }
            var line = new List<string>();
            foreach (var c in Changes)
            {
                if (!f.TryGetValue(c, out var v))
                {
                    line.Add($"{c} missing");
                    continue;
                }
                // the frame the scene was built in; the next (its first update and draw); the longest of the 58 after
                var parts = v.Split(';');
                load[c].Add(Ms(parts[0]));
                first[c].Add(Ms(parts[1]));
                after[c].Add(Ms(parts[2]));
                line.Add($"{c}: build frame {parts[0]}, first frame {parts[1]}, then at most {parts[2]}");
            }
            Console.WriteLine($"scene changes run {run} (ms (update/UI/world/present|main thread CPU)@frames after the build): {string.Join("; ", line)}");
        }
        Console.WriteLine($"scene changes over {runs} runs: " + string.Join("; ", Changes.Select(c =>
            $"{c} build frame {ColdBench.Spread(load[c], "0")} ms, first frame {ColdBench.Spread(first[c], "0")} ms, then at most {ColdBench.Spread(after[c], "0.0")} ms")));
    }

    /// <summary>The child: the changes one after the other, a few seconds apart, the car on autopilot.</summary>
    public static void Child(string[] args)
    {
        var (w, h) = ColdBench.Size(args);
        var options = ColdBench.WindowOptions(out var dir);
        ColdBench.ReturningPlayer(dir);
        options.Get<GameSettings>().Autopilot = true;
        var results = new Dictionary<string, string>();
        DesktopHost? host = null;
        int step = 0; // the next change to make
        double since = 0; // game time the current scene came in at
        int lastLoads = 0;
        string? pending = null; // the change whose load is awaited
        string? measuring = null;
        int framesAfter = 0;
        string loadFrame = "", firstFrame = "";
        (double Ms, string Text) worst = (0, "");
        double lastCpu = ThreadCpu.ThreadMs();
        var desktop = new DesktopOptions
        {
            Width = w,
            Height = h,
            Uncapped = true,
            FixedStep = 1.0 / 60.0,
            Started = hst =>
            {
                host = hst;
                hst.BeforeFrame = () =>
                {
                    var e = hst.Engine;
                    string scene = e.Scenes.ActiveSceneName;
                    double t = e.Time.UnscaledTime - since;
                    if (pending != null || measuring != null)
                    {
                        return true;
                    }
                    var gm = GamePlayManager.instance;
                    switch (step)
                    {
                        case 0 when scene == MenuScene.Name && t > 2:
                            PlayerPrefData.CurrentMODE = PlayerPrefData.CareerMode;
                            PlayerPrefData.Current_CAREER_MODE_LEVEL = 0;
                            e.Scenes.LoadScene(GamePlayScene.Name);
                            pending = Changes[0];
                            break;
                        case 1 when scene == GamePlayScene.Name && t > 6:
                            gm.RestartPausePanel();
                            pending = Changes[1];
                            break;
                        case 2 when scene == GamePlayScene.Name && t > 6:
                            gm.NextButton();
                            pending = Changes[2];
                            break;
                        case 3 when scene == GamePlayScene.Name && t > 6:
                            gm.GotoMainMenu();
                            pending = Changes[3];
                            break;
                        case 4:
                            return false;
                    }
                    return e.Time.UnscaledTime < 120;
                };
            },
            FrameTimed = s =>
            {
                var hs = host!;
                double c = ThreadCpu.ThreadMs();
                double cpu = c - lastCpu;
                lastCpu = c;
                string text = string.Create(Inv, $"{s * 1000:0.0}({hs.LastUpdateSeconds * 1000:0}/{hs.LastUiSeconds * 1000:0}/{hs.LastWorldSeconds * 1000:0}/{hs.LastPresentSeconds * 1000:0}|{cpu:0})");
                int loads = hs.Engine.Scenes.LoadCount;
                if (loads != lastLoads)
                {
                    lastLoads = loads;
                    since = hs.Engine.Time.UnscaledTime;
                    if (pending != null)
                    {
                        measuring = pending;
                        pending = null;
                        loadFrame = text;
                        framesAfter = 0;
                        worst = (0, "");
                    }
                    return;
                }
                if (measuring != null)
                {
                    framesAfter++;
                    if (framesAfter == 1)
                    {
                        // the new scene's behaviours start and it is drawn for the first time
                        firstFrame = text;
                    }
                    else if (s * 1000 > worst.Ms)
                    {
                        worst = (s * 1000, text + "@" + framesAfter.ToString(Inv));
                    }
                    if (framesAfter == 60)
                    {
                        results[measuring] = loadFrame + ";" + firstFrame + ";" + worst.Text;
                        measuring = null;
                        step++;
                    }
                }
            },
        };
        DesktopHost.Run(new GameApp(), options, desktop);
        ColdBench.TryDelete(dir);
        Console.WriteLine("CHANGES " + string.Join(' ', results.Select(kv => kv.Key + "=" + kv.Value)));
    }
}
