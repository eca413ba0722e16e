using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Physics;

namespace RampRush.Scenes.Stunts;

/// <summary>
/// On every vehicle, beside the trigger handler of coins, finish and fail zones: a boost pad
/// pushes the car along the pad for a moment; a ring the car passes through counts as a trick.
/// </summary>
public sealed class TrackPieceContact : Behaviour
{
    public const string BoostTag = "Boost";
    public const string RingTag = "Ring";
    public const string LoopTag = "Loop";
    public const string WallRideTag = "WallRide";
    public const string PipeTag = "Pipe";

    /// <summary>Upward speed a pipe's lip gives a car leaving it going up, m/s at the least, and its speed back over the pipe.</summary>
    public const float PipeLaunchSpeed = 8f, PipeReturnSpeed = 2.5f;

    /// <summary>Metres on a wall ride below which it is no trick.</summary>
    public const float MinWallRide = 8f;

    /// <summary>Surface tilt (cosine of its normal with up) from which a wall ride's metres count (about 15°).</summary>
    public const float WallTilt = 0.966f;

    /// <summary>Speed squared over the top, in g times the radius, below which a loop lets go (1 just holds on).</summary>
    public const float LoopHoldFactor = 0.8f;

    /// <summary>Seconds a boost pad keeps pushing.</summary>
    public const float BoostSeconds = 0.6f;

    /// <summary>Push of a boost pad, m/s² (on top of the engine).</summary>
    public const float BoostAcceleration = 16f;

    /// <summary>The boost stops pushing at this many times the car's top speed.</summary>
    public const float BoostTopFactor = 1.35f;

    private float _boostLeft;
    private GameObject? _loop;
    private float _loopRadius;
    private float _loopShift;
    private bool _riding;
    private float _turn;
    private int _rideSteps, _throttleSteps, _offSurfaceSteps;
    private float _wall;
    private int _wallSteps, _wallThrottle, _wallGap;
    private bool _onPipe;
    private Vector3 _pipeNormal;
    private float _pipeRadius;
    private bool _pipeFlight;
    private Quaternion _pipeLanding;
    private float _pipeFloor;
    private Vector3 _lastAt;
    private Vector3 _boostDirection;

    /// <summary>Boost pads the car has run over in this run.</summary>
    public int BoostCount { get; private set; }

    /// <summary>Physics steps in which a loop lent the car its hand.</summary>
    public int LoopAssistSteps { get; private set; }

    /// <summary>Whether the car is inside a loop's box.</summary>
    public bool InLoop => _loop != null;

