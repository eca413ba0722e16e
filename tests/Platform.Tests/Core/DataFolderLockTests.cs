/*
 * Proves that two copies of the game cannot share a data folder and that a lock left by a dead
 * process does not count. One test uses a real child process, since only a killed process shows
 * what the operating system releases. The other stays in this process and checks the lock's
 * lifetime against that of a host.
 */
using System.Diagnostics;
using RampRush.Platform.Hosting;
using RampRush.Platform.Scenes;
using RampRush.Platform.Storage;

namespace RampRush.Platform.Tests.Core;

/// <summary>One copy of the game per data folder; a killed copy never blocks the next.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ramprush-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private static TestGame Game() => new(new SceneDefinition("Test", _ => { }));

    /// <summary>
    /// Goes through the whole runner for three frames, returning the exit status and the text a
    /// player would see.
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
        // Blocks until the child reports that it has the lock; launching earlier would race with
        // it.
        Assert.Equal("locked", holder.StandardOutput.ReadLine());

        var (status, output) = Launch();
        Assert.Equal(ApplicationRun.AlreadyRunningExitCode, status);
        Assert.Contains($"test is already running with the data folder '{_dir}'", output);
        Assert.False(File.Exists(Path.Combine(_dir, ApplicationRun.StoreFileName))); // the store was never opened

        holder.Kill(); // SIGKILL: the lock file stays behind
        // The lock is only sure to be released once the process is gone, so the launch below waits
        // for that.
        holder.WaitForExit();
        // The file is still there and the launch succeeds, so its existence alone must not mean
        // "locked".
        Assert.True(File.Exists(Path.Combine(_dir, DataFolderLock.FileName)));
        Assert.Equal(0, Launch().Status);
    }

    [Fact]
    public void A_run_holds_its_folder_until_it_is_disposed()
    {
        var first = HeadlessHost.Fresh(Game(), _dir);
        Assert.Throws<DataFolderInUseException>(() => HeadlessHost.Fresh(Game(), _dir));
        first.Frame(); // the refused launch left the running one alone
        first.Dispose();
        using var again = HeadlessHost.Fresh(Game(), _dir);
        again.Frame();
    }
}
