using System.Runtime.InteropServices;

namespace RampRush.Backend.Raylib;

/// <summary>
/// How the C library's allocator serves the window's native code. The software GL driver runs a
/// rasteriser thread per core, and glibc gives every thread that allocates its own heap arena;
/// each arena keeps its freed memory, so a window process held tens of MiB in arenas whose
/// threads allocate a few KiB a frame. One arena serves them all here (the game's native
/// allocations are a handful a frame, on the main thread).
/// </summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameter for the most arenas the allocator makes
    private const int ArenaMax = -8;
    private const int MmapThreshold = -3;

    private static bool _done;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo();

    // glibc's struct mallinfo2, every field a size_t
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    /// <summary>
    /// Bytes the C allocator holds for the process: blocks in use in its arenas, free space it
    /// keeps in them, and blocks it mapped on their own; zeros off glibc.
    /// </summary>
    public static (long InUse, long Free, long Mapped) Usage()
    {
        if (!OperatingSystem.IsLinux())
        {
            return default;
        }
        try
        {
            var m = MallInfo();
            return ((long)m.Uordblks, (long)m.Fordblks, (long)m.Hblkhd);
        }
        catch (DllNotFoundException)
        {
            return default;
        }
        catch (EntryPointNotFoundException)
        {
            return default;
        }
    }

    /// <summary>Whether the allocator took the setting (false off glibc).</summary>
    public static bool OneArena { get; private set; }

    /// <summary>Call before the window opens: arenas made before it stay.</summary>
    public static void Tune()
    {
        if (_done || !OperatingSystem.IsLinux())
        {
            return;
        }
        _done = true;
        try
        {
            OneArena = MallOpt(ArenaMax, 1) == 1;
            _ = MallOpt(MmapThreshold, 128 * 1024);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }
}
