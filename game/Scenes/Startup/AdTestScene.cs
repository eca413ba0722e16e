/*
 * Builds two scenes for trying out adverts by hand, listed after the consent scene in the order
 * they are meant to run. The start scene holds the service objects and a splash with a progress
 * slider. The test scene lays out a grid of buttons, hands them to a RegisterAdsButtonReference on
 * the canvas, and adds a status label that AdTestStatus rewrites as the network's event count
 * changes.
 */
using RampRush.Platform;
using RampRush.Platform.Ads;
using RampRush.Platform.Scenes;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.Startup;

/// <summary>
/// The advertising module's own road, reached with --scene AdTest: the consent screen, the
/// module's start screen (<see cref="SplashScreen"/>, with the facade and the services manager),
/// then the test screen whose nine buttons drive every facade operation.
/// </summary>
public static class AdTestScene
{
    public const string Name = "AdTest";
    public const string StartName = "AdTestStart";

    public static SceneDefinition StartDefinition { get; } = new(StartName, BuildStart);

    public static SceneDefinition Definition { get; } = new(Name, Build);

    /// <summary>
    /// The match is exact and case-sensitive, so "adtest" does not select this scene.
    /// </summary>
    public static bool Requested(EngineOptions options) => options.Get<GameSettings>().Scene == Name;

    public static List<SceneDefinition> BuildOrder() => [ConsentScene.Definition, StartDefinition, Definition];

    private static void BuildStart(Scene scene)
    {
        foreach (var root in StartupScene.ServiceObjects())
        {
            scene.AddRoot(root);
        }
        // Not interactable, since the slider is handed to SplashScreen and is not for the player
        // to drag.
        var slider = Ui.Slider("Slider", Ui.At(0, -100, 520, 14, 0.5f, 1), Palette.Video, interactable: false);
        var canvas = Ui.Canvas("AdTestStartCanvas", 0,
            new GameObject("Backdrop") { Add = [Ui.Fill(), new Image { Color = Color.Hex("#1E1B4B"), GradientTo = Color.Hex("#0B1120") }] },
            Ui.Label("Title", "Advert test", Ui.At(0, -30, 900, 100), 80, bold: true),
            Ui.Label("Version", "plugin " + AdsPluginDetails.AdsVersion, Ui.At(0, 50, 600, 40), 28, color: Palette.TextDim),
            slider);
        canvas.AddComponent(new SplashScreen { Slider = slider.GetComponent<Slider>()!, DelayTime = 3f });
        scene.AddRoot(canvas);
    }

    private static void Build(Scene scene)
    {
        // under the title and above the rectangle banner's corner, whose buttons must stay clickable
        var grid = Ui.Group("Buttons", Ui.At(0, 118, 1080, 320, 0.5f, 0));
        // Shared by all calls of Add, so a button's place depends only on how many were made
        // before it.
        int made = 0;
        // Each button is named after the field that holds it (QA scripts click them by name).
        Button Add(string field, string text, Color color)
        {
            // Fills rows of three from the left, centred on the middle button: the first (made 0)
            // sits at -360, -110, the fifth (made 4) at 0, 0 and the ninth (made 8) at 360, 110.
            // Steps of 360 and 110 leave gaps of 30 and 26 between buttons of 330 by 84.
            int col = made % 3, row = made / 3;
            made++;
            var button = Ui.Button(field, text, Ui.At((col - 1) * 360, (row - 1) * 110, 330, 84), color, fontSize: 24);
            grid.SetParentOf(button);
            return button.GetComponent<Button>()!;
        }
        // Initialisers run in the order written, so moving a line here moves its button on screen.
        // Nine fill the three rows; a tenth would land at y 220, outside the 320-high group.
        var buttons = new RegisterAdsButtonReference
        {
            RequestAndShowBannerAd = Add(nameof(RegisterAdsButtonReference.RequestAndShowBannerAd), "Request and show banner", Palette.Info),
            HideBannerAd = Add(nameof(RegisterAdsButtonReference.HideBannerAd), "Hide banner", Palette.Slate),
            RequestAndShowRectangleBannerAd = Add(nameof(RegisterAdsButtonReference.RequestAndShowRectangleBannerAd), "Request and show rectangle", Palette.Info),
            HideRectangleBannerAd = Add(nameof(RegisterAdsButtonReference.HideRectangleBannerAd), "Hide rectangle", Palette.Slate),
            RequestInterstitialAd = Add(nameof(RegisterAdsButtonReference.RequestInterstitialAd), "Request interstitial", Palette.Accent),
            ShowInterstitialAd = Add(nameof(RegisterAdsButtonReference.ShowInterstitialAd), "Show interstitial", Palette.Accent),
            RequestRewardedAd = Add(nameof(RegisterAdsButtonReference.RequestRewardedAd), "Request rewarded", Palette.Video),
            ShowRewardedAd = Add(nameof(RegisterAdsButtonReference.ShowRewardedAd), "Show rewarded", Palette.Video),
            LoadAndShowInitWithInfo = Add(nameof(RegisterAdsButtonReference.LoadAndShowInitWithInfo), "Interstitial with info panel", Palette.Go),
        };
        var status = Ui.Label("AdTestStatus", "", Ui.At(-40, -30, 880, 130, 1, 1), 23, align: TextAlign.Left, color: Palette.TextDim);
        var canvas = Ui.Canvas("AdTestCanvas", 0,
            new GameObject("Backdrop") { Add = [Ui.Fill(), new Image { Color = Color.Hex("#0F172A") }] },
            Ui.Label("Title", "Advert test screen", Ui.At(0, 40, 900, 60, 0.5f, 0), 44, bold: true),
            grid,
            status);
        canvas.AddComponent(buttons);
        canvas.AddComponent(new AdTestStatus { Label = status.GetComponent<Label>()! });
        scene.AddRoot(canvas);
    }
}

/// <summary>Shows the latest advert events of the network on the test screen.</summary>
public sealed class AdTestStatus : Behaviour
{
    public required Label Label { get; init; }

    /// <summary>
    /// Starts at -1, which no count equals, so the first update with a network writes the summary
    /// line even before any event.
    /// </summary>
    private int _seen = -1;

    protected override void OnUpdate()
    {
        // Looked up on each update; while there is no network system the label keeps its text.
        var net = Engine.GetSystem<AdNetworkSystem>();
        if (net == null)
        {
            return;
        }
        // The initialised flag, impressions and clicks are re-read only past this check, together
        // with the events.
        if (net.EventCount == _seen)
        {
            return;
        }
        var events = net.Events;
        _seen = events.Count;
        // Keeps the last four events, oldest first: of 10 it skips 6, of 2 it skips none.
        var last = events.Skip(Math.Max(0, events.Count - 4));
        Label.Text = $"initialised: {AdsPluginDetails.IsAdsPluginInitilized}   impressions: {net.Impressions}   clicks: {net.Clicks}\n" + string.Join("\n", last);
    }
}
