namespace RampRush.Platform;

public enum WaitKind : byte
{
    NextFrame,
    Seconds,
    RealSeconds,
    Until,
    Routine,
}

/// <summary>
/// What a timed sequence waits for before its next step: the closed set of waits the frame loop
/// knows. A wait of 0 seconds lasts until the next frame, never the same frame.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double seconds, Func<bool>? until, IEnumerator<Wait>? routine)
    {
        Kind = kind;
        Duration = seconds;
        Condition = until;
        Inner = routine;
    }

    public WaitKind Kind { get; }

    public double Duration { get; }

    public Func<bool>? Condition { get; }

    public IEnumerator<Wait>? Inner { get; }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume after this many seconds of scaled time (stands still while the time scale is 0).</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds, null, null);

    /// <summary>Resume after this many seconds of unscaled time.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds, null, null);

    /// <summary>Resume on the first later frame on which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition, null);

    /// <summary>Run another sequence to its end, then resume.</summary>
    public static Wait Routine(IEnumerator<Wait> routine) => new(WaitKind.Routine, 0, null, routine);
}
