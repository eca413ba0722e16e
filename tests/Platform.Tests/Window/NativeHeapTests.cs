using System.Runtime.InteropServices;
using RampRush.Backend.Raylib;

namespace RampRush.Platform.Tests.Window;

/// <summary>The heap a scene's first frame leaves for the frames after it.</summary>
public sealed partial class NativeHeapTests
{
    [LibraryImport("libc", EntryPoint = "mincore")]
    private static unsafe partial int MinCore(nint start, nuint length, byte* pages);

    /// <summary>
    /// Blocks the size the driver asks for in a frame, as many as a level's first frames take
    /// beyond the ones before: the pages they land on are already resident (no fault to pay).
    /// </summary>
    [Fact]
    public unsafe void After_a_prefill_the_next_blocks_land_on_resident_pages()
    {
        NativeHeap.Tune();
        if (!NativeHeap.OneArena)
        {
            return; // not glibc: nothing to fill
        }
        const int block = 64 * 1024, count = 40;
        long page = Environment.SystemPageSize;
        // start from a heap with no free pages kept: every block would then be fresh memory
        NativeHeap.TrimAll();

        NativeHeap.Prefill();

        var blocks = new nint[count];
        int pages = 0, resident = 0;
        var flags = stackalloc byte[(int)(block / page) + 1];
        for (int i = 0; i < count; i++)
        {
            blocks[i] = (nint)NativeMemory.Alloc(block);
            // the whole pages inside the block, unwritten so far
            long start = ((long)blocks[i] + page - 1) / page * page;
            int n = (int)(((long)blocks[i] + block - start) / page);
            Assert.Equal(0, MinCore((nint)start, (nuint)(n * page), flags));
            for (int k = 0; k < n; k++)
            {
                resident += flags[k] & 1;
            }
            pages += n;
        }
        for (int i = count - 1; i >= 0; i--)
        {
            NativeMemory.Free((void*)blocks[i]);
        }
        Assert.True(resident >= pages * 9 / 10, $"{resident} of {pages} pages resident");
    }
}
