using RampRush.Platform;
using RampRush.Platform.Rendering;
using RampRush.Platform.Vehicle;

namespace RampRush.Scenes.Vehicles;

/// <summary>
/// Lights the tail lamps while the car brakes and the reversing lamps while it backs up, from the
/// car controller on the model's root; a model with none (a showroom car) keeps them off.
/// </summary>
public sealed class CarLights : Behaviour
{
    /// <summary>The tail lamps, bright red while braking.</summary>
    public ShapeRenderer[] Brake { get; set; } = [];

    /// <summary>The reversing lamps, white while reversing.</summary>
    public ShapeRenderer[] Reverse { get; set; } = [];

    private CarController? _car;
    private bool? _braking, _reversing;

    protected override void OnEnable()
    {
        _car = GameObject.Parent?.GetComponent<CarController>();
        _braking = _reversing = null;
        Apply();
    }

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        bool braking = _car?.Events.IsBraking ?? false;
        bool reversing = _car?.Events.IsReversing ?? false;
        if (braking != _braking)
        {
            _braking = braking;
            Set(Brake, braking ? VehicleModels.BrakeLight : VehicleModels.TailLight, braking);
        }
        if (reversing != _reversing)
        {
            _reversing = reversing;
            Set(Reverse, reversing ? VehicleModels.ReverseOn : VehicleModels.ReverseOff, reversing);
        }
    }

    private static void Set(ShapeRenderer[] lamps, Color color, bool lit)
    {
        foreach (var r in lamps)
        {
            r.Color = color;
            r.Surface = lit ? SurfaceKind.Glow : SurfaceKind.Flat;
        }
    }
}
