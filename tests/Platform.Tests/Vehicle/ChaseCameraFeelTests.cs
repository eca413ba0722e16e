/*
 * Runs a car and its chase camera in a small scene and checks where the camera stands, how wide it
 * sees and how it dips. Start builds the ground, car, lens and camera and returns them as a Rig
 * that owns the host, so disposing the rig ends the run. The tests then set the scripted command,
 * or move the car directly, let time pass and measure the camera against the car. Waiting comes
 * first in several tests, because the camera must settle before a reading can serve as a baseline.
 */
using System.Numerics;
using RampRush.Platform.Hosting;
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;
using RampRush.Platform.Vehicle;

namespace RampRush.Platform.Tests.Vehicle;

/// <summary>How the chase camera shows speed, acceleration, landings and a fall into water.</summary>
[Collection("Vehicle")]
public class ChaseCameraFeelTests
{
    /// <summary>
    /// Holds the objects a test steers and reads. Its distance to the car leaves height out, so a
    /// dip or a lift of the camera does not change it.
    /// </summary>
    private sealed record Rig(HeadlessHost Host, CarController Car, CarCamera Cam, Camera Lens, ScriptedVehicleInput Input) : IDisposable
    {
        public void Dispose() => Host.Dispose();

        /// <summary>Camera to car on the ground plane, metres.</summary>
        public float Behind => Vector2.Distance(new Vector2(Cam.Transform.Position.X, Cam.Transform.Position.Z), new Vector2(Car.Transform.Position.X, Car.Transform.Position.Z));
    }

    /// <summary>
    /// The ground's top is at groundTop, and it runs from Z = -50 to length - 50. Extra objects are
    /// added last, and without a start position the builder's own placement is used.
    /// </summary>
    private static Rig Start(Vector3? carAt = null, float groundTop = 0, float length = 3000, params GameObject[] extra)
    {
        CarController car = null!;
        CarCamera cam = null!;
        Camera lens = null!;
        var input = new ScriptedVehicleInput();
        var host = TestGame.Host(scene =>
        {
            scene.AddRoot(new GameObject("Ground") { Position = new Vector3(0, groundTop - 0.5f, length / 2 - 50), Add = [new BoxCollider { Size = new Vector3(400, 1, length) }] });
            var go = VehicleBuilder.Build(TestCars.All[2], "Car", carAt);
            car = go.GetComponent<CarController>()!;
            car.Input = input;
            scene.AddRoot(go);
            // 62 is the field of view at rest, which the speed test takes as its base.
            lens = new Camera { FieldOfView = 62 };
            cam = new CarCamera { PlayerCar = car };
            scene.AddRoot(new GameObject("Cam") { Position = new Vector3(0, 3, -7), Add = [lens, cam] });
            foreach (var e in extra)
            {
                scene.AddRoot(e);
            }
        });
        return new Rig(host, car, cam, lens, input);
    }

    /// <summary>
    /// Three readings from one run: standing, under hard acceleration, and at a held high speed.
    /// The standing distance is the baseline for the other two, which separates the short pull from
    /// any lasting lag.
    /// </summary>
    [Fact]
    public void At_speed_the_view_widens_but_the_camera_keeps_its_distance_and_acceleration_pulls_it_back()
    {
        using var r = Start();
        r.Host.Seconds(1);
        Assert.Equal(62f, r.Lens.FieldOfView, 0.5f);
        float standing = r.Behind;
        Assert.InRange(standing, r.Cam.Distance - 0.3f, r.Cam.Distance + 0.3f);

        r.Input.Command = new VehicleCommand(1, 0);
        r.Host.Seconds(0.8);
        float pulled = r.Behind; // hard acceleration: dropped back a little
        Assert.InRange(pulled, standing + 0.4f, standing + r.Cam.MaxAccelerationPull + 0.3f);

        // 45 m/s is 162 km/h. Easing off to a quarter of the throttle afterwards removes the
        // acceleration, so the distance can be judged on speed alone.
        Assert.True(r.Host.Until(() => r.Car.ForwardSpeed > 45, 30));
        r.Input.Command = new VehicleCommand(0.25f, 0); // hold the speed: no more pull
        r.Host.Seconds(2);
        Assert.InRange(r.Behind, standing - 0.3f, standing + 0.5f); // not trailing further behind at 160 km/h
        // At least 80 % of the extra field of view must be in use, and never more than the whole
        // of it.
        Assert.InRange(r.Lens.FieldOfView, 62f + 0.8f * r.Cam.SpeedFieldOfView, 62f + r.Cam.SpeedFieldOfView + 0.01f);
        Assert.True(Vector3.Dot(r.Cam.Transform.Forward, Vector3.Normalize(r.Car.Transform.Position - r.Cam.Transform.Position)) > 0.95f);
    }

