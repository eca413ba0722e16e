using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Ads;
using RampRush.Platform.Hosting;
using RampRush.Platform.Physics;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.GamePlay;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>
/// Starts the real game straight in the gameplay scene with a chosen mode, level and vehicle in
/// the store, offline, with adverts that never fill (so none covers the screen). With
/// <c>adsReady</c> the ads facade counts as initialised, so its calls reach the ad network and
/// show up in its request log.
/// </summary>
internal static class GamePlayRig
{
    public static HeadlessHost Start(string mode, int level, int vehicle = 0, bool autopilot = false, bool expert = false, bool adsReady = false, Action<HeadlessHost>? prefs = null, string? dataDir = null, Action<EngineOptions>? options = null)
    {
        var h = HeadlessHost.Fresh(new GameApp(), dataDir, configure: o =>
        {
            o.Get<GameSettings>().Scene = GamePlayScene.Name;
            o.Get<AdsSettings>().FillRate = 0;
            o.Offline = true;
            if (autopilot || expert)
            {
                o.Get<GameSettings>().Autopilot = !expert;
                o.Get<GameSettings>().ExpertAutopilot = expert;
            }
            options?.Invoke(o);
        }, start: false);
        PlayerPrefData.CurrentMODE = mode;
        if (mode == PlayerPrefData.GTMode)
        {
            PlayerPrefData.Current_GT_STUNT_MODE_LEVEL = level;
        }
        else
        {
            PlayerPrefData.Current_CAREER_MODE_LEVEL = level;
        }
        PlayerPrefData.CurrentVehical = vehicle;
        prefs?.Invoke(h);
        if (adsReady)
        {
            AdNetwork.Initialize(null);
            AdsPluginDetails.IsAdsPluginInitilized = true;
        }
        h.Start();
        return h;
    }

    /// <summary>Runs the start: the level is active, the vehicle placed and the driving camera on.</summary>
    public static GamePlayManager Driving(this HeadlessHost h)
    {
        var gm = GamePlayManager.instance;
        Assert.True(h.Until(() => gm.VehicalCamera.ActiveSelf, 1), "the driving camera did not come on");
        return gm;
    }

    public static GameObject Car(this GamePlayManager gm) => gm.CurrentVehicalObject();

    /// <summary>Freezes the car and puts it at <paramref name="at"/> for the next physics step.</summary>
    public static void Teleport(this HeadlessHost h, Vector3 at)
    {
        var car = GamePlayManager.instance.Car();
        car.GetComponent<Rigidbody>()!.IsKinematic = true;
        car.Transform.Position = at;
        h.Frame();
    }

    /// <summary>Moves the car (still driving) into the volume and lets physics see it there.</summary>
    public static void DropInto(this HeadlessHost h, GameObject volume)
    {
        var car = GamePlayManager.instance.Car();
        car.Transform.Position = volume.Transform.Position;
        h.Frame();
    }

    public static IEnumerable<GameObject> Tagged(this GamePlayManager gm, string tag)
    {
        var list = new List<GameObject>();
        foreach (var l in gm.Career_Level.Select(c => c.Level).Concat(gm.Stunt_Level.Select(s => s.Level)))
        {
            if (l.ActiveSelf)
            {
                Collect(l, tag, list);
            }
        }
        return list;
    }

    private static void Collect(GameObject go, string tag, List<GameObject> into)
    {
        if (go.Tag == tag)
        {
            into.Add(go);
        }
        foreach (var c in go.Children)
        {
            Collect(c, tag, into);
        }
    }

    public static AdNetworkSystem Network(this HeadlessHost h) => h.Engine.GetSystem<AdNetworkSystem>()!;

    public static int Requests(this HeadlessHost h, AdFormat f) => h.Network().Requests.Count(r => r.Format == f);

    public static long LastRequestFrame(this HeadlessHost h, AdFormat f) => h.Network().Requests.Last(r => r.Format == f).Frame;

    public static int Sounds(this HeadlessHost h, string clip) => h.Audio.Count(clip);

    public static CarCamera CarCamera(this GamePlayManager gm) => gm.VehicalCamera.GetComponent<CarCamera>()!;
}
