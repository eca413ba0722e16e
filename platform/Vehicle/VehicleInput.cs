using RampRush.Platform.Input;

namespace RampRush.Platform.Vehicle;

/// <summary>
/// What the driver asks for in one physics step. Throttle -1..1 (negative: brake while rolling
/// forward, then reverse), Steer -1..1 (positive: right), Brake 0..1, Handbrake locks the rear wheels.
/// </summary>
public readonly record struct VehicleCommand(float Throttle, float Steer, float Brake = 0f, bool Handbrake = false)
{
    public static readonly VehicleCommand None;

    public VehicleCommand Clamped() => new(Math.Clamp(Throttle, -1, 1), Math.Clamp(Steer, -1, 1), Math.Clamp(Brake, 0, 1), Handbrake);
}

/// <summary>A driver: the player's keys and controls, the autopilot, a test script.</summary>
public interface IVehicleInput
{
    /// <summary>The command for the coming physics step of <paramref name="dt"/> seconds.</summary>
    VehicleCommand Read(CarController car, float dt);
}

/// <summary>A fixed command, or one a script changes between steps.</summary>
public sealed class ScriptedVehicleInput : IVehicleInput
{
    public VehicleCommand Command { get; set; }

    public VehicleCommand Read(CarController car, float dt) => Command;
}

/// <summary>
/// The player: keyboard (arrows and WASD, Space handbrake), gamepad (right trigger gas, left
/// trigger brake and reverse, left stick steering, South button handbrake) and the on-screen
/// controls, merged. Digital steering is smoothed so a tap does not jerk the car, and winds on
/// more slowly the faster the car goes, so a held key at speed turns it in rather than snaps it.
/// </summary>
public sealed class PlayerVehicleInput : IVehicleInput
{
    private float _keySteer;

    /// <summary>How fast keyboard steering moves towards full lock at a standstill, per second.</summary>
    public float SteerRate { get; set; } = 3.5f;

    /// <summary>
    /// Forward speed, m/s, at which keyboard steering winds on at half of <see cref="SteerRate"/>
    /// (full lock in about 0.3 s at rest, 0.55 s at 100 km/h, 0.8 s at 180 km/h).
    /// </summary>
    public float SteerHalfSpeed { get; set; } = 30f;

    /// <summary>How fast keyboard steering returns to centre, per second.</summary>
    public float ReturnRate { get; set; } = 6f;

    public const float StickDeadZone = 0.12f;

    public VehicleCommand Read(CarController car, float dt)
    {
        var input = car.Engine.Input;
        float keyThrottle = (Down(input, Key.Up, Key.W) ? 1f : 0f) - (Down(input, Key.Down, Key.S) ? 1f : 0f);
        float keyTarget = (Down(input, Key.Right, Key.D) ? 1f : 0f) - (Down(input, Key.Left, Key.A) ? 1f : 0f);
        float rate = keyTarget == 0 || (_keySteer != 0 && MathF.Sign(keyTarget) != MathF.Sign(_keySteer))
            ? ReturnRate
            : KeySteerRate(car.ForwardSpeed);
        _keySteer = MoveTowards(_keySteer, keyTarget, rate * dt);

        float padThrottle = 0, padSteer = 0;
        bool padHandbrake = false;
        if (input.GamepadConnected)
        {
            padThrottle = input.Axis(GamepadAxis.RightTrigger) - input.Axis(GamepadAxis.LeftTrigger);
            float sx = input.Axis(GamepadAxis.LeftX);
            padSteer = MathF.Abs(sx) < StickDeadZone ? 0 : MathF.Sign(sx) * (MathF.Abs(sx) - StickDeadZone) / (1 - StickDeadZone);
            padHandbrake = input.IsButtonDown(GamepadButton.South);
        }

        float touchThrottle = 0, touchSteer = 0, touchBrake = 0;
        if (MobileControls.Current is { IsActiveAndEnabled: true } touch && touch.Engine == car.Engine)
        {
            touchThrottle = touch.Gas - touch.Brake;
            touchSteer = touch.Steer;
            touchBrake = 0;
        }

        return new VehicleCommand(
            keyThrottle + padThrottle + touchThrottle,
            _keySteer + padSteer + touchSteer,
            touchBrake,
            input.IsKeyDown(Key.Space) || padHandbrake).Clamped();
    }

    /// <summary>How fast keyboard steering winds towards full lock at <paramref name="forwardSpeed"/> m/s, per second.</summary>
    public float KeySteerRate(float forwardSpeed) => SteerRate / (1 + MathF.Abs(forwardSpeed) / MathF.Max(1, SteerHalfSpeed));

    private static bool Down(InputState input, Key a, Key b) => input.IsKeyDown(a) || input.IsKeyDown(b);

    internal static float MoveTowards(float value, float target, float maxDelta) =>
        MathF.Abs(target - value) <= maxDelta ? target : value + MathF.Sign(target - value) * maxDelta;
}
