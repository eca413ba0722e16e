using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace RampRush.Platform.Storage;

/// <summary>
/// Reads files that come from outside the game (a configuration file named on the command
/// line, a message dropped into the inbox) safely: only a regular file is read (a FIFO, a device
/// or a socket is refused without blocking on it), and no more bytes than a cap, whatever size
/// the file reports. Part of the file layer: new code calls <see cref="SafeFile"/>.
/// </summary>
public static partial class RegularFile
{
    /// <summary>What a read gave.</summary>
    public enum Outcome
    {
        Read,
        Missing,
        NotRegular,
        TooLarge,
    }

    /// <summary>
    /// Reads at most <paramref name="cap"/> bytes of a regular file. TooLarge when it holds more;
    /// NotRegular (nothing opened that could block) for anything but a regular file.
    /// </summary>
    public static Outcome TryRead(string path, int cap, out byte[] bytes)
    {
        bytes = [];
        using var handle = OpenRegular(path, out var outcome);
        if (handle == null)
        {
            return outcome;
        }
        using var stream = new FileStream(handle, FileAccess.Read, 1);
        var buffer = new byte[Math.Min(cap + 1L, 1 << 16)];
        using var kept = new MemoryStream();
        int n;
        while ((n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, cap + 1L - kept.Length))) > 0)
        {
            kept.Write(buffer, 0, n);
            if (kept.Length > cap)
            {
                return Outcome.TooLarge;
            }
        }
        bytes = kept.ToArray();
        return Outcome.Read;
    }

    /// <summary>True when the path names a regular file (following links); false for anything else or nothing.</summary>
    public static bool IsRegular(string path)
    {
        using var handle = OpenRegular(path, out _);
        return handle != null;
    }

    /// <summary>A read handle on a regular file (opened without blocking), or null for anything else or nothing.</summary>
    internal static SafeFileHandle? OpenRegularHandle(string path) => OpenRegular(path, out _);

    private static SafeFileHandle? OpenRegular(string path, out Outcome outcome)
    {
        outcome = Outcome.Missing;
        if (!OperatingSystem.IsLinux())
        {
            var fi = new FileInfo(path);
            if (!fi.Exists)
            {
                return null;
            }
            outcome = Outcome.Read;
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        // opened without blocking (a FIFO with no writer would hold open() for good), then asked
        // what it is: the answer is about the file we hold, not about whatever the name means later
        int fd = Open(path, ORdOnly | ONonBlock | OCloExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            outcome = errno is ENoEnt or ENotDir ? Outcome.Missing : Outcome.NotRegular;
            if (errno is EAcces or EPerm)
            {
                throw new UnauthorizedAccessException($"access to '{path}' is denied");
            }
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        Span<byte> stat = stackalloc byte[256];
        if (StatX(fd, "", AtEmptyPath, StatXType, stat) != 0 || (BitConverter.ToUInt16(stat[28..30]) & SIfMt) != SIfReg)
        {
            handle.Dispose();
            outcome = Outcome.NotRegular;
            return null;
        }
        outcome = Outcome.Read;
        return handle;
    }

    private const int ORdOnly = 0;
    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatXType = 0x1;
    private const int SIfMt = 0xF000;
    private const int SIfReg = 0x8000;
    private const int EPerm = 1;
    private const int ENoEnt = 2;
    private const int EAcces = 13;
    private const int ENotDir = 20;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    // statx's buffer has one layout on every architecture; stx_mode is the 16-bit field at byte 28
    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatX(int dirfd, string path, int flags, uint mask, Span<byte> buffer);
}
