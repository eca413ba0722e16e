using System.Collections.Concurrent;
using RampRush.Platform.Audio;
using RampRush.Platform.Device;
using RampRush.Platform.Hosting;
using RampRush.Platform.Input;
using RampRush.Platform.Logging;
using RampRush.Platform.Rendering;
using RampRush.Platform.Scenes;
using RampRush.Platform.Storage;
using RampRush.Platform.UI;

namespace RampRush.Platform;

/// <summary>
/// One run of the application: the frame loop and everything it drives. The host creates it,
/// advances it frame by frame and disposes it at the end of the run.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<IEngineSystem> _systems = new();
    private readonly List<Exception> _pendingExceptions = new();
    private double _fixedAccumulator;

    public Engine(EngineOptions options, DebugLog log, PreferencesStore prefs, IAudioBackend audio)
    {
        Options = options;
        Log = log;
        Prefs = prefs;
        Time = new GameTime();
        Input = new InputState();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        App = new AppServices(this, options.Offline);
        Audio = new AudioSystem(audio);
        UI = new UISystem(this);
        Rendering = new RenderRegistry();
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// The run in progress. Game code built on static members (the progress store's properties,
    /// singletons) reaches the engine through it; the host sets it when a run starts.
    /// </summary>
    public static Engine? Current { get; private set; }

    public EngineOptions Options { get; }

    public DebugLog Log { get; }

    public PreferencesStore Prefs { get; }

    /// <summary>
    /// A problem of the data folder itself that the player must see while it lasts (it could not
    /// be locked against a second copy of the game), or null.
    /// </summary>
    public string? FolderProblem { get; set; }

    public GameTime Time { get; }

    /// <summary>The calendar and timer of the machine (never the pace of a frame: that is <see cref="Time"/>).</summary>
    public WallClock WallClock { get; set; } = SystemClock.Instance;

    public InputState Input { get; }

    public SceneManager Scenes { get; }

    public AppServices App { get; }

    public AudioSystem Audio { get; }

    public UISystem UI { get; }

    public RoutineRunner Routines { get; }

    /// <summary>What the window draws.</summary>
    public RenderRegistry Rendering { get; }

    internal Lifecycle Lifecycle { get; }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Number of behaviours receiving frame callbacks.</summary>
    public int UpdatingBehaviours => Lifecycle.UpdatingCount;

    /// <summary>Makes this run the current one.</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>The run's systems in the order each frame calls them.</summary>
    public IReadOnlyList<IEngineSystem> Systems => _systems;

    public T AddSystem<T>(T system) where T : IEngineSystem
    {
        _systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Runs an action on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    /// <summary>Whether actions posted from other threads wait for the next frame.</summary>
    public bool HasPosted => !_mainThreadQueue.IsEmpty;

    /// <summary>Logs an exception from a callback; the frame goes on (tests may ask for it to be rethrown).</summary>
    public void ReportException(Exception e, string context)
    {
        Log.Exception(e, $"exception in {context}");
        if (Options.ThrowOnCallbackException)
        {
            lock (_pendingExceptions)
            {
                _pendingExceptions.Add(e);
            }
        }
    }

    /// <summary>Runs one whole frame of <paramref name="unscaledDt"/> seconds.</summary>
    /// <remarks>
    /// Every store write of the frame is committed together at its end: an operation (a purchase,
    /// a claimed prize, the first-run set-up) is saved whole or not at all.
    /// </remarks>
    public void Frame(double unscaledDt)
    {
        Prefs.BeginBatch();
        try
        {
            RunFrame(unscaledDt);
        }
        finally
        {
            Prefs.EndBatch();
        }
        ThrowPending();
    }

    private void RunFrame(double unscaledDt)
    {
        Time.Advance(unscaledDt);
        while (_mainThreadQueue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                ReportException(e, "main-thread callback");
            }
        }
        // a scene loaded at the end of the last frame starts before any click reaches it, so that
        // its handlers find the references (hubs, singletons) their scene sets up when it starts
        Lifecycle.RunStarts();
        UI.ProcessPointer();
        Lifecycle.RunStarts();
        foreach (var s in _systems)
        {
            s.BeforeUpdate(this);
        }
        StepPhysics();
        Routines.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Lifecycle.RunLateUpdates();
        foreach (var s in _systems)
        {
            s.AfterUpdate(this);
        }
        Audio.Backend.Update();
        EndFrame();
    }

    private void StepPhysics()
    {
        float step = Time.FixedDeltaTime;
        if (Time.HoldFixedSteps is { } hold && hold())
        {
            _fixedAccumulator = 0;
            return;
        }
        _fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        // The small tolerance keeps a stepped clock at exactly one step per frame despite rounding.
        while (_fixedAccumulator >= step - 1e-6 && steps < 5)
        {
            _fixedAccumulator -= step;
            steps++;
            Lifecycle.RunFixedUpdates(step);
            foreach (var s in _systems)
            {
                s.FixedStep(this, step);
            }
        }
        if (steps == 5)
        {
            _fixedAccumulator = 0; // drop the backlog instead of spiralling
        }
    }

    private void EndFrame()
    {
        Lifecycle.FlushDestroys();
        int loads = Scenes.LoadCount;
        Scenes.ApplyPending();
        if (Scenes.LoadCount != loads)
        {
            _fixedAccumulator = 0;
            foreach (var s in _systems)
            {
                s.SceneLoaded(this);
            }
        }
        Lifecycle.Compact();
        Input.EndFrame();
    }

    private void ThrowPending()
    {
        if (_pendingExceptions.Count > 0)
        {
            Exception first;
            lock (_pendingExceptions)
            {
                first = _pendingExceptions[0];
                _pendingExceptions.Clear();
            }
            throw new CallbackException(first);
        }
    }

    /// <summary>Loads the first scene of the build order at once (start of the run).</summary>
    public void Start(int firstScene = 0)
    {
        MakeCurrent();
        Prefs.BeginBatch();
        try
        {
            Scenes.LoadScene(firstScene);
            Scenes.ApplyPending();
            foreach (var s in _systems)
            {
                s.SceneLoaded(this);
            }
        }
        finally
        {
            Prefs.EndBatch();
        }
    }

    public void Dispose()
    {
        foreach (var root in Scenes.Active?.Roots.ToArray() ?? [])
        {
            Lifecycle.DestroyNow(root);
        }
        foreach (var root in Scenes.Persistent.Roots.ToArray())
        {
            Lifecycle.DestroyNow(root);
        }
        foreach (var s in _systems)
        {
            try
            {
                s.Shutdown(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, "shutting down a subsystem");
            }
        }
        Audio.Dispose();
        if (Current == this)
        {
            Current = null;
        }
    }
}
