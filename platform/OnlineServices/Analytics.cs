/*
 * Records named analytics events while the database work stays off the caller's thread. LogEvent
 * stamps each event, adds it to an in-memory list and puts it on a queue; the first event also
 * creates that queue and starts the single writer thread. The writer opens the SQLite database,
 * creates the table if it is missing and inserts one row per event. One lock guards the list and
 * the creation of queue and thread. Dispose closes the queue and waits a limited time for the
 * writer to drain it.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;
using RampRush.Platform.Storage;

namespace RampRush.Platform.OnlineServices;

/// <summary>A logged analytics event.</summary>
public readonly record struct AnalyticsEvent(string Name, DateTime TimestampUtc);

/// <summary>
/// Analytics events, queued and written by a background thread to a SQLite database in the data
/// directory with their time and the run's session id, so that logging never blocks a frame.
/// </summary>
public sealed class AnalyticsService : IDisposable
{
    public const string FileName = "analytics.db";

    private readonly OnlineServicesSystem _sys;
    private readonly object _gate = new();
    private readonly List<AnalyticsEvent> _logged = new();
    /// <summary>
    /// Null until the first event, so a run that logs nothing starts no thread and creates no
    /// database.
    /// </summary>
    private BlockingCollection<AnalyticsEvent>? _queue;
    private Thread? _writer;

    internal AnalyticsService(OnlineServicesSystem sys) => _sys = sys;

    public string DatabasePath => Path.Combine(_sys.DataDirectory, FileName);

    /// <summary>Events logged in this run, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Logged
    {
        get
        {
            lock (_gate)
            {
                // Copied under the lock, so a caller can enumerate the result while other threads
                // log.
                return _logged.ToArray();
            }
        }
    }

    public void LogEvent(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }
        var e = new AnalyticsEvent(name, _sys.Engine.WallClock.UtcNow);
        lock (_gate)
        {
            _logged.Add(e);
            if (_queue == null)
            {
                _queue = new BlockingCollection<AnalyticsEvent>(new ConcurrentQueue<AnalyticsEvent>());
                // Started only after the queue is assigned, because WriterLoop reads the field
                // without taking the lock.
                _writer = new Thread(WriterLoop) { IsBackground = true, Name = "analytics-writer" };
                _writer.Start();
            }
        }
        try
        {
            // Throws once Dispose has completed the queue; the event then stays in Logged but gets
            // no row.
            _queue.Add(e);
        }
        catch (InvalidOperationException)
        {
            // the run is ending
        }
    }

    private void WriterLoop()
    {
        try
        {
            SafeFile.CreateDirectory(_sys.DataDirectory);
            // SQLite opens the -wal and -shm files beside the database in WAL mode, so they get
            // the same check.
            foreach (var name in new[] { DatabasePath, DatabasePath + "-wal", DatabasePath + "-shm" })
            {
                // a FIFO or a device would hold SQLite's open for good: events are worth less than that
                var kind = SafeFile.KindOf(name);
                if (kind == SafeFile.EntryKind.Special || (kind == SafeFile.EntryKind.Link && !SafeFile.IsRegular(name)))
                {
                    string aside = SafeFile.MoveAside(name, ".damaged");
                    _sys.Engine.Log.Warning($"analytics: '{name}' is not a regular file; moved to '{aside}'");
                }
            }
            // Without pooling, disposing the connection closes the file instead of keeping it open
            // for reuse.
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
            db.Open();
            using (var c = db.CreateCommand())
            {
                c.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY AUTOINCREMENT, session TEXT NOT NULL, time_utc TEXT NOT NULL, name TEXT NOT NULL);";
                c.ExecuteNonQuery();
            }
            using var insert = db.CreateCommand();
            insert.CommandText = "INSERT INTO events (session, time_utc, name) VALUES ($s, $t, $n)";
            var ps = insert.Parameters.Add("$s", SqliteType.Text);
            var pt = insert.Parameters.Add("$t", SqliteType.Text);
            var pn = insert.Parameters.Add("$n", SqliteType.Text);
            // The session is the same for every row, so it is bound once; the loop changes only
            // time and name.
            ps.Value = _sys.SessionId;
            // Blocks while the queue is empty and ends when adding is complete and the last event
            // is taken.
            foreach (var e in _queue!.GetConsumingEnumerable())
            {
                pt.Value = e.TimestampUtc.ToString("O", CultureInfo.InvariantCulture);
                pn.Value = e.Name;
                insert.ExecuteNonQuery();
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _sys.Engine.Log.Warning($"analytics: events not stored: {e.Message}");
        }
    }

    /// <summary>Writes every queued event, then stops the writer.</summary>
    public void Dispose()
    {
        BlockingCollection<AnalyticsEvent>? q;
        Thread? w;
        lock (_gate)
        {
            q = _queue;
            w = _writer;
        }
        // Completing comes before the join: otherwise the writer would keep waiting for events and
        // the join would use up its five seconds.
        q?.CompleteAdding();
        w?.Join(5000);
    }
}

/// <summary>Analytics as game code calls it.</summary>
public static class Analytics
{
    public static void LogEvent(string name) => OnlineServicesSystem.Current.Analytics.LogEvent(name);
}
