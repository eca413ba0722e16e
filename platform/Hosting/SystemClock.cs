using System.Diagnostics;

namespace RampRush.Platform.Hosting;

/// <summary>The operating system's clock: the one place outside the hosts' frame loops that reads it.</summary>
public sealed class SystemClock : WallClock
{
    public static readonly SystemClock Instance = new();

    private SystemClock()
    {
    }

    public override DateTime UtcNow => DateTime.UtcNow;

    public override long Timestamp => Stopwatch.GetTimestamp();

    public override long TicksPerSecond => Stopwatch.Frequency;
}
