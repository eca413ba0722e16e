using RampRush.Platform.Vehicle;

namespace RampRush.Platform.Tests.Vehicle;

/// <summary>Cars the vehicle tests drive: the engine ships none of its own.</summary>
internal static class TestCars
{
    /// <summary>From the default car to a heavy truck; named apart from the game's own vehicles.</summary>
    public static readonly IReadOnlyList<VehicleSpec> All =
    [
        VehicleSpec.Default with { Name = "Test Default" },
        new VehicleSpec
        {
            Name = "Test Buggy", Mass = 900, EngineForce = 7600, TopSpeed = 135, Grip = 1.3f, BrakeForce = 12000, Steering = 38,
            BodyColor = Color.Hex("#F59E0B"), AccentColor = Color.Hex("#111827"), Length = 3.4f, Width = 1.8f, BodyHeight = 0.5f,
            CabinHeight = 0.45f, CabinLength = 0.4f, CabinOffset = -0.3f, WheelRadius = 0.42f, Wheelbase = 2.3f,
        },
        new VehicleSpec
        {
            Name = "Test Racer", Mass = 1150, EngineForce = 11500, TopSpeed = 185, Grip = 1.35f, BrakeForce = 17000, Steering = 30,
            BodyColor = Color.Hex("#3B82F6"), AccentColor = Color.Hex("#F8FAFC"), Length = 4.3f, Width = 1.95f, BodyHeight = 0.5f,
            CabinHeight = 0.4f, CabinLength = 0.42f, CabinOffset = -0.3f, WheelRadius = 0.34f, Wheelbase = 2.75f, Spoiler = true,
        },
        new VehicleSpec
        {
            Name = "Test Monster", Mass = 1700, EngineForce = 13000, TopSpeed = 150, Grip = 1.25f, BrakeForce = 19000, Steering = 32,
            BodyColor = Color.Hex("#22C55E"), AccentColor = Color.Hex("#111827"), Length = 4.4f, Width = 2.1f, BodyHeight = 0.75f,
            CabinHeight = 0.6f, CabinLength = 0.45f, CabinOffset = 0.1f, WheelRadius = 0.5f, Wheelbase = 2.8f,
        },
        new VehicleSpec
        {
            Name = "Test Phantom", Mass = 1250, EngineForce = 13500, TopSpeed = 210, Grip = 1.4f, BrakeForce = 19000, Steering = 29,
            BodyColor = Color.Hex("#111827"), AccentColor = Color.Hex("#A855F7"), Length = 4.5f, Width = 2.0f, BodyHeight = 0.45f,
            CabinHeight = 0.38f, CabinLength = 0.4f, CabinOffset = -0.35f, WheelRadius = 0.35f, Wheelbase = 2.8f, Spoiler = true,
        },
    ];
}
