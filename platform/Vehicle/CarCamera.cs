using System.Numerics;
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;

namespace RampRush.Platform.Vehicle;

/// <summary>
/// Chase camera on the camera object. Follows <see cref="PlayerCar"/> from behind, low and close,
/// easing into place relative to the car (so it never trails further behind at speed), looking a
/// little ahead along the ground. Speed shows in the view: the field of view widens with speed,
/// hard acceleration pulls the camera back a little and braking lets it close in, and a landing
/// dips it. In the air it holds the direction of travel, so a spin turns the car in view rather
/// than the world round it, and it swings back behind the car after a spin by the angle, never
/// stalling behind a car that ends up facing the other way. A slope or a wall behind the car lifts
/// it rather than pushing it into the car, and it never sits inside the car's body. It never goes
/// below <see cref="WaterLevel"/>, and cuts instead of sweeping when the car jumps more than
/// <see cref="CutDistance"/> (a respawn). Switched off, it holds its place; without a car it stays
/// where it is, looking the way it looked.
/// </summary>
public sealed class CarCamera : Behaviour
{
    private CarController? _following;
    private Vector3 _lastCarPos;
    private Vector3 _offset;
    private Vector3 _lookOffset;
    private Vector3 _look;
    private Vector3 _heading = Vector3.UnitZ;
    private bool _haveCar;
    private Camera? _camera;
    private float _lastForwardSpeed;
    private float _accel;
    private float _pull;
    private float _dip;
    private float _dipAmount;
    private float _dipTime = float.PositiveInfinity;
    private float _onWall;
    private readonly Action<CarLanding> _onLanded;

    public CarCamera() => _onLanded = OnLanded;

    /// <summary>The car to follow.</summary>
    public CarController? PlayerCar { get; set; }

    /// <summary>Metres behind the car.</summary>
    public float Distance { get; set; } = 6.2f;

    /// <summary>Metres above the car's origin.</summary>
    public float Height { get; set; } = 2.3f;

    /// <summary>Height above the car's origin the camera looks at.</summary>
    public float LookHeight { get; set; } = 0.85f;

    /// <summary>How quickly the camera's place around the car catches up, per second.</summary>
    public float PositionLag { get; set; } = 6f;

    /// <summary>How quickly the camera swings round behind the car, per second (of the angle left).</summary>
    public float TurnLag { get; set; } = 3.5f;

    /// <summary>The slowest it swings round, radians per second, so a half turn is made up within about a second.</summary>
    public float MinTurnRate { get; set; } = 1.6f;

    /// <summary>Closest the camera comes to the car's pivot when something stands behind it, metres.</summary>
    public float MinDistance { get; set; } = 3.6f;

    /// <summary>How quickly the look-at point catches up, per second.</summary>
    public float LookLag { get; set; } = 12f;

    /// <summary>Seconds of the car's ground motion the camera looks ahead (up to <see cref="MaxLookAhead"/> metres).</summary>
    public float LookAhead { get; set; } = 0.15f;

    public float MaxLookAhead { get; set; } = 6f;

    /// <summary>A car that moved farther than this between frames was teleported: the camera cuts.</summary>
    public float CutDistance { get; set; } = 10f;

    /// <summary>Field of view at a standstill, degrees; null takes the camera's own when the car is first followed.</summary>
    public float? BaseFieldOfView { get; set; }

    /// <summary>Degrees the field of view widens by at <see cref="FullSpeed"/>.</summary>
    public float SpeedFieldOfView { get; set; } = 16f;

    /// <summary>Speed, m/s, at which the field of view is widest.</summary>
    public float FullSpeed { get; set; } = 50f;

    /// <summary>Metres the camera drops back per m/s² of forward acceleration (negative: closes in when braking).</summary>
    public float AccelerationPull { get; set; } = 0.14f;

    /// <summary>Most the camera drops back under acceleration, metres (it closes in up to half of it).</summary>
    public float MaxAccelerationPull { get; set; } = 1.3f;

    /// <summary>How far a landing of strength 1 dips the camera, metres (it springs back within half a second).</summary>
    public float LandingDip { get; set; } = 0.45f;

    /// <summary>Height of a sea's surface: the camera stays above it and stops following the car under it.</summary>
    public float WaterLevel { get; set; } = float.NegativeInfinity;

    /// <summary>The camera's current dip below its place, metres (0 at rest).</summary>
    public float Dip => _dip;

    protected internal override void OnDisable() => Follow(null);

