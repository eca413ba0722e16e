using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Platform.Scenes;

namespace RampRush;

/// <summary>The game as the host sees it: title, options, scenes in build order, subsystems.</summary>
public sealed class GameApp : IGame
{
    public string Title => "RampRush";

    /// <summary>
    /// The game's command-line options, each declared beside the settings record it writes; the
    /// host refuses any other.
    /// </summary>
    public IReadOnlyList<CommandOption> CommandOptions { get; } =
    [
        .. GameSettings.StartOptions,
        .. RampRush.Platform.Ads.AdsSettings.Options,
        .. RampRush.Platform.Consent.ConsentSettings.Options,
        .. RampRush.Platform.OnlineServices.ServicesSettings.Options,
        .. GameSettings.RunOptions,
        .. RampRush.Platform.DailyRewards.DailyRewardsSettings.Options,
    ];

    /// <summary>
    /// Every type of the game that keeps static state declares <c>static void ResetStatics()</c>;
    /// a new run calls them all (a test checks that no type with mutable statics lacks one).
    /// </summary>
    public void ResetStatics() => StaticReset.ResetAll(typeof(GameApp).Assembly);

    public void Configure(Engine engine)
    {
        engine.Scenes.SetBuildOrder(BuildOrder(engine.Options));
        Scenes.Store.SaveProblemNotice.Install(engine);
        var settings = engine.Options.Get<GameSettings>();
        if (settings.OnlineName is { } onlineName)
        {
            engine.Prefs.SetString(Scenes.Online.OnlineSettings.NameKey, onlineName);
            engine.Prefs.SetInt(Scenes.Online.OnlineSettings.OptInKey, 1);
        }
        foreach (var system in Systems(engine))
        {
            engine.AddSystem(system);
        }
        if (Scenes.Startup.AdTestScene.Requested(engine.Options))
        {
            // The advert test screen has a road of its own (consent, its start screen, the screen), entered at its start.
            settings.Scene = null;
        }
    }

    /// <summary>
    /// Every engine system of a run, made here and nowhere else, in the order each frame calls
    /// them (a test fails when a run has one this list does not name).
    /// </summary>
    public static IEngineSystem[] Systems(Engine engine)
    {
        var (network, consent) = AdsConfiguration.Install(engine);
        return
        [
            network,
            consent,
            ServicesConfiguration.Install(engine),
            new RampRush.Platform.Tween.TweenSystem(),
            // physics steps after the rest have had their frame callbacks
            new RampRush.Platform.Physics.PhysicsWorld(),
        ];
    }

    public int FirstScene(Engine engine)
    {
        var name = engine.Options.Get<GameSettings>().Scene;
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
            // The track editor, opened from the main menu (after the gameplay scene, so that
            // Home from a level still finds the menu just before it).
            Scenes.Editor.EditorScene.Definition,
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
