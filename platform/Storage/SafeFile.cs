using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace RampRush.Platform.Storage;

/// <summary>
/// The one way the game and the engine touch files. Nothing else calls <c>File.</c>,
/// <c>FileStream</c>, <c>FileInfo</c> or <c>Directory.</c> (a test fails when something does).
/// </summary>
/// <remarks>
/// <para>Reading: <see cref="TryRead"/> (or <see cref="TryReadText"/>) opens regular files only
/// (a FIFO, a device, a socket or a directory is refused without blocking on it) and stops at a cap
/// the caller picks for the kind of file (<see cref="SmallCap"/> for settings and notes, a ghost's from
/// its header, a level's from its piece cap). It never throws for a bad file: the outcome says what
/// was found and <see cref="Why"/> turns it into the end of a warning that names the file, e.g.
/// <c>log.Warning($"ghost {name} ignored: {SafeFile.Why(outcome, cap)}")</c>; the caller then goes on
/// with the defaults for that file.</para>
/// <para>Writing: <see cref="Write"/> (or <see cref="TryWrite"/>) puts the bytes in a fresh
/// temporary file beside the target, created exclusively (O_CREAT|O_EXCL, so a planted link is never
/// followed), flushes it to the disk and renames it over the target: a reader, a kill or a power cut
/// sees the old file or the new one, never half of one. Given the data folder as <c>root</c>, a write
/// whose folder leads out of it through a link is refused. A full disk (or a file size limit) is an
/// <see cref="IOException"/>; the target is left as it was.</para>
/// <para>Names: <see cref="KindOf"/> (without following a link), <see cref="IsRegular"/>,
/// <see cref="Delete"/>, <see cref="Move"/>, <see cref="MoveAside"/>, <see cref="CreateDirectory"/>,
/// <see cref="ListFiles"/>, <see cref="CopyBounded"/>, <see cref="OpenAppend"/> (the log).</para>
/// </remarks>
public static partial class SafeFile
{
    /// <summary>
    /// Test hook: called with the target's name before the bytes of a <see cref="Write"/> go to its
    /// temporary file, and again before the rename. The kill tests stop the process here.
    /// </summary>
    public static Action<string>? BeforeWrite { get; set; }

    /// <summary>The cap of a small file (settings, notes, tokens, configuration): 64 KiB.</summary>
    public const int SmallCap = 64 * 1024;

    /// <summary>What a read gave.</summary>
    public enum Outcome
    {
        Read,
        Missing,
        NotRegular,
        TooLarge,
        Unreadable,
    }

    /// <summary>What a name is, without following a link.</summary>
    public enum EntryKind
    {
        None,
        Regular,
        Directory,
        Link,
        Special,
    }

    /// <summary>The end of a warning line for a read that gave <paramref name="outcome"/>.</summary>
    public static string Why(Outcome outcome, long cap) => outcome switch
    {
        Outcome.Missing => "it is missing",
        Outcome.NotRegular => "it is not a regular file",
        Outcome.TooLarge => $"it is larger than {cap} bytes",
        Outcome.Unreadable => "it cannot be read",
        _ => "it was read",
    };

