using System.Globalization;
using Microsoft.Data.Sqlite;
using RampRush.Platform.Hosting;
using RampRush.Platform.Logging;

namespace RampRush.Platform.Storage;

/// <summary>
/// The persistent key-value store: string keys to int, float or string values, kept in SQLite
/// (WAL journal). Reads come from memory. Writes are grouped: between <see cref="BeginBatch"/>
/// and <see cref="EndBatch"/> (the engine opens one batch per frame) they are held in memory and
/// committed together in one transaction, so an operation that writes several keys is on disk
/// whole or not at all; a write outside a batch commits at once.
/// </summary>
/// <remarks>
/// A file that SQLite reports as corrupt (or that fails the integrity check), and an empty file,
/// is damaged: it is moved aside and the game starts from defaults. Any other trouble (a full
/// disk, an I/O error, a read-only folder) leaves the file where it is: what can be read is read
/// (read-only, or from a copy), writes are held in memory and retried, and <see cref="Problem"/>
/// says once why progress cannot be saved.
/// </remarks>
public sealed class PreferencesStore : IDisposable
{
    private enum Kind : long
    {
        Int = 1,
        Float = 2,
        String = 3,
    }

    private readonly record struct Entry(Kind Kind, long I, double F, string? S);

    /// <summary>Commits between two attempts to write again after a failure (about 2 s at 60 frames per second).</summary>
    public const int RetryEveryCommits = 120;

    // Room for a long career's keys from the start: a store that grows mid-run does so in the
    // frame that writes a new key (a level's first best time, at its finish line).
    private readonly Dictionary<string, Entry> _values = new(256, StringComparer.Ordinal);
    // keys written (or deleted) since the last successful commit, in first-write order
    private readonly Dictionary<string, bool> _dirty = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly DebugLog? _log;
    private SqliteConnection? _db;
    private SqliteCommand? _upsert;
    private SqliteParameter? _pKey, _pKind, _pValue;
    private SqliteCommand? _delete;
    private int _batchDepth;
    private bool _checkpointAfterCommit;
    private int _commitsSinceFailure;
    private bool _writable;

    /// <summary>
    /// Test hook: called before each statement that changes the file (each row of a commit, then
    /// the commit itself), with a short description. The kill test's child stops the process here.
    /// </summary>
    public static Action<string>? BeforeFileWrite { get; set; }

    /// <summary>Opens (or creates) the store file; null path keeps everything in memory.</summary>
    public PreferencesStore(string? filePath, DebugLog? log = null)
    {
        _log = log;
        FilePath = filePath;
        if (filePath == null)
        {
            _writable = true;
            return;
        }
        OpenAtStart(filePath);
    }

    /// <summary>The store file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Number of commits that reached the file in this run.</summary>
    public long DurableWrites { get; private set; }

    /// <summary>
    /// Why progress cannot be saved at the moment (a line for the player), or null when every
    /// write reaches the file. Set at the first failure, cleared when a retry succeeds.
    /// </summary>
    public string? Problem { get; private set; }

    /// <summary>Raised (on the writing thread) when <see cref="Problem"/> changes.</summary>
    public event Action<string?>? ProblemChanged;

    /// <summary>Writes held in memory that have not reached the file yet.</summary>
    public int PendingWrites
    {
        get
        {
            lock (_gate)
            {
                return _dirty.Count;
            }
        }
    }

    /// <summary>A store file past this size is not one the game wrote (its keys take kilobytes).</summary>
    public const long MaxFileBytes = 256L << 20;

