using RampRush.Platform;

namespace RampRush.Scenes.Stunts;

/// <summary>One change a run's time took on top of its raw clock: a style bonus (negative) or a penalty (positive).</summary>
/// <param name="Step">The raw clock's step when it came.</param>
/// <param name="Milliseconds">Time added to the run (a bonus takes time off, so it is negative).</param>
/// <param name="Reason">What it was for, as called out ("BACKFLIP", "CRASH LANDING", "REWIND").</param>
public readonly record struct RunClockEntry(int Step, int Milliseconds, string Reason);

/// <summary>
/// On every vehicle: the time of the run. The raw clock counts physics steps from the moment the
/// driving controls come on to the finish (respawns cost their time; a pause, which stops the
/// physics, costs none). On top of it the run keeps a ledger of whole milliseconds: style bonuses
/// banked by tricks take time off, penalties (a crash landing, a rewind, a car reset) add time. The
/// result, what medals and bests are measured by, is the raw clock plus the ledger, and never less
/// than <see cref="MinResultShare"/> of the raw clock.
/// Everything here moves in physics steps, never by the frame clock, so a run's result is the same
/// every time its commands are driven, in a window or replayed headless from its ghost.
/// </summary>
public sealed class RunClock : Behaviour
{
    /// <summary>Style can take at most half the raw clock off: the result is never below this share of it.</summary>
    public const float MinResultShare = 0.5f;

    private readonly List<RunClockEntry> _ledger = new(64);
    private int _steps;
    private float _step = 1f / 60f;
    private int _styleMs;
    private int _penaltyMs;

    /// <summary>Seconds of the raw clock so far (or of the whole run, once finished), without style or penalties.</summary>
    public float Seconds => _steps * _step;

    /// <summary>Seconds per physics step.</summary>
    public float StepSeconds => _step;

    /// <summary>Physics steps of the run so far: the raw clock.</summary>
    public int Steps => _steps;

    /// <summary>Time the run's style has taken off, seconds (zero or more).</summary>
    public float StyleBonusSeconds => _styleMs / 1000f;

    /// <summary>Time the run's penalties have added, seconds (zero or more).</summary>
    public float PenaltySeconds => _penaltyMs / 1000f;

    /// <summary>The style bonus in whole milliseconds, as banked (positive: time off).</summary>
    public int StyleBonusMilliseconds => _styleMs;

    /// <summary>The penalties in whole milliseconds (positive: time added).</summary>
    public int PenaltyMilliseconds => _penaltyMs;

    /// <summary>Every bonus and penalty of the run, in order.</summary>
    public IReadOnlyList<RunClockEntry> Ledger => _ledger;

    /// <summary>The run's time as medals and bests measure it: raw clock − style bonus + penalties.</summary>
    public float ResultSeconds => Result(_steps, _step, _styleMs, _penaltyMs);

    /// <summary>Whether the car has crossed the finish.</summary>
    public bool Finished => GameObject.GetComponent<GamePlayManager_Detail>()?.isFinish ?? false;

    /// <summary>Whether the clock runs: the controls are on and the car has not finished.</summary>
    public bool Running => GamePlayManager.instance is { } gm && gm.Controls.ActiveSelf && !Finished;

    /// <summary>The clock of the car in play, if any.</summary>
    public static RunClock? Current => GamePlayManager.instance?.CurrentVehicalObject().GetComponent<RunClock>();

    /// <summary>
    /// The result of a run from its parts: <paramref name="steps"/> of <paramref name="stepSeconds"/>,
    /// less <paramref name="styleMs"/>, plus <paramref name="penaltyMs"/>, never below <see cref="MinResultShare"/>
    /// of the raw clock. The one formula the game, the benches and a server checking a ghost all use.
    /// </summary>
    public static float Result(int steps, float stepSeconds, int styleMs, int penaltyMs)
    {
        double raw = steps * (double)stepSeconds;
        double result = raw + (penaltyMs - styleMs) / 1000.0;
        return (float)Math.Max(result, raw * MinResultShare);
    }

    /// <summary>
    /// Adds <paramref name="seconds"/> (rounded to whole milliseconds) to the run for
    /// <paramref name="reason"/>: a rewind (+1 s), a car reset (+2 s), a crash landing (+1 s).
    /// Ignored once the car has finished, before the controls are on, and for a non-positive amount.
    /// </summary>
    /// <returns>Whether the penalty counted.</returns>
    public bool AddPenalty(float seconds, string reason)
    {
        int ms = ToMilliseconds(seconds);
        if (ms <= 0 || !Running)
        {
            return false;
        }
        _penaltyMs += ms;
        _ledger.Add(new RunClockEntry(_steps, ms, reason));
        return true;
    }

    /// <summary>Takes <paramref name="seconds"/> off the run for the style of <paramref name="reason"/>, once banked by a landing.</summary>
    /// <returns>Whether the bonus counted (not after the finish).</returns>
    public bool AddStyle(float seconds, string reason)
    {
        int ms = ToMilliseconds(seconds);
        if (ms <= 0 || !Running)
        {
            return false;
        }
        _styleMs += ms;
        _ledger.Add(new RunClockEntry(_steps, -ms, reason));
        return true;
    }

    /// <summary>
    /// Puts the clock back to raw step <paramref name="step"/> (a rewind): the steps after it and the
    /// bonuses and penalties that came after it are undone. A later step than now changes nothing.
    /// </summary>
    public void RewindTo(int step)
    {
        step = Math.Max(0, step);
        if (step >= _steps)
        {
            return;
        }
        _steps = step;
        for (int i = _ledger.Count - 1; i >= 0 && _ledger[i].Step > step; i--)
        {
            Undo(_ledger[i]);
            _ledger.RemoveAt(i);
        }
    }

    /// <summary>Starts the run's time again from nothing (an instant restart).</summary>
    public void Restart()
    {
        _steps = 0;
        _styleMs = _penaltyMs = 0;
        _ledger.Clear();
    }

    protected override void OnFixedUpdate(float dt)
    {
        if (!Running)
        {
            return;
        }
        _step = dt;
        _steps++;
    }

    private void Undo(RunClockEntry e)
    {
        if (e.Milliseconds < 0)
        {
            _styleMs += e.Milliseconds;
        }
        else
        {
            _penaltyMs -= e.Milliseconds;
        }
    }

    private static int ToMilliseconds(float seconds) =>
        float.IsFinite(seconds) ? (int)Math.Clamp(MathF.Round(seconds * 1000f), int.MinValue / 2, int.MaxValue / 2) : 0;

    /// <summary>A time as the player reads it: "1:05.32", or "48.07" under a minute.</summary>
    public static string Format(float seconds)
    {
        int hundredths = (int)MathF.Round(seconds * 100);
        int minutes = hundredths / 6000;
        int rest = hundredths % 6000;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return minutes > 0
            ? minutes.ToString(inv) + ":" + (rest / 100).ToString("00", inv) + "." + (rest % 100).ToString("00", inv)
            : (rest / 100).ToString(inv) + "." + (rest % 100).ToString("00", inv);
    }

    /// <summary>A style or penalty amount as a callout says it: "−0.6 s", "+1 s".</summary>
    public static string FormatDelta(int milliseconds)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string sign = milliseconds < 0 ? "\u2212" : "+";
        int ms = Math.Abs(milliseconds);
        string format = ms % 1000 == 0 ? "0" : ms % 100 == 0 ? "0.0" : "0.00";
        return sign + (ms / 1000.0).ToString(format, inv) + " s";
    }
}
