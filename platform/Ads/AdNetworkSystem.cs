using System.Collections.Concurrent;

namespace RampRush.Platform.Ads;

/// <summary>One request the network received (QA and tests read them).</summary>
public readonly record struct AdRequestRecord(AdFormat Format, string AdUnitId, IReadOnlyList<string> Keywords, long Frame);

/// <summary>
/// The simulated ad network of one run: answers loads after a latency of unscaled frame time,
/// draws creatives in the window as engine UI above everything else, counts impressions and
/// clicks, and delivers every advert event either on the main thread (through
/// <see cref="Engine.Post"/>) or, as a real network would, from a worker thread.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "the worker may outlive the bounded join at shutdown, so its queue is never disposed under it")]
public sealed class AdNetworkSystem : IEngineSystem
{
    public const int BannerSortOrder = 31000;
    public const int FullScreenSortOrder = 32000;

    private readonly object _gate = new();
    private readonly List<(double Remaining, Action Due)> _timers = new();
    private readonly List<(double Remaining, Action Due)> _dueNow = new();
    private readonly List<AdRequestRecord> _requests = new();
    private readonly List<string> _events = new();
    private readonly Random _random;
    private BlockingCollection<Action>? _workerQueue;
    private Thread? _worker;
    private volatile bool _eventsOnMainThread;
    private GameObject? _bannerCanvas;
    private GameObject? _fullScreenCanvas;

    public AdNetworkSystem(Engine engine, AdNetworkSettings? settings = null)
    {
        Engine = engine;
        Settings = settings ?? new AdNetworkSettings();
        _random = new Random(Settings.Seed);
    }

    public Engine Engine { get; }

    public AdNetworkSettings Settings { get; }

    /// <summary>Deliver advert events and completions on the main thread (off: from a worker thread).</summary>
    public bool EventsOnMainThread
    {
        get => _eventsOnMainThread;
        set => _eventsOnMainThread = value;
    }

    /// <summary>The mobile platforms' app suspension under a full-screen advert. Kept as a setting; the desktop keeps the game clock running so that nothing (the splash above all) waits on an advert.</summary>
    public bool PauseWhileFullScreen { get; set; }

    public RequestConfiguration RequestConfiguration { get; set; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>How often initialisation was asked for in this run.</summary>
    public int InitializeCalls { get; private set; }

    /// <summary>
    /// The full-screen session on screen, or null. While one covers the game, the game's music and
    /// loops are held (the advert's own sounds play), as a phone does for an advert.
    /// </summary>
    public FullScreenSession? Showing
    {
        get => _showing;
        private set
        {
            _showing = value;
            Engine.Audio.PauseLoops(value != null);
        }
    }

    private FullScreenSession? _showing;

    public int Impressions { get; private set; }

    public int Clicks { get; private set; }

    /// <summary>Every request received, oldest first.</summary>
    public IReadOnlyList<AdRequestRecord> Requests
    {
        get
        {
            lock (_gate)
            {
                return _requests.ToArray();
            }
        }
    }

    /// <summary>Every event raised, as "format event" ("interstitial opened"), oldest first.</summary>
    public IReadOnlyList<string> Events
    {
        get
        {
            lock (_gate)
            {
                return _events.ToArray();
            }
        }
    }

    public int EventCount
    {
        get
        {
            lock (_gate)
            {
                return _events.Count;
            }
        }
    }

    /// <summary>Banner views that are loaded and not destroyed.</summary>
    public List<BannerView> LiveBanners { get; } = new();

    /// <summary>The network of the run in progress (created with default settings if the game registered none).</summary>
    public static AdNetworkSystem Current
    {
        get
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("the ad network needs a running engine");
            return engine.GetSystem<AdNetworkSystem>() ?? engine.AddSystem(new AdNetworkSystem(engine));
        }
    }

    // ---- initialisation ----

    internal void Initialize(Action<InitializationStatus>? onComplete)
    {
        InitializeCalls++;
        After(Settings.InitSeconds, () =>
        {
            IsInitialized = true;
            var status = new InitializationStatus(new Dictionary<string, string> { ["RampRush simulated network"] = "ready" });
            Deliver(onComplete == null ? null : () => onComplete(status));
        });
    }