    /// <summary>
    /// Dip is negative while the camera is pushed down, so the deepest point is the minimum over
    /// the half second after touchdown.
    /// </summary>
    [Fact]
    public void A_landing_dips_the_camera_by_its_strength_and_it_springs_back()
    {
        using var r = Start(new Vector3(0, 6, 0));
        r.Host.Seconds(0.3); // the camera settles behind the falling car
        Assert.Equal(0f, r.Cam.Dip);
        Assert.True(r.Host.Until(() => r.Car.Events.LandingCount == 1, 3));
        float deepest = 0;
        for (int i = 0; i < 30; i++)
        {
            r.Host.Frame();
            deepest = MathF.Min(deepest, r.Cam.Dip);
        }
        float expected = r.Car.Events.LastLanding.Strength * r.Cam.LandingDip;
        // If strength times LandingDip is 0.4, for instance, the dip must lie between 0.30 and
        // 0.44. The check after it makes sure the landing was hard enough for the comparison to
        // mean something.
        Assert.InRange(-deepest, 0.75f * expected, 1.1f * expected);
        Assert.True(expected > 0.2f);
        r.Host.Seconds(1);
        Assert.InRange(r.Cam.Dip, -0.01f, 0.01f);
    }

    [Fact]
    public void Below_the_water_the_camera_holds_above_the_surface_and_watches_where_the_car_went_in()
    {
        // Ground far below a sea at 0: the car falls through the surface.
        using var r = Start(new Vector3(0, 12, 0), groundTop: -60);
        // The ground's top is at -60, so nothing stops the car at the surface and the camera has
        // to react to the water level itself.
        r.Cam.WaterLevel = 0;
        Assert.True(r.Host.Until(() => r.Car.Transform.Position.Y < -0.5f, 5));
        var held = r.Cam.Transform.Position;
        Assert.True(held.Y > 1f, $"camera at {held}");
        r.Host.Seconds(1);
        Assert.True(r.Car.Transform.Position.Y < -20);
        // Exact equality: the camera must not drift at all while the car sinks another 20 m.
        Assert.Equal(held, r.Cam.Transform.Position);
        var fwd = r.Cam.Transform.Forward;
        // Looking down at the surface over the car, not down into the deep after it.
        Assert.True(fwd.Y < 0 && fwd.Y > -0.8f, $"forward {fwd}");
        // Follows the view ray down to the surface at y = 0. From 3 m up with forward.Y = -0.6
        // that is 5 m along the ray. The check above has already ruled out a forward.Y of zero.
        var aim = held + fwd * (held.Y / -fwd.Y);
        Assert.True(Vector2.Distance(new Vector2(aim.X, aim.Z), new Vector2(r.Car.Transform.Position.X, r.Car.Transform.Position.Z)) < 1.5f, $"aims at {aim}");
    }

    /// <summary>
    /// Turning the car on the spot leaves the camera in front of its nose. It has 1.5 s to travel
    /// round to the other side.
    /// </summary>
    [Fact]
    public void After_a_spin_to_face_the_other_way_the_camera_swings_back_behind_the_car()
    {
        using var r = Start();
        r.Host.Seconds(1);
        // The car ends a spin facing back the way it came, in place (no cut).
        r.Car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        r.Host.Seconds(1.5);
        var back = r.Cam.Transform.Position - r.Car.Transform.Position;
        var nose = r.Car.Transform.Forward;
        // The camera's offset projected on the car's nose: positive in front, negative behind.
        // Close to minus the full distance means it is right behind, not merely off to one side.
        float along = Vector2.Dot(new Vector2(back.X, back.Z), Vector2.Normalize(new Vector2(nose.X, nose.Z)));
        Assert.True(along < -0.9f * r.Cam.Distance, $"camera {along:0.0} m along the car's nose (want behind it, about -{r.Cam.Distance})");
    }

    [Theory]
    [InlineData(1.0f, 2.6f)] // a wall just behind the rear bumper
    [InlineData(0.3f, 1.4f)] // a low bank close behind
    public void Something_right_behind_the_car_lifts_the_camera_and_never_puts_it_inside_the_car(float gap, float height)
    {
        var spec = TestCars.All[2];
        // The wall is 1 m thick, so half of it is added to put its near face exactly at the gap. A
        // 4 m car with a gap of 1 m has its bumper at -2, the face at -3 and the wall's centre at
        // -3.5.
        float z = -spec.Length / 2 - gap - 0.5f;
        var wall = new GameObject("Wall") { Position = new Vector3(0, height / 2, z), Add = [new BoxCollider { Size = new Vector3(30, height, 1) }] };
        using var r = Start(extra: wall);
        for (int i = 0; i < 90; i++)
        {
            r.Host.Frame();
            // The conjugate rotation turns the world offset into the car's own axes, where the
            // body is a plain box. Height has no lower limit, so a camera underneath the car
            // counts as inside too.
            var local = Vector3.Transform(r.Cam.Transform.Position - r.Car.Transform.Position, Quaternion.Conjugate(r.Car.Transform.Rotation));
            bool inside = MathF.Abs(local.X) < spec.Width / 2 && MathF.Abs(local.Z) < spec.Length / 2 && local.Y < spec.BodyHeight + spec.CabinHeight;
            Assert.False(inside, $"frame {i}: camera inside the car at {local}");
        }
        // The loop guards the way there frame by frame; these last checks judge where the camera
        // ends up after 1.5 s.
        var cam = r.Cam.Transform.Position;
        Assert.True(cam.Y > height + 0.3f, $"camera at {cam}, under the top of the wall ({height} m)");
        Assert.True(r.Behind > spec.Length / 2 + 0.3f, $"camera {r.Behind:0.00} m from the car");
    }
}
