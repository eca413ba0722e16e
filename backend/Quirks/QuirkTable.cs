using System.Runtime.InteropServices;

namespace RampRush.Backend.Raylib.Quirks;

/// <summary>One workaround of the window backend for a driver or the system it runs on.</summary>
public enum Quirk
{
    /// <summary>glibc's allocator: one arena, large blocks mapped on their own, 8 MiB kept at the top, and the periodic trim (<see cref="NativeHeap"/>).</summary>
    Heap,

    /// <summary>The heap's top filled in a scene's first frames, for the software rasteriser's per-frame blocks (<see cref="NativeHeap.Prefill"/>).</summary>
    HeapPrefill,

    /// <summary>The software rasteriser's shader compiler code handed back after a scene's compiles (<see cref="CompilerCode"/>).</summary>
    LlvmHandBack,

    /// <summary>Clicks too quick for the window library's button state, read from X Input 2 (<see cref="X11RawButtons"/>, <see cref="HiddenClicks"/>).</summary>
    RawClicks,

    /// <summary>ALSA's probing errors kept off the console (<see cref="AlsaQuiet"/>).</summary>
    AlsaQuiet,

    /// <summary>Every shader program drawn once in a scene's first frame, so none compiles in the middle of play.</summary>
    ShaderWarmUp,

    /// <summary>The audio thread asks the system to run it first (<see cref="AudioThread"/>), so a busy core does not starve the sound.</summary>
    AudioPriority,
}

/// <summary>
/// Which workarounds are on in this process. Each is on only where its case is found at run
/// time (glibc's allocator in use, a software rasteriser named by GL_RENDERER, an X server with
/// X Input 2, ALSA present) and its switch leaves it on: <c>--no-quirk NAME[,NAME]</c> or the
/// environment variable <c>RAMPRUSH_NO_QUIRK</c>, each taking names or <c>all</c>. With every
/// quirk off the window runs as stock raylib would. The decisions are written to the log at
/// the start of a window run, one line each.
/// </summary>
public static class QuirkTable
{
    /// <summary>The environment variable that switches quirks off, as <c>--no-quirk</c> does.</summary>
    public const string EnvironmentVariable = "RAMPRUSH_NO_QUIRK";

    private static readonly Quirk[] All = Enum.GetValues<Quirk>();

    private static readonly string[] Names = [.. All.Select(Name)];

    private static readonly bool[] SwitchedOff = new bool[All.Length];
    private static readonly bool?[] Decided = new bool?[All.Length];
    private static readonly string[] Why = new string[All.Length];

    /// <summary>The quirk's name on the command line: "heap-prefill".</summary>
    public static string Name(Quirk q) => q switch
    {
        Quirk.Heap => "heap",
        Quirk.HeapPrefill => "heap-prefill",
        Quirk.LlvmHandBack => "llvm-handback",
        Quirk.RawClicks => "raw-clicks",
        Quirk.AlsaQuiet => "alsa-quiet",
        Quirk.ShaderWarmUp => "shader-warmup",
        Quirk.AudioPriority => "audio-priority",
        _ => q.ToString(),
    };

    /// <summary>Every quirk's name, for the help and for errors.</summary>
    public static string NameList => string.Join(", ", Names);

    /// <summary>
    /// Reads the switches: the environment variable's names and the command line's. Returns why
    /// a name is refused, or null. Called once by the window host before anything it gates.
    /// </summary>
    public static string? Configure(string? commandLine, string? environment)
    {
        Array.Clear(SwitchedOff);
        Array.Clear(Decided);
        foreach (var (list, source) in new[] { (environment, EnvironmentVariable), (commandLine, "--no-quirk") })
        {
            foreach (var word in (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (word.Equals("all", StringComparison.OrdinalIgnoreCase))
                {
                    Array.Fill(SwitchedOff, true);
                    continue;
                }
                int i = Array.FindIndex(Names, n => n.Equals(word, StringComparison.OrdinalIgnoreCase));
                if (i < 0)
                {
                    return $"{source}: no quirk named {word} (quirks: {NameList}, or all)";
                }
                SwitchedOff[i] = true;
            }
        }
        return null;
    }

    /// <summary>Whether the switch leaves the quirk on (its case may still be missing here).</summary>
    public static bool Allowed(Quirk q) => !SwitchedOff[(int)q];

    /// <summary>
    /// Records whether the quirk's case is here, and returns whether the quirk is on: its case
    /// is found and its switch leaves it on. <paramref name="why"/> says what was found.
    /// </summary>
    public static bool Decide(Quirk q, bool applies, string why)
    {
        bool on = applies && Allowed(q);
        Decided[(int)q] = on;
        Why[(int)q] = !Allowed(q) ? "switched off" : why;
        return on;
    }

    /// <summary>Whether the quirk is on; false until it has been decided.</summary>
    public static bool On(Quirk q) => Decided[(int)q] == true;

    /// <summary>One line a quirk: "quirk heap-prefill: on (software rasteriser: llvmpipe ...)".</summary>
    public static IEnumerable<string> Report() =>
        All.Select(q => Decided[(int)q] is { } on
            ? $"quirk {Name(q)}: {(on ? "on" : "off")} ({Why[(int)q]})"
            : $"quirk {Name(q)}: off ({(Allowed(q) ? "not needed in this run" : "switched off")})");

    /// <summary>Puts every switch and decision back as at process start (tests).</summary>
    public static void ResetStatics()
    {
        Array.Clear(SwitchedOff);
        Array.Clear(Decided);
        Array.Clear(Why);
    }

    /// <summary>
    /// Whether the process allocates with glibc's malloc: the C library is glibc, and the
    /// malloc the process's symbols resolve to is the C library's own (a preloaded jemalloc or
    /// tcmalloc comes first in that search, and glibc's tuning would then mean nothing).
    /// </summary>
    public static (bool Glibc, string Why) GlibcAllocator()
    {
        if (!OperatingSystem.IsLinux())
        {
            return (false, "not Linux");
        }
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out _))
        {
            return (false, "the C library is not glibc");
        }
        if (!NativeLibrary.TryGetExport(libc, "malloc", out var own) ||
            !NativeLibrary.TryGetExport(NativeLibrary.GetMainProgramHandle(), "malloc", out var used))
        {
            return (false, "malloc not found");
        }
        return own == used ? (true, "glibc's allocator") : (false, "another allocator serves malloc (preloaded)");
    }

    /// <summary>Whether a GL_RENDERER string names a software rasteriser (Mesa's llvmpipe or softpipe).</summary>
    public static bool SoftwareRasteriser(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase));
}
