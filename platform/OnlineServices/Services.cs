namespace RampRush.Platform.OnlineServices;

/// <summary>Result of the services' dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>Settings of the services of one run.</summary>
public sealed class ServicesSettings
{
    /// <summary>What the dependency check reports (--services-fail NAME makes it report a failure).</summary>
    public DependencyStatus DependencyStatus { get; set; } = DependencyStatus.Available;

    /// <summary>Remote configuration source: a file path or an http(s) address (--remote-config).</summary>
    public string? RemoteSource { get; set; }

    /// <summary>Largest remote document accepted, in bytes.</summary>
    public int RemoteMaxBytes { get; set; } = 64 * 1024;

    /// <summary>How long a fetch over the network may take.</summary>
    public TimeSpan RemoteTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Whether answers are delivered at fixed moments of the frame clock (<see cref="ServicePacer"/>);
    /// unset: paced in headless runs, as they come in a window run.
    /// </summary>
    public bool? Paced { get; set; }

    /// <summary>
    /// Nominal latency of each answer in a paced run, in seconds of unscaled game time: short
    /// enough that the whole start (check, defaults, fetch, activation) is over within the splash,
    /// as it is for a player on a good network.
    /// </summary>
    public Dictionary<ServiceCall, double> Latency { get; } = new()
    {
        [ServiceCall.DependencyCheck] = 0.1,
        [ServiceCall.SetDefaults] = 0.05,
        [ServiceCall.Fetch] = 0.5,
        [ServiceCall.Activate] = 0.1,
        [ServiceCall.Token] = 0.1,
        [ServiceCall.Inbox] = 0.2,
    };

    public double LatencyOf(ServiceCall call) => Latency.TryGetValue(call, out var s) && s > 0 ? s : 0;

    /// <summary>
    /// Longest wait of a paced frame for a worker still busy at its answer's due frame; past it the
    /// answer is given up with a warning. Longer than a fetch may take, so only a hung worker meets it.
    /// </summary>
    public TimeSpan PacedWaitLimit { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How often a paced run looks into the inbox, in seconds of unscaled game time.</summary>
    public double InboxPollSeconds { get; set; } = 1.0;

    /// <summary>The services' command-line options.</summary>
    public static IReadOnlyList<Hosting.CommandOption> Options { get; } =
    [
        Hosting.CommandOption.With<ServicesSettings>("remote-config", "SRC", "remote configuration source: a JSON file or an http(s) address", null, (s, v) => s.RemoteSource = v),
        Hosting.CommandOption.Maybe<ServicesSettings>("services-fail", "[S]", "the services' dependency check reports a failure (missing, disabled, invalid, permission, updating, other)",
            Hosting.OptionChecks.OneOf("missing", "disabled", "invalid", "permission", "updating", "other"),
            (s, v) => s.DependencyStatus = v.ToLowerInvariant() switch
            {
                "disabled" => DependencyStatus.UnavailableDisabled,
                "invalid" => DependencyStatus.UnavailableInvalid,
                "permission" => DependencyStatus.UnavailablePermission,
                "updating" => DependencyStatus.UnavailableUpdating,
                "other" => DependencyStatus.UnavailableOther,
                _ => DependencyStatus.UnavailableMissing,
            }),
    ];

    /// <summary>The settings a run's services get: these, with the remote source defaulting to <paramref name="defaultRemoteSource"/>.</summary>
    public ServicesSettings ForRun(string? defaultRemoteSource) => new()
    {
        DependencyStatus = DependencyStatus,
        RemoteSource = RemoteSource ?? defaultRemoteSource,
    };
}

/// <summary>
/// The services of one run: the dependency check, analytics to a local database, remote
/// configuration and messaging from a local inbox. All files live in the data directory.
/// </summary>
public sealed class OnlineServicesSystem : IEngineSystem
{
    public OnlineServicesSystem(Engine engine, ServicesSettings? settings = null)
    {
        Engine = engine;
        Settings = settings ?? new ServicesSettings();
        DataDirectory = engine.Options.DataDirectory;
        SessionId = Guid.NewGuid().ToString("N");
        Pacer = new ServicePacer(this);
        Analytics = new AnalyticsService(this);
        RemoteConfig = new RemoteConfigService(this);
        Messaging = new MessagingService(this);
    }

    public Engine Engine { get; }

    public ServicesSettings Settings { get; }

    public string DataDirectory { get; }

    /// <summary>Identifies this run in the analytics database.</summary>
    public string SessionId { get; }

