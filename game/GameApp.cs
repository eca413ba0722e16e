using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Platform.Scenes;

namespace RampRush;

/// <summary>The game as the host sees it: title, options, scenes in build order, subsystems.</summary>
public sealed class GameApp : IGame
{
    public string Title => "RampRush";

    private static readonly string[] AdFormats = ["app-open", "appopen", "banner", "rectangle", "mrec", "interstitial", "rewarded", "all"];

    /// <summary>The game's command-line options; the host refuses any other.</summary>
    public IReadOnlyList<CommandOption> CommandOptions { get; } =
    [
        CommandOption.Flag("autopilot", "the car drives itself along the level's centre line"),
        CommandOption.With("level", "career:N|gt:N", "with --scene GamePlay: play that level (N from 1), as if picked in the menu", CheckLevel),
        CommandOption.With("edit", "FILE", "with --scene Editor: open that level file in the track editor"),
        CommandOption.With("race", "FILE", "with --scene Editor: race that level file as a level of the Custom tab (the autopilot drives with --autopilot)"),
        CommandOption.With("menu", "classic", "use the classic menu flow instead of the garage menu", OptionChecks.OneOf("classic")),
        CommandOption.With("scene", "NAME", "start in a scene of the build order (e.g. Demo); AdTest: the advert test screen", CheckScene),
        CommandOption.Flag("ads-logs", "write the advertising plugin's diagnostic lines to the log"),
        CommandOption.Flag("ads-test-ids", "request the ad network's test units instead of the account's"),
        CommandOption.With("ads-fill", "R", "share of ad loads that get an advert, 0..1 (default 1.0)", OptionChecks.Number(0, 1)),
        CommandOption.With("ads-latency", "S", "seconds before the ad network answers a load (default 0.5)", OptionChecks.Number(0, double.MaxValue)),
        CommandOption.Maybe("ads-fail-load", "[F]", "every load fails (F: comma list of app-open,banner,interstitial,rewarded; default all)", OptionChecks.ListOf(AdFormats)),
        CommandOption.Maybe("ads-fail-show", "[F]", "every show fails (formats as above)", OptionChecks.ListOf(AdFormats)),
        CommandOption.With("ads-auto", "MODE", "off|close|reward|early: adverts close themselves (headless default: reward)", OptionChecks.OneOf("off", "close", "reward", "early")),
        CommandOption.With("ads-auto-seconds", "S", "seconds a full-screen advert stays up in auto mode (default 1.5)", OptionChecks.Number(0, double.MaxValue)),
        CommandOption.With("ads-video-seconds", "S", "length of a rewarded video (default 5)", OptionChecks.Number(0.1, double.MaxValue)),
        CommandOption.With("ads-seed", "N", "seed of the simulated ad network's choices", OptionChecks.Integer(int.MinValue)),
        CommandOption.With("ads-config", "FILE", "ad configuration file (default Content/config/ads.json)"),
        CommandOption.With("consent-region", "R", "eea (a consent form is required, default) or other (none is)", OptionChecks.OneOf("eea", "other")),
        CommandOption.Flag("reset-consent", "forget the stored consent answer"),
        CommandOption.With("consent-fail", "WHAT", "update|form: the consent step fails", OptionChecks.OneOf("update", "form")),
        CommandOption.With("consent-answer", "A", "consent|decline|none: how the form answers itself (headless default: consent)", OptionChecks.OneOf("consent", "decline", "none")),
        CommandOption.With("remote-config", "SRC", "remote configuration source: a JSON file or an http(s) address"),
        CommandOption.Maybe("services-fail", "[S]", "the services' dependency check reports a failure (missing, disabled, invalid, permission, updating, other)",
            OptionChecks.OneOf("missing", "disabled", "invalid", "permission", "updating", "other")),
        CommandOption.With(Monkey.MonkeyRun.Option, "SEED", "headless: random clicks, keys, holds and waits from SEED for --frames N (default 100000), checking the save's invariants; ends with a summary line", OptionChecks.Integer(0)),
        CommandOption.With(Scenes.Online.OnlineSettings.ServerOption, "URL", "the online boards' server (overrides the setting)", v => Scenes.Online.OnlineSettings.ValidServer(v) ? null : $"not an http(s) address: {v}"),
        CommandOption.With(Scenes.Online.OnlineCommands.NameOption, "NAME", "turn the online boards on under this display name (stored)", v => Scenes.Online.OnlineSettings.ValidName(v) ? null : $"a display name is 3 to 16 letters, digits, _ or -: {v}"),
        CommandOption.With(Scenes.Online.OnlineCommands.SubmitOption, "FILE", "headless: send a ghost file to the online board, wait for its verdict and exit"),
        CommandOption.With(Scenes.Online.OnlineCommands.BoardOption, "LEVEL", "headless: print a level's online top 10 and your rank (career_01, gt:12) and exit"),
        CommandOption.With("today", "YYYY-MM-DD", "the calendar day the daily rewards see (default: today's date)", OptionChecks.Date),
    ];

    private static string? CheckLevel(string v)
    {
        var parts = v.Split(':');
        if (parts.Length != 2 || parts[0].ToLowerInvariant() is not ("career" or "gt") || OptionChecks.Integer(1)(parts[1]) != null)
        {
            return $"not career:N or gt:N with N from 1: {v}";
        }
        // A number past the mode's last level would be stored as the level to play, and the
        // gameplay scene would quietly fall back to level 1.
        string prefix = parts[0].ToLowerInvariant() + "_";
        int count = Scenes.Content.ShippedContent.Files("levels").Count(f => Path.GetFileName(f).StartsWith(prefix, StringComparison.Ordinal));
        int n = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        return n <= count ? null : $"no level {n} in {parts[0].ToLowerInvariant()} (levels 1 to {count}): {v}";
    }

    private static string? CheckScene(string v)
    {
        if (v == Scenes.Startup.AdTestScene.Name)
        {
            return null;
        }
        var names = BuildOrder(new EngineOptions()).Select(d => d.Name).ToArray();
        return names.Contains(v, StringComparer.Ordinal) ? null : $"no such scene: {v} (scenes: {string.Join(", ", names.Append(Scenes.Startup.AdTestScene.Name))})";
    }

    /// <summary>
    /// Every type of the game that keeps static state declares <c>static void ResetStatics()</c>;
    /// a new run calls them all (a test checks that no type with mutable statics lacks one).
    /// </summary>
    public void ResetStatics() => StaticReset.ResetAll(typeof(GameApp).Assembly);

    public void Configure(Engine engine)
    {
        engine.Scenes.SetBuildOrder(BuildOrder(engine.Options));
        Scenes.Store.SaveProblemNotice.Install(engine);
        if (engine.Options.Setting(Scenes.Online.OnlineCommands.NameOption) is { } onlineName)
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
            engine.Options.Settings.Remove("scene");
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