    // ---- loads ----

    /// <summary>Validates and answers a load after the latency: the callback gets an error or null (success).</summary>
    internal void RequestLoad(AdFormat format, string adUnitId, AdRequest? request, Action<AdError?> answer)
    {
        lock (_gate)
        {
            _requests.Add(new AdRequestRecord(format, adUnitId ?? "", request?.Keywords.ToArray() ?? [], Engine.Time.FrameCount));
        }
        After(Settings.LatencySeconds, () =>
        {
            AdError? error = null;
            if (request == null)
            {
                error = new AdError(AdError.InvalidRequest, "Invalid request: no ad request was given.");
            }
            else if (string.IsNullOrWhiteSpace(adUnitId))
            {
                error = new AdError(AdError.InvalidRequest, "Invalid request: the ad unit identifier is empty.");
            }
            else if (Engine.App.InternetReachability == Device.NetworkReachability.NotReachable)
            {
                error = new AdError(AdError.NetworkError, "Network error: the network is unreachable.");
            }
            else if (Settings.FailLoad.Contains(format))
            {
                error = new AdError(AdError.InternalError, "Internal error: the request failed (injected failure).");
            }
            else if (_random.NextDouble() >= Settings.FillRate)
            {
                error = new AdError(AdError.NoFill, "No fill: no advert is available for this request.");
            }
            answer(error);
        });
    }

    // ---- delivery ----

    /// <summary>Hands an event to the game: on the main thread when that option is on, else from the worker thread.</summary>
    internal void Deliver(Action? action)
    {
        if (action == null)
        {
            return;
        }
        if (_eventsOnMainThread)
        {
            Engine.Post(action);
            return;
        }
        EnsureWorker();
        try
        {
            _workerQueue!.Add(action);
        }
        catch (InvalidOperationException)
        {
            // the run is ending
        }
    }

    internal void Record(AdFormat format, string what)
    {
        lock (_gate)
        {
            _events.Add(FormatName(format) + " " + what);
        }
    }

    internal static string FormatName(AdFormat f) => f switch
    {
        AdFormat.AppOpen => "app-open",
        AdFormat.Banner => "banner",
        AdFormat.Interstitial => "interstitial",
        _ => "rewarded",
    };

    internal void CountImpression() => Impressions++;

    internal void CountClick() => Clicks++;

    internal AdValue NextPaidValue()
    {
        lock (_gate)
        {
            return new AdValue("USD", 500 + _random.Next(4500));
        }
    }

    internal int NextCreative(int count)
    {
        lock (_gate)
        {
            return _random.Next(count);
        }
    }

    private void EnsureWorker()
    {
        if (_worker != null)
        {
            return;
        }
        lock (_gate)
        {
            if (_worker != null)
            {
                return;
            }
            _workerQueue = new BlockingCollection<Action>(new ConcurrentQueue<Action>());
            var t = new Thread(WorkerLoop) { IsBackground = true, Name = "ad-events" };
            t.Start();
            _worker = t;
        }
    }