    public AnalyticsService Analytics { get; }

    public RemoteConfigService RemoteConfig { get; }

    public MessagingService Messaging { get; }

    public ServicesApp App { get; } = new();

    /// <summary>Whether this run delivers the services' answers at fixed moments of the frame clock (decided before the services start).</summary>
    public bool IsPaced => Settings.Paced ?? Engine.Options.Headless;

    public ServicePacer Pacer { get; }

    /// <summary>
    /// Runs on each worker just before it answers <see cref="ServiceCall"/>: lets a test hold a
    /// worker back to see that a slow answer still arrives at its frame.
    /// </summary>
    public Action<ServiceCall>? BeforeAnswer { get; set; }

    internal void Answering(ServiceCall call) => BeforeAnswer?.Invoke(call);

    /// <summary>Marks a worker's task as the answer to <paramref name="call"/> when the run is paced.</summary>
    internal T Answer<T>(ServiceCall call, T work)
        where T : Task => IsPaced ? Pacer.Hold(call, work) : work;

    /// <summary>How many dependency checks were started in this run.</summary>
    public int DependencyChecks => _dependencyChecks;

    internal int _dependencyChecks;

    public static OnlineServicesSystem Current
    {
        get
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("the services need a running engine");
            return engine.GetSystem<OnlineServicesSystem>() ?? engine.AddSystem(new OnlineServicesSystem(engine));
        }
    }

    /// <summary>How long the end of a run waits for the services' workers (a fetch is bounded by its own timeout).</summary>
    public static readonly TimeSpan ShutdownWait = TimeSpan.FromSeconds(10);

    private readonly List<Task> _work = new();

    /// <summary>
    /// Work on a worker thread that may write into the data folder (the messaging token, the
    /// inbox, the fetched values): the end of the run waits for it, so that nothing of a run
    /// lands in the folder after the run has let the folder go.
    /// </summary>
    internal T Track<T>(T task)
        where T : Task
    {
        lock (_work)
        {
            _work.RemoveAll(t => t.IsCompleted);
            _work.Add(task);
        }
        return task;
    }

    void IEngineSystem.BeforeUpdate(Engine engine)
    {
        if (IsPaced)
        {
            Pacer.DeliverDue();
        }
    }

    void IEngineSystem.Shutdown(Engine engine)
    {
        Pacer.Clear();
        Messaging.Dispose();
        Task[] pending;
        lock (_work)
        {
            pending = _work.ToArray();
        }
        try
        {
            Task.WaitAll(pending, ShutdownWait);
        }
        catch (AggregateException)
        {
            // a worker's fault is its own to report; the run ends either way
        }
        Analytics.Dispose();
    }
}

/// <summary>The services' application object.</summary>
public sealed class ServicesApp
{
    public string Name { get; } = "[DEFAULT]";

    public static ServicesApp DefaultInstance => OnlineServicesSystem.Current.App;

    /// <summary>Checks that the services can run; the task completes on a worker thread.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var sys = OnlineServicesSystem.Current;
        Interlocked.Increment(ref sys._dependencyChecks);
        return sys.Answer(ServiceCall.DependencyCheck, Task.Run(() =>
        {
            sys.Answering(ServiceCall.DependencyCheck);
            return sys.Settings.DependencyStatus;
        }));
    }
}

/// <summary>
/// Continuations of the services' tasks: on the engine's main thread at the next frame, or on a
/// worker thread. In a paced run both wait for the answer's due frame (<see cref="ServicePacer"/>).
/// </summary>
public static class MainThreadTasks
{
    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("no running engine");
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Run()
        {
            try
            {
                continuation(task);
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
                throw;
            }
        }
        if (engine.GetSystem<OnlineServicesSystem>() is not { IsPaced: true } sys || !sys.Pacer.OnMainThread(task, Run))
        {
            task.ContinueWith(_ => engine.Post(Run), TaskScheduler.Default);
        }
        return done.Task;
    }

    /// <summary>Runs the continuation on a worker thread once the task has completed.</summary>
    public static void ContinueWithOnWorkerThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("no running engine");
        if (engine.GetSystem<OnlineServicesSystem>() is not { IsPaced: true } sys || !sys.Pacer.OnWorkerThread(task, () => continuation(task)))
        {
            task.ContinueWith(continuation, TaskScheduler.Default);
        }
    }

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation) =>
        ((Task)task).ContinueWithOnMainThread(_ => continuation(task));
}
