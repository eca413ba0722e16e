using System.Globalization;

namespace RampRush.Platform.Storage;

/// <summary>
/// An exclusive lock on a data folder for the life of the process, so that two copies of the
/// game never keep the same save in memory and overwrite each other's progress. The operating
/// system drops the lock with the process, so a copy that was killed never blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. Throws <see cref="DataFolderInUseException"/>
    /// when another process holds it. A folder where no lock file can be made or opened (one the
    /// player cannot write) gets no lock; <paramref name="warning"/> then says so.
    /// </summary>
    public static DataFolderLock Acquire(string folder, string title, out string? warning)
    {
        warning = null;
        string path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            // FileShare.None is an exclusive advisory lock (flock) on Unix, a share lock on Windows
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException)
        {
            try
            {
                file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            }
            catch (FileNotFoundException)
            {
                warning = $"data folder '{folder}' cannot be written; it is not locked against a second copy of the game";
                return new DataFolderLock(null);
            }
            catch (UnauthorizedAccessException)
            {
                warning = $"data folder '{folder}' cannot be written; it is not locked against a second copy of the game";
                return new DataFolderLock(null);
            }
            catch (IOException)
            {
                throw new DataFolderInUseException(folder, title);
            }
        }
        catch (IOException)
        {
            throw new DataFolderInUseException(folder, title);
        }
        if (file.CanWrite)
        {
            try
            {
                // who holds it, for whoever looks at the folder
                file.SetLength(0);
                var text = System.Text.Encoding.ASCII.GetBytes("pid " + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
                file.Write(text);
                file.Flush();
            }
            catch (IOException)
            {
                // a full disk: the lock holds without its note
            }
        }
        return new DataFolderLock(file);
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
