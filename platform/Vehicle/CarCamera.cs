using System.Numerics;
using RampRush.Platform.Physics;

namespace RampRush.Platform.Vehicle;

/// <summary>
/// Chase camera on the camera object. Follows <see cref="PlayerCar"/> from behind with a lag in
/// position and in where it looks, looks a little ahead at speed, and cuts instead of sweeping
/// when the car jumps more than <see cref="CutDistance"/> (a respawn). Switched off, it holds
/// its place; without a car it stays where it is, looking the way it looked.
/// </summary>
public sealed class CarCamera : Behaviour
{
    private CarController? _following;
    private Vector3 _lastCarPos;
    private Vector3 _look;
    private Vector3 _heading = Vector3.UnitZ;
    private bool _haveCar;

    /// <summary>The car to follow.</summary>
    public CarController? PlayerCar { get; set; }

    /// <summary>Metres behind the car.</summary>
    public float Distance { get; set; } = 7f;

    /// <summary>Metres above the car's origin.</summary>
    public float Height { get; set; } = 2.8f;

    /// <summary>Height above the car's origin the camera looks at.</summary>
    public float LookHeight { get; set; } = 1.0f;

    /// <summary>How quickly the position catches up, per second.</summary>
    public float PositionLag { get; set; } = 5f;

    /// <summary>How quickly the look-at point catches up, per second.</summary>
    public float LookLag { get; set; } = 10f;

    /// <summary>Seconds of the car's motion the camera looks ahead (up to <see cref="MaxLookAhead"/> metres).</summary>
    public float LookAhead { get; set; } = 0.2f;

    public float MaxLookAhead { get; set; } = 7f;

    /// <summary>A car that moved farther than this between frames was teleported: the camera cuts.</summary>
    public float CutDistance { get; set; } = 10f;

    protected internal override void OnLateUpdate()
    {
        var car = PlayerCar;
        if (car == null || car.GameObject.IsDestroyed)
        {
            _haveCar = false;
            _following = null;
            return; // no car: stay put, keep looking ahead
        }
        var ct = car.Transform;
        var carPos = ct.Position;
        var velocity = car.Body?.Velocity ?? Vector3.Zero;
        bool cut = !_haveCar || _following != car || Vector3.Distance(carPos, _lastCarPos) > CutDistance;
        _following = car;
        _haveCar = true;
        _lastCarPos = carPos;

        // Heading: the car's nose on the ground plane, leaning towards the direction of travel at speed.
        var nose = ct.Forward;
        var flat = new Vector3(nose.X, 0, nose.Z);
        var flatVel = new Vector3(velocity.X, 0, velocity.Z);
        if (flatVel.Length() > 5f && Vector3.Dot(flatVel, flat) > 0)
        {
            flat = Vector3.Lerp(Normalized(flat, _heading), Vector3.Normalize(flatVel), 0.35f);
        }
        var heading = Normalized(flat, _heading);
        float dt = Engine.Time.DeltaTime;
        _heading = cut ? heading : Normalized(Vector3.Lerp(_heading, heading, Blend(3.5f, dt)), heading);

        var desired = carPos - _heading * Distance + Vector3.UnitY * Height;
        var ahead = velocity * LookAhead;
        if (ahead.Length() > MaxLookAhead)
        {
            ahead = Vector3.Normalize(ahead) * MaxLookAhead;
        }
        var lookTarget = carPos + Vector3.UnitY * LookHeight + ahead;

        // Keep the camera out of walls and the ground between it and the car.
        var world = Engine.GetSystem<PhysicsWorld>();
        var pivot = carPos + Vector3.UnitY * LookHeight;
        var toCam = desired - pivot;
        float len = toCam.Length();
        if (world != null && len > 0.1f && world.Raycast(pivot, toCam / len, len, out var hit, car.Body))
        {
            desired = pivot + toCam / len * MathF.Max(1.5f, hit.Distance - 0.3f);
        }

        var t = Transform;
        Vector3 pos;
        if (cut)
        {
            pos = desired;
            _look = lookTarget;
        }
        else
        {
            pos = Vector3.Lerp(t.Position, desired, Blend(PositionLag, dt));
            _look = Vector3.Lerp(_look, lookTarget, Blend(LookLag, dt));
        }
        var dir = _look - pos;
        t.SetPositionAndRotation(pos, dir.LengthSquared() > 1e-6f ? LookRotation(Vector3.Normalize(dir)) : t.Rotation);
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
