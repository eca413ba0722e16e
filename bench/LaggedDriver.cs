using RampRush.Platform.Vehicle;

namespace RampRush.Bench;

/// <summary>
/// A test driver with a human's hands: it asks the autopilot what to do, but presses only keys
/// (throttle, brake, left, right, the stunt button: each on or off, part throttle as taps) and
/// each key change reaches the car after a reaction delay drawn from 0.12 to 0.15 s. Keyboard
/// steering moves towards full lock at the rates the player's keys have.
/// </summary>
public sealed class LaggedDriver(Autopilot pilot, int seed) : IVehicleInput
{
    public const float MinLag = 0.12f, MaxLag = 0.15f;

    /// <summary>How long a tap of a key lasts at least, seconds.</summary>
    public const float MinHold = 0.06f;

    private readonly Random _random = new(seed);
    private readonly Queue<(float At, Keys Keys)> _pending = new();
    private Keys _wanted, _held;
    private float _time, _lastChange = -1, _throttleDebt, _keySteer;

    public Autopilot Pilot => pilot;

    private readonly record struct Keys(int Throttle, int Steer, bool Stunt);

    public VehicleCommand Read(CarController car, float dt)
    {
        _time += dt;
        var c = pilot.Read(car, dt);
        float throttle = c.Brake > 0 ? -c.Brake : c.Throttle;
        // Part throttle and part steering as taps: a key is down while the wanted amount is owed.
        _throttleDebt += throttle * dt;
        var keys = new Keys(Tap(ref _throttleDebt, throttle, dt), SteerKey(c.Steer), c.Handbrake);
        if (keys != _wanted && _time - _lastChange >= MinHold)
        {
            _wanted = keys;
            _lastChange = _time;
            _pending.Enqueue((_time + MinLag + (float)_random.NextDouble() * (MaxLag - MinLag), keys));
        }
        while (_pending.Count > 0 && _pending.Peek().At <= _time)
        {
            _held = _pending.Dequeue().Keys;
        }
        float rate = _held.Steer == 0 || (_keySteer != 0 && MathF.Sign(_held.Steer) != MathF.Sign(_keySteer)) ? 6f : 3.5f;
        float d = _held.Steer - _keySteer;
        _keySteer = MathF.Abs(d) <= rate * dt ? _held.Steer : _keySteer + MathF.Sign(d) * rate * dt;
        return new VehicleCommand(_held.Throttle, _keySteer, 0, _held.Stunt);
    }

    // Left or Right as a player steers with keys: towards the lock the autopilot wants while the
    // steering (which the keys move at their own rates) is short of it, off while it is past it.
    private int SteerKey(float wanted)
    {
        const float slack = 0.08f;
        float now = _keySteer;
        if (MathF.Abs(wanted) < slack)
        {
            return 0;
        }
        int side = Math.Sign(wanted);
        float short_ = side * (wanted - now);
        return short_ > slack ? side : short_ < -slack ? 0 : _wanted.Steer;
    }

    private static int Tap(ref float debt, float wanted, float dt)
    {
        if (MathF.Abs(wanted) > 0.8f)
        {
            debt = 0;
            return Math.Sign(wanted);
        }
        if (MathF.Abs(debt) >= 0.5f * dt * 4)
        {
            int key = Math.Sign(debt);
            debt -= key * dt;
            return key;
        }
        return 0;
    }
}
