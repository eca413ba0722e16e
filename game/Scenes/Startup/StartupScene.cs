using RampRush.Platform;
using RampRush.Platform.Scenes;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.Startup;

/// <summary>
/// The start-up scene after the consent screen: the ads facade with its information panel and
/// the services manager (both survive scene loads), and the splash title card with its loading bar.
/// </summary>
public static class StartupScene
{
    public const string Name = "Startup";

    /// <summary>How long the splash lasts when no launch advert is closed first.</summary>
    public const float SplashSeconds = 3f;

    public const int InformationPanelSortOrder = 30500;

    public static SceneDefinition Definition { get; } = new(Name, Build);

    private static void Build(Scene scene)
    {
        if (!scene.Engine.Options.Headless)
        {
            Warmup.Start(); // a player's run; headless runs keep the timing they always had
        }
        foreach (var root in ServiceObjects())
        {
            scene.AddRoot(root);
        }
        var slider = LoadingLook.Bar();
        var percent = LoadingLook.Percent();
        var loadingBar = Ui.Group(nameof(Splash.LoadingBar), Ui.Fill(), slider, percent, LoadingLook.LoadingText());
        loadingBar.SetActive(false);
        var canvas = Ui.Canvas("SplashCanvas", 0,
            [
                LoadingLook.Backdrop(),
                .. LoadingLook.Heading(),
                Ui.Label("Version", "adverts " + AdsPluginDetails.AdsVersion, Ui.At(-20, -16, 300, 30, 1, 1), 23, align: TextAlign.Right, color: Palette.TextDim.WithAlpha(0.6f)),
                loadingBar,
            ]);
        var sliderComponent = slider.GetComponent<Slider>()!;
        var text = new TextLoading();
        percent.AddComponent(text);
        // The bar runs 0..1; the label shows it as 1% to 100%.
        sliderComponent.OnValueChanged.AddPersistentListener(v => text.TextValueCahnge(v * 99f));
        canvas.AddComponent(new Splash { _time = SplashSeconds, LoadingBar = loadingBar, Slider = sliderComponent });
        scene.AddRoot(canvas);
    }

    /// <summary>The facade (with its information panel) and the services manager, detached.</summary>
    public static GameObject[] ServiceObjects()
    {
        var panel = InformationPanel();
        var ads = new GameObject("AdsPlugin") { Add = [new AdsPlugin { AdsCallingCanvas = panel }], With = [panel] };
        var services = new GameObject("OnlineServicesManager") { Add = [new OnlineServicesManager()] };
        return [services, ads];
    }

    /// <summary>
    /// Adds the facade and the services manager to a run that did not start from the start-up
    /// scene (tests that start a scene on its own). They survive scene loads like the real ones.
    /// </summary>
    public static void SpawnServices(Engine engine)
    {
        // The consent screen switches main-thread delivery of advert events on; a run started in a
        // later scene skipped it, and the game's advert callbacks must still come on the main thread.
        RampRush.Platform.Ads.AdNetwork.RaiseEventsOnMainThread = true;
        // Consent asked for on the command line (--consent-answer, --consent-region) is settled as
        // the consent screen would have settled it, so advert flows of a later scene can be scripted.
        if (engine.Options.Get<RampRush.Platform.Consent.ConsentSettings>().Settled)
        {
            RampRush.Platform.Consent.ConsentSystem.Current.SettleWithoutScreen();
        }
        foreach (var root in ServiceObjects())
        {
            engine.Scenes.Persistent.AddRoot(root);
        }
    }

    private static GameObject InformationPanel()
    {
        var panel = new GameObject("AdsCallingCanvas")
        {
            Add = [new Canvas { SortOrder = InformationPanelSortOrder }, Ui.Fill()],
            With =
            [
                Ui.Blocker("Dim", Palette.Dim),
                Ui.Panel("Card", Ui.At(0, 0, 460, 200), null,
                    new GameObject("Spinner") { Add = [Ui.At(0, -30, 64, 64), new Image { Sprite = "circle", Color = Palette.Accent, Outline = Color.White, RaycastTarget = false }, new Spin()] },
                    Ui.Label("Text", "Loading advert...", Ui.At(0, 50, 420, 40), 28, bold: true)),
            ],
        };
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>Turns its object in unscaled time (the game may be paused behind it).</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond { get; set; } = 240f;

    protected override void OnUpdate()
    {
        var image = GameObject.GetComponent<Image>();
        if (image != null)
        {
            image.Rotation = (image.Rotation + DegreesPerSecond * Engine.Time.UnscaledDeltaTime) % 360f;
        }
    }
}
