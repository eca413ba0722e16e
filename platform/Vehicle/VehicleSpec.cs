namespace RampRush.Platform.Vehicle;

/// <summary>The garage's bar values of a vehicle, each 0 to 1.</summary>
public readonly record struct VehicleBars(float Speed, float Acceleration, float Handling, float Brake);

/// <summary>
/// Driving parameters and looks of one vehicle. Physical values are SI: kilograms, newtons,
/// km/h for speeds (as the garage shows them), degrees for steering; proportions in metres.
/// </summary>
public sealed record VehicleSpec
{
    public string Name { get; init; } = "Car";

    /// <summary>Kilograms.</summary>
    public float Mass { get; init; } = 1200f;

    /// <summary>Peak drive force in newtons (the top of the torque curve).</summary>
    public float EngineForce { get; init; } = 9000f;

    /// <summary>Top speed in km/h on flat ground.</summary>
    public float TopSpeed { get; init; } = 150f;

    /// <summary>Top speed in reverse, km/h.</summary>
    public float ReverseSpeed { get; init; } = 30f;

    /// <summary>Tyre friction coefficient (1 = ordinary road tyre).</summary>
    public float Grip { get; init; } = 1.2f;

    /// <summary>Total brake force in newtons.</summary>
    public float BrakeForce { get; init; } = 15000f;

    /// <summary>Steering lock of the front wheels at walking pace, degrees; it narrows with speed.</summary>
    public float Steering { get; init; } = 34f;

    /// <summary>How quickly the car turns in the air under the player's hands, 1 = the standard rates: light, nimble cars flip faster.</summary>
    public float AirControl { get; init; } = 1f;

    // ---- looks and proportions ----

    public Color BodyColor { get; init; } = Color.Hex("#EF4444");

    public Color AccentColor { get; init; } = Color.Hex("#F8FAFC");

    public Color WindowColor { get; init; } = Color.Hex("#1E293B");

    public Color WheelColor { get; init; } = Color.Hex("#111827");

    public Color RimColor { get; init; } = Color.Hex("#CBD5E1");

    /// <summary>Body length, metres (front to back).</summary>
    public float Length { get; init; } = 4.0f;

    public float Width { get; init; } = 1.9f;

    /// <summary>Height of the lower body, metres.</summary>
    public float BodyHeight { get; init; } = 0.62f;

    /// <summary>Height of the cabin on top of the body, metres (0: none, a buggy or a pick-up bed).</summary>
    public float CabinHeight { get; init; } = 0.5f;

    /// <summary>Cabin length as a fraction of the body length.</summary>
    public float CabinLength { get; init; } = 0.5f;

    /// <summary>Cabin centre offset along the car, metres (negative: towards the back).</summary>
    public float CabinOffset { get; init; } = -0.2f;

    public float WheelRadius { get; init; } = 0.36f;

    /// <summary>Distance between front and rear axles, metres.</summary>
    public float Wheelbase { get; init; } = 2.6f;

    /// <summary>Adds a rear wing.</summary>
    public bool Spoiler { get; init; }

    /// <summary>Height of the car's origin above flat ground when it stands at rest.</summary>
    public const float RideHeight = 0.6f;

    /// <summary>Top speed in m/s.</summary>
    public float TopSpeedMs => TopSpeed / 3.6f;

    public static readonly VehicleSpec Default = new();

    // Ranges the bars are scaled to; specs beyond them fill the bar.
    private const float MinTop = 100f, MaxTop = 230f;
    private const float MinAccel = 4f, MaxAccel = 12f;     // m/s² at peak force
    private const float MinBrake = 6f, MaxBrake = 17f;     // m/s²
    private const float MinTurn = 20f * 1.0f, MaxTurn = 42f * 1.45f;

    /// <summary>Garage bars from the real values: top speed, peak acceleration, grip and steering, braking deceleration.</summary>
    public static VehicleBars Bars(VehicleSpec spec)
    {
        static float N(float v, float lo, float hi) => Math.Clamp((v - lo) / (hi - lo), 0.05f, 1f);
        return new VehicleBars(
            N(spec.TopSpeed, MinTop, MaxTop),
            N(spec.EngineForce / spec.Mass, MinAccel, MaxAccel),
            N(spec.Steering * spec.Grip, MinTurn, MaxTurn),
            N(MathF.Min(spec.BrakeForce / spec.Mass, spec.Grip * 9.81f), MinBrake, MaxBrake));
    }

    public VehicleBars ToBars() => Bars(this);
}
