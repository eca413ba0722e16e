using System.Globalization;
using Microsoft.Win32.SafeHandles;
using RampRush.Platform.Hosting;

namespace RampRush.Platform.Storage;

/// <summary>
/// An exclusive lock on a data folder for the life of the process, so that two copies of the
/// game never keep the same save in memory and overwrite each other's progress. The operating
/// system drops the lock with the process, so a copy that was killed never blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private SafeFileHandle? _file;

    private DataFolderLock(SafeFileHandle? file) => _file = file;

    /// <summary>False when the folder could not be locked (the run's warning says why).</summary>
    public bool Locked => _file != null;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. Throws <see cref="DataFolderInUseException"/>
    /// only when another process holds it. A lock name that is not a regular file (a link, a
    /// folder, a FIFO) or that cannot be opened is moved aside and a fresh lock file made. A folder
    /// where no lock can be made at all (read-only) gets no lock; <paramref name="warning"/> says so.
    /// </summary>
    public static DataFolderLock Acquire(string folder, string title, out string? warning)
    {
        warning = null;
        string path = Path.Combine(folder, FileName);
        string? moved = null;
        for (int attempt = 0; ; attempt++)
        {
            var outcome = SafeFile.TryLock(path, out var handle, out var why);
            switch (outcome)
            {
                case SafeFile.LockOutcome.Held:
                    // who holds it, for whoever looks at the folder; a full disk leaves the lock without its note
                    SafeFile.TryNote(handle!, System.Text.Encoding.ASCII.GetBytes("pid " + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
                    if (moved != null)
                    {
                        warning = $"'{path}' could not be used as the lock; moved to '{moved}' and a fresh lock taken";
                    }
                    return new DataFolderLock(handle);
                case SafeFile.LockOutcome.InUse:
                    throw new DataFolderInUseException(folder, title);
                case SafeFile.LockOutcome.NotRegular or SafeFile.LockOutcome.CannotLock when attempt == 0 && SafeFile.Exists(path):
                    try
                    {
                        moved = SafeFile.MoveAside(path, ".moved-" + SystemClock.Instance.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
                        continue;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        warning = $"data folder '{folder}' cannot be locked ('{path}' is not a lock file and cannot be moved aside: {e.Message}); it is not locked against a second copy of the game";
                        return new DataFolderLock(null);
                    }
                default:
                    warning = $"data folder '{folder}' cannot be written ({why ?? "the lock file is not a regular file"}); it is not locked against a second copy of the game";
                    return new DataFolderLock(null);
            }
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}

/// <summary>A second launch on a data folder that a running copy of the game holds.</summary>
public sealed class DataFolderInUseException(string folder, string title)
    : Exception($"{title} is already running with the data folder '{folder}'. Close it first, or start this copy with --data-dir and another folder.")
{
    public string Folder { get; } = folder;
}
