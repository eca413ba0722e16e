using System.Text.Json;
using RampRush.Platform.Logging;
using RampRush.Platform.Storage;

namespace RampRush.Platform.OnlineServices;

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

/// <summary>A push message: who sent it, its notification text and its data.</summary>
public sealed class PushMessage
{
    public string From { get; init; } = "";

    public string Title { get; init; } = "";

    public string Body { get; init; } = "";

    public IReadOnlyDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
}

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>
/// Messaging: a registration token made once and stored in the data directory, and messages
/// from a local inbox folder (data directory/inbox), one JSON file each
/// ({"from": "...", "title": "...", "body": "...", "data": {...}}), raised on a worker thread and
/// then deleted.
/// </summary>
public sealed class MessagingService : IDisposable
{
    public const string TokenFileName = "messaging_token";
    public const string InboxFolder = "inbox";
    public const int MaxMessageBytes = 64 * 1024;

    private readonly OnlineServicesSystem _sys;
    private readonly object _gate = new();
    private EventHandler<TokenReceivedEventArgs>? _token;
    private EventHandler<MessageReceivedEventArgs>? _message;
    private FileSystemWatcher? _watcher;
    private bool _polling;
    private bool _disposed;

    internal MessagingService(OnlineServicesSystem sys) => _sys = sys;

    public string InboxPath => Path.Combine(_sys.DataDirectory, InboxFolder);

    public int MessagesDelivered => _messagesDelivered;

    private int _messagesDelivered;

