using RampRush.Scenes.Stunts;

namespace RampRush.Server;

/// <summary>Honest runs for tests and benchmarks: the game's autopilot drives a level to the finish and its ghost file is the run.</summary>
public static class AutopilotRuns
{
    /// <summary>
    /// The ghost of the autopilot's run of <paramref name="levelKey"/> with a vehicle and the run's
    /// result as the game scored it (milliseconds), or null when it does not finish.
    /// </summary>
    public static (GhostFile Ghost, int ResultMs)? Record(string levelKey, int vehicle)
    {
        using var run = LevelRun.Start(levelKey, vehicle, autopilot: true);
        var h = run.Host;
        h.MaxFramesPerWait = 60 * 600;
        var gm = GamePlayManager.instance;
        if (!h.Until(() => gm.Level_Complete_Parent.ActiveSelf || gm.Level_Failed_Panel.ActiveSelf, 600) || !gm.Level_Complete_Parent.ActiveSelf)
        {
            return null;
        }
        h.Frame();
        int resultMs = (int)Math.Round(RunClock.Current!.ResultSeconds * 1000.0);
        return GhostFile.Load(GhostFile.PathFor(run.DataDirectory, levelKey), levelKey, _ => { }) is { } ghost ? (ghost, resultMs) : null;
    }
}
