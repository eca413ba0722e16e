namespace RampRush.Platform;

/// <summary>
/// The machine's calendar and timer: stamps on stored answers and events, the daily prize's day,
/// the age of a file, time spent in a physics step. Nothing in a frame is paced by it; the frame
/// clock is <see cref="GameTime"/>. The engine gets the system's from its host; a test may hand it
/// one it sets.
/// </summary>
public abstract class WallClock
{
    public abstract DateTime UtcNow { get; }

    /// <summary>The local date and time.</summary>
    public DateTime Now => UtcNow.ToLocalTime();

    /// <summary>The high-resolution timer, <see cref="TicksPerSecond"/> ticks to the second.</summary>
    public abstract long Timestamp { get; }

    public abstract long TicksPerSecond { get; }
}
