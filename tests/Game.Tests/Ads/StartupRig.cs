using RampRush.Platform;
using RampRush.Platform.Ads;
using RampRush.Platform.Hosting;
using RampRush.Platform.Scenes;
using RampRush.Scenes.Startup;

namespace RampRush.Game.Tests.Ads;

/// <summary>
/// The game's own configuration with the real consent and start-up scenes, followed by a plain
/// scene standing for whatever comes next.
/// </summary>
internal sealed class StartupGame(Action<Scene>? next = null) : IGame
{
    public const string NextScene = "Next";

    private readonly GameApp game = new();

    public string Title => "startup tests";

    public void ResetStatics() => game.ResetStatics();

    public void Configure(Engine engine)
    {
        game.Configure(engine);
        engine.Scenes.SetBuildOrder([ConsentScene.Definition, StartupScene.Definition, new SceneDefinition(NextScene, next ?? (_ => { }))]);
    }
}

internal static class StartupRig
{
    /// <summary>A fresh run (or a later run on <paramref name="dataDir"/>) with command-line style settings.</summary>
    public static HeadlessHost Start(string? dataDir = null, bool offline = false, params (string Name, string Value)[] settings) =>
        Start(dataDir, offline, launchAdvert: true, settings);

    public static HeadlessHost Start(string? dataDir, bool offline, bool launchAdvert, params (string Name, string Value)[] settings)
    {
        var h = HeadlessHost.Fresh(new StartupGame(), dataDir, o =>
        {
            o.Offline = offline;
            Hosting.CommandWords.Apply(o, settings);
        }, start: false);
        AdsPluginDetails.ShowLaunchAppopenAd = launchAdvert;
        h.Start();
        return h;
    }

    /// <summary>A run whose ad network is initialised, without the launch advert in the way.</summary>
    public static HeadlessHost Initialised(params (string Name, string Value)[] settings)
    {
        var h = Start(null, false, launchAdvert: false, settings);
        h.ToStartup();
        Assert.True(h.Until(() => AdsPluginDetails.IsAdsPluginInitilized, 2));
        return h;
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "ramprush-test-" + Guid.NewGuid().ToString("N"));

    public static AdNetworkSystem Network(this HeadlessHost h) => h.Engine.GetSystem<AdNetworkSystem>()!;

    public static string Scene(this HeadlessHost h) => h.Engine.Scenes.ActiveSceneName;

    /// <summary>Runs frames until the start-up scene is up and the facade has run its first check.</summary>
    public static void ToStartup(this HeadlessHost h)
    {
        Assert.True(h.Until(() => h.Scene() == StartupScene.Name, 5), "the consent screen did not go on");
        h.Frame();
    }

    public static int Requests(this HeadlessHost h, AdFormat f) => h.Network().Requests.Count(r => r.Format == f);

    public static bool Logged(this HeadlessHost h, string line) => h.Engine.Log.Snapshot().Contains(line);
}
