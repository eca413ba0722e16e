using System.Runtime.InteropServices;
using RampRush.Backend.Raylib.Quirks;

namespace RampRush.Backend.Tests.Quirks;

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

/// <summary>When the frame loop's tidy runs, around the scenes it loads.</summary>
public sealed class TidyClockTests
{
    // (seconds of the frame loop's clock, a scene loaded just before that frame, tidy due)
    public static TheoryData<(double At, bool Scene, bool Due)[]> Timelines => new()
    {
        // every 2.5 s from the first frame
        new[] { (0.0, false, true), (1.0, false, false), (2.49, false, false), (2.5, false, true), (4.9, false, false), (5.0, false, true) },
        // a scene just after a tidy: the next comes 0.75 s on, not at the period's end
        new[] { (0.0, false, true), (0.2, true, false), (0.9, false, false), (0.95, false, true), (3.4, false, false), (3.45, false, true) },
        // a scene just before a periodic one was due: that one waits for the scene's first frames
        new[] { (0.0, false, true), (2.4, true, false), (2.5, false, false), (3.1, false, false), (3.15, false, true) },
        // scenes loaded one after the other: timed from the last of them
        new[] { (0.0, false, true), (1.0, true, false), (1.5, true, false), (1.8, false, false), (2.25, false, true) },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void A_scene_moves_the_next_tidy_to_after_its_first_frames((double At, bool Scene, bool Due)[] timeline)
    {
        var clock = new NativeHeap.TidyClock();
        foreach (var (at, scene, due) in timeline)
        {
            if (scene)
            {
                clock.SceneStarted();
            }
            Assert.True(clock.Due(at) == due, $"at {at} s: expected due={due}");
        }
    }
}
