using System.Diagnostics;
using System.Numerics;
using RampRush.Backend.Raylib.Quirks;
using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RampRush.Backend.Raylib;

/// <summary>How the desktop window runs (from the command line, or set by a benchmark).</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>Exit after this many frames (0: until the game quits or the window closes).</summary>
    public long Frames { get; set; }

    /// <summary>Write a PNG of the last frame here at exit.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Ignore the game's target frame rate and draw as fast as possible.</summary>
    public bool Uncapped { get; set; }

    /// <summary>Workarounds to switch off, as <c>--no-quirk</c> takes them (<see cref="QuirkTable"/>).</summary>
    public string? NoQuirk { get; set; }

    /// <summary>A QA script to run against the window (same steps as headless).</summary>
    public string? ScriptPath { get; set; }

    /// <summary>
    /// When above 0, every frame advances the game by this many seconds whatever the wall clock
    /// says (benchmarks: each frame does one frame's work however long the last one took).
    /// </summary>
    public double FixedStep { get; set; }

    /// <summary>4x multisampling; off by default (it halves the frame rate on software GL).</summary>
    public bool Msaa { get; set; }

    /// <summary>Called once the first scene is loaded, before the first frame (wire hooks here).</summary>
    public Action<DesktopHost>? Started { get; set; }

    /// <summary>Receives the wall time of every frame in seconds (benchmarks).</summary>
    public Action<double>? FrameTimed { get; set; }

    public static DesktopOptions From(HostOptions host) => new()
    {
        Frames = host.Frames,
        ScreenshotPath = host.ScreenshotPath,
        Uncapped = host.Uncapped,
        Width = host.WindowSize.Width,
        Height = host.WindowSize.Height,
        ScriptPath = host.ScriptPath,
        NoQuirk = host.NoQuirk,
    };
}

