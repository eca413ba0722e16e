/*
 * Builds a small scene in code and brings it to life with one behaviour. Build makes the world
 * shapes and the canvas, then hands the button, slider, labels and moving shape to DemoCounter, so
 * those parts have to exist before it is added. DemoCounter subscribes to the controls in OnCreate
 * and starts the endless movement routine in OnStart. The click count is kept in Engine.Prefs
 * under CounterKey, and the label only mirrors it.
 */
using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Rendering;
using RampRush.Platform.Scenes;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes;

/// <summary>A small scene that exercises the engine end to end: lit shapes, a camera, a counter button, a slider, a moving shape.</summary>
public static class DemoScene
{
    public const string Name = "Demo";
    /// <summary>
    /// Both the read at creation and the update on each click use this key, so changing it leaves
    /// the count stored under the old one behind.
    /// </summary>
    public const string CounterKey = "DemoClicks";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    private static void Build(Scene scene)
    {
        // Held in a variable because it is needed twice: as a scene root and as the Transform that
        // DemoCounter moves. The position equals the first step of Move, so the shape doesn't jump
        // when the routine starts.
        var mover = new GameObject("Mover") { Position = new Vector3(-3, 1, 6), Add = [new ShapeRenderer { Shape = ShapeKind.Sphere, Color = Palette.Accent, BlobShadow = true }] };
        scene.AddRoot(new GameObject("Environment") { Add = [new SceneEnvironment()] });
        scene.AddRoot(new GameObject("Camera") { Position = new Vector3(0, 4, -6), Euler = new Vector3(20, 0, 0), Add = [new Camera()] });
        scene.AddRoot(new GameObject("Ground") { Scale = new Vector3(60, 1, 60), Add = [new ShapeRenderer { Shape = ShapeKind.Plane, Color = Color.Hex("#7FB069"), Surface = SurfaceKind.Grass }] });
        // Y is half the height scale (0.75 for 1.5), as with the ramp (0.5 for 1) and the pillar
        // (1 for 2); change the two together when resizing.
        scene.AddRoot(new GameObject("Box") { Position = new Vector3(0, 0.75f, 8), Euler = new Vector3(0, 30, 0), Scale = new Vector3(1.5f, 1.5f, 1.5f), Add = [new ShapeRenderer { Shape = ShapeKind.Box, Color = Palette.Info }] });
        scene.AddRoot(new GameObject("Ramp") { Position = new Vector3(3.5f, 0.5f, 8), Scale = new Vector3(2, 1, 3), Add = [new ShapeRenderer { Shape = ShapeKind.Wedge, Color = Palette.Danger, Surface = SurfaceKind.Stripes }] });
        scene.AddRoot(new GameObject("Pillar") { Position = new Vector3(-1.5f, 1, 11), Scale = new Vector3(1, 2, 1), Add = [new ShapeRenderer { Shape = ShapeKind.Cylinder, Color = Palette.Gold }] });
        scene.AddRoot(mover);
        // The parts the behaviours hold are kept as they are made; each object is named after the
        // field that holds it (QA scripts address them by these names).
        var countButton = Ui.Button("CountButton", "Click me", Ui.At(0, -120, 320, 80, 0.5f, 1), Palette.Go, icon: "check");
        var count = Ui.Label("Count", "0", Ui.At(0, -220, 400, 60, 0.5f, 1), 40, bold: true);
        var slider = Ui.Slider("Slider", Ui.At(40, -60, 360, 18, 0, 1), value: 0.5f);
        // The starting text is set by hand to match the slider's 0.5, since DemoCounter rewrites
        // it only from the slider's change event.
        var sliderValue = Ui.Label("SliderValue", "0.50", Ui.At(420, -60, 120, 40, 0, 1), 28);
        var settingsButton = Ui.IconButton("SettingsButton", "gear", Ui.At(-30, 30, 72, 72, 1, 0));
        var settings = Panels.SettingsPanel();
        var canvas = Ui.Canvas("Canvas", 0,
            Ui.Label("Title", "RampRush engine demo", Ui.At(0, 40, 800, 60, 0.5f, 0), 44, bold: true),
            countButton, count, slider, sliderValue, settingsButton, settings);
        canvas.AddComponent(new DemoCounter
        {
            Button = countButton.GetComponent<Button>()!,
            CountLabel = count.GetComponent<Label>()!,
            Slider = slider.GetComponent<Slider>()!,
            SliderLabel = sliderValue.GetComponent<Label>()!,
            Mover = mover.Transform,
        });
        // Settings open the way the gameplay screens open theirs, through the panel opener.
        var opener = new Tween_Hide_Show();
        canvas.AddComponent(opener);
        settingsButton.GetComponent<Button>()!.OnClick.AddPersistentListener(() =>
        {
            Panels.PlayClick();
            opener.ShowPanel(settings);
        });
        Panels.SoundManager(scene);
        scene.AddRoot(canvas);
    }
}

/// <summary>Counts clicks into a label and the store, echoes the slider, and moves a shape back and forth.</summary>
public sealed class DemoCounter : Behaviour
{
    public required Button Button { get; init; }
    public required Label CountLabel { get; init; }
    public required Slider Slider { get; init; }
    public required Label SliderLabel { get; init; }
    public required Transform Mover { get; init; }

    protected override void OnCreate()
    {
        Button.OnClick.AddPersistentListener(Count);
        // The invariant culture keeps a decimal point on every system, so 0.5 reads "0.50" just
        // like the label's starting text.
        Slider.OnValueChanged.AddPersistentListener(v => SliderLabel.Text = v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        // Replaces the label's initial "0" with the stored count, before any click.
        CountLabel.Text = Engine.Prefs.GetInt(DemoScene.CounterKey).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnStart() => StartRoutine(Move());

    private void Count()
    {
        // Reads the stored count afresh instead of keeping a copy in a field, so label and store
        // get the same number.
        int n = Engine.Prefs.GetInt(DemoScene.CounterKey) + 1;
        Engine.Prefs.SetInt(DemoScene.CounterKey, n);
        CountLabel.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Each yield hands control back until the next step is due; without them the endless loop
    /// would never return.
    /// </summary>
    private IEnumerator<Wait> Move()
    {
        while (true)
        {
            for (int i = 0; i <= 60; i++)
            {
                // X is worked out from i rather than added up, so rounding can't build up over the
                // sweeps: i = 0 gives -3, 30 gives 0 and 60 gives 3.
                Mover.LocalPosition = new Vector3(-3 + i * 0.1f, 1, 6);
                yield return Wait.NextFrame;
            }
            yield return Wait.Seconds(0.5);
            // Starts again at 60, where the outward sweep ended, so the shape turns round without
            // a jump.
            for (int i = 60; i >= 0; i--)
            {
                Mover.LocalPosition = new Vector3(-3 + i * 0.1f, 1, 6);
                yield return Wait.NextFrame;
            }
            yield return Wait.Seconds(0.5);
        }
    }
}
