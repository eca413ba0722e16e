/*
 * Checks the chase camera and the on-screen controls on the shared test track through the
 * positions, speeds and flags they produce. The tests step a HeadlessHost, look objects up by name
 * or canvas path, change one input or setting, step again and compare. The camera test swaps the
 * car's input for a script, while the controls test keeps the player's input so that a pressed
 * pedal reaches the car. The selected control type is static, so the controls test expects the
 * default at its start and resets it at its end.
 */
using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Platform.UI;
using RampRush.Platform.Vehicle;

namespace RampRush.Platform.Tests.Vehicle;

[Collection("Vehicle")]
public class CameraAndControlsTests
{
    [Fact]
    public void The_chase_camera_follows_from_behind_holds_its_place_when_off_and_cuts_after_a_teleport()
    {
        using var host = HeadlessHost.Fresh(new TestGame(TestTrackScene.Definition));
        host.Frame();
        var car = host.Get("Car").GetComponent<CarController>()!;
        var cam = host.Get("Main Camera").GetComponent<CarCamera>()!;
        car.Input = new ScriptedVehicleInput { Command = new VehicleCommand(1, 0) };
        host.Seconds(3);
        var carPos = car.Transform.Position;
        var camPos = cam.Transform.Position;
        Assert.True(camPos.Z < carPos.Z - 4, "behind the car");
        Assert.True(camPos.Y > carPos.Y + 1, "above it");
        // A dot product above 0.97 allows about 14 degrees between the view and the line to the
        // car.
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(carPos - camPos)) > 0.97f, "looking at it");

        cam.Enabled = false;
        host.Seconds(1);
        Assert.Equal(camPos.Z, cam.Transform.Position.Z, 0.1f);
        Assert.True(car.Transform.Position.Z > carPos.Z + 10);

        cam.Enabled = true;
        car.Transform.Position = new Vector3(0, 0.6f, 0); // a respawn far behind
        // The camera gets a single frame, so easing back over the distance driven would miss the
        // range. With the car at z 0 it has to stand at about -Distance.
        host.Frame();
        Assert.InRange(cam.Transform.Position.Z, -cam.Distance - 1, -cam.Distance + 1);

        cam.PlayerCar = null;
        var held = cam.Transform.Position;
        host.Seconds(0.5);
        Assert.Equal(held, cam.Transform.Position);
    }

    [Fact]
    public void Controls_come_up_with_the_chosen_type_switch_live_and_their_pedal_drives_the_car()
    {
        try
        {
            // The settings choose a type before any controls exist (a run starts with touch buttons).
            using var host = HeadlessHost.Fresh(new TestGame(TestTrackScene.Definition), start: false);
            Assert.Equal(0, MobileControls.SelectedType);
            MobileControls.SelectedType = MobileControls.SteeringWheel;
            host.Start();
            host.Frame();
            var controls = host.Get("MobileControls").GetComponent<MobileControls>()!;
            Assert.Same(controls, MobileControls.Current);
            Assert.Equal(2, controls.ControlType);
            Assert.NotNull(host.Find("Canvas/MobileControls/Controls2/Wheel"));

            MobileControls.SelectedType = MobileControls.TouchButtons;
            host.Frame();
            Assert.Equal(0, controls.ControlType);
            Assert.False(host.IsActive("Canvas/MobileControls/Controls2/Wheel"));
            foreach (var name in new[] { "Left", "Right", "Gas", "Brake" })
            {
                Assert.True(host.IsActive("Canvas/MobileControls/Controls0/" + name), name);
            }

            // Hold the on-screen gas pedal with the mouse: the player's car drives off.
            var car = host.Get("Car").GetComponent<CarController>()!;
            Assert.IsType<PlayerVehicleInput>(car.Input);
            var gas = host.Get("Canvas/MobileControls/Controls0/Gas").GetComponent<RectTransform>()!;
            // The layout runs before the pedal's rectangle is read, because the centre of that
            // rectangle decides where the pointer presses.
            host.Engine.UI.Layout();
            var input = host.Engine.Input;
            input.PointerPosition = host.Engine.UI.CanvasToScreen(gas.CanvasRect.Center);
            input.PointerDown = true;
            host.Seconds(1.5);
            Assert.Equal(1f, controls.Gas);
            Assert.True(car.ForwardSpeed > 3);
            input.PointerDown = false;
            host.Frame();
            Assert.Equal(0f, controls.Gas);
        }
        finally
        {
            // Runs after the host is disposed, and after a failed assertion too, so the chosen
            // type does not leak into a later test that expects 0.
            MobileControls.ResetStatics();
        }
    }
}