    /// <summary>Whether a boost pad is pushing the car now.</summary>
    public bool Boosting => _boostLeft > 0;

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.Tag == BoostTag)
        {
            _boostLeft = BoostSeconds;
            _boostDirection = Vector3.Transform(Vector3.UnitZ, go.Transform.Rotation);
            BoostCount++;
            SoundManager.Instance?.PlaySound(SoundManager.Instance.Go);
        }
        else if (go.Tag == LoopTag && go.GetComponent<LoopPiece>() is { } loop)
        {
            _loop = go;
            _loopRadius = loop.Radius;
            _loopShift = loop.Shift;
        }
        else if (go.Tag == RingTag)
        {
            GameObject.GetComponent<TrickTracker>()?.Ring();
        }
    }

    /// <summary>Whether the car rides a wall now.</summary>
    public bool OnWall => _wall > 0 && _wallGap == 0;

    /// <summary>Metres of the last wall ride, once the car has left the wall.</summary>
    public float LastWallRide { get; private set; }

    protected override void OnFixedUpdate(float dt)
    {
        if (_loop != null)
        {
            Loop(dt);
        }
        Surfaces(dt);
        if (_boostLeft <= 0)
        {
            return;
        }
        _boostLeft -= dt;
        var body = GameObject.GetComponent<Rigidbody>();
        var car = GameObject.GetComponent<Platform.Vehicle.CarController>();
        if (body == null || body.IsKinematic || car == null)
        {
            return;
        }
        if (Vector3.Dot(body.Velocity, _boostDirection) < car.Spec.TopSpeedMs * BoostTopFactor)
        {
            body.AddImpulse(_boostDirection * (body.Mass * BoostAcceleration * dt));
        }
    }

    // Round a loop the turn asks for several g, more than a car's springs are made for, so while
    // the car rides a loop on its wheels the loop lends it a hand, as the banking of a ride would:
    // it supplies the pull towards the loop's centre the speed asks for (v²/r), tops gravity up so
    // the wheels feel one g into the surface however the car hangs, keeps the car's nose along the
    // loop's helix and its body square to the surface, and soft walls keep it in its lane. The
    // car drives itself round: throttle, brake and steering work, and the climb costs speed.
    // Too slow over the top and the loop lets go; the car falls. A loop ridden round with the
    // throttle on most of the way is a trick.
    private void Loop(float dt)
    {
        var body = GameObject.GetComponent<Rigidbody>();
        var car = GameObject.GetComponent<Platform.Vehicle.CarController>();
        var loop = _loop!;
        if (body == null || car == null || !loop.ActiveInHierarchy || body.IsKinematic)
        {
            EndLoop(body == null || car == null || !loop.ActiveInHierarchy);
            return;
        }
        var rot = loop.Transform.Rotation;
        float ride = _loopRadius - 0.6f;
        var local = Vector3.Transform(body.Position - loop.Transform.Position, Quaternion.Conjugate(rot));
        if (!_riding)
        {
            // The trigger fires as the nose enters the box; the car is done once wholly past it.
            if (MathF.Abs(local.Z) > _loopRadius + 4f || local.Y > 0)
            {
                _loop = null;
                return;
            }
            float speed = Vector3.Dot(body.Velocity, Vector3.Transform(Vector3.UnitZ, rot));
            // On the entry lane, at the bottom, driving in: the ride starts.
            bool entry = MathF.Abs(local.X + _loopShift / 2) < _loopShift / 2 && local.Z > -0.5f && local.Z < 1.5f
                && car.GroundedWheels >= 2 && speed > 1f;
            if (!entry)
            {
                return;
            }
            _riding = true;
            _turn = 0;
            _rideSteps = _throttleSteps = _offSurfaceSteps = 0;
        }
        // How far round: the angle about the loop's axis, unwrapped from the last step's.
        float a = MathF.Atan2(local.Z, -local.Y);
        float frac = (a < 0 ? a + 2 * MathF.PI : a) / (2 * MathF.PI);
        _turn = MathF.Round(_turn - frac) + frac;
        if (_turn < -0.15f)
        {
            EndLoop(false); // backed out
            return;
        }
        if (_turn >= 1)
        {
            // Handed back on the exit lane, going along the road.
            var across = Vector3.Transform(Vector3.UnitX, rot);
            body.Velocity -= across * Vector3.Dot(body.Velocity, across);
            body.AngularVelocity = Vector3.Zero;
            var roadFwd = Vector3.Transform(Vector3.UnitZ, rot);
            var carFwd = Vector3.Transform(Vector3.UnitZ, body.Rotation);
            float yaw = MathF.Atan2(Vector3.Dot(Vector3.Cross(carFwd, roadFwd), Vector3.UnitY), Vector3.Dot(carFwd, roadFwd));
            Transform.Rotation = Quaternion.Normalize(Quaternion.Concatenate(body.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw)));
            bool driven = _throttleSteps >= LoopThrottleShare * _rideSteps;
            EndLoop(true);
            LoopsDone++;
            if (driven)
            {
                GameObject.GetComponent<TrickTracker>()?.Piece("LOOP", TrickTracker.RidePoints, TrickTracker.RideMs);
            }
            return;
        }
        a = _turn * 2 * MathF.PI;
        var inward = Vector3.Transform(new Vector3(0, MathF.Cos(a), -MathF.Sin(a)), rot);
        // Along the helix; the nose comes round to it after the entry and straight again for the way out.
        // (The eased lean covers 0.88 of the straight one's sideways way; it is scaled up to the whole.)
        float lean = Smooth(_turn / 0.12f) * Smooth((1 - _turn) / 0.12f) / 0.88f;
        var tangent = Vector3.Transform(Vector3.Normalize(new Vector3(lean * _loopShift / (2 * MathF.PI), ride * MathF.Sin(a), ride * MathF.Cos(a))), rot);
        var v = body.Velocity;
        float vt = Vector3.Dot(v, tangent);
        float over = -MathF.Cos(a); // 1 at the top
        _offSurfaceSteps = car.GroundedWheels == 0 ? _offSurfaceSteps + 1 : 0;
        if (vt < 1f || (over > 0 && vt * vt < LoopHoldFactor * 9.81f * ride * over) || _offSurfaceSteps > 12)
        {
            EndLoop(false); // too slow, or off the surface: it falls
            return;
        }
        _rideSteps++;
        if (car.LastCommand.Throttle > 0.5f)
        {
            _throttleSteps++;
        }
        if (car.GroundedWheels == 0)
        {
            return;
        }
        float m = body.Mass;
        // The pull to the centre, and gravity's part into the surface made up to one g.
        float intoSurface = 9.81f * inward.Y;
        var force = inward * (m * vt * vt / ride) - inward * (m * (9.81f - intoSurface));
        // Soft walls either side of the lane, which runs across the loop as it goes round.
        float lane = -_loopShift / 2 + _loopShift * _turn;
        float off = local.X - lane;
        float slack = MathF.Max(0, _loopShift / 2 - 1.6f);
        if (MathF.Abs(off) > slack)
        {
            var across = Vector3.Transform(Vector3.UnitX, rot);
            float lateral = Vector3.Dot(v, across);
            force -= across * (m * (LoopWallStiffness * (off - MathF.Sign(off) * slack) + 2f * lateral));
        }
        body.AddImpulse(force * dt);
        // Square to the surface, nose along the helix; the loop turns the car about its axis as it goes.
        var up = Vector3.Transform(Vector3.UnitY, body.Rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        var axis = Vector3.Transform(Vector3.UnitX, rot);
        float pathLength = MathF.Sqrt(4 * MathF.PI * MathF.PI * ride * ride + _loopShift * _loopShift);
        var follow = axis * (-2 * MathF.PI * vt / pathLength);
        var square = Vector3.Cross(up, inward) * LoopAttitudeRate;
        var along = inward * (Vector3.Dot(Vector3.Cross(fwd, tangent), inward) * LoopYawRate);
        var w = body.AngularVelocity;
        var yawNow = inward * Vector3.Dot(w, inward);
        var target = follow + square + along + yawNow;
        body.AngularVelocity = Vector3.Lerp(w, target, 1 - MathF.Exp(-LoopAttitudeBlend * dt));
        LoopAssistSteps++;
    }

    // Metres along a wall ride add up until the car leaves it; ridden far enough with the
    // throttle on, it is a trick worth its metres.
    private void Surfaces(float dt)
    {
        var body = GameObject.GetComponent<Rigidbody>();
        var car = GameObject.GetComponent<Platform.Vehicle.CarController>();
        var at = body?.Position ?? Vector3.Zero;
        bool moved = Vector3.DistanceSquared(at, _lastAt) > 64f; // a respawn, a reset, a rewind: not ridden
        _lastAt = at;
        if (body == null || car == null || body.IsKinematic || moved)
        {
            _wall = 0;
            _wallSteps = _wallThrottle = _wallGap = 0;
            _onPipe = false;
            _pipeFlight = false;
            return;
        }
        int wall = 0, pipe = 0;
        var pipeNormal = Vector3.Zero;
        PipePiece? pipePiece = null;
        for (int i = 0; i < 4; i++)
        {
            var ground = car.WheelGround(i)?.GameObject;
            if (ground == null)
            {
                continue;
            }
            if (ground.Tag == WallRideTag && car.WheelNormal(i).Y < WallTilt)
            {
                wall++;
            }
            else if (ground.Parent is { Tag: PipeTag } root)
            {
                pipe++;
                pipeNormal += car.WheelNormal(i);
                pipePiece = root.GetComponent<PipePiece>();
            }
        }
        Pipe(dt, body, car, pipe, pipeNormal, pipePiece);
        var v = body.Velocity;
        if (wall >= 2)
        {
            _wall += v.Length() * dt;
            _wallSteps++;
            _wallThrottle += car.LastCommand.Throttle > 0.5f ? 1 : 0;
            _wallGap = 0;
        }
        else if (_wall > 0 && ++_wallGap > 18)
        {
            // Off the wall for 0.3 s: the ride is over.
            LastWallRide = _wall;
            if (_wall >= MinWallRide && _wallThrottle >= LoopThrottleShare * _wallSteps)
            {
                float tens = _wall / 10f;
                GameObject.GetComponent<TrickTracker>()?.Piece(
                    "WALL RIDE " + MathF.Round(_wall).ToString(System.Globalization.CultureInfo.InvariantCulture) + " m",
                    (int)MathF.Round(TrickTracker.RidePoints * tens), (int)MathF.Round(TrickTracker.RideMs * tens));
            }
            _wall = 0;
            _wallSteps = _wallThrottle = 0;
        }
    }

    // Up a pipe's curve the car gets what a loop gives it: the pull to the curve's centre its
    // speed across the pipe asks for, one g into the surface, and its body squared to it, so it
    // rides up to the lip instead of nosing into the bend. Leaving a steep lip going up, it is
    // launched: up into the air, and back over the pipe, to land in it.
    private void Pipe(float dt, Rigidbody body, Platform.Vehicle.CarController car, int wheels, Vector3 normalSum, PipePiece? piece)
    {
        var v = body.Velocity;
        if (wheels >= 2 && piece != null && normalSum.LengthSquared() > 1e-6f)
        {
            var n = Vector3.Normalize(normalSum);
            _pipeNormal = n;
            _onPipe = true;
            _pipeFlight = false;
            _pipeRadius = piece.Radius;
            if (n.Y > 0.985f)
            {
                return; // the flat floor
            }
            var axis = Vector3.Transform(piece.Axis, piece.GameObject.Transform.Rotation);
            var across = v - axis * Vector3.Dot(v, axis);
            float m = body.Mass;
            var force = n * (m * across.LengthSquared() / MathF.Max(1f, piece.Radius - 0.6f)) - n * (m * (9.81f - 9.81f * n.Y));
            body.AddImpulse(force * dt);
            var up = Vector3.Transform(Vector3.UnitY, body.Rotation);
            var w = body.AngularVelocity;
            body.AngularVelocity = Vector3.Lerp(w, w + Vector3.Cross(up, n) * LoopAttitudeRate, 1 - MathF.Exp(-LoopAttitudeBlend * dt));
            PipeAssistSteps++;
            return;
        }
        if (_onPipe && car.GroundedWheels == 0 && _pipeNormal.Y < 0.5f && v.Y > 1f)
        {
            var inward = new Vector3(_pipeNormal.X, 0, _pipeNormal.Z);
            if (inward.LengthSquared() > 1e-4f)
            {
                inward = Vector3.Normalize(inward);
                var kept = v - inward * Vector3.Dot(v, inward);
                kept.Y = MathF.Max(v.Y, PipeLaunchSpeed);
                body.Velocity = kept + inward * PipeReturnSpeed;
                PipeLaunches++;
                // The attitude it comes down in when nobody touches it: its roof turned up to the sky.
                var rot = body.Rotation;
                var carUp = Vector3.Transform(Vector3.UnitY, rot);
                _pipeLanding = Quaternion.Normalize(FromTo(carUp, Vector3.UnitY) * rot);
                _pipeFloor = body.Position.Y - _pipeRadius;
                _pipeFlight = true;
            }
        }
        else if (_pipeFlight && car.GroundedWheels == 0 && wheels == 0 && !car.LastCommand.Handbrake)
        {
            CatchPipeFlight(dt, body);
        }
        if (car.GroundedWheels > 0)
        {
            _pipeFlight = false;
        }
        if (car.GroundedWheels > 0 || wheels == 0)
        {
            _onPipe = wheels > 0;
        }
    }

    // Off a pipe's lip the car is in the air about two seconds, too short to time a trick's end by
    // hand. Once the stunt button is let go the car is caught: its spin is led to the attitude it
    // lands in, by the way it is already turning when it turns fast (a roll or a flip the player
    // started is finished, not undone) if there is the time for that before it comes down, and
    // by the short way otherwise.
    private void CatchPipeFlight(float dt, Rigidbody body)
    {
        var err = _pipeLanding * Quaternion.Conjugate(body.Rotation);
        if (err.W < 0)
        {
            err = Quaternion.Negate(err);
        }
        float half = MathF.Acos(Math.Clamp(err.W, -1f, 1f));
        float sin = MathF.Sin(half);
        var axis = sin > 1e-4f ? new Vector3(err.X, err.Y, err.Z) / sin : Vector3.Zero;
        float angle = 2 * half;
        var w = body.AngularVelocity;
        float vy = body.Velocity.Y;
        float drop = MathF.Max(0, body.Position.Y - _pipeFloor);
        float left = (vy + MathF.Sqrt(vy * vy + 2 * 9.81f * drop)) / 9.81f;
        if (Vector3.Dot(w, axis) < 0 && w.Length() > PipeCatchCommitted && (2 * MathF.PI - angle) / PipeCatchSpin < left - 0.3f)
        {
            angle = 2 * MathF.PI - angle;
            axis = -axis;
        }
        float rate = angle * MathF.Max(PipeCatchGain, 1f / MathF.Max(left - 0.2f, 0.15f));
        var target = axis * MathF.Min(rate, PipeCatchSpin);
        var change = (target - w) * (1 - MathF.Exp(-PipeCatchBlend * dt));
        // gently enough that the landing judge never takes it for a knock
        float most = PipeCatchStep;
        if (change.Length() > most)
        {
            change = Vector3.Normalize(change) * most;
        }
        body.AngularVelocity = w + change;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (axis.LengthSquared() < 1e-8f)
        {
            return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    // How a pipe's flight is caught: the spin, rad/s, from which a turn counts as meant; the
    // fastest spin it leads, rad/s; its least rate, per second of angle left; how fast the spin
    // follows, per second; and the most it changes in one step, rad/s.
    private const float PipeCatchCommitted = 2.5f, PipeCatchSpin = 6f, PipeCatchGain = 2.5f, PipeCatchBlend = 8f, PipeCatchStep = 1.1f;

    /// <summary>Physics steps in which a pipe's curve lent the car its hand.</summary>
    public int PipeAssistSteps { get; private set; }

    /// <summary>Times a pipe's lip launched the car.</summary>
    public int PipeLaunches { get; private set; }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    private void EndLoop(bool leave)
    {
        _riding = false;
        if (leave)
        {
            _loop = null;
        }
    }

    /// <summary>Share of a loop's ride with the throttle held for it to count as a trick.</summary>
    public const float LoopThrottleShare = 0.6f;

    private const float LoopWallStiffness = 12f;
    private const float LoopAttitudeRate = 6f;
    private const float LoopYawRate = 3f;
    private const float LoopAttitudeBlend = 10f;

    /// <summary>Loops the car has ridden all the way round.</summary>
    public int LoopsDone { get; private set; }

    /// <summary>What the contact carries from step to step: a boost under way, a loop, wall or pipe being ridden, the counts.</summary>
    public readonly record struct State(float BoostLeft, Vector3 BoostDirection, GameObject? Loop, float LoopRadius, float LoopShift,
        bool Riding, float Turn, int RideSteps, int ThrottleSteps, int OffSurfaceSteps,
        float Wall, int WallSteps, int WallThrottle, int WallGap, float LastWallRide, bool OnPipe, Vector3 PipeNormal,
        int Boosts, int LoopSteps, int Loops, int PipeSteps, int PipeLaunches,
        float PipeRadius = 0, bool PipeFlight = false, Quaternion PipeLanding = default, float PipeFloor = 0);

    /// <summary>The state now, for a rewind to put back.</summary>
    public State SaveState() => new(_boostLeft, _boostDirection, _loop, _loopRadius, _loopShift, _riding, _turn, _rideSteps, _throttleSteps, _offSurfaceSteps,
        _wall, _wallSteps, _wallThrottle, _wallGap, LastWallRide, _onPipe, _pipeNormal, BoostCount, LoopAssistSteps, LoopsDone, PipeAssistSteps, PipeLaunches,
        _pipeRadius, _pipeFlight, _pipeLanding, _pipeFloor);

    /// <summary>Puts back a state of <see cref="SaveState"/> (the default state: no boost, no loop, nothing counted).</summary>
    public void RestoreState(in State s)
    {
        (_boostLeft, _boostDirection, _loop, _loopRadius, _loopShift) = (s.BoostLeft, s.BoostDirection, s.Loop, s.LoopRadius, s.LoopShift);
        (_riding, _turn, _rideSteps, _throttleSteps, _offSurfaceSteps) = (s.Riding, s.Turn, s.RideSteps, s.ThrottleSteps, s.OffSurfaceSteps);
        (_wall, _wallSteps, _wallThrottle, _wallGap, LastWallRide) = (s.Wall, s.WallSteps, s.WallThrottle, s.WallGap, s.LastWallRide);
        (_onPipe, _pipeNormal) = (s.OnPipe, s.PipeNormal);
        (_pipeRadius, _pipeFlight, _pipeLanding, _pipeFloor) = (s.PipeRadius, s.PipeFlight, s.PipeLanding, s.PipeFloor);
        (BoostCount, LoopAssistSteps, LoopsDone, PipeAssistSteps, PipeLaunches) = (s.Boosts, s.LoopSteps, s.Loops, s.PipeSteps, s.PipeLaunches);
    }
}