    /// <summary>Raised once per run, on a worker thread (paced: on the main thread at its due frame), when the first handler is added.</summary>
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            bool first;
            lock (_gate)
            {
                first = _token == null;
                _token += value;
            }
            if (first && value != null)
            {
                if (_sys.IsPaced)
                {
                    // made on a worker, raised on the main thread at the answer's frame
                    var work = _sys.Track(Task.Run(() =>
                    {
                        var t = Token();
                        _sys.Answering(ServiceCall.Token);
                        return t;
                    }));
                    _sys.Pacer.OnMainThread(_sys.Pacer.Hold(ServiceCall.Token, work), () => RaiseToken(work.Result));
                }
                else
                {
                    _sys.Track(Task.Run(() =>
                    {
                        var t = Token();
                        _sys.Answering(ServiceCall.Token);
                        RaiseToken(t);
                    }));
                }
            }
        }
        remove
        {
            lock (_gate)
            {
                _token -= value;
            }
        }
    }

    /// <summary>Raised on a worker thread for each message that arrives in the inbox (paced: on the main thread, at fixed moments).</summary>
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            lock (_gate)
            {
                _message += value;
            }
            StartWatching();
        }
        remove
        {
            lock (_gate)
            {
                _message -= value;
            }
        }
    }

    private void RaiseToken(string token)
    {
        EventHandler<TokenReceivedEventArgs>? h;
        lock (_gate)
        {
            h = _token;
        }
        h?.Invoke(this, new TokenReceivedEventArgs(token));
    }

    public bool HasMessageHandlers
    {
        get
        {
            lock (_gate)
            {
                return _message != null;
            }
        }
    }

    private const int TokenCap = 4096;

    /// <summary>The registration token, created on first use and kept for later runs.</summary>
    public string Token()
    {
        var path = Path.Combine(_sys.DataDirectory, TokenFileName);
        lock (_gate)
        {
            var outcome = SafeFile.TryRead(path, TokenCap, out var bytes);
            if (outcome == SafeFile.Outcome.Read)
            {
                var t = System.Text.Encoding.UTF8.GetString(bytes).Trim();
                if (t.Length is > 0 and < 512)
                {
                    return t;
                }
            }
            else if (outcome != SafeFile.Outcome.Missing)
            {
                _sys.Engine.Log.Warning($"messaging: token file '{path}' ignored ({SafeFile.Why(outcome, TokenCap)}); a new token is made");
            }
            try
            {
                var token = "rr-" + Convert.ToHexString(Guid.NewGuid().ToByteArray()).ToLowerInvariant() + Convert.ToHexString(Guid.NewGuid().ToByteArray()).ToLowerInvariant();
                SafeFile.WriteText(path, token, _sys.DataDirectory);
                return token;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _sys.Engine.Log.Warning($"messaging: token not stored: {e.Message}");
                return "rr-unstored";
            }
        }
    }

    /// <summary>
    /// Delivers every message waiting in the inbox; the task ends when they are raised (on a
    /// worker thread, or in a paced run on the main thread at the scan's due frame).
    /// </summary>
    public Task DeliverInboxAsync()
    {
        if (!_sys.IsPaced)
        {
            return _sys.Track(Task.Run(ScanInbox));
        }
        var raised = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ScanPaced(() => raised.TrySetResult());
        return raised.Task;
    }

    // A paced run reads the inbox at the scan's due frame (on a worker, the frame waiting for it)
    // and raises what it found in that frame.
    private void ScanPaced(Action? then = null, double? after = null) =>
        _sys.Pacer.At(ServiceCall.Inbox, after ?? _sys.Settings.LatencyOf(ServiceCall.Inbox), () =>
        {
            var found = ReadInbox();
            _sys.Answering(ServiceCall.Inbox);
            return found;
        }, found =>
        {
            Raise(found);
            then?.Invoke();
        });

    // A paced run looks into the inbox at fixed moments of game time instead of on file events.
    private void PollPaced(double? after = null)
    {
        bool stop;
        lock (_gate)
        {
            stop = _disposed;
        }
        if (!stop)
        {
            ScanPaced(() => PollPaced(_sys.Settings.InboxPollSeconds), after);
        }
    }

    private void StartWatching()
    {
        lock (_gate)
        {
            if (_watcher != null || _polling || _disposed)
            {
                return;
            }
            if (_sys.IsPaced)
            {
                _polling = true;
            }
        }
        if (_sys.IsPaced)
        {
            try
            {
                SafeFile.CreateDirectory(InboxPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                _sys.Engine.Log.Warning($"messaging: inbox not made: {e.Message}");
            }
            PollPaced();
            return;
        }
        lock (_gate)
        {
            try
            {
                SafeFile.CreateDirectory(InboxPath);
                _watcher = new FileSystemWatcher(InboxPath) { IncludeSubdirectories = false, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite };
                _watcher.Created += (_, _) => ScanInbox();
                _watcher.Changed += (_, _) => ScanInbox();
                _watcher.Renamed += (_, _) => ScanInbox();
                _watcher.EnableRaisingEvents = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
            {
                _sys.Engine.Log.Warning($"messaging: inbox not watched: {e.Message}");
            }
        }
        // messages that arrived while the game was not running
        _sys.Track(Task.Run(ScanInbox));
    }

    private readonly object _scanGate = new();

    private void ScanInbox()
    {
        lock (_scanGate)
        {
            Raise(ReadInbox());
        }
    }

    /// <summary>Reads (and removes) every message file of the inbox, in name order.</summary>
    private List<PushMessage> ReadInbox()
    {
        var found = new List<PushMessage>();
        lock (_scanGate)
        {
            foreach (var f in SafeFile.ListFiles(InboxPath, "*.json"))
            {
                if (Read(f) is { } m)
                {
                    found.Add(m);
                }
            }
        }
        return found;
    }

    private void Raise(List<PushMessage> messages)
    {
        foreach (var m in messages)
        {
            EventHandler<MessageReceivedEventArgs>? h;
            lock (_gate)
            {
                h = _message;
            }
            Interlocked.Increment(ref _messagesDelivered);
            try
            {
                h?.Invoke(this, new MessageReceivedEventArgs(m));
            }
            catch (Exception e)
            {
                _sys.Engine.Log.Exception(e, "a message handler");
            }
        }
    }

    /// <summary>Where files of the inbox that are not messages are moved, once; never scanned.</summary>
    public string RejectedPath => Path.Combine(InboxPath, "not-messages");

    // names already warned about (not regular files, or files that could not be moved aside)
    private readonly HashSet<string> _skipped = new(StringComparer.Ordinal);

    // Reads and removes one message file; null when it is still being written or not a message.
    private PushMessage? Read(string file)
    {
        string name = LogSafe(Path.GetFileName(file));
        if (_skipped.Contains(file))
        {
            return null; // warned about once and could not be moved aside: never opened again
        }
        try
        {
            var kind = SafeFile.KindOf(file);
            if (kind == SafeFile.EntryKind.None)
            {
                return null;
            }
            byte[] bytes = [];
            var outcome = kind is SafeFile.EntryKind.Regular or SafeFile.EntryKind.Link ? SafeFile.TryRead(file, MaxMessageBytes, out bytes) : SafeFile.Outcome.NotRegular;
            switch (outcome)
            {
                case SafeFile.Outcome.Missing:
                    return null;
                case SafeFile.Outcome.NotRegular:
                    // a FIFO, a device or a socket: never opened for reading, so it cannot hold up
                    // the messages after it; moved aside once, so later scans do not meet it again
                    MoveAside(file, $"messaging: {name} is not a regular file");
                    return null;
                case SafeFile.Outcome.Unreadable:
                    throw new UnauthorizedAccessException("it cannot be read");
                case SafeFile.Outcome.TooLarge:
                    _sys.Engine.Log.Warning($"messaging: {name} is too large; dropped");
                    SafeFile.TryDelete(file);
                    return null;
            }
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(bytes);
            }
            catch (JsonException) when (_sys.Engine.WallClock.UtcNow - SafeFile.LastWriteUtc(file) < TimeSpan.FromSeconds(2))
            {
                return null; // most likely still being written: the change event or a later scan reads it
            }
            catch (JsonException e)
            {
                MoveAside(file, $"messaging: {name} is not a message ({LogSafe(e.Message)})");
                return null;
            }
            SafeFile.Delete(file);
            using var _ = doc;
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            string S(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            var data = new Dictionary<string, string>();
            if (root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in d.EnumerateObject())
                {
                    data[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                }
            }
            return new PushMessage { From = S("from"), Title = S("title"), Body = S("body"), Data = data };
        }
        catch (IOException)
        {
            return null; // still being written; the next change event picks it up
        }
        catch (UnauthorizedAccessException e)
        {
            if (_skipped.Add(file))
            {
                _sys.Engine.Log.Warning($"messaging: {name} cannot be read: {LogSafe(e.Message)}");
            }
            return null;
        }
    }

    /// <summary>A file that is not a message leaves the inbox once, with one warning.</summary>
    private void MoveAside(string file, string what)
    {
        try
        {
            SafeFile.CreateDirectory(RejectedPath);
            string to = Path.Combine(RejectedPath, Path.GetFileName(file));
            for (int n = 1; SafeFile.Exists(to); n++)
            {
                to = Path.Combine(RejectedPath, $"{Path.GetFileNameWithoutExtension(file)}-{n}{Path.GetExtension(file)}");
            }
            SafeFile.Move(file, to);
            _sys.Engine.Log.Warning($"{what}; moved to {Path.GetFileName(RejectedPath)}/");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_skipped.Add(file))
            {
                _sys.Engine.Log.Warning($"{what} and could not be moved aside: {LogSafe(e.Message)}; skipped from now on");
            }
        }
    }

    /// <summary>Text from outside the game, made safe for one log line (<see cref="LogText.OneLine"/>).</summary>
    internal static string LogSafe(string text) => LogText.OneLine(text);

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _watcher?.Dispose();
            _watcher = null;
        }
        lock (_scanGate)
        {
            // a scan the watcher started before it stopped has finished moving its files
        }
    }
}

/// <summary>Messaging as game code calls it.</summary>
public static class Messaging
{
    public static event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add => OnlineServicesSystem.Current.Messaging.TokenReceived += value;
        remove => OnlineServicesSystem.Current.Messaging.TokenReceived -= value;
    }

    public static event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add => OnlineServicesSystem.Current.Messaging.MessageReceived += value;
        remove => OnlineServicesSystem.Current.Messaging.MessageReceived -= value;
    }
}
