/*
 * Drives simulated cars through a headless host and checks speed, braking, steering, jumps,
 * self-righting, repeatability and the autopilot. Most tests call Drive, which builds a track and
 * a car around a given input, then step the host and read the CarController; the scripted and
 * test-track runs load a whole scene definition instead and look the car up by name after a first
 * frame. Inputs are shared objects, so a test changes the driving in mid-run by assigning a new
 * Command. The road runs along +Z, with +X to the right.
 */
using System.Numerics;
using RampRush.Platform.Hosting;
using RampRush.Platform.Physics;
using RampRush.Platform.Scenes;
using RampRush.Platform.Vehicle;

namespace RampRush.Platform.Tests.Vehicle;

/// <summary>The on-screen controls are process-wide; tests touching them or the player's input run one at a time.</summary>
[CollectionDefinition("Vehicle", DisableParallelization = true)]
public sealed class VehicleTestGroup;

[Collection("Vehicle")]
public class VehicleTests
{
    /// <summary>
    /// Puts the ground's top face at y = 0 and its near edge 50 m behind the origin, whatever the
    /// length: 1500 m is centred on z = 700 and spans -50 to 1450.
    /// </summary>
    private static GameObject Flat(float length = 1500) =>
        new("Ground") { Position = new Vector3(0, -0.5f, length / 2 - 50), Add = [new BoxCollider { Size = new Vector3(400, 1, length) }] };

    /// <summary>
    /// Adds the track before the car and returns both the host and the car. The caller owns the
    /// host and must dispose it; the car is only useful while that host is alive. A null start or
    /// rotation is passed on to the builder.
    /// </summary>
    private static (HeadlessHost host, CarController car) Drive(Action<Scene> track, VehicleSpec spec, IVehicleInput input, Vector3? start = null, Quaternion? rotation = null)
    {
        CarController car = null!;
        var host = TestGame.Host(scene =>
        {
            track(scene);
            var go = VehicleBuilder.Build(spec, "Car", start, rotation);
            car = go.GetComponent<CarController>()!;
            car.Input = input;
            scene.AddRoot(go);
        });
        return (host, car);
    }

    [Theory]
    [InlineData(0)] // the default car
    [InlineData(2)] // a fast one
    [InlineData(3)] // a heavy one
    public void Full_throttle_on_flat_ground_reaches_about_top_speed_reported_in_km_h(int stock)
    {
        var spec = TestCars.All[stock];
        var (host, car) = Drive(s => s.AddRoot(Flat()), spec, new ScriptedVehicleInput { Command = new VehicleCommand(1, 0) });
        using (host)
        {
            host.Frame();
            Assert.Equal(0f, car.CurrentSpeed, 1);
            host.Seconds(25);
            // The band is 7% under to 1% over the spec: for a top speed of 185 km/h that is about
            // 172 to 187.
            Assert.InRange(car.CurrentSpeed, spec.TopSpeed * 0.93f, spec.TopSpeed * 1.01f);
            // The body's velocity is in m/s, hence the 3.6. On flat ground the vertical part is
            // negligible, so the full length can stand for ground speed here.
            Assert.Equal(car.Body!.Velocity.Length() * 3.6f, car.CurrentSpeed, 0.5f);
            Assert.Equal(4, car.GroundedWheels);
            Assert.InRange(car.Transform.Position.Y, 0.55f, 0.65f); // rides at the designed height
            Assert.InRange(MathF.Abs(car.Transform.Position.X), 0, 0.05f); // and straight
            Assert.InRange(car.EnginePitch, 1.6f, 2.0f);
        }
    }

    [Fact]
    public void The_speed_reads_over_the_ground_so_a_fall_does_not_count()
    {
        // dropped from 60 m over a sea of nothing, throttle held
        var (host, car) = Drive(_ => { }, VehicleSpec.Default, new ScriptedVehicleInput { Command = new VehicleCommand(1, 0) }, new Vector3(0, 60, 0));
        using (host)
        {
            host.Seconds(2);
            // Guards the next check: a car that hung still would also read zero.
            Assert.True(car.Body!.Velocity.Length() > 15, "the car should be falling");
            Assert.InRange(car.CurrentSpeed, 0, 1);
        }
    }

