/*
 * Sets the car by hand at a boost pad, a hammer or a loop of a real level, lets the physics run
 * headless, and reads what the piece did from the contact counters, the velocity and the lives.
 * Level starts the host and returns it with the manager and the car; the test disposes the host.
 * PlaceStanding leaves the car at rest, so a starting speed must be given after it. Driver input
 * is off, so that the throttle plays no part in the result.
 */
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
        var mover = Movers(gm.Stunt_Level[3].Level).First(m => m.Kind == RampRush.Levels.PieceKind.Hammer);
        // Under the pivot, where the head passes lowest and fastest.
        var road = mover.BasePosition with { Y = RampRush.Levels.LevelFile.Stunt_Mode_Start_Pos.Y };
        PlaceStanding(h, car, road, mover.BaseRotation);
        car.GetComponent<CarController>()!.InputEnabled = false;

        // The limit allows three full swings and 4 more for the fall: a period of 3 gives 13. A
        // lost life is the sign that the car went off.
        Assert.True(h.Until(() => gm.Player_Life < 2, 3 * mover.Period + 4), $"the car stayed at {car.Transform.Position}");
    }

    /// <summary>
    /// The speeds are in m/s: 20 is 72 km/h and 12 is about 43 km/h.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(12f, false)]
    public void A_loop_carries_a_fast_car_round_to_its_exit_lane_and_lets_a_slow_one_fall(float speed, bool round)
    {
        var (h, gm, car) = Level(PlayerPrefData.CareerMode, 9); // Long Leap: a loop after the first straight
        using var _ = h;
        var loop = gm.Tagged(TrackPieceContact.LoopTag).First();
        var piece = loop.GetComponent<LoopPiece>()!;
        var along = Vector3.Transform(Vector3.UnitZ, loop.Transform.Rotation);
        var across = Vector3.Transform(Vector3.UnitX, loop.Transform.Rotation);
        // The loop's origin is its centre, so the road lies Radius below it, and the entry and
        // exit lanes lie half of Shift to either side. With Shift 4 and Radius 6 the car enters at
        // -2 across and 5.4 below the centre, and must leave between 0.5 and 3.5 across.
        var entry = loop.Transform.Position - across * (piece.Shift / 2) + new Vector3(0, 0.6f - piece.Radius, 0);
        car.GetComponent<CarController>()!.InputEnabled = false;
        PlaceStanding(h, car, entry - along * 12f, loop.Transform.Rotation);
        // Must follow PlaceStanding, which sets the velocity to zero.
        car.GetComponent<Rigidbody>()!.Velocity = along * speed;
        var contact = car.GetComponent<TrackPieceContact>()!;
        var controller = car.GetComponent<CarController>()!;
        float slowestCarried = float.MaxValue;
        h.Until(() =>
        {
            // The condition doubles as a probe: the body is kinematic while the loop carries the
            // car, and the lowest speed readout of that time is kept.
            if (car.GetComponent<Rigidbody>()!.IsKinematic)
            {
                slowestCarried = MathF.Min(slowestCarried, controller.CurrentSpeed);
            }
            return contact.LoopsDone > 0;
        }, 6);

        Assert.Equal(round ? 1 : 0, contact.LoopsDone);
        // Holds for the slow car too: it must have been taken by the loop before falling, not have
        // stopped short of it.
        Assert.True(contact.LoopAssistSteps > 0, "the loop never took the car");
        if (round)
        {
            h.Frames(30);
            var up = Vector3.Transform(Vector3.UnitY, car.Transform.Rotation);
            var offset = car.Transform.Position - loop.Transform.Position;
            // 0.9 allows a tilt of about 26 degrees from upright.
            Assert.True(up.Y > 0.9f, $"the car left the loop tilted ({up})");
            Assert.InRange(Vector3.Dot(offset, across), piece.Shift / 2 - 1.5f, piece.Shift / 2 + 1.5f); // on the exit lane
            Assert.True(Vector3.Dot(car.GetComponent<Rigidbody>()!.Velocity, along) > 10f, "the car lost its speed");
            Assert.True(slowestCarried > 20f, $"the speed readout fell to {slowestCarried:0} km/h while the loop carried the car");
        }
        else
        {
            Assert.False(car.GetComponent<Rigidbody>()!.IsKinematic, "the loop still holds a car too slow for it");
        }
    }
}
