/*
 * Assembles the editor scene when the scene system runs Definition's build function. Build lays
 * out the ground, the empty holders for track, marks, preview and cursor, a separate world and
 * camera for the test drive, and the interface from EditorUi. It then hands these objects to one
 * TrackEditor behaviour, so that behaviour gets its references here and need not search for them
 * by name. EditorLink is the way in from a menu button.
 */
using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Rendering;
using RampRush.Platform.Scenes;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.Editor;

/// <summary>
/// The track editor "Editor": a plot of ground under an orbit camera, the level being edited
/// (drawn as the game draws it), the palette of pieces on the right, the actions along the
/// bottom, and the panels for loading a level and for the test drive.
/// </summary>
public static class EditorScene
{
    public const string Name = "Editor";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    private static void Build(Scene scene)
    {
        RampRush.Platform.Physics.PhysicsRehearsal.Ensure();
        // Services are spawned here just when none exist yet, as when this is the first scene
        // opened; without the check, arriving from a scene that has them would make a second set.
        if (AdsPlugin.Instance == null)
        {
            Startup.StartupScene.SpawnServices(scene.Engine);
        }
        // The ground lies 0.02 below zero, because the flat road templates have their top at
        // exactly 0 (centre -0.25, height 0.5) and would otherwise share its plane.
        var world = new GameObject("EditorWorld")
        {
            With =
            [
                new GameObject("Environment") { Add = [new SceneEnvironment { ShadowFloor = 0 }] },
                new GameObject("Ground") { Position = new Vector3(0, -0.02f, 0), Add = [new ShapeRenderer { Shape = ShapeKind.Plane, Color = WorldPalette.Ground(Levels.GroundSetting.Meadow).Ground, Surface = SurfaceKind.Grass, Size = new Vector3(1200, 1, 1200) }] },
            ],
        };
        var track = new GameObject("EditorTrack");
        var marks = new GameObject("EditorMarks");
        var preview = new GameObject("Preview");
        // The stem is 2.4 tall and centred at 1.2, so its foot, like the ring, marks the cursor's
        // own position.
        var cursor = new GameObject("Cursor")
        {
            With =
            [
                World.Shape("Ring", ShapeKind.Cylinder, Palette.Accent.WithAlpha(0.8f), Vector3.Zero, new Vector3(1.4f, 0.05f, 1.4f), surface: SurfaceKind.Glow),
                World.Shape("Stem", ShapeKind.Cylinder, Palette.Accent, new Vector3(0, 1.2f, 0), new Vector3(0.12f, 2.4f, 0.12f), surface: SurfaceKind.Glow),
            ],
        };
        world.SetParentOf(track).SetParentOf(marks).SetParentOf(preview).SetParentOf(cursor);
        scene.AddRoot(world);
        // Starts inactive, as does the drive camera below, so the scene opens in editing with one
        // active camera.
        var drive = new GameObject("TestDriveWorld") { Active = false };
        scene.AddRoot(drive);

        var camera = new GameObject("EditorCamera") { Position = new Vector3(0, 30, -30), Add = [new Camera { FieldOfView = 55 }] };
        var driveCamera = new GameObject("DriveCamera") { Active = false, Add = [new Camera { FieldOfView = 62 }, new RampRush.Platform.Vehicle.CarCamera()] };
        scene.AddRoot(camera);
        scene.AddRoot(driveCamera);

        var ui = EditorUi.Build();
        scene.AddRoot(ui.Canvas);
        Panels.SoundManager(scene);

        // Comes after the rest because its initializer needs the objects built above.
        scene.AddRootLast(new GameObject("TrackEditor")
        {
            Add =
            [
                new TrackEditor
                {
                    Ui = ui,
                    World = world,
                    Track = track,
                    Marks = marks,
                    Preview = preview,
                    Cursor = cursor,
                    DriveWorld = drive,
                    EditorCamera = camera,
                    DriveCamera = driveCamera,
                },
            ],
        });
    }
}

/// <summary>On the main menu's editor button: opens the track editor.</summary>
public sealed class EditorLink : Behaviour
{
    /// <summary>
    /// Needs a Button on the same object; the null-forgiving operator does no check at run time.
    /// </summary>
    protected override void OnCreate() =>
        GameObject.GetComponent<RampRush.Platform.UI.Button>()!.OnClick.AddPersistentListener(() =>
        {
            Panels.PlayClick();
            Engine.Scenes.LoadScene(EditorScene.Name);
        });
}