    protected internal override void OnLateUpdate()
    {
        var car = PlayerCar;
        if (car == null || car.GameObject.IsDestroyed)
        {
            _haveCar = false;
            Follow(null);
            return; // no car: stay put, keep looking ahead
        }
        _camera ??= GameObject.GetComponent<Camera>();
        BaseFieldOfView ??= _camera?.FieldOfView ?? 60f;
        var ct = car.Transform;
        var carPos = ct.Position;
        var velocity = car.Body?.Velocity ?? Vector3.Zero;
        bool cut = !_haveCar || _following != car || Vector3.Distance(carPos, _lastCarPos) > CutDistance;
        Follow(car);
        _haveCar = true;
        _lastCarPos = carPos;
        float dt = Engine.Time.DeltaTime;

        // Under the sea's surface there is nothing to see: hold the place and watch where the car went in.
        if (carPos.Y < WaterLevel && !cut)
        {
            var hold = Transform.Position;
            _look = Vector3.Lerp(_look, new Vector3(carPos.X, WaterLevel, carPos.Z), Blend(LookLag, dt));
            Transform.SetPositionAndRotation(hold, LookRotation(Normalized(_look - hold, Transform.Forward)));
            return;
        }

        // Heading: the car's nose on the ground plane, leaning towards the direction of travel at speed.
        // In the air the camera holds the direction of travel, so flips and spins are seen from outside.
        var nose = ct.Forward;
        var flat = new Vector3(nose.X, 0, nose.Z);
        var flatVel = new Vector3(velocity.X, 0, velocity.Z);
        if (!car.IsGrounded && car.AirTime > 0.15f && flatVel.Length() > 5f)
        {
            flat = flatVel;
        }
        else if (flatVel.Length() > 5f && Vector3.Dot(flatVel, flat) > 0)
        {
            flat = Vector3.Lerp(Normalized(flat, _heading), Vector3.Normalize(flatVel), 0.35f);
        }
        var heading = Normalized(flat, _heading);
        // On a loop, a wall or a steep bank the camera rides with the car: behind it along its own
        // nose and over it along its own roof, which keeps it inside a loop's tube. The flat heading
        // is held meanwhile (upside down at a loop's top the nose points back the way the car came).
        var carUp = ct.Up;
        bool onSurface = car.IsGrounded || car.AirTime < WallHold;
        float wallTarget = onSurface ? Math.Clamp((0.85f - carUp.Y) / 0.45f, 0, 1) : 0;
        _onWall = cut ? wallTarget : _onWall + (wallTarget - _onWall) * Blend(WallLag, dt);
        if (cut)
        {
            _heading = heading;
        }
        else if (_onWall < 0.5f)
        {
            _heading = TurnTowards(_heading, heading, Blend(TurnLag, dt), MinTurnRate * dt);
        }
        var up = Normalized(Vector3.Lerp(Vector3.UnitY, carUp, _onWall), Vector3.UnitY);

        // Acceleration pulls the camera back a little, braking lets it close in; both ease.
        float fwdSpeed = car.ForwardSpeed;
        if (cut || dt <= 0)
        {
            _accel = 0;
            _pull = 0;
            _dip = 0;
            _dipTime = float.PositiveInfinity;
        }
        else
        {
            _accel += ((fwdSpeed - _lastForwardSpeed) / dt - _accel) * Blend(4f, dt);
            float target = Math.Clamp(_accel * AccelerationPull, -MaxAccelerationPull / 2, MaxAccelerationPull);
            _pull += (target - _pull) * Blend(3f, dt);
            // The landing dip: the motion of a stiff, critically damped spring kicked downwards,
            // deepest (by the landing's amount) after 1/DipRate seconds.
            _dipTime += dt;
            float x = DipRate * _dipTime;
            _dip = x < 12f ? -_dipAmount * x * MathF.Exp(1f - x) : 0f;
        }
        _lastForwardSpeed = fwdSpeed;
        if (_camera != null)
        {
            float speed01 = Math.Clamp(flatVel.Length() / FullSpeed, 0, 1);
            _camera.FieldOfView = BaseFieldOfView.Value + SpeedFieldOfView * speed01 * (2 - speed01);
        }

        var down = up * _dip;
        var desired = carPos - _heading * (Distance + _pull) + Vector3.UnitY * Height;
        if (_onWall > 0)
        {
            var riding = carPos - ct.Forward * (Distance + _pull) + carUp * Height;
            desired = Vector3.Lerp(desired, riding, _onWall);
        }
        var ahead = flatVel * LookAhead;
        if (ahead.Length() > MaxLookAhead)
        {
            ahead = Vector3.Normalize(ahead) * MaxLookAhead;
        }
        var lookTarget = carPos + up * LookHeight + ahead;

        // Keep the camera out of walls and the ground between it and the car.
        var world = Engine.GetSystem<PhysicsWorld>();
        var pivot = carPos + up * LookHeight;
        if (world != null && (desired - pivot).Length() > 0.1f)
        {
            desired = ClearView(world, car, pivot, desired, up);
        }

        var t = Transform;
        if (cut)
        {
            _offset = desired - carPos;
            _lookOffset = lookTarget - carPos;
        }
        else
        {
            // Eased around the car, not in the world, so the camera keeps its distance at any speed
            // and keeps the car in view in a fall.
            _offset = Vector3.Lerp(_offset, desired - carPos, Blend(PositionLag, dt));
            _lookOffset = Vector3.Lerp(_lookOffset, lookTarget - carPos, Blend(LookLag, dt));
        }
        _look = carPos + _lookOffset;
        var pos = carPos + _offset + down;
        // Easing must not carry the camera through what stands between it and the car (a loop's
        // surface as the car climbs it): where the line is crossed the camera comes in at once, and
        // eases back out from there.
        if (world != null && !cut && Pulled(world, car, pivot, ref pos))
        {
            _offset = pos - down - carPos;
        }
        pos = OutsideBody(car, pos);
        pos.Y = MathF.Max(pos.Y, WaterLevel + 1f);
        var dir = _look + down * 0.5f - pos;
        t.SetPositionAndRotation(pos, dir.LengthSquared() > 1e-6f ? LookRotation(Vector3.Normalize(dir)) : t.Rotation);
    }