    private void WorkerLoop()
    {
        foreach (var a in _workerQueue!.GetConsumingEnumerable())
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e, "advert event handler");
            }
        }
    }

    /// <summary>Runs an action after this many seconds of unscaled frame time (0: at the next frame). Safe from any thread.</summary>
    internal void After(double seconds, Action due)
    {
        lock (_gate)
        {
            _timers.Add((seconds, due));
        }
    }

    /// <summary>Runs on the main thread now, or at the next frame when called from elsewhere.</summary>
    internal void OnMain(Action a)
    {
        if (Engine.IsMainThread)
        {
            a();
        }
        else
        {
            Engine.Post(a);
        }
    }

    // ---- frame ----

    void IEngineSystem.BeforeUpdate(Engine engine)
    {
        double dt = engine.Time.UnscaledDeltaTime;
        lock (_gate)
        {
            for (int i = 0; i < _timers.Count; i++)
            {
                var (rem, due) = _timers[i];
                rem -= dt;
                if (rem <= 1e-9)
                {
                    _dueNow.Add((0, due));
                    _timers.RemoveAt(i);
                    i--;
                }
                else
                {
                    _timers[i] = (rem, due);
                }
            }
        }
        foreach (var (_, due) in _dueNow)
        {
            try
            {
                due();
            }
            catch (Exception e)
            {
                engine.ReportException(e, "the ad network");
            }
        }
        _dueNow.Clear();
        if (Showing != null && engine.Input.BackPressed)
        {
            // The advert covers the game: the back press is the advert's, whatever it does with it.
            engine.Input.TakeBack();
            Showing.Back();
        }
        Showing?.Tick(dt);
    }

    void IEngineSystem.Shutdown(Engine engine)
    {
        _workerQueue?.CompleteAdding();
        _worker?.Join(1000);
    }

    // ---- full-screen shows ----

    internal void Show(FullScreenAd ad, Action<Reward>? onReward)
    {
        OnMain(() =>
        {
            AdError? error = null;
            if (ad.IsDestroyed)
            {
                error = new AdError(AdError.AdDestroyed, "The ad has been destroyed and cannot be shown.");
            }
            else if (ad.WasShown)
            {
                error = new AdError(AdError.AlreadyShown, "The ad has already been shown and cannot be shown again.");
            }
            else if (Showing != null)
            {
                error = new AdError(AdError.AnotherAdShowing, "Another full-screen ad is already showing.");
            }
            else if (Settings.FailShow.Contains(ad.Format))
            {
                error = new AdError(AdError.ShowFailed, "The ad failed to show (injected failure).");
            }
            if (error != null)
            {
                Record(ad.Format, "failed to show");
                Deliver(() => ad.RaiseFailedToShow(error));
                return;
            }
            ad.WasShown = true;
            Showing = new FullScreenSession(this, ad, onReward, EnsureCanvas(ref _fullScreenCanvas, "AdFullScreenCanvas", FullScreenSortOrder));
        });
    }

    internal void SessionEnded(FullScreenSession s)
    {
        if (Showing == s)
        {
            Showing = null;
        }
    }

    internal GameObject BannerCanvas => EnsureCanvas(ref _bannerCanvas, "AdBannerCanvas", BannerSortOrder);

    private GameObject EnsureCanvas(ref GameObject? field, string name, int order)
    {
        if (field == null || field.IsDestroyed)
        {
            field = new GameObject(name) { Add = [new UI.Canvas { SortOrder = order, KeepsClearOfReserved = false }, UI.RectTransform.Fill()] };
            Engine.Scenes.Persistent.AddRoot(field);
        }
        return field;
    }
}

/// <summary>
/// The network's entry points, as game code calls them: initialisation, the request
/// configuration, the delivery and pause options and the main-thread executor.
/// </summary>
public static class AdNetwork
{
    /// <summary>Identifiers of the network's always-filling test units, published for developers.</summary>
    public static class TestIds
    {
        public const string App = "rr-test-app~0000000000";
        public const string AppOpen = "rr-test/app-open";
        public const string Banner = "rr-test/banner";
        public const string Interstitial = "rr-test/interstitial";
        public const string Rewarded = "rr-test/rewarded";
    }

    public static void Initialize(Action<InitializationStatus>? onComplete) => AdNetworkSystem.Current.Initialize(onComplete);

    public static void SetRequestConfiguration(RequestConfiguration configuration) =>
        AdNetworkSystem.Current.RequestConfiguration = configuration ?? new RequestConfiguration();

    /// <summary>Whether advert events and completions are raised on the engine's main thread.</summary>
    public static bool RaiseEventsOnMainThread
    {
        get => AdNetworkSystem.Current.EventsOnMainThread;
        set => AdNetworkSystem.Current.EventsOnMainThread = value;
    }

    /// <summary>The app-suspension option of mobile platforms; recorded, but the desktop keeps the game clock running (see PauseWhileFullScreen).</summary>
    public static void SetPauseWhileFullScreen(bool pause) => AdNetworkSystem.Current.PauseWhileFullScreen = pause;

    /// <summary>Runs an action on the main thread during the next frame.</summary>
    public static void RunOnMainThread(Action action) => AdNetworkSystem.Current.Engine.Post(action);
}