/// <summary>
/// The game in a desktop window: reads input, runs the engine's frame with the measured frame
/// time, draws the world and the UI, plays sound. One instance per run.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>Exit status when there is no display to open a window on.</summary>
    public const int NoDisplayExitCode = 2;

    private readonly List<string> _screenshots = new();
    private readonly InputReader _input = new();
    private readonly DesktopOptions _options;

    private DesktopHost(ApplicationRun run, DesktopOptions options, SceneRenderer scene, UiRenderer ui)
    {
        Application = run;
        _options = options;
        Scene = scene;
        Ui = ui;
    }

    public ApplicationRun Application { get; }

    public Engine Engine => Application.Engine;

    public SceneRenderer Scene { get; }

    public UiRenderer Ui { get; }

    /// <summary>
    /// Runs before every frame (after the window's input was read, so it may override it);
    /// returning false ends the run. A QA script's tick goes here.
    /// </summary>
    public Func<bool>? BeforeFrame { get; set; }

    /// <summary>Seconds of the last frame spent in the engine's frame (game code, physics, audio).</summary>
    public double LastUpdateSeconds { get; private set; }

    /// <summary>Seconds of the last frame spent issuing the draw calls (before presenting).</summary>
    public double LastDrawSeconds { get; private set; }

    /// <summary>Seconds of the last frame spent on the world: working out its faces, then issuing its draw calls (part of <see cref="LastDrawSeconds"/>).</summary>
    public double LastWorldSeconds { get; private set; }

    /// <summary>Seconds of the last frame spent issuing the UI's draw calls (part of <see cref="LastDrawSeconds"/>).</summary>
    public double LastUiSeconds { get; private set; }

    /// <summary>
    /// Seconds the last pass of the loop spent presenting the frame before it: the driver
    /// finishing its pixels, then the swap. A frame is presented in the next pass, once that
    /// pass's world is worked out.
    /// </summary>
    public double LastPresentSeconds { get; private set; }

    /// <summary>Managed bytes this thread allocated while the last frame's draw calls were issued (0 in steady state).</summary>
    public long LastDrawAllocatedBytes { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// Writes a PNG of the game as it is now. Between frames (a QA script's step) the view is
    /// drawn and captured at once, so later steps of the same tick do not change the picture;
    /// while a frame is being drawn it is captured at the end of that frame.
    /// </summary>
    public void RequestScreenshot(string path)
    {
        _screenshots.Add(path);
        if (!_drawing)
        {
            DrawAndPresent();
        }
    }

    private bool _drawing;

    private void DrawAndPresent()
    {
        PresentOpenFrame();
        _drawing = true;
        RL.BeginDrawing();
        DrawFrame();
        TakeScreenshots();
        RL.EndDrawing();
        _drawing = false;
    }

    /// <summary>
    /// The quirks that depend on the GL driver and the display server, once the window is open:
    /// a software rasteriser (Mesa's llvmpipe or softpipe) for the heap prefill and the compiler
    /// code hand-back, X Input 2 for the click reader.
    /// </summary>
    private static void DecideDriverQuirks()
    {
        string? renderer = Gl.Renderer();
        bool software = QuirkTable.SoftwareRasteriser(renderer);
        string found = software ? $"software rasteriser: {renderer}" : $"not a software rasteriser: {renderer ?? "GL_RENDERER unknown"}";
        bool heap = QuirkTable.On(Quirk.Heap);
        QuirkTable.Decide(Quirk.HeapPrefill, software && heap, software && !heap ? "needs the heap quirk" : found);
        QuirkTable.Decide(Quirk.LlvmHandBack, software, found);
        bool raw = QuirkTable.Allowed(Quirk.RawClicks) && X11RawButtons.Shared != null;
        QuirkTable.Decide(Quirk.RawClicks, raw, raw ? "X Input 2 raw button events" : "no X server with X Input 2.2");
        QuirkTable.Decide(Quirk.ShaderWarmUp, true, "shaders compile at their first draw");
    }

    /// <summary>
    /// Whether a window can be opened here (raylib crashes the process without a display). The
    /// bundled raylib speaks X11 only, so a Wayland session needs its X server (XWayland, which
    /// sets DISPLAY): with WAYLAND_DISPLAY alone InitWindow dies with SIGSEGV.
    /// </summary>
    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable);

    /// <summary><see cref="HasDisplay()"/> over a given environment.</summary>
    public static bool HasDisplay(Func<string, string?> environment) =>
        !string.IsNullOrEmpty(environment("DISPLAY"));

    /// <summary>
    /// A window asked for larger than the monitor it opened on (1280x720 on an 800x600 screen)
    /// would hang over the screen's edges with part of the game out of sight: it shrinks to the
    /// monitor instead, and the UI lays itself out for the size it gets.
    /// </summary>
    private static void FitToMonitor()
    {
        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (mw > 0 && mh > 0 && (w > mw || h > mh))
        {
            RL.SetWindowSize(Math.Min(w, mw), Math.Min(h, mh));
            RL.SetWindowPosition(0, 0);
        }
    }

    /// <summary>Opens the window and runs the game until it quits; returns the process exit status.</summary>
    public static int Run(IGame game, EngineOptions options, DesktopOptions desktop)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine($"{game.Title}: no display to open a window on (DISPLAY is unset; " +
                                    "on Wayland the game needs XWayland). Run with --headless, or under a display server (e.g. xvfb-run).");
            return NoDisplayExitCode;
        }
        List<ScriptStep>? steps = null;
        if (desktop.ScriptPath != null)
        {
            try
            {
                steps = ScriptParser.ParseFile(desktop.ScriptPath);
            }
            catch (ScriptFormatException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }

        if (QuirkTable.Configure(desktop.NoQuirk, Environment.GetEnvironmentVariable(QuirkTable.EnvironmentVariable)) is { } refused)
        {
            Console.Error.WriteLine($"{game.Title}: {refused}");
            return 2;
        }
        options.Headless = false;
        var (glibc, allocator) = QuirkTable.GlibcAllocator();
        if (QuirkTable.Decide(Quirk.Heap, glibc, allocator))
        {
            NativeHeap.Tune(); // before the driver's threads start
        }
        Fonts.Prefetch(); // the glyphs rasterise on workers while the window opens
        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow;
        if (!desktop.Uncapped)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        if (desktop.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        RL.SetConfigFlags(flags);
        RL.InitWindow(desktop.Width, desktop.Height, game.Title);
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine($"{game.Title}: the window could not be opened");
            return NoDisplayExitCode;
        }
        DecideDriverQuirks();
        FitToMonitor();
        RL.SetWindowMinSize(640, 360);
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        int status = 0;
        SceneRenderer? scene = null;
        UiRenderer? ui = null;
        ApplicationRun? run = null;
        try
        {
            scene = new SceneRenderer();
            ui = new UiRenderer();
            var audio = RaylibAudioBackend.Create();
            run = new ApplicationRun(game, options, audio);
            foreach (var line in QuirkTable.Report())
            {
                run.Log.Info(line);
            }
            RaylibLog.Attach(run.Log);
            var host = new DesktopHost(run, desktop, scene, ui);
            ScriptRunner? script = null;
            if (steps != null)
            {
                script = new ScriptRunner(run.Engine, steps, Console.Out) { ScreenshotHandler = host.RequestScreenshot };
                host.BeforeFrame = () => script.Tick() == ScriptStatus.Running;
            }
            run.Start();
            var engine = run.Engine;
            scene.GroundProbe = (r, p) => GroundBelow(engine, r, p);
            desktop.Started?.Invoke(host);
            status = host.Loop();
            if (script != null)
            {
                if (script.Status == ScriptStatus.Failed)
                {
                    status = 1;
                }
                else if (script.Status == ScriptStatus.Finished)
                {
                    Console.Out.WriteLine($"script passed ({host.FrameCount} frames, {run.Engine.Time.UnscaledTime:0.0} s of game time)");
                }
            }
        }
        catch (RampRush.Platform.Storage.DataFolderInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            ShowMessage(e.Message, desktop);
            status = ApplicationRun.AlreadyRunningExitCode;
        }
        catch (CallbackException e)
        {
            Console.Error.WriteLine(e.ToString());
            status = 1;
        }
        finally
        {
            run?.Dispose();
            RaylibLog.Attach(null);
            ui?.Dispose();
            scene?.Dispose();
            RL.CloseWindow();
        }
        return status;
    }

    /// <summary>
    /// A message in place of the game (a launch that cannot run): shown until the window is
    /// closed, a key or the mouse is pressed, or 30 seconds have passed; with a screenshot path,
    /// written there after a few frames.
    /// </summary>
    private static void ShowMessage(string message, DesktopOptions desktop)
    {
        var lines = new List<string>();
        foreach (var sentence in message.Split(". ", StringSplitOptions.RemoveEmptyEntries))
        {
            lines.Add(sentence.EndsWith('.') ? sentence : sentence + ".");
        }
        var clock = Stopwatch.StartNew();
        int frame = 0;
        while (!RL.WindowShouldClose() && clock.Elapsed.TotalSeconds < 30)
        {
            if (frame > 2 && desktop.ScreenshotPath == null && (RL.GetKeyPressed() != 0 || RL.IsMouseButtonPressed(MouseButton.Left)))
            {
                break;
            }
            int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
            int size = Math.Clamp(w / 48, 14, 36);
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(24, 28, 40, 255));
            int y = h / 2 - lines.Count * size;
            foreach (var line in lines)
            {
                // long lines shrink to fit the window
                int s = size;
                while (s > 10 && RL.MeasureText(line, s) > w - 40)
                {
                    s--;
                }
                RL.DrawText(line, (w - RL.MeasureText(line, s)) / 2, y, s, new Raylib_cs.Color(240, 240, 245, 255));
                y += size * 2;
            }
            if (desktop.ScreenshotPath != null && frame == 3)
            {
                Rlgl.DrawRenderBatchActive();
                var img = RL.LoadImageFromScreen();
                RL.ExportImage(img, Path.GetFullPath(desktop.ScreenshotPath));
                RL.UnloadImage(img);
                RL.EndDrawing();
                break;
            }
            RL.EndDrawing();
            frame++;
        }
    }

    /// <summary>Where a blob shadow lands: the first solid collider below, ignoring the caster's own body.</summary>
    private static GroundHit? GroundBelow(Engine engine, ShapeRenderer caster, Vector3 centre)
    {
        var world = engine.GetSystem<PhysicsWorld>();
        if (world == null)
        {
            return null;
        }
        Rigidbody? own = null;
        for (var go = caster.GameObject; go != null && own == null; go = go.Parent)
        {
            own = go.GetComponent<Rigidbody>();
        }
        return world.Raycast(centre, -Vector3.UnitY, 80f, out var hit, own) ? new GroundHit(hit.Point, hit.Normal) : null;
    }

    private int Loop()
    {
        var engine = Engine;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        double dt = 1.0 / 60.0;
        int appliedFps = -1;
        while (true)
        {
            int fps = _options.Uncapped ? 0 : Math.Max(0, engine.Time.TargetFrameRate);
            if (fps != appliedFps)
            {
                RL.SetTargetFPS(fps);
                appliedFps = fps;
            }
            if (RL.WindowShouldClose())
            {
                break;
            }
            _input.Read(engine.Input);
            if (_input.FullScreenToggle)
            {
                PresentOpenFrame();
                RL.ToggleBorderlessWindowed();
            }
            if (BeforeFrame != null && !BeforeFrame())
            {
                break;
            }
            double t0 = clock.Elapsed.TotalSeconds;
            engine.Frame(dt);
            FrameCount++;
            NativeHeap.Tidy(clock.Elapsed.TotalSeconds);
            double t1 = clock.Elapsed.TotalSeconds;
            // This frame's world is worked out while the driver's threads still fill the frame
            // before, which is presented only then: the two overlap instead of taking turns.
            Scene.Prepare(Engine.Rendering, RL.GetScreenWidth(), RL.GetScreenHeight());
            double t2 = clock.Elapsed.TotalSeconds;
            PresentOpenFrame();
            double t3 = clock.Elapsed.TotalSeconds;

            _drawing = true;
            RL.BeginDrawing();
            _frameOpen = true;
            DrawFrame();
            TakeScreenshots();
            _drawing = false;
            LastUpdateSeconds = t1 - t0;
            LastPresentSeconds = t3 - t2;
            LastWorldSeconds += t2 - t1;
            LastDrawSeconds = clock.Elapsed.TotalSeconds - t3 + t2 - t1;

            double now = clock.Elapsed.TotalSeconds;
            double wall = now - last;
            last = now;
            dt = _options.FixedStep > 0 ? _options.FixedStep : wall;
            _options.FrameTimed?.Invoke(wall);
            if (engine.App.QuitRequested || (_options.Frames > 0 && FrameCount >= _options.Frames))
            {
                break;
            }
        }
        PresentOpenFrame();
        if (_options.ScreenshotPath != null || _screenshots.Count > 0)
        {
            if (_options.ScreenshotPath != null)
            {
                _screenshots.Add(_options.ScreenshotPath);
            }
            DrawAndPresent();
        }
        return 0;
    }

    // a frame drawn and flushed, not yet presented (the loop presents it once the next frame's
    // world is worked out)
    private bool _frameOpen;

    private void PresentOpenFrame()
    {
        if (_frameOpen)
        {
            _frameOpen = false;
            RL.EndDrawing();
        }
    }

    // scene loads the UI renderer has been told of
    private int _uiLoads;

    private void DrawFrame()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        float time = (float)Engine.Time.UnscaledTime;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (Engine.Scenes.LoadCount != _uiLoads)
        {
            _uiLoads = Engine.Scenes.LoadCount;
            Ui.SceneStarted();
            NativeHeap.SceneStarted();
        }
        if (Engine.Rendering.ActiveCamera != null)
        {
            // a scene with a world starts with a long frame (it is built in it): the UI's cache
            // is made there (a screen without one, like the splash, makes it when first needed)
            Ui.MakeCache();
        }
        Ui.Prepare(Engine.UI, time);
        long tw = Stopwatch.GetTimestamp();
        Scene.Draw(Engine.Rendering, time, w, h);
        // the driver's threads fill the world's pixels while the UI is issued here
        Rlgl.DrawRenderBatchActive();
        Gl.Flush();
        long t1 = Stopwatch.GetTimestamp();
        Ui.Draw(Engine.UI, time);
        long t2 = Stopwatch.GetTimestamp();
        if (Engine.Rendering.ActiveCamera != null)
        {
            NativeHeap.SceneFrameDrawn(); // after what the frame drew itself
        }
        LastWorldSeconds = (t1 - tw) / (double)Stopwatch.Frequency;
        LastUiSeconds = (t2 - t1 + tw - t0) / (double)Stopwatch.Frequency;
        LastDrawAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    /// <summary>Reads back the frame before it is presented (the batch must be flushed first).</summary>
    private void TakeScreenshots()
    {
        if (_screenshots.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        foreach (var path in _screenshots)
        {
            try
            {
                string full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir))
                {
                    RampRush.Platform.Storage.SafeFile.CreateDirectory(dir);
                }
                if (RL.ExportImage(img, full))
                {
                    Engine.Log.Info($"screenshot written: {full}");
                }
                else
                {
                    Engine.Log.Warning($"screenshot could not be written: {full}");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Engine.Log.Warning($"screenshot {path}: {e.Message}");
            }
        }
        RL.UnloadImage(img);
        _screenshots.Clear();
    }
}