    // Something between the car and its place (the slope of a ramp behind it, a wall): first
    // lift the camera, up to a few metres, until it sees the car from its full distance; only
    // where even that is blocked, close in, never nearer than MinDistance.
    private Vector3 ClearView(PhysicsWorld world, CarController car, Vector3 pivot, Vector3 desired, Vector3 up)
    {
        var best = desired;
        float bestReach = -1;
        for (int lift = 0; lift <= 4; lift++)
        {
            var target = desired + up * (lift * 0.9f);
            var toCam = target - pivot;
            float len = toCam.Length();
            var dir = toCam / len;
            if (!world.Raycast(pivot, dir, len, out var hit, car.Body))
            {
                return target;
            }
            float reach = hit.Distance - 0.3f;
            if (reach > bestReach)
            {
                bestReach = reach;
                // Never nearer than MinDistance unless the surface itself is nearer: the camera
                // stays on the car's side of it.
                best = pivot + dir * Math.Clamp(MathF.Max(MathF.Min(MinDistance, len), reach), 0.3f, MathF.Max(0.3f, hit.Distance - 0.3f));
            }
        }
        return best;
    }

    // Brings a point in along the line from the pivot where that line meets something.
    private static bool Pulled(PhysicsWorld world, CarController car, Vector3 pivot, ref Vector3 pos)
    {
        var toCam = pos - pivot;
        float len = toCam.Length();
        if (len < 0.4f)
        {
            return false;
        }
        var dir = toCam / len;
        if (!world.Raycast(pivot, dir, len + 0.2f, out var hit, car.Body))
        {
            return false;
        }
        pos = pivot + dir * MathF.Max(0.3f, MathF.Min(len, hit.Distance - 0.3f));
        return true;
    }

    // Pushes a point inside the car's body (with a margin) out through the roof.
    private static Vector3 OutsideBody(CarController car, Vector3 pos)
    {
        var spec = car.Spec;
        var rot = car.Transform.Rotation;
        var local = Vector3.Transform(pos - car.Transform.Position, Quaternion.Conjugate(rot));
        float top = VehicleBuilder.ChassisBottom + spec.BodyHeight + spec.CabinHeight + 0.45f;
        const float Margin = 0.45f;
        if (MathF.Abs(local.X) < spec.Width / 2 + Margin && MathF.Abs(local.Z) < spec.Length / 2 + Margin
            && local.Y < top && local.Y > VehicleBuilder.ChassisBottom - Margin)
        {
            local.Y = top;
            return car.Transform.Position + Vector3.Transform(local, rot);
        }
        return pos;
    }

    // Turns a ground-plane heading towards another by the angle between them, so it swings round
    // even from straight behind.
    private static Vector3 TurnTowards(Vector3 from, Vector3 to, float blend, float minStep)
    {
        float angle = MathF.Atan2(from.X * to.Z - from.Z * to.X, Vector3.Dot(from, to));
        float step = angle * blend;
        if (MathF.Abs(step) < minStep)
        {
            step = MathF.Sign(angle) * MathF.Min(MathF.Abs(angle), minStep);
        }
        // a positive angle turns from X towards Z: about -Y in this right-handed frame
        var turned = Vector3.Transform(from, Quaternion.CreateFromAxisAngle(-Vector3.UnitY, step));
        return Normalized(turned with { Y = 0 }, to);
    }

    // Listens to the landings of the car it follows, and of that car only.
    private void Follow(CarController? car)
    {
        if (car == _following)
        {
            return;
        }
        if (_following != null)
        {
            _following.Events.Landed -= _onLanded;
        }
        _following = car;
        if (car != null)
        {
            car.Events.Landed += _onLanded;
        }
    }

    private const float DipRate = 11f;

    // Seconds off the ground a car still counts as riding a surface, and how fast the camera
    // moves between riding with it and sitting behind it level, per second.
    private const float WallHold = 0.25f;
    private const float WallLag = 5f;

    private void OnLanded(CarLanding landing)
    {
        float amount = landing.Strength * LandingDip;
        if (amount > -_dip)
        {
            _dipAmount = amount;
            _dipTime = 0;
        }
    }

    /// <summary>A rotation whose forward (+Z) is <paramref name="forward"/>, with Y kept up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var up = MathF.Abs(forward.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var u = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            u.X, u.Y, u.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static float Blend(float rate, float dt) => 1f - MathF.Exp(-rate * dt);

    private static Vector3 Normalized(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : fallback;
}
