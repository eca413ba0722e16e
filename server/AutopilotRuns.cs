using RampRush.Platform.Ads;
using RampRush.Platform.Hosting;
using RampRush.Scenes.GamePlay;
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
        int resultMs;
        bool gt = levelKey.StartsWith("gt_", StringComparison.Ordinal);
        int number = int.Parse(levelKey.AsSpan(levelKey.IndexOf('_', StringComparison.Ordinal) + 1), System.Globalization.CultureInfo.InvariantCulture);
        string dir = Path.Combine(Path.GetTempPath(), "ramprush-autopilot-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var h = HeadlessHost.Fresh(new GameApp(), dir, configure: o =>
            {
                o.Get<GameSettings>().Scene = GamePlayScene.Name;
                o.Get<AdsSettings>().FillRate = 0;
                o.Get<GameSettings>().Autopilot = true;
                o.Offline = true;
            }, start: false))
            {
                PlayerPrefData.CurrentMODE = gt ? PlayerPrefData.GTMode : PlayerPrefData.CareerMode;
                PlayerPrefData.Current_CAREER_MODE_LEVEL = gt ? 0 : number - 1;
                PlayerPrefData.Current_GT_STUNT_MODE_LEVEL = gt ? number - 1 : 0;
                PlayerPrefData.CurrentVehical = vehicle;
                h.Start();
                h.MaxFramesPerWait = 60 * 600;
                var gm = GamePlayManager.instance;
                if (!h.Until(() => gm.Level_Complete_Parent.ActiveSelf || gm.Level_Failed_Panel.ActiveSelf, 600) || !gm.Level_Complete_Parent.ActiveSelf)
                {
                    return null;
                }
                h.Frame();
                resultMs = (int)Math.Round(RunClock.Current!.ResultSeconds * 1000.0);
            }
            return GhostFile.Load(GhostFile.PathFor(dir, levelKey), levelKey, _ => { }) is { } ghost ? (ghost, resultMs) : null;
        }
        finally
        {
            try
            {
                RampRush.Platform.Storage.SafeFile.DeleteTree(dir);
            }
            catch (IOException)
            {
            }
        }
    }
}
