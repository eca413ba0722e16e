using System.Numerics;
using RampRush.Backend.Raylib;
using RampRush.Platform.Rendering;
using RampRush.Platform.Scenes;
using RampRush.Platform.UI;
using RL = Raylib_cs.Raylib;

namespace RampRush.Backend.Tests;

/// <summary>
/// A scene's first frame is long anyway (the scene is built in it): the one-off work the frames
/// after it would stall on is done there, and none of it shows.
/// </summary>
[Collection("window")]
public sealed class FirstFrameTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ramprush-first-frame-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private EngineOptions Options() => new() { DataDirectory = Path.Combine(_dir, "data"), LogFile = null, EchoLog = false, ThrowOnCallbackException = true };

    // One box in view, right of the middle; behind the camera 1,200 boxes of three surfaces that no
    // frame here shows (more corners of each than the smallest buffer holds); a panel that is not kept before its second frame.
    private static SceneDefinition Scene(List<ShapeRenderer> behind, List<ShapeRenderer> inView) => new("Window", s =>
    {
        s.AddRoot(new GameObject("Env") { Add = [new SceneEnvironment { FogDensity = 0 }] });
        s.AddRoot(new GameObject("Cam") { Position = new Vector3(0, 1.5f, -8), Add = [new Camera()] });
        var front = new ShapeRenderer { Color = Color.Rgb(230, 20, 20) };
        s.AddRoot(new GameObject("Front") { Position = new Vector3(3, 1.5f, 0), Add = [front] });
        SurfaceKind[] kinds = [SurfaceKind.Flat, SurfaceKind.Checker, SurfaceKind.Water];
        for (int i = 0; i < 1200; i++)
        {
            var r = new ShapeRenderer { Color = Color.Rgb(20, 20, 230), Surface = kinds[i % 3] };
            behind.Add(r);
            s.AddRoot(new GameObject("Behind") { Position = new Vector3(i % 20 * 2 - 20, 1, -20 - i / 20 * 2), Add = [r] });
        }
        s.AddRoot(new GameObject("Canvas")
        {
            Add = [new Canvas(), RectTransform.Fill()],
            With = [new GameObject("Panel") { Add = [new RectTransform { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(20, 20), Size = new Vector2(200, 120) }, new Image { Color = Color.Rgb(0, 255, 0), CornerRadius = 12 }] }],
        });
        inView.Add(front);
    });

    [WindowFact]
    public void The_first_frame_makes_every_shapes_faces_the_buffers_for_all_of_them_the_shaders_and_the_ui_cache()
    {
        var behind = new List<ShapeRenderer>();
        var front = new List<ShapeRenderer>();
        var scene = Scene(behind, front);
        bool checkedAfterFirst = false;
        bool warmed = false, atlas = false, frontMade = false;
        int behindMade = 0, shapesDrawn = 0;
        var reserved = new Dictionary<SurfaceKind, int>();
        var desktop = new DesktopOptions
        {
            Frames = 2,
            Uncapped = true,
            Started = h => h.BeforeFrame = () =>
            {
                if (h.FrameCount == 1 && !checkedAfterFirst)
                {
                    checkedAfterFirst = true;
                    warmed = h.Scene.ShadersWarmed;
                    atlas = h.Ui.AtlasCreated;
                    shapesDrawn = h.Scene.ShapesDrawn;
                    frontMade = h.Scene.FacesMade(front.Single());
                    behindMade = behind.Count(h.Scene.FacesMade);
                    foreach (var kind in new[] { SurfaceKind.Flat, SurfaceKind.Checker, SurfaceKind.Water })
                    {
                        reserved[kind] = h.Scene.ReservedVertices(kind);
                    }
                }
                return true;
            },
        };

        Assert.Equal(0, DesktopHost.Run(new TestGame(scene), Options(), desktop));

        Assert.True(checkedAfterFirst);
        Assert.Equal(1, shapesDrawn);
        Assert.True(frontMade);
        Assert.Equal(behind.Count, behindMade);
        // a box has 6 faces of 4 corners; 400 boxes of each surface: a view may send most of them
        foreach (var (kind, capacity) in reserved)
        {
            Assert.True(capacity >= 400 * 24, $"{kind}: room for {capacity} vertices after the first frame, the scene's corners are {400 * 24}");
        }
        Assert.True(warmed, "the world's shaders were not drawn in the first frame");
        Assert.True(atlas, "the UI cache was not made in the first frame");
    }

    [WindowFact]
    public void What_the_first_frame_draws_ahead_does_not_show()
    {
        // the shaders draw their speck at the middle of the view; the sky is there, untouched
        string shot = Path.Combine(_dir, "first.png");
        var desktop = new DesktopOptions
        {
            Frames = 1,
            Uncapped = true,
            // captured as the very first picture is drawn
            Started = h => h.BeforeFrame = () =>
            {
                if (h.FrameCount == 0 && !File.Exists(shot))
                {
                    h.RequestScreenshot(shot);
                }
                return true;
            },
        };
        Assert.Equal(0, DesktopHost.Run(new TestGame(Scene([], [])), Options(), desktop));

        Assert.True(File.Exists(shot), "no screenshot written");
        var img = RL.LoadImage(shot);
        try
        {
            for (int y = 352; y <= 368; y++)
            {
                var sky = RL.GetImageColor(img, 560, y); // the sky's bands run across the view
                for (int x = 632; x <= 648; x++)
                {
                    var c = RL.GetImageColor(img, x, y);
                    Assert.True(Math.Abs(c.R - sky.R) <= 2 && Math.Abs(c.G - sky.G) <= 2 && Math.Abs(c.B - sky.B) <= 2,
                        $"pixel ({x},{y}) is {c.R},{c.G},{c.B}, the sky beside it {sky.R},{sky.G},{sky.B}");
                }
            }
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }

    [WindowFact]
    public void A_screen_without_a_world_warms_the_shaders_a_few_a_frame()
    {
        // the splash: no camera, a few idle seconds; one long frame there would show as a stutter
        var scene = new SceneDefinition("Window", s => s.AddRoot(new GameObject("Canvas") { Add = [new Canvas(), RectTransform.Fill()] }));
        var warmedAfter = new List<bool>();
        var desktop = new DesktopOptions
        {
            Frames = 12,
            Uncapped = true,
            Started = h => h.BeforeFrame = () =>
            {
                warmedAfter.Add(h.Scene.ShadersWarmed);
                return true;
            },
        };
        Assert.Equal(0, DesktopHost.Run(new TestGame(scene), Options(), desktop));

        // warmedAfter[n]: after n frames
        Assert.False(warmedAfter[3], "every shader was drawn in one of the first frames");
        Assert.True(warmedAfter[^1], "the shaders were not all drawn in the screen's first frames");
    }
}
