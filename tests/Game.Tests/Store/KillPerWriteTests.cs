/*
 * Runs a storing operation in a child process that can be killed at a chosen write, then reads
 * back what its data folder holds. A first run with kill number 0 goes to its end; it gives the
 * number of writes and the values a finished operation leaves. The operation is then repeated once
 * for each write number, on a freshly seeded folder, and the stored keys must match the state
 * before or the state after. The child shares nothing with this process but the folder, its
 * arguments and its printed output.
 */
using System.Diagnostics;
using RampRush.Platform.Storage;
using Xunit.Abstractions;

namespace RampRush.Game.Tests.Store;

/// <summary>
/// Each operation that writes several keys, killed (SIGKILL) just before each of its file writes
/// in turn, first at each statement, then at each raw write SQLite makes to the WAL and the main
/// file (and each write of a game file, a ghost): the save must hold the operation wholly or not
/// at all, and a level's best never stands without its ghost.
/// </summary>
public sealed class KillPerWriteTests(ITestOutputHelper output)
{
    /// <summary>
    /// Every operation comes out twice, first with raw false and then with raw true, so a split
    /// that shows up at one level of writing is reported apart from the other.
    /// </summary>
    public static TheoryData<string, string[], string[], bool> Operations()
    {
        var data = new TheoryData<string, string[], string[], bool>();
        foreach (bool raw in new[] { false, true })
        {
            foreach (var (op, seed, keys) in OperationList)
            {
                data.Add(op, seed, keys, raw);
            }
        }
        return data;
    }

    private static readonly (string, string[], string[])[] OperationList =
    [
        // operation, seed ("key=int" or "key=s:text"), the keys the operation changes together
        ("garage-purchase", ["FirstTimeGameRun=1", "CurrentPurchaseVehical0=1", "UserEarning=1100"], ["CurrentPurchaseVehical1", "UserEarning"]),
        ("classic-purchase", ["FirstTime=1", "Vehical0=1", "UserEarning=1100"], ["Vehical1", "UserEarning"]),
        ("daily-claim", ["FirstTimeGameRun=1", "CurrentPurchaseVehical0=1", "UserEarning=250"], ["DailyRewards.LastClaim", "DailyRewards.Streak", "UserEarning"]),
        ("first-run", [], ["FirstTimeGameRun", "UserEarning", "CurrentPurchaseVehical0"]),
        ("classic-first-run", [], ["FirstTime", "UserEarning"]),
        // the cleared index, the bests and the medal of a finish are one commit; the reward is its own
        ("level-finish", [], ["ClearCareerModeLevel", "BestTime_CareerMode_0", "BestStunt_CareerMode_0", "Medal_CareerMode_0"]),
    ];

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_kill_before_any_write_of_an_operation_leaves_it_whole_or_undone(string op, string[] seed, string[] keys, bool raw)
    {
        // Read back through the store from a folder of its own, so this text is built the same way
        // as the later ones and can be compared as a plain string.
        var before = Values(Seeded(seed), keys);
        string full = Seeded(seed);
        // Kill number 0 matches no write, since the kills below count from 1, so this run has to
        // complete.
        var (completed, childOutput) = RunChild(op, full, 0, raw);
        Assert.True(completed, $"{op} did not complete: {childOutput}");
        // The child's last printed word is its count of writes, and it sets how many kills follow.
        int writes = int.Parse(childOutput.Trim().Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture);
        var after = Values(full, keys);
        // If the operation changed none of its keys, a kill at any point would look consistent and
        // the test would prove nothing.
        Assert.NotEqual(before, after);
        // With fewer than two writes there is no point between them to be killed at; the upper
        // bound limits how many child processes one case starts.
        Assert.InRange(writes, 2, 400);
        Assert.Equal("", GhostWithoutBest(full));

        var results = new string[writes];
        // The upper bound is exclusive, so k runs from 1 to writes. Each pass has its own folder
        // and its own slot in results, which is why two can run at once without a lock.
        Parallel.For(1, writes + 1, new ParallelOptions { MaxDegreeOfParallelism = 2 }, k =>
        {
            string dir = Seeded(seed);
            var (done, text) = RunChild(op, dir, k, raw);
            var state = Values(dir, keys);
            // The first fault found is kept. A child that completed was not killed at write k, so
            // that pass tested nothing and counts as a failure too.
            results[k - 1] = done ? $"write {k}: not killed ({text})"
                : state != before && state != after ? $"write {k}: split save {state} (before {before}, after {after})"
                : GhostWithoutBest(dir) is { Length: > 0 } g ? $"write {k}: {g}" : "";
            Directory.Delete(dir, true);
        });
        var broken = results.Where(r => r.Length > 0).ToList();
        output.WriteLine($"{op}, {(raw ? "raw writes" : "statements")}: {writes} kills, {broken.Count} inconsistencies");
        Assert.Equal("", string.Join("; ", broken));
    }

