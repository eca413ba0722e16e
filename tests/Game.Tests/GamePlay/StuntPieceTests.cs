using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Platform.Physics;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Stunts;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>The stunt pieces act on the car through the physics of a real level.</summary>
public sealed class StuntPieceTests
{
    /// <summary>
    /// The level index counts from 0, like Stunt_Level.
    /// </summary>
    private static (HeadlessHost H, GamePlayManager Gm, GameObject Car) Level(string mode, int level)
    {
        var h = GamePlayRig.Start(mode, level);
        var gm = h.Driving();
        return (h, gm, gm.Car());
    }

    /// <summary>
    /// Moves the car while its body is kinematic, so that physics does not push it about, and steps
    /// a frame there before release. The velocity is cleared last, just before the body is freed,
    /// so the car starts with none left from earlier driving.
    /// </summary>
    private static void PlaceStanding(HeadlessHost h, GameObject car, Vector3 at, Quaternion facing)
    {
        var body = car.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        car.Transform.SetPositionAndRotation(at, facing);
        h.Frame();
        body.Velocity = Vector3.Zero;
        body.IsKinematic = false;
    }

    /// <summary>
    /// Depth first, and unlike a walk of the children alone it also looks at the root itself.
    /// </summary>
    private static IEnumerable<MovingObstacle> Movers(GameObject root)
    {
        if (root.GetComponent<MovingObstacle>() is { } m)
        {
            yield return m;
        }
        foreach (var c in root.Children)
        {
            foreach (var x in Movers(c))
            {
                yield return x;
            }
        }
    }

    [Fact]
    public void A_boost_pad_pushes_a_coasting_car_along_the_pad()
    {
        var (h, gm, car) = Level(PlayerPrefData.CareerMode, 0);
        using var _ = h;
        var pad = gm.Tagged(TrackPieceContact.BoostTag).First();
        // Local +Z is the way the pad pushes; the speed is later measured along it.
        var along = Vector3.Transform(Vector3.UnitZ, pad.Transform.Rotation);
        car.GetComponent<CarController>()!.InputEnabled = false; // nobody on the throttle
        PlaceStanding(h, car, pad.Transform.Position + new Vector3(0, 0.6f, 0) - along * 2.5f, pad.Transform.Rotation);
        h.Until(() => car.GetComponent<TrackPieceContact>()!.BoostCount > 0, 1);
        // Waiting for the end makes sense only once the boost has begun: before that Boosting is
        // false, and the speed would be read too early. If no boost comes, the count below fails.
        h.Until(() => !car.GetComponent<TrackPieceContact>()!.Boosting, 2);

        // The projection leaves out sideways and vertical motion, so only speed gained along the
        // pad counts.
        float speed = Vector3.Dot(car.GetComponent<Rigidbody>()!.Velocity, along);
        Assert.Equal(1, car.GetComponent<TrackPieceContact>()!.BoostCount);
        // 16 m/s² for 0.6 s from rest, less the rolling losses.
        Assert.InRange(speed, 7f, TrackPieceContact.BoostAcceleration * TrackPieceContact.BoostSeconds);
    }

    [Fact]
    public void A_swinging_hammer_knocks_a_car_standing_in_its_path_off_the_track_and_into_the_sea()
    {
        var (h, gm, car) = Level(PlayerPrefData.GTMode, 3); // Banked Breeze: hammers over the sea
        using var _ = h;
        // The third hammer: its first swing comes from the middle of the road, towards the edge.
        var mover = Movers(gm.Stunt_Level[3].Level).Where(m => m.Kind == RampRush.Levels.PieceKind.Hammer).ElementAt(2);
        // Under the pivot, where the head passes lowest and fastest.
        var road = mover.BasePosition with { Y = RampRush.Levels.LevelFile.Stunt_Mode_Start_Pos.Y };
        PlaceStanding(h, car, road, mover.BaseRotation);
        car.GetComponent<CarController>()!.InputEnabled = false;

        Assert.True(h.Until(() => gm.Player_Life < 2, 3 * mover.Period + 4), $"the car stayed at {car.Transform.Position}");
    }

