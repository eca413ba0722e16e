/*
 * Each update finds the current car, follows it and turns its motion and wheel contacts into
 * particles, while landings arrive through an event between updates. Follow is the one place that
 * subscribes to or leaves a car's Landed event, so changing cars, losing the car or disabling the
 * component all go through it. Steady effects (dust, smoke, scrape sparks) build up a fractional
 * count of particles owed and emit whole ones, which keeps their rate independent of frame rate.
 * Single effects (splash, confetti) fire on a change between two updates, held in the last height
 * and the finished flag.
 */
using System.Numerics;
using RampRush.Levels;
using RampRush.Platform;
using RampRush.Platform.Particles;
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;
using RampRush.Platform.Vehicle;

namespace RampRush.Scenes.GamePlay;

/// <summary>
/// What the current car throws up: dust and grass from its wheels off the road, tyre smoke and
/// skid marks when it slides, sparks when its underside scrapes or a hard landing hits, a splash
/// where it falls into the sea and confetti at the finish. Reads the car's
/// <see cref="CarController.Events"/> and wheels; the particles come from fixed pools made with the
/// scene, so a frame allocates nothing. It also tells the driving camera where the sea is.
/// </summary>
public sealed class CarEffects : Behaviour
{
    public required GamePlayManager Manager { get; init; }
    public required ParticlePool Particles { get; init; }
    public required ParticlePool Confetti { get; init; }
    public required SkidMarks Marks { get; init; }

    private static readonly ParticleLook DustLook = new(Color.Hex("#A58B62"), 0.8f, 0.28f, 0.9f, Gravity: 1.5f, Drag: 2.2f);
    private static readonly ParticleLook GrassLook = new(Color.Hex("#6E9F4E"), 0.6f, 0.16f, 0.08f, Gravity: 9f, Drag: 1f, Spin: 8f, Flatness: 0.35f);
    /// <summary>
    /// Smoke, like the landing puff, has negative gravity, the opposite sign to the looks that
    /// fall, so it drifts upward.
    /// </summary>
    private static readonly ParticleLook SmokeLook = new(Color.Hex("#D9DCE0"), 1.0f, 0.3f, 1.2f, Gravity: -0.7f, Drag: 1.8f);
    private static readonly ParticleLook PuffLook = new(Color.Hex("#DDD8CC"), 0.6f, 0.3f, 0.9f, Gravity: -0.3f, Drag: 3f);
    private static readonly ParticleLook SparkLook = new(Color.Hex("#FFC94A"), 0.45f, 0.17f, 0.05f, Gravity: 9.81f, Drag: 0.6f, Surface: SurfaceKind.Glow);
    private static readonly ParticleLook SplashLook = new(Color.Hex("#EAF6FF"), 1.3f, 0.45f, 0.15f, Gravity: 9.81f, Drag: 0.4f);
    private static readonly ParticleLook ConfettiLook = new(Color.White, 3.6f, 0.26f, 0.22f, Gravity: 2.6f, Drag: 1.6f, Spin: 7f, Flatness: 0.12f);
    private static readonly Color SparkHot = Color.Hex("#FF8A1F");
    private static readonly Color SplashBlue = Color.Hex("#A9D8FF");
    private static readonly Color[] ConfettiColors =
        [Color.Hex("#F43F5E"), Color.Hex("#FACC15"), Color.Hex("#22C55E"), Color.Hex("#3B82F6"), Color.Hex("#A855F7"), Color.Hex("#F97316"), Color.White];

    /// <summary>
    /// Kept as one delegate, so following another car creates no new one; it is set in the
    /// constructor because a field initialiser cannot refer to an instance method.
    /// </summary>
    private readonly Action<CarLanding> _onLanded;
    /// <summary>
    /// Particles owed per wheel, as a fraction carried from frame to frame; the arrays here hold
    /// four wheels.
    /// </summary>
    private readonly float[] _dustDue = new float[4];
    private readonly float[] _smokeDue = new float[4];
    /// <summary>
    /// The collider each wheel last touched, kept with its off-road answer so that the component
    /// lookup runs only when the ground under the wheel changes.
    /// </summary>
    private readonly Collider?[] _lastGround = new Collider?[4];
    private readonly bool[] _lastOffRoad = new bool[4];
    private CarController? _car;
    private GamePlayManager_Detail? _detail;
    private LevelFile? _level;
    private float _water = float.NegativeInfinity;
    private float _lastY;
    private float _sparksDue;
    private bool _finished;
    private Vector3 _forward = Vector3.UnitZ;

    public CarEffects() => _onLanded = OnLanded;

    /// <summary>Height of the sea's surface in the level in play (negative infinity without a sea).</summary>
    public float WaterLevel => _water;

    /// <summary>Splashes so far (one per fall into the sea).</summary>
    public int Splashes { get; private set; }

