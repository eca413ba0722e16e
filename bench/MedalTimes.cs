using System.Globalization;
using System.Text;
using RampRush.Levels;
using RampRush.Platform.Ads;
using RampRush.Platform.Hosting;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Stunts;

namespace RampRush.Bench;

/// <summary>
/// Drives every shipped level on the expert autopilot (kickers flat out, the trick each sign asks
/// for) with the starter car and writes its finish times to tools/levelgen/autopilot_times.json,
/// from which the level generator derives each level's medal times (the author time is the
/// expert's own, gold 3 % over it). The expert drives each level at each of its paces; the fastest
/// that gets round clean counts. Re-run it (then the generator) whenever the levels or the cars change:
///     dotnet run -c Release --project bench -- medal-times
///     python3 tools/levelgen/levelgen.py
/// Game time, so the times do not depend on the machine.
/// </summary>
public static class MedalTimes
{
    public static void Run()
    {
        var catalog = LevelCatalog.Load();
        var sb = new StringBuilder("{\n");
        var levels = catalog.Career.Concat(catalog.GT).ToList();
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            float seconds = Drive(level);
            string name = Path.GetFileNameWithoutExtension(level.SourcePath);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"medal-times: {name} {seconds:0.00} s"));
            if (seconds <= 0)
            {
                throw new InvalidOperationException($"{name}: the autopilot did not finish; no times written");
            }
            sb.Append(CultureInfo.InvariantCulture, $"  \"{name}\": {seconds:0.00}{(i + 1 < levels.Count ? "," : "")}\n");
        }
        sb.Append("}\n");
        string path = Path.Combine(RepositoryRoot(), "tools", "levelgen", "autopilot_times.json");
        File.WriteAllText(path, sb.ToString());
        Console.WriteLine("medal-times: wrote " + path + "; now run python3 tools/levelgen/levelgen.py");
    }

    /// <summary>The expert autopilot's result (its clock less its style, plus penalties) on a level with vehicle 0, or 0 when it does not finish.</summary>
    public static float Drive(LevelFile level)
    {
        float best = 0;
        int bestPace = -1;
        for (int pace = 0; pace < RampRush.Platform.Vehicle.Autopilot.ExpertPaces.Length; pace++)
        {
            if (Drive(level, pace) is > 0 and var seconds && (best == 0 || seconds < best))
            {
                (best, bestPace) = (seconds, pace);
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"medal-times: {Path.GetFileNameWithoutExtension(level.SourcePath)} fastest clean at pace {bestPace}"));
        return best;
    }

    /// <summary>The expert's result at one of its paces, or 0 when it does not get round clean.</summary>
    public static float Drive(LevelFile level, int pace)
    {
        using var h = StartLevel(level, 0, expert: true);
        h.Engine.Scenes.FindByName("GamePlayManager")!.GetComponent<AutopilotHookup>()!.ExpertPace = pace;
        h.Step = 4.0 / 60.0; // four physics steps a frame: the same drive in a quarter of the frames
        var gm = GamePlayManager.instance;
        bool done = h.Until(() => gm.Level_Complete_Parent.ActiveSelf || gm.Player_Life < 2, 300);
        return done && gm.Player_Life == 2 && CleanPace(level, RunClock.Current?.Seconds ?? 0) ? RunClock.Current!.ResultSeconds : 0;
    }

    /// <summary>The gameplay scene on <paramref name="level"/> with a car, offline, no adverts, the autopilot (or the expert) driving.</summary>
    public static HeadlessHost StartLevel(LevelFile level, int vehicle, bool expert)
    {
        var h = HeadlessHost.Fresh(new GameApp(), configure: o =>
        {
            o.Get<GameSettings>().Scene = GamePlayScene.Name;
            o.Get<AdsSettings>().FillRate = 0;
            o.Get<GameSettings>().Autopilot = !expert;
            o.Get<GameSettings>().ExpertAutopilot = expert;
            o.Offline = true;
        }, start: false);
        PlayerPrefData.CurrentMODE = level.Mode == LevelMode.Career ? PlayerPrefData.CareerMode : PlayerPrefData.GTMode;
        PlayerPrefData.Current_CAREER_MODE_LEVEL = level.Number - 1;
        PlayerPrefData.Current_GT_STUNT_MODE_LEVEL = level.Number - 1;
        PlayerPrefData.CurrentVehical = vehicle;
        h.Start();
        return h;
    }

    /// <summary>
    /// Whether a finished drive counts for the expert: it kept to the line's pace on average (at
    /// least <see cref="CleanAverageSpeed"/>), rather than stuck somewhere until it freed itself.
    /// </summary>
    public static bool CleanPace(LevelFile level, float seconds) =>
        seconds > 0 && PathLength(level) / seconds >= CleanAverageSpeed;

    public const float CleanAverageSpeed = 10f;

    private static float PathLength(LevelFile level) =>
        level.Path.Zip(level.Path.Skip(1)).Sum(p => System.Numerics.Vector3.Distance(p.First.At, p.Second.At));

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "RampRush.slnx")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("run from inside the repository");
    }
}
