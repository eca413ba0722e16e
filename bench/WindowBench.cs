/*
 * Opens the desktop window and times a fixed scene in it, built by code from constants. Both entry
 * points, Run and Banners, go through Measure, which plays a ShowcaseGame for the warm-up and
 * measured frames and collects them in a WindowStats through the host's hooks. ShowcaseGame passes
 * its switches to Showcase.Build, which lays the track along the curve given by Centre and Heading
 * and adds the car, camera and HUD. From then on the behaviours Drive, Spin and ShowAdverts act on
 * the scene. Measure reports a failed run itself and returns null, so its callers just stop.
 */
using System.Globalization;
using System.Numerics;
using RampRush.Backend.Raylib;
using RampRush.Platform;
using RampRush.Platform.Ads;
using RampRush.Platform.Hosting;
using RampRush.Platform.Rendering;
using RampRush.Platform.Scenes;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;

namespace RampRush.Bench;

/// <summary>
/// Frame times of the desktop window, uncapped, on a stunt-track scene of about 300 shapes (road,
/// kerbs, ramps, coins, trees, a finish arch and a driving car) under a game HUD.
/// Needs a display (xvfb-run -a -s "-screen 0 1280x720x24").
/// Options: --frames N (measured, default 600), --warmup N (default 90), --screenshot PATH,
/// --sprites (adds a sheet of every icon), --parked (the car stays at the start, where the whole
/// track is in view: the worst case), --msaa, --no-ui-cache (every UI graphic drawn from its shapes). "banners" measures adverts on screen against none.
/// </summary>
public static class WindowBench
{
    public static void Run(string[] args)
    {
        int frames = IntArg(args, "--frames", 600);
        int warmup = IntArg(args, "--warmup", 90);
        bool parked = args.Contains("--parked");
        bool msaa = args.Contains("--msaa");
        if (!DesktopHost.HasDisplay())
        {
            Console.WriteLine("window bench: skipped (no display; run under xvfb-run)");
            return;
        }
        var stats = Measure(new ShowcaseGame(args.Contains("--sprites"), parked, banners: false), frames, warmup, msaa, StringArg(args, "--screenshot"), !args.Contains("--no-ui-cache"));
        if (stats == null)
        {
            return;
        }
        string mode = (msaa ? " msaa4x" : "") + (parked ? " parked" : "");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window 1280x720{mode}: {stats.Shapes} shapes ({stats.ShapesDrawn} in view, {stats.Triangles} triangles), {stats.Times()}; {stats.Breakdown()}"));
    }

