using RampRush.Platform;
using RampRush.Platform.Physics;

namespace RampRush.Scenes.Stunts;

/// <summary>
/// On every vehicle: the time of the run, counted in physics steps from the moment the driving
/// controls come on to the finish. Respawns cost their time; a pause, which stops the physics,
/// costs none. Counting steps, not wall time, keeps a run's time the same every time it is driven.
/// </summary>
public sealed class RunClock : Behaviour
{
    private int _steps;
    private float _step = 1f / 60f;

    /// <summary>Seconds of the run so far (or of the whole run, once finished).</summary>
    public float Seconds => _steps * _step;

    /// <summary>Seconds per physics step.</summary>
    public float StepSeconds => _step;

    /// <summary>Physics steps of the run so far.</summary>
    public int Steps => _steps;

    /// <summary>Whether the car has crossed the finish.</summary>
    public bool Finished => GameObject.GetComponent<GamePlayManager_Detail>()?.isFinish ?? false;

    /// <summary>The clock of the car in play, if any.</summary>
    public static RunClock? Current => GamePlayManager.instance?.CurrentVehicalObject().GetComponent<RunClock>();

    protected override void OnFixedUpdate(float dt)
    {
        var gm = GamePlayManager.instance;
        if (gm == null || !gm.Controls.ActiveSelf || Finished)
        {
            return;
        }
        _step = dt;
        _steps++;
    }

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
}