    private void OpenAtStart(string path)
    {
        // what SQLite would hang on or read without end is never handed to it
        var kind = SafeFile.KindOf(path);
        if (kind == SafeFile.EntryKind.Special || (kind == SafeFile.EntryKind.Link && SafeFile.Exists(path) && !SafeFile.IsRegular(path) && !SafeFile.IsDirectory(path)))
        {
            Damaged(path, "it is not a regular file");
            return;
        }
        if (SafeFile.SizeOf(path) > MaxFileBytes)
        {
            Damaged(path, $"it is larger than {MaxFileBytes} bytes");
            return;
        }
        foreach (var journal in new[] { path + "-wal", path + "-shm" })
        {
            var jk = SafeFile.KindOf(journal);
            if (jk == SafeFile.EntryKind.Special || (jk == SafeFile.EntryKind.Link && !SafeFile.IsRegular(journal) && !SafeFile.IsDirectory(journal)))
            {
                string aside = SafeFile.MoveAside(journal, ".damaged-" + Stamp());
                _log?.Warning($"preferences store journal '{journal}' is not a regular file; moved to '{aside}'");
            }
        }
        if (IsEmptyFile(path))
        {
            // a first start killed before its first write: nothing was saved, so nothing is lost
            _log?.Info($"preferences store '{path}' is empty (a first start that ended before its first save); starting fresh");
            SafeFile.TryDelete(path + "-wal");
            SafeFile.TryDelete(path + "-shm");
        }
        try
        {
            OpenWritable(path);
            Load();
            return;
        }
        catch (Exception e) when (IsDamage(e))
        {
            CloseDb();
            Damaged(path, Describe(e));
            return;
        }
        catch (Exception e) when (IsTrouble(e))
        {
            CloseDb();
            _values.Clear();
            Trouble(path, e);
        }
    }

    private static bool IsEmptyFile(string path)
    {
        if (SafeFile.SizeOf(path) != 0)
        {
            return false;
        }
        long wal = SafeFile.SizeOf(path + "-wal");
        return wal <= 0;
    }

    private static bool IsDamage(Exception e) =>
        e is InvalidDataException
        || e is SqliteException { SqliteErrorCode: 11 or 26 }; // SQLITE_CORRUPT, SQLITE_NOTADB

    private static bool IsTrouble(Exception e) => e is SqliteException or IOException or UnauthorizedAccessException;

    private static string Describe(Exception e) => e is UnauthorizedAccessException ? "access denied: " + e.Message : e.Message;

    /// <summary>A damaged file: moved aside (when it can be) and the game starts from defaults.</summary>
    private void Damaged(string path, string why)
    {
        _values.Clear();
        string? aside = null;
        string? moveError = null;
        try
        {
            aside = MoveAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            moveError = e.Message;
        }
        if (aside != null)
        {
            _log?.Warning($"preferences store '{path}' is damaged ({why}); moved to '{aside}', starting from defaults");
            try
            {
                OpenWritable(path);
                Load();
                return;
            }
            catch (Exception e) when (IsTrouble(e) || IsDamage(e))
            {
                CloseDb();
                _values.Clear();
                SetProblem($"progress cannot be saved: {PlayerCause(e)}");
                return;
            }
        }
        // it stays where it is: nothing of it is used, and nothing is written over it
        _log?.Warning($"preferences store '{path}' is damaged ({why}) and could not be moved aside ({moveError}); starting from defaults");
        SetProblem($"progress cannot be saved: the save file is damaged and could not be moved aside ({moveError})");
    }

    /// <summary>Trouble that is not damage: read what can be read, hold the writes, say why.</summary>
    private void Trouble(string path, Exception e)
    {
        string why = Describe(e);
        string how;
        if (TryLoadReadOnly(path))
        {
            how = "progress is shown read-only";
        }
        else if (TryLoadFromCopy(path))
        {
            how = "progress was read from a copy";
        }
        else
        {
            how = SafeFile.Exists(path) ? "the save could not be read; starting from defaults" : "starting from defaults";
        }
        _log?.Warning($"preferences store '{path}' cannot be written ({why}); left where it is, {how}; changes are kept in memory and retried");
        SetProblem($"progress cannot be saved: {PlayerCause(e)}");
    }

