using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Vehicle;

namespace RampRush.Scenes.Vehicles;

/// <summary>
/// Squashes the car's bodywork on a landing, as deep as the landing was hard, and springs it back:
/// flattened and a little wider at touchdown, a small stretch past its shape, then still again
/// after <see cref="Duration"/>. Only the look moves: the physics body, the colliders and the wheels
/// (child 2 of the model) are left where they are, so the wheels stay on the ground while the body
/// sinks towards them. Sits on a drivable model next to its <see cref="CarController"/>.
/// </summary>
public sealed class LandingSquash : Behaviour
{
    /// <summary>How much of its height the body loses at touchdown on the hardest landing.</summary>
    public const float MaxSquash = 0.2f;

    /// <summary>Seconds from touchdown until the body is back to its shape.</summary>
    public const float Duration = 0.3f;

    /// <summary>How far the body sinks towards the wheels on the hardest landing, metres.</summary>
    public const float MaxSink = 0.12f;

    private readonly Action<CarLanding> _onLanded;
    private Transform[] _parts = [];
    private Vector3[] _rest = [];
    private CarEvents? _events;
    private float _pivot;
    private float _depth;
    private float _age = Duration;

    public LandingSquash() => _onLanded = OnLanded;

    /// <summary>The squash right now: 0 at rest, up to <see cref="MaxSquash"/> at touchdown, slightly below 0 while it springs back.</summary>
    public float Amount { get; private set; }

    private void FindParts()
    {
        // Everything of the model that is bodywork: all children but the wheels and the engine's sound.
        var go = GameObject;
        var parts = new List<Transform>();
        for (int i = 0; i < go.ChildCount; i++)
        {
            if (i != 2 && i != VehicleModels.EngineSoundChild)
            {
                parts.Add(go.GetChild(i).Transform);
            }
        }
        _parts = [.. parts];
        _rest = new Vector3[_parts.Length];
        for (int i = 0; i < _parts.Length; i++)
        {
            _rest[i] = _parts[i].LocalPosition;
        }
        if (go.GetComponent<CarController>() is { } car)
        {
            _pivot = VehicleModels.BodyBottom(car.Spec);
        }
    }

    protected override void OnEnable()
    {
        if (_parts.Length == 0)
        {
            FindParts();
        }
        _events = GameObject.GetComponent<CarController>()?.Events;
        if (_events != null)
        {
            _events.Landed += _onLanded;
        }
    }

    protected override void OnDisable()
    {
        if (_events != null)
        {
            _events.Landed -= _onLanded;
            _events = null;
        }
        _age = Duration;
        Apply(0);
    }

    private void OnLanded(CarLanding landing)
    {
        float depth = MaxSquash * landing.Strength;
        // A second touchdown while still squashed keeps the deeper of the two.
        if (_age < Duration && Shape(_age) * _depth > depth)
        {
            return;
        }
        _depth = depth;
        _age = 0;
    }

    protected override void OnUpdate()
    {
        if (_age >= Duration)
        {
            return;
        }
        _age += Engine.Time.DeltaTime;
        Apply(_age >= Duration ? 0 : Shape(_age) * _depth);
    }

    /// <summary>Share of the full squash at <paramref name="t"/> seconds after touchdown: 1, then a small overshoot, then 0.</summary>
    public static float Shape(float t)
    {
        if (t >= Duration)
        {
            return 0;
        }
        float u = Math.Max(0, t) / Duration;
        float fade = (1 - u) * (1 - u);
        return fade * MathF.Cos(1.5f * MathF.PI * u);
    }

    private void Apply(float amount)
    {
        Amount = amount;
        // Flatten about the sill so the body keeps its footprint, bulge a little to keep its volume,
        // and sink the whole of it towards the wheels.
        var scale = new Vector3(1 + amount * 0.4f, 1 - amount, 1 + amount * 0.4f);
        float drop = _pivot * amount - MaxSink / MaxSquash * amount;
        for (int i = 0; i < _parts.Length; i++)
        {
            _parts[i].LocalScale = scale;
            _parts[i].LocalPosition = _rest[i] + new Vector3(0, drop, 0);
        }
    }
}
