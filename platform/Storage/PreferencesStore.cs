using Microsoft.Data.Sqlite;
using RampRush.Platform.Logging;

namespace RampRush.Platform.Storage;

/// <summary>
/// The persistent key-value store: string keys to int, float or string values. Reads come from
/// memory; every write is committed to SQLite (WAL journal) before it returns, so a killed
/// process loses nothing that was written. A damaged file is moved aside, never overwritten.
/// </summary>
public sealed class PreferencesStore : IDisposable
{
    private enum Kind : long
    {
        Int = 1,
        Float = 2,
        String = 3,
    }

    private readonly record struct Entry(Kind Kind, long I, double F, string? S);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly DebugLog? _log;
    private SqliteConnection? _db;
    private SqliteCommand? _upsert;
    private SqliteParameter? _pKey, _pKind, _pValue;
    private SqliteCommand? _delete;

    /// <summary>Opens (or creates) the store file; null path keeps everything in memory.</summary>
    public PreferencesStore(string? filePath, DebugLog? log = null)
    {
        _log = log;
        FilePath = filePath;
        if (filePath == null)
        {
            return;
        }
        try
        {
            Open(filePath);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            _db?.Dispose();
            _db = null;
            SqliteConnection.ClearAllPools();
            string aside = MoveAside(filePath);
            _log?.Warning($"preferences store '{filePath}' is damaged ({e.Message}); moved to '{aside}', starting from defaults");
            _values.Clear();
            try
            {
                Open(filePath);
            }
            catch (SqliteException e2)
            {
                _log?.Error($"preferences store unavailable ({e2.Message}); progress will not be kept this run");
                _db = null;
            }
        }
    }

    /// <summary>The store file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Number of writes that reached the file in this run.</summary>
    public long DurableWrites { get; private set; }

    private void Open(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        Exec("PRAGMA journal_mode=WAL;");
        // NORMAL in WAL mode: a commit survives a killed process (not a power cut) without an fsync per write.
        Exec("PRAGMA synchronous=NORMAL;");
        using (var check = _db.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (result != "ok")
            {
                throw new InvalidDataException("integrity check failed: " + result);
            }
        }
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        using (var read = _db.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, value FROM prefs;";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                var key = r.GetString(0);
                var kind = (Kind)r.GetInt64(1);
                Entry e = kind switch
                {
                    Kind.Int => new Entry(kind, r.GetInt64(2), 0, null),
                    Kind.Float => new Entry(kind, 0, r.GetDouble(2), null),
                    Kind.String => new Entry(kind, 0, 0, r.IsDBNull(2) ? "" : r.GetString(2)),
                    _ => throw new InvalidDataException($"unknown value kind {(long)kind} for key '{key}'"),
                };
                _values[key] = e;
            }
        }
        _upsert = _db.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        _pKey = _upsert.Parameters.Add("$k", SqliteType.Text);
        _pKind = _upsert.Parameters.Add("$t", SqliteType.Integer);
        _pValue = _upsert.Parameters.Add("$v", SqliteType.Blob);
        _upsert.Prepare();
        _delete = _db.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
        _delete.Parameters.Add("$k", SqliteType.Text);
    }

    private void Exec(string sql)
    {
        using var c = _db!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{path}.damaged-{stamp}";
        int n = 1;
        while (File.Exists(aside))
        {
            aside = $"{path}.damaged-{stamp}-{n++}";
        }
        TryMove(path, aside);
        TryMove(path + "-wal", aside + "-wal");
        TryMove(path + "-shm", aside + "-shm");
        return aside;
    }

    private static void TryMove(string from, string to)
    {
        try
        {
            if (File.Exists(from))
            {
                File.Move(from, to);
            }
        }
        catch (IOException)
        {
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    /// <summary>The stored int, or <paramref name="defaultValue"/> when missing or stored as another type.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.I : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.F : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (!_values.Remove(key) || _delete == null)
            {
                return;
            }
            _delete.Parameters[0].Value = key;
            Try(() => _delete.ExecuteNonQuery());
        }
    }

    private void Put(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == e)
            {
                return; // unchanged: no I/O
            }
            _values[key] = e;
            if (_upsert == null)
            {
                return;
            }
            _pKey!.Value = key;
            _pKind!.Value = (long)e.Kind;
            _pValue!.SqliteType = e.Kind switch { Kind.Int => SqliteType.Integer, Kind.Float => SqliteType.Real, _ => SqliteType.Text };
            _pValue.Value = e.Kind switch { Kind.Int => e.I, Kind.Float => e.F, _ => e.S! };
            try
            {
                _upsert.ExecuteNonQuery();
                DurableWrites++;
            }
            catch (SqliteException ex)
            {
                _log?.Error($"preferences write failed: {ex.Message}");
            }
        }
    }

    private bool Try(Action a)
    {
        try
        {
            a();
            return true;
        }
        catch (SqliteException ex)
        {
            _log?.Error($"preferences write failed: {ex.Message}");
            return false;
        }
    }

    /// <summary>Forces everything to the main database file (every write is already durable).</summary>
    public void Save()
    {
        lock (_gate)
        {
            if (_db != null)
            {
                Try(() => Exec("PRAGMA wal_checkpoint(PASSIVE);"));
            }
        }
    }

    /// <summary>Every stored key with its value (int, float or string), sorted by key.</summary>
    public SortedDictionary<string, object> Snapshot()
    {
        lock (_gate)
        {
            var d = new SortedDictionary<string, object>(StringComparer.Ordinal);
            foreach (var (k, e) in _values)
            {
                d[k] = e.Kind switch { Kind.Int => (int)e.I, Kind.Float => (float)e.F, _ => e.S! };
            }
            return d;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _upsert?.Dispose();
            _delete?.Dispose();
            _db?.Dispose();
            _db = null;
            _upsert = null;
        }
    }
}
