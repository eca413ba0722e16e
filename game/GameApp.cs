using System.Reflection;
using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Platform.Scenes;

namespace RampRush;

/// <summary>The game as the host sees it: title, options, scenes in build order, subsystems.</summary>
public sealed class GameApp : IGame
{
    public string Title => "RampRush";

    public string OptionsHelp => string.Join('\n',
        "  --autopilot           the car drives itself along the level's centre line",
        "  --level career:N|gt:N with --scene GamePlay: play that level (N from 1), as if picked in the menu",
        "  --menu classic        use the classic menu flow instead of the garage menu",
        "  --scene NAME          start in a scene of the build order (e.g. Demo); AdTest: the advert test screen",
        "  --ads-logs            write the advertising plugin's diagnostic lines to the log",
        "  --ads-test-ids        request the ad network's test units instead of the account's",
        "  --ads-fill R          share of ad loads that get an advert, 0..1 (default 1.0)",
        "  --ads-latency S       seconds before the ad network answers a load (default 0.5)",
        "  --ads-fail-load [F]   every load fails (F: comma list of app-open,banner,interstitial,rewarded; default all)",
        "  --ads-fail-show [F]   every show fails (formats as above)",
        "  --ads-auto MODE       off|close|reward|early: adverts close themselves (headless default: reward)",
        "  --ads-auto-seconds S  seconds a full-screen advert stays up in auto mode (default 1.5)",
        "  --ads-video-seconds S length of a rewarded video (default 5)",
        "  --ads-config FILE     ad configuration file (default Content/config/ads.json)",
        "  --consent-region R    eea (a consent form is required, default) or other (none is)",
        "  --reset-consent       forget the stored consent answer",
        "  --consent-fail WHAT   update|form: the consent step fails",
        "  --consent-answer A    consent|decline|none: how the form answers itself (headless default: consent)",
        "  --remote-config SRC   remote configuration source: a JSON file or an http(s) address",
        "  --services-fail [S]   the services' dependency check reports a failure (missing, disabled, ...)",
        "  --today YYYY-MM-DD    the calendar day the daily rewards see (default: today's date)");

    /// <summary>
    /// Every type of the game that keeps static state declares <c>static void ResetStatics()</c>;
    /// a new run calls them all (a test checks that no type with mutable statics lacks one).
    /// </summary>
    public void ResetStatics()
    {
        foreach (var t in typeof(GameApp).Assembly.GetTypes())
        {
            var m = t.GetMethod("ResetStatics", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (m != null && !t.IsGenericTypeDefinition)
            {
                m.Invoke(null, null);
            }
        }
    }

    public void Configure(Engine engine)
    {
        engine.Scenes.SetBuildOrder(BuildOrder(engine.Options));
        AdsConfiguration.Install(engine);
        ServicesConfiguration.Install(engine);
        if (Scenes.Startup.AdTestScene.Requested(engine.Options))
        {
            // The advert test screen has a road of its own (consent, its start screen, the screen), entered at its start.
            engine.Options.Settings.Remove("scene");
        }
        engine.AddSystem(new RampRush.Platform.Tween.TweenSystem());
    }

    public int FirstScene(Engine engine)
    {
        var name = engine.Options.Setting("scene");
        if (name != null)
        {
            int i = engine.Scenes.IndexOf(name);
            if (i >= 0)
            {
                return i;
            }
            engine.Log.Warning($"--scene {name}: no such scene; starting at the beginning");
        }
        return 0;
    }

    /// <summary>The scenes in build order.</summary>
    public static List<SceneDefinition> BuildOrder(EngineOptions options)
    {
        if (Scenes.Startup.AdTestScene.Requested(options))
        {
            return Scenes.Startup.AdTestScene.BuildOrder();
        }
        var scenes = new List<SceneDefinition>
        {
            Scenes.Startup.ConsentScene.Definition,
            Scenes.Startup.StartupScene.Definition,
            Scenes.Menu.MenuScene.Definition,
            // Home loads the scene just before the gameplay scene: the menu.
            Scenes.GamePlay.GamePlayScene.Definition,
            // Reachable with --scene only, after the game's own road.
            Scenes.DemoScene.Definition,
            RampRush.Platform.Vehicle.TestTrackScene.Definition,
            RampRush.Platform.Vehicle.TestTrackScene.AutopilotDefinition,
        };
        if (Scenes.Classic.ClassicMenuScene.Requested(options))
        {
            Scenes.Classic.ClassicMenuScene.ReplaceMenu(scenes);
        }
        return scenes;
    }
}