    // Puts the car, driven by input, 12 m before the level's first loop on its entry lane at a speed.
    private static (GameObject Loop, LoopPiece Piece, Vector3 Along, Vector3 Across) RollAtLoop(HeadlessHost h, GamePlayManager gm, GameObject car, IVehicleInput input, float speed)
    {
        var loop = gm.Tagged(TrackPieceContact.LoopTag).First();
        var piece = loop.GetComponent<LoopPiece>()!;
        var along = Vector3.Transform(Vector3.UnitZ, loop.Transform.Rotation);
        var across = Vector3.Transform(Vector3.UnitX, loop.Transform.Rotation);
        var entry = loop.Transform.Position - across * (piece.Shift / 2) + new Vector3(0, 0.6f - piece.Radius, 0);
        car.GetComponent<CarController>()!.Input = input;
        PlaceStanding(h, car, entry - along * 12f, loop.Transform.Rotation);
        car.GetComponent<Rigidbody>()!.Velocity = along * speed;
        return (loop, piece, along, across);
    }

    [Fact]
    public void Round_a_loop_the_chase_camera_stays_inside_the_tube_with_a_clear_line_to_the_car()
    {
        var (h, gm, car) = Level(PlayerPrefData.CareerMode, 9); // Long Leap: a loop after the first straight
        using var _ = h;
        var (loop, piece, along, across) = RollAtLoop(h, gm, car, new ScriptedVehicleInput { Command = new VehicleCommand(1, 0) }, 20f);
        var contact = car.GetComponent<TrackPieceContact>()!;
        var cam = gm.CarCamera().Transform;
        var world = h.Engine.GetSystem<PhysicsWorld>()!;
        var body = car.GetComponent<Rigidbody>()!;
        int high = 0;
        var lastRel = cam.Position - car.Transform.Position;
        float worstJump = 0;
        h.Until(() =>
        {
            var carPos = car.Transform.Position;
            var mid = carPos + car.Transform.Up * 0.6f;
            var toCam = cam.Position - mid;
            float len = toCam.Length();
            Assert.False(len > 0.05f && world.Raycast(mid, toCam / len, len, out var hit, body),
                $"frame {h.Engine.Time.FrameCount}: track between the car at {carPos} and the camera at {cam.Position}");
            // Over the loop's middle height, the camera is inside its circle.
            var fromCentre = cam.Position - loop.Transform.Position;
            fromCentre -= across * Vector3.Dot(fromCentre, across);
            if (carPos.Y > loop.Transform.Position.Y)
            {
                high++;
                Assert.True(fromCentre.Length() < piece.Radius - 0.2f, $"camera {fromCentre.Length():0.00} m from the loop's centre (radius {piece.Radius})");
            }
            var rel = cam.Position - carPos;
            worstJump = MathF.Max(worstJump, Vector3.Distance(rel, lastRel));
            lastRel = rel;
            return contact.LoopsDone > 0;
        }, 6);
        h.Frames(60);

        Assert.Equal(1, contact.LoopsDone);
        Assert.True(high > 20, $"only {high} frames over the loop's middle");
        // It rides round with the car, not in jumps (the car turns about 0.3 rad a frame at the top).
        Assert.True(worstJump < 2.5f, $"the camera jumped {worstJump:0.00} m round the car in a frame");
        Assert.True(Vector3.Dot(cam.Position - car.Transform.Position, along) < -3f, "the camera is not back behind the car after the loop");
    }