    /// <summary>
    /// The cost of adverts on screen: the showcase scene with a banner (320x50) and a medium
    /// rectangle (300x250) up against the same scene with none, in alternating runs so that the
    /// machine's load drifts over both alike. Options: --pairs N (default 3), --frames N, --warmup N,
    /// --screenshot PATH (of the last run with the adverts up).
    /// </summary>
    public static void Banners(string[] args)
    {
        int frames = IntArg(args, "--frames", 600);
        int warmup = IntArg(args, "--warmup", 90);
        // At least one pair, since the medians and the last-run breakdowns below cannot be taken
        // from empty lists.
        int pairs = Math.Max(1, IntArg(args, "--pairs", 3));
        if (!DesktopHost.HasDisplay())
        {
            Console.WriteLine("banners bench: skipped (no display; run under xvfb-run)");
            return;
        }
        var none = new List<WindowStats>();
        var up = new List<WindowStats>();
        for (int i = 0; i < pairs; i++)
        {
            var a = Measure(new ShowcaseGame(false, parked: false, banners: false), frames, warmup, false, null);
            var b = Measure(new ShowcaseGame(false, parked: false, banners: true), frames, warmup, false, i == pairs - 1 ? StringArg(args, "--screenshot") : null);
            // One failed run drops the whole comparison, as a median over uneven lists would no
            // longer compare like with like.
            if (a == null || b == null)
            {
                return;
            }
            none.Add(a);
            up.Add(b);
        }
        static string Runs(List<WindowStats> runs) => string.Join(", ", runs.Select(r => r.Median.ToString("0.00", CultureInfo.InvariantCulture)));
        // The median of the runs' medians: with 3 pairs index 1 is the middle run, with 2 pairs it
        // is the slower one.
        double noneMedian = none.Select(r => r.Median).Order().ElementAt(none.Count / 2);
        double upMedian = up.Select(r => r.Median).Order().ElementAt(up.Count / 2);
        // Picked independently of the times above, so the fps and the milliseconds printed may
        // come from different runs.
        double noneFps = none.Select(r => r.MeanFps).Order().ElementAt(none.Count / 2);
        double upFps = up.Select(r => r.MeanFps).Order().ElementAt(up.Count / 2);
        // the noise floor: how far runs of the same case land apart
        double spread = Math.Max(none.Max(r => r.Median) - none.Min(r => r.Median), up.Max(r => r.Median) - up.Min(r => r.Median));
        // Read the cost against the spread: medians of 4.10 and 4.16 ms give +0.06, which means
        // nothing if runs of one case already differ by 0.10. The format prints the sign both
        // ways, as noise can make the cost negative.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"banners (window 1280x720, showcase scene, {pairs} alternating pairs of {frames} frames): " +
            $"no adverts median {noneMedian:0.00} ms, {noneFps:0} fps (runs {Runs(none)}); " +
            $"banner 320x50 + medium rectangle 300x250 up median {upMedian:0.00} ms, {upFps:0} fps (runs {Runs(up)}); " +
            $"cost {upMedian - noneMedian:+0.00;-0.00} ms a frame, spread between runs of one case {spread:0.00} ms; goal: no measurable cost"));
        Console.WriteLine("banners: with the adverts up, " + up[^1].Breakdown());
        Console.WriteLine("banners: with none,          " + none[^1].Breakdown());
    }

    /// <summary>One uncapped window run of the game; null (after saying why) when it ended early.</summary>
    private static WindowStats? Measure(IGame game, int frames, int warmup, bool msaa, string? shot, bool uiCache = true)
    {
        // Knows the warm-up length, so the run below must last that many frames longer than the
        // measured count: 600 + 90 = 690 by default.
        var stats = new WindowStats(warmup);
        // The process id keeps benches running side by side apart. Runs within one process share
        // the name, and the delete after each lets the next begin with an empty directory.
        var options = new EngineOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "ramprush-windowbench-" + Environment.ProcessId),
            LogFile = null,
            EchoLog = false,
        };
        var desktop = new DesktopOptions
        {
            Uncapped = true,
            Msaa = msaa,
            Frames = frames + warmup,
            ScreenshotPath = shot,
            FrameTimed = stats.Frame,
        };
        // The host exists once Run has begun, so the cache switch and the per-frame hook are set
        // from this callback, which must itself be assigned before Run.
        desktop.Started = host =>
        {
            host.Ui.CacheEnabled = uiCache;
            // Returning true lets the run go on; its end comes from the Frames count.
            host.BeforeFrame = () =>
            {
                stats.Sample(host);
                return true;
            };
        };
        // Blocks until the window run is over, so the data directory is no longer in use when it
        // is deleted. A failed delete is ignored, as it does not touch the figures.
        int status = DesktopHost.Run(game, options, desktop);
        try
        {
            Directory.Delete(options.DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
        // A clean status is not enough: a run that stopped during the warm-up has no measured
        // frames to take a median of.
        if (status != 0 || stats.Count == 0)
        {
            Console.WriteLine($"window bench: the run ended early (status {status}, {stats.Count} frames measured)");
            return null;
        }
        return stats;
    }

    /// <summary>
    /// Falls back when the name is absent, is the last word or is followed by something that is not
    /// a whole number: "--frames abc" gives 600.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    /// <summary>
    /// The first occurrence counts; null, for a missing name or a name with nothing after it, means
    /// no screenshot.
    /// </summary>
    private static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>A stand-alone track scene with the game's UI kit, so the figures do not move with level content.</summary>
    private sealed class ShowcaseGame(bool sprites, bool parked, bool banners) : IGame
    {
        public string Title => "RampRush window bench";

        /// <summary>
        /// Nothing to reset: the scene's static fields are read-only colours, and its moving state
        /// lives in the behaviours.
        /// </summary>
        public void ResetStatics() { }

        /// <summary>
        /// The builder runs when the scene is loaded, with the switches captured from the
        /// constructor.
        /// </summary>
        public void Configure(Engine engine) =>
            engine.Scenes.SetBuildOrder([new SceneDefinition("Showcase", s => Showcase.Build(s, sprites, parked, banners))]);
    }
}

