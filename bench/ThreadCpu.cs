using System.Runtime.InteropServices;

namespace RampRush.Bench;

/// <summary>
/// CPU time of the calling thread and of the whole process (Linux clocks, nanosecond
/// resolution). On a loaded machine a thread's CPU time still counts only its own work, where
/// wall time also counts the moments it waited for a core.
/// </summary>
internal static partial class ThreadCpu
{
    private const int ProcessCpuClock = 2; // CLOCK_PROCESS_CPUTIME_ID
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of CPU this thread has used.</summary>
    public static double ThreadMs() => Read(ThreadCpuClock);

    /// <summary>Milliseconds of CPU every thread of the process has used.</summary>
    public static double ProcessMs() => Read(ProcessCpuClock);

    // struct rusage: two timevals, then 14 longs; ru_minflt is the fourth long
    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxRss, SharedRss, DataRss, StackRss, MinorFaults, MajorFaults, Swaps, BlocksIn, BlocksOut, MessagesSent, MessagesReceived, Signals, WaitSwitches, ForcedSwitches;
    }

    private const int RUsageThread = 1;

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRUsage(int who, out RUsage usage);

    /// <summary>Page faults this thread has taken (minor: mapped from memory; major: read from disk).</summary>
    public static (long Minor, long Major) ThreadFaults() =>
        OperatingSystem.IsLinux() && GetRUsage(RUsageThread, out var u) == 0 ? (u.MinorFaults, u.MajorFaults) : default;

    private static double Read(int clock) =>
        OperatingSystem.IsLinux() && ClockGetTime(clock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0;
}
