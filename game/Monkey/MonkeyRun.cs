using System.Diagnostics;
using System.Globalization;
using RampRush.Platform;
using RampRush.Platform.Audio;
using RampRush.Platform.Hosting;
using RampRush.Platform.Input;
using RampRush.Platform.Logging;
using RampRush.Platform.UI;

namespace RampRush.Monkey;

/// <summary>
/// <c>--monkey SEED</c>: plays the game headless at random, reproducibly from the seed, for
/// <c>--frames N</c> frames: clicks on whatever button is up, keys pressed or held, waits. A quit,
/// or a session that has run long enough, starts the game again on the same data folder. After every frame it checks
/// <see cref="MonkeyInvariants"/>; exceptions in the game count as errors. It ends with one line,
/// <c>monkey: N events, E errors, B broken invariants, longest stall S s</c>, and exits 1 when
/// there was an error or a broken invariant.
/// </summary>
public sealed class MonkeyRun : IDisposable
{
    public const string Option = "monkey";

    /// <summary>The game is started again after at most this many frames, so that no screen keeps the monkey for good.</summary>
    public const int MaxSessionFrames = 150_000;

    /// <summary>Frames of a run without a limit of its own.</summary>
    public const long DefaultFrames = 100_000;

    /// <summary>A stall this long (no scene change and no button to press) counts as a stuck state.</summary>
    public const double StuckSeconds = 60;

    private const double Step = 1.0 / 60.0;

    private static readonly Key[] Keys = [Key.Escape, Key.Enter, Key.Space, Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D, Key.R, Key.P, Key.Backspace, Key.T, Key.Delete];

    private readonly IGame _game;
    private readonly EngineOptions _options;
    private readonly Random _random;
    private readonly MonkeyInvariants _invariants = new();
    private readonly List<string> _errors = new();
    private readonly List<Button> _buttons = new();
    private ApplicationRun? _run;

    // The game run in progress: there is one from the first start until the monkey is disposed.
    private ApplicationRun Game => _run ?? throw new InvalidOperationException("monkey: no game run in progress");

    public MonkeyRun(IGame game, EngineOptions options, int seed)
    {
        _game = game;
        _options = options;
        _random = new Random(seed);
    }

    public long Events { get; private set; }

    public long Frames { get; private set; }

    public int Restarts { get; private set; }

    public int Stuck { get; private set; }

    public double LongestStall { get; private set; }

    public IReadOnlyList<string> Errors => _errors;

    /// <summary>The first error in full, stack included.</summary>
    public string? FirstError { get; private set; }

    public MonkeyInvariants Invariants => _invariants;

    /// <summary>Names of the scenes the run reached.</summary>
    public SortedSet<string> ScenesSeen { get; } = new(StringComparer.Ordinal);

    public long MemoryAtStart { get; private set; }

    public long MemoryAtEnd { get; private set; }

    /// <summary>The command-line entry: runs and writes the summary; returns the exit code.</summary>
    public static int Main(IGame game, EngineOptions options, HostOptions host, TextWriter output)
    {
        long seed = options.Get<GameSettings>().MonkeySeed ?? 0;
        options.Headless = true;
        options.EchoLog = false; // the summary says what matters; the log file keeps the rest
        using var monkey = new MonkeyRun(game, options, (int)(seed ^ (seed >> 32)));
        try
        {
            monkey.Run(host.Frames > 0 ? host.Frames : DefaultFrames);
        }
        catch (Platform.Storage.DataFolderInUseException e)
        {
            output.WriteLine(e.Message);
            return ApplicationRun.AlreadyRunningExitCode;
        }
        foreach (var line in monkey.Errors.Take(10).Concat(monkey.Invariants.Broken.Take(10)))
        {
            output.WriteLine("monkey: " + line);
        }
        if (monkey.FirstError != null)
        {
            output.WriteLine("monkey: the first error in full: " + monkey.FirstError);
        }
        output.WriteLine(monkey.Summary());
        return monkey.Errors.Count > 0 || monkey.Invariants.Broken.Count > 0 ? 1 : 0;
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"monkey: {Events} events, {Errors.Count} errors, {Invariants.Broken.Count} broken invariants, longest stall {LongestStall:0.0} s"
        + $" ({Frames} frames, {Stuck} stuck, {Restarts} restarts, scenes {string.Join(" ", ScenesSeen)}, memory {MemoryAtStart / 1048576} -> {MemoryAtEnd / 1048576} MiB)");

    /// <summary>Plays for <paramref name="frames"/> frames.</summary>
    public void Run(long frames)
    {
        StartGame();
        MemoryAtStart = WorkingSet();
        double stall = 0;
        int loads = Game.Engine.Scenes.LoadCount;
        try
        {
            while (Frames < frames)
            {
                Events++;
                int span = Act();
                for (int i = 0; i < span && Frames < frames; i++)
                {
                    if (!Frame())
                    {
                        loads = -1;
                        stall = 0;
                        break;
                    }
                    var engine = Game.Engine;
                    if (engine.Scenes.LoadCount != loads || HasButton())
                    {
                        loads = engine.Scenes.LoadCount;
                        if (stall >= StuckSeconds)
                        {
                            Stuck++;
                        }
                        stall = 0;
                    }
                    else
                    {
                        stall += Step;
                        LongestStall = Math.Max(LongestStall, stall);
                    }
                }
            }
        }
        finally
        {
            MemoryAtEnd = WorkingSet();
            ReleaseKeys();
            Dispose();
        }
    }