/// <summary>The benchmark's scene: one lap of a small stunt track seen from a chase camera.</summary>
internal static class Showcase
{
    private static readonly Color Asphalt = Color.Hex("#4B5563");
    private static readonly Color Kerb = Color.Hex("#EF4444");
    private static readonly Color KerbOrange = Color.Hex("#F97316");
    private static readonly Color Ramp = Color.Hex("#3B82F6");
    private static readonly Color Grass = Color.Hex("#7FB069");
    private static readonly Color Trunk = Color.Hex("#8B5E3C");
    private static readonly Color Leaves = Color.Hex("#3F8F4F");
    private static readonly Color Gold = Color.Hex("#FACC15");

    /// <summary>The road's centre line: a long S bend.</summary>
    internal static Vector3 Centre(float d) => new(MathF.Sin(d / 60f) * 18f, 0, d);

    /// <summary>
    /// Yaw in degrees, 0 along +Z, taken from a point half a unit further on. At d = 0 the road
    /// moves 0.15 sideways over 0.5 forward, so the heading is about 16.7.
    /// </summary>
    internal static float Heading(float d)
    {
        var a = Centre(d);
        var b = Centre(d + 0.5f);
        return MathF.Atan2(b.X - a.X, b.Z - a.Z) * 180f / MathF.PI;
    }

