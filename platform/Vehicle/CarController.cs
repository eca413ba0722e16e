using System.Numerics;
using RampRush.Platform.Physics;

namespace RampRush.Platform.Vehicle;

/// <summary>
/// Drives the vehicle object it sits on (which carries a <see cref="Rigidbody"/> and a chassis
/// collider). Each wheel is a ray-cast spring and damper; the tyres push at the wheel mounts,
/// clamped by grip times load. Every physics step reads one command from <see cref="Input"/>.
/// </summary>
public sealed class CarController : Behaviour
{
    private const float G = 9.81f;
    private static readonly float[] GearTops = [0f, 0.2f, 0.38f, 0.56f, 0.76f, 1.0001f];

    private VehicleSpec _spec = VehicleSpec.Default;
    private Rigidbody? _body;
    private Vector3[] _mounts = [];
    private Quaternion[] _wheelBaseRotations = [];
    private WheelState[] _state = [];
    private float _flipTime;
    private float _pitchSmoothed = 0.6f;
    private float _chassisDepth = -VehicleBuilder.ChassisBottom;

    /// <summary>The vehicle's parameters; setting it re-applies mass and suspension.</summary>
    public VehicleSpec Spec
    {
        get => _spec;
        set
        {
            _spec = value ?? VehicleSpec.Default;
            if (_body != null)
            {
                Setup();
            }
        }
    }

    /// <summary>
    /// Wheel objects, children of the vehicle, in the order front-left, front-right, rear-left,
    /// rear-right (any count works; those ahead of the centre steer). Their local X and Z give the
    /// wheel mounts; the controller moves them with the suspension, spins and steers them.
    /// </summary>
    public Transform[] Wheels { get; set; } = [];

    /// <summary>The driver; null until the car starts, when the player's keys and controls are used.</summary>
    public IVehicleInput? Input { get; set; }

    /// <summary>When false the driver is ignored (cut-scenes, the finish): no throttle, no steering.</summary>
    public bool InputEnabled { get; set; } = true;

    /// <summary>Longest stretch of each wheel below its mount, metres.</summary>
    public float SuspensionTravel { get; set; } = 0.45f;

    /// <summary>Suspension damping as a fraction of critical damping.</summary>
    public float DampingRatio { get; set; } = 0.7f;

    /// <summary>Anti-roll bar stiffness as a fraction of the spring stiffness.</summary>
    public float AntiRoll { get; set; } = 0.8f;

    /// <summary>Spin change per second the throttle gives in the air (pitch), rad/s².</summary>
    public float AirPitchRate { get; set; } = 0.9f;

    /// <summary>Spin change per second the steering gives in the air (the roll that comes with a turn), rad/s².</summary>
    public float AirTurnRate { get; set; } = 1.6f;

    /// <summary>How strongly the car levels itself in the air, rad/s² per radian of tilt.</summary>
    public float AirLevelling { get; set; } = 3f;

    /// <summary>Fastest spin air control builds up about any one axis, rad/s.</summary>
    public float AirMaxSpin { get; set; } = 1.5f;

    /// <summary>Spin change per second the steering gives about the up axis in the air (a flat spin), rad/s².</summary>
    public float AirYawRate { get; set; } = 3.6f;

    /// <summary>Fastest flat spin the steering builds up, rad/s: a full turn in about three seconds of air.</summary>
    public float AirYawMaxSpin { get; set; } = 3.2f;

    /// <summary>
    /// Spin change per second with the stunt button (the handbrake) held in the air, rad/s²: the
    /// throttle flips the car end over end, the steering rolls it. Enough for a full turn in a
    /// jump of about two seconds; without the button the gentle, self-levelling control above stays.
    /// </summary>
    public float AirStuntRate { get; set; } = 7f;

    /// <summary>Fastest spin the stunt button builds up, rad/s.</summary>
    public float AirStuntMaxSpin { get; set; } = 5.5f;

    /// <summary>Seconds on the roof or side, nearly still, before the car puts itself back on its wheels.</summary>
    public float SelfRightDelay { get; set; } = 1.5f;

