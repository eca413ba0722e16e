namespace RampRush.Scenes.Audio;

/// <summary>
/// What the engine is doing, for its sound: revs from the road speed through a five-speed box.
/// In each gear the revs climb with speed, and an upshift near the red line drops them; standing
/// still it idles (a touch of throttle blips it), and with the wheels in the air the throttle revs
/// it freely. The revs chase their target at a finite rate, so nothing jumps.
/// </summary>
public sealed class EngineSpeedModel
{
    public const float IdleRpm = 900f;
    public const float RedLine = 6800f;

    /// <summary>Road speed, as a fraction of the car's top speed, at the red line in each gear.</summary>
    private static readonly float[] GearTop = [0.2f, 0.38f, 0.57f, 0.78f, 1.02f];

    private const float UpshiftRpm = 6300f;
    private const float DownshiftRpm = 2600f;
    private const float ShiftSeconds = 0.14f;

    private float _shiftTimer;

    /// <summary>1 to 5.</summary>
    public int Gear { get; private set; } = 1;

    public float Rpm { get; private set; } = IdleRpm;

    /// <summary>How hard the engine works, 0 (coasting or idle) to 1 (full throttle), smoothed.</summary>
    public float Load { get; private set; }

    /// <summary>Revs between idle (0) and the red line (1).</summary>
    public float RevFraction => Math.Clamp((Rpm - IdleRpm) / (RedLine - IdleRpm), 0f, 1f);

    /// <summary>Playback rate for the engine loops (made at 1800 rpm): 0.5 at idle, about 2.1 at the red line.</summary>
    public float Pitch => 0.5f + RevFraction * 1.6f;

    /// <summary>Shifts made so far (up and down).</summary>
    public int Shifts { get; private set; }

    /// <summary>Back to idle in first gear.</summary>
    public void Reset()
    {
        Gear = 1;
        Rpm = IdleRpm;
        Load = 0;
        _shiftTimer = 0;
    }

    /// <param name="dt">Seconds since the last call.</param>
    /// <param name="speed">Road speed, m/s (its size; reversing runs in first gear).</param>
    /// <param name="topSpeed">The car's top speed, m/s.</param>
    /// <param name="throttle">Accelerator, 0 to 1.</param>
    /// <param name="airborne">No wheel on the ground: the wheels spin free.</param>
    /// <param name="running">False when the car is frozen or has no driver: the engine idles.</param>
    public void Step(float dt, float speed, float topSpeed, float throttle, bool airborne, bool running)
    {
        if (dt <= 0)
        {
            return;
        }
        speed = MathF.Abs(speed);
        throttle = running ? Math.Clamp(throttle, 0f, 1f) : 0f;
        float ratio = topSpeed > 0.1f ? speed / topSpeed : 0f;
        if (!running)
        {
            ratio = 0;
        }

        if (_shiftTimer > 0)
        {
            _shiftTimer -= dt;
        }
        else
        {
            float rpmHere = WheelRpm(ratio, Gear);
            if (Gear < GearTop.Length && rpmHere > UpshiftRpm)
            {
                Gear++;
                Shifts++;
                _shiftTimer = ShiftSeconds;
            }
            else if (Gear > 1 && WheelRpm(ratio, Gear - 1) < DownshiftRpm)
            {
                Gear--;
                Shifts++;
                _shiftTimer = ShiftSeconds;
            }
        }

        float target;
        if (airborne && throttle > 0.05f)
        {
            // Free wheels: the engine spins up towards the red line.
            target = MathF.Max(WheelRpm(ratio, Gear), IdleRpm + throttle * (RedLine * 0.97f - IdleRpm));
        }
        else
        {
            // On the road the clutch slips at walking pace, so a standing start blips the revs.
            float launch = IdleRpm + throttle * 1800f * Math.Clamp(1f - ratio / GearTop[0] * 2f, 0f, 1f);
            target = MathF.Max(WheelRpm(ratio, Gear), launch);
        }
        target = Math.Clamp(target, IdleRpm, RedLine);

        // A shift in progress: the revs fall to the new gear quickly; otherwise they follow the road.
        float up = airborne ? 9000f : 7000f, down = _shiftTimer > 0 ? 20000f : 5000f;
        float step = target > Rpm ? up * dt : down * dt;
        Rpm = MathF.Abs(target - Rpm) <= step ? target : Rpm + MathF.Sign(target - Rpm) * step;

        float loadTarget = throttle * (_shiftTimer > 0 ? 0.3f : 1f);
        Load += (loadTarget - Load) * MathF.Min(1f, dt * 10f);
    }

    private static float WheelRpm(float ratio, int gear) => IdleRpm * 0.6f + ratio / GearTop[gear - 1] * RedLine;
}