    /// <summary>Ground that counts as off the road: grass and open ground, not the track's pieces.</summary>
    public static bool IsOffRoad(Collider ground)
    {
        // A grass surface settles it first; ground with another surface, or with no ShapeRenderer,
        // counts only if its name matches exactly, so renaming those objects changes which effect
        // the wheels make.
        var go = ground.GameObject;
        if (go.GetComponent<ShapeRenderer>() is { } look && look.Surface == SurfaceKind.Grass)
        {
            return true;
        }
        return go.Name is "Ground" or "Terrain";
    }

    private static readonly Func<Collider, bool> TakesMarks = g => !IsOffRoad(g);

    protected override void OnStart() => Marks.Marks = TakesMarks;

    /// <summary>
    /// Drops the subscription; since _car is then null, the first update after enabling follows the
    /// car afresh.
    /// </summary>
    protected override void OnDisable() => Follow(null);

    protected override void OnUpdate()
    {
        // Retried each update until a level is active, then never again, so the sea level and the
        // camera's copy of it are set once.
        if (_level == null && LevelContent.ActiveLevel(Manager) is { } level)
        {
            _level = level;
            _water = SeaLevel(level);
            if (Manager.VehicalCamera.GetComponent<CarCamera>() is { } cam)
            {
                cam.WaterLevel = _water;
            }
        }
        var car = Manager.CurrentCar();
        if (car == null || !car.IsActiveAndEnabled || car.Body == null)
        {
            // Letting go here means the same car, once active again, counts as new and has its
            // last height reset.
            Follow(null);
            Marks.Car = null;
            return;
        }
        if (car != _car)
        {
            Follow(car);
            _detail = car.GameObject.GetComponent<GamePlayManager_Detail>();
            // Without this, the previous car's height could be compared with this car's and give a
            // false splash.
            _lastY = car.Transform.Position.Y;
        }
        Marks.Car = car;
        float dt = Engine.Time.DeltaTime;
        // With no time passed nothing is emitted, and _lastY stays as it was, so a crossing of the
        // surface is still seen on the next running frame.
        if (dt <= 0)
        {
            return;
        }
        var pos = car.Transform.Position;
        var v = car.Body.Velocity;
        // True only on the frame the car's origin passes downward through the surface. Without a
        // sea the level is negative infinity, which no height is below, so it never fires.
        if (_lastY >= _water && pos.Y < _water)
        {
            Splash(new Vector3(pos.X, _water, pos.Z), v);
        }
        _lastY = pos.Y;
        if (!_finished && _detail is { isFinish: true })
        {
            // Only a real finish: a car heading at the gate may still jump, slide or steer past it.
            _finished = true;
            // At 1 m/s or less the velocity gives no dependable direction, so the car's own facing
            // is used.
            Heading(v.LengthSquared() > 1f ? v : car.Transform.Forward);
            ConfettiBurst(pos);
        }
        Wheels(car, v, dt);
        if (car.Events.IsScraping)
        {
            // At a scrape of 0.5 this owes 27.5 sparks a second, about 0.46 per frame at 60 frames
            // a second, so roughly every second frame throws one.
            _sparksDue += dt * 55f * car.Events.Scrape;
            var under = pos - car.Transform.Up * 0.3f;
            while (_sparksDue >= 1)
            {
                _sparksDue -= 1;
                Spark(under + car.Transform.Right * (Particles.RandomSigned() * 0.7f), v * 0.6f, 3f);
            }
        }
    }

    /// <summary>
    /// Flattens the direction to the ground plane; the tiny Z keeps a purely vertical one from
    /// normalising a zero vector into NaN, giving +Z instead.
    /// </summary>
    private void Heading(Vector3 direction) =>
        _forward = Vector3.Normalize(new Vector3(direction.X, 0, direction.Z) + new Vector3(0, 0, 1e-4f));

    private void Wheels(CarController car, Vector3 v, float dt)
    {
        float speed = new Vector2(v.X, v.Z).Length();
        // Capped at four to stay within the per-wheel arrays.
        int n = Math.Min(4, car.WheelMounts.Count);
        for (int w = 0; w < n; w++)
        {
            var ground = car.WheelGround(w);
            if (ground == null)
            {
                // A wheel in the air forgets its owed fractions, but its last ground is kept, so
                // landing on the same collider needs no new lookup.
                _dustDue[w] = 0;
                _smokeDue[w] = 0;
                continue;
            }
            if (ground != _lastGround[w])
            {
                _lastGround[w] = ground;
                _lastOffRoad[w] = IsOffRoad(ground);
            }
            var at = car.WheelContact(w);
            float slip = car.WheelSlip(w);
            // Wheels mounted at or behind the car's origin; front wheels raise no dust.
            bool rear = car.WheelMounts[w].Z <= 0;
            if (_lastOffRoad[w] && rear && speed > 3f)
            {
                // At 10 m/s this is 6 particles a second; the cap of 16 is reached just under 27
                // m/s.
                _dustDue[w] += dt * MathF.Min(16f, speed * 0.6f);
                while (_dustDue[w] >= 1)
                {
                    _dustDue[w] -= 1;
                    var kick = -v * 0.15f + new Vector3(Particles.RandomSigned() * 1.2f, 1.2f + Particles.Random01() * 1.5f, Particles.RandomSigned() * 1.2f);
                    Particles.Emit(Particles.Random01() < 0.55f ? DustLook : GrassLook, at + Vector3.UnitY * 0.15f, kick);
                }
            }
            else if (!_lastOffRoad[w] && slip > CarEvents.SlipGrip + 1f)
            {
                // Smoke begins at 4 a second, where slip is 1 over the grip limit, and tops out at
                // 22, where it is 5.5 over.
                _smokeDue[w] += dt * MathF.Min(22f, 4f * (slip - CarEvents.SlipGrip));
                while (_smokeDue[w] >= 1)
                {
                    _smokeDue[w] -= 1;
                    var drift = v * 0.2f + new Vector3(Particles.RandomSigned() * 0.6f, 0.6f + Particles.Random01() * 0.6f, Particles.RandomSigned() * 0.6f);
                    Particles.Emit(SmokeLook, at + Vector3.UnitY * 0.25f, drift);
                }
            }
        }
    }