    /// <summary>
    /// Reads at most <paramref name="cap"/> bytes of a regular file; never throws for what the file
    /// is. TooLarge (nothing kept) when it holds more, whatever size it reports.
    /// </summary>
    public static Outcome TryRead(string path, long cap, out byte[] bytes)
    {
        bytes = [];
        try
        {
            var outcome = RegularFile.TryRead(path, (int)Math.Min(cap, Array.MaxLength - 1), out bytes);
            return outcome switch
            {
                RegularFile.Outcome.Missing => Outcome.Missing,
                RegularFile.Outcome.NotRegular => Outcome.NotRegular,
                RegularFile.Outcome.TooLarge => Outcome.TooLarge,
                _ => Outcome.Read,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = [];
            return Outcome.Unreadable;
        }
    }

    /// <summary>
    /// Reads a regular file as UTF-8 text (see <see cref="TryRead"/>). A missing file gives null and
    /// no warning; any other file that cannot be read gives null and one warning naming it.
    /// </summary>
    public static string? TryReadText(string path, long cap, Action<string>? warn)
    {
        var outcome = TryRead(path, cap, out var bytes);
        if (outcome == Outcome.Read)
        {
            return Encoding.UTF8.GetString(bytes);
        }
        if (outcome != Outcome.Missing)
        {
            warn?.Invoke($"'{path}' ignored: {Why(outcome, cap)}");
        }
        return null;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole new content of <paramref name="path"/> (see the
    /// class notes); makes the folder when it is missing. With <paramref name="root"/>, the folder
    /// must lie inside it once links are resolved. Throws <see cref="IOException"/> (or
    /// <see cref="UnauthorizedAccessException"/>) when the file cannot be written; the old file stays.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? root = null)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        CreateDirectory(dir);
        if (root != null && !Inside(dir, root))
        {
            throw new IOException($"'{path}' is not written: its folder leads out of '{root}'");
        }
        string tmp = full + ".tmp";
        SafeFileHandle? handle = null;
        try
        {
            handle = CreateExclusive(ref tmp);
            BeforeWrite?.Invoke(full);
            WriteAt(handle, bytes, 0);
            if (RandomAccess.GetLength(handle) != bytes.Length)
            {
                throw new IOException($"'{path}' could not be written whole (the disk is full)");
            }
            FlushToDisk(handle);
            handle.Dispose();
            handle = null;
            BeforeWrite?.Invoke(full);
            File.Move(tmp, full, overwrite: true);
            tmp = "";
        }
        finally
        {
            handle?.Dispose();
            if (tmp.Length > 0)
            {
                TryDelete(tmp);
            }
        }
    }

    /// <summary>Writes UTF-8 text; see <see cref="Write"/>.</summary>
    public static void WriteText(string path, string text, string? root = null) => Write(path, Encoding.UTF8.GetBytes(text), root);

    /// <summary><see cref="Write"/> that says why instead of throwing: null when written.</summary>
    public static string? TryWrite(string path, ReadOnlySpan<byte> bytes, string? root = null)
    {
        try
        {
            Write(path, bytes, root);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Cause(e);
        }
    }

    /// <summary>
    /// A short cause a player can act on for a failed write ("the disk is full", "the folder is
    /// read-only", "permission denied"), else the error's own text.
    /// </summary>
    public static string Cause(Exception e)
    {
        int code = e.HResult & 0xFFFF;
        if (e is UnauthorizedAccessException)
        {
            return "permission denied";
        }
        return code switch
        {
            ENoSpc or EFBig or EDQuot => "the disk is full",
            ERofs => "the folder is read-only",
            EAcces or EPerm => "permission denied",
            _ => e.Message,
        };
    }

    /// <summary>
    /// Why files cannot be written in <paramref name="dir"/> (a cause a player can act on, see
    /// <see cref="Cause"/>), or null when a small file can be written there now. Writes and removes
    /// one small probe file.
    /// </summary>
    public static string? WhyNotWritable(string dir)
    {
        string probe = Path.Combine(dir, ".write-probe-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            SafeFileHandle handle;
            string name = probe;
            handle = CreateExclusive(ref name);
            using (handle)
            {
                WriteAt(handle, new byte[4096], 0);
                FlushToDisk(handle);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Cause(e);
        }
        finally
        {
            TryDeleteEntry(probe);
        }
    }

    /// <summary>What the name is, without following a link.</summary>
    public static EntryKind KindOf(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                return EntryKind.Link;
            }
            return info.Exists ? EntryKind.Regular : Directory.Exists(path) ? EntryKind.Directory : EntryKind.None;
        }
        Span<byte> stat = stackalloc byte[256];
        if (StatX(AtFdCwd, path, AtSymlinkNoFollow, StatXType, stat) != 0)
        {
            return EntryKind.None;
        }
        return (BitConverter.ToUInt16(stat[28..30]) & SIfMt) switch
        {
            SIfReg => EntryKind.Regular,
            SIfDir => EntryKind.Directory,
            SIfLnk => EntryKind.Link,
            _ => EntryKind.Special,
        };
    }

    /// <summary>True when the name (a link followed) is a regular file that can be opened for reading.</summary>
    public static bool IsRegular(string path)
    {
        try
        {
            return RegularFile.IsRegular(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return KindOf(path) == EntryKind.Regular;
        }
    }

    /// <summary>True when something of any kind has this name (a dangling link too).</summary>
    public static bool Exists(string path) => KindOf(path) != EntryKind.None;

    /// <summary>True when the name (a link followed) is a folder.</summary>
    public static bool IsDirectory(string path) => Directory.Exists(path);

    /// <summary>The size of a regular file (a link followed), or -1 when it is not one.</summary>
    public static long SizeOf(string path)
    {
        try
        {
            using var handle = RegularFile.OpenRegularHandle(path);
            return handle == null ? -1 : RandomAccess.GetLength(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>When the file (a link followed) was last written, or the start of time when it is not there.</summary>
    public static DateTime LastWriteUtc(string path)
    {
        try
        {
            return File.GetLastWriteTimeUtc(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DateTime.MinValue;
        }
    }

    /// <summary>Removes a file, a link (never what it names) or an empty folder; false when it could not.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            if (KindOf(path) == EntryKind.Directory)
            {
                Directory.Delete(path);
            }
            else
            {
                File.Delete(path);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Removes a file or a link; throws when it is there and cannot be removed.</summary>
    public static void Delete(string path) => File.Delete(path);

    /// <summary>Removes a folder and everything in it (links inside are removed, never followed).</summary>
    public static void DeleteTree(string path)
    {
        if (KindOf(path) == EntryKind.Directory)
        {
            Directory.Delete(path, recursive: true);
        }
    }

    /// <summary>Renames a file, a link or a folder (the name itself, never what a link names).</summary>
    public static void Move(string from, string to, bool overwrite = false)
    {
        if (KindOf(from) == EntryKind.Directory)
        {
            Directory.Move(from, to);
        }
        else
        {
            File.Move(from, to, overwrite);
        }
    }

    /// <summary>
    /// Moves whatever has this name out of the way to <c>{path}{suffix}</c> (a number added when that
    /// is taken) and returns the new name.
    /// </summary>
    public static string MoveAside(string path, string suffix)
    {
        string aside = path + suffix;
        for (int n = 1; Exists(aside); n++)
        {
            aside = $"{path}{suffix}-{n}";
        }
        Move(path, aside);
        return aside;
    }

    /// <summary>Makes a folder and its parents when missing.</summary>
    public static void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>
    /// The entries of a folder whose names match <paramref name="pattern"/> (e.g. "*.json"), sorted
    /// by name; none when the folder is missing or cannot be read. Nothing is opened.
    /// </summary>
    public static string[] ListFiles(string dir, string pattern)
    {
        try
        {
            if (!Directory.Exists(dir))
            {
                return [];
            }
            var names = Directory.GetFiles(dir, pattern);
            Array.Sort(names, StringComparer.Ordinal);
            return names;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>The folders in a folder whose names match <paramref name="pattern"/>; none when it cannot be read.</summary>
    public static string[] ListDirectories(string dir, string pattern)
    {
        try
        {
            return Directory.Exists(dir) ? Directory.GetDirectories(dir, pattern) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>
    /// Copies a regular file to a new file (created exclusively), at most <paramref name="cap"/>
    /// bytes: a source that holds more, or is not a regular file, is not copied (false) and nothing
    /// is left at <paramref name="to"/>.
    /// </summary>
    public static bool CopyBounded(string from, string to, long cap)
    {
        string tmp = to;
        SafeFileHandle? target = null;
        try
        {
            using var source = RegularFile.OpenRegularHandle(from);
            if (source == null)
            {
                return false;
            }
            target = CreateExclusive(ref tmp, fallback: false);
            var buffer = new byte[1 << 16];
            long at = 0;
            int n;
            while ((n = RandomAccess.Read(source, buffer, at)) > 0)
            {
                if (at + n > cap)
                {
                    throw new IOException("larger than the cap");
                }
                WriteAt(target, buffer.AsSpan(0, n), at);
                at += n;
            }
            target.Dispose();
            target = null;
            tmp = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        finally
        {
            target?.Dispose();
            if (tmp.Length > 0)
            {
                TryDelete(tmp);
            }
        }
    }

    /// <summary>True when the two names (links followed) lie on one file system.</summary>
    public static bool SameFileSystem(string a, string b)
    {
        if (!OperatingSystem.IsLinux())
        {
            return string.Equals(Path.GetPathRoot(Path.GetFullPath(a)), Path.GetPathRoot(Path.GetFullPath(b)), StringComparison.OrdinalIgnoreCase);
        }
        Span<byte> sa = stackalloc byte[256];
        Span<byte> sb = stackalloc byte[256];
        if (StatX(AtFdCwd, a, 0, StatXType, sa) != 0 || StatX(AtFdCwd, b, 0, StatXType, sb) != 0)
        {
            return false;
        }
        // stx_dev_major and stx_dev_minor: the two 32-bit fields at byte 136
        return sa[136..144].SequenceEqual(sb[136..144]);
    }

    /// <summary>
    /// Opens a log file for appending, made when missing; only a regular file is opened, and a
    /// link is not followed. Each write goes at the end of the file as it is then (O_APPEND), so
    /// several processes appending lines whole never overwrite each other's.
    /// </summary>
    public static Stream OpenAppend(string path)
    {
        CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (!OperatingSystem.IsLinux())
        {
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
        }
        int fd = OpenMode(path, OWrOnly | OAppend | OCreat | ONoFollow | ONonBlock | OCloExec, 0x1A4);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException($"'{path}' cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})", errno);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!IsRegularHandle(fd))
        {
            handle.Dispose();
            throw new IOException($"'{path}' is not a regular file");
        }
        return new AppendStream(handle);
    }

    /// <summary>Writes straight to an O_APPEND handle: each Write is one write at the end of the file.</summary>
    private sealed class AppendStream(SafeFileHandle handle) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override unsafe void Write(ReadOnlySpan<byte> buffer)
        {
            while (buffer.Length > 0)
            {
                long n;
                fixed (byte* p = buffer)
                {
                    n = WriteNative(handle, p, buffer.Length);
                }
                if (n <= 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    throw new IOException($"log write failed ({Marshal.GetPInvokeErrorMessage(errno)})", errno);
                }
                buffer = buffer[(int)n..];
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                handle.Dispose();
            }
            base.Dispose(disposing);
        }
    }

    /// <summary>What taking a lock file gave.</summary>
    public enum LockOutcome
    {
        /// <summary>The lock is ours until the handle is closed (or the process ends).</summary>
        Held,

        /// <summary>Another process holds it.</summary>
        InUse,

        /// <summary>The name is not a regular file (a link, a folder, a FIFO): move it aside and try again.</summary>
        NotRegular,

        /// <summary>No lock file can be made or opened here (a read-only folder, no permission).</summary>
        CannotLock,
    }

    /// <summary>
    /// Takes an exclusive advisory lock (flock) on a regular file, made when missing, without
    /// following a link and without blocking. <paramref name="handle"/> holds it while
    /// <see cref="LockOutcome.Held"/>; <paramref name="why"/> says why it could not be taken.
    /// </summary>
    public static LockOutcome TryLock(string path, out SafeFileHandle? handle, out string? why)
    {
        handle = null;
        why = null;
        if (!OperatingSystem.IsLinux())
        {
            try
            {
                handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return LockOutcome.Held;
            }
            catch (UnauthorizedAccessException e)
            {
                why = e.Message;
                return LockOutcome.CannotLock;
            }
            catch (IOException)
            {
                return LockOutcome.InUse;
            }
        }
        int fd = OpenMode(path, ORdWr | OCreat | ONoFollow | ONonBlock | OCloExec, 0x1A4);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ELoop or EIsDir or ENxio)
            {
                return LockOutcome.NotRegular;
            }
            // a folder that cannot be written may still hold a lock file to read
            fd = OpenMode(path, ORdOnly | ONoFollow | ONonBlock | OCloExec, 0);
            if (fd < 0)
            {
                int again = Marshal.GetLastPInvokeError();
                if (again is ELoop or EIsDir or ENxio)
                {
                    return LockOutcome.NotRegular;
                }
                why = Marshal.GetPInvokeErrorMessage(errno);
                return LockOutcome.CannotLock;
            }
        }
        var h = new SafeFileHandle(fd, ownsHandle: true);
        if (!IsRegularHandle(fd))
        {
            h.Dispose();
            return LockOutcome.NotRegular;
        }
        if (FLock(h, LockEx | LockNb) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            h.Dispose();
            if (errno == EWouldBlock)
            {
                return LockOutcome.InUse;
            }
            why = Marshal.GetPInvokeErrorMessage(errno);
            return LockOutcome.CannotLock;
        }
        handle = h;
        return LockOutcome.Held;
    }

    /// <summary>Replaces what a held lock file says (who holds it); false when it cannot be written (a full disk).</summary>
    public static bool TryNote(SafeFileHandle handle, ReadOnlySpan<byte> note)
    {
        try
        {
            RandomAccess.SetLength(handle, 0);
            WriteAt(handle, note, 0);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Keeps the process alive when a write passes the file size limit (ulimit -f): the write then
    /// fails as on a full disk instead of the system ending the process.
    /// </summary>
    public static void IgnoreFileSizeSignal()
    {
        if (OperatingSystem.IsLinux())
        {
            Signal(SigXfsz, SigIgn);
        }
    }

    /// <summary>
    /// True when a file of <paramref name="size"/> bytes is within a page or so of the process's
    /// file size limit (ulimit -f): a write that failed there failed as on a full disk.
    /// </summary>
    public static bool NearFileSizeLimit(long size)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        Span<ulong> limit = stackalloc ulong[2];
        return GetRLimit(RLimitFSize, limit) == 0 && limit[0] != ulong.MaxValue && (ulong)Math.Max(0, size) + (1 << 16) >= limit[0];
    }

    /// <summary>True when <paramref name="dir"/> lies inside <paramref name="root"/> once links are resolved.</summary>
    public static bool Inside(string dir, string root)
    {
        string? d = RealPath(dir);
        string? r = RealPath(root);
        if (d == null || r == null)
        {
            return false;
        }
        return d == r || d.StartsWith(r.EndsWith('/') ? r : r + "/", StringComparison.Ordinal);
    }

    private static string? RealPath(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return Path.GetFullPath(path);
        }
        IntPtr p = RealPathNative(path, IntPtr.Zero);
        if (p == IntPtr.Zero)
        {
            return null;
        }
        try
        {
            return Marshal.PtrToStringUTF8(p);
        }
        finally
        {
            Marshal.FreeHGlobal(p);
        }
    }

    /// <summary>
    /// Makes <paramref name="tmp"/> as a new file that no one else holds: a leftover of that name
    /// (a killed write, or a planted link) is removed first, never followed.
    /// </summary>
    private static SafeFileHandle CreateExclusive(ref string tmp, bool fallback = true)
    {
        if (!OperatingSystem.IsLinux())
        {
            TryDelete(tmp);
            return File.OpenHandle(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        string first = tmp;
        for (int attempt = 0; ; attempt++)
        {
            int fd = OpenMode(tmp, OWrOnly | OCreat | OExcl | ONoFollow | OCloExec, 0x1A4); // rw-r--r--
            if (fd >= 0)
            {
                return new SafeFileHandle(fd, ownsHandle: true);
            }
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EExist && attempt == 0 && fallback && TryDeleteEntry(tmp))
            {
                continue;
            }
            if (errno == EExist && fallback && attempt < 3)
            {
                // a leftover that cannot be removed (a folder): a name of our own
                tmp = first + "-" + Guid.NewGuid().ToString("N")[..8];
                continue;
            }
            throw new IOException($"'{tmp}' cannot be created ({Marshal.GetPInvokeErrorMessage(errno)})", errno);
        }
    }

    // The runtime reports a write past the file size limit (EFBIG) as an argument out of range:
    // it is a full disk to everyone who writes.
    private static void WriteAt(SafeFileHandle handle, ReadOnlySpan<byte> bytes, long offset)
    {
        try
        {
            RandomAccess.Write(handle, bytes, offset);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new IOException("the file size limit is reached: " + e.Message, EFBig);
        }
    }

    // asked of the file held open: the answer is about it, not about whatever the name means later
    private static bool IsRegularHandle(int fd)
    {
        Span<byte> stat = stackalloc byte[256];
        return StatX(fd, "", AtEmptyPath, StatXType, stat) == 0 && (BitConverter.ToUInt16(stat[28..30]) & SIfMt) == SIfReg;
    }

    private static bool TryDeleteEntry(string path)
    {
        if (KindOf(path) == EntryKind.Directory)
        {
            return false;
        }
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void FlushToDisk(SafeFileHandle handle)
    {
        if (OperatingSystem.IsLinux())
        {
            if (FSync(handle) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw new IOException($"flush failed ({Marshal.GetPInvokeErrorMessage(errno)})", errno);
            }
            return;
        }
        using var s = new FileStream(handle, FileAccess.Write, 1);
        s.Flush(flushToDisk: true);
    }

    private const int RLimitFSize = 1;
    private const int OAppend = 0x400;
    private const int ORdOnly = 0x0;
    private const int ORdWr = 0x2;
    private const int ONonBlock = 0x800;
    private const int AtEmptyPath = 0x1000;
    private const int LockEx = 2;
    private const int LockNb = 4;
    private const int EWouldBlock = 11;
    private const int ENxio = 6;
    private const int EIsDir = 21;
    private const int ELoop = 40;
    private const int OWrOnly = 0x1;
    private const int OCreat = 0x40;
    private const int OExcl = 0x80;
    private const int ONoFollow = 0x20000;
    private const int OCloExec = 0x80000;
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatXType = 0x1;
    private const int SIfMt = 0xF000;
    private const int SIfReg = 0x8000;
    private const int SIfDir = 0x4000;
    private const int SIfLnk = 0xA000;
    private const int EPerm = 1;
    private const int EAcces = 13;
    private const int EExist = 17;
    private const int EFBig = 27;
    private const int ENoSpc = 28;
    private const int ERofs = 30;
    private const int EDQuot = 122;
    private const int SigXfsz = 25;
    private static readonly IntPtr SigIgn = 1;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenMode(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "getrlimit")]
    private static partial int GetRLimit(int resource, Span<ulong> limit);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial long WriteNative(SafeFileHandle fd, byte* buffer, long count);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int FLock(SafeFileHandle fd, int operation);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(SafeFileHandle fd);

    [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr RealPathNative(string path, IntPtr resolved);

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial IntPtr Signal(int signum, IntPtr handler);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatX(int dirfd, string path, int flags, uint mask, Span<byte> buffer);
}
