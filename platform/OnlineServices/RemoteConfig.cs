/*
 * Keeps three sets of string values: defaults given by the game, values fetched from a file or
 * address, and the active values that lookups prefer. A fetch runs on a worker, reads and parses
 * the source, and replaces the fetched set without touching what lookups return; a separate
 * activation copies that set over the active one. Both steps write the state file, which the
 * constructor reads back, so stored values are in place before the first lookup. One lock guards
 * the sets, the fetch time and the status. Tasks go out through the services system, which may
 * hold their continuations until a chosen frame.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using RampRush.Platform.Storage;

namespace RampRush.Platform.OnlineServices;

public enum LastFetchStatus
{
    Success,
    Failure,
    /// <summary>
    /// The status from construction until a fetch of this run ends. Starting a fetch does not set
    /// it again, so during a second fetch the status still describes the first.
    /// </summary>
    Pending,
}

public enum FetchFailureReason
{
    None,
    /// <summary>
    /// Covers every case where no usable answer came back: no source set, offline, missing file,
    /// refused scheme, HTTP status other than 200, too many redirects, timeout.
    /// </summary>
    Unreachable,
    Malformed,
    TooLarge,
    /// <summary>
    /// Given when a parameter is null, an array or an object, although the JSON itself is valid.
    /// </summary>
    WrongType,
    /// <summary>
    /// Given by the catch-all in FetchAsync, for exceptions that ReadSource and Parse do not turn
    /// into a reason of their own.
    /// </summary>
    Error,
}

/// <summary>Where a configuration value comes from.</summary>
public enum ValueSource
{
    /// <summary>
    /// The key is neither active nor a default. The text is then empty, so the typed properties
    /// give false and 0.
    /// </summary>
    StaticValue,
    DefaultValue,
    RemoteValue,
}

/// <summary>What the last fetch did and when the last successful one happened.</summary>
public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime FetchTime, string LastFetchError);

/// <summary>One configuration value, kept as text as the remote document gave it.</summary>
public readonly record struct ConfigValue(string StringValue, ValueSource Source)
{
    /// <summary>
    /// Trimmed and lowercased before the comparison, so " Yes " is true. Text outside the four
    /// words, such as "2" or "", is false rather than an error.
    /// </summary>
    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";

    /// <summary>
    /// The integer style accepts surrounding spaces and a sign but no decimal point or exponent:
    /// "-7" gives -7, while "12.5", "1e3" and a number too large for a long all give 0.
    /// </summary>
    public long LongValue => long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// Accepts a point and an exponent, so "1e3" gives 1000, but no thousands separators: "1,000"
    /// gives 0. The invariant culture keeps the result the same on a machine whose locale writes
    /// decimals with a comma.
    /// </summary>
    public double DoubleValue => double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
}

/// <summary>
/// Remote configuration: defaults from a map, fetch from the source (a JSON file or an http(s)
/// address), activation of the fetched values. Fetched and active values are kept in the data
/// directory, so a run sees the values activated by the run before it. A fetch that fails for
/// any reason (unreachable, malformed, too large, wrong value types) is a failed status.
/// </summary>
public sealed class RemoteConfigService
{
    public const string StateFileName = "remote_config_state.json";

    private readonly OnlineServicesSystem _sys;
    /// <summary>
    /// Held for work on the maps and status and while the state file is written, but not while the
    /// source is read, so a slow download does not block GetValue.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until a fetch has succeeded or a stored set was loaded. A new set replaces the old one
    /// whole; the map is not edited in place.
    /// </summary>
    private Dictionary<string, string>? _fetched;
    /// <summary>
    /// Moves on success alone, so a failed fetch does not make old values look fresh to the cache
    /// check.
    /// </summary>
    private DateTime _fetchTime = DateTime.UnixEpoch;
    private ConfigInfo _info;

    /// <summary>
    /// Reads the engine, settings and data directory through sys, so the owning system must have
    /// set those before it creates this object. LoadState runs here without the lock because no
    /// other thread can hold the instance yet.
    /// </summary>
    internal RemoteConfigService(OnlineServicesSystem sys)
    {
        _sys = sys;
        _info = new ConfigInfo(LastFetchStatus.Pending, FetchFailureReason.None, DateTime.UnixEpoch, "");
        LoadState();
    }

    /// <summary>
    /// Creates and registers the services system on first use, which also loads the stored state,
    /// and throws InvalidOperationException when no engine is running.
    /// </summary>
    public static RemoteConfigService DefaultInstance => OnlineServicesSystem.Current.RemoteConfig;

    public string StatePath => Path.Combine(_sys.DataDirectory, StateFileName);

    public ConfigInfo Info
    {
        get
        {
            lock (_gate)
            {
                return _info;
            }
        }
    }

    public int FetchCount { get; private set; }

    /// <summary>
    /// The defaults are in place when this returns; the task carries just the moment of the answer.
    /// Calls merge: a key given again is overwritten, and a key left out keeps its earlier default.
    /// </summary>
    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        lock (_gate)
        {
            foreach (var (k, v) in defaults)
            {
                _defaults[k] = Text(v);
            }
        }
        return _sys.Answer(ServiceCall.SetDefaults, Task.Run(() => _sys.Answering(ServiceCall.SetDefaults)));
    }

    /// <summary>The active value of a key, else its default, else an empty static value.</summary>
    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            // An active value wins even when it is an empty string; the default is used when the
            // key is absent, not when its value is blank.
            if (_active.TryGetValue(key, out var a))
            {
                return new ConfigValue(a, ValueSource.RemoteValue);
            }
            if (_defaults.TryGetValue(key, out var d))
            {
                return new ConfigValue(d, ValueSource.DefaultValue);
            }
        }
        return new ConfigValue("", ValueSource.StaticValue);
    }

    /// <summary>Fetches unless the last successful fetch is younger than <paramref name="cacheExpiration"/>.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        FetchCount++;
        // Source and offline flag are read on the calling thread, so a later change to either does
        // not affect a fetch already started.
        string? source = _sys.Settings.RemoteSource;
        bool offline = _sys.Engine.App.Offline;
        // Track makes the end of the run wait, up to its limit, for this worker, which writes the
        // state file. Answer lets a paced run hold the continuations until the due frame.
        return _sys.Answer(ServiceCall.Fetch, _sys.Track(Task.Run(async () =>
        {
            _sys.Answering(ServiceCall.Fetch);
            lock (_gate)
            {
                // The age must be strictly below the limit. With a fetch at 12:00 and a limit of
                // one hour, a call at 12:30 ends here with success and no read, while one at 13:00
                // reads the source again. The time is stored, so a fetch by an earlier run counts
                // too.
                if (_fetched != null && _sys.Engine.WallClock.UtcNow - _fetchTime < cacheExpiration)
                {
                    _info = new ConfigInfo(LastFetchStatus.Success, FetchFailureReason.None, _fetchTime, "");
                    return;
                }
            }
            Dictionary<string, string>? values;
            FetchFailureReason reason;
            string error;
            try
            {
                (values, reason, error) = await ReadSource(source, offline).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever the source did, the fetch ends with a status the game can read.
                (values, reason, error) = (null, FetchFailureReason.Error, e.Message);
            }
            lock (_gate)
            {
                if (values != null)
                {
                    _fetched = values;
                    _fetchTime = _sys.Engine.WallClock.UtcNow;
                    _info = new ConfigInfo(LastFetchStatus.Success, FetchFailureReason.None, _fetchTime, "");
                }
                else
                {
                    // The previously fetched values stay and can still be activated. The time
                    // reported is that of the last success, or the Unix epoch if there was none.
                    _info = new ConfigInfo(LastFetchStatus.Failure, reason, _fetchTime, error);
                }
                SaveState();
            }
        })));
    }

    /// <summary>Makes the fetched values the active ones; the result says whether anything changed.</summary>
    public Task<bool> ActivateAsync()
    {
        return _sys.Answer(ServiceCall.Activate, _sys.Track(Task.Run(() =>
        {
            _sys.Answering(ServiceCall.Activate);
            lock (_gate)
            {
                if (_fetched == null)
                {
                    return false;
                }
                // Equal counts plus every fetched pair found in the active map means the two are
                // identical. Active {a:1} against fetched {b:1} has equal counts, but b is
                // missing, so it counts as changed. An empty fetched document also passes through
                // here and sends lookups back to the defaults.
                bool changed = _fetched.Count != _active.Count || _fetched.Any(kv => !_active.TryGetValue(kv.Key, out var v) || v != kv.Value);
                // A copy, with the fetched set kept: the cache check needs it to be non-null, and
                // activating again without a new fetch returns false.
                _active = new Dictionary<string, string>(_fetched, StringComparer.Ordinal);
                SaveState();
                return changed;
            }
        })));
    }

    // ---- the source ----

    private async Task<(Dictionary<string, string>? Values, FetchFailureReason Reason, string Error)> ReadSource(string? source, bool offline)
    {
        if (string.IsNullOrWhiteSpace(source))
        {
            return (null, FetchFailureReason.Unreachable, "no remote configuration source is set");
        }
        byte[] bytes;
        int cap = _sys.Settings.RemoteMaxBytes;
        try
        {
            if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            {
                if (offline)
                {
                    return (null, FetchFailureReason.Unreachable, "the network is unreachable");
                }
                var fetched = await Download(uri, cap).ConfigureAwait(false);
                if (fetched == null)
                {
                    return (null, FetchFailureReason.TooLarge, $"the document is larger than {cap} bytes");
                }
                bytes = fetched;
            }
            else if (Uri.TryCreate(source, UriKind.Absolute, out var other) && other.Scheme != "file" && other.Scheme.Length > 1)
            {
                return (null, FetchFailureReason.Unreachable, $"unsupported address scheme '{other.Scheme}'");
            }
            else
            {
                var path = Uri.TryCreate(source, UriKind.Absolute, out var f) && f.IsFile ? f.LocalPath : source;
                // only a regular file, and never more than the cap whatever length it reports; a
                // file system that hangs is bounded by the same time limit as a download
                var (outcome, read) = await Task.Run(() => (RegularFile.TryRead(path, cap, out var b), b))
                    .WaitAsync(_sys.Settings.RemoteTimeout).ConfigureAwait(false);
                // The outcomes listed here end the fetch; otherwise the bytes go on to Parse.
                switch (outcome)
                {
                    case RegularFile.Outcome.Missing:
                        return (null, FetchFailureReason.Unreachable, $"no such file: {path}");
                    case RegularFile.Outcome.NotRegular:
                        return (null, FetchFailureReason.Unreachable, $"not a regular file: {path}");
                    case RegularFile.Outcome.TooLarge:
                        return (null, FetchFailureReason.TooLarge, $"the document is larger than {cap} bytes");
                }
                bytes = read;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException or OperationCanceledException or NotSupportedException or ArgumentException or TimeoutException)
        {
            return (null, FetchFailureReason.Unreachable, e.Message);
        }
        return Parse(bytes);
    }

    // Redirects are followed by hand, at most three, and only to http(s) addresses.
    private async Task<byte[]?> Download(Uri uri, int cap)
    {
        using var handler = new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false };
        using var client = new HttpClient(handler) { Timeout = _sys.Settings.RemoteTimeout, MaxResponseContentBufferSize = cap + 1L };
        // The client's timeout ends at the headers; this one also bounds a body that trickles in.
        using var whole = new CancellationTokenSource(_sys.Settings.RemoteTimeout);
        // Four requests allow three redirects; a fourth redirect leaves the loop and throws. All
        // hops share the one time limit.
        for (int hop = 0; hop < 4; hop++)
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, whole.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is >= 300 and < 400 && response.Headers.Location is { } loc)
            {
                // A relative Location is resolved against the address that sent it, so the chain
                // keeps its current host.
                var next = loc.IsAbsoluteUri ? loc : new Uri(uri, loc);
                if (next.Scheme is not ("http" or "https"))
                {
                    throw new HttpRequestException($"redirect to a non-http address refused: {next.Scheme}");
                }
                uri = next;
                continue;
            }
            if (response.StatusCode != HttpStatusCode.OK)
            {
                throw new HttpRequestException($"server answered {code}");
            }
            // Refuses early when the server declares its size. Without a declared length the
            // comparison is false, and the count in the read loop enforces the cap instead.
            if (response.Content.Headers.ContentLength > cap)
            {
                return null;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(whole.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int n;
            while ((n = await stream.ReadAsync(chunk, whole.Token).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, n);
                // Checked after each chunk, so at most one chunk beyond the cap is held in memory.
                // A body of exactly the cap is accepted.
                if (buffer.Length > cap)
                {
                    return null;
                }
            }
            return buffer.ToArray();
        }
        throw new HttpRequestException("too many redirects");
    }

    /// <summary>
    /// A document is a JSON object of parameters, or an object with a "parameters" object; each
    /// value is a boolean, a number or a string.
    /// </summary>
    internal static (Dictionary<string, string>? Values, FetchFailureReason Reason, string Error) Parse(byte[] bytes)
    {
        try
        {
            // Nesting deeper than 8 levels throws JsonException and ends as Malformed; shallower
            // nesting inside a parameter reaches the switch and ends as WrongType.
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return (null, FetchFailureReason.Malformed, "the document is not a JSON object");
            }
            // When this property exists, its siblings are ignored. A flat document therefore
            // cannot have a plain parameter of that name: a non-object value rejects the document.
            if (root.TryGetProperty("parameters", out var parameters))
            {
                if (parameters.ValueKind != JsonValueKind.Object)
                {
                    return (null, FetchFailureReason.Malformed, "\"parameters\" is not an object");
                }
                root = parameters;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            // One bad value rejects the whole document, so a partly read map is not returned. When
            // a name occurs twice, the later value wins.
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.True:
                        values[p.Name] = "true";
                        break;
                    case JsonValueKind.False:
                        values[p.Name] = "false";
                        break;
                    case JsonValueKind.Number:
                        // The raw text keeps the number as written: 1.50 stays "1.50", and no
                        // digits are lost by passing through a double.
                        values[p.Name] = p.Value.GetRawText();
                        break;
                    case JsonValueKind.String:
                        values[p.Name] = p.Value.GetString()!;
                        break;
                    default:
                        return (null, FetchFailureReason.WrongType, $"parameter '{p.Name}' has a {p.Value.ValueKind.ToString().ToLowerInvariant()} value");
                }
            }
            return (values, FetchFailureReason.None, "");
        }
        catch (JsonException e)
        {
            return (null, FetchFailureReason.Malformed, e.Message);
        }
        catch (DecoderFallbackException e)
        {
            return (null, FetchFailureReason.Malformed, e.Message);
        }
    }

    /// <summary>
    /// Produces text that the ConfigValue properties can read back. Formatting 1.5 under a comma
    /// locale would give "1,5", which DoubleValue would read as 0. A null default becomes an empty
    /// string.
    /// </summary>
    private static string Text(object? v) => v switch
    {
        null => "",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    // ---- persistence ----

    private void LoadState()
    {
        // The state file holds both the active and the fetched map, so its cap is a multiple of
        // the document's: 65536 bytes gives 262144. The long factor keeps the product from
        // overflowing an int.
        long cap = 4L * _sys.Settings.RemoteMaxBytes;
        var outcome = SafeFile.TryRead(StatePath, cap, out var bytes);
        if (outcome != SafeFile.Outcome.Read)
        {
            if (outcome != SafeFile.Outcome.Missing)
            {
                _sys.Engine.Log.Warning($"remote config: stored values '{StatePath}' ignored ({SafeFile.Why(outcome, cap)}), starting from the defaults");
            }
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                _sys.Engine.Log.Warning("remote config: stored values damaged, starting from the defaults");
                return;
            }
            if (root.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.Object)
            {
                _active = ReadMap(a);
            }
            // A state saved before any successful fetch has null here, which is not an object, so
            // the field stays null and the next fetch reads the source.
            if (root.TryGetProperty("fetched", out var f) && f.ValueKind == JsonValueKind.Object)
            {
                _fetched = ReadMap(f);
            }
            if (root.TryGetProperty("fetchTimeUtc", out var t) && t.ValueKind == JsonValueKind.String
                && DateTime.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time))
            {
                _fetchTime = time;
            }
        }
        catch (JsonException e)
        {
            _sys.Engine.Log.Warning($"remote config: stored values unreadable, starting from the defaults: {e.Message}");
            // Undoes whatever was assigned before the exception, so a run does not start with half
            // of the stored state.
            _active = new Dictionary<string, string>(StringComparer.Ordinal);
            _fetched = null;
        }
    }

    private static Dictionary<string, string> ReadMap(JsonElement o)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in o.EnumerateObject())
        {
            // SaveState writes strings, so an entry of another kind is skipped and the others
            // still load.
            if (p.Value.ValueKind == JsonValueKind.String)
            {
                d[p.Name] = p.Value.GetString()!;
            }
        }
        return d;
    }

    // Called under the lock.
    private void SaveState()
    {
        // A failed write costs only persistence: the values in memory stand, and the fetch or
        // activation still completes with its result.
        try
        {
            var doc = new Dictionary<string, object?>
            {
                ["active"] = _active,
                ["fetched"] = _fetched,
                ["fetchTimeUtc"] = _fetchTime.ToString("O", CultureInfo.InvariantCulture),
            };
            SafeFile.WriteText(StatePath, JsonSerializer.Serialize(doc), _sys.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _sys.Engine.Log.Warning($"remote config: values not stored: {e.Message}");
        }
    }
}
