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
    private float _entrySpeed;
    private Vector3 _boostDirection;

    /// <summary>Boost pads the car has run over in this run.</summary>
    public int BoostCount { get; private set; }

    /// <summary>Physics steps in which a loop carried part of the car's load.</summary>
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

    protected override void OnFixedUpdate(float dt)
    {
        if (_loop != null)
        {
            Loop(dt);
        }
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

    // Round a loop the turn asks for several g, more than a car's springs and floor are made for,
    // so a car that arrives fast enough is carried round it like a ride: moved along the loop's
    // surface at its ride height, facing along the loop, its speed set by its height (what it had
    // at the entry, less what the climb costs). Too slow over the top and the loop lets go; the car
    // falls. At the way out it is handed back to the physics with its speed along the road.
    private void Loop(float dt)
    {
        var body = GameObject.GetComponent<Rigidbody>();
        var car = GameObject.GetComponent<Platform.Vehicle.CarController>();
        var loop = _loop!;
        if (body == null || car == null || !loop.ActiveInHierarchy)
        {
            _loop = null;
            return;
        }
        var rot = loop.Transform.Rotation;
        float ride = _loopRadius - 0.6f;
        if (!_riding)
        {
            if (body.IsKinematic)
            {
                return;
            }
            var local = Vector3.Transform(body.Position - loop.Transform.Position, Quaternion.Conjugate(rot));
            // The trigger fires as the nose enters the box; the car is done once wholly past it.
            if (MathF.Abs(local.Z) > _loopRadius + 4f || local.Y > 0)
            {
                _loop = null;
                return;
            }
            var along = Vector3.Transform(Vector3.UnitZ, rot);
            float speed = Vector3.Dot(body.Velocity, along);
            // On the entry lane, at the bottom, driving in: the ride starts.
            bool entry = MathF.Abs(local.X + _loopShift / 2) < _loopShift / 2 && local.Z > -0.5f && local.Z < 1.5f
                && car.GroundedWheels >= 2 && speed > 1f;
            if (!entry)
            {
                return;
            }
            _riding = true;
            _turn = Math.Max(0, MathF.Atan2(local.Z, -local.Y) / (2 * MathF.PI));
            _entrySpeed = speed;
            body.IsKinematic = true;
        }
        float a = _turn * 2 * MathF.PI;
        float h = ride - ride * MathF.Cos(a);
        float speed2 = _entrySpeed * _entrySpeed - 2 * 9.81f * h;
        float over = -MathF.Cos(a); // 1 at the top
        if (speed2 <= 0 || (over > 0 && speed2 < LoopHoldFactor * 9.81f * ride * over))
        {
            Release(body, rot, MathF.Sqrt(MathF.Max(0, speed2)), a);
            return; // too slow: it falls
        }
        float v = MathF.Sqrt(speed2);
        float pathLength = MathF.Sqrt(4 * MathF.PI * MathF.PI * ride * ride + _loopShift * _loopShift);
        _turn += v * dt / pathLength;
        if (_turn >= 1)
        {
            var exit = loop.Transform.Position + Vector3.Transform(new Vector3(_loopShift / 2, -ride, 0), rot);
            Transform.SetPositionAndRotation(exit, rot);
            Release(body, rot, MathF.Sqrt(MathF.Max(0, _entrySpeed * _entrySpeed)), 0);
            _loop = null;
            LoopsDone++;
            return;
        }
        a = _turn * 2 * MathF.PI;
        var inward = Vector3.Transform(new Vector3(0, MathF.Cos(a), -MathF.Sin(a)), rot);
        var tangent = Vector3.Transform(Vector3.Normalize(new Vector3(_loopShift / (2 * MathF.PI), ride * MathF.Sin(a), ride * MathF.Cos(a))), rot);
        var surface = loop.Transform.Position + Vector3.Transform(new Vector3(-_loopShift / 2 + _loopShift * _turn, -ride * MathF.Cos(a), ride * MathF.Sin(a)), rot);
        var right = Vector3.Normalize(Vector3.Cross(inward, tangent));
        var fwd = Vector3.Cross(right, inward);
        var basis = new Matrix4x4(right.X, right.Y, right.Z, 0, inward.X, inward.Y, inward.Z, 0, fwd.X, fwd.Y, fwd.Z, 0, 0, 0, 0, 1);
        Transform.SetPositionAndRotation(surface, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis)));
        body.KinematicVelocity = tangent * v;
        LoopAssistSteps++;
    }

    private void Release(Rigidbody body, Quaternion rot, float speed, float a)
    {
        _riding = false;
        body.KinematicVelocity = Vector3.Zero;
        body.IsKinematic = false;
        var tangent = Vector3.Transform(new Vector3(0, MathF.Sin(a), MathF.Cos(a)), rot);
        body.Velocity = tangent * speed;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Loops the car has been carried all the way round.</summary>
    public int LoopsDone { get; private set; }

    /// <summary>What the contact carries from step to step: a boost under way, a loop being ridden, the counts.</summary>
    public readonly record struct State(float BoostLeft, Vector3 BoostDirection, GameObject? Loop, float LoopRadius, float LoopShift,
        bool Riding, float Turn, float EntrySpeed, int Boosts, int LoopSteps, int Loops);

    /// <summary>The state now, for a rewind to put back.</summary>
    public State SaveState() => new(_boostLeft, _boostDirection, _loop, _loopRadius, _loopShift, _riding, _turn, _entrySpeed, BoostCount, LoopAssistSteps, LoopsDone);

    /// <summary>Puts back a state of <see cref="SaveState"/> (the default state: no boost, no loop, nothing counted).</summary>
    public void RestoreState(in State s)
    {
        (_boostLeft, _boostDirection, _loop, _loopRadius, _loopShift) = (s.BoostLeft, s.BoostDirection, s.Loop, s.LoopRadius, s.LoopShift);
        (_riding, _turn, _entrySpeed) = (s.Riding, s.Turn, s.EntrySpeed);
        (BoostCount, LoopAssistSteps, LoopsDone) = (s.Boosts, s.LoopSteps, s.Loops);
    }
}
