using System.Globalization;
using System.Runtime.CompilerServices;

namespace RampRush.Platform.OnlineServices;

/// <summary>The answers the services hand back to the game.</summary>
public enum ServiceCall
{
    DependencyCheck,
    SetDefaults,
    Fetch,
    Activate,
    Token,
    Inbox,
}

/// <summary>
/// Delivers the services' answers at fixed moments of the frame clock instead of whenever their
/// workers happen to finish. Each answer is due a nominal latency (a setting per call) of
/// unscaled game time after it was asked for; at the first frame at or past that moment the main
/// thread waits for the worker if it is still busy (bounded, with a warning when it gives up),
/// runs the answer's worker continuations (waiting for them too) and then its main-thread
/// continuations. A run that is paced therefore writes the same log, at the same frames, however
/// loaded the machine is. Unscaled time, because the services are outside the game: a paused
/// level does not hold up the network, just as the ad network answers on unscaled time.
/// </summary>
/// <remarks>
/// Headless runs are paced unless <see cref="ServicesSettings.Paced"/> says otherwise. A window run delivers each answer at the next frame after its
/// worker finished, which is what a player gets from a real network, and never waits in a frame.
/// </remarks>
public sealed class ServicePacer
{
    private const double Tolerance = 1e-6;

    private readonly OnlineServicesSystem _sys;
    private readonly object _gate = new();
    private readonly List<Entry> _pending = new();
    private readonly ConditionalWeakTable<Task, Entry> _byTask = new();
    private long _sequence;

    internal ServicePacer(OnlineServicesSystem sys) => _sys = sys;

    /// <summary>
    /// Called on the main thread when an answer is due and its worker is still busy, just before
    /// the main thread starts waiting for it (a test releases a held worker from here).
    /// </summary>
    public event Action<ServiceCall>? WaitingForWorker;

    /// <summary>How many answers were given up on because their worker did not finish in time.</summary>
    public int TimedOut { get; private set; }

    /// <summary>Answers asked for and not yet delivered.</summary>
    public int Pending
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    private sealed class Entry(ServiceCall call, Task? work, double due, long sequence)
    {
        public ServiceCall Call { get; } = call;

        /// <summary>The worker's task; for work started at its due frame, made then by <see cref="Start"/>.</summary>
        public Task? Work { get; set; } = work;

        public Func<Task>? Start { get; init; }

        public double Due { get; } = due;

        public long Sequence { get; } = sequence;

        public List<Action> OnWorker { get; } = new();

        public List<Action> OnMain { get; } = new();

        public bool Settled { get; set; }

        /// <summary>Its worker did not finish in time: nothing of it reaches the game.</summary>
        public bool GivenUp { get; set; }
    }

    /// <summary>Marks <paramref name="work"/> as the answer to <paramref name="call"/>, due after the call's latency (or <paramref name="after"/> seconds).</summary>
    internal T Hold<T>(ServiceCall call, T work, double? after = null)
        where T : Task
    {
        double due = _sys.Engine.Time.UnscaledTime + (after ?? _sys.Settings.LatencyOf(call));
        lock (_gate)
        {
            var e = new Entry(call, work, due, _sequence++);
            _pending.Add(e);
            _byTask.AddOrUpdate(work, e);
        }
        return work;
    }

    /// <summary>
    /// Starts work on a worker at a moment <paramref name="after"/> seconds from now, waits for it
    /// in that frame and hands its result to <paramref name="onMain"/> on the main thread: what
    /// the work reads (the inbox folder) is read at that frame, not whenever a worker got to it.
    /// </summary>
    internal void At<T>(ServiceCall call, double after, Func<T> work, Action<T> onMain)
    {
        double due = _sys.Engine.Time.UnscaledTime + after;
        Task<T>? started = null;
        lock (_gate)
        {
            var e = new Entry(call, null, due, _sequence++) { Start = () => started = _sys.Track(Task.Run(work)) };
            e.OnMain.Add(() => onMain(started!.Result));
            _pending.Add(e);
        }
    }

    /// <summary>
    /// Runs <paramref name="continuation"/> on the main thread when the answer is delivered; false
    /// when <paramref name="task"/> is not a held answer. An answer already delivered runs it at
    /// the next frame.
    /// </summary>
    internal bool OnMainThread(Task task, Action continuation) => Attach(task, continuation, worker: false);