    /// <summary>
    /// The cause of a failed write in words a player can act on ("the disk is full", "the folder is
    /// read-only", "permission denied"), found by trying the folder itself; else the error's own text.
    /// </summary>
    private string PlayerCause(Exception e)
    {
        if (FilePath != null)
        {
            foreach (var name in new[] { FilePath, FilePath + "-wal", FilePath + "-shm" })
            {
                if (SafeFile.KindOf(name) == SafeFile.EntryKind.Directory)
                {
                    return $"'{Path.GetFileName(name)}' in the data folder is a folder, not a file";
                }
            }
        }
        string? dir = FilePath == null ? null : Path.GetDirectoryName(Path.GetFullPath(FilePath));
        string? probed = dir == null ? null : SafeFile.WhyNotWritable(dir);
        if (probed is "the disk is full" or "the folder is read-only" or "permission denied")
        {
            return probed;
        }
        if (e is SqliteException { SqliteErrorCode: 10 } && FilePath != null
            && SafeFile.NearFileSizeLimit(Math.Max(SafeFile.SizeOf(FilePath), SafeFile.SizeOf(FilePath + "-wal"))))
        {
            return "the disk is full"; // a write cut short by the file size limit
        }
        return e switch
        {
            SqliteException { SqliteErrorCode: 13 } => "the disk is full", // SQLITE_FULL, also a file size limit
            SqliteException { SqliteErrorCode: 8 } => "the folder is read-only", // SQLITE_READONLY
            UnauthorizedAccessException => "permission denied",
            _ => Describe(e),
        };
    }

