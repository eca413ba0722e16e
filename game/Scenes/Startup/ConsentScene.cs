/*
 * Builds a plain backdrop with a status line and leaves the rest to the ConsentManagementSystem
 * component on its canvas, since the build itself neither asks anything nor loads another scene.
 */
using RampRush.Platform;
using RampRush.Platform.Scenes;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.Startup;

/// <summary>The first scene: asks for consent (the form is the consent platform's dialog) and goes on.</summary>
public static class ConsentScene
{
    public const string Name = "Consent";

    /// <summary>
    /// AdTestScene.BuildOrder lists this same definition first, so a change here shows in the
    /// advert test too.
    /// </summary>
    public static SceneDefinition Definition { get; } = new(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = Ui.Canvas("ConsentCanvas", 0,
            new GameObject("Backdrop") { Add = [Ui.Fill(), new Image { Color = Color.Hex("#0B1120"), GradientTo = Color.Hex("#111827") }] },
            Ui.Label("Title", "RampRush", Ui.At(0, -40, 900, 120), 96, bold: true, color: Palette.TextDim.WithAlpha(0.5f)),
            Ui.Label("Status", "Checking your privacy choices...", Ui.At(0, 60, 900, 40), 26, color: Palette.TextDim));
        canvas.AddComponent(new ConsentManagementSystem());
        scene.AddRoot(canvas);
    }
}
