/*
 * Gives CompilerCode.Find text in the format of Linux's /proc/self/maps and checks the address and
 * length pairs it picks out. One test mixes wanted mappings with near misses, the other has texts
 * that must yield an empty result.
 */
using RampRush.Backend.Raylib.Quirks;

namespace RampRush.Backend.Tests.Quirks;

/// <summary>Which mappings the compiler's code pages are handed back from: its code only, never its data.</summary>
public sealed class CompilerCodeTests
{
    private const string Maps = """
        7f0000000000-7f0000400000 r--p 00000000 08:01 1001 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        7f0000400000-7f0003000000 r-xp 00400000 08:01 1001 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        7f0003000000-7f0003800000 r--p 03000000 08:01 1001 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        7f0003800000-7f0003900000 rw-p 03800000 08:01 1001 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        7f0004000000-7f0004100000 r-xp 00000000 08:01 1002 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so
        7f0005000000-7f0005100000 r-xp 00000000 08:01 1003 /opt/llvm/libLLVM.so.18 (deleted)
        7f0006000000-7f0006100000 rwxp 00000000 00:00 0
        7f0007000000-7f0007200000 r-xp 00000000 08:01 1004 /opt/llvm/lib/libLLVM.so.18
        7f0008000000-7f0008001000 r-xp 00000000 08:01 1005 /home/player/libLLVMish/readme
        """;

    [Fact]
    public void Only_the_executable_read_only_mappings_of_the_compiler_library_are_chosen()
    {
        // The raw string takes the source file's line endings, so carriage returns are removed to
        // match the real format.
        var found = CompilerCode.Find(Maps.Replace("\r", "", StringComparison.Ordinal));

        // Each length is end minus start: 0x7f0003000000 - 0x7f0000400000 = 0x2c00000. The deleted
        // file and the path with the name only in a folder stay out.
        Assert.Equal(
            [(unchecked((nint)0x7f0000400000), (nuint)0x2c00000), (unchecked((nint)0x7f0007000000), (nuint)0x200000)],
            found);
    }

    /// <summary>
    /// The last two have the right shape but addresses that are not hexadecimal, or an end below
    /// the start.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a maps line\n\n")]
    [InlineData("zz-yy r-xp 0 0:0 1 /usr/lib/libLLVM.so\n")]
    [InlineData("7f0000400000-7f0000300000 r-xp 0 0:0 1 /usr/lib/libLLVM.so\n")]
    public void A_text_with_no_usable_mapping_chooses_nothing(string maps) =>
        Assert.Empty(CompilerCode.Find(maps));
}