    private bool TryLoadReadOnly(string path)
    {
        if (!SafeFile.IsRegular(path))
        {
            return false;
        }
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            LoadFrom(c);
            return true;
        }
        catch (Exception e) when (IsTrouble(e) || IsDamage(e))
        {
            _values.Clear();
            return false;
        }
    }

    /// <summary>
    /// Reads the store from a copy when it cannot be opened in place. The copy is bounded (a file
    /// that never ends is not copied) and made on the data folder's own file system (in the folder,
    /// or a temporary folder on the same disk), or not at all: it can never fill another disk.
    /// </summary>
    private const string ReadCopyPrefix = ".ramprush-read-";

    private bool TryLoadFromCopy(string path)
    {
        if (!SafeFile.IsRegular(path))
        {
            return false;
        }
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        foreach (var left in SafeFile.ListDirectories(folder, ReadCopyPrefix + "*"))
        {
            // the copy of a run killed while it read: this folder is ours (locked), so is what is in it
            try
            {
                SafeFile.DeleteTree(left);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        string name = ReadCopyPrefix + Guid.NewGuid().ToString("N");
        string? dir = null;
        foreach (var candidate in new[] { Path.Combine(folder, name), Path.Combine(Path.GetTempPath(), name) })
        {
            try
            {
                if (!SafeFile.SameFileSystem(Path.GetDirectoryName(candidate)!, folder))
                {
                    continue;
                }
                SafeFile.CreateDirectory(candidate);
                dir = candidate;
                break;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // not here
            }
        }
        if (dir == null)
        {
            return false;
        }
        try
        {
            string copy = Path.Combine(dir, "copy.db");
            if (!SafeFile.CopyBounded(path, copy, MaxFileBytes)
                || (SafeFile.IsRegular(path + "-wal") && !SafeFile.CopyBounded(path + "-wal", copy + "-wal", MaxFileBytes)))
            {
                return false;
            }
            using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString()))
            {
                c.Open();
                LoadFrom(c);
            }
            return true;
        }
        catch (Exception e) when (IsTrouble(e) || IsDamage(e))
        {
            _values.Clear();
            return false;
        }
        finally
        {
            try
            {
                SafeFile.DeleteTree(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private void OpenWritable(string path)
    {
        SafeFile.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        Exec("PRAGMA journal_mode=WAL;");
        // NORMAL in WAL mode: a commit survives a killed process (not a power cut) without an fsync per commit.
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
        _upsert = _db.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        _pKey = _upsert.Parameters.Add("$k", SqliteType.Text);
        _pKind = _upsert.Parameters.Add("$t", SqliteType.Integer);
        _pValue = _upsert.Parameters.Add("$v", SqliteType.Blob);
        try
        {
            _upsert.Prepare();
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1)
        {
            // a table made by hand or by another tool, without its unique key: no write could
            // ever reach it. Rebuilt with the key, every row kept (the last of a repeated key).
            RebuildTable(e.Message);
            _upsert.Prepare();
        }
        _delete = _db.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
        _delete.Parameters.Add("$k", SqliteType.Text);
        _writable = true;
    }

    private void RebuildTable(string why)
    {
        _log?.Warning($"preferences: the table has no unique key ({why}); rebuilding it with every row kept");
        try
        {
            Exec("BEGIN IMMEDIATE;");
            Exec("ALTER TABLE prefs RENAME TO prefs_without_key;");
            Exec("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            Exec("INSERT OR REPLACE INTO prefs (key, kind, value) SELECT key, COALESCE(kind, 0), value FROM prefs_without_key WHERE key IS NOT NULL ORDER BY rowid;");
            Exec("DROP TABLE prefs_without_key;");
            Exec("COMMIT;");
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1)
        {
            // not the columns of a store (no key, kind or value): not ours to read
            throw new InvalidDataException("the prefs table is not a store's (" + e.Message + ")");
        }
    }

    private void Load() => LoadFrom(_db!);

    /// <summary>Reads every row; a row that cannot be used is skipped with a warning naming its key.</summary>
    private void LoadFrom(SqliteConnection c)
    {
        using var read = c.CreateCommand();
        read.CommandText = "SELECT key, kind, value FROM prefs;";
        using var r = read.ExecuteReader();
        while (r.Read())
        {
            string key = r.IsDBNull(0) ? "" : Convert.ToString(r.GetValue(0), CultureInfo.InvariantCulture) ?? "";
            object kindValue = r.GetValue(1);
            object value = r.GetValue(2);
            if (kindValue is not long k || k is < 1 or > 3)
            {
                Skip(key, $"unknown value kind {Printable(Convert.ToString(kindValue, CultureInfo.InvariantCulture) ?? "")}");
                continue;
            }
            var kind = (Kind)k;
            if (value is DBNull)
            {
                Skip(key, "no value");
                continue;
            }
            switch (kind, value)
            {
                case (Kind.Int, long l):
                    if (l is > int.MaxValue or < int.MinValue)
                    {
                        int near = l > int.MaxValue ? int.MaxValue : int.MinValue;
                        _log?.Warning($"preferences: '{Printable(key)}' holds {l}, outside the 32-bit range; read as {near}");
                        l = near;
                    }
                    _values[key] = new Entry(kind, l, 0, null);
                    break;
                case (Kind.Float, double d):
                    _values[key] = new Entry(kind, 0, d, null);
                    break;
                case (Kind.Float, long l):
                    _values[key] = new Entry(kind, 0, l, null);
                    break;
                case (Kind.String, string s):
                    _values[key] = new Entry(kind, 0, 0, s);
                    break;
                default:
                    Skip(key, $"a {value.GetType().Name} value where a {kind} was expected");
                    break;
            }
        }
    }

    private void Skip(string key, string why) =>
        _log?.Warning($"preferences: skipped the row of key '{Printable(key)}' ({why}); every other key is kept, and the next write of '{Printable(key)}' overwrites that row");

    private static string Printable(string s)
    {
        foreach (char ch in s)
        {
            if (char.IsControl(ch))
            {
                var b = new System.Text.StringBuilder(s.Length + 8);
                foreach (char c in s)
                {
                    b.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
                }
                return b.ToString();
            }
        }
        return s;
    }

    private void Exec(string sql)
    {
        using var c = _db!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private void CloseDb()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _db?.Dispose();
        _upsert = null;
        _delete = null;
        _db = null;
        _writable = false;
        SqliteConnection.ClearAllPools();
    }

    private static string Stamp() => SystemClock.Instance.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    private static string MoveAside(string path)
    {
        string aside = SafeFile.MoveAside(path, ".damaged-" + Stamp());
        MoveIfThere(path + "-wal", aside + "-wal");
        MoveIfThere(path + "-shm", aside + "-shm");
        return aside;
    }

    private static void MoveIfThere(string from, string to)
    {
        try
        {
            if (SafeFile.Exists(from))
            {
                SafeFile.Move(from, to);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the journal of a file that was moved: without the main file it is never replayed
        }
    }

    private void SetProblem(string? problem)
    {
        if (Problem == problem)
        {
            return;
        }
        bool first = Problem == null && problem != null;
        Problem = problem;
        if (first)
        {
            _log?.Warning(problem!);
        }
        else if (problem == null)
        {
            _log?.Info("preferences: saving works again; held changes written");
        }
        ProblemChanged?.Invoke(problem);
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
            if (!_values.Remove(key))
            {
                return;
            }
            _dirty[key] = true;
            if (_batchDepth == 0)
            {
                CommitLocked();
            }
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
            _dirty[key] = true;
            if (_batchDepth == 0)
            {
                CommitLocked();
            }
        }
    }

    /// <summary>
    /// Makes the native calls that bind each kind of value ready now, writing nothing: the first
    /// float written in a process (a level's best time, at its finish) otherwise paid for them in
    /// that frame. Once per process is enough; a level's start calls it behind its loading look.
    /// </summary>
    public void Rehearse()
    {
        lock (_gate)
        {
            if (_db == null || !_writable)
            {
                return;
            }
            try
            {
                using var c = _db.CreateCommand();
                c.CommandText = "SELECT $i, $f, $s;";
                c.Parameters.Add("$i", SqliteType.Integer).Value = 1L;
                c.Parameters.Add("$f", SqliteType.Real).Value = 0.5f;
                c.Parameters.Add("$s", SqliteType.Text).Value = "";
                c.ExecuteScalar();
            }
            catch (SqliteException)
            {
                // nothing was written; a store in trouble reports it on its next real write
            }
        }
    }

    /// <summary>
    /// Opens a batch: writes until the matching <see cref="EndBatch"/> are committed together.
    /// Batches nest; the outermost one commits.
    /// </summary>
    public void BeginBatch()
    {
        lock (_gate)
        {
            _batchDepth++;
        }
    }

    /// <summary>Closes a batch; the outermost one commits everything written in it, in one transaction.</summary>
    public void EndBatch()
    {
        lock (_gate)
        {
            if (_batchDepth == 0)
            {
                throw new InvalidOperationException("EndBatch without BeginBatch");
            }
            if (--_batchDepth == 0)
            {
                CommitLocked();
            }
        }
    }

    /// <summary>
    /// Asks for everything to reach the main database file. Inside a batch this happens when the
    /// batch commits, so that an operation is never split by a save in its middle.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            _checkpointAfterCommit = true;
            if (_batchDepth == 0)
            {
                CommitLocked();
            }
        }
    }

    private void CommitLocked()
    {
        if (FilePath == null)
        {
            _dirty.Clear();
            _checkpointAfterCommit = false;
            return;
        }
        if (!_writable)
        {
            if (_dirty.Count == 0 || ++_commitsSinceFailure < RetryEveryCommits)
            {
                return;
            }
            _commitsSinceFailure = 0;
            if (!TryReopen())
            {
                return;
            }
        }
        if (_dirty.Count == 0 && !_checkpointAfterCommit)
        {
            return;
        }
        if (_dirty.Count > 0 && !WriteDirty())
        {
            return;
        }
        if (_checkpointAfterCommit)
        {
            _checkpointAfterCommit = false;
            try
            {
                BeforeFileWrite?.Invoke("checkpoint");
                Exec("PRAGMA wal_checkpoint(PASSIVE);");
            }
            catch (SqliteException ex)
            {
                _log?.Error($"preferences checkpoint failed: {ex.Message}");
            }
        }
    }

    /// <summary>Writes every held change in one transaction; on failure keeps them held.</summary>
    private bool WriteDirty()
    {
        SqliteTransaction? tx = null;
        try
        {
            tx = _db!.BeginTransaction();
            _upsert!.Transaction = tx;
            _delete!.Transaction = tx;
            foreach (var key in _dirty.Keys)
            {
                BeforeFileWrite?.Invoke(key);
                if (_values.TryGetValue(key, out var e))
                {
                    _pKey!.Value = key;
                    _pKind!.Value = (long)e.Kind;
                    _pValue!.SqliteType = e.Kind switch { Kind.Int => SqliteType.Integer, Kind.Float => SqliteType.Real, _ => SqliteType.Text };
                    _pValue.Value = e.Kind switch { Kind.Int => e.I, Kind.Float => e.F, _ => e.S! };
                    _upsert.ExecuteNonQuery();
                }
                else
                {
                    _delete.Parameters[0].Value = key;
                    _delete.ExecuteNonQuery();
                }
            }
            BeforeFileWrite?.Invoke("commit");
            tx.Commit();
            _dirty.Clear();
            DurableWrites++;
            return true;
        }
        catch (SqliteException ex)
        {
            try
            {
                tx?.Rollback();
            }
            catch (SqliteException)
            {
                // a failed commit may have rolled back already
            }
            _log?.Error($"preferences write failed: {ex.Message}");
            string cause = PlayerCause(ex); // while the journal is as the failed write left it
            CloseDb();
            _commitsSinceFailure = 0;
            SetProblem($"progress cannot be saved: {cause}");
            return false;
        }
        finally
        {
            if (_upsert != null)
            {
                _upsert.Transaction = null;
            }
            if (_delete != null)
            {
                _delete.Transaction = null;
            }
            tx?.Dispose();
        }
    }

    /// <summary>Tries to open the file for writing again; the values in memory stay as they are.</summary>
    private bool TryReopen()
    {
        try
        {
            OpenWritable(FilePath!);
            // what the file holds counts for every key not changed since; the changes go on top
            var changed = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var k in _dirty.Keys)
            {
                if (_values.TryGetValue(k, out var e))
                {
                    changed[k] = e;
                }
            }
            LoadFrom(_db!);
            foreach (var k in _dirty.Keys)
            {
                if (changed.TryGetValue(k, out var e))
                {
                    _values[k] = e;
                }
                else
                {
                    _values.Remove(k);
                }
            }
            if (!WriteDirty())
            {
                return false;
            }
            SetProblem(null);
            return true;
        }
        catch (Exception e) when (IsTrouble(e) || IsDamage(e))
        {
            CloseDb();
            return false;
        }
    }

    /// <summary>Tries to write held changes now (the periodic retry does the same on its own).</summary>
    public bool RetryNow()
    {
        lock (_gate)
        {
            if (FilePath == null)
            {
                return true;
            }
            if (!_writable)
            {
                _commitsSinceFailure = 0;
                if (!TryReopen())
                {
                    return false;
                }
            }
            return _dirty.Count == 0 || WriteDirty();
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
            _batchDepth = 0;
            if (_dirty.Count > 0 && FilePath != null)
            {
                // the last chance for held changes: one more try on the way out
                if (_writable)
                {
                    WriteDirty();
                }
                else
                {
                    TryReopen();
                }
            }
            CloseDb();
        }
    }
}
