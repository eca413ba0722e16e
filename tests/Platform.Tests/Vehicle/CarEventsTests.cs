/*
 * Puts a car on flat ground, or high above it, with a scripted command, and checks what its events
 * object reports. The Drive helpers build the scene and return the host with the car; the caller
 * disposes the host. A test can swap the command on the input object while the car runs, since the
 * car holds that same object. Values that come and go are collected over many frames as a maximum
 * or a sum, because a single reading could miss the peak. Frames count as 1/60 s.
 */
using System.Numerics;
using RampRush.Platform.Hosting;
using RampRush.Platform.Physics;
using RampRush.Platform.Vehicle;

namespace RampRush.Platform.Tests.Vehicle;

/// <summary>The car's state read-outs that sound, lights and effects hook: landings, sliding, scraping, braking, reversing.</summary>
[Collection("Vehicle")]
public class CarEventsTests
{
    /// <summary>
    /// The box is 1 m thick and centred at -0.5, so its top lies at y = 0. It spans Z from -150 to
    /// 1350, which leaves a long run towards +Z.
    /// </summary>
    private static GameObject Flat() =>
        new("Ground") { Position = new Vector3(0, -0.5f, 600), Add = [new BoxCollider { Size = new Vector3(400, 1, 1500) }] };

    private static (HeadlessHost host, CarController car) Drive(IVehicleInput input, Vector3? start = null, params GameObject[] extra) =>
        Drive(VehicleSpec.Default, input, start, extra);

    private static (HeadlessHost host, CarController car) Drive(VehicleSpec spec, IVehicleInput input, Vector3? start = null, params GameObject[] extra)
    {
        // Assigned inside the scene callback, which must have run by the time Host returns;
        // otherwise the caller would get null.
        CarController car = null!;
        var host = TestGame.Host(scene =>
        {
            scene.AddRoot(Flat());
            foreach (var e in extra)
            {
                scene.AddRoot(e);
            }
            var go = VehicleBuilder.Build(spec, "Car", start);
            car = go.GetComponent<CarController>()!;
            car.Input = input;
            scene.AddRoot(go);
        });
        return (host, car);
    }

    /// <summary>
    /// Two drops, each in its own host with its own landing list. Exactly one landing is accepted,
    /// so a bounce on the springs must not count as a second one.
    /// </summary>
    [Fact]
    public void A_drop_lands_once_with_a_strength_that_grows_with_the_height()
    {
        var strengths = new List<float>();
        foreach (float height in new[] { 1.2f, 4f })
        {
            var (host, car) = Drive(new ScriptedVehicleInput(), new Vector3(0, VehicleSpec.RideHeight + height, 0));
            using (host)
            {
                var landings = new List<CarLanding>();
                car.Events.Landed += landings.Add;
                host.Frame();
                Assert.True(car.Events.IsAirborne);
                host.Seconds(3);
                var l = Assert.Single(landings);
                Assert.Equal(l, car.Events.LastLanding);
                Assert.False(car.Events.IsAirborne);
                Assert.Equal(0f, car.Events.AirTime);
                // Free fall until the tyres touch (the wheels hang below the body by the travel).
                float fall = height + VehicleSpec.RideHeight - (car.SuspensionTravel + car.Spec.WheelRadius);
                // Free fall gives v = √(2gh) and t = √(2h/g): a fall of 1 m ends at 4.4 m/s after
                // 0.45 s. The margins on both sides leave room for the physics step and for how
                // tyre contact is detected.
                Assert.InRange(l.ImpactSpeed, 0.8f * MathF.Sqrt(2 * 9.81f * fall), 1.15f * MathF.Sqrt(2 * 9.81f * fall));
                Assert.InRange(l.AirTime, 0.8f * MathF.Sqrt(2 * fall / 9.81f), 1.3f * MathF.Sqrt(2 * fall / 9.81f));
                strengths.Add(l.Strength);
            }
        }
        // Index 0 is the 1.2 m drop and index 1 the 4 m drop, in the order of the loop.
        Assert.True(strengths[0] > 0.1f && strengths[1] > strengths[0] + 0.2f, string.Join(", ", strengths));
    }

    public static TheoryData<float, float, float, float> AirInputs => new()
    {
        // throttle, steer: expected sign of the nose's height and of the right side's height (0: level; NaN: either)
        { 0f, 0f, 0f, 0f },
        { 1f, 0f, -1f, 0f },   // gas tips the nose down
        { -1f, 0f, 1f, 0f },   // reverse lifts it
        { 0f, 1f, float.NaN, -1f },   // steering right rolls to the right (and turns)
    };

