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

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10); // JIT
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == "MethodLoadVerbose_V2" || e.EventName == "MethodLoadVerbose_V1" || e.EventName == "MethodLoadVerbose")
        {
            int ns = e.PayloadNames!.IndexOf("MethodNamespace"), name = e.PayloadNames.IndexOf("MethodName");
            Compiled.Enqueue((e.TimeStamp.ToUniversalTime(), $"{e.Payload![ns]}::{e.Payload[name]}"));
        }
    }
}
