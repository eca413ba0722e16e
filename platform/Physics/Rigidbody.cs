using System.Numerics;

namespace RampRush.Platform.Physics;

/// <summary>
/// Makes its object a moving body. The colliders on the same object give its shape; mass and
/// inertia come from them, scaled to <see cref="Mass"/>. A kinematic body is moved only by code
/// (through its transform); physics neither pushes it nor lets it fall.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _friction = 0.5f;
    private float _restitution;
    private float _linearDamping = 0.002f;
    private float _angularDamping = 0.005f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? World { get; set; }

    /// <summary>Kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-3f, value);
            World?.UpdateBodySettings(this);
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic != value)
            {
                _isKinematic = value;
                World?.UpdateBodySettings(this);
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            World?.UpdateBodySettings(this);
        }
    }

    /// <summary>Contact friction coefficient of the body's colliders.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0, value);
            World?.UpdateBodySettings(this);
        }
    }

    /// <summary>Bounciness of contacts, 0 to 1.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = Math.Clamp(value, 0, 1);
            World?.UpdateBodySettings(this);
        }
    }

    /// <summary>Fraction of linear velocity removed per physics step (0 to 1).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = Math.Clamp(value, 0, 1);
            World?.UpdateBodySettings(this);
        }
    }

    /// <summary>Fraction of angular velocity removed per physics step (0 to 1).</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = Math.Clamp(value, 0, 1);
            World?.UpdateBodySettings(this);
        }
    }

    /// <summary>World-space velocity in m/s.</summary>
    public Vector3 Velocity
    {
        get => World?.GetVelocity(this) ?? _velocity;
        set
        {
            _velocity = value;
            World?.SetVelocity(this, value);
        }
    }

    /// <summary>World-space angular velocity in rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => World?.GetAngularVelocity(this) ?? _angularVelocity;
        set
        {
            _angularVelocity = value;
            World?.SetAngularVelocity(this, value);
        }
    }

    /// <summary>
    /// World velocity a kinematic body is moving with while code moves its transform (a swinging
    /// obstacle); contacts use it, so bodies it strikes are knocked. Zero for a frozen body.
    /// </summary>
    public Vector3 KinematicVelocity { get; set; }

    /// <summary>World angular velocity of a kinematic body, rad/s, as <see cref="KinematicVelocity"/>.</summary>
    public Vector3 KinematicAngularVelocity { get; set; }

    /// <summary>The body's position as physics sees it (the object's world position).</summary>
    public Vector3 Position => World?.GetPosition(this) ?? Transform.Position;

    public Quaternion Rotation => World?.GetRotation(this) ?? Transform.Rotation;

    /// <summary>Velocity of a world-space point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    /// <summary>Changes the velocity at once by impulse / mass (at a point: spins the body too).</summary>
    public void AddImpulse(Vector3 impulse, Vector3? atPoint = null) => World?.ApplyImpulse(this, impulse, atPoint);

    /// <summary>Pushes with <paramref name="force"/> newtons for one physics step, starting at once.</summary>
    public void AddForce(Vector3 force, Vector3? atPoint = null)
    {
        if (World is { } w)
        {
            w.ApplyImpulse(this, force * Engine.Time.FixedDeltaTime, atPoint);
        }
    }

    /// <summary>Body-space inertia-free spin change: adds to the angular velocity directly.</summary>
    public void AddAngularVelocity(Vector3 delta) => AngularVelocity += delta;

    internal override bool WantsFrameCallbacks => false;

    protected internal override void OnEnable() => PhysicsWorld.Of(Engine).AddRigidbody(this);

    protected internal override void OnDisable()
    {
        if (World is { } w)
        {
            _velocity = w.GetVelocity(this);
            _angularVelocity = w.GetAngularVelocity(this);
            w.RemoveRigidbody(this);
        }
    }

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;
}
