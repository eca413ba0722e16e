using System.Globalization;
using System.Runtime.InteropServices;
using RampRush.Platform.Storage;

namespace RampRush.Backend.Raylib.Quirks;

/// <summary>
/// The GL driver's shader compiler (LLVM, which Mesa's software and AMD drivers load) is about
/// 100 MiB of machine code, and compiling a scene's shaders touches some 45 MiB of it: the
/// pages stay in the process's resident set for good although nothing runs that code again
/// until another shader is compiled (a scene's shaders are all compiled in its first frame).
/// Every few seconds the frame loop's tidy hands those pages back: the process stops holding
/// them, the kernel keeps them in its file cache, and a later compile maps them again from
/// there (a minor fault a page, no disk read while the file stays cached).
///
/// Only the library's executable, read-only mappings are handed back: a shared library's code
/// is never written (a debugger's breakpoints aside), so those pages are the file's bytes and
/// dropping them loses nothing. Its other mappings (relocated data, its state) are never touched.
/// </summary>
internal static partial class CompilerCode
{
    private const int MAdvDontNeed = 4;

    /// <summary>The library whose code is handed back, as its file name starts.</summary>
    internal const string Library = "libLLVM";

    private const long MapsCap = 16L * 1024 * 1024;

    private static (nint Start, nuint Length)[]? _ranges;

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int MAdvise(nint address, nuint length, int advice);

    /// <summary>
    /// Hands the compiler's code pages back (from the tidy's pool thread). The mappings are read
    /// once, after the window's driver is loaded; a library the driver never loads costs nothing.
    /// </summary>
    public static void HandBack()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // the process's map is a few hundred KiB; read through the file layer like every file
        _ranges ??= Find(SafeFile.TryReadText("/proc/self/maps", MapsCap, null) ?? "");
        foreach (var (start, length) in _ranges)
        {
            _ = MAdvise(start, length, MAdvDontNeed); // a refusal leaves the pages where they are
        }
    }

    /// <summary>
    /// The executable, non-writable, private file mappings of <see cref="Library"/> in a
    /// <c>/proc/PID/maps</c> text. Code pages of a shared library are never written, so the
    /// kernel's copy of them is the file's: they can be dropped and mapped again at will.
    /// </summary>
    internal static (nint Start, nuint Length)[] Find(string maps)
    {
        var found = new List<(nint, nuint)>();
        foreach (var line in maps.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // address perms offset dev inode path
            var f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 6 || f[1] != "r-xp")
            {
                continue;
            }
            string path = f[5].Trim();
            if (!Path.GetFileName(path).StartsWith(Library, StringComparison.Ordinal) || path.EndsWith("(deleted)", StringComparison.Ordinal))
            {
                continue;
            }
            var range = f[0].Split('-');
            if (range.Length == 2 &&
                ulong.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start) &&
                ulong.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end) &&
                end > start)
            {
                found.Add(((nint)start, (nuint)(end - start)));
            }
        }
        return [.. found];
    }
}
