/*
 * Runs the desktop host on small scenes in a real window and judges the outcome from the
 * screenshot it saves or from a counter read between frames. A test builds a SceneDefinition,
 * passes it to DesktopHost.Run for a fixed number of frames, then samples pixels of the saved
 * picture. WindowFactAttribute skips these tests where there is no display, and the window
 * collection keeps them from running beside others. WavTests opens no window and has raylib read
 * back an encoded clip.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using RampRush.Backend.Raylib;
using RampRush.Platform.Audio.Synth;
using RampRush.Platform.Rendering;
using RampRush.Platform.Scenes;
using RampRush.Platform.UI;
using RL = Raylib_cs.Raylib;

namespace RampRush.Backend.Tests;

/// <summary>
/// A test that opens a window: skipped when there is no display (run under xvfb-run). The test
/// runner prints skip reasons only at its most talkative, so the reason also goes into the name
/// it prints at every verbosity.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string NoDisplay = "needs a display: run the tests under xvfb-run";

    /// <summary>
    /// The compiler passes in the name of the method the attribute sits on. The display is checked
    /// as the attribute is constructed, before the test body could open a window.
    /// </summary>
    public WindowFactAttribute([CallerMemberName] string test = "")
    {
        if (!DesktopHost.HasDisplay())
        {
            Skip = NoDisplay;
            DisplayName = $"{test} (skipped: {NoDisplay})";
        }
    }
}

/// <summary>Raylib keeps one window per process: these never run alongside each other.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowTestGroup;

/// <summary>
/// QuirkTableTests is in the same collection, so the tests of both classes take turns.
/// </summary>
[Collection("window")]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test writes to a folder of its own and
    /// cannot pick up another's screenshot.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ramprush-window-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder also raises an IOException, as DirectoryNotFoundException derives from
        // it. A folder that cannot be removed for such a reason does not fail the test.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Data goes under the test's own folder, and an exception thrown in a scene's callback is set
    /// to come out instead of being passed over.
    /// </summary>
    private EngineOptions Options() => new() { DataDirectory = Path.Combine(_dir, "data"), LogFile = null, EchoLog = false, ThrowOnCallbackException = true };

    /// <summary>Mean x of the screenshot's pixels close to a colour, or NaN when there are none.</summary>
    private static float MeanX(Raylib_cs.Image img, Func<Raylib_cs.Color, bool> match)
    {
        double sum = 0;
        int n = 0;
        // Looks at every second pixel each way, a quarter of the picture, which is enough for
        // shapes many pixels wide.
        for (int y = 0; y < img.Height; y += 2)
        {
            for (int x = 0; x < img.Width; x += 2)
            {
                if (match(RL.GetImageColor(img, x, y)))
                {
                    sum += x;
                    n++;
                }
            }
        }
        // NaN makes both > and < false, so a check such as "mean x > 640" also fails when nothing
        // matched.
        return n == 0 ? float.NaN : (float)(sum / n);
    }

    [WindowFact]
    public void The_world_is_drawn_with_right_on_the_right_and_the_ui_on_top()
    {
        // a red box right of the camera's view axis, a blue one left of it, a green panel in the corner
        var scene = new SceneDefinition("Window", s =>
        {
            // Without fog the boxes keep their own colours at a distance, which the colour matches
            // below rely on.
            s.AddRoot(new GameObject("Env") { Add = [new SceneEnvironment { FogDensity = 0 }] });
            // The camera stands at z = -8 and the boxes at z = 0, so it looks along +Z and +X has
            // to come out on the right.
            s.AddRoot(new GameObject("Cam") { Position = new Vector3(0, 1.5f, -8), Add = [new Camera()] });
            s.AddRoot(new GameObject("Right") { Position = new Vector3(3, 1, 0), Scale = new Vector3(2, 2, 2), Add = [new ShapeRenderer { Color = Color.Rgb(230, 20, 20) }] });
            s.AddRoot(new GameObject("Left") { Position = new Vector3(-3, 1, 0), Scale = new Vector3(2, 2, 2), Add = [new ShapeRenderer { Color = Color.Rgb(20, 20, 230) }] });
            s.AddRoot(new GameObject("Canvas")
            {
                Add = [new Canvas(), RectTransform.Fill()],
                With = [new GameObject("Panel") { Add = [new RectTransform { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(20, 20), Size = new Vector2(200, 120) }, new Image { Color = Color.Rgb(0, 255, 0), CornerRadius = 12 }] }],
            });
        });
        string shot = Path.Combine(_dir, "shot.png");
        int status = DesktopHost.Run(new TestGame(scene), Options(), new DesktopOptions { Frames = 3, Uncapped = true, ScreenshotPath = shot });

        Assert.Equal(0, status);
        Assert.True(File.Exists(shot), "no screenshot written");
        var img = RL.LoadImage(shot);
        try
        {
            // The pixel positions below, and the centre at x = 640 used in other tests, hold only
            // for this size.
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);
            // The limit of 90 is far below the box's 230 because its faces are shaded; the other
            // two channels must stay low to tell it from sky and panel.
            float red = MeanX(img, c => c.R > 90 && c.G < 40 && c.B < 40);
            float blue = MeanX(img, c => c.B > 90 && c.R < 40 && c.G < 40);
            Assert.True(red > 640, $"the box at +X should be right of centre (mean x {red})");
            Assert.True(blue < 640, $"the box at -X should be left of centre (mean x {blue})");
            // The middle of the panel, 20 + 200 / 2 = 120 across and 20 + 120 / 2 = 80 down, well
            // away from its rounded corners.
            var panel = RL.GetImageColor(img, 120, 80);
            Assert.True(panel.G > 240 && panel.R < 20 && panel.B < 20, $"the panel should cover its corner (found {panel.R},{panel.G},{panel.B})");
            // Five pixels below the top edge and midway between the two boxes, where only the
            // background shows.
            var sky = RL.GetImageColor(img, 640, 5);
            Assert.True(sky.B > sky.R, "the top of the view should be sky");
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }
    /// <summary>
    /// Loads a screenshot the host has written, failing with a clear message when there is none.
    /// The caller owns the image and has to unload it.
    /// </summary>
    private static Raylib_cs.Image Shot(string path)
    {
        Assert.True(File.Exists(path), "no screenshot written");
        return RL.LoadImage(path);
    }

    /// <summary>On a given frame: moves one box right, paints another green, switches a ball off.</summary>
    private sealed class ChangeOnFrame : Behaviour
    {
        /// <summary>
        /// The scene sets these three when it creates the script; they must be filled in before the
        /// update that makes the change.
        /// </summary>
        public GameObject Mover = null!;
        public GameObject Painted = null!;
        public GameObject Gone = null!;
        public int Frame;
        private int _frames;

        protected internal override void OnUpdate()
        {
            // Counts before comparing, so Frame = 8 means the eighth update, and equality makes
            // the change happen once only.
            if (++_frames == Frame)
            {
                Mover.Transform.LocalPosition = new Vector3(3, 1, 0);
                Painted.GetComponent<ShapeRenderer>()!.Color = Color.Rgb(20, 220, 20);
                Gone.SetActive(false);
            }
        }
    }

    [WindowFact]
    public void Shapes_that_move_change_or_go_are_drawn_as_they_are_now()
    {
        // drawn unchanged for several frames first, so their faces are the kept ones when they change
        var scene = new SceneDefinition("Window", s =>
        {
            s.AddRoot(new GameObject("Env") { Add = [new SceneEnvironment { FogDensity = 0 }] });
            s.AddRoot(new GameObject("Cam") { Position = new Vector3(0, 1.5f, -8), Add = [new Camera()] });
            // The three shapes have colours of their own, so each can be found in the screenshot
            // by colour alone. This one starts left of centre and must end up right of it.
            var mover = new GameObject("Mover") { Position = new Vector3(-3, 1, 0), Scale = new Vector3(2, 2, 2), Add = [new ShapeRenderer { Color = Color.Rgb(230, 20, 20) }] };
            var painted = new GameObject("Painted") { Position = new Vector3(0, -1.5f, 0), Scale = new Vector3(1.5f, 1, 1), Add = [new ShapeRenderer { Color = Color.Rgb(20, 20, 230) }] };
            var gone = new GameObject("Gone") { Position = new Vector3(0, 3, 2), Add = [new ShapeRenderer { Shape = ShapeKind.Sphere, Color = Color.Rgb(230, 230, 20) }] };
            s.AddRoot(mover);
            s.AddRoot(painted);
            s.AddRoot(gone);
            // Seven updates pass with nothing changed, and the run of 12 frames leaves some after
            // the change before the result is judged.
            s.AddRoot(new GameObject("Script") { Add = [new ChangeOnFrame { Mover = mover, Painted = painted, Gone = gone, Frame = 8 }] });
        });
        string shot = Path.Combine(_dir, "changed.png");
        int status = DesktopHost.Run(new TestGame(scene), Options(), new DesktopOptions { Frames = 12, Uncapped = true, ScreenshotPath = shot });

        Assert.Equal(0, status);
        var img = Shot(shot);
        try
        {
            float red = MeanX(img, c => c.R > 90 && c.G < 40 && c.B < 40);
            // Drawn only at its old place, x = -3, the box would give a mean below 640.
            Assert.True(red > 640, $"the moved box should be drawn at its new place, right of centre (mean x {red})");
            // Here NaN means that no pixel matched: the new green must be found, while the old
            // blue and the yellow of the ball must be gone.
            Assert.False(float.IsNaN(MeanX(img, c => c.G > 90 && c.R < 40 && c.B < 40)), "the repainted box should be drawn green");
            Assert.True(float.IsNaN(MeanX(img, c => c.B > 90 && c.R < 40 && c.G < 40)), "the repainted box is still drawn in its old colour");
            Assert.True(float.IsNaN(MeanX(img, c => c.R > 90 && c.G > 90 && c.B < 40)), "the switched-off ball is still drawn");
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }

    [WindowFact]
    public void A_surface_with_more_corners_than_one_vertex_buffer_holds_is_drawn_whole()
    {
        // 40 x 20 balls of one colour, each about 20 px across so it keeps its fine mesh: their
        // faces turned to the eye alone need more than one 16-bit indexed buffer
        const int cols = 40, rows = 20;
        // A 16-bit index reaches 65,536 corners, so 800 balls need more than one buffer from 82
        // corners each. Moving the camera back makes the balls smaller on screen and could cost
        // them their fine mesh.
        const float spacing = 1.4f, distance = 30f;
        var scene = new SceneDefinition("Window", s =>
        {
            s.AddRoot(new GameObject("Env") { Add = [new SceneEnvironment { FogDensity = 0 }] });
            s.AddRoot(new GameObject("Cam") { Position = new Vector3(0, 0, -distance), Add = [new Camera()] });
            for (int i = 0; i < cols; i++)
            {
                for (int j = 0; j < rows; j++)
                {
                    // Centres the grid on the view axis: column 0 lies at -19.5 * 1.4 = -27.3 and
                    // column 39 at +27.3. Spacing above the ball's width of 1 leaves gaps between
                    // them.
                    var at = new Vector3((i - (cols - 1) / 2f) * spacing, (j - (rows - 1) / 2f) * spacing, 0);
                    s.AddRoot(new GameObject("Ball") { Position = at, Add = [new ShapeRenderer { Shape = ShapeKind.Sphere, Color = Color.Rgb(230, 20, 20) }] });
                }
            }
        });
        string shot = Path.Combine(_dir, "balls.png");
        int status = DesktopHost.Run(new TestGame(scene), Options(), new DesktopOptions { Frames = 3, Uncapped = true, ScreenshotPath = shot });

        Assert.Equal(0, status);
        var img = Shot(shot);
        try
        {
            // Half the picture's height, 360 pixels, spans 30 degrees of view, so at 30 units away
            // one unit covers 360 / 0.577 / 30, about 20.8 pixels.
            float pixelsPerMetre = 360f / MathF.Tan(MathF.PI / 6) / distance;
            var missing = new List<string>();
            for (int i = 0; i < cols; i++)
            {
                for (int j = 0; j < rows; j++)
                {
                    // The same grid formula as in the scene, projected: column 0 lands at 640 -
                    // 27.3 * 20.8, about x = 73, so the whole grid fits in the picture.
                    int x = (int)MathF.Round(640 + (i - (cols - 1) / 2f) * spacing * pixelsPerMetre);
                    // Subtracted, because y grows upwards in the world and downwards in the
                    // picture.
                    int y = (int)MathF.Round(360 - (j - (rows - 1) / 2f) * spacing * pixelsPerMetre);
                    var c = RL.GetImageColor(img, x, y);
                    if (!(c.R > c.B + 30 && c.R > c.G + 30)) // red, lit or in shade, not sky
                    {
                        // Gathers the missing balls instead of stopping at the first, since a
                        // whole run of them points to a lost buffer.
                        missing.Add($"({i},{j})");
                    }
                }
            }
            Assert.True(missing.Count == 0, $"{missing.Count} of {cols * rows} balls are not drawn: {string.Join(" ", missing.Take(10))}");
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }

    /// <summary>
    /// A zero anchor and pivot make x and y the distance of the rectangle's top left corner from
    /// that of the canvas.
    /// </summary>
    private static RectTransform At(float x, float y, float w, float h) => new() { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(x, y), Size = new Vector2(w, h) };

    /// <summary>
    /// All four graphics must come from the cache. The compared area of 560 x 220 reaches past the
    /// button's right edge at 510.25 and the panel's bottom at 170.7, so their shadows are compared
    /// as well.
    /// </summary>
    [WindowFact]
    public void The_ui_drawn_from_its_cache_looks_as_drawn_from_its_shapes()
    {
        // a gradient panel with an outline and a shadow, a round button with an icon and a
        // shadow, a shadowed label, all at fractions of a pixel, over a world that does not move
        AssertCacheLooksLikeShapes(4, 560, 220, () =>
        [
            new GameObject("Panel") { Add = [At(40.4f, 30.7f, 300, 140), new Image { Color = Color.Rgb(40, 90, 200), GradientTo = Color.Rgb(10, 30, 90), Outline = Color.White.WithAlpha(0.5f), CornerRadius = 18, Shadow = true }] },
            new GameObject("Button") { Add = [At(400.25f, 40.5f, 110, 110), new Image { Sprite = "circle", Color = Color.Rgb(30, 30, 40), Shadow = true }] },
            new GameObject("Icon") { Add = [At(425.25f, 65.5f, 60, 60), new Image { Sprite = "gear", Color = Color.White, Shadow = true }] },
            new GameObject("Text") { Add = [At(60.6f, 60.3f, 260, 60), new Label { Text = "Cached 1,250", FontSize = 34, Bold = true, Shadow = true }] },
        ]);
    }

    /// <summary>
    /// The 80 expected from the cache are 40 panels and 40 icons; the tall one is not among them.
    /// Were it kept after all, the count would be 81 and the test would fail.
    /// </summary>
    [WindowFact]
    public void A_frame_that_keeps_more_cells_than_the_strip_holds_keeps_them_all()
    {
        // 40 panels with icons settle in the same frame: several strips' worth, copied in turns;
        // the tall panel behind them is too tall to keep and is drawn from its shapes
        AssertCacheLooksLikeShapes(80, 1280, 700, Graphics);

        static List<GameObject> Graphics()
        {
            // The height is tied to UiAtlas.StripHeight, so the panel stays too tall to keep if
            // that constant changes.
            var items = new List<GameObject>
            {
                new("Tall") { Add = [At(1180.5f, 20.5f, 80, UiAtlas.StripHeight + 40), new Image { Color = Color.Rgb(90, 40, 120), CornerRadius = 12 }] },
            };
            for (int i = 0; i < 40; i++)
            {
                // Eight to a row: item 39 is in column 7 of row 4, at (1000.3, 540.6), still
                // inside the compared 1280 x 700.
                float x = 20.3f + (i % 8) * 140, y = 20.6f + (i / 8) * 130;
                // The colour shifts with i, so a cell copied to the wrong place shows as a
                // difference. At i = 39 red is 235 and blue 44, both still in range.
                items.Add(new GameObject($"Panel{i}") { Add = [At(x, y, 120, 110), new Image { Color = Color.Rgb(40 + 5 * i, 90, 200 - 4 * i), GradientTo = Color.Rgb(10, 30, 90), CornerRadius = 14, Shadow = true }] });
                items.Add(new GameObject($"Icon{i}") { Add = [At(x + 30, y + 25, 60, 60), new Image { Sprite = i % 2 == 0 ? "gear" : "circle", Color = Color.White, Shadow = true }] });
            }
            return items;
        }
    }

    [WindowFact]
    public void A_scenes_pictures_are_kept_in_its_first_frame_and_its_labels_wait()
    {
        // the first frame of a scene is long anyway: its pictures go to the cache there, not in
        // a burst in the frame after; a label waits, as counters tick
        var scene = new SceneDefinition("Window", s =>
        {
            s.AddRoot(new GameObject("Cam") { Position = new Vector3(0, 1.5f, -8), Add = [new Camera()] });
            s.AddRoot(new GameObject("Canvas")
            {
                Add = [new Canvas(), RectTransform.Fill()],
                With =
                [
                    new GameObject("Panel") { Add = [At(40, 30, 300, 140), new Image { Color = Color.Rgb(40, 90, 200), CornerRadius = 18, Shadow = true }] },
                    new GameObject("Button") { Add = [At(400, 40, 110, 110), new Image { Sprite = "circle", Color = Color.Rgb(30, 30, 40) }] },
                    new GameObject("Text") { Add = [At(60, 60, 260, 60), new Label { Text = "Coins 120", FontSize = 34 }] },
                ],
            });
        });
        var fromCache = new List<int>();
        var desktop = new DesktopOptions
        {
            Frames = 3,
            Uncapped = true,
            Started = h => h.BeforeFrame = () =>
            {
                // Read before a frame is drawn, so each entry tells of the frame before it, and
                // the last frame's count is not recorded.
                fromCache.Add(h.Ui.GraphicsFromCache);
                return true;
            },
        };
        Assert.Equal(0, DesktopHost.Run(new TestGame(scene), Options(), desktop));
        // Zero before anything is drawn, then 2 for the panel and the button right after the first
        // frame. The label would make it 3.
        Assert.Equal([0, 2, 2], fromCache);
    }

    /// <summary>Draws the graphics from the cache and from their shapes; the two screens agree within 3 levels.</summary>
    private void AssertCacheLooksLikeShapes(int keptGraphics, int width, int height, Func<IReadOnlyList<GameObject>> graphics)
    {
        var scene = new SceneDefinition("Window", s =>
        {
            s.AddRoot(new GameObject("Env") { Add = [new SceneEnvironment { FogDensity = 0 }] });
            s.AddRoot(new GameObject("Cam") { Position = new Vector3(0, 1.5f, -8), Add = [new Camera()] });
            s.AddRoot(new GameObject("Box") { Position = new Vector3(0, 1, 0), Scale = new Vector3(2, 2, 2), Add = [new ShapeRenderer { Color = Color.Rgb(200, 120, 40) }] });
            // The graphics come from a function, not a list, so that each build of the scene gets
            // new objects and the second run does not reuse those of the first.
            s.AddRoot(new GameObject("Canvas") { Add = [new Canvas(), RectTransform.Fill()], With = [.. graphics()] });
        });
        // Runs the scene once with the cache on or off, saves the screenshot, and returns the last
        // count of graphics drawn from the cache.
        int FromCache(bool cache, string shot)
        {
            // Stays at -1 if the hook is never called, which matches neither expected count.
            int fromCache = -1;
            var desktop = new DesktopOptions
            {
                Frames = 40, // labels are kept once they held their look for 30 frames
                Uncapped = true,
                ScreenshotPath = shot,
                Started = h =>
                {
                    h.Ui.CacheEnabled = cache;
                    h.BeforeFrame = () =>
                    {
                        // Overwritten at every call, so what remains is the count seen just before
                        // the last frame.
                        fromCache = h.Ui.GraphicsFromCache;
                        return true;
                    };
                },
            };
            Assert.Equal(0, DesktopHost.Run(new TestGame(scene), Options(), desktop));
            return fromCache;
        }
        string cached = Path.Combine(_dir, "cached.png"), shapes = Path.Combine(_dir, "shapes.png");
        // The counts prove that the two runs took different paths; without them, two pictures both
        // drawn from shapes would agree and show nothing about the cache.
        Assert.Equal(keptGraphics, FromCache(true, cached));
        Assert.Equal(0, FromCache(false, shapes));

        var a = Shot(cached);
        var b = Shot(shapes);
        try
        {
            int worst = 0, inked = 0;
            // Limited to the graphics' area and to the picture, so no pixel outside the image is
            // read.
            for (int y = 0; y < Math.Min(height, a.Height); y++)
            {
                for (int x = 0; x < Math.Min(width, a.Width); x++)
                {
                    var p = RL.GetImageColor(a, x, y);
                    var q = RL.GetImageColor(b, x, y);
                    // Keeps the largest difference in a single channel, not an average: (200, 100,
                    // 50) against (198, 104, 50) gives 4, and one such pixel is enough to fail.
                    worst = Math.Max(worst, Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))));
                    inked += p.R > 200 && p.G > 200 && p.B > 200 ? 1 : 0;
                }
            }
            // Two empty screens would agree perfectly, so enough near-white pixels must be there
            // first.
            Assert.True(inked > 500, "the white text and icons should be on screen");
            Assert.True(worst <= 3, $"the cached UI differs from the UI drawn from shapes by {worst} levels in a channel");
        }
        finally
        {
            RL.UnloadImage(a);
            RL.UnloadImage(b);
        }
    }
}

/// <summary>
/// Checks WavEncoder's output in two ways: raylib has to accept the file and read its format, and
/// the sample bytes are then decoded here by hand.
/// </summary>
public sealed class WavTests
{
    [Fact]
    public void Raylib_reads_the_encoded_clip_back_sample_for_sample()
    {
        // Includes both ends of the range, one value beyond it and NaN, so the encoder's handling
        // of bad input is covered.
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 2f, float.NaN, 0.25f];
        byte[] wav = WavEncoder.EncodeMono16(samples, 22050);
        var wave = RL.LoadWaveFromMemory(".wav", wav);
        try
        {
            Assert.True((bool)RL.IsWaveValid(wave));
            Assert.Equal((uint)samples.Length, wave.SampleCount);
            Assert.Equal(22050u, wave.SampleRate);
            Assert.Equal(1u, wave.Channels);
            Assert.Equal(16u, wave.SampleSize);
        }
        finally
        {
            RL.UnloadWave(wave);
        }
        float[] expected = [0f, 0.5f, -0.5f, 1f, -1f, 1f, 0f, 0.25f]; // out of range clamps, NaN is silence
        for (int i = 0; i < expected.Length; i++)
        {
            // Each sample takes two bytes, low byte first, so sample 3 starts 6 bytes after the
            // header.
            short pcm = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(WavEncoder.HeaderSize + 2 * i));
            // Three decimals leave room for rounding: 0.5 may be stored as 16383 or 16384, and
            // both come back as 0.500.
            Assert.Equal(expected[i], pcm / 32767f, 3);
        }
    }
}