    /// <summary>
    /// In 1.2 s the car falls about 7 of its 30 m, so it is still airborne when its tilt is read.
    /// </summary>
    [Theory]
    [MemberData(nameof(AirInputs))]
    public void In_the_air_the_throttle_pitches_and_the_steering_rolls_the_car_a_little(float throttle, float steer, float nose, float side)
    {
        var (host, car) = Drive(new ScriptedVehicleInput { Command = new VehicleCommand(throttle, steer) }, new Vector3(0, 30, 0));
        using (host)
        {
            host.Seconds(1.2);
            Assert.True(car.Events.IsAirborne);
            // The Y part of a unit axis is the sine of its tilt: 0.5 is 30 degrees, 0.08 about 5,
            // and 0.03 under 2.
            float noseY = car.Transform.Forward.Y, sideY = car.Transform.Right.Y;
            foreach (var (got, want, name) in new[] { (noseY, nose, "nose"), (sideY, side, "right side") })
            {
                if (float.IsNaN(want))
                {
                    continue;
                }
                if (want == 0)
                {
                    Assert.True(MathF.Abs(got) < 0.03f, $"{name} at {got}");
                }
                else
                {
                    // A small amount: clearly tilted, never past about 30 degrees.
                    Assert.True(got * want > 0.08f && MathF.Abs(got) < 0.5f, $"{name} at {got}");
                }
            }
        }
    }

    public static TheoryData<float, float, string> StuntInputs => new()
    {
        // throttle, steer with the stunt button held; the axis the car turns about
        { 1f, 0f, "flip" },
        { -1f, 0f, "flip" },
        { 0f, 1f, "roll" },
    };

    /// <summary>
    /// A fall of 2 s takes about 20 m, well within the 60 m start height, so the ground cannot stop
    /// the turn.
    /// </summary>
    [Theory]
    [MemberData(nameof(StuntInputs))]
    public void With_the_stunt_button_a_two_second_jump_is_long_enough_for_a_full_turn(float throttle, float steer, string axis)
    {
        var (host, car) = Drive(new ScriptedVehicleInput { Command = new VehicleCommand(throttle, steer, 0, Handbrake: true) }, new Vector3(0, 60, 0));
        using (host)
        {
            host.Frame();
            float turned = 0;
            for (int i = 0; i < 120; i++)
            {
                host.Frame();
                var about = axis == "flip" ? car.Transform.Right : car.Transform.Forward;
                // Adds up the turn rate about the car's own axis, which moves with the car and is
                // therefore read anew each frame. A full turn of 6.28 rad in 2 s needs a mean of
                // more than 3.14 rad/s.
                turned += MathF.Abs(Vector3.Dot(car.Body!.AngularVelocity, about)) / 60f;
            }
            Assert.True(car.Events.IsAirborne);
            Assert.True(turned > 2 * MathF.PI, $"turned {turned:0.00} rad about the car's {axis} axis in 2 s");
        }
    }

    // Seconds a car dropped from high up takes to turn a full circle about one of its axes.
    private static float SecondsForATurn(VehicleSpec spec, VehicleCommand command, Func<CarController, Vector3> axis)
    {
        // From 200 m the car is still in the air after the longest measurement: 300 frames are 5
        // s, a fall of about 123 m.
        var (host, car) = Drive(spec, new ScriptedVehicleInput { Command = command }, new Vector3(0, 200, 0));
        using (host)
        {
            host.Frame();
            float turned = 0;
            for (int i = 1; i <= 300; i++)
            {
                host.Frame();
                turned += MathF.Abs(Vector3.Dot(car.Body!.AngularVelocity, axis(car))) / 60f;
                if (turned >= 2 * MathF.PI)
                {
                    return i / 60f;
                }
            }
            // No full turn within 5 s. Infinity lies outside a finite range check, so a spin that
            // never completes fails there.
            return float.PositiveInfinity;
        }
    }

    /// <summary>
    /// The two flips differ in nothing but air control, so the times compare directly: if the slow
    /// one takes 2 s, the fast one must stay under 1.6 s.
    /// </summary>
    [Fact]
    public void Air_control_sets_how_fast_a_car_flips_and_steering_alone_spins_it_flat_within_a_kickers_air()
    {
        var nimble = VehicleSpec.Default with { AirControl = 1.3f };
        var heavy = VehicleSpec.Default with { AirControl = 0.7f };
        var flip = new VehicleCommand(1, 0, 0, Handbrake: true);
        float fast = SecondsForATurn(nimble, flip, c => c.Transform.Right);
        float slow = SecondsForATurn(heavy, flip, c => c.Transform.Right);
        Assert.True(fast < 0.8f * slow, $"a flip takes {fast:0.00} s with air control 1.3 and {slow:0.00} s with 0.7");

        // A flat spin with the steering alone fits in the three seconds of air a big kicker gives
        // the starter car (air control 1.15).
        float spin = SecondsForATurn(VehicleSpec.Default with { AirControl = 1.15f }, new VehicleCommand(0, 1), c => c.Transform.Up);
        // Bounded on both sides: the spin has to fit into 3 s of air, yet not finish in under 1.5
        // s.
        Assert.InRange(spin, 1.5f, 3f);
    }

