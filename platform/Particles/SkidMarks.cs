using System.Numerics;
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;
using RampRush.Platform.Vehicle;

namespace RampRush.Platform.Particles;

/// <summary>
/// Dark tyre marks left on the ground where the wheels of <see cref="Car"/> slide. Marks are
/// flat strips from a fixed set made with the scene (<see cref="Build"/>); they stay for
/// <see cref="Lifetime"/> seconds, or until the set runs out and the oldest is laid again, and
/// over their last <see cref="FadeTime"/> seconds wear away into the colour of the ground they lie
/// on. A strip that lies still costs the renderer next to nothing.
/// </summary>
public sealed class SkidMarks : Behaviour
{
    private GameObject[] _strips = [];
    private ShapeRenderer[] _shapes = [];
    private float[] _laidAt = [];
    private Color[] _ground = [];
    private Vector3[] _last = new Vector3[4];
    private bool[] _marking = new bool[4];
    private int _next;
    private int _alive;

    /// <summary>The car whose wheels mark the ground; null lays nothing.</summary>
    public CarController? Car { get; set; }

    /// <summary>Wheel slip, m/s, above which a tyre leaves a mark.</summary>
    public float SlipThreshold { get; set; } = CarEvents.SlipGrip + 1.3f;

    /// <summary>Seconds a mark stays.</summary>
    public float Lifetime { get; set; } = 30f;

    /// <summary>Seconds at the end of <see cref="Lifetime"/> over which a mark fades into the ground.</summary>
    public float FadeTime { get; set; } = 8f;

    /// <summary>Shortest strip, metres: a mark grows in steps this long.</summary>
    public float StepLength { get; set; } = 0.7f;

    public float Width { get; set; } = 0.24f;

    public Color Color { get; set; } = Color.Hex("#1F2226");

    /// <summary>Decides whether the ground under a wheel takes marks (roads do, grass does not); null: every ground.</summary>
    public Func<Collider, bool>? Marks { get; set; }

    /// <summary>Marks on the ground now.</summary>
    public int Count => _alive;

    /// <summary>Strips laid so far.</summary>
    public int Laid { get; private set; }

    /// <summary>A marks object with <paramref name="capacity"/> strips under it, switched off when it starts.</summary>
    public static GameObject Build(string name, int capacity)
    {
        var root = new GameObject(name) { Add = [new SkidMarks()] };
        for (int i = 0; i < capacity; i++)
        {
            new GameObject("Mark" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                // On (and too small to see) until the pool starts, so that every one has been
                // through its first switch-on before play and using one later costs nothing.
                Add = [new ShapeRenderer { Shape = ShapeKind.Plane, Size = Vector3.Zero }],
            }.SetParent(root);
        }
        return root;
    }

    protected internal override void OnCreate()
    {
        int n = GameObject.ChildCount;
        _strips = new GameObject[n];
        _shapes = new ShapeRenderer[n];
        _laidAt = new float[n];
        _ground = new Color[n];
        for (int i = 0; i < n; i++)
        {
            _strips[i] = GameObject.GetChild(i);
            _shapes[i] = _strips[i].GetComponent<ShapeRenderer>()!;
        }
    }

    protected internal override void OnStart()
    {
        for (int i = 0; i < _strips.Length; i++)
        {
            if (_laidAt[i] == 0 && Laid == 0)
            {
                _strips[i].SetActive(false);
            }
        }
    }

    /// <summary>Takes every mark off the ground.</summary>
    public void Clear()
    {
        for (int i = 0; i < _strips.Length; i++)
        {
            _strips[i].SetActive(false);
        }
        Array.Clear(_marking);
        _alive = 0;
    }

    protected internal override void OnUpdate()
    {
        float now = (float)Engine.Time.Time;
        if (_alive > 0)
        {
            float fade = MathF.Min(FadeTime, Lifetime);
            for (int i = 0; i < _strips.Length; i++)
            {
                if (!_strips[i].ActiveSelf)
                {
                    continue;
                }
                float left = Lifetime - (now - _laidAt[i]);
                if (left < 0)
                {
                    _strips[i].SetActive(false);
                    _alive--;
                }
                else if (left < fade)
                {
                    _shapes[i].Color = Color.Lerp(_ground[i], Color, left / fade);
                }
            }
        }
        var car = Car;
        if (car == null || !car.IsActiveAndEnabled || _strips.Length == 0)
        {
            Array.Clear(_marking);
            return;
        }
        int wheels = Math.Min(_marking.Length, car.WheelMounts.Count);
        for (int w = 0; w < wheels; w++)
        {
            var ground = car.WheelGround(w);
            bool sliding = ground != null && car.WheelSlip(w) > SlipThreshold && (Marks == null || Marks(ground));
            if (!sliding)
            {
                _marking[w] = false;
                continue;
            }
            var normal = car.WheelNormal(w);
            var at = car.WheelContact(w) + normal * 0.03f;
            if (!_marking[w])
            {
                _marking[w] = true;
                _last[w] = at;
                continue;
            }
            var along = at - _last[w];
            float len = along.Length();
            if (len > 4f)
            {
                _last[w] = at; // a respawn or a jump between frames: start afresh
                continue;
            }
            if (len >= StepLength)
            {
                Lay(_last[w], at, normal, len, now, ground!);
                _last[w] = at;
            }
        }
    }

    private void Lay(Vector3 from, Vector3 to, Vector3 normal, float length, float now, Collider ground)
    {
        int i = _next;
        _next = (_next + 1) % _strips.Length;
        if (!_strips[i].ActiveSelf)
        {
            _alive++;
        }
        var dir = (to - from) / length;
        // A plane lies in its local XZ: Y along the ground's normal, Z along the mark.
        var x = Vector3.Normalize(Vector3.Cross(normal, dir));
        var z = Vector3.Cross(x, normal);
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0, normal.X, normal.Y, normal.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        var r = _shapes[i];
        r.Color = Color;
        r.Size = new Vector3(Width, 1, length + Width * 0.5f);
        _strips[i].Transform.SetPositionAndRotation((from + to) / 2, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis)));
        _laidAt[i] = now;
        // Fade towards the look of what lies under it; ground with no look of its own keeps the mark's colour.
        _ground[i] = ground.GameObject.GetComponent<ShapeRenderer>()?.Color ?? Color;
        _strips[i].SetActive(true);
        Laid++;
    }
}