    [Theory]
    [InlineData(20f, 0f, 0f, true)]
    [InlineData(20f, 1f, 0f, true)]
    [InlineData(20f, 1f, 0.6f, true)]   // steering on the way round: the car still finds its exit lane
    [InlineData(14f, 1f, 0f, true)]     // the throttle carries a slower car over the top...
    [InlineData(14f, 0f, 0f, false)]    // ...that coasting falls
    [InlineData(12f, 0f, 0f, false)]
    public void A_loop_is_driven_round_to_its_exit_lane_a_slow_car_falls_and_the_throttle_makes_it_a_trick(float speed, float throttle, float steer, bool round)
    {
        var (h, gm, car) = Level(PlayerPrefData.CareerMode, 9); // Long Leap: a loop after the first straight
        using var _ = h;
        var input = new ScriptedVehicleInput();
        var (loop, piece, along, across) = RollAtLoop(h, gm, car, input, speed);
        var controller = car.GetComponent<CarController>()!;
        var contact = car.GetComponent<TrackPieceContact>()!;
        var tracker = car.GetComponent<TrickTracker>()!;
        float slowest = float.MaxValue;
        int steps = 0;
        h.Until(() =>
        {
            if (contact.LoopAssistSteps > steps)
            {
                steps = contact.LoopAssistSteps;
                slowest = MathF.Min(slowest, controller.CurrentSpeed);
                // Full steering lock the first part of the way, then straight on.
                input.Command = new VehicleCommand(throttle, steps < 30 ? steer : 0);
            }
            return contact.LoopsDone > 0 || car.Transform.Position.Y < loop.Transform.Position.Y - piece.Radius - 3;
        }, 6);

        Assert.Equal(round ? 1 : 0, contact.LoopsDone);
        Assert.True(contact.LoopAssistSteps > 0, "the loop never took the car");
        Assert.False(car.GetComponent<Rigidbody>()!.IsKinematic, "the loop carried the car instead of letting it drive");
        bool trick = tracker.Callouts.Any(c => c.Name == "LOOP");
        Assert.Equal(round && throttle > 0, trick);
        if (round)
        {
            input.Command = new VehicleCommand(throttle, 0);
            h.Frames(30);
            var up = Vector3.Transform(Vector3.UnitY, car.Transform.Rotation);
            var offset = car.Transform.Position - loop.Transform.Position;
            Assert.True(up.Y > 0.9f, $"the car left the loop tilted ({up})");
            Assert.InRange(Vector3.Dot(offset, across), piece.Shift / 2 - 2f, piece.Shift / 2 + 2f); // on the exit lane
            Assert.True(Vector3.Dot(car.GetComponent<Rigidbody>()!.Velocity, along) > 8f, "the car lost its speed");
            Assert.True(slowest > 20f, $"the speed readout fell to {slowest:0} km/h on the way round");
            Assert.Equal(trick ? TrickTracker.RideMs : 0, car.GetComponent<RunClock>()!.StyleBonusMilliseconds);
        }
    }

    [Theory]
    [InlineData(8f, false)]    // too slow for the lip: up the curve and back down
    [InlineData(12f, true)]
    [InlineData(16f, true)]
    public void A_quarter_pipe_is_ridden_up_to_its_lip_which_launches_the_car_back_over_the_road(float speed, bool launched)
    {
        var (h, _, car) = Level(PlayerPrefData.CareerMode, 6); // Career 7: a quarter-pipe along the left of the first straight
        using var _h = h;
        var body = car.GetComponent<Rigidbody>()!;
        var controller = car.GetComponent<CarController>()!;
        controller.Input = new ScriptedVehicleInput(); // hands off
        PlaceStanding(h, car, new Vector3(2, 0.7f, 60), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2)); // facing the pipe
        var tracker = car.GetComponent<TrickTracker>()!;
        Assert.True(h.Until(() => tracker.Scoring, 2));
        body.Velocity = new Vector3(-speed, 0, 0);
        var contact = car.GetComponent<TrackPieceContact>()!;
        float highest = 0;
        h.Until(() =>
        {
            highest = MathF.Max(highest, car.Transform.Position.Y);
            return tracker.CleanLandings + tracker.CrashLandings > 0;
        }, 5);

