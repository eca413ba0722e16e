/*
 * Checks that the preferences store keeps what it was given through reopening, a killed process,
 * damaged files, failed writes and bad rows. Each test works on its own temporary folder; most act
 * through one store, dispose it, then open another on the same path, because only a new store
 * shows what reached the file rather than what the first held in memory. Seed and Sql prepare the
 * file beforehand, and a DebugLog snapshot shows which warnings were given. One test sets the
 * static hook PreferencesStore.BeforeFileWrite and has to clear it again.
 */
using System.Diagnostics;
using RampRush.Platform.Logging;
using RampRush.Platform.Storage;

namespace RampRush.Platform.Tests.Core;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case a folder
    /// of its own and cases cannot see each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ramprush-store-" + Guid.NewGuid().ToString("N"));

    private string Db => Path.Combine(_dir, "prefs.db");

    public StoreTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Deletes recursively, since journals, files moved aside and planted directories can be left
    /// beside the database. It needs write permission on the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_survive_a_reopen_and_reads_under_another_type_give_the_readers_default()
    {
        using (var s = new PreferencesStore(Db))
        {
            s.SetInt("coins", 57);
            s.SetFloat("music", 0.3f);
            s.SetString("mode", "GTMode");
            // A key full of quotes and SQL has to be stored as plain data; pasted into a statement
            // it would break the write or drop the table.
            s.SetString("it's \"quoted\"; DROP TABLE prefs;--", "x");
        }
        using var r = new PreferencesStore(Db);
        Assert.Equal(57, r.GetInt("coins"));
        Assert.Equal(0.3f, r.GetFloat("music"));
        Assert.Equal("GTMode", r.GetString("mode"));
        Assert.Equal("x", r.GetString("it's \"quoted\"; DROP TABLE prefs;--"));
        // The key exists but holds a float, so the int reader gets its own default and not a
        // converted 0.
        Assert.Equal(-1, r.GetInt("music", -1));
        Assert.Equal(9f, r.GetFloat("coins", 9f));
        Assert.Equal("dflt", r.GetString("missing", "dflt"));
    }

    [Fact]
    public void A_rehearsal_writes_nothing_and_leaves_a_batch_around_it_whole()
    {
        using (var s = new PreferencesStore(Db))
        {
            s.SetInt("coins", 5);
            long writes = s.DurableWrites;
            s.Rehearse();
            Assert.Equal(writes, s.DurableWrites);
            // The rehearsal runs in the middle of an open batch. If it committed, the count would
            // rise by more than one; if it rolled the batch back, "best" would be missing after
            // the reopen.
            s.BeginBatch();
            s.SetFloat("best", 61.5f);
            s.Rehearse();
            s.SetString("medal", "gold");
            s.EndBatch();
            Assert.Equal(writes + 1, s.DurableWrites);
        }
        using var r = new PreferencesStore(Db);
        Assert.Equal((5, 61.5f, "gold"), (r.GetInt("coins"), r.GetFloat("best"), r.GetString("medal")));
    }

    [Fact]
    public void Every_write_that_returned_survives_a_hard_kill_of_the_process()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "StoreKillChild.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(child);
        psi.ArgumentList.Add(Db);
        using var p = Process.Start(psi)!;
        int last = -1;
        // Each line is read as the number of a write that has returned in the child. Reading ends
        // at 300 or when the output closes, and the kill follows straight away, with no chance for
        // the child to close its store.
        while (last < 300 && p.StandardOutput.ReadLine() is { } line)
        {
            last = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
        }
        p.Kill(); // SIGKILL: no clean-up of any kind
        p.WaitForExit();
        using var s = new PreferencesStore(Db);
        // Only numbers that were announced are checked. A write the child made after the last line
        // read may or may not be there, and either is allowed.
        for (int i = 0; i <= last; i++)
        {
            Assert.Equal(i, s.GetInt("k" + i, -1));
        }
        Assert.StartsWith("last ", s.GetString("s"));
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_game_starts_from_defaults()
    {
        File.WriteAllText(Db, "this is not a database, it is a damaged save file................................................");
        using var log = new DebugLog(null, echoToStderr: false);
        using (var s = new PreferencesStore(Db, log))
        {
            Assert.Equal(0, s.GetInt("coins"));
            s.SetInt("coins", 5);
        }
        Assert.Contains(log.Snapshot(), l => l.Contains("damaged") && l.Contains("moved to"));
        // The journals may be moved aside under the same prefix; they are filtered out so that
        // Single finds the main file alone.
        var aside = Directory.GetFiles(_dir, "prefs.db.damaged-*").Single(f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.StartsWith("this is not a database", File.ReadAllText(aside));
        using var again = new PreferencesStore(Db);
        Assert.Equal(5, again.GetInt("coins"));
    }

    private static DebugLog Log() => new(null, echoToStderr: false);

    /// <summary>
    /// The store is disposed before returning, so a test can then alter the file from outside. The
    /// values 57 and "GTMode" are the saved progress that later asserts look for.
    /// </summary>
    private void Seed()
    {
        using var s = new PreferencesStore(Db);
        s.SetInt("coins", 57);
        s.SetString("mode", "GTMode");
    }

    private string[] Aside() => Directory.GetFiles(_dir, "prefs.db.damaged-*");

    [Fact]
    public void Trouble_that_is_not_damage_keeps_the_file_shows_its_progress_and_writes_the_held_changes_once_it_can()
    {
        Seed();
        Directory.CreateDirectory(Db + "-wal"); // the journal cannot be opened: an I/O error, not a damaged file
        Directory.CreateDirectory(Path.Combine(_dir, ".ramprush-read-0123", "copy.db")); // a killed run's read copy
        using var log = Log();
        using (var s = new PreferencesStore(Db, log))
        {
            Assert.Equal(57, s.GetInt("coins"));
            Assert.NotNull(s.Problem);
            s.SetInt("coins", 60);
            Assert.Equal(60, s.GetInt("coins"));
            Assert.Equal(1, s.PendingWrites);
            // An empty batch counts as a commit without adding a write, so this many of them bring
            // the store to its next retry while the number of held changes stays at one.
            for (int i = 0; i < PreferencesStore.RetryEveryCommits; i++)
            {
                s.BeginBatch();
                s.EndBatch();
            }
            Assert.Equal(1, s.PendingWrites); // still failing: still held

            Directory.Delete(Db + "-wal");
            for (int i = 0; i < PreferencesStore.RetryEveryCommits; i++)
            {
                s.BeginBatch();
                s.EndBatch();
            }
            Assert.Equal(0, s.PendingWrites);
            Assert.Null(s.Problem);
        }
        var lines = log.Snapshot();
        // The opening and the retry above both failed, yet the warning may appear only once.
        Assert.Single(lines, l => l.StartsWith("progress cannot be saved", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("damaged") || l.Contains("moved"));
        Assert.Empty(Aside());
        Assert.Empty(Directory.GetDirectories(_dir, ".ramprush-read-*")); // the read copy, the left one too, is gone
        using var again = new PreferencesStore(Db);
        Assert.Equal((60, "GTMode"), (again.GetInt("coins"), again.GetString("mode")));
    }

    [Fact]
    public void A_commit_that_fails_mid_run_is_rolled_back_whole_held_and_written_by_a_later_retry()
    {
        Seed();
        using var log = Log();
        using (var s = new PreferencesStore(Db, log))
        {
            // the disk fills up between the two rows of one operation
            int rows = 0;
            // The hook is called before each row is written. Throwing on the second call leaves
            // the first row already written inside the transaction, which is what makes the
            // rollback observable.
            PreferencesStore.BeforeFileWrite = what =>
            {
                if (++rows == 2)
                {
                    throw new Microsoft.Data.Sqlite.SqliteException("database or disk is full", 13);
                }
            };
            try
            {
                s.BeginBatch();
                s.SetInt("coins", 0);
                s.SetInt("owned", 1);
                s.EndBatch();
            }
            finally
            {
                // The hook is static and would otherwise stay set after this test, even when an
                // assert or the store throws.
                PreferencesStore.BeforeFileWrite = null;
            }
            Assert.Equal((0, 1), (s.GetInt("coins"), s.GetInt("owned"))); // the game goes on with them
            Assert.Equal(2, s.PendingWrites);
            Assert.StartsWith("progress cannot be saved", s.Problem);
            // A second store reads the file while the first is still open: the first still answers
            // 0 and 1 from memory, but the file must hold the old 57 and no "owned", or half the
            // operation was saved.
            using (var meanwhile = new PreferencesStore(Db))
            {
                Assert.Equal((57, false), (meanwhile.GetInt("coins"), meanwhile.HasKey("owned"))); // nothing of it reached the file
            }
            for (int i = 0; i < PreferencesStore.RetryEveryCommits; i++)
            {
                s.BeginBatch();
                s.EndBatch();
            }
            Assert.Equal(0, s.PendingWrites);
            Assert.Null(s.Problem);
        }
        using var again = new PreferencesStore(Db);
        Assert.Equal((0, 1, "GTMode"), (again.GetInt("coins"), again.GetInt("owned"), again.GetString("mode")));
    }

    [Fact]
    public void A_folder_the_player_cannot_write_starts_with_the_saved_progress_and_a_warning()
    {
        // Unix permission bits cannot be set on Windows, where SetUnixFileMode throws.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        Seed();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        if (Environment.UserName == "root")
        {
            // root writes everywhere: open the store as another user instead
            psi = new ProcessStartInfo("setpriv") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" })
            {
                psi.ArgumentList.Add(a);
            }
            // The environment is inherited and still names root's home, so both variables are
            // pointed at a folder the other user can normally write.
            psi.Environment["HOME"] = "/tmp";
            psi.Environment["DOTNET_CLI_HOME"] = "/tmp";
        }
        else
        {
            // Read and execute let the child list the folder and open the database, but not create
            // a journal or any other file beside it.
            File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StoreKillChild.dll"));
        psi.ArgumentList.Add("read");
        psi.ArgumentList.Add(Db);
        using var p = Process.Start(psi)!;
        // Drain the output before waiting: a child blocked on a full pipe would never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Write permission has to come back before the asserts, because a failing one goes
        // straight to Dispose, which cannot delete from a read-only folder.
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Assert.True(p.ExitCode == 0, output);
        Assert.Contains("coins 57", output);
        Assert.Contains("problem: progress cannot be saved", output);
        Assert.Empty(Aside());
    }

    /// <summary>
    /// Kind 1 marks an int and kind 3 a string. The cases are a missing value, an unknown kind, a
    /// text under the int kind, and a kind that is not a number at all.
    /// </summary>
    [Theory]
    [InlineData("INSERT INTO prefs VALUES ('bad', 1, NULL)", "'bad'", "no value")]
    [InlineData("INSERT INTO prefs VALUES ('bad', 9, 3)", "'bad'", "unknown value kind 9")]
    [InlineData("INSERT INTO prefs VALUES ('bad', 1, 'text')", "'bad'", "String value")]
    [InlineData("INSERT INTO prefs VALUES ('bad', 'x', 1)", "'bad'", "unknown value kind x")]
    public void A_bad_row_is_skipped_with_a_warning_naming_its_key_and_every_other_key_is_kept(string insert, string key, string why)
    {
        Seed();
        // Written past the store, whose setters pair kind and value themselves. Seed has to run
        // first, since it creates the table.
        Sql(insert);
        using var log = Log();
        using var s = new PreferencesStore(Db, log);
        Assert.Equal((57, "GTMode", false), (s.GetInt("coins"), s.GetString("mode"), s.HasKey("bad")));
        Assert.Contains(log.Snapshot(), l => l.Contains(key) && l.Contains(why) && l.Contains("skipped"));
        Assert.Empty(Aside());
        s.SetInt("bad", 4); // the key can be written again
        Assert.Equal(4, s.GetInt("bad"));
    }

    /// <summary>
    /// The second value is -2^40, whose low 32 bits are all zero, so cutting it down would read as
    /// 0 instead of int.MinValue. The third just fits and is the case that must not log a warning.
    /// </summary>
    [Theory]
    [InlineData(4294967396L, int.MaxValue)] // 2^32 + 100: not its low 32 bits
    [InlineData(-1099511627776L, int.MinValue)]
    [InlineData(2147483647L, int.MaxValue)]
    public void A_64_bit_value_reads_as_the_nearest_32_bit_int(long stored, int read)
    {
        Seed();
        Sql($"INSERT INTO prefs VALUES ('big', 1, {stored})");
        using var log = Log();
        using var s = new PreferencesStore(Db, log);
        Assert.Equal(read, s.GetInt("big"));
        Assert.Equal(stored != read, log.Snapshot().Any(l => l.Contains("'big'") && l.Contains("32-bit")));
    }

    [Fact]
    public void A_table_without_its_unique_key_is_rebuilt_keeping_every_row_and_saves_again()
    {
        // With no unique key the table accepts "coins" twice. The rows are inserted as 57 and then
        // 60, and the later one has to win.
        Sql("CREATE TABLE prefs (key TEXT, kind INTEGER, value)");
        Sql("INSERT INTO prefs VALUES ('coins', 1, 57), ('mode', 3, 'GTMode'), ('coins', 1, 60)");
        using var log = Log();
        using (var s = new PreferencesStore(Db, log))
        {
            Assert.Null(s.Problem);
            Assert.Equal((60, "GTMode"), (s.GetInt("coins"), s.GetString("mode"))); // the last of a repeated key
            s.SetInt("coins", 61);
            // Nothing pending means the write of 61 reached the rebuilt table and is not merely
            // held in memory.
            Assert.Equal(0, s.PendingWrites);
        }
        Assert.Contains(log.Snapshot(), l => l.Contains("no unique key") && l.Contains("every row kept"));
        Assert.Empty(Aside());
        using var again = new PreferencesStore(Db);
        Assert.Equal((61, "GTMode"), (again.GetInt("coins"), again.GetString("mode")));
    }

    [Fact]
    public void A_skipped_row_is_said_to_be_overwritten_by_the_next_write_of_its_key()
    {
        Seed();
        Sql("INSERT INTO prefs VALUES ('odd', 9, 3)");
        using var log = Log();
        using var s = new PreferencesStore(Db, log);
        Assert.Contains(log.Snapshot(), l => l.Contains("'odd'") && l.Contains("the next write of 'odd' overwrites that row"));
    }

    /// <summary>
    /// An empty suffix plants the bad file in place of the database itself, the others in place of
    /// one of its journals.
    /// </summary>
    [Theory]
    [InlineData("", "fifo")]
    [InlineData("", "zero")]
    [InlineData("", "huge")]
    [InlineData("-wal", "fifo")]
    [InlineData("-wal", "zero")]
    [InlineData("-shm", "fifo")]
    public void A_store_or_journal_that_is_not_a_file_of_the_store_is_moved_aside_never_read_without_end(string which, string kind)
    {
        Seed();
        RampRush.Tests.Shared.BadFile.Plant(Db + which, kind);
        using var log = Log();
        // Taken after the planting, so only the store's work is counted. The limit, 32 << 20, is
        // 33,554,432 bytes, and it covers managed allocations on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        using (var s = new PreferencesStore(Db, log))
        {
            // a bad journal costs nothing of the main file; a bad main file is a fresh start
            Assert.Equal(which == "" ? 0 : 57, s.GetInt("coins"));
            Assert.Null(s.Problem);
            s.SetInt("coins", 70);
        }
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 32 << 20, "read far beyond a store");
        Assert.Contains(log.Snapshot(), l => l.Contains("moved to"));
        using var again = new PreferencesStore(Db);
        Assert.Equal(70, again.GetInt("coins"));
    }

    [Fact]
    public void A_zero_byte_file_from_a_first_start_killed_before_its_first_write_is_a_fresh_start()
    {
        // Empty files are not damage: no warning, nothing moved aside, and the store must be able
        // to write into them at once.
        File.WriteAllBytes(Db, []);
        File.WriteAllBytes(Db + "-wal", []);
        using var log = Log();
        using (var s = new PreferencesStore(Db, log))
        {
            Assert.Equal(0, s.GetInt("coins"));
            Assert.Null(s.Problem);
            s.SetInt("coins", 3);
        }
        Assert.DoesNotContain(log.Snapshot(), l => l.Contains("damaged"));
        Assert.Empty(Aside());
        using var again = new PreferencesStore(Db);
        Assert.Equal(3, again.GetInt("coins"));
    }

    [Fact]
    public void Writes_of_a_batch_reach_the_file_together_at_its_end_and_a_save_inside_waits_for_it()
    {
        using var s = new PreferencesStore(Db);
        s.BeginBatch();
        s.SetInt("a", 1);
        s.BeginBatch();
        s.SetInt("b", 2);
        // Two batches are open here, so neither this save nor the EndBatch after it may commit;
        // only the EndBatch that matches the first BeginBatch does, and both rows then count as
        // one durable write.
        s.Save();
        s.EndBatch();
        Assert.Equal(2, s.PendingWrites); // the inner batch and the save commit nothing
        Assert.Equal(0, s.DurableWrites);
        s.EndBatch();
        Assert.Equal((0, 1L), (s.PendingWrites, s.DurableWrites));
        s.SetInt("c", 3); // outside a batch: at once
        Assert.Equal(2, s.DurableWrites);
    }

    /// <summary>
    /// Changes the database behind the store's back. The connection is unpooled and closed before
    /// the pools are cleared, so no open handle is left on the file when a store next opens or
    /// moves it.
    /// </summary>
    private void Sql(string sql)
    {
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}
