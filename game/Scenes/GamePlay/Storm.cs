using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Rendering;

namespace RampRush.Scenes.GamePlay;

/// <summary>
/// The weather of a storm sky: steady rain, and every few seconds a lightning flash (a bright
/// flicker, then a fade) with its bolt striking far off in front of the camera. Runs on the
/// scaled clock, so a pause holds the weather too; the flashes come in the same order on every
/// run of a level.
/// </summary>
public sealed class Storm : Behaviour
{
    public required SceneEnvironment Environment { get; init; }

    /// <summary>Picks the order of the flashes.</summary>
    public int Seed { get; init; }

    /// <summary>Seconds between flashes, least and most.</summary>
    public float MinGap { get; set; } = 3.5f;

    public float MaxGap { get; set; } = 8f;

    /// <summary>How far off the bolts strike, metres.</summary>
    public float StrikeDistance { get; set; } = 260f;

    /// <summary>Flashes so far in this run.</summary>
    public int Flashes { get; private set; }

    private Random _rng = null!;
    private double _clock;
    private double _next;
    private double _flashAt = double.NegativeInfinity;

    protected override void OnCreate()
    {
        _rng = new Random(Seed);
        _next = 1.5 + _rng.NextDouble() * 2.5;
    }

    protected override void OnEnable() => Environment.Rain = 1;

    protected override void OnDisable()
    {
        Environment.Rain = 0;
        Environment.Flash = 0;
    }

    protected override void OnUpdate()
    {
        _clock += Engine.Time.DeltaTime;
        if (_clock >= _next)
        {
            _flashAt = _clock;
            _next = _clock + MinGap + _rng.NextDouble() * (MaxGap - MinGap);
            Flashes++;
            Environment.BoltSeed = Seed * 131 + Flashes;
            Environment.BoltAt = StrikePoint();
        }
        Environment.Flash = Light((float)(_clock - _flashAt));
    }

    /// <summary>The flash's light <paramref name="t"/> seconds after it began: flicker, flicker, fade.</summary>
    public static float Light(float t) => t switch
    {
        < 0 => 0,
        < 0.07f => 1f,
        < 0.14f => 0.25f,
        < 0.22f => 0.85f,
        < 1.2f => 0.85f * MathF.Exp(-(t - 0.22f) * 6f),
        _ => 0,
    };

    // Somewhere ahead of the camera, up to 50 degrees to either side.
    private Vector3 StrikePoint()
    {
        var cam = Engine.Rendering.ActiveCamera?.Transform;
        var from = cam?.Position ?? Vector3.Zero;
        var fwd = cam?.Forward ?? Vector3.UnitZ;
        float heading = MathF.Atan2(fwd.X, fwd.Z) + (float)(_rng.NextDouble() * 1.7 - 0.85);
        float d = StrikeDistance * (0.8f + (float)_rng.NextDouble() * 0.5f);
        return new Vector3(from.X + MathF.Sin(heading) * d, 0, from.Z + MathF.Cos(heading) * d);
    }
}
