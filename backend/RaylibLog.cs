using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RampRush.Platform.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RampRush.Backend.Raylib;

/// <summary>
/// Routes raylib's own log lines into the game's log. Lines that arrive before the run's log
/// exists (window creation) are kept and handed over when it is attached. Raylib may log from
/// its audio thread, hence the lock.
/// </summary>
internal static class RaylibLog
{
    private static readonly object Gate = new();
    private static readonly List<(LogLevel Level, string Text)> Early = new();
    private static DebugLog? _target;
    private static bool _installed;

    public static unsafe void Install()
    {
        if (_installed)
        {
            return;
        }
        _installed = true;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnLog);
    }

    /// <summary>From now on lines go to <paramref name="log"/> (null: back to the early buffer).</summary>
    public static void Attach(DebugLog? log)
    {
        List<(LogLevel, string)> early;
        lock (Gate)
        {
            _target = log;
            if (log == null)
            {
                return;
            }
            early = new List<(LogLevel, string)>(Early);
            Early.Clear();
        }
        foreach (var (level, text) in early)
        {
            log.Write(level, text);
        }
    }

    /// <summary>Writes one of our own lines (backend messages before the run's log exists go through here too).</summary>
    public static void Write(LogLevel level, string text)
    {
        DebugLog? target;
        lock (Gate)
        {
            target = _target;
            if (target == null)
            {
                Early.Add((level, text));
                return;
            }
        }
        target.Write(level, text);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            var ours = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Info,
            };
            Write(ours, "raylib: " + message);
        }
        catch
        {
            // An exception must never unwind into native code.
        }
    }
}
