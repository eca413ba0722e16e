using System.Diagnostics;
using RampRush.Platform.Logging;
using RampRush.Platform.Storage;

namespace RampRush.Platform.Tests.Core;

public sealed class StoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ramprush-store-" + Guid.NewGuid().ToString("N"));

    private string Db => Path.Combine(_dir, "prefs.db");

    public StoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_survive_a_reopen_and_reads_under_another_type_give_the_readers_default()
    {
        using (var s = new PreferencesStore(Db))
        {
            s.SetInt("coins", 57);
            s.SetFloat("music", 0.3f);
            s.SetString("mode", "GTMode");
            s.SetString("it's \"quoted\"; DROP TABLE prefs;--", "x");
        }
        using var r = new PreferencesStore(Db);
        Assert.Equal(57, r.GetInt("coins"));
        Assert.Equal(0.3f, r.GetFloat("music"));
        Assert.Equal("GTMode", r.GetString("mode"));
        Assert.Equal("x", r.GetString("it's \"quoted\"; DROP TABLE prefs;--"));
        Assert.Equal(-1, r.GetInt("music", -1));
        Assert.Equal(9f, r.GetFloat("coins", 9f));
        Assert.Equal("dflt", r.GetString("missing", "dflt"));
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
        while (last < 300 && p.StandardOutput.ReadLine() is { } line)
        {
            last = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
        }
        p.Kill(); // SIGKILL: no clean-up of any kind
        p.WaitForExit();
        using var s = new PreferencesStore(Db);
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
        var aside = Directory.GetFiles(_dir, "prefs.db.damaged-*").Single(f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.StartsWith("this is not a database", File.ReadAllText(aside));
        using var again = new PreferencesStore(Db);
        Assert.Equal(5, again.GetInt("coins"));
    }
}