    [Fact]
    public void Braking_stops_the_car_and_holding_on_then_reverses_it()
    {
        var input = new ScriptedVehicleInput { Command = new VehicleCommand(1, 0) };
        var (host, car) = Drive(s => s.AddRoot(Flat()), VehicleSpec.Default, input);
        using (host)
        {
            Assert.True(host.Until(() => car.ForwardSpeed > 20, 10));
            float z0 = car.Transform.Position.Z;
            input.Command = new VehicleCommand(-1, 0);
            Assert.True(host.Until(() => car.ForwardSpeed < 0.5f, 6));
            // Stopping distance is v²/2a: 400 / 22 is about 18 m at the strongest braking and 400
            // / 12 about 33 m at the weakest, with slack on both sides.
            Assert.InRange(car.Transform.Position.Z - z0, 10, 45); // 20 m/s shed at 6-11 m/s²
            // The command is still -1, which braked while the car rolled forward and now drives it
            // backwards.
            host.Seconds(3);
            // ReverseSpeed is in km/h and ForwardSpeed in signed m/s, so the limit is divided by
            // 3.6 and negated. CurrentSpeed, checked next, stays positive in reverse.
            Assert.InRange(car.ForwardSpeed, -VehicleSpec.Default.ReverseSpeed / 3.6f - 0.5f, -3f);
            Assert.True(car.CurrentSpeed > 0);
        }
    }

    [Fact]
    public void Steering_turns_the_car_and_the_wheels_show_it()
    {
        var input = new ScriptedVehicleInput { Command = new VehicleCommand(0.5f, 1) };
        var (host, car) = Drive(s => s.AddRoot(Flat()), VehicleSpec.Default, input);
        using (host)
        {
            host.Seconds(1.5);
            var f = car.Transform.Forward;
            // The heading is measured from +Z towards +X, so a right turn is positive; 0.3 rad is
            // about 17 degrees.
            Assert.True(MathF.Atan2(f.X, f.Z) > 0.3f, "turned right");
            Assert.True(car.Transform.Up.Y > 0.95f, "no roll-over");
            Assert.True(car.SteerAngle > 5);
            // Takes the car's own rotation out of the wheel's axle, leaving just the wheel's angle
            // to the body. An unsteered axle is then (1, 0, 0), and steering right by an angle d
            // gives z = -sin d, so -0.1 asks for nearly 6 degrees. Wheel 2, at the rear, must stay
            // at zero.
            var inverse = Quaternion.Conjugate(car.Transform.Rotation);
            // A wheel's axle (its right) turns with the steering, not with the spin.
            Assert.True(Vector3.Transform(car.Wheels[0].Right, inverse).Z < -0.1f, "front wheel steered right");
            Assert.Equal(0f, Vector3.Transform(car.Wheels[2].Right, inverse).Z, 3);
        }
    }

