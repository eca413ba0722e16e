using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace RampRush.Bench;

/// <summary>
/// Methods the runtime compiled while the process ran (runtime events), so a long frame can be
/// matched with what was compiled during it.
/// </summary>
internal sealed class JitLog : EventListener
{
    public readonly ConcurrentQueue<(DateTime At, string Method)> Compiled = new();

    /// <summary>Garbage collections started: when, the generation and the runtime's reason.</summary>
    public readonly ConcurrentQueue<(DateTime At, int Generation, string Reason)> Collections = new();

    /// <summary>The runtime's allocation samples (one about every 100 KiB): when, the type and whether it went to the large object heap.</summary>
    public readonly ConcurrentQueue<(DateTime At, string Type, bool Large)> Allocations = new();

    // the runtime's reasons for starting a collection, by number
    private static readonly string[] Reasons = ["small alloc", "induced", "low memory", "empty", "large alloc", "out of space (small)", "out of space (large)", "induced, not forced", "stress", "induced, low memory", "induced, compacting", "low memory on the host", "PM full", "PM stress"];

    /// <summary>The operating system's id of the thread that made the log: the frame loop's.</summary>
    private readonly string _mainThread = Path.GetFileName(new FileInfo("/proc/thread-self").LinkTarget ?? "?");

    private static readonly string[] Tiers = ["tier ?", "min-opt", "optimised", "quick", "tier 1", "ready-to-run", "pre-jit", "tier 1 osr"];

    /// <summary>Waits for the runtime's late events, then names the frame loop's thread: the list that follows can be read.</summary>
    public void Settle()
    {
        Thread.Sleep(2000);
        Console.WriteLine($"frame loop on thread {_mainThread}");
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)(0x11 | 0x2000000000)); // JIT, GC and first calls of ahead-of-time code
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == "MethodLoadVerbose_V2" || e.EventName == "MethodLoadVerbose_V1" || e.EventName == "MethodLoadVerbose")
        {
            int ns = e.PayloadNames!.IndexOf("MethodNamespace"), name = e.PayloadNames.IndexOf("MethodName"), flags = e.PayloadNames.IndexOf("MethodFlags");
            // bits 7-9 of the flags say which code this is; only tier 1 is compiled off the frame's thread
            int tier = flags < 0 ? 0 : (int)((Convert.ToUInt32(e.Payload![flags], System.Globalization.CultureInfo.InvariantCulture) >> 7) & 7);
            Compiled.Enqueue((e.TimeStamp.ToUniversalTime(), $"{e.Payload![ns]}::{e.Payload[name]} [{Tiers[tier]}, thread {e.OSThreadId}]"));
        }
        else if (e.EventName == "R2RGetEntryPoint")
        {
            int ns = e.PayloadNames!.IndexOf("MethodNamespace"), name = e.PayloadNames.IndexOf("MethodName");
            Compiled.Enqueue((e.TimeStamp.ToUniversalTime(), $"{e.Payload![ns]}::{e.Payload[name]} [first call, thread {e.OSThreadId}]"));
        }
        else if (e.EventName is "GCAllocationTick_V4" or "GCAllocationTick_V3" or "GCAllocationTick_V2")
        {
            int kind = Convert.ToInt32(e.Payload![e.PayloadNames!.IndexOf("AllocationKind")], System.Globalization.CultureInfo.InvariantCulture);
            Allocations.Enqueue((e.TimeStamp.ToUniversalTime(), e.Payload[e.PayloadNames.IndexOf("TypeName")]?.ToString() ?? "?", kind == 1));
        }
        else if (e.EventName is "GCStart_V2" or "GCStart_V1" or "GCStart")
        {
            int depth = Convert.ToInt32(e.Payload![e.PayloadNames!.IndexOf("Depth")], System.Globalization.CultureInfo.InvariantCulture);
            int reason = Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("Reason")], System.Globalization.CultureInfo.InvariantCulture);
            Collections.Enqueue((e.TimeStamp.ToUniversalTime(), depth, reason >= 0 && reason < Reasons.Length ? Reasons[reason] : $"reason {reason}"));
        }
    }
}
