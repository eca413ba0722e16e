using RampRush.Platform;
using RampRush.Platform.UI;

namespace RampRush.Scenes.Kit;

/// <summary>
/// The one look of every loading screen (the start-up splash and the bars before a level or the
/// menu): a deep blue backdrop with a faint sun, the title and tagline, and at the bottom the
/// "Loading" line over an accent bar. Each builder returns a detached object with the name the
/// screens have always used.
/// </summary>
public static class LoadingLook
{
    /// <summary>The backdrop's image, for a screen object that is itself the backdrop.</summary>
    public static Image BackdropImage() => new() { Color = Color.Hex("#0B1120"), GradientTo = Color.Hex("#1E3A8A") };

    public static GameObject Backdrop() => new("Backdrop") { Add = [Ui.Fill(), BackdropImage()] };

    /// <summary>The faint sun, the title and the tagline, centred a little above the middle.</summary>
    public static GameObject[] Heading() =>
    [
        new GameObject("Sun") { Add = [Ui.At(0, -40, 420, 420), new Image { Sprite = "circle", Color = Palette.Gold.WithAlpha(0.08f), RaycastTarget = false }] },
        Ui.Label("Title", "RAMP RUSH", Ui.At(0, -70, 1000, 140), 120, bold: true, color: Palette.Accent),
        Ui.Label("Tagline", "Ramps. Air. Glory.", Ui.At(0, 30, 800, 50), 36, color: Palette.Gold),
    ];

    /// <summary>A line of advice under the tagline.</summary>
    public static GameObject Tip(string text) => Ui.Label("Tip", text, Ui.At(0, 96, 1000, 40), 26, color: Palette.TextDim);

    public static GameObject LoadingText() => Ui.Label("LoadingText", "Loading", Ui.At(0, -150, 400, 34, 0.5f, 1), 26, bold: true);

    /// <summary>The bar the screens fill ("Slider").</summary>
    public static GameObject Bar() => Ui.Slider("Slider", Ui.At(0, -114, 640, 18, 0.5f, 1), Palette.Accent, interactable: false);

    /// <summary>The share loaded, under the bar.</summary>
    public static GameObject Percent() => Ui.Label("Percent", "1%", Ui.At(0, -72, 200, 32, 0.5f, 1), 24, color: Palette.TextDim);
}
