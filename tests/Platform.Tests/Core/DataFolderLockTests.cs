/*
 * Checks that a data folder belongs to one run at a time, and what happens when its lock, store or
 * log meets trouble. Some tests launch the game inside this process; others start
 * StoreKillChild.dll as a separate process to hold the lock, append to a log or run under a file
 * size limit. HeadlessRunner.Run reports a refused folder through its exit status and output,
 * HeadlessHost.Fresh by throwing DataFolderInUseException. Both classes create a temporary folder
 * in the constructor and delete it in Dispose, so hosts and children have to be finished by then.
 */
using System.Diagnostics;
using RampRush.Platform.Hosting;
using RampRush.Platform.Scenes;
using RampRush.Platform.Storage;

namespace RampRush.Platform.Tests.Core;

/// <summary>One copy of the game per data folder; a killed copy never blocks the next.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ramprush-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private static TestGame Game() => new(new SceneDefinition("Test", _ => { }));

    /// <summary>
    /// Runs a whole launch in this process. The limit of three frames makes a launch that gets the
    /// folder return instead of running on.
    /// </summary>
    private (int Status, string Output) Launch()
    {
        var options = new EngineOptions { DataDirectory = _dir, LogFile = null, EchoLog = false };
        var output = new StringWriter();
        int status = HeadlessRunner.Run(Game(), options, new HostOptions { Headless = true, Frames = 3 }, output);
        return (status, output.ToString());
    }

    [Fact]
    public void A_second_launch_says_the_game_is_already_running_and_exits_non_zero_and_a_killed_holder_never_blocks()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StoreKillChild.dll"));
        psi.ArgumentList.Add("lock");
        psi.ArgumentList.Add(_dir);
        using var holder = Process.Start(psi)!;
        // Blocks until the child reports that it holds the lock; launching any earlier would be a
        // race for the folder.
        Assert.Equal("locked", holder.StandardOutput.ReadLine());

        var (status, output) = Launch();
        Assert.Equal(ApplicationRun.AlreadyRunningExitCode, status);
        Assert.Contains($"test is already running with the data folder '{_dir}'", output);
        Assert.False(File.Exists(Path.Combine(_dir, ApplicationRun.StoreFileName))); // the store was never opened

        holder.Kill(); // SIGKILL: the lock file stays behind
        holder.WaitForExit();
        // The file is still there and the next launch succeeds all the same, so it is the holder's
        // live lock that refuses a launch, not the file's existence. Waiting for the exit first
        // matters, because the system releases the lock as the process ends.
        Assert.True(File.Exists(Path.Combine(_dir, DataFolderLock.FileName)));
        Assert.Equal(0, Launch().Status);
    }

    [Fact]
    public void A_run_holds_its_folder_until_it_is_disposed()
    {
        var first = HeadlessHost.Fresh(Game(), _dir);
        // The lock also keeps out a second host within the same process, not just another process.
        Assert.Throws<DataFolderInUseException>(() => HeadlessHost.Fresh(Game(), _dir));
        first.Frame(); // the refused launch left the running one alone
        first.Dispose();
        using var again = HeadlessHost.Fresh(Game(), _dir);
        again.Frame();
    }
}

