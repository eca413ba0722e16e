using System.Numerics;

namespace RampRush.Platform.Vehicle;

/// <summary>A touchdown after a flight, as <see cref="CarEvents.Landed"/> reports it.</summary>
/// <param name="Strength">0 (a soft touch) to 1 (a slam): the impact speed over <see cref="CarEvents.HardLandingSpeed"/>.</param>
/// <param name="ImpactSpeed">Speed into the ground at touchdown, m/s (along the ground's normal).</param>
/// <param name="AirTime">Seconds the car was off the ground.</param>
/// <param name="Position">The car's position at touchdown.</param>
public readonly record struct CarLanding(float Strength, float ImpactSpeed, float AirTime, Vector3 Position);

/// <summary>
/// What the car is doing, for sound, lights, the camera and effects: one place to read it, filled
/// once per physics step by the <see cref="CarController"/> (<c>car.Events</c>). Levels (sliding,
/// scraping, braking) are read every frame; a landing is also raised as an event in the step it
/// happens. Everything here is a read-out: nothing feeds back into the driving.
/// </summary>
/// <example>
/// <code>
/// car.Events.Landed += l => thump.Play(volume: l.Strength);
/// screech.Volume = car.Events.Slide;
/// brakeLights.Active = car.Events.IsBraking;
/// </code>
/// </example>
public sealed class CarEvents
{
    /// <summary>Impact speed (m/s into the ground) that counts as the hardest landing, strength 1.</summary>
    public const float HardLandingSpeed = 9f;

    /// <summary>Shortest flight that ends in a landing event, seconds (bumps and kerbs are not landings).</summary>
    public const float MinAirTime = 0.12f;

    /// <summary>Sideways slip, m/s, below which a tyre grips; slip above it counts towards <see cref="Slide"/>.</summary>
    public const float SlipGrip = 1.2f;

    /// <summary>Slip above <see cref="SlipGrip"/> at which <see cref="Slide"/> reaches 1, m/s.</summary>
    public const float SlipFull = 6f;

    /// <summary>
    /// Raised in the physics step the car's wheels touch the ground again after at least
    /// <see cref="MinAirTime"/> in the air. Handlers run inside the step: keep them short.
    /// </summary>
    public event Action<CarLanding>? Landed;

    /// <summary>The most recent landing (default until the first one).</summary>
    public CarLanding LastLanding { get; private set; }

    /// <summary>Landings so far.</summary>
    public int LandingCount { get; private set; }

    /// <summary>No wheel touches the ground.</summary>
    public bool IsAirborne { get; private set; }

    /// <summary>Seconds since every wheel left the ground (0 on the ground).</summary>
    public float AirTime { get; private set; }

    /// <summary>How hard the tyres slide, 0 (gripping) to 1 (a full drift or a locked skid).</summary>
    public float Slide { get; private set; }

    /// <summary>The car's underside touches the ground (bottoming out, or beached on a crest).</summary>
    public bool IsScraping { get; private set; }

    /// <summary>How hard it scrapes, 0 to 1 (more at speed).</summary>
    public float Scrape { get; private set; }

    /// <summary>The brakes are on while the car moves (pedal, or throttle against the motion), 0 to 1.</summary>
    public float Braking { get; private set; }

    public bool IsBraking => Braking > 0.05f;

    /// <summary>The driver asks to go backwards and the car is not moving forwards (reversing lights).</summary>
    public bool IsReversing { get; private set; }

    /// <summary>The handbrake is pulled.</summary>
    public bool Handbrake { get; private set; }

    internal void Step(in CarStepFacts f)
    {
        bool wasAirborne = IsAirborne;
        float flight = AirTime;
        IsAirborne = f.GroundedWheels == 0;
        AirTime = IsAirborne ? AirTime + f.Dt : 0;
        if (wasAirborne && !IsAirborne && flight + f.Dt >= MinAirTime)
        {
            float impact = MathF.Max(0, f.ImpactSpeed);
            var landing = new CarLanding(Math.Clamp(impact / HardLandingSpeed, 0, 1), impact, flight, f.Position);
            LastLanding = landing;
            LandingCount++;
            Landed?.Invoke(landing);
        }
        Slide = IsAirborne ? 0 : Math.Clamp((f.MaxSlip - SlipGrip) / SlipFull, 0, 1);
        IsScraping = f.Scraping;
        Scrape = f.Scraping ? Math.Clamp(0.25f + MathF.Abs(f.Speed) / 25f, 0, 1) : 0;
        Braking = MathF.Abs(f.Speed) > 0.5f ? f.Brake : 0;
        IsReversing = f.Reverse;
        Handbrake = f.Handbrake;
    }

    /// <summary>Back to a car standing on its wheels (a respawn or a new car).</summary>
    internal void Reset()
    {
        IsAirborne = false;
        AirTime = 0;
        Slide = 0;
        IsScraping = false;
        Scrape = 0;
        Braking = 0;
        IsReversing = false;
        Handbrake = false;
    }
}

/// <summary>What one physics step of the controller measured, handed to <see cref="CarEvents"/>.</summary>
internal readonly record struct CarStepFacts(
    float Dt, int GroundedWheels, float ImpactSpeed, Vector3 Position, float MaxSlip, bool Scraping, float Speed, float Brake, bool Reverse, bool Handbrake);
