using RampRush.Platform.Ads;
using RampRush.Platform.Hosting;
using RampRush.Scenes.GamePlay;

namespace RampRush.Server;

/// <summary>
/// A level of the game on the headless host, in the gameplay scene with a level and vehicle
/// chosen as the menu would, offline, in a data folder of its own that goes with it.
/// </summary>
public sealed class LevelRun : IDisposable
{
    private readonly string _dir;

    private LevelRun(HeadlessHost host, string dir)
    {
        Host = host;
        _dir = dir;
    }

    public HeadlessHost Host { get; }

    public string DataDirectory => _dir;

    /// <summary>Starts <paramref name="levelKey"/> ("career_01", "gt_12") with a vehicle; <paramref name="prefs"/> may set the store first.</summary>
    public static LevelRun Start(string levelKey, int vehicle, bool autopilot, bool throwOnCallbackException = true, Action<HeadlessHost>? prefs = null)
    {
        bool gt = levelKey.StartsWith("gt_", StringComparison.Ordinal);
        int number = int.Parse(levelKey.AsSpan(levelKey.IndexOf('_', StringComparison.Ordinal) + 1), System.Globalization.CultureInfo.InvariantCulture);
        string dir = Path.Combine(Path.GetTempPath(), "ramprush-server-run-" + Guid.NewGuid().ToString("N"));
        var h = HeadlessHost.Fresh(new GameApp(), dir, configure: o =>
        {
            o.Get<GameSettings>().Scene = GamePlayScene.Name;
            o.Get<AdsSettings>().FillRate = 0;
            o.Get<GameSettings>().Autopilot = autopilot;
            o.Offline = true;
            o.ThrowOnCallbackException = throwOnCallbackException;
        }, start: false);
        PlayerPrefData.CurrentMODE = gt ? PlayerPrefData.GTMode : PlayerPrefData.CareerMode;
        PlayerPrefData.Current_CAREER_MODE_LEVEL = gt ? 0 : number - 1;
        PlayerPrefData.Current_GT_STUNT_MODE_LEVEL = gt ? number - 1 : 0;
        PlayerPrefData.CurrentVehical = vehicle;
        prefs?.Invoke(h);
        h.Start();
        return new LevelRun(h, dir);
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            RampRush.Platform.Storage.SafeFile.DeleteTree(_dir);
        }
        catch (IOException)
        {
        }
    }
}