    /// <summary>Aerodynamic drag factor, N per (m/s)².</summary>
    public float Drag { get; set; } = 0.35f;

    // ---- read-outs ----

    /// <summary>
    /// Speed over the ground in km/h, as a speedometer reads it: the horizontal part of the
    /// car's velocity (never negative; 0 when standing, and when falling straight down).
    /// </summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>Speed along the car's nose in m/s (negative when reversing).</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>Front wheel angle in degrees (positive: right).</summary>
    public float SteerAngle { get; private set; }

    public int GroundedWheels { get; private set; }

    public bool IsGrounded => GroundedWheels > 0;

    /// <summary>Seconds since every wheel left the ground (0 on the ground).</summary>
    public float AirTime { get; private set; }

    /// <summary>On its roof or side.</summary>
    public bool IsUpsideDown { get; private set; }

    /// <summary>How many times the car put itself back on its wheels.</summary>
    public int SelfRightCount { get; private set; }

    /// <summary>The command of the last step.</summary>
    public VehicleCommand LastCommand { get; private set; }

    /// <summary>Gear 1..5 of the sound model (the drive force does not depend on it).</summary>
    public int Gear { get; private set; } = 1;

    public float EngineRpm { get; private set; } = 900f;

    /// <summary>Engine sound pitch, 0.6 at rest to 2.0 at top speed, for an audio source's Pitch.</summary>
    public float EnginePitch => _pitchSmoothed;

    public Rigidbody? Body => _body;

    /// <summary>Landings, sliding, scraping, braking and reversing: what sound, lights and effects read.</summary>
    public CarEvents Events { get; } = new();

    /// <summary>Wheel positions on the car (local), as used by the suspension.</summary>
    public IReadOnlyList<Vector3> WheelMounts => _mounts;

    /// <summary>Whether wheel <paramref name="i"/> touched the ground in the last step.</summary>
    public bool WheelGrounded(int i) => i >= 0 && i < _state.Length && _state[i].Grounded;

    /// <summary>Where wheel <paramref name="i"/> touched the ground in the last step (world space; meaningful while grounded).</summary>
    public Vector3 WheelContact(int i) => i >= 0 && i < _state.Length ? _state[i].Contact : Vector3.Zero;

    /// <summary>The ground's normal under wheel <paramref name="i"/> in the last step (meaningful while grounded).</summary>
    public Vector3 WheelNormal(int i) => i >= 0 && i < _state.Length ? _state[i].Normal : Vector3.UnitY;

    /// <summary>What wheel <paramref name="i"/> stood on in the last step; null in the air.</summary>
    public Collider? WheelGround(int i) => i >= 0 && i < _state.Length && _state[i].Grounded ? _state[i].Ground : null;

    /// <summary>How fast wheel <paramref name="i"/> slid over the ground in the last step, m/s (sideways, or along when locked).</summary>
    public float WheelSlip(int i) => i >= 0 && i < _state.Length && _state[i].Grounded ? _state[i].Slip : 0;

    protected internal override void OnEnable()
    {
        _body = GameObject.GetComponent<Rigidbody>();
        if (_body == null)
        {
            Engine.Log.Warning($"car '{GameObject.Name}' has no rigid body; it cannot drive");
            return;
        }
        Setup();
    }

    protected internal override void OnStart()
    {
        Input ??= new PlayerVehicleInput();
    }

    private void Setup()
    {
        var body = _body!;
        body.Mass = _spec.Mass;
        body.LinearDamping = 0f;
        body.AngularDamping = 0.01f;
        body.Friction = 0.35f;
        if (Wheels.Length > 0)
        {
            _mounts = new Vector3[Wheels.Length];
            _wheelBaseRotations = new Quaternion[Wheels.Length];
            for (int i = 0; i < Wheels.Length; i++)
            {
                var lp = Wheels[i].LocalPosition;
                _mounts[i] = new Vector3(lp.X, 0, lp.Z);
                _wheelBaseRotations[i] = Wheels[i].LocalRotation;
            }
        }
        else
        {
            _mounts = DefaultMounts(_spec);
            _wheelBaseRotations = [];
        }
        if (_state.Length != _mounts.Length)
        {
            _state = new WheelState[_mounts.Length];
        }
        if (GameObject.GetComponent<BoxCollider>() is { IsTrigger: false } chassis)
        {
            _chassisDepth = MathF.Max(0.05f, -(chassis.Center.Y - chassis.Size.Y / 2));
        }
    }

