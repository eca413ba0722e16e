using System.Numerics;
using RampRush.Platform.Rendering;

namespace RampRush.Platform.Particles;

/// <summary>How one particle of a kind moves and looks over its life.</summary>
public readonly record struct ParticleLook(
    Color Color,
    float Life,
    float StartSize,
    float EndSize,
    float Gravity = 9.81f,
    float Drag = 0f,
    SurfaceKind Surface = SurfaceKind.Flat,
    float Spin = 0f,
    float Flatness = 1f);

/// <summary>
/// A fixed set of small shapes, made with the scene (<see cref="Build"/>) and reused: emitting
/// switches a free one on (or takes over the oldest), and it moves under gravity and drag,
/// grows or shrinks, tumbles and switches off at the end of its life. Nothing is allocated after
/// the scene is built. Runs in scaled time, so a paused game holds its particles still.
/// </summary>
public sealed class ParticlePool : Behaviour
{
    private Particle[] _particles = [];
    private GameObject[] _objects = [];
    private ShapeRenderer[] _shapes = [];
    private int _next;
    private uint _seed = 0x9E3779B9u;

    /// <summary>Particles alive now.</summary>
    public int Alive { get; private set; }

    /// <summary>Particles emitted so far.</summary>
    public int Emitted { get; private set; }

    public int Capacity => _objects.Length;

    /// <summary>A pool object with <paramref name="capacity"/> particle objects under it, switched off when it starts.</summary>
    public static GameObject Build(string name, int capacity, ShapeKind shape = ShapeKind.Box)
    {
        var root = new GameObject(name) { Add = [new ParticlePool()] };
        for (int i = 0; i < capacity; i++)
        {
            new GameObject("P" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                // On (and too small to see) until the pool starts, so that every one has been
                // through its first switch-on before play and using one later costs nothing.
                Add = [new ShapeRenderer { Shape = shape, Size = Vector3.Zero }],
            }.SetParent(root);
        }
        return root;
    }

    protected internal override void OnCreate()
    {
        int n = GameObject.ChildCount;
        _objects = new GameObject[n];
        _shapes = new ShapeRenderer[n];
        _particles = new Particle[n];
        for (int i = 0; i < n; i++)
        {
            _objects[i] = GameObject.GetChild(i);
            _shapes[i] = _objects[i].GetComponent<ShapeRenderer>()!;
        }
    }

    protected internal override void OnStart()
    {
        for (int i = 0; i < _objects.Length; i++)
        {
            if (!_particles[i].Alive)
            {
                _objects[i].SetActive(false);
            }
        }
    }

    /// <summary>A number from 0 to 1 from the pool's own sequence (the same every run).</summary>
    public float Random01()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>A number from -1 to 1.</summary>
    public float RandomSigned() => Random01() * 2 - 1;

    /// <summary>Starts one particle at <paramref name="position"/> (world) moving at <paramref name="velocity"/>.</summary>
    public void Emit(in ParticleLook look, Vector3 position, Vector3 velocity, Color? color = null)
    {
        if (_objects.Length == 0)
        {
            return;
        }
        int slot = -1;
        for (int k = 0; k < _particles.Length; k++)
        {
            int i = (_next + k) % _particles.Length;
            if (!_particles[i].Alive)
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
        {
            slot = _next; // all busy: the oldest in the ring gives way
        }
        else
        {
            Alive++;
        }
        _next = (slot + 1) % _particles.Length;
        var axis = new Vector3(RandomSigned(), RandomSigned(), RandomSigned());
        _particles[slot] = new Particle
        {
            Alive = true,
            Position = position,
            Velocity = velocity,
            Age = 0,
            Look = look,
            Axis = axis.LengthSquared() > 1e-4f ? Vector3.Normalize(axis) : Vector3.UnitY,
            Angle = Random01() * MathF.Tau,
        };
        var r = _shapes[slot];
        r.Color = color ?? look.Color;
        r.Surface = look.Surface;
        Place(slot);
        _objects[slot].SetActive(true);
        Emitted++;
    }

    /// <summary>Switches every particle off.</summary>
    public void Clear()
    {
        for (int i = 0; i < _particles.Length; i++)
        {
            _particles[i].Alive = false;
            _objects[i].SetActive(false);
        }
        Alive = 0;
    }

    protected internal override void OnUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        if (dt <= 0 || Alive == 0)
        {
            return;
        }
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.Alive)
            {
                continue;
            }
            p.Age += dt;
            if (p.Age >= p.Look.Life)
            {
                p.Alive = false;
                Alive--;
                _objects[i].SetActive(false);
                continue;
            }
            p.Velocity.Y -= p.Look.Gravity * dt;
            p.Velocity *= MathF.Max(0, 1f - p.Look.Drag * dt);
            p.Position += p.Velocity * dt;
            p.Angle += p.Look.Spin * dt;
            Place(i);
        }
    }

    private void Place(int i)
    {
        ref var p = ref _particles[i];
        float t = p.Age / p.Look.Life;
        float size = p.Look.StartSize + (p.Look.EndSize - p.Look.StartSize) * t;
        _shapes[i].Size = new Vector3(size, size * p.Look.Flatness, size);
        _objects[i].Transform.SetPositionAndRotation(p.Position, Quaternion.CreateFromAxisAngle(p.Axis, p.Angle));
    }

    private struct Particle
    {
        public bool Alive;
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public ParticleLook Look;
        public Vector3 Axis;
        public float Angle;
    }
}
