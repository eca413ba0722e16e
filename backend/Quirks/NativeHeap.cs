using System.Runtime.InteropServices;

namespace RampRush.Backend.Raylib.Quirks;

/// <summary>
/// How the C library's allocator serves the window's native code, and the memory the process
/// gives back while it runs. The software GL driver runs a rasteriser thread per core, and
/// glibc gives every thread that allocates its own heap arena; each arena keeps its freed
/// memory, so a window process held tens of MiB in arenas whose threads allocate a few KiB a
/// frame. One arena serves them all here (the game's native allocations are a handful a
/// frame, on the main thread), blocks from 128 KiB up are mapped on their own and returned
/// when freed (glibc would otherwise raise that bound after each such free, and keep the
/// next ones in the heap), and up to 8 MiB stays free at the heap's top, so the driver's
/// per-frame blocks do not move it every frame. Once the camera follows the car, the driver
/// holds the blocks of two frames at once, 2-3 MiB each in a level's first half second: with
/// only 1 MiB kept, each frame that freed them gave the pages back, and the next took them
/// from the system afresh, faulting on every one (600-700 faults, a millisecond or two, in
/// frame after frame).
/// </summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameters
    private const int ArenaMax = -8;
    private const int MmapThreshold = -3;
    private const int TrimThreshold = -1;

    private const int OwnMappingFrom = 128 * 1024;
    private const int KeptAtTop = 8 * 1024 * 1024;

    // the heap's free top a scene's first frame leaves (under what the allocator keeps), made
    // of blocks well under the own-mapping size
    private const long PrefilledTop = 6L * 1024 * 1024;
    private const int PrefillBlock = 64 * 1024;

    // A level's first frames are light (its start shows a still view) until the camera takes up
    // the car, in its seventh: the top is kept filled through them, at most a megabyte and a half
    // of pages a frame after the first (a millisecond or so).
    private const int PrefillFrames = 6;
    private const long PrefillPerFrame = 3L * 512 * 1024;
    private static int _prefillFrames;

    // the free space in the heap worth giving back
    private const long TrimAbove = 2L * 1024 * 1024;

    private static bool _done;
    private static TidyClock _tidyClock;
    private static int _tidying;
    private static long _freeAtTrim;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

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
    public static (long InUse, long Free, long Mapped) Usage() =>
        Info() is { } m ? ((long)m.Uordblks, (long)m.Fordblks, (long)m.Hblkhd) : default;

    /// <summary>The heap's free top in bytes: what it could give back without moving anything (0 off glibc).</summary>
    private static long FreeTop() => Info() is { } m ? (long)m.Keepcost : 0;

    /// <summary>The allocator's figures, or null off glibc.</summary>
    private static MallInfo2? Info()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            return MallInfo();
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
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
            _ = MallOpt(MmapThreshold, OwnMappingFrom);
            _ = MallOpt(TrimThreshold, KeptAtTop);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    /// <summary>
    /// Makes the heap's free top as large as a level's first frames ask of it (6 MiB), touching
    /// at most <paramref name="atMost"/> bytes of new pages. Done at the end of a scene's first
    /// frame, which is long anyway (the scene is built in it), and a little in the light frames
    /// after it (<see cref="SceneFrameDrawn"/>): the frames the camera first follows the car in
    /// then take their blocks from pages the process holds. They asked the system for 2-3 MiB
    /// each, a page fault for every 4 KiB: 600-700 faults, 1-2 ms, in each of the first two such
    /// frames. The top stays (the
    /// allocator keeps up to 8 MiB there, and so does <see cref="Tidy"/>). Does nothing when
    /// the top is that large already, or off glibc.
    /// </summary>
    public static unsafe void Prefill(long atMost = long.MaxValue)
    {
        if (!_done || !OneArena)
        {
            return;
        }
        int count = (int)(Math.Min(PrefilledTop - FreeTop(), atMost) / PrefillBlock);
        if (count <= 0)
        {
            return;
        }
        // blocks under the own-mapping size come from the top; freed last to first, each joins
        // the top again at once
        var blocks = stackalloc void*[count];
        for (int i = 0; i < count; i++)
        {
            blocks[i] = NativeMemory.Alloc(PrefillBlock);
            NativeMemory.Clear(blocks[i], PrefillBlock);
        }
        for (int i = count - 1; i >= 0; i--)
        {
            NativeMemory.Free(blocks[i]);
        }
    }

    /// <summary>Gives back every free page the heap can (tests start from a trimmed heap).</summary>
    internal static void TrimAll()
    {
        if (OperatingSystem.IsLinux())
        {
            _ = MallocTrim(0);
        }
    }

    /// <summary>
    /// A scene was loaded (from the frame loop): its first frames fill the heap's top (see
    /// <see cref="SceneFrameDrawn"/>), and since its shaders are compiled in them, the next tidy
    /// comes shortly after them (see <see cref="TidyClock"/>).
    /// </summary>
    public static void SceneStarted()
    {
        _prefillFrames = PrefillFrames;
        _tidyClock.SceneStarted();
    }

    /// <summary>
    /// At the end of each frame that drew a scene's world: the scene's first such frame fills
    /// the whole top (<see cref="Prefill"/>), and the light frames after it top it up a little each.
    /// </summary>
    public static void SceneFrameDrawn()
    {
        if (_prefillFrames > 0 && QuirkTable.On(Quirk.HeapPrefill))
        {
            Prefill(_prefillFrames-- == PrefillFrames ? long.MaxValue : PrefillPerFrame);
        }
    }

    /// <summary>
    /// From the frame loop with the host's clock: every few seconds, and soon after a scene's
    /// first frames, on a pool thread, wakes the runtime's finalizer thread, which is where the
    /// runtime frees the scratch memory its JIT kept from methods compiled two seconds or more
    /// before (a game that allocates nothing a frame rarely collects, so it would keep it for
    /// good), then gives the heap's free pages back when there are more than a few MiB of them
    /// (after a scene's load, mostly; the top's 8 MiB stay, as the allocator keeps them), and
    /// hands back the GL driver's compiler code (<see cref="CompilerCode"/>).
    /// </summary>
    public static void Tidy(double seconds)
    {
        // only the frame loop starts a tidy, and only the tidy itself clears the flag
        bool heap = _done && QuirkTable.On(Quirk.Heap);
        bool compiler = QuirkTable.On(Quirk.LlvmHandBack);
        if (!(heap || compiler) || Volatile.Read(ref _tidying) == 1 || !_tidyClock.Due(seconds))
        {
            return;
        }
        Volatile.Write(ref _tidying, 1);
        ThreadPool.UnsafeQueueUserWorkItem(static work =>
        {
            var (heap, compiler) = work;
            try
            {
                if (heap)
                {
                    GC.WaitForPendingFinalizers();
                    // pages given back still count as free: trim again only when more was freed since
                    long free = Usage().Free;
                    if (free > _freeAtTrim + TrimAbove)
                    {
                        _ = MallocTrim(KeptAtTop);
                        _freeAtTrim = free;
                    }
                    else if (free < _freeAtTrim)
                    {
                        _freeAtTrim = free;
                    }
                }
                if (compiler)
                {
                    CompilerCode.HandBack();
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
            catch (DllNotFoundException)
            {
            }
            catch (EntryPointNotFoundException)
            {
            }
            finally
            {
                Volatile.Write(ref _tidying, 0);
            }
        }, (heap, compiler), preferLocal: false);
    }

    /// <summary>
    /// When the tidy comes due: every <see cref="Every"/> seconds, and <see cref="AfterScene"/>
    /// seconds after the first frame of each scene. A scene's shaders are compiled in its first
    /// frame or two and leave the compiler's code resident; a level's start is busy for about
    /// half a second of its own (the camera takes up the car, the HUD settles), and the tidy
    /// waits for that. On the period alone, the compiler's 23 MiB could stay for all of it.
    /// </summary>
    internal struct TidyClock
    {
        public const double Every = 2.5;
        public const double AfterScene = 0.75;

        private double _next;
        private bool _sceneStarted;

        /// <summary>A scene was loaded: the next tidy is timed from the next call.</summary>
        public void SceneStarted() => _sceneStarted = true;

        /// <summary>Whether a tidy starts now; when it does, the next is timed from now.</summary>
        public bool Due(double seconds)
        {
            if (_sceneStarted)
            {
                // one due sooner would run while the scene's first frames still compile
                _sceneStarted = false;
                _next = seconds + AfterScene;
                return false;
            }
            if (seconds < _next)
            {
                return false;
            }
            _next = seconds + Every;
            return true;
        }
    }
}