    // A best time stored for a level whose ghost file is missing or unreadable.
    private static string GhostWithoutBest(string dir)
    {
        using var s = new PreferencesStore(Path.Combine(dir, "preferences.db"));
        foreach (var (key, _) in s.Snapshot())
        {
            if (key.StartsWith("BestTime_CareerMode_", StringComparison.Ordinal))
            {
                // Keys count levels from 0 and ghost names from 1: BestTime_CareerMode_0 gives n =
                // 0 and the name career_01.
                int n = int.Parse(key["BestTime_CareerMode_".Length..], System.Globalization.CultureInfo.InvariantCulture);
                string name = $"career_{n + 1:00}";
                if (Scenes.Stunts.GhostFile.Load(Scenes.Stunts.GhostFile.PathFor(dir, name), name, _ => { }) == null)
                {
                    return $"{key} stored without its ghost";
                }
            }
        }
        return "";
    }

    /// <summary>
    /// Makes a new folder whose store holds the seed. An item is cut at its first '=', so
    /// "UserEarning=1100" becomes the integer 1100, and a text after "s:" may itself contain '='.
    /// An empty seed still creates the store, as on a first run.
    /// </summary>
    private static string Seeded(string[] seed)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ramprush-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Disposed when the method returns, so the store is closed here before a child opens it.
        using var s = new PreferencesStore(Path.Combine(dir, "preferences.db"));
        foreach (var item in seed)
        {
            var (k, v) = (item[..item.IndexOf('=')], item[(item.IndexOf('=') + 1)..]);
            if (v.StartsWith("s:", StringComparison.Ordinal))
            {
                s.SetString(k, v[2..]);
            }
            else
            {
                s.SetInt(k, int.Parse(v, System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return dir;
    }

    /// <summary>
    /// One line of text for the keys, in the order given. A key that is not stored is written as
    /// "-", so a missing key is told apart from a stored zero.
    /// </summary>
    private static string Values(string dir, string[] keys)
    {
        using var s = new PreferencesStore(Path.Combine(dir, "preferences.db"));
        var snap = s.Snapshot();
        return string.Join(", ", keys.Select(k => snap.TryGetValue(k, out var v) ? $"{k}={v}" : $"{k}=-"));
    }

    private static (bool Completed, string Output) RunChild(string op, string dir, int killAt, bool raw)
    {
        string child = Path.Combine(AppContext.BaseDirectory, "StoreKillChild.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { child, "op", op, dir, killAt.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            psi.ArgumentList.Add(a);
        }
        if (raw)
        {
            psi.ArgumentList.Add("raw");
        }
        using var p = Process.Start(psi)!;
        // Read in the background while the standard output is read below: a child that filled an
        // unread error pipe would stop and wait, and neither side would go on.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill();
            return (false, "timed out");
        }
        // A killed child has no clean exit code, so it comes back as not completed.
        return (p.ExitCode == 0 && output.Contains("writes"), output + err.Result);
    }
}