    [Fact]
    public void Driving_on_flat_ground_neither_lands_slides_nor_scrapes()
    {
        var (host, car) = Drive(new ScriptedVehicleInput { Command = new VehicleCommand(0.7f, 0.1f) });
        using (host)
        {
            host.Seconds(1); // settles onto its springs from the build height
            // Settling may itself count as a landing, so the count after the first second is the
            // baseline, not zero.
            int landings = car.Events.LandingCount;
            float slide = 0;
            bool scraped = false;
            // Slide and scraping are watched for 5 s, so a single bad frame is enough to fail the
            // test.
            for (int i = 0; i < 300; i++)
            {
                host.Frame();
                slide = MathF.Max(slide, car.Events.Slide);
                scraped |= car.Events.IsScraping;
            }
            Assert.Equal(landings, car.Events.LandingCount);
            Assert.True(slide < 0.1f, $"slide {slide}");
            Assert.False(scraped);
            Assert.False(car.Events.IsBraking);
            Assert.False(car.Events.IsReversing);
        }
    }

    /// <summary>
    /// The car first needs speed, since a standing car has nothing to slide with. Then throttle is
    /// dropped for full steering and handbrake, and the peaks of slide and slip over 40 frames are
    /// kept.
    /// </summary>
    [Fact]
    public void A_handbrake_turn_at_speed_slides_and_the_slip_shows_on_the_rear_wheels()
    {
        var input = new ScriptedVehicleInput { Command = new VehicleCommand(1, 0) };
        var (host, car) = Drive(input);
        using (host)
        {
            Assert.True(host.Until(() => car.ForwardSpeed > 16, 10));
            input.Command = new VehicleCommand(0, 1, 0, Handbrake: true);
            float slide = 0, rearSlip = 0;
            for (int i = 0; i < 40; i++)
            {
                host.Frame();
                slide = MathF.Max(slide, car.Events.Slide);
                rearSlip = MathF.Max(rearSlip, car.WheelSlip(2));
            }
            Assert.True(car.Events.Handbrake);
            Assert.True(slide > 0.5f, $"slide {slide}");
            Assert.True(rearSlip > CarEvents.SlipGrip + 3, $"rear slip {rearSlip}");
            Assert.NotNull(car.WheelGround(2));
        }
    }

    /// <summary>
    /// Follows one stop and reversal. The same command of -1 has to read as braking while the car
    /// rolls forward and as reversing once it moves backwards, never as both.
    /// </summary>
    [Fact]
    public void Braking_lights_while_the_car_slows_then_reversing_once_it_goes_backwards()
    {
        var input = new ScriptedVehicleInput { Command = new VehicleCommand(1, 0) };
        var (host, car) = Drive(input);
        using (host)
        {
            Assert.True(host.Until(() => car.ForwardSpeed > 12, 10));
            Assert.False(car.Events.IsBraking);
            input.Command = new VehicleCommand(-1, 0); // the throttle against the motion brakes
            host.Frame();
            Assert.True(car.Events.IsBraking);
            Assert.False(car.Events.IsReversing);
            Assert.True(host.Until(() => car.ForwardSpeed < -2f, 8));
            Assert.True(car.Events.IsReversing);
            Assert.False(car.Events.IsBraking);
            // The car is still rolling back at about 2 m/s, and one frame of braking cannot stop
            // it. Reversing must go off all the same, so it cannot depend on the direction of
            // travel alone.
            input.Command = new VehicleCommand(0, 0, Brake: 1);
            host.Frame();
            Assert.True(car.Events.IsBraking);
            Assert.False(car.Events.IsReversing);
        }
    }

    /// <summary>
    /// The ridge reaches from Z = 25 to 55. Half throttle brings the car to it at a moderate speed.
    /// </summary>
    [Fact]
    public void A_ridge_between_the_wheels_scrapes_the_underside()
    {
        // 0.4 m tall, narrower than the track: the wheels run either side, the chassis rides on it.
        var ridge = new GameObject("Ridge") { Position = new Vector3(0, 0.2f, 40), Add = [new BoxCollider { Size = new Vector3(0.5f, 0.4f, 30) }] };
        var (host, car) = Drive(new ScriptedVehicleInput { Command = new VehicleCommand(0.5f, 0) }, null, ridge);
        using (host)
        {
            // At Z just past 20 the car's centre is still about 5 m short of the ridge, so this is
            // the clean reading to compare with the scrape that follows.
            Assert.True(host.Until(() => car.Transform.Position.Z > 20, 15));
            Assert.False(car.Events.IsScraping);
            Assert.True(host.Until(() => car.Events.IsScraping, 10), $"at {car.Transform.Position}");
            Assert.True(car.Events.Scrape > 0.25f);
        }
    }
}
