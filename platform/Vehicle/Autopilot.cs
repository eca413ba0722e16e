using System.Numerics;

namespace RampRush.Platform.Vehicle;

/// <summary>
/// A point of the autopilot's centre line: where the car's origin passes, at what speed (m/s),
/// whether it flies from here to the next point, and on a kicker's lip the trick its sign asks for.
/// </summary>
public readonly record struct AutopilotPoint(Vector3 Position, float Speed, bool Air = false, AirTrick Trick = AirTrick.None);

/// <summary>A trick a kicker's sign asks for.</summary>
public enum AirTrick
{
    None,
    Backflip,
    Frontflip,
    BarrelRoll,
    FlatSpin,
    FlipRoll,
}

/// <summary>
/// Drives a car along a centre line: pure-pursuit steering towards a point ahead on the line
/// (farther ahead at speed), throttle and brake to hold the target speed of the line, braking
/// early for slower points ahead (turns, jumps); straight and steady over designed jumps; backs
/// out when stuck. Depends only on the car's state, so a drive is as repeatable as the physics.
/// </summary>
public sealed class Autopilot : IVehicleInput
{
    private readonly AutopilotPoint[] _points;
    private readonly float[] _along; // distance from the start to each point
    private int _segment;
    private float _stuckTime;
    private float _reverseTime;