    private void OnLanded(CarLanding landing)
    {
        // Softer landings show nothing. From here the spark count runs from 21 at strength 0.5 to
        // 32 at strength 1.
        if (landing.Strength < 0.5f || _car == null)
        {
            return;
        }
        int count = 10 + (int)(22 * landing.Strength);
        // Offset along the car's own down direction, so it stays at the underside when the car is
        // tilted.
        var under = landing.Position - _car.Transform.Up * 0.3f;
        var v = _car.Body?.Velocity ?? Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            Spark(under + new Vector3(Particles.RandomSigned() * 1.2f, 0, Particles.RandomSigned() * 1.8f), v * 0.5f, 5f * landing.Strength);
        }
        // A puff of dust thrown out from under the car.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Particles.Emit(PuffLook, under + outward * 1.1f, v * 0.3f + outward * 3f * landing.Strength + Vector3.UnitY * 0.8f);
        }
    }

    private void Spark(Vector3 at, Vector3 carry, float scatter)
    {
        var kick = new Vector3(Particles.RandomSigned() * scatter, 1.5f + Particles.Random01() * scatter, Particles.RandomSigned() * scatter);
        Particles.Emit(SparkLook, at, carry + kick, Particles.Random01() < 0.5f ? SparkLook.Color : SparkHot);
    }

    private void Splash(Vector3 at, Vector3 v)
    {
        Splashes++;
        var carry = new Vector3(v.X, 0, v.Z) * 0.25f;
        for (int i = 0; i < 40; i++)
        {
            float a = Particles.Random01() * MathF.Tau;
            float out_ = 1.5f + Particles.Random01() * 4f;
            var dir = new Vector3(MathF.Cos(a) * out_, 5f + Particles.Random01() * 7f, MathF.Sin(a) * out_);
            // Drops start 0.15 of their outward speed from the centre, about 0.2 to 0.8 m, so the
            // splash opens as a ring; every third one is blue.
            Particles.Emit(SplashLook, at + new Vector3(dir.X, 0, dir.Z) * 0.15f, carry + dir, i % 3 == 0 ? SplashBlue : null);
        }
    }

    private void ConfettiBurst(Vector3 at)
    {
        // A cloud over the car and the finish line that drifts down through the view.
        for (int i = 0; i < Confetti.Capacity; i++)
        {
            // Centred 3 m ahead along _forward, so Heading must have run first.
            var from = at + _forward * 3f + new Vector3(Confetti.RandomSigned() * 4.5f, 1.5f + Confetti.Random01() * 3f, Confetti.RandomSigned() * 3.5f);
            var dir = new Vector3(Confetti.RandomSigned() * 2.5f, 1f + Confetti.Random01() * 3f, Confetti.RandomSigned() * 2.5f);
            Confetti.Emit(ConfettiLook, from, dir, ConfettiColors[i % ConfettiColors.Length]);
        }
    }

    /// <summary>Top of the level's sea volume; negative infinity when it has none.</summary>
    public static float SeaLevel(LevelFile level)
    {
        float top = float.NegativeInfinity;
        foreach (var f in level.Fail)
        {
            if (f.Kind == FailKind.Water)
            {
                // Pos is the volume's centre: at height -4 with a size of 6, the top is -1. With
                // several water volumes the highest top wins.
                top = MathF.Max(top, f.Pos.Y + f.Size.Y / 2);
            }
        }
        return top;
    }

    private void Follow(CarController? car)
    {
        // Following the same car again must do nothing, or OnLanded would be subscribed twice and
        // each landing would throw double the sparks.
        if (car == _car)
        {
            return;
        }
        if (_car != null)
        {
            _car.Events.Landed -= _onLanded;
        }
        _car = car;
        if (car != null)
        {
            car.Events.Landed += _onLanded;
        }
    }
}