    public static void Build(Scene s, bool sprites, bool parked, bool banners = false)
    {
        // the sun high behind the driver's left shoulder, so the faces the chase camera sees are lit
        s.AddRoot(new GameObject("Environment") { Add = [new SceneEnvironment { SunDirection = Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f)) }] });
        // Lies 0.02 below the road's top at height 0, so the two surfaces do not flicker through
        // each other.
        s.AddRoot(new GameObject("Ground") { Position = new Vector3(0, -0.02f, 200), Scale = new Vector3(900, 1, 900), Add = [Shape(ShapeKind.Plane, Grass, SurfaceKind.Grass)] });
        const float seg = 8f;
        const int segments = 40;
        for (int i = 0; i < segments; i++)
        {
            // The middle of the piece: 4 for the first and 316 for the last, on a road 320 long.
            float d = i * seg + seg / 2;
            var c = Centre(d);
            float yaw = Heading(d);
            // Straight boxes follow the bend, so each is 0.15 longer than its step to overlap the
            // next and close the joints. A centre at -0.25 with thickness 0.5 puts the top at 0,
            // the height the car and ramps stand on.
            var road = new GameObject("Road" + i) { Position = c + new Vector3(0, -0.25f, 0), Euler = new Vector3(0, yaw, 0), Scale = new Vector3(12, 0.5f, seg + 0.15f), Add = [Shape(ShapeKind.Box, Asphalt, SurfaceKind.Asphalt)] };
            s.AddRoot(road);
            // The piece's own sideways direction, so the kerbs stay square to it in the bend.
            var right = Vector3.Transform(Vector3.UnitX, Transform.FromEuler(new Vector3(0, yaw, 0)));
            foreach (float side in new[] { -1f, 1f })
            {
                // 6.6 is half the road's width plus half the kerb's, 6 + 0.6, so their edges meet.
                // Colours change after four pieces, or 32 units.
                s.AddRoot(new GameObject("Kerb") { Position = c + right * side * 6.6f + new Vector3(0, 0.1f, 0), Euler = new Vector3(0, yaw, 0), Scale = new Vector3(1.2f, 0.35f, seg + 0.15f), Add = [Shape(ShapeKind.Box, i % 8 < 4 ? Kerb : KerbOrange, SurfaceKind.Stripes)] });
            }
        }
        // ramps, with a landing deck behind each
        for (int k = 0; k < 5; k++)
        {
            // Ramps stand at 40, 95, 150, 205 and 260.
            float d = 40 + k * 55;
            var c = Centre(d);
            float yaw = Heading(d);
            s.AddRoot(new GameObject("Ramp" + k) { Position = c + new Vector3(0, 0.9f, 0), Euler = new Vector3(0, yaw, 0), Scale = new Vector3(6, 1.8f, 7), Add = [Shape(ShapeKind.Wedge, Ramp, SurfaceKind.Stripes)] });
            // What follows each ramp is a box turned by 45 degrees, 14 units on and 3.5 to
            // alternating sides of the centre line.
            s.AddRoot(new GameObject("Hazard" + k) { Position = Centre(d + 14) + new Vector3(k % 2 == 0 ? 3.5f : -3.5f, 0.6f, 0), Euler = new Vector3(0, 45, 0), Scale = new Vector3(1.2f, 1.2f, 1.2f), Add = [Shape(ShapeKind.Box, Kerb, SurfaceKind.Checker)] });
        }
        // coins in short rows
        for (int k = 0; k < 40; k++)
        {
            // From 18 to 310.5 along the road; the sine sways the row by up to 3, well inside the
            // road's half width of 6.
            float d = 18 + k * 7.5f;
            var c = Centre(d) + new Vector3(MathF.Sin(k * 0.9f) * 3f, 1.2f, 0);
            // The thin side of the cylinder is its Y axis, so the 90 degree roll stands the coin
            // on its edge.
            s.AddRoot(new GameObject("Coin" + k) { Position = c, Euler = new Vector3(0, 0, 90), Scale = new Vector3(1.1f, 0.18f, 1.1f), Add = [Shape(ShapeKind.Cylinder, Gold, SurfaceKind.Flat, shadow: true), new Spin()] });
        }
        // trees beside the road
        var rng = new Random(7);
        // The fixed seed gives the same trees in each run, which keeps the figures comparable.
        // Each tree draws three numbers in order (distance, offset, height), so an added or moved
        // draw shifts the trees after it.
        for (int k = 0; k < 58; k++)
        {
            float d = k * 5.5f + (float)rng.NextDouble() * 4;
            float side = k % 2 == 0 ? 1 : -1;
            // 14 to 28 from the centre line, clear of the kerbs, which end at 7.2.
            var c = Centre(d) + new Vector3(side * (14 + (float)rng.NextDouble() * 14), 0, 0);
            float h = 2.5f + (float)rng.NextDouble() * 2;
            s.AddRoot(new GameObject("Trunk") { Position = c + new Vector3(0, h / 2, 0), Scale = new Vector3(0.5f, h, 0.5f), Add = [Shape(ShapeKind.Cylinder, Trunk)] });
            // The crown's lower end is at h + 1.2 - 1.7, half a unit below the trunk's top, so no
            // gap shows.
            s.AddRoot(new GameObject("Leaves") { Position = c + new Vector3(0, h + 1.2f, 0), Scale = new Vector3(3.2f, 3.4f, 3.2f), Add = [Shape(ShapeKind.Sphere, Leaves)] });
        }
        // a pond, a glowing boost pad and the finish arch
        s.AddRoot(new GameObject("Pond") { Position = Centre(120) + new Vector3(-30, 0.02f, 0), Scale = new Vector3(22, 1, 30), Add = [Shape(ShapeKind.Plane, Color.Hex("#3B82C4"), SurfaceKind.Water)] });
        // Raised 0.03 above the road's top for the same reason as the ground is lowered; the
        // finish line is raised by 0.02.
        s.AddRoot(new GameObject("Boost") { Position = Centre(90) + new Vector3(0, 0.03f, 0), Euler = new Vector3(0, Heading(90), 0), Scale = new Vector3(4, 1, 6), Add = [Shape(ShapeKind.Plane, Color.Hex("#22D3EE"), SurfaceKind.Glow)] });
        // 320 - 12 = 308, just beyond the 300 where Drive starts its lap again, so the arch stays
        // ahead of the car.
        float fd = segments * seg - 12;
        var fc = Centre(fd);
        float fy = Heading(fd);
        var fr = Vector3.Transform(Vector3.UnitX, Transform.FromEuler(new Vector3(0, fy, 0)));
        s.AddRoot(new GameObject("FinishLine") { Position = fc + new Vector3(0, 0.02f, 0), Euler = new Vector3(0, fy, 0), Scale = new Vector3(12, 1, 2), Add = [Shape(ShapeKind.Plane, Color.White, SurfaceKind.Finish)] });
        foreach (float side in new[] { -1f, 1f })
        {
            s.AddRoot(new GameObject("ArchPost") { Position = fc + fr * side * 7.2f + new Vector3(0, 3, 0), Euler = new Vector3(0, fy, 0), Scale = new Vector3(0.8f, 6, 0.8f), Add = [Shape(ShapeKind.Box, Color.Hex("#E5E7EB"))] });
        }
        // 15.2 is twice the posts' 7.2 plus one post's width of 0.8, so the beam ends flush with
        // their outer faces. It starts at 5.8, a little below their tops at 6.
        s.AddRoot(new GameObject("ArchTop") { Position = fc + new Vector3(0, 6.4f, 0), Euler = new Vector3(0, fy, 0), Scale = new Vector3(15.2f, 1.2f, 0.8f), Add = [Shape(ShapeKind.Box, Color.Black, SurfaceKind.Finish)] });

        var car = Car();
        s.AddRoot(car);
        var camera = new GameObject("Camera") { Add = [new Camera { FieldOfView = 60 }] };
        s.AddRoot(camera);
        // Needed when parked too: at speed 0 it still puts the car on the road and the camera
        // behind it.
        var driver = new Drive { Car = car.Transform, CameraTransform = camera.Transform, Speed = parked ? 0 : 14f };
        car.AddComponent(driver);
        s.AddRoot(Hud(sprites));
        if (banners)
        {
            s.AddRoot(new GameObject("Adverts") { Add = [new ShowAdverts()] });
        }
    }

    /// <summary>Puts a banner at the bottom and a medium rectangle in the middle, as the game's screens do.</summary>
    private sealed class ShowAdverts : Behaviour
    {
        /// <summary>
        /// The latency is cleared before either LoadAd, so that both requests go out under it. The
        /// two views share one test id and differ in size and position.
        /// </summary>
        protected override void OnStart()
        {
            var network = AdNetworkSystem.Current;
            network.Settings.LatencySeconds = 0; // up before the measured frames start
            new BannerView(network, AdNetwork.TestIds.Banner, AdSize.Banner, AdPosition.Bottom).LoadAd(new AdRequest());
            new BannerView(network, AdNetwork.TestIds.Banner, AdSize.MediumRectangle, AdPosition.Center).LoadAd(new AdRequest());
        }
    }

    /// <summary>
    /// Leaves the size to the object's Scale, and casts no blob shadow unless asked, as the coins
    /// do.
    /// </summary>
    private static ShapeRenderer Shape(ShapeKind kind, Color color, SurfaceKind surface = SurfaceKind.Flat, bool shadow = false) =>
        new() { Shape = kind, Color = color, Surface = surface, BlobShadow = shadow };

    private static GameObject Car()
    {
        var body = Color.Hex("#F59E0B");
        var dark = Color.Hex("#1F2937");
        // The body is sized with Size and Offset, not with the object's Scale, so the cabin,
        // spoiler and wheels beneath it keep their own proportions. Its origin is at road height,
        // where Drive places it.
        var car = new GameObject("Car")
        {
            Add = [new ShapeRenderer { Shape = ShapeKind.Box, Color = body, Size = new Vector3(2.0f, 0.6f, 4.0f), Offset = new Vector3(0, 0.75f, 0), BlobShadow = true }],
            With =
            [
                new GameObject("Cabin") { Position = new Vector3(0, 1.3f, -0.3f), Scale = new Vector3(1.6f, 0.55f, 2.0f), Add = [Shape(ShapeKind.Box, Color.Hex("#E0F2FE"))] },
                new GameObject("Spoiler") { Position = new Vector3(0, 1.25f, -1.9f), Scale = new Vector3(1.9f, 0.1f, 0.4f), Add = [Shape(ShapeKind.Box, dark)] },
                Wheel(-1.0f, 1.3f), Wheel(1.0f, 1.3f), Wheel(-1.0f, -1.3f), Wheel(1.0f, -1.3f),
            ],
        };
        return car;

        // Rolled by 90 degrees, the cylinder's axis lies across the car: 0.4 is the wheel's width
        // and 0.84 its diameter, so a centre at 0.42 rests it on the road.
        GameObject Wheel(float x, float z) => new("Wheel")
        {
            Position = new Vector3(x, 0.42f, z),
            Euler = new Vector3(0, 0, 90),
            Scale = new Vector3(0.84f, 0.4f, 0.84f),
            Add = [Shape(ShapeKind.Cylinder, dark)],
        };
    }

    /// <summary>
    /// The texts and the progress value are constants that the scene's behaviours leave alone, so
    /// the HUD's content stays the same from frame to frame.
    /// </summary>
    private static GameObject Hud(bool sprites)
    {
        var canvas = Ui.Canvas("Hud", 0,
            Ui.Panel("CoinPanel", Ui.At(24, 24, 210, 64, 0, 0), null,
                Ui.Image("CoinIcon", "coin", Ui.At(14, 0, 44, 44, 0, 0.5f)),
                Ui.Label("Coins", "1,250", Ui.At(70, 0, 130, 50, 0, 0.5f), 32, bold: true, align: TextAlign.Left)),
            Ui.Panel("TimePanel", Ui.At(0, 24, 220, 64, 0.5f, 0), null,
                Ui.Label("Time", "00:42.7", Ui.At(0, 0, 200, 50), 34, bold: true)),
            Ui.IconButton("Pause", "pause", Ui.At(-24, 24, 64, 64, 1, 0)),
            Ui.IconButton("Left", "arrow-left", Ui.At(40, -40, 110, 110, 0, 1), Palette.Panel),
            Ui.IconButton("Right", "arrow-right", Ui.At(170, -40, 110, 110, 0, 1), Palette.Panel),
            Ui.IconButton("Brake", "pedal", Ui.At(-170, -40, 100, 120, 1, 1), Palette.Danger, round: false),
            Ui.IconButton("Gas", "pedal", Ui.At(-40, -40, 100, 140, 1, 1), Palette.Go, round: false),
            Ui.Slider("Progress", Ui.At(0, 104, 360, 14, 0.5f, 0), Palette.Accent, interactable: false, value: 0.35f));
        if (sprites)
        {
            var sheet = Ui.Panel("Sheet", Ui.At(0, 0, 1000, 420), null);
            int i = 0;
            foreach (var key in Sprites.Keys)
            {
                // Nine columns, filled row by row: icon 10 goes to column 1, row 1, at 136, 156.
                // The ninth column ends at 978 of the panel's 1000, and three rows end at 406 of
                // its 420.
                int col = i % 9, row = i / 9;
                var cell = Ui.Group("Cell" + key, Ui.At(30 + col * 106, 26 + row * 130, 100, 120, 0, 0),
                    Ui.Image("Icon", key, Ui.At(0, 6, 64, 64, 0.5f, 0), key is "coin" or "trophy" ? Color.White : Palette.Text),
                    Ui.Label("Name", key, Ui.At(0, -8, 100, 28, 0.5f, 1), 18, color: Palette.TextDim));
                cell.SetParent(sheet);
                i++;
            }
            canvas.SetParentOf(sheet);
        }
        return canvas;
    }

    /// <summary>Turns a coin about the world's up axis.</summary>
    private sealed class Spin : Behaviour
    {
        private float _angle;

        protected override void OnUpdate()
        {
            // 120 degrees a second, scaled by frame time, so a turn takes 3 s at any frame rate.
            _angle += Engine.Time.DeltaTime * 120f;
            // The rotation is rebuilt whole, so the 90 degree roll from Build has to be repeated
            // or the coin would fall flat.
            Transform.LocalRotation = Transform.FromEuler(new Vector3(0, _angle, 90));
        }
    }

    /// <summary>Drives the car along the centre line and eases the chase camera after it.</summary>
    private sealed class Drive : Behaviour
    {
        /// <summary>
        /// Both transforms must be set before the first update; Build does so as it creates the
        /// behaviour.
        /// </summary>
        public Transform Car = null!;
        public Transform CameraTransform = null!;
        public float Speed = 14f;
        private float _d = 6;
        private Vector3 _camPos;
        private bool _placed;

        protected override void OnUpdate()
        {
            float dt = Engine.Time.DeltaTime;
            // Progress is measured along Z, as Centre takes it, so the car covers slightly more
            // ground than Speed in the bends. A lap from 6 to 300 at 14 takes 21 s.
            _d += dt * Speed;
            if (_d > 300)
            {
                _d = 6;
                // Makes the camera jump back with the car; easing would sweep it over the whole
                // track.
                _placed = false;
            }
            // The car weaves up to 1.5 to either side, while its heading stays that of the centre
            // line.
            var c = Showcase.Centre(_d) + new Vector3(MathF.Sin(_d * 0.08f) * 1.5f, 0, 0);
            float yaw = Showcase.Heading(_d);
            Car.SetPositionAndRotation(c, Transform.FromEuler(new Vector3(0, yaw, 0)));
            var behind = c - Car.Forward * 9f + new Vector3(0, 4.2f, 0);
            // The exponential makes the easing independent of the frame rate, which matters in an
            // uncapped window: a 1/60 s frame closes about 8% of the gap, and two frames of half
            // that length close the same. The first frame of a lap has nothing to ease from and
            // takes the target itself.
            _camPos = _placed ? Vector3.Lerp(_camPos, behind, 1 - MathF.Exp(-dt * 5f)) : behind;
            _placed = true;
            var look = c + Car.Forward * 6f + new Vector3(0, 1f, 0);
            // Unit length keeps fwd.Y within -1 to 1, as Asin needs.
            var fwd = Vector3.Normalize(look - _camPos);
            float yawC = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
            // Negated because a positive pitch looks down: from 4.2 high towards a point 1 high
            // and 15 away, fwd.Y is about -0.21 and the pitch about 12 degrees.
            float pitch = -MathF.Asin(fwd.Y) * 180f / MathF.PI;
            CameraTransform.SetPositionAndRotation(_camPos, Transform.FromEuler(new Vector3(pitch, yawC, 0)));
        }
    }
}