    /// <summary>Wheel mounts of a vehicle spec: front-left, front-right, rear-left, rear-right at the origin's height.</summary>
    public static Vector3[] DefaultMounts(VehicleSpec spec)
    {
        float x = spec.Width / 2 - 0.12f;
        float z = spec.Wheelbase / 2;
        return [new(-x, 0, z), new(x, 0, z), new(-x, 0, -z), new(x, 0, -z)];
    }

    /// <summary>Spring stiffness per wheel, N/m: the car rests with its origin at the ride height.</summary>
    public float SpringStiffness => _spec.Mass * G / Math.Max(1, _mounts.Length) / RestCompression;

    private float RestCompression => MathF.Max(0.05f, SuspensionTravel + _spec.WheelRadius - VehicleSpec.RideHeight);

    protected internal override void OnFixedUpdate(float dt)
    {
        var body = _body;
        if (body == null || !body.IsActiveAndEnabled || _mounts.Length == 0)
        {
            return;
        }
        var input = InputEnabled ? Input?.Read(this, dt).Clamped() ?? VehicleCommand.None : VehicleCommand.None;
        LastCommand = input;
        if (body.IsKinematic)
        {
            // Frozen, or moved along by something else: the speed is the one it is moved at.
            var carried = body.KinematicVelocity;
            ForwardSpeed = Vector3.Dot(carried, Vector3.Transform(Vector3.UnitZ, body.Rotation));
            CurrentSpeed = carried.Length() * 3.6f;
            Events.Reset();
            return;
        }
        var world = PhysicsWorld.Of(Engine);

        // One snapshot of the body's motion for all wheels; impulses are applied together at the end.
        var pos = body.Position;
        var rot = body.Rotation;
        var v = body.Velocity;
        var w = body.AngularVelocity;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        float vFwd = Vector3.Dot(v, fwd);
        ForwardSpeed = vFwd;
        CurrentSpeed = MathF.Sqrt(v.X * v.X + v.Z * v.Z) * 3.6f;
        float top = _spec.TopSpeedMs;
        float mass = _spec.Mass;

        float steerFactor = Lerp(1f, 0.3f, Math.Clamp(MathF.Abs(vFwd) / (top * 0.75f), 0, 1));
        SteerAngle = input.Steer * _spec.Steering * steerFactor;

        // Throttle against the motion brakes; from (nearly) standing it drives that way.
        float drive = 0, brake = input.Brake;
        if (input.Throttle > 0)
        {
            if (vFwd < -1f)
            {
                brake = MathF.Max(brake, input.Throttle);
            }
            else
            {
                drive = input.Throttle * _spec.EngineForce * TorqueCurve(vFwd / top);
            }
        }
        else if (input.Throttle < 0)
        {
            if (vFwd > 1f)
            {
                brake = MathF.Max(brake, -input.Throttle);
            }
            else
            {
                float rev = MathF.Max(1f, _spec.ReverseSpeed / 3.6f);
                drive = input.Throttle * _spec.EngineForce * 0.6f * Math.Clamp((rev + vFwd) / (0.3f * rev), 0, 1);
            }
        }

        // Suspension.
        int n = _mounts.Length;
        float r = _spec.WheelRadius;
        float cast = SuspensionTravel + r;
        float k = SpringStiffness;
        float c = DampingRatio * 2f * MathF.Sqrt(k * mass / n);
        int grounded = 0;
        float impact = 0;
        bool bottomed = false;
        for (int i = 0; i < n; i++)
        {
            ref var s = ref _state[i];
            s.MountWorld = pos + Vector3.Transform(_mounts[i], rot);
            s.Grounded = world.Raycast(s.MountWorld, -up, cast, out var hit, body);
            s.Ground = hit.Collider;
            if (!s.Grounded)
            {
                s.Distance = cast;
                s.Compression = 0;
                s.Load = 0;
                continue;
            }
            grounded++;
            s.Normal = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : up;
            s.Contact = hit.Point;
            s.Distance = hit.Distance;
            s.Compression = cast - hit.Distance;
            var vp = v + Vector3.Cross(w, s.Contact - pos);
            float vn = Vector3.Dot(vp, s.Normal);
            impact = MathF.Max(impact, -vn);
            float f = k * s.Compression - c * vn;
            if (s.Compression > SuspensionTravel)
            {
                f += 4f * k * (s.Compression - SuspensionTravel); // bump stop
                bottomed = true;
            }
            s.Load = MathF.Max(0, f);
        }
        GroundedWheels = grounded;
        if (grounded > 0)
        {
            // On the wheels the speed is the speed along the ground under them (a slope, a loop's wall).
            var ground = Vector3.Zero;
            for (int i = 0; i < n; i++)
            {
                if (_state[i].Grounded)
                {
                    ground += _state[i].Normal;
                }
            }
            if (ground.LengthSquared() > 1e-6f)
            {
                ground = Vector3.Normalize(ground);
                CurrentSpeed = (v - ground * Vector3.Dot(v, ground)).Length() * 3.6f;
            }
        }
        if (n >= 4 && AntiRoll > 0)
        {
            for (int a = 0; a + 1 < 4; a += 2)
            {
                ref var l = ref _state[a];
                ref var rr = ref _state[a + 1];
                if (l.Grounded && rr.Grounded)
                {
                    float bar = AntiRoll * k * (l.Compression - rr.Compression);
                    l.Load = MathF.Max(0, l.Load + bar);
                    rr.Load = MathF.Max(0, rr.Load - bar);
                }
            }
        }

        // Tyres.
        float share = mass / Math.Max(1, grounded);
        float steerRad = SteerAngle * MathF.PI / 180f;
        var steeredFwd = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, steerRad));
        for (int i = 0; i < n; i++)
        {
            ref var s = ref _state[i];
            bool front = _mounts[i].Z > 0;
            s.Impulse = Vector3.Zero;
            if (!s.Grounded)
            {
                continue;
            }
            var nrm = s.Normal;
            var wf = front ? steeredFwd : fwd;
            var fP = wf - nrm * Vector3.Dot(wf, nrm);
            if (fP.LengthSquared() < 1e-6f)
            {
                continue;
            }
            fP = Vector3.Normalize(fP);
            var sP = Vector3.Cross(nrm, fP);
            var vm = v + Vector3.Cross(w, s.MountWorld - pos);
            float vLat = Vector3.Dot(vm, sP);
            float vLong = Vector3.Dot(vm, fP);
            s.RollSpeed = vLong;
            float limit = _spec.Grip * s.Load * dt;
            bool locked = input.Handbrake && !front;
            s.Slip = locked ? MathF.Sqrt(vLat * vLat + vLong * vLong) : MathF.Abs(vLat);

            float jLat = -vLat * share * 0.85f;
            float latLimit = limit * (locked ? 0.35f : 1f);
            jLat = Math.Clamp(jLat, -latLimit, latLimit);

            float jLong = 0;
            if (locked)
            {
                jLong = Math.Clamp(-vLong * share, -limit * 0.8f, limit * 0.8f);
            }
            else
            {
                jLong = drive / Math.Max(1, grounded) * dt;
                // Brakes, rolling resistance and a little engine braking oppose the rolling.
                float resist = brake * _spec.BrakeForce / Math.Max(1, grounded) + s.Load * (input.Throttle == 0 ? 0.05f : 0.015f);
                float stop = MathF.Abs(vLong) * share;
                jLong -= MathF.Sign(vLong) * MathF.Min(resist * dt, stop);
            }
            var j = sP * jLat + fP * jLong;
            float len = j.Length();
            if (len > limit && len > 0)
            {
                j *= limit / len;
            }
            s.Impulse = j;
        }

        for (int i = 0; i < n; i++)
        {
            ref var s = ref _state[i];
            if (!s.Grounded)
            {
                continue;
            }
            body.AddImpulse(s.Normal * (s.Load * dt), s.Contact);
            if (s.Impulse != Vector3.Zero)
            {
                body.AddImpulse(s.Impulse, s.MountWorld);
            }
        }
        float speed = v.Length();
        if (speed > 0.1f)
        {
            body.AddImpulse(-v * (Drag * speed * dt));
        }

        if (grounded == 0)
        {
            AirTime += dt;
            // A little control in the air: throttle pitches the nose down, reverse lifts it; steering turns
            // and rolls. A gentle levelling pull helps the car land on its wheels.
            var wNow = body.AngularVelocity;
            if (input.Handbrake)
            {
                // The stunt button: no levelling and no damping, the player turns the car over on purpose.
                float stunt = AirStuntRate * _spec.AirControl * dt, stuntMax = AirStuntMaxSpin * _spec.AirControl;
                wNow += AirSpin(wNow, right, input.Throttle * stunt, stuntMax);
                wNow += AirSpin(wNow, -fwd, input.Steer * stunt, stuntMax);
            }
            else
            {
                wNow *= 1f - MathF.Min(1f, 0.8f * dt);
                wNow += Vector3.Cross(up, Vector3.UnitY) * (AirLevelling * dt);
                wNow += AirSpin(wNow, right, input.Throttle * AirPitchRate * dt, AirMaxSpin);
                wNow += AirSpin(wNow, up, input.Steer * AirYawRate * _spec.AirControl * dt, AirYawMaxSpin * _spec.AirControl);
                wNow += AirSpin(wNow, -fwd, input.Steer * 0.5f * AirTurnRate * dt, AirMaxSpin);
            }
            body.AngularVelocity = wNow;
        }
        else
        {
            AirTime = 0;
        }

        float maxSlip = 0;
        for (int i = 0; i < n; i++)
        {
            if (_state[i].Grounded)
            {
                maxSlip = MathF.Max(maxSlip, _state[i].Slip);
            }
        }
        // The underside is on the ground when a wheel hits its bump stop, or the ground under the car's
        // middle (a crest, a kerb) is closer than the chassis bottom.
        bool scraping = (bottomed && speed > 1.5f) ||
            (speed > 1.5f && world.Raycast(pos, -up, _chassisDepth + 0.06f, out _, body));
        Events.Step(new CarStepFacts(dt, grounded, impact, pos, maxSlip, scraping, vFwd, brake,
            input.Throttle < 0 && vFwd <= 1f, input.Handbrake));

        SelfRight(body, up, fwd, pos, speed, grounded, dt);
        UpdateEngineSound(vFwd, top, input, grounded, dt);
        UpdateWheels(dt, input, grounded);
    }

    private void SelfRight(Rigidbody body, Vector3 up, Vector3 fwd, Vector3 pos, float speed, int grounded, float dt)
    {
        IsUpsideDown = up.Y < 0.3f;
        if (IsUpsideDown && speed < 4f && grounded <= 1)
        {
            _flipTime += dt;
        }
        else
        {
            _flipTime = 0;
        }
        if (_flipTime < SelfRightDelay)
        {
            return;
        }
        _flipTime = 0;
        var heading = new Vector3(fwd.X, 0, fwd.Z);
        if (heading.LengthSquared() < 1e-4f)
        {
            heading = new Vector3(up.X, 0, up.Z);
        }
        float yaw = heading.LengthSquared() < 1e-4f ? 0 : MathF.Atan2(heading.X, heading.Z);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        Transform.SetPositionAndRotation(pos + new Vector3(0, 1.2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        SelfRightCount++;
    }

    private void UpdateEngineSound(float vFwd, float top, VehicleCommand input, int grounded, float dt)
    {
        float ratio = Math.Clamp(MathF.Abs(vFwd) / top, 0, 1);
        if (grounded == 0 && input.Throttle != 0)
        {
            ratio = MathF.Min(1, ratio + 0.15f); // free wheels rev up
        }
        int gear = 1;
        while (gear < GearTops.Length - 1 && ratio >= GearTops[gear])
        {
            gear++;
        }
        Gear = gear;
        float lo = GearTops[gear - 1], hi = GearTops[gear];
        float frac = Math.Clamp((ratio - lo) / (hi - lo), 0, 1);
        EngineRpm = 900f + 5600f * frac * (0.6f + 0.4f * MathF.Abs(input.Throttle));
        float target = 0.6f + 1.4f * Math.Clamp(0.6f * ratio + 0.4f * frac, 0, 1);
        _pitchSmoothed = PlayerVehicleInput.MoveTowards(_pitchSmoothed, target, 3f * dt);
    }

    private void UpdateWheels(float dt, VehicleCommand input, int grounded)
    {
        float r = _spec.WheelRadius;
        for (int i = 0; i < _state.Length && i < Wheels.Length; i++)
        {
            ref var s = ref _state[i];
            float spinRate = s.Grounded ? s.RollSpeed / r : s.SpinRate * (1f - MathF.Min(1f, 1.5f * dt)) + input.Throttle * 20f * dt;
            if (input.Handbrake && _mounts[i].Z <= 0)
            {
                spinRate = 0;
            }
            s.SpinRate = spinRate;
            s.Spin = (s.Spin + spinRate * dt) % (2 * MathF.PI);
            var wheel = Wheels[i];
            var m = _mounts[i];
            float drop = MathF.Min(s.Distance, SuspensionTravel + r) - r;
            wheel.LocalPosition = new Vector3(m.X, -drop, m.Z);
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, s.Spin);
            var steer = m.Z > 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathF.PI / 180f) : Quaternion.Identity;
            var baseRot = i < _wheelBaseRotations.Length ? _wheelBaseRotations[i] : Quaternion.Identity;
            wheel.LocalRotation = Quaternion.Concatenate(Quaternion.Concatenate(baseRot, spin), steer);
        }
    }

    // Adds spin about an axis unless the body already turns that way at the air-control limit.
    private static Vector3 AirSpin(Vector3 w, Vector3 axis, float delta, float max)
    {
        float now = Vector3.Dot(w, axis);
        if (delta == 0 || (delta > 0 && now >= max) || (delta < 0 && now <= -max))
        {
            return Vector3.Zero;
        }
        return axis * delta;
    }

    /// <summary>Share of the peak drive force at a fraction of top speed: strong from rest, fading to nothing at the top.</summary>
    public static float TorqueCurve(float speedRatio)
    {
        float x = MathF.Max(0, speedRatio);
        if (x < 0.3f)
        {
            return 0.8f + 0.2f * x / 0.3f;
        }
        if (x < 0.7f)
        {
            return 1f;
        }
        return MathF.Max(0, (1f - x) / 0.3f);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// What the controller carries from one physics step to the next beside the body's motion (a
    /// rewind puts it back with the body): the time spent upside down towards the self-righting,
    /// the air time and the engine note.
    /// </summary>
    public readonly record struct CarState(float FlipTime, float AirTime, float Pitch);

    /// <summary>The controller's carried state now.</summary>
    public CarState SaveState() => new(_flipTime, AirTime, _pitchSmoothed);

    /// <summary>Puts back a state taken by <see cref="SaveState"/> (the body's motion is the caller's).</summary>
    public void RestoreState(in CarState state)
    {
        _flipTime = state.FlipTime;
        AirTime = state.AirTime;
        _pitchSmoothed = state.Pitch;
        Events.Reset();
    }

    private struct WheelState
    {
        public bool Grounded;
        public Vector3 MountWorld;
        public Vector3 Contact;
        public Vector3 Normal;
        public float Distance;
        public float Compression;
        public float Load;
        public float RollSpeed;
        public float SpinRate;
        public float Spin;
        public Vector3 Impulse;
        public float Slip;
        public Collider? Ground;
    }
}