    [Fact]
    public void A_ramp_jump_flies_and_lands_upright()
    {
        // A 15 degree ramp with a 3.1 m lip, hit at full throttle after a long run-up.
        float len = 3.1f / MathF.Tan(15 * MathF.PI / 180);
        var (host, car) = Drive(s =>
        {
            s.AddRoot(Flat());
            // The centre sits at half the 3.1 m height so the wedge's base rests on the ground.
            // Its length works out at about 11.6 m.
            s.AddRoot(new GameObject("Ramp") { Position = new Vector3(0, 1.55f, 150), Add = [new WedgeCollider { Size = new Vector3(8, 3.1f, len) }] });
        }, VehicleSpec.Default, new ScriptedVehicleInput { Command = new VehicleCommand(1, 0) });
        using (host)
        {
            float maxAir = 0, minUp = 1, peak = 0;
            bool landed = false;
            // Caps the wait at 30 s of 60 steps a second, so a car that never lands fails the test
            // instead of hanging it.
            for (int i = 0; i < 60 * 30 && !landed; i++)
            {
                host.Frame();
                maxAir = MathF.Max(maxAir, car.AirTime);
                peak = MathF.Max(peak, car.Transform.Position.Y);
                minUp = MathF.Min(minUp, car.Transform.Up.Y);
                // Four grounded wheels are also true on the run-up, so landing counts only once
                // the longest air time has passed half a second.
                landed = maxAir > 0.5f && car.GroundedWheels == 4;
            }
            Assert.True(landed);
            // Watches another 1.5 s, because a bad landing may tip the car over after all four
            // wheels have touched.
            for (int i = 0; i < 90; i++)
            {
                host.Frame();
                minUp = MathF.Min(minUp, car.Transform.Up.Y);
            }
            Assert.InRange(maxAir, 1.2f, 4f);
            Assert.True(peak > 6, $"peak {peak}");
            Assert.True(car.Transform.Position.Z > 150 + len / 2 + 30, "a long jump");
            Assert.True(minUp > 0.8f, $"tilted to up.y {minUp}");
            // Shows the car stayed upright by itself and was not put back by the self-righting.
            Assert.Equal(0, car.SelfRightCount);
            Assert.True(car.Transform.Up.Y > 0.98f);
            Assert.Equal(4, car.GroundedWheels);
        }
    }

    [Fact]
    public void A_car_on_its_roof_rights_itself_after_a_while()
    {
        // Half a turn about the forward axis starts the car roof down.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var (host, car) = Drive(s => s.AddRoot(Flat()), VehicleSpec.Default, new ScriptedVehicleInput(), new Vector3(0, 1.5f, 0), rotation);
        using (host)
        {
            host.Seconds(1);
            Assert.True(car.IsUpsideDown);
            // After 1 s the car knows it is upside down but has not acted yet; the righting must
            // come within the next 3 s, and just once.
            Assert.Equal(0, car.SelfRightCount);
            host.Seconds(3);
            Assert.Equal(1, car.SelfRightCount);
            Assert.False(car.IsUpsideDown);
            Assert.True(car.Transform.Up.Y > 0.98f);
            Assert.Equal(4, car.GroundedWheels);
        }
    }

    /// <summary>
    /// Drives the test track for 960 steps in a fresh host and records position, rotation and
    /// velocity after each one. Nothing in the script reads a clock or a random source, so two
    /// calls are comparable.
    /// </summary>
    private static List<(Vector3, Quaternion, Vector3)> ScriptedRun()
    {
        var input = new ScriptedVehicleInput();
        var trace = new List<(Vector3, Quaternion, Vector3)>();
        using var host = HeadlessHost.Fresh(new TestGame(TestTrackScene.Definition));
        host.Frame();
        var car = host.Get("Car").GetComponent<CarController>()!;
        car.Input = input;
        for (int i = 0; i < 60 * 16; i++)
        {
            float t = i / 60f;
            // Full throttle for 12 s, then full reverse, with a gentle sine of steering
            // throughout. The handbrake is on strictly between 6 and 6.5 s, which is steps 361 to
            // 389.
            input.Command = new VehicleCommand(t < 12 ? 1 : -1, MathF.Sin(t * 1.3f) * 0.25f, 0, t is > 6 and < 6.5f);
            host.Frame();
            trace.Add((car.Transform.Position, car.Transform.Rotation, car.Body!.Velocity));
        }
        return trace;
    }