    public Autopilot(IEnumerable<AutopilotPoint> points)
    {
        _points = points.ToArray();
        if (_points.Length == 0)
        {
            throw new ArgumentException("the centre line needs at least one point", nameof(points));
        }
        _along = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++)
        {
            _along[i] = _along[i - 1] + Vector3.Distance(_points[i - 1].Position, _points[i].Position);
        }
    }

    public IReadOnlyList<AutopilotPoint> Points => _points;

    /// <summary>Braking the planner counts on, m/s² (kept below the car's real braking).</summary>
    public float PlannedDeceleration { get; set; } = 5f;

    /// <summary>Look-ahead distance at standstill and its growth per m/s of speed.</summary>
    public float LookAheadBase { get; set; } = 4.5f;

    public float LookAheadPerSpeed { get; set; } = 0.4f;

    /// <summary>
    /// Drives as an expert: kickers flat out from this far before their lip (0: never), then the
    /// trick the kicker's sign asks for, stopped square for the landing.
    /// </summary>
    public float KickerRunUp { get; set; }

    /// <summary>
    /// The expert's paces, boldest first: how much faster than the line it drives the fast
    /// stretches, the bends and the slow stretches (obstacles, planks, slaloms; the line keeps a
    /// margin for a cautious driver), up to the car's top speed; loops at the line's speed.
    /// The medal times come from the fastest pace that gets round a level clean.
    /// </summary>
    public static readonly (float Straight, float Bend, float Slow)[] ExpertPaces =
        [(FlatOut, FlatOut, FlatOut), (3f, 1.35f, 3f), (3f, 1.35f, 1.5f), (3f, 1.35f, 1f), (1.6f, 1.15f, 1f), (1.3f, 1f, 1f), (1f, 1f, 1f)];

    /// <summary>A pace of <see cref="ExpertPaces"/> that never lifts: the throttle down all the way, the tricks in the air.</summary>
    public const float FlatOut = 100f;

    /// <summary>Which of <see cref="ExpertPaces"/> the expert drives at.</summary>
    public int ExpertPace { get; set; }

    private float[]? _speeds;

    /// <summary>The trick of the flight in progress, and whether it has been turned in full.</summary>
    public AirTrick TrickInAir => _trick;

    private AirTrick _trick;
    private int _trickStage;       // 0: first axis, 1: second axis (flip roll), 2: done
    private Vector3 _turned;       // turn about the car's own X, Y, Z since the take-off
    private bool _wasFlying;

    /// <summary>Distance travelled along the centre line, metres (the car's projection).</summary>
    public float Progress { get; private set; }

    /// <summary>Length of the whole centre line.</summary>
    public float Length => _along[^1];

    /// <summary>The car passed the last point.</summary>
    public bool Finished { get; private set; }

    /// <summary>Index of the segment the car is on (from point i to point i + 1).</summary>
    public int Segment => _segment;

    /// <summary>Distance from the car to the centre line, metres.</summary>
    public float OffLine { get; private set; }

    public VehicleCommand Read(CarController car, float dt)
    {
        var pos = car.Transform.Position;
        var rot = car.Transform.Rotation;
        float speed = car.ForwardSpeed;
        Locate(pos);
        if (_points.Length == 1 || Finished)
        {
            return new VehicleCommand(0, 0, 1f);
        }

        if (car.Body is { IsKinematic: true })
        {
            // Carried (a loop) or frozen: nothing to drive, and not stuck either.
            _stuckTime = 0;
            return VehicleCommand.None;
        }

        var seg = _points[_segment];
        bool flying = !car.IsGrounded;
        if (flying && !_wasFlying)
        {
            _turned = Vector3.Zero;
            _trickStage = 0;
            _trick = KickerRunUp > 0 ? TrickAhead(12f) : AirTrick.None;
        }
        if (!flying)
        {
            _trick = AirTrick.None;
        }
        _wasFlying = flying;
        if (flying && _trick != AirTrick.None && car.Body is { } flyer)
        {
            _turned += Vector3.Transform(flyer.AngularVelocity, Quaternion.Conjugate(rot)) * dt;
            if (_trickStage < 2)
            {
                return TrickCommand(car, Vector3.Transform(flyer.AngularVelocity, Quaternion.Conjugate(rot)), dt);
            }
        }
        if (flying)
        {
            // Hold still in the air; a small throttle nudge keeps the nose with the flight path.
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            var vel = car.Body?.Velocity ?? Vector3.Zero;
            float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1, 1));
            float path = vel.LengthSquared() > 1 ? MathF.Asin(Math.Clamp(vel.Y / vel.Length(), -1, 1)) : 0;
            float want = 0.5f * path;
            return new VehicleCommand(Math.Clamp((pitch - want) * 2f, -1, 1), 0);
        }

        // Stuck: pressing on without moving; back out for a moment with the wheels the other way.
        if (_reverseTime > 0)
        {
            _reverseTime -= dt;
            float s = SteerTowards(car, pos, rot, MathF.Abs(speed));
            return new VehicleCommand(-1, -s);
        }

        float target = TargetSpeed(car, MathF.Max(0, speed));
        float steer = SteerTowards(car, pos, rot, MathF.Abs(speed));
        float err = target - speed;
        float throttle = 0, brake = 0;
        if (target < 0.5f)
        {
            brake = 1; // the line ends here: stop
        }
        else if (err > -0.4f)
        {
            throttle = Math.Clamp(0.25f + err * 0.35f, 0, 1);
        }
        else if (err < -1f)
        {
            brake = Math.Clamp(-err * 0.25f, 0, 1);
        }
        if (seg.Air && speed < target)
        {
            throttle = 1; // never short of speed on a take-off run
        }
        bool flatOut = KickerRunUp > 0 && ExpertPaces[Math.Clamp(ExpertPace, 0, ExpertPaces.Length - 1)].Straight >= FlatOut;
        if (KickerRunUp > 0 && (flatOut || TrickAhead(KickerRunUp) != AirTrick.None || target >= 0.98f * car.Spec.TopSpeedMs))
        {
            throttle = 1; // a kicker, or a stretch the expert takes at top speed: flat out
            brake = 0;
        }

        if (throttle > 0.3f && MathF.Abs(speed) < 0.8f)
        {
            _stuckTime += dt;
            if (_stuckTime > 2f)
            {
                _stuckTime = 0;
                _reverseTime = 1.2f;
            }
        }
        else
        {
            _stuckTime = 0;
        }
        return new VehicleCommand(throttle, steer, brake);
    }

    // The speed the driver holds at point i: the line's, or the expert's faster one.
    private float SpeedAt(CarController car, int i)
    {
        if (KickerRunUp <= 0)
        {
            return _points[i].Speed;
        }
        if (_speeds == null)
        {
            float top = car.Spec.TopSpeedMs;
            _speeds = new float[_points.Length];
            for (int k = 0; k < _points.Length; k++)
            {
                var p = _points[k];
                // Slow stretches are plateaus of the line's speed (obstacles, planks, slaloms); a
                // speed that only dips on the way up again (after a kicker's deck) is not one.
                bool slow = p.Speed < 0.6f * top && k > 0 && k + 1 < _points.Length
                    && MathF.Abs(_points[k - 1].Speed - p.Speed) < 1.5f && MathF.Abs(_points[k + 1].Speed - p.Speed) < 1.5f;
                bool looping = k > 0 && MathF.Abs(p.Position.Y - _points[k - 1].Position.Y) > 1.2f && !_points[k - 1].Air && !p.Air;
                var (straight, bendGain, slowGain) = ExpertPaces[Math.Clamp(ExpertPace, 0, ExpertPaces.Length - 1)];
                // A bend: the line turns the same way at this point and its neighbours (a slalom
                // weaves), taken with more of the tyres' grip than the line plans for.
                bool bend = Turn(k) is var turn && MathF.Abs(turn) > 0.03f && turn * Turn(k - 1) > 0 && turn * Turn(k + 1) > 0;
                _speeds[k] = bend ? MathF.Min(top, p.Speed * bendGain)
                    : looping ? p.Speed : MathF.Min(top, p.Speed * (slow ? slowGain : straight));
            }
        }
        return _speeds[i];
    }

    // How far the line turns at point i, radians (positive to the right), 0 at its ends.
    private float Turn(int i)
    {
        if (i < 1 || i + 1 >= _points.Length)
        {
            return 0;
        }
        var a = _points[i].Position - _points[i - 1].Position;
        var b = _points[i + 1].Position - _points[i].Position;
        return MathF.Atan2(a.Z * b.X - a.X * b.Z, a.X * b.X + a.Z * b.Z);
    }

    // The trick of the first kicker lip within `distance` ahead on the line, if any.
    private AirTrick TrickAhead(float distance)
    {
        for (int i = _segment; i < _points.Length && _along[i] - Progress < distance; i++)
        {
            if (_points[i].Air)
            {
                return _along[i] >= Progress - 3f ? _points[i].Trick : AirTrick.None;
            }
        }
        return AirTrick.None;
    }

    // Turns the car a full turn about the trick's axis with the stunt button (a flat spin with the
    // steering alone), braking the spin so it stops square: full input until the turn left equals
    // what the counter input needs to stop it, then the counter input.
    private VehicleCommand TrickCommand(CarController car, Vector3 w, float dt)
    {
        int axis;   // 0: pitch (X), 1: yaw (Y), 2: roll (Z)
        float dir;  // the sign of the turn wanted about that axis
        switch (_trick)
        {
            case AirTrick.Backflip: axis = 0; dir = -1; break;
            case AirTrick.Frontflip: axis = 0; dir = 1; break;
            case AirTrick.FlatSpin: axis = 1; dir = 1; break;
            case AirTrick.FlipRoll: axis = _trickStage == 0 ? 0 : 2; dir = -1; break;
            default: axis = 2; dir = -1; break;
        }
        float done = dir * (axis == 0 ? _turned.X : axis == 1 ? _turned.Y : _turned.Z);
        float rate = dir * (axis == 0 ? w.X : axis == 1 ? w.Y : w.Z);
        float accel = (axis == 1 ? car.AirYawRate : car.AirStuntRate) * car.Spec.AirControl;
        float left = 2 * MathF.PI - done;
        // A spin is let go just short of the full turn: the air damps it and the tyres stop the rest.
        float stopping = rate <= 0 ? 0 : axis == 1 ? 0.1f * rate : rate * rate / (2 * accel) + rate * dt;
        float input;
        if (left <= 0.05f || (left <= stopping && rate <= 0.15f))
        {
            _trickStage = _trick == AirTrick.FlipRoll && _trickStage == 0 ? 1 : 2;
            return new VehicleCommand(0, 0);
        }
        input = left > stopping ? 1 : -1;
        if (input < 0 && rate <= 0.05f)
        {
            input = 0;
        }
        // Which control turns which way: the throttle turns the car about its +X (nose down, a
        // frontflip), the steering about its +Y without the stunt button and its -Z with it.
        float command = dir * input;
        return axis switch
        {
            0 => new VehicleCommand(command, 0, 0, Handbrake: true),
            1 => new VehicleCommand(0, command),
            _ => new VehicleCommand(0, -command, 0, Handbrake: true),
        };
    }

    // Finds the segment nearest the car, searching forward from the current one so a loop or a
    // crossing never sends the car back.
    private void Locate(Vector3 pos)
    {
        if (_points.Length == 1)
        {
            Finished = true;
            return;
        }
        int from = Math.Max(0, _segment - 1);
        int to = Math.Min(_points.Length - 2, _segment + 6);
        if (!Nearest(pos, from, to) || OffLine > 20f)
        {
            // Far from where it was (a respawn): search the whole line.
            Finished = false;
            Nearest(pos, 0, _points.Length - 2);
        }
        var lastA = _points[^2].Position;
        var lastB = _points[^1].Position;
        if (_segment == _points.Length - 2 && (Vector3.Dot(pos - lastB, lastB - lastA) > 0 || Vector3.Distance(pos, lastB) < 3f))
        {
            Finished = true;
        }
    }

    private bool Nearest(Vector3 pos, int from, int to)
    {
        float best = float.MaxValue;
        int bestSeg = -1;
        float bestAlong = 0;
        for (int i = from; i <= to; i++)
        {
            var a = _points[i].Position;
            var b = _points[i + 1].Position;
            var ab = b - a;
            float l2 = ab.LengthSquared();
            float t = l2 > 1e-6f ? Math.Clamp(Vector3.Dot(pos - a, ab) / l2, 0, 1) : 0;
            var q = a + ab * t;
            var d = pos - q;
            // Height counts less: the car flies above the line on jumps.
            float dist = new Vector3(d.X, d.Y * 0.3f, d.Z).Length();
            if (dist < best - 1e-4f)
            {
                best = dist;
                bestSeg = i;
                bestAlong = _along[i] + MathF.Sqrt(l2) * t;
            }
        }
        if (bestSeg < 0)
        {
            return false;
        }
        _segment = bestSeg;
        Progress = bestAlong;
        OffLine = best;
        return true;
    }

    private Vector3 PointAt(float along)
    {
        if (along <= 0)
        {
            return _points[0].Position;
        }
        for (int i = Math.Max(0, _segment); i < _points.Length - 1; i++)
        {
            if (along <= _along[i + 1])
            {
                float len = _along[i + 1] - _along[i];
                float t = len > 1e-6f ? (along - _along[i]) / len : 0;
                return Vector3.Lerp(_points[i].Position, _points[i + 1].Position, t);
            }
        }
        // Past the end: straight on along the last segment.
        var a = _points[^2].Position;
        var b = _points[^1].Position;
        var dir = b - a;
        return b + (dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitZ) * (along - _along[^1]);
    }

    private float SteerTowards(CarController car, Vector3 pos, Quaternion rot, float speed)
    {
        float look = LookAheadBase + LookAheadPerSpeed * speed;
        var target = PointAt(Progress + look);
        var local = Vector3.Transform(target - pos, Quaternion.Conjugate(rot));
        float ld = MathF.Max(1f, new Vector2(local.X, local.Z).Length());
        float alpha = MathF.Atan2(local.X, local.Z);
        float wheelbase = MathF.Max(1f, car.Spec.Wheelbase);
        float delta = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / ld);
        float lockRad = car.Spec.Steering * MathF.PI / 180f * SteerFactor(car, speed);
        return Math.Clamp(delta / MathF.Max(0.05f, lockRad), -1, 1);
    }

    // The controller narrows the steering with speed the same way.
    private static float SteerFactor(CarController car, float speed)
    {
        float top = car.Spec.TopSpeedMs;
        float x = Math.Clamp(speed / (top * 0.75f), 0, 1);
        return 1f + (0.3f - 1f) * x;
    }

    // The lowest speed allowed by the line ahead: each point's speed, plus what braking from here can shed before it.
    private float TargetSpeed(CarController car, float speed)
    {
        var a = _points[_segment];
        var b = _points[_segment + 1];
        float segLen = _along[_segment + 1] - _along[_segment];
        float t = segLen > 1e-6f ? Math.Clamp((Progress - _along[_segment]) / segLen, 0, 1) : 1;
        float sa = SpeedAt(car, _segment), sb = SpeedAt(car, _segment + 1);
        float target = a.Air ? sb : sa + (sb - sa) * t;
        if (a.Air)
        {
            target = MathF.Max(sa, sb);
        }
        float horizon = speed * speed / (2 * PlannedDeceleration) + 20f;
        for (int i = _segment + 1; i < _points.Length && _along[i] - Progress < horizon; i++)
        {
            float d = MathF.Max(0, _along[i] - Progress - 2f);
            float v = SpeedAt(car, i);
            float allowed = MathF.Sqrt(v * v + 2 * PlannedDeceleration * d);
            target = MathF.Min(target, allowed);
        }
        return target;
    }
}

/// <summary>Puts an <see cref="Autopilot"/> in the seat of the car on the same object when it starts.</summary>
public sealed class AutopilotDriver : Behaviour
{
    public List<AutopilotPoint> Points { get; set; } = new();

    public Autopilot? Autopilot { get; private set; }

    protected internal override void OnStart()
    {
        var car = GameObject.GetComponent<CarController>();
        if (car == null || Points.Count == 0)
        {
            Engine.Log.Warning($"autopilot on '{GameObject.Name}' has no car or no centre line");
            return;
        }
        Autopilot = new Autopilot(Points);
        car.Input = Autopilot;
    }
}