    /// <summary>Runs <paramref name="continuation"/> on a worker thread when the answer is delivered, the main thread waiting for it.</summary>
    internal bool OnWorkerThread(Task task, Action continuation) => Attach(task, continuation, worker: true);

    private bool Attach(Task task, Action continuation, bool worker)
    {
        Entry? e;
        lock (_gate)
        {
            if (!_byTask.TryGetValue(task, out e))
            {
                return false;
            }
            if (!e.Settled)
            {
                (worker ? e.OnWorker : e.OnMain).Add(continuation);
                return true;
            }
            if (e.GivenUp)
            {
                return true;
            }
        }
        // asked for after its answer was delivered: it runs at the next frame
        var settled = e;
        _sys.Engine.Post(worker ? () => RunOnWorker(settled, continuation) : continuation);
        return true;
    }

    /// <summary>Delivers, on the main thread, every answer that is due by this frame, earliest first.</summary>
    internal void DeliverDue()
    {
        double now = _sys.Engine.Time.UnscaledTime;
        while (true)
        {
            Entry? next = null;
            lock (_gate)
            {
                foreach (var e in _pending)
                {
                    if (e.Due <= now + Tolerance && (next == null || e.Due < next.Due || (e.Due == next.Due && e.Sequence < next.Sequence)))
                    {
                        next = e;
                    }
                }
                if (next == null)
                {
                    return;
                }
                _pending.Remove(next);
            }
            Deliver(next);
        }
    }

    private void Deliver(Entry e)
    {
        e.Work ??= e.Start!();
        if (!e.Work.IsCompleted)
        {
            WaitingForWorker?.Invoke(e.Call);
            if (!Wait(e.Work))
            {
                GiveUp(e);
                return;
            }
        }
        List<Action> onWorker, onMain;
        lock (_gate)
        {
            e.Settled = true;
            onWorker = [.. e.OnWorker];
            onMain = [.. e.OnMain];
        }
        foreach (var c in onWorker)
        {
            if (!RunOnWorker(e, c))
            {
                return;
            }
        }
        foreach (var c in onMain)
        {
            try
            {
                c();
            }
            catch (Exception ex)
            {
                _sys.Engine.ReportException(ex, "main-thread callback");
            }
        }
    }

    /// <summary>
    /// Runs a continuation on a worker thread as it would run unpaced, the frame waiting for it,
    /// so that whatever it asks of the services is asked at this frame's moment.
    /// </summary>
    private bool RunOnWorker(Entry e, Action continuation)
    {
        var run = Task.Run(continuation);
        if (!Wait(run))
        {
            GiveUp(e);
            return false;
        }
        if (run.Exception is { } fault)
        {
            _sys.Engine.ReportException(fault.InnerException ?? fault, "a services worker continuation");
        }
        return true;
    }

    private bool Wait(Task t) => ((IAsyncResult)t).AsyncWaitHandle.WaitOne(_sys.Settings.PacedWaitLimit);

    private void GiveUp(Entry e)
    {
        lock (_gate)
        {
            e.Settled = true;
            e.GivenUp = true;
            e.OnWorker.Clear();
            e.OnMain.Clear();
        }
        TimedOut++;
        _sys.Engine.Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "services: {0} did not answer within {1:0.###} s of its due frame; the game goes on without that answer",
            Describe(e.Call), _sys.Settings.PacedWaitLimit.TotalSeconds));
    }

    internal static string Describe(ServiceCall call) => call switch
    {
        ServiceCall.DependencyCheck => "the dependency check",
        ServiceCall.SetDefaults => "setting the remote defaults",
        ServiceCall.Fetch => "the remote-config fetch",
        ServiceCall.Activate => "the remote-config activation",
        ServiceCall.Token => "the messaging token",
        _ => "the inbox scan",
    };

    /// <summary>The end of the run: nothing more is delivered.</summary>
    internal void Clear()
    {
        lock (_gate)
        {
            foreach (var e in _pending)
            {
                e.Settled = true;
            }
            _pending.Clear();
        }
    }
}