        Assert.True(contact.PipeAssistSteps > 0, "the pipe never took the car");
        Assert.Equal(launched ? 1 : 0, contact.PipeLaunches);
        if (launched)
        {
            // Two seconds in the air, well over the 4 m lip, and down on its wheels on the road.
            Assert.True(tracker.LongestAir > 1.5f, $"{tracker.LongestAir:0.00} s in the air");
            Assert.True(highest > 7f, $"up to {highest:0.0} m");
            Assert.Equal((1, 0), (tracker.CleanLandings, tracker.CrashLandings));
            Assert.InRange(car.Transform.Position.X, -4f, 4f);
        }
        else
        {
            Assert.InRange(highest, 1.5f, 4f);
        }
    }

    // Career 7's quarter-pipe ridden straight up at a speed, the stunt button held with the given
    // throttle and steering for some seconds from the launch: the tricks called and the landing.
    private static (string[] Calls, LandingTier Landing, int Crashes, Vector3 At) PipeTrick(float speed, float throttle, float steer, float hold)
    {
        var (h, _, car) = Level(PlayerPrefData.CareerMode, 6);
        using var _h = h;
        var body = car.GetComponent<Rigidbody>()!;
        var input = new ScriptedVehicleInput();
        car.GetComponent<CarController>()!.Input = input;
        PlaceStanding(h, car, new Vector3(2, 0.7f, 60), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2));
        var tracker = car.GetComponent<TrickTracker>()!;
        var contact = car.GetComponent<TrackPieceContact>()!;
        Assert.True(h.Until(() => tracker.Scoring, 2));
        body.Velocity = new Vector3(-speed, 0, 0);
        int launchedAt = -1, frame = 0;
        h.Until(() =>
        {
            frame++;
            if (launchedAt < 0 && contact.PipeLaunches > 0)
            {
                launchedAt = frame;
            }
            bool holding = launchedAt >= 0 && (frame - launchedAt) * h.Step < hold;
            input.Command = holding ? new VehicleCommand(throttle, steer, 0, true) : VehicleCommand.None;
            return tracker.CleanLandings + tracker.CrashLandings > 0;
        }, 6);
        Assert.Equal(1, contact.PipeLaunches);
        return (tracker.Callouts.Select(c => c.Name).ToArray(), tracker.LastLanding, tracker.CrashLandings, body.Position);
    }

    [Theory]
    [InlineData(12f, 0f, 1f, 1.1f, "BARREL ROLL")]
    [InlineData(16f, 0f, -1f, 1.2f, "BARREL ROLL")]
    [InlineData(12f, 1f, 0f, 1.0f, "FRONTFLIP")]
    [InlineData(16f, 1f, 0f, 1.2f, "FRONTFLIP")]
    public void A_trick_started_off_a_pipe_lip_is_caught_once_the_button_is_let_go_and_lands_the_same_each_time(float speed, float throttle, float steer, float hold, string trick)
    {
        var run = PipeTrick(speed, throttle, steer, hold);

        Assert.Contains(trick, run.Calls);
        Assert.Equal(0, run.Crashes);
        Assert.True(run.Landing is LandingTier.Clean or LandingTier.Perfect, $"a {run.Landing} landing ({string.Join(", ", run.Calls)})");
        Assert.InRange(run.At.X, -4f, 4f); // on the road below the lip
        // The same commands give the same run, as a ghost's replay needs.
        Assert.Equal(run.At, PipeTrick(speed, throttle, steer, hold).At);
    }

    /// <summary>The autopilot at the wheel, with the throttle held at least so far while the car rides a wall (off, with a floor of 0).</summary>
    private sealed class WallThrottle(IVehicleInput driver, TrackPieceContact contact, float floor) : IVehicleInput
    {
        public VehicleCommand Read(CarController car, float dt)
        {
            var c = driver.Read(car, dt);
            return contact.OnWall ? c with { Throttle = floor > 0 ? MathF.Max(c.Throttle, floor) : 0, Brake = 0 } : c;
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.8f)]
    public void A_wall_ride_counts_its_metres_and_with_the_throttle_on_takes_time_off_by_them(float throttle)
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 4, autopilot: true); // Career 5: a wall ride round a long bend
        var gm = h.Driving();
        var car = gm.Car();
        var contact = car.GetComponent<TrackPieceContact>()!;
        var controller = car.GetComponent<CarController>()!;
        h.Until(() => controller.Input is Autopilot, 2);
        h.Engine.Scenes.FindByName("GamePlayManager")!.GetComponent<AutopilotHookup>()!.Enabled = false; // it would seat its own driver again
        controller.Input = new WallThrottle(controller.Input!, contact, throttle);
        Assert.True(h.Until(() => contact.LastWallRide > 0, 90), "the car never left a wall ride");
        var ride = car.GetComponent<TrickTracker>()!.Callouts.Where(c => c.Name.StartsWith("WALL RIDE", StringComparison.Ordinal)).ToList();
        Assert.True(contact.LastWallRide > 20f, $"a wall ride of {contact.LastWallRide:0.0} m");
        if (throttle > 0)
        {
            int ms = (int)MathF.Round(TrickTracker.RideMs * contact.LastWallRide / 10f);
            var trick = Assert.Single(ride);
            Assert.Equal(("WALL RIDE " + MathF.Round(contact.LastWallRide) + " m", -ms), (trick.Name, trick.Milliseconds));
            Assert.Equal(ms, car.GetComponent<RunClock>()!.StyleBonusMilliseconds);
        }
        else
        {
            Assert.Empty(ride); // off the throttle round the bend: no trick
        }
    }
}
