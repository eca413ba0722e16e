using System.Numerics;
using RampRush.Platform.Physics;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.GamePlay;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>What the car throws up in a real level: dust off the road, smoke and marks in a skid, the splash, the confetti.</summary>
public sealed class CarEffectsTests
{
    /// <summary>
    /// First throws when no root object is called "Effects", so a scene without it stops the test
    /// here rather than at a later assertion.
    /// </summary>
    private static CarEffects Effects(GamePlayManager gm) =>
        gm.GameObject.Scene!.Roots.First(r => r.Name == "Effects").GetComponent<CarEffects>()!;

    [Fact]
    public void A_car_driven_off_a_GT_track_splashes_once_where_it_enters_the_sea_and_the_camera_stays_above_it()
    {
        using var h = GamePlayRig.Start(RampRush.PlayerPrefData.GTMode, 0);
        var gm = h.Driving();
        var fx = Effects(gm);
        var body = gm.Car().GetComponent<Rigidbody>()!;
        h.Seconds(0.5);
        Assert.Equal(1f, fx.WaterLevel, 0.01f);
        Assert.Equal(fx.WaterLevel, gm.CarCamera().WaterLevel);
        // The velocity is set on the body directly, so the car leaves the track without any
        // steering; the life count falling from 2 to 1 then tells that it hit a fail zone.
        body.Velocity = new Vector3(12, 3, 10); // over the edge
        Assert.True(h.Until(() => gm.Player_Life == 1, 8));
        h.Seconds(0.2);
        Assert.Equal(1, fx.Splashes);
        Assert.True(fx.Particles.Alive >= 30, $"{fx.Particles.Alive} splash particles");
        var cam = gm.VehicalCamera.Transform;
        // With the water at about 1, the camera height must lie between about 1.9 and 6.
        Assert.InRange(cam.Position.Y, fx.WaterLevel + 0.9f, fx.WaterLevel + 5f); // low over the water, not high above it
        Assert.True(cam.Forward.Y > -0.5f, $"looking {cam.Forward}");
        h.Seconds(1.5);
        Assert.Equal(1, fx.Splashes); // sinking on does not splash again
    }

    [Fact]
    public void The_finish_throws_confetti_that_settles_within_a_few_seconds()
    {
        using var h = GamePlayRig.Start(RampRush.PlayerPrefData.CareerMode, 0);
        var gm = h.Driving();
        var fx = Effects(gm);
        h.Seconds(0.3);
        Assert.Equal(0, fx.Confetti.Emitted);
        // The car is placed straight into the finish volume, so here the contact itself has to
        // throw the confetti, with no approach before it.
        h.DropInto(gm.Tagged("Finish").First());
        h.Frame();
        Assert.Equal(fx.Confetti.Capacity, fx.Confetti.Alive);
        var car = gm.Car().Transform.Position;
        h.Seconds(1);
        var pieces = fx.Confetti.GameObject.Children.Where(c => c.ActiveSelf).Select(c => c.Transform.Position).ToList();
        Assert.All(pieces, p => Assert.True(Vector3.Distance(p, car) < 12f, $"confetti at {p}, car at {car}"));
        h.Seconds(3);
        Assert.Equal(0, fx.Confetti.Alive);
        Assert.Equal(fx.Confetti.Capacity, fx.Confetti.Emitted); // once per finish
    }

    [Fact]
    public void Driving_through_the_finish_throws_the_confetti_as_the_car_crosses_and_only_then()
    {
        using var h = GamePlayRig.Start(RampRush.PlayerPrefData.CareerMode, 0, autopilot: true);
        h.Step = 2.0 / 60.0;
        var gm = h.Driving();
        var fx = Effects(gm);
        var detail = gm.Car().GetComponent<GamePlayManager_Detail>()!;
        Assert.True(h.Until(() => fx.Confetti.Emitted > 0, 120), "no confetti");
        Assert.True(detail.isFinish, "confetti before the car crossed the line");
        Assert.Equal(fx.Confetti.Capacity, fx.Confetti.Alive); // all in the air as the panel opens
        h.Seconds(0.5);
        Assert.Equal(fx.Confetti.Capacity, fx.Confetti.Emitted); // and thrown once
    }

    [Fact]
    public void A_car_that_heads_at_the_gate_and_misses_it_throws_no_confetti()
    {
        using var h = GamePlayRig.Start(RampRush.PlayerPrefData.CareerMode, 0, autopilot: true);
        var gm = h.Driving();
        var fx = Effects(gm);
        var finish = gm.Tagged("Finish").First().Transform.Position;
        float Distance() => new Vector2(finish.X - gm.Car().Transform.Position.X, finish.Z - gm.Car().Transform.Position.Z).Length();
        // Flat out at the gate, a few metres and a fraction of a second short of it...
        Assert.True(h.Until(() => Distance() < 12f, 120), "the autopilot never came near the finish");
        Assert.True(gm.Car().GetComponent<Rigidbody>()!.Velocity.Length() > 8f);
        // ...and then it goes elsewhere (off a kicker, into a slide, past a post): no finish, no party.
        h.Teleport(finish + new Vector3(60, 5, -40));
        h.Seconds(2);
        Assert.False(gm.Car().GetComponent<GamePlayManager_Detail>()!.isFinish);
        Assert.Equal(0, fx.Confetti.Emitted);
    }

    [Theory]
    [InlineData(0f, false)]  // on the road: the skid smokes and marks it
    [InlineData(-14f, true)] // on the meadow beside it (the open side: trees are solid): dust and grass, no marks
    public void A_skid_smokes_and_marks_the_road_but_throws_dust_on_grass(float side, bool grass)
    {
        using var h = GamePlayRig.Start(RampRush.PlayerPrefData.CareerMode, 0);
        var gm = h.Driving();
        var fx = Effects(gm);
        var car = gm.CurrentCar()!;
        var input = new ScriptedVehicleInput { Command = new VehicleCommand(0, 0) };
        car.Input = input;
        car.Transform.SetPositionAndRotation(new Vector3(side, 0.8f, 5), Quaternion.Identity);
        // Half a second lets the car drop from 0.8 and settle on its wheels before it is given
        // speed.
        h.Seconds(0.5);
        car.Body!.Velocity = new Vector3(0, 0, 18);
        input.Command = new VehicleCommand(0, 0, Handbrake: true);
        h.Seconds(0.6);
        Assert.True(car.Events.Slide > 0.5f, $"slide {car.Events.Slide}");
        Assert.True(fx.Particles.Alive > 5, $"{fx.Particles.Alive} particles");
        // For side 0 grass is false, so at least one mark must be laid; for side 14 it is true and
        // the count must be 0.
        Assert.Equal(grass, fx.Marks.Laid == 0);
    }
}
