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

    /// <summary>A few ready-made vehicles, from a light starter car to a heavy truck.</summary>
    public static readonly IReadOnlyList<VehicleSpec> Stock =
    [
        Default with { Name = "Sprinter" },
        new VehicleSpec
        {
            Name = "Buggy", Mass = 900, EngineForce = 7600, TopSpeed = 135, Grip = 1.3f, BrakeForce = 12000, Steering = 38,
            BodyColor = Color.Hex("#F59E0B"), AccentColor = Color.Hex("#111827"), Length = 3.4f, Width = 1.8f, BodyHeight = 0.5f,
            CabinHeight = 0.45f, CabinLength = 0.4f, CabinOffset = -0.3f, WheelRadius = 0.42f, Wheelbase = 2.3f,
        },
        new VehicleSpec
        {
            Name = "Racer", Mass = 1150, EngineForce = 11500, TopSpeed = 185, Grip = 1.35f, BrakeForce = 17000, Steering = 30,
            BodyColor = Color.Hex("#3B82F6"), AccentColor = Color.Hex("#F8FAFC"), Length = 4.3f, Width = 1.95f, BodyHeight = 0.5f,
            CabinHeight = 0.4f, CabinLength = 0.42f, CabinOffset = -0.3f, WheelRadius = 0.34f, Wheelbase = 2.75f, Spoiler = true,
        },
        new VehicleSpec
        {
            Name = "Monster", Mass = 1700, EngineForce = 13000, TopSpeed = 150, Grip = 1.25f, BrakeForce = 19000, Steering = 32,
            BodyColor = Color.Hex("#22C55E"), AccentColor = Color.Hex("#111827"), Length = 4.4f, Width = 2.1f, BodyHeight = 0.75f,
            CabinHeight = 0.6f, CabinLength = 0.45f, CabinOffset = 0.1f, WheelRadius = 0.5f, Wheelbase = 2.8f,
        },
        new VehicleSpec
        {
            Name = "Phantom", Mass = 1250, EngineForce = 13500, TopSpeed = 210, Grip = 1.4f, BrakeForce = 19000, Steering = 29,
            BodyColor = Color.Hex("#111827"), AccentColor = Color.Hex("#A855F7"), Length = 4.5f, Width = 2.0f, BodyHeight = 0.45f,
            CabinHeight = 0.38f, CabinLength = 0.4f, CabinOffset = -0.35f, WheelRadius = 0.35f, Wheelbase = 2.8f, Spoiler = true,
        },
    ];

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
