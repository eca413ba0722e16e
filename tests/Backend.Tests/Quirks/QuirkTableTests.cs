/*
 * Checks how QuirkTable turns switches and detected cases into quirks that are on or off.
 * Configure reads the names to switch off, Decide settles one quirk from its detected case, and
 * Report and On tell the outcome. All of it is static state, so the tests run in the window
 * collection and reset the table afterwards.
 */
using RampRush.Backend.Raylib.Quirks;

namespace RampRush.Backend.Tests.Quirks;

[Collection("window")] // the table is the process's, like the window
public sealed class QuirkTableTests : IDisposable
{
    /// <summary>
    /// xUnit makes and disposes an instance per test case, so no row sees the switches of the row
    /// before.
    /// </summary>
    public void Dispose() => QuirkTable.ResetStatics();

    /// <summary>
    /// Spaces around names are ignored, "ALL" works in capitals, and the two sources add up instead
    /// of one replacing the other.
    /// </summary>
    public static TheoryData<string?, string?, string[]> Switches => new()
    {
        { null, null, [] },
        { "llvm-handback", null, ["llvm-handback"] },
        { " heap-prefill , raw-clicks ", null, ["heap-prefill", "raw-clicks"] },
        { null, "alsa-quiet", ["alsa-quiet"] },
        { "heap", "shader-warmup", ["heap", "shader-warmup"] },
        { "ALL", null, ["heap", "heap-prefill", "llvm-handback", "raw-clicks", "alsa-quiet", "shader-warmup", "audio-priority"] },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_command_line_and_the_environment_switch_quirks_off(string? commandLine, string? environment, string[] off)
    {
        Assert.Null(QuirkTable.Configure(commandLine, environment));

        foreach (var q in Enum.GetValues<Quirk>())
        {
            // Checks the whole enum, so a quirk switched off by mistake fails the row too.
            Assert.Equal(!off.Contains(QuirkTable.Name(q)), QuirkTable.Allowed(q));
        }
    }

    /// <summary>
    /// One unknown name refuses the text even beside a good one, and part of a name, such as
    /// "prefill", does not count.
    /// </summary>
    [Theory]
    [InlineData("heap,jemalloc", null, "--no-quirk: no quirk named jemalloc")]
    [InlineData(null, "prefill", "RAMPRUSH_NO_QUIRK: no quirk named prefill")]
    public void An_unknown_name_is_refused_with_the_list(string? commandLine, string? environment, string error)
    {
        var refused = QuirkTable.Configure(commandLine, environment);

        Assert.NotNull(refused);
        Assert.StartsWith(error, refused);
        Assert.Contains("llvm-handback", refused);
    }

    [Fact]
    public void A_quirk_is_on_only_where_its_case_is_found_and_its_switch_allows_it()
    {
        Assert.Null(QuirkTable.Configure("llvm-handback", null));

        Assert.True(QuirkTable.Decide(Quirk.HeapPrefill, true, "software rasteriser: llvmpipe"));
        // The case is found here, but the switch wins, and the report then gives the switch as the
        // reason.
        Assert.False(QuirkTable.Decide(Quirk.LlvmHandBack, true, "software rasteriser: llvmpipe"));
        Assert.False(QuirkTable.Decide(Quirk.RawClicks, false, "no X server with X Input 2.2"));

        var report = QuirkTable.Report().ToList();
        Assert.Contains("quirk heap-prefill: on (software rasteriser: llvmpipe)", report);
        Assert.Contains("quirk llvm-handback: off (switched off)", report);
        Assert.Contains("quirk raw-clicks: off (no X server with X Input 2.2)", report);
        // Nothing has called Decide for this quirk, so it counts as off.
        Assert.Contains("quirk heap: off (not needed in this run)", report);
        Assert.False(QuirkTable.On(Quirk.Heap));
    }

    /// <summary>
    /// The word LLVM in the name is not enough: the radeonsi driver mentions it too and is
    /// hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData(null, false)]
    public void Only_a_software_rasteriser_gets_the_driver_quirks(string? renderer, bool software) =>
        Assert.Equal(software, QuirkTable.SoftwareRasteriser(renderer));
}
