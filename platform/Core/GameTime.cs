namespace RampRush.Platform;

/// <summary>The frame clock of one application run. The host advances it; nothing reads the wall clock.</summary>
public sealed class GameTime
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    private float _timeScale = 1f;

    /// <summary>Scaled-time factor: 0 freezes timed sequences, scheduled calls and physics.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the run began.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Frames per second the host aims for (the desktop window caps to it).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Screen dimming timeout in seconds, or <see cref="NeverSleep"/>.</summary>
    public int SleepTimeout { get; set; }

    /// <summary>
    /// While this returns true no fixed step runs: physics and every fixed update stand still, and
    /// the steps are not caught up later, while the frame, its timed sequences and updates go on in
    /// scaled time (a level held under a full-screen advert, or while the player rewinds it).
    /// Asked once a frame, just before the fixed steps.
    /// </summary>
    public Func<bool>? HoldFixedSteps { get; set; }

    /// <summary>Longest frame the clock accepts, so a stall never turns into a jump.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    internal void Advance(double unscaledDt)
    {
        float dt = (float)Math.Clamp(unscaledDt, 0, MaxDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * _timeScale;
        UnscaledTime += dt;
        Time += DeltaTime;
    }
}
