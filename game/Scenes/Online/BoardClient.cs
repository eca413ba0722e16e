/*
 * Carries finished runs, leaderboards and record ghosts between the game and the boards server.
 * Callers only touch concurrent dictionaries, a queue and volatile fields, then set an event; one
 * background loop does the disk and network work and publishes its results there. A run passes
 * from memory to a queue file, is uploaded, leaves a small marker in the sent folder, and is
 * polled until a verdict arrives. Since both folders are read again each round, unfinished runs
 * survive a restart. A failure inside a round is thrown up to the loop, which alone decides the
 * pause before the next try.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using RampRush.Platform.Storage;
using RampRush.Scenes.Stunts;

namespace RampRush.Scenes.Online;

/// <summary>One line of a level's board.</summary>
public sealed record BoardEntry(int Rank, string Name, int Steps, int Milliseconds, long Run, bool You);

/// <summary>A level's board as last fetched: its top entries, the player's own line, or why there is none.</summary>
public sealed record BoardView(string Level, IReadOnlyList<BoardEntry> Entries, BoardEntry? You, long Total, string? Problem)
{
    /// <summary>
    /// The entry list is empty rather than null, so a failed view can be enumerated like any other;
    /// Problem is what tells it from a board nobody is on yet.
    /// </summary>
    public static BoardView Failed(string level, string problem) => new(level, [], null, 0, problem);
}

/// <summary>Where a submitted run stands.</summary>
public enum RunState
{
    Queued,
    /// <summary>
    /// The server took the upload and gave it an id, but its verdict is still out.
    /// </summary>
    Sent,
    Verified,
    /// <summary>
    /// Reached in two ways: the upload itself was refused, or the server's verdict was anything but
    /// "verified".
    /// </summary>
    Rejected,
}

/// <summary>A submitted run's state, with the rejection reason or the verified result.</summary>
public sealed record RunStatus(RunState State, string? Reason = null, int Milliseconds = 0);

/// <summary>What the client is to talk to; set by the game from its settings.</summary>
public sealed record OnlineConfig(bool Enabled, string Server, string Name, bool Offline);

/// <summary>
/// The game's side of the online boards, all on a thread of its own: runs are queued as files in
/// the data folder (<c>online/queue</c>) and sent when the server can be reached, retried with a
/// growing pause (2 s, doubling, at most 5 min) while it cannot; the answers, boards and record
/// ghosts come back through thread-safe snapshots the frame loop reads without waiting. The
/// player's token is kept in <c>online/player.json</c>. Nothing here blocks a frame.
/// </summary>
public sealed class BoardClient : IDisposable
{
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes, the read limit for the small JSON files: player.json and
    /// the sent markers.
    /// </summary>
    private const long SmallCap = 1 << 20;
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(5);

    private readonly string _dir;
    private readonly Action<string> _log;
    private readonly Thread _thread;
    private readonly AutoResetEvent _wake = new(false);
    private readonly HttpClient _http;
    private readonly ConcurrentDictionary<string, RunStatus> _runs = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, BoardView> _boards = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a set; the byte value carries nothing. An entry means a fetch is wanted or under
    /// way, so asking on every frame adds just one request.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> _boardRequests = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _recordGhosts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _recordRequests = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Level, string Hash, int Vehicle, int Steps, byte[]? Ghost, string? GhostPath)> _newRuns = new();
    /// <summary>
    /// Starts disabled, so the thread started by the constructor does no network work until Config
    /// is set.
    /// </summary>
    private volatile OnlineConfig _config = new(false, "", "", true);
    private volatile string? _problem;
    private volatile bool _stop;
    private volatile bool _retryNow;
    /// <summary>
    /// In Environment.TickCount64 milliseconds, like _retryAt. These two and _backoff are used on
    /// the client's thread alone, which is why they are not volatile.
    /// </summary>
    private long _nextPoll;
    private long _retryAt;
    /// <summary>
    /// Zero means the last round did not fail; any other value is the pause now in force.
    /// </summary>
    private TimeSpan _backoff = TimeSpan.Zero;

    public BoardClient(string dataDirectory, Action<string> log, HttpMessageHandler? handler = null)
    {
        _dir = Path.Combine(dataDirectory, "online");
        _log = log;
        _http = handler == null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = TimeSpan.FromSeconds(15);
        // A response larger than this makes HttpClient throw HttpRequestException, which Loop
        // treats like any other failed round.
        _http.MaxResponseContentBufferSize = GhostFile.MaxBytes + 1L;
        _thread = new Thread(Loop) { IsBackground = true, Name = "online boards" };
        // Started last, because Loop uses the fields set above as soon as it runs.
        _thread.Start();
    }

    /// <summary>The last problem talking to the server (offline, a refusal), or null.</summary>
    public string? Problem => _problem;

    /// <summary>Runs in the queue folder or sent and not yet answered.</summary>
    public int Pending { get; private set; }

    public OnlineConfig Config
    {
        get => _config;
        set
        {
            // OnlineConfig is a record, so this compares values: setting equal settings again does
            // not wake the thread or cut a back-off short.
            if (value != _config)
            {
                _config = value;
                // Raised after _config is stored, while Loop clears it before reading _config. A
                // change arriving between the two is therefore either read in that pass or still
                // flagged for the next.
                _retryNow = true;
                _wake.Set();
            }
        }
    }

    /// <summary>Queues a finished run (its ghost file's bytes, or the path of the ghost file to read on the client's thread).</summary>
    public void Submit(string level, int vehicle, int steps, byte[]? ghost = null, string? ghostPath = null)
    {
        // A level without a hash has no board to go to, so the run is dropped and StatusOf stays
        // null for it.
        if (LevelHash.Of(level) is not { } hash)
        {
            return;
        }
        // Stored before the run is enqueued; the other way round, the thread could already have
        // marked the run Sent and this line would set it back to Queued.
        _runs[Key(level, steps)] = new RunStatus(RunState.Queued);
        _newRuns.Enqueue((level, hash, vehicle, steps, ghost, ghostPath));
        _wake.Set();
    }

    /// <summary>The state of the run of <paramref name="level"/> that finished in <paramref name="steps"/>, if it was submitted.</summary>
    public RunStatus? StatusOf(string level, int steps) => _runs.GetValueOrDefault(Key(level, steps));

    /// <summary>The level's board as last fetched (null until the first answer); asks for a fresh one.</summary>
    public BoardView? Board(string level, bool refresh = false)
    {
        var view = _boards.GetValueOrDefault(level);
        // A failed view is not null, so after a failure the level is asked for again only with
        // refresh. With refresh the old view is still returned, and the new one shows up in a
        // later call.
        if ((view == null || refresh) && _boardRequests.TryAdd(level, 0))
        {
            _wake.Set();
        }
        return view;
    }

    /// <summary>The path of the downloaded ghost of the level's record, once it is here; asks for it.</summary>
    public string? RecordGhost(string level)
    {
        // Once a path is known it is returned for the life of the client without asking again.
        // After a failed fetch the request is gone, so the next call makes a new one.
        if (_recordGhosts.TryGetValue(level, out var path))
        {
            return path;
        }
        if (_recordRequests.TryAdd(level, 0))
        {
            _wake.Set();
        }
        return null;
    }

    /// <summary>Waits (on the caller's thread) until nothing is queued, sent or asked for; false after <paramref name="timeout"/>. For headless commands and tests.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (Environment.TickCount64 < until)
        {
            if (_newRuns.IsEmpty && Pending == 0 && _boardRequests.IsEmpty && _recordRequests.IsEmpty && _idle)
            {
                return true;
            }
            // The 50 ms limit makes the conditions get checked again even if no pass of the loop
            // ends meanwhile.
            _idleEvent.WaitOne(50);
        }
        return false;
    }

    /// <summary>
    /// True only between passes. It covers the moment when a run has left _newRuns but is not yet
    /// counted in Pending, which WaitIdle would otherwise take for idle.
    /// </summary>
    private volatile bool _idle;
    private readonly AutoResetEvent _idleEvent = new(false);

    /// <summary>
    /// For example "career_01:1234". The invariant culture keeps the digits the same on every
    /// machine.
    /// </summary>
    private static string Key(string level, int steps) => level + ":" + steps.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private string QueueDir => Path.Combine(_dir, "queue");

    private string SentDir => Path.Combine(_dir, "sent");

    private string PlayerPath => Path.Combine(_dir, "player.json");

    private void Loop()
    {
        while (!_stop)
        {
            // Must come before TakeNewRuns empties the queue, or WaitIdle could see an empty queue
            // while its runs are still being written.
            _idle = false;
            TimeSpan wait = TimeSpan.FromSeconds(5);
            if (_retryNow)
            {
                _retryNow = false;
                _backoff = TimeSpan.Zero;
            }
            try
            {
                // Runs before the settings are looked at, so runs reach the queue folder even when
                // the client is offline or disabled.
                TakeNewRuns();
                // Read once, so the whole round works with one set of settings even if the game
                // changes them meanwhile.
                var cfg = _config;
                if (cfg.Enabled && !cfg.Offline && OnlineSettings.ValidServer(cfg.Server))
                {
                    // During a back-off nothing is asked, boards neither: a server in trouble is left alone.
                    if (_backoff == TimeSpan.Zero || Environment.TickCount64 >= _retryAt)
                    {
                        Work(cfg);
                        _backoff = TimeSpan.Zero;
                        _problem = null;
                    }
                    // With runs pending the loop comes round every 500 ms; otherwise it sleeps 5 s
                    // or until woken.
                    wait = _backoff > TimeSpan.Zero ? _backoff : Pending > 0 ? TimeSpan.FromMilliseconds(500) : TimeSpan.FromSeconds(5);
                }
                else if (cfg.Enabled)
                {
                    _problem = cfg.Offline ? "offline: runs wait in the queue" : "no server set";
                    // Dropped rather than kept, so that WaitIdle does not wait for answers that
                    // cannot come. A later call to Board or RecordGhost can add them again.
                    _boardRequests.Clear();
                    _recordRequests.Clear();
                }
                else
                {
                    _boardRequests.Clear();
                    _recordRequests.Clear();
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UnauthorizedAccessException or JsonException or ServerRefusal)
            {
                // Successive failures give 2, 4, 8 and so on up to 256 s; the next doubling, 512,
                // is cut to 300. One good round or a changed Config sets it back to zero.
                _backoff = _backoff == TimeSpan.Zero ? TimeSpan.FromSeconds(2) : TimeSpan.FromTicks(Math.Min(MaxBackoff.Ticks, _backoff.Ticks * 2));
                string why = e is ServerRefusal ? e.Message : "cannot reach the server";
                // Logged only when the reason changes, so a long outage leaves one line instead of
                // one for each try.
                if (_problem != why)
                {
                    _log($"online boards: {why}; trying again in {_backoff.TotalSeconds:0} s");
                }
                _problem = why;
                // the boards asked for show why they cannot come, and are asked again only on request
                foreach (var level in _boardRequests.Keys)
                {
                    _boards[level] = BoardView.Failed(level, why);
                }
                _boardRequests.Clear();
                _recordRequests.Clear();
                _retryAt = Environment.TickCount64 + (long)_backoff.TotalMilliseconds;
                wait = _backoff;
            }
            _idle = _newRuns.IsEmpty;
            _idleEvent.Set();
            // The event remembers a Set made while the pass was running, so a request that came in
            // late starts the next pass at once.
            _wake.WaitOne(wait);
        }
    }

    // New runs from the game become queue files (read and written here, never on the frame loop).
    private void TakeNewRuns()
    {
        while (_newRuns.TryDequeue(out var run))
        {
            byte[]? ghost = run.Ghost;
            if (ghost == null && run.GhostPath != null)
            {
                // The cap keeps an oversized file out of memory; a run whose ghost cannot be read
                // is skipped.
                if (SafeFile.TryRead(run.GhostPath, GhostFile.MaxBytes, out var bytes) != SafeFile.Outcome.Read)
                {
                    continue;
                }
                // A newer best may have replaced the file already: that run comes on its own.
                if (GhostFile.Parse(bytes, out _) is not { } g || g.FinishSteps != run.Steps)
                {
                    continue;
                }
                ghost = bytes;
            }
            if (ghost == null)
            {
                continue;
            }
            // The id stays 0 in the queue file, since the server gives the real one only on
            // accepting the upload.
            var header = JsonSerializer.SerializeToUtf8Bytes(new QueuedRun(run.Level, run.Hash, run.Vehicle, run.Steps, 0));
            // one file per run: the same run queued twice (a retry, a restart) is sent once
            string name = $"{run.Level}-{run.Vehicle}-{run.Steps}.run";
            string? problem = SafeFile.TryWrite(Path.Combine(QueueDir, name), Pack(header, ghost), _dir);
            if (problem != null)
            {
                _log($"online boards: run of {run.Level} not queued: {problem}");
            }
        }
    }

    private sealed record QueuedRun(string Level, string Hash, int Vehicle, int Steps, long Id);

    private sealed record PlayerFile(string Server, string Name, string Id, string Token);

    private sealed class ServerRefusal(string message) : Exception(message);

    /// <summary>
    /// Layout of a queue file: a 4-byte header length, the JSON header, then the ghost to the end.
    /// With a 120-byte header the ghost starts at byte 124.
    /// </summary>
    private static byte[] Pack(byte[] header, byte[] ghost)
    {
        var all = new byte[4 + header.Length + ghost.Length];
        BitConverter.TryWriteBytes(all.AsSpan(0, 4), header.Length);
        header.CopyTo(all, 4);
        ghost.CopyTo(all, 4 + header.Length);
        return all;
    }

    private static (QueuedRun? Run, byte[] Ghost) Unpack(byte[] all)
    {
        if (all.Length < 4)
        {
            return (null, []);
        }
        int n = BitConverter.ToInt32(all, 0);
        // Checked before slicing, so a cut or foreign file gives a null run instead of an
        // exception. Comparing with all.Length - 4 avoids the overflow that n + 4 could have.
        if (n <= 0 || n > all.Length - 4 || n > 4096)
        {
            return (null, []);
        }
        try
        {
            return (JsonSerializer.Deserialize<QueuedRun>(all.AsSpan(4, n)), all[(4 + n)..]);
        }
        catch (JsonException)
        {
            return (null, []);
        }
    }

    private void Work(OnlineConfig cfg)
    {
        var player = EnsurePlayer(cfg);
        if (player == null)
        {
            return;
        }
        var auth = new AuthenticationHeaderValue("Bearer", player.Token);
        string server = cfg.Server.TrimEnd('/');

        // Keys is a snapshot, so removing entries inside the loop is allowed. Each request is
        // removed only after its answer is stored; if a fetch throws, it is still there for Loop
        // to turn into a failed view.
        foreach (var level in _boardRequests.Keys)
        {
            _boards[level] = FetchBoard(server, auth, level);
            _boardRequests.TryRemove(level, out _);
        }
        foreach (var level in _recordRequests.Keys)
        {
            FetchRecord(server, auth, level);
            _recordRequests.TryRemove(level, out _);
        }

        var queued = SafeFile.ListFiles(QueueDir, "*.run");
        // Ordinal order of names, not order of play: "career_01-2-1000.run" goes before
        // "career_01-2-900.run".
        Array.Sort(queued, StringComparer.Ordinal);
        foreach (var file in queued)
        {
            SendOne(server, auth, file);
        }
        // Sent runs are asked after once a second at most: a verdict takes a replay's time.
        if (Environment.TickCount64 >= _nextPoll)
        {
            _nextPoll = Environment.TickCount64 + 1000;
            foreach (var file in SafeFile.ListFiles(SentDir, "*.run"))
            {
                PollOne(server, auth, file);
            }
        }
        // Counted from the folders, so runs left by an earlier session are included.
        Pending = SafeFile.ListFiles(QueueDir, "*.run").Length + SafeFile.ListFiles(SentDir, "*.run").Length;
    }

    private PlayerFile? EnsurePlayer(OnlineConfig cfg)
    {
        string? text = SafeFile.TryReadText(PlayerPath, SmallCap, _log);
        PlayerFile? known = null;
        try
        {
            known = text == null ? null : JsonSerializer.Deserialize<PlayerFile>(text);
        }
        catch (JsonException)
        {
            _log("online boards: online/player.json ignored: not a player file");
        }
        // A filled Id marks a completed registration. Changing the server or the name makes the
        // stored player unusable and leads to a new registration.
        if (known != null && known.Server == cfg.Server && known.Name == cfg.Name && known.Id.Length > 0)
        {
            return known;
        }
        if (!OnlineSettings.ValidName(cfg.Name))
        {
            _problem = "pick a display name of 3 to 16 letters, digits, _ or -";
            return null;
        }
        // The token is made here and kept before the server is asked, so that a lost answer is asked again with it.
        string token = known != null && known.Server == cfg.Server && known.Name == cfg.Name && known.Token.Length == 43
            ? known.Token
            : Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // The empty Id marks a registration still under way. The token is 32 random bytes in
        // URL-safe base64: 44 characters less one padding sign makes 43, the length tested above
        // before a kept token is reused.
        SafeFile.WriteText(PlayerPath, JsonSerializer.Serialize(new PlayerFile(cfg.Server, cfg.Name, "", token)), _dir);
        using var body = new StringContent(JsonSerializer.Serialize(new { name = cfg.Name, token }), Encoding.UTF8, "application/json");
        using var r = _http.PostAsync(cfg.Server.TrimEnd('/') + "/v1/players", body).GetAwaiter().GetResult();
        if (r.StatusCode == HttpStatusCode.Conflict)
        {
            throw new ServerRefusal($"the name {cfg.Name} is taken: pick another");
        }
        if (r.StatusCode != HttpStatusCode.Created)
        {
            throw new ServerRefusal($"registration refused ({(int)r.StatusCode})");
        }
        using var doc = JsonDocument.Parse(r.Content.ReadAsStream());
        var player = new PlayerFile(cfg.Server, cfg.Name, doc.RootElement.GetProperty("id").GetString() ?? "", token);
        // Writing the file again with the Id is what lets the next round return early instead of
        // registering again.
        SafeFile.WriteText(PlayerPath, JsonSerializer.Serialize(player), _dir);
        _log($"online boards: registered as {cfg.Name}");
        return player;
    }

    private void SendOne(string server, AuthenticationHeaderValue auth, string file)
    {
        // The extra 8192 bytes leave room for the length field and the header, which Unpack limits
        // to 4096, beside a ghost of full size.
        if (SafeFile.TryRead(file, GhostFile.MaxBytes + 8192L, out var all) != SafeFile.Outcome.Read)
        {
            SafeFile.TryDelete(file);
            return;
        }
        var (run, ghost) = Unpack(all);
        if (run == null)
        {
            _log($"online boards: {Path.GetFileName(file)} dropped: not a queued run");
            SafeFile.TryDelete(file);
            return;
        }
        string url = $"{server}/v1/runs?level={Uri.EscapeDataString(run.Level)}&hash={run.Hash}&vehicle={run.Vehicle}&steps={run.Steps}";
        using var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(ghost) };
        req.Headers.Authorization = auth;
        using var r = _http.Send(req);
        if (r.StatusCode == HttpStatusCode.Accepted)
        {
            using var doc = JsonDocument.Parse(r.Content.ReadAsStream());
            long id = doc.RootElement.GetProperty("id").GetInt64();
            var header = JsonSerializer.SerializeToUtf8Bytes(run with { Id = id });
            // The marker is written before the queue file is deleted, so a stop between the two
            // repeats the upload rather than losing the run. It holds bare JSON, without length or
            // ghost, which is why PollOne does not use Unpack.
            SafeFile.Write(Path.Combine(SentDir, id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".run"), header, _dir);
            SafeFile.TryDelete(file);
            _runs[Key(run.Level, run.Steps)] = new RunStatus(RunState.Sent);
            return;
        }
        // The queue file stays, and throwing ends the round, so the remaining runs wait for the
        // back-off too.
        if (r.StatusCode is HttpStatusCode.TooManyRequests or >= HttpStatusCode.InternalServerError)
        {
            throw new ServerRefusal($"the server is busy ({(int)r.StatusCode})");
        }
        if (r.StatusCode == HttpStatusCode.Unauthorized)
        {
            // A server that forgot us (a new database): register again on the next round.
            SafeFile.TryDelete(PlayerPath);
            throw new ServerRefusal("the server does not know this player; registering again");
        }
        // Any other status is final: the file is deleted below, since sending the same bytes again
        // each round would hold it in the queue.
        string reason = $"refused ({(int)r.StatusCode})";
        _log($"online boards: run of {run.Level} {reason}");
        _runs[Key(run.Level, run.Steps)] = new RunStatus(RunState.Rejected, reason);
        SafeFile.TryDelete(file);
    }

    private void PollOne(string server, AuthenticationHeaderValue auth, string file)
    {
        if (SafeFile.TryRead(file, SmallCap, out var bytes) != SafeFile.Outcome.Read)
        {
            SafeFile.TryDelete(file);
            return;
        }
        QueuedRun? run;
        try
        {
            run = JsonSerializer.Deserialize<QueuedRun>(bytes);
        }
        catch (JsonException)
        {
            run = null;
        }
        if (run == null)
        {
            SafeFile.TryDelete(file);
            return;
        }
        using var req = new HttpRequestMessage(HttpMethod.Get, $"{server}/v1/runs/{run.Id}");
        req.Headers.Authorization = auth;
        using var r = _http.Send(req);
        if (r.StatusCode == HttpStatusCode.NotFound)
        {
            SafeFile.TryDelete(file);
            return;
        }
        if (!r.IsSuccessStatusCode)
        {
            throw new ServerRefusal($"the server is busy ({(int)r.StatusCode})");
        }
        using var doc = JsonDocument.Parse(r.Content.ReadAsStream());
        var root = doc.RootElement;
        string state = root.GetProperty("status").GetString() ?? "";
        // Setting Sent again matters after a restart, when _runs is empty and the marker file is
        // the only trace of the run.
        if (state == "queued")
        {
            _runs[Key(run.Level, run.Steps)] = new RunStatus(RunState.Sent);
            return;
        }
        var status = state == "verified"
            ? new RunStatus(RunState.Verified, null, root.GetProperty("ms").GetInt32())
            : new RunStatus(RunState.Rejected, root.GetProperty("reason").GetString());
        _runs[Key(run.Level, run.Steps)] = status;
        _log($"online boards: run of {run.Level} {(status.State == RunState.Verified ? "verified" : "rejected: " + status.Reason)}");
        SafeFile.TryDelete(file);
        // the board has moved
        _boards.TryRemove(run.Level, out _);
    }

    private BoardView FetchBoard(string server, AuthenticationHeaderValue auth, string level)
    {
        if (LevelHash.Of(level) is not { } hash)
        {
            return BoardView.Failed(level, "no such level");
        }
        using var req = new HttpRequestMessage(HttpMethod.Get, $"{server}/v1/boards/{hash}?limit=10");
        req.Headers.Authorization = auth;
        using var r = _http.Send(req);
        // A refusal here becomes a failed view for this level only; unlike a network failure it
        // does not throw, so the round goes on without a back-off.
        if (!r.IsSuccessStatusCode)
        {
            return BoardView.Failed(level, $"the board cannot be read ({(int)r.StatusCode})");
        }
        using var doc = JsonDocument.Parse(r.Content.ReadAsStream());
        var root = doc.RootElement;
        var entries = root.GetProperty("entries").EnumerateArray().Select(Entry).ToList();
        // At the top level "you" is the player's own line or a non-object when there is none;
        // inside an entry the same name is a true/false flag.
        var you = root.GetProperty("you").ValueKind == JsonValueKind.Object ? Entry(root.GetProperty("you")) : null;
        return new BoardView(level, entries, you, root.GetProperty("total").GetInt64(), null);
    }

    private static BoardEntry Entry(JsonElement e) => new(
        e.GetProperty("rank").GetInt32(), e.GetProperty("name").GetString() ?? "", e.GetProperty("steps").GetInt32(),
        e.GetProperty("ms").GetInt32(), e.GetProperty("run").GetInt64(), e.GetProperty("you").GetBoolean());

    private void FetchRecord(string server, AuthenticationHeaderValue auth, string level)
    {
        var board = FetchBoard(server, auth, level);
        _boards[level] = board;
        // Covers both an empty board and a failed one, as Failed gives no entries. Otherwise the
        // first entry is taken as the record.
        if (board.Entries.Count == 0)
        {
            return;
        }
        using var req = new HttpRequestMessage(HttpMethod.Get, $"{server}/v1/runs/{board.Entries[0].Run}/ghost");
        req.Headers.Authorization = auth;
        using var r = _http.Send(req);
        if (!r.IsSuccessStatusCode)
        {
            return;
        }
        var bytes = r.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        // The download is parsed and its level compared before anything is written, so a damaged
        // ghost or one of another level never gets a path.
        if (GhostFile.Parse(bytes, out var problem) is not { } ghost || ghost.Level != level)
        {
            _log($"online boards: the record ghost of {level} ignored: {problem ?? "of another level"}");
            return;
        }
        string path = Path.Combine(_dir, "records", level + ".ghost");
        SafeFile.Write(path, bytes, _dir);
        // Published after the file is written, because the frame loop may use the path as soon as
        // it sees it.
        _recordGhosts[level] = path;
    }

    public void Dispose()
    {
        // Set before the wake, so the thread sees it on leaving its wait. The join is limited to 2
        // s because a request in progress may take up to its 15 s timeout.
        _stop = true;
        _wake.Set();
        _thread.Join(TimeSpan.FromSeconds(2));
        _http.Dispose();
        _wake.Dispose();
        _idleEvent.Dispose();
    }
}