/// <summary>Only a lock held by another process is "already running"; anything else in its place is moved aside.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DataFolderLockPlantTests : IDisposable
{
    private static readonly string[] Tags = ["a", "b"];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ramprush-lockplant-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockPlantTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A test may have taken write permission away, and without it the folder's entries could
        // not be deleted.
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(_dir, true);
    }

    private static TestGame Game() => new(new SceneDefinition("Test", _ => { }));

    private string LockPath => Path.Combine(_dir, DataFolderLock.FileName);

    [Theory]
    [InlineData("dangling-link")]
    [InlineData("looping-link")]
    [InlineData("dir")]
    [InlineData("fifo")]
    [InlineData("unreadable")]
    [InlineData("zero")]
    public void A_lock_name_that_is_not_a_lock_file_is_moved_aside_and_a_real_lock_taken(string plant)
    {
        switch (plant)
        {
            case "dangling-link":
                File.CreateSymbolicLink(LockPath, Path.Combine(_dir, "nowhere"));
                break;
            case "looping-link":
                // The link points at itself, so following it never reaches a file.
                File.CreateSymbolicLink(LockPath, LockPath);
                break;
            case "unreadable":
                File.WriteAllText(LockPath, "pid 1\n");
                // With no permission bits set, opening the file fails for an ordinary user, though
                // not for root.
                File.SetUnixFileMode(LockPath, UnixFileMode.None);
                break;
            default:
                RampRush.Tests.Shared.BadFile.Plant(LockPath, plant);
                break;
        }
        var options = new EngineOptions { DataDirectory = _dir, LogFile = null, EchoLog = false };

        int status = HeadlessRunner.Run(Game(), options, new HostOptions { Headless = true, Frames = 3 }, new StringWriter());

        Assert.Equal(0, status);
        // Exit status 0 does not prove that a lock was taken, since a run can also go on without
        // one. Holding one host open and seeing the second refused does.
        using var first = HeadlessHost.Fresh(Game(), _dir);
        Assert.Throws<DataFolderInUseException>(() => HeadlessHost.Fresh(Game(), _dir)); // the lock is real
        Assert.Null(first.Engine.FolderProblem);
        // Root can open the file whatever its mode, so in that one case nothing needs to be moved
        // aside and the check is skipped.
        if (plant != "unreadable" || Environment.UserName != "root")
        {
            Assert.Single(Directory.GetFileSystemEntries(_dir, DataFolderLock.FileName + ".moved-*"));
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_locked_starts_and_says_so_on_screen_never_already_running()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root")
        {
            return; // root writes everywhere; the store's own test covers a folder another user cannot write
        }
        // Without write permission no lock file can be created in the folder, though it can still
        // be listed and entered.
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        using var h = HeadlessHost.Fresh(Game(), _dir);
        h.Frame();
        // Two separate reports are expected: one for the folder itself, one for the preferences
        // that cannot be stored there.
        Assert.NotNull(h.Engine.FolderProblem);
        Assert.NotNull(h.Engine.Prefs.Problem);
    }

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("under-file", "which is a file, not a folder")]
    public void A_data_dir_that_is_a_file_is_a_usage_error(string how, string said)
    {
        string file = Path.Combine(_dir, "save.txt");
        File.WriteAllText(file, "");
        // The first case names the file itself; the second names save.txt/data, where the file
        // stands in the place of a parent folder.
        string dir = how == "file" ? file : Path.Combine(file, "data");
        var (_, host) = CommandLine.Parse(["--data-dir", dir], Game());
        Assert.Contains(host.Errors, e => e.StartsWith("--data-dir: ", StringComparison.Ordinal) && e.Contains(said, StringComparison.Ordinal));
        // Folders that do not exist yet are accepted, even two levels deep.
        var (_, fine) = CommandLine.Parse(["--data-dir", Path.Combine(_dir, "new", "data")], Game());
        Assert.Empty(fine.Errors);
    }

    [Fact]
    public void Two_copies_appending_to_one_log_keep_every_line_whole()
    {
        string log = Path.Combine(_dir, "ramprush.log");
        // ToList starts both children before the loop below waits for either. Left lazy, the query
        // would start the second only after the first had ended, and their writes would not
        // overlap.
        var children = Tags.Select(tag =>
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "StoreKillChild.dll"), "log", log, "3000", tag })
            {
                psi.ArgumentList.Add(a);
            }
            return Process.Start(psi)!;
        }).ToList();
        foreach (var c in children)
        {
            c.WaitForExit();
            Assert.Equal(0, c.ExitCode);
            c.Dispose();
        }
        var lines = File.ReadAllLines(log);
        foreach (var tag in Tags)
        {
            var mine = lines.Where(l => l.StartsWith($"{tag} line ", StringComparison.Ordinal)).ToList();
            Assert.Equal(3000, mine.Count);
            for (int i = 0; i < mine.Count; i++)
            {
                Assert.EndsWith($"{tag} line {i} " + new string('x', i % 300), mine[i]);
            }
        }
        // Both tags have their 3000 lines by now, so this total rules out stray fragments that
        // start with neither tag.
        Assert.Equal(6000, lines.Length);
    }

    [Theory]
    [InlineData(200)] // the store's growth passes it
    [InlineData(0)] // every write fails, the lock's note first: a full disk from the start
    public async Task A_write_past_the_file_size_limit_is_a_full_disk_and_the_game_exits_cleanly(int limitKiB)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // the runtime's own double-mapped code pages need room: only the store's write passes the limit
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        psi.ArgumentList.Add("-c");
        // Bash counts this limit in units of 1024 bytes, so 200 means 204800 bytes per file. The
        // exec replaces the shell with dotnet, which keeps the limit and makes the exit code below
        // the game's own.
        psi.ArgumentList.Add($"ulimit -f {limitKiB} && exec dotnet '{Path.Combine(AppContext.BaseDirectory, "StoreKillChild.dll")}' big '{_dir}'");
        using var p = Process.Start(psi)!;
        // Read alongside standard output: if the child filled the error pipe while nobody was
        // reading it, both sides would wait for each other.
        var err = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output}{await err}");
        Assert.Contains("problem: progress cannot be saved: the disk is full", output);
        Assert.Contains("exited", output);
    }
}
