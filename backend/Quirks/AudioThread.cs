using System.Runtime.InteropServices;

namespace RampRush.Backend.Raylib.Quirks;

/// <summary>
/// Raises the priority of the thread that feeds the sound device, from that thread, as audio
/// software does: it runs for a fraction of a millisecond every block, but if a busy core keeps it
/// waiting longer than the device holds, the player hears a drop-out. Round-robin scheduling where
/// the system allows it, else a higher nice value, else nothing (an ordinary user may be refused
/// both; the sound then runs as before).
/// </summary>
internal static unsafe partial class AudioThread
{
    private const int SchedRoundRobin = 2;
    private const int RoundRobinPriority = 10;
    private const int PrioProcess = 0;
    private const int Nice = -11;

    /// <summary>What <see cref="Raise"/> got: 2 round-robin, 1 the higher nice value, -1 refused.</summary>
    public static string Describe(int result) => result switch
    {
        2 => $"round-robin scheduling, priority {RoundRobinPriority}",
        1 => $"nice {Nice}",
        -1 => "normal priority (the system refused a higher one)",
        _ => "normal priority",
    };

    /// <summary>Called on the audio thread itself; allocates nothing and never throws.</summary>
    public static int Raise()
    {
        try
        {
            int priority = RoundRobinPriority;
            if (SchedSetScheduler(0, SchedRoundRobin, &priority) == 0)
            {
                return 2;
            }
            return SetPriority(PrioProcess, GetTid(), Nice) == 0 ? 1 : -1;
        }
        catch (Exception)
        {
            return -1; // no such call in this C library
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "sched_setscheduler")]
    private static partial int SchedSetScheduler(int pid, int policy, int* param);

    [LibraryImport("libc.so.6", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc.so.6", EntryPoint = "gettid")]
    private static partial int GetTid();
}
