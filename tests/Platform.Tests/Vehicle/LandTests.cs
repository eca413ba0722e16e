using System.Numerics;
using RampRush.Platform.Physics;
using RampRush.Platform.Rendering;
using RampRush.Platform.Vehicle;

namespace RampRush.Platform.Tests.Vehicle;

/// <summary>How a car meets the land beside the road: hills it can drive onto, never a wall.</summary>
[Collection("Vehicle")]
public class LandTests
{
    /// <summary>
    /// The steepest hill the levels build (height 0.28 of its radius), driven at from a standstill
    /// 8 m short of its foot: the car runs up its side, and it never stands pressed against it.
    /// </summary>
    [Theory]
    [InlineData(0.28f)]
    [InlineData(0.12f)]
    public void A_car_driven_at_a_mound_runs_up_its_side_instead_of_against_a_wall(float steepness)
    {
        const float r = 20;
        float hgt = r * steepness;
        var size = new Vector3(r * 2, hgt, r * 2);
        CarController car = null!;
        using var host = TestGame.Host(scene =>
        {
            scene.AddRoot(new GameObject("Ground") { Position = new Vector3(0, -0.5f, 0), Add = [new BoxCollider { Size = new Vector3(400, 1, 400) }] });
            scene.AddRoot(new GameObject("Hill")
            {
                Position = new Vector3(0, hgt / 2 - 0.06f, r + 8),
                Add = [new ShapeRenderer { Shape = ShapeKind.Mound, Size = size }, new ConvexHullCollider { Points = ShapePoints.Mound.Select(p => p * size).ToArray() }],
            });
            var go = VehicleBuilder.Build(TestCars.All[0], "Car", new Vector3(0, 0.6f, 0));
            car = go.GetComponent<CarController>()!;
            car.Input = new ScriptedVehicleInput { Command = new VehicleCommand(1, 0) };
            scene.AddRoot(go);
        });
        float highest = 0;
        int stuck = 0;
        for (int i = 0; i < 60 * 4; i++)
        {
            host.Frame();
            highest = MathF.Max(highest, car.Transform.Position.Y);
            // pressed against the hill's foot: full throttle, no way on
            stuck = car.Transform.Position.Z > 6 && car.Transform.Position.Y < 1.2f && MathF.Abs(car.ForwardSpeed) < 0.5f ? stuck + 1 : 0;
            Assert.True(stuck < 30, $"frame {i}: the car stands still at the hill's foot, at {car.Transform.Position}");
        }
        Assert.True(highest > MathF.Min(hgt * 0.5f, 2.5f), $"the car rose only to {highest:0.00} m on a hill {hgt:0.0} m high");
    }
}
