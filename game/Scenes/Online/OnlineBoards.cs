using System.Collections.Concurrent;
using RampRush.Platform;
using RampRush.Platform.Storage;
using RampRush.Scenes.Stunts;

namespace RampRush.Scenes.Online;

/// <summary>
/// The game's one <see cref="BoardClient"/>, made when the player has opted in and fed the
/// settings as they change. The frame loop only reads its snapshots: nothing here waits on the
/// network or the disk.
/// </summary>
public static class OnlineBoards
{
    private static BoardClient? _client;
    private static string? _clientDir;
    private static readonly ConcurrentQueue<string> Lines = new();
    private static bool _lastOptIn;
    private static string _lastServer = "", _lastName = "";
    private static bool _lastOffline;

    /// <summary>The level whose online record the player chose to race ("race the record"); its ghost stands in for theirs.</summary>
    public static string? RaceRecord { get; set; }

    /// <summary>The downloaded record ghost to race on <paramref name="level"/>, when the player asked for it and it is here.</summary>
    public static string? RecordGhostPath(string level) => RaceRecord == level && OnlineSettings.OptedIn ? Client?.RecordGhost(level) : null;

    /// <summary>The client lives with its run: a new run starts without one.</summary>
    static void ResetStatics()
    {
        _client?.Dispose();
        _client = null;
        _clientDir = null;
        Lines.Clear();
        _lastOptIn = false;
        _lastServer = _lastName = "";
        RaceRecord = null;
    }

    /// <summary>The client of the running game, once the player has opted in (null before).</summary>
    public static BoardClient? Client
    {
        get
        {
            Tick();
            return _client;
        }
    }

    /// <summary>Whether the boards are on: opted in, with a valid name and a server address.</summary>
    public static bool On => OnlineSettings.OptedIn && OnlineSettings.ValidName(OnlineSettings.Name) && OnlineSettings.ValidServer(OnlineSettings.Server);

    /// <summary>Brings the client up to the settings and passes its log lines on; cheap enough for every frame.</summary>
    public static void Tick()
    {
        if (Engine.Current is not { } engine)
        {
            return;
        }
        while (Lines.TryDequeue(out var line))
        {
            engine.Log.Info(line);
        }
        bool optIn = OnlineSettings.OptedIn;
        string server = OnlineSettings.Server, name = OnlineSettings.Name;
        bool offline = engine.App.Offline;
        if (_client != null && _clientDir != engine.Options.DataDirectory)
        {
            _client.Dispose();
            _client = null;
        }
        if (_client == null && !optIn)
        {
            return;
        }
        if (_client == null)
        {
            _client = new BoardClient(engine.Options.DataDirectory, Lines.Enqueue);
            _clientDir = engine.Options.DataDirectory;
            _lastOptIn = !optIn;
        }
        if (optIn != _lastOptIn || server != _lastServer || name != _lastName || offline != _lastOffline)
        {
            _lastOptIn = optIn;
            _lastServer = server;
            _lastName = name;
            _lastOffline = offline;
            _client.Config = new OnlineConfig(optIn && OnlineSettings.ValidName(name), server, name, offline);
        }
    }

    /// <summary>A finished run whose ghost was just written: queued for the board when the player has opted in.</summary>
    public static void RunFinished(string level, int vehicle, int steps, string ghostPath)
    {
        if (Client is { } c && OnlineSettings.OptedIn)
        {
            c.Submit(level, vehicle, steps, ghostPath: ghostPath);
        }
    }

    /// <summary>
    /// On opting in: the best runs already on this machine (the level ghosts) go to the boards too,
    /// read by the client's thread.
    /// </summary>
    public static void QueueExistingBests()
    {
        if (Client is not { } c || Engine.Current is not { } engine)
        {
            return;
        }
        foreach (var (key, _) in LevelHash.All())
        {
            string path = GhostFile.PathFor(engine.Options.DataDirectory, key);
            if (SafeFile.IsRegular(path) && GhostFile.Load(path, key, engine.Log.Warning) is { } g)
            {
                c.Submit(key, g.Vehicle, g.FinishSteps, ghostPath: path);
            }
        }
    }

    /// <summary>What to show beside a run's time: "VERIFIED", the rejection reason, or where it stands; "" when it was not sent.</summary>
    public static string StatusText(RunStatus? s) => s?.State switch
    {
        RunState.Queued => "ONLINE: queued" + (_client?.Problem is { } p ? " (" + p + ")" : ""),
        RunState.Sent => "ONLINE: being verified",
        RunState.Verified => "ONLINE: VERIFIED " + RunClock.Format(s.Milliseconds / 1000f),
        // the reason's head ("different finish step"); the log has the whole of it
        RunState.Rejected => "ONLINE: rejected: " + (s.Reason is { } r && r.IndexOf(':', StringComparison.Ordinal) is > 0 and var at ? r[..at] : s.Reason),
        _ => "",
    };
}