    [Fact]
    public void The_same_input_script_from_the_same_start_gives_the_same_trajectory_bit_for_bit()
    {
        var a = ScriptedRun();
        var b = ScriptedRun();
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            // Compares with exact equality, without a tolerance, and stops at the first step that
            // differs, where the cause is easiest to find.
            Assert.True(a[i] == b[i], $"runs part at step {i}: {a[i]} vs {b[i]}");
        }
        Assert.True(a[^1].Item1.Z > 100, "the script drove somewhere");
    }

    [Fact]
    public void The_autopilot_drives_the_test_track_over_every_jump_to_its_end()
    {
        using var host = HeadlessHost.Fresh(new TestGame(TestTrackScene.AutopilotDefinition));
        host.Frame();
        var carObject = host.Get("Car");
        var car = carObject.GetComponent<CarController>()!;
        var rules = carObject.GetComponent<TrackRules>()!;
        var pilot = carObject.GetComponent<AutopilotDriver>()!.Autopilot!;
        float worstUp = 1, worstOff = 0;
        // The condition doubles as a sampler: whenever Until evaluates it, the worst tilt and the
        // widest distance from x = 0 are updated before it answers.
        Assert.True(host.Until(() =>
        {
            worstUp = MathF.Min(worstUp, car.Transform.Up.Y);
            worstOff = MathF.Max(worstOff, MathF.Abs(car.Transform.Position.X));
            return pilot.Finished && car.CurrentSpeed < 1;
        }, 60));
        Assert.Equal(1, rules.Finishes);
        Assert.Equal(TestTrackScene.CoinCount, rules.Coins);
        Assert.Equal(0, rules.Fails);
        Assert.Equal(0, car.SelfRightCount);
        Assert.True(worstUp > 0.8f, $"tilted to {worstUp}");
        Assert.True(worstOff < 0.7f, $"left the plank's width: {worstOff}");
    }

    [Fact]
    public void The_autopilot_laps_an_oval_close_to_its_line()
    {
        var line = new List<AutopilotPoint>();
        for (int i = 0; i <= 48; i++)
        {
            // Two 80 m straights joined by 30 m radius half circles, driven anticlockwise seen from above.
            float a = i / 48f;
            line.Add(new AutopilotPoint(OvalPoint(a), 14));
        }
        // The first straight leaves the start along +Z, so the car needs no starting rotation. The
        // oval spans x 0 to 60 and z -30 to 110, well inside this ground.
        var (host, car) = Drive(s => s.AddRoot(Flat(600)), VehicleSpec.Default, new Autopilot(line), OvalPoint(0));
        using (host)
        {
            var pilot = (Autopilot)car.Input!;
            float worst = 0;
            Assert.True(host.Until(() =>
            {
                // Leaves the start out of the measurement, so the figure judges following the line
                // and not getting under way.
                if (pilot.Progress > 10)
                {
                    worst = MathF.Max(worst, pilot.OffLine);
                }
                return pilot.Finished;
            }, 60));
            Assert.True(worst < 2.5f, $"strayed {worst} m from the line");
        }
    }

    /// <summary>
    /// Maps a fraction of the lap to a point by walking the perimeter: straight, half circle,
    /// straight back, half circle. The perimeter is 160 + 60π, about 348.5 m; a = 0.25 gives s =
    /// 87.1, which is 7.1 m into the first bend, near (0.8, 87.1) in x and z. The points for 0 and
    /// 1 coincide and close the loop.
    /// </summary>
    private static Vector3 OvalPoint(float a)
    {
        const float straight = 80, r = 30;
        float total = 2 * straight + 2 * MathF.PI * r;
        float s = a * total;
        Vector3 p;
        if (s < straight)
        {
            p = new Vector3(0, 0, s);
        }
        else if (s < straight + MathF.PI * r)
        {
            float t = (s - straight) / r;
            p = new Vector3(r - r * MathF.Cos(t), 0, straight + r * MathF.Sin(t));
        }
        else if (s < 2 * straight + MathF.PI * r)
        {
            p = new Vector3(2 * r, 0, straight - (s - straight - MathF.PI * r));
        }
        else
        {
            float t = (s - 2 * straight - MathF.PI * r) / r;
            p = new Vector3(r + r * MathF.Cos(t), 0, -r * MathF.Sin(t));
        }
        // Lifts the point to ride height, since the same function also gives the car its starting
        // position.
        return p + new Vector3(0, VehicleSpec.RideHeight, 0);
    }
}
