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

    /// <summary>How much higher than on the road a loop holds the car, metres.</summary>
    public const float LoopLift = 0.3f;

    /// <summary>How far before its entry and past its exit a loop holds the car, metres.</summary>
    public const float LoopLeadIn = 2.5f;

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
    private float _lastTurn;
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

    // Round a loop the turn asks for several g, more than a car's springs are made for: the car
    // would scrape round on its floor and lose its speed. So, as long as it goes fast enough to
    // stay on, the loop carries it: the car keeps its speed along the track (gravity still slows
    // it on the way up), sits on the surface at its ride height and faces along the loop.
    // Too slow over the top and the loop lets go; the car falls.
    private void Loop(float dt)
    {
        var body = GameObject.GetComponent<Rigidbody>();
        var car = GameObject.GetComponent<Platform.Vehicle.CarController>();
        var loop = _loop!;
        if (body == null || car == null || body.IsKinematic || !loop.ActiveInHierarchy)
        {
            _loop = null;
            return;
        }
        var rot = loop.Transform.Rotation;
        var inv = Quaternion.Conjugate(rot);
        var local = Vector3.Transform(body.Position - loop.Transform.Position, inv);
        float d = new Vector2(local.Y, local.Z).Length();
        // The trigger fires as the nose enters the box; the car is done once wholly past it.
        if (d > _loopRadius + 4f || MathF.Abs(local.Z) > _loopRadius + 4f)
        {
            _loop = null;
            return;
        }
        // Held a little higher than on the road, so the car's floor clears the curve between its wheels.
        float ride = _loopRadius - 0.6f - LoopLift;
        float turn = MathF.Atan2(local.Z, -local.Y) / (2 * MathF.PI);
        if (turn < 0)
        {
            turn += 1;
        }
        // The turn runs on continuously from a little before the entry to a little past the exit,
        // where the approach and the way out cross under the bottom of the circle on lanes of their own.
        float margin = LoopLeadIn / (2 * MathF.PI * _loopRadius);
        if (_riding && _lastTurn > 0.75f && turn < 0.25f)
        {
            turn += 1;
        }
        else if (!_riding && turn > 1 - margin && MathF.Abs(local.X + _loopShift / 2) < _loopShift / 2)
        {
            turn -= 1;
        }
        float laneX = -_loopShift / 2 + _loopShift * Math.Clamp(turn, 0, 1);
        bool onSurface = MathF.Abs(d - ride) < 1.0f && MathF.Abs(local.X - laneX) < _loopShift / 2;
        if (!onSurface || turn < -margin || turn > 1 + margin || (!_riding && car.GroundedWheels < 2))
        {
            _riding = false;
            return;
        }
        _lastTurn = turn;
        bool flat = turn <= 0 || turn >= 1;
        float a = flat ? 0 : turn * 2 * MathF.PI;
        var inwardL = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
        var tangentL = flat ? Vector3.UnitZ : Vector3.Normalize(new Vector3(_loopShift / (2 * MathF.PI), ride * MathF.Sin(a), ride * MathF.Cos(a)));
        var inward = Vector3.Transform(inwardL, rot);
        var tangent = Vector3.Transform(tangentL, rot);
        float speed = Vector3.Dot(body.Velocity, tangent);
        if (speed * speed < LoopHoldFactor * 9.81f * ride * MathF.Max(0, -inwardL.Y))
        {
            _riding = false; // too slow to stay on over the top
            return;
        }
        _riding = true;
        // Steered, not placed: the velocity and spin bring the car back to the surface and in line
        // with the loop within a few steps (moving the transform would read as a respawn).
        var surfaceL = flat ? new Vector3(laneX, -ride, local.Z) : new Vector3(laneX, -ride * MathF.Cos(a), ride * MathF.Sin(a));
        var surface = loop.Transform.Position + Vector3.Transform(surfaceL, rot);
        var right = Vector3.Normalize(Vector3.Cross(inward, tangent));
        var carRot = body.Rotation;
        var carUp = Vector3.Transform(Vector3.UnitY, carRot);
        var carFwd = Vector3.Transform(Vector3.UnitZ, carRot);
        const float settle = 8f; // 1/s
        body.Velocity = tangent * speed + (surface - body.Position) * settle;
        body.AngularVelocity = right * (flat ? 0 : speed / ride) + (Vector3.Cross(carUp, inward) + Vector3.Cross(carFwd, tangent)) * settle;
        LoopAssistSteps++;
    }
}