    /// <summary>Ends the game run in progress, if any.</summary>
    public void Dispose()
    {
        _run?.Dispose();
        _run = null;
    }

    private void StartGame()
    {
        // the first start is the one asked for; after a quit the game comes back with the garage
        // menu, the classic menu or the advert test screen
        if (Restarts > 0)
        {
            var settings = _options.Get<GameSettings>();
            int road = _random.Next(10);
            settings.Menu = road < 3 ? MenuStyle.Classic : MenuStyle.Garage;
            settings.Scene = road == 3 ? Scenes.Startup.AdTestScene.Name : null;
        }
        _sessionLeft = 10_000 + _random.Next(MaxSessionFrames - 10_000);
        var run = new ApplicationRun(_game, _options, new SilentAudioBackend());
        _run = run;
        run.Log.LineWritten += OnLogLine;
        run.Start();
        _invariants.Reset(Game.Engine);
        ScenesSeen.Add(Game.Engine.Scenes.ActiveSceneName);
    }

    private void OnLogLine(LogLevel level, string line)
    {
        if (level == LogLevel.Error && line.StartsWith("exception in ", StringComparison.Ordinal))
        {
            FirstError ??= line;
            _errors.Add($"frame {Frames}: {FirstLine(line)}");
        }
    }

    private static string FirstLine(string s)
    {
        int n = s.IndexOf('\n');
        return n < 0 ? s : s[..n];
    }

    /// <summary>One frame, then the invariants; false when the game quit and was started again.</summary>
    private bool Frame()
    {
        var engine = Game.Engine;
        try
        {
            engine.Frame(Step);
        }
        catch (Exception e)
        {
            FirstError ??= e.ToString();
            _errors.Add($"frame {Frames}: {FirstLine(e.ToString())}");
        }
        Frames++;
        ScenesSeen.Add(engine.Scenes.ActiveSceneName);
        _invariants.Check(engine, $"frame {Frames} ({engine.Scenes.ActiveSceneName})");
        if (engine.App.QuitRequested || --_sessionLeft <= 0)
        {
            ReleaseKeys();
            Dispose();
            Restarts++;
            StartGame();
            return false;
        }
        return true;
    }

    /// <summary>Starts one random event; returns how many frames it lasts.</summary>
    private int Act()
    {
        ReleaseKeys();
        int roll = _random.Next(100);
        if (roll < 55)
        {
            Click();
            return 1 + _random.Next(6);
        }
        if (roll < 75)
        {
            Press(Keys[_random.Next(Keys.Length)]);
            return 1 + _random.Next(3);
        }
        if (roll < 88)
        {
            // a hold: down now, released when the event is over
            var k = Keys[1 + _random.Next(Keys.Length - 1)];
            Game.Engine.Input.SetKey(k, true);
            int frames = 6 + _random.Next(90);
            _held = k;
            return frames;
        }
        if (roll < 97)
        {
            return 1 + _random.Next(30);
        }
        return 30 + _random.Next(150); // now and then a long wait: adverts and timed sequences finish
    }

    private int _sessionLeft;
    private Key _held = Key.None;
    private Key _pressed = Key.None;

    private void Press(Key key)
    {
        ReleaseKeys();
        Game.Engine.Input.SetKey(key, true);
        _pressed = key;
    }

    private void ReleaseKeys()
    {
        if (_held != Key.None)
        {
            Game.Engine.Input.SetKey(_held, false);
            _held = Key.None;
        }
        if (_pressed != Key.None)
        {
            Game.Engine.Input.SetKey(_pressed, false);
            _pressed = Key.None;
        }
    }

    private void Click()
    {
        ReleaseKeys();
        CollectButtons();
        if (_buttons.Count == 0)
        {
            return;
        }
        var b = _buttons[_random.Next(_buttons.Count)];
        // The track editor has some seventy buttons and one way out: it would keep the monkey
        // for the rest of a session, so now and then it takes the way out.
        if (Game.Engine.Scenes.ActiveSceneName == Scenes.Editor.EditorScene.Name && _random.Next(6) == 0
            && _buttons.FirstOrDefault(x => x.GameObject.Name == "BackButton" && x.GameObject.ActiveInHierarchy) is { } back)
        {
            b = back;
        }
        try
        {
            Game.Engine.UI.Click(b.GameObject, out _);
        }
        catch (Exception e)
        {
            _errors.Add($"frame {Frames}: click on '{b.GameObject.PathName}': {FirstLine(e.ToString())}");
        }
    }

    private bool HasButton()
    {
        CollectButtons();
        return _buttons.Count > 0;
    }

    /// <summary>The buttons drawn now that can be pressed (a blocked one still counts: a click on it is a fair try).</summary>
    private void CollectButtons()
    {
        _buttons.Clear();
        var ui = Game.Engine.UI;
        ui.Layout();
        foreach (var g in ui.DrawList)
        {
            if (UISystem.HandlerFor(g.GameObject) is Button b && b.Interactable && !_buttons.Contains(b))
            {
                _buttons.Add(b);
            }
        }
    }

    private static long WorkingSet()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64;
    }
}
