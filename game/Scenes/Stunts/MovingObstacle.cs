using System.Numerics;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Physics;

namespace RampRush.Scenes.Stunts;

/// <summary>
/// Moves a hammer, bar or slider of the track along its cycle, one physics step at a time, from
/// the moment its level comes on. The body is kinematic: nothing pushes it, and it hands its
/// own motion to the contacts, so a car it strikes is knocked away (off the track, if unlucky).
/// The cycle counts fixed steps, so every run of a level sees the obstacles in the same places.
/// </summary>
public sealed class MovingObstacle : Behaviour
{
    /// <summary>Largest swing of a hammer either side of hanging straight down, radians.</summary>
    public const float HammerSwing = 1.05f;

    public PieceKind Kind { get; set; }
    public float Period { get; set; } = 3f;
    public float Phase { get; set; }
    public float Travel { get; set; } = 3f;

    /// <summary>Pose of the piece in the level file (the pivot, hub or centre of travel).</summary>
    public Vector3 BasePosition { get; set; }
    public Quaternion BaseRotation { get; set; } = Quaternion.Identity;

    // The kinematic body on this object, taken when the mover comes alive: the mover is made
    // before it is put on its object (and level checks use one alone, for its poses).
    private Rigidbody _body = null!;
    private double _time;

    /// <summary>Seconds of physics since the obstacle started moving.</summary>
    public double Time => _time;

    protected override void OnCreate()
    {
        _body = GameObject.GetComponent<Rigidbody>()!;
        Pose(0, out var p, out var r, out _, out _);
        Transform.SetPositionAndRotation(p, r);
    }

    protected override void OnFixedUpdate(float dt)
    {
        _time += dt;
        Pose(_time, out var p, out var r, out var v, out var w);
        Transform.SetPositionAndRotation(p, r);
        _body.KinematicVelocity = v;
        _body.KinematicAngularVelocity = w;
    }

    /// <summary>Puts the obstacle back to <paramref name="time"/> seconds of its cycle (a rewind or a restart of the run).</summary>
    public void Rewind(double time)
    {
        _time = time;
        Pose(_time, out var p, out var r, out var v, out var w);
        Transform.SetPositionAndRotation(p, r);
        _body.KinematicVelocity = v;
        _body.KinematicAngularVelocity = w;
    }

    /// <summary>Where the obstacle is at <paramref name="t"/> seconds, and how fast it moves there.</summary>
    public void Pose(double t, out Vector3 position, out Quaternion rotation, out Vector3 velocity, out Vector3 angular)
    {
        double cycle = t / Period + Phase;
        float a = (float)(2 * Math.PI * (cycle - Math.Floor(cycle)));
        float rate = 2 * MathF.PI / Period;
        position = BasePosition;
        rotation = BaseRotation;
        velocity = Vector3.Zero;
        angular = Vector3.Zero;
        switch (Kind)
        {
            case PieceKind.Hammer:
            {
                // Swings about the local Z axis through the pivot, so the head sweeps across the track.
                float angle = HammerSwing * MathF.Sin(a);
                float speed = HammerSwing * rate * MathF.Cos(a);
                var axis = Vector3.Transform(Vector3.UnitZ, BaseRotation);
                rotation = Quaternion.Concatenate(BaseRotation, Quaternion.CreateFromAxisAngle(axis, angle));
                angular = axis * speed;
                break;
            }
            case PieceKind.Bar:
            {
                var axis = Vector3.Transform(Vector3.UnitY, BaseRotation);
                rotation = Quaternion.Concatenate(BaseRotation, Quaternion.CreateFromAxisAngle(axis, a));
                angular = axis * rate;
                break;
            }
            case PieceKind.Slider:
            {
                var axis = Vector3.Transform(Vector3.UnitX, BaseRotation);
                position = BasePosition + axis * (Travel * MathF.Sin(a));
                velocity = axis * (Travel * rate * MathF.Cos(a));
                break;
            }
        }
    }
}
