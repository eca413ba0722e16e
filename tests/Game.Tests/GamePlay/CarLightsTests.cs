/*
 * Drives a career car with the arrow keys and reads the surfaces of its lamp renderers after each
 * change. The down key brakes while the car still rolls and, held on, backs it up, so one key must
 * light first the brake lamps alone and then the reversing lamps alone.
 */
using RampRush.Platform.Input;
using RampRush.Platform.Rendering;
using RampRush.Scenes.Vehicles;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>The brake and reversing lamps follow what the driver does.</summary>
public sealed class CarLightsTests
{
    [Fact]
    public void Tail_lamps_light_while_braking_and_reversing_lamps_while_backing_up()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, level: 0);
        var gm = h.Driving();
        var lights = gm.Car().GetChild(VehicleModels.LightsChild).GetComponent<CarLights>()!;
        Assert.Equal((false, false), Lit(lights));

        h.Hold(Key.Up, 2);
        Assert.Equal((false, false), Lit(lights));
        h.Engine.Input.SetKey(Key.Down, true);
        h.Seconds(0.2);
        Assert.Equal((true, false), Lit(lights));
        Assert.All(lights.Brake, r => Assert.Equal(VehicleModels.BrakeLight, r.Color));

        // held on, the brake stops the car and then backs it up
        Assert.True(h.Until(() => Lit(lights) == (false, true), 8), "the reversing lamps never came on");
        h.Engine.Input.SetKey(Key.Down, false);
        h.Seconds(3);
        Assert.Equal((false, false), Lit(lights));
        Assert.All(lights.Brake, r => Assert.Equal((VehicleModels.TailLight, SurfaceKind.Flat), (r.Color, r.Surface)));
    }

    /// <summary>
    /// A group counts as lit when all its renderers glow. All is also true for an empty group,
    /// which the opening (false, false) check would catch.
    /// </summary>
    private static (bool Brake, bool Reverse) Lit(CarLights l) =>
        (l.Brake.All(r => r.Surface == SurfaceKind.Glow), l.Reverse.All(r => r.Surface == SurfaceKind.Glow));
}
