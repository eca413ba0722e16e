using System.Globalization;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.UI;
using RampRush.Scenes.GamePlay;

namespace RampRush.Scenes.Stunts;

/// <summary>
/// On the finish panels' container: when it comes on at the finish, records the run (time, stunt
/// score, medal) and writes the lines beside the reward: the stunt score on the reward panel, the
/// result time with its medal, how the clock, style and penalties made it, and any new best on the
/// level-complete panel. Coins are not its business.
/// </summary>
public sealed class RunSummary : Behaviour
{
    /// <summary>The stunt score line on the reward panel.</summary>
    public required Label StuntScore { get; init; }

    /// <summary>The time and medal line on the level-complete panel.</summary>
    public required Label RunTime { get; init; }

    /// <summary>How the result came about: the raw clock, the style taken off, the penalties added.</summary>
    public required Label RunBreakdown { get; init; }

    /// <summary>The new-best line under the time.</summary>
    public required Label RunBest { get; init; }

    /// <summary>What the finished run recorded, once it has.</summary>
    public RunRecord? Last { get; private set; }

    protected override void OnEnable()
    {
        var gm = GamePlayManager.instance;
        if (gm == null || Last != null || LevelContent.ActiveLevel(gm) is not { } level)
        {
            return;
        }
        var clock = RunClock.Current;
        var tracker = TrickTracker.Current;
        if (clock == null || !clock.Finished)
        {
            return;
        }
        string mode = level.Mode == LevelMode.Career ? PlayerPrefData.CareerMode : PlayerPrefData.GTMode;
        int stunts = tracker?.StuntScore ?? 0;
        var run = StuntRecords.Record(mode, level.Number - 1, clock.ResultSeconds, stunts, level.Medals);
        Last = run;
        if (run.NewBestTime || StuntRecords.BestTime(mode, level.Number - 1) == run.Seconds)
        {
            SaveGhost(level, clock);
        }
        var inv = CultureInfo.InvariantCulture;
        StuntScore.Text = "STUNTS " + stunts.ToString("N0", inv) + (run.NewBestStunts ? "  NEW BEST" : "");
        string medal = run.Medal == Medal.None ? "" : "  \u00B7  " + run.Medal.ToString().ToUpperInvariant();
        RunTime.Text = "TIME " + RunClock.Format(run.Seconds) + medal;
        RunTime.Color = MedalColor(run.Medal);
        RunBreakdown.Text = Breakdown(clock);
        // A first finish is its own best: only an older, faster time is worth a line.
        string best = run.NewBestTime ? "NEW BEST TIME!" : StuntRecords.BestTime(mode, level.Number - 1) is { } b && b < run.Seconds ? "BEST " + RunClock.Format(b) : "";
        if (run.NewMedal && run.Medal != Medal.None)
        {
            best = (best.Length > 0 ? best + "  \u00B7  " : "") + run.Medal.ToString().ToUpperInvariant() + " MEDAL WON";
        }
        RunBest.Text = best;
    }

    // The best run becomes the level's ghost; a ghost that cannot be written costs a warning, never the run.
    private void SaveGhost(LevelFile level, RunClock clock)
    {
        if (clock.GameObject.GetComponent<GhostRecorder>() is not { } recorder)
        {
            return;
        }
        string key = GhostSetting.LevelKey(level);
        string path = GhostFile.PathFor(Engine.Options.DataDirectory, key);
        try
        {
            recorder.Save(path, key, PlayerPrefData.CurrentVehical, clock.Steps, clock.StepSeconds);
            // the new best goes to the online board too, when the player has opted in
            Online.OnlineBoards.RunFinished(key, PlayerPrefData.CurrentVehical, clock.Steps, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"ghost {Path.GetFileName(path)} not saved: {e.Message}");
        }
    }

    /// <summary>"CLOCK 44.80  ·  STYLE −4.2 s  ·  PENALTIES +1 s", the parts that are there.</summary>
    public static string Breakdown(RunClock clock)
    {
        string text = "CLOCK " + RunClock.Format(clock.Seconds);
        if (clock.StyleBonusMilliseconds > 0)
        {
            text += "  \u00B7  STYLE " + RunClock.FormatDelta(-clock.StyleBonusMilliseconds);
        }
        if (clock.PenaltyMilliseconds > 0)
        {
            text += "  \u00B7  PENALTIES " + RunClock.FormatDelta(clock.PenaltyMilliseconds);
        }
        return text;
    }

    public static Color MedalColor(Medal m) => m switch
    {
        Medal.Gold => Kit.Palette.Gold,
        Medal.Silver => Color.Hex("#E2E8F0"),
        Medal.Bronze => Color.Hex("#D97706"),
        _ => Kit.Palette.Text,
    };
}
