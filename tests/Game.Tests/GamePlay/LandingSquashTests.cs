/*
 * Drops a car from two heights and compares how deep its bodywork squashes with the landing
 * strength the car's events report. DropFrom runs one complete drop in a game rig of its own and
 * returns the readings as a Drop, so the two runs share no state. The test then checks each drop
 * against its own strength and the two against each other.
 */
using System.Numerics;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.Vehicles;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>The bodywork squashes on a landing as hard as the physics says it was, and springs back.</summary>
public sealed class LandingSquashTests
{
    /// <summary>
    /// Peak and the two AtPeak values are read when the landing is first counted; AfterSpring and
    /// BodyScaleAfter once the squash duration has run out.
    /// </summary>
    private sealed record Drop(float Strength, float Peak, float AfterSpring, Vector3 BodyScaleAfter, Vector3 WheelsScaleAtPeak, Vector3 WheelsPosAtPeak, Vector3 WheelsRest);

    private static Drop DropFrom(float height)
    {
        using var h = GamePlayRig.Start(RampRush.PlayerPrefData.CareerMode, 0);
        var gm = h.Driving();
        var car = gm.CurrentCar()!;
        car.Input = new ScriptedVehicleInput { Command = new VehicleCommand(0, 0) };
        var squash = car.GameObject.GetComponent<LandingSquash>()!;
        var wheels = car.GameObject.GetChild(VehicleModels.WheelsChild).Transform;
        var wheelsRest = wheels.LocalPosition;
        // The car has to settle first: the amount must be zero and the landing count taken before
        // the lift, or an earlier touchdown could pass for this one.
        h.Seconds(0.5);
        Assert.Equal(0f, squash.Amount);
        int before = car.Events.LandingCount;
        car.Transform.SetPositionAndRotation(car.Transform.Position + new Vector3(0, height, 0), car.Transform.Rotation);
        car.Body!.Velocity = Vector3.Zero;
        Assert.True(h.Until(() => car.Events.LandingCount > before, 4));
        float peak = squash.Amount;
        var wheelsScale = wheels.LocalScale;
        var wheelsPos = wheels.LocalPosition;
        // The extra 0.02 s carries the reading just past the end of the spring, where exact zero
        // and exact unit scale are expected.
        h.Seconds(LandingSquash.Duration + 0.02);
        return new Drop(car.Events.LastLanding.Strength, peak, squash.Amount, car.GameObject.GetChild(VehicleModels.BodyChild).Transform.LocalScale, wheelsScale, wheelsPos, wheelsRest);
    }

    [Fact]
    public void A_harder_drop_squashes_the_body_deeper_and_it_springs_back_with_the_wheels_left_alone()
    {
        var low = DropFrom(1.2f);
        var high = DropFrom(3.5f);
        Assert.True(high.Strength > low.Strength + 0.15f, $"strengths {low.Strength}, {high.Strength}");
        foreach (var d in new[] { low, high })
        {
            // Touchdown frame: close to the full squash for the measured strength.
            float full = LandingSquash.MaxSquash * d.Strength;
            // At strength 0.5 the full squash is half of MaxSquash, so the peak must lie between
            // 0.375 and 0.5 of MaxSquash.
            Assert.InRange(d.Peak, 0.75f * full, full + 1e-4f);
            Assert.Equal(Vector3.One, d.WheelsScaleAtPeak);
            Assert.Equal(d.WheelsRest, d.WheelsPosAtPeak);
            Assert.Equal(0f, d.AfterSpring);
            Assert.Equal(Vector3.One, d.BodyScaleAfter);
        }
        Assert.True(high.Peak > low.Peak * 1.3f, $"peaks {low.Peak}, {high.Peak}");
    }
}
