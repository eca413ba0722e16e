/*
 * Drives the test track scene with a scripted command, keys, pointer or gamepad stick, and checks
 * the chase camera, the on-screen controls and the keyboard steering. Each test starts a fresh
 * host and runs it for frames or seconds before it reads the components. The chosen control type
 * is static and outlives a host, so the test that changes it resets it at the end. The shared
 * collection keeps xUnit from running this class in parallel with the other classes in it.
 */
using System.Numerics;
using RampRush.Platform.Hosting;
using RampRush.Platform.UI;
using RampRush.Platform.Vehicle;

namespace RampRush.Platform.Tests.Vehicle;

[Collection("Vehicle")]
public class CameraAndControlsTests
{
    /// <summary>
    /// The car drives towards +Z, so "behind" means a smaller Z. The stages build on each other:
    /// follow for 3 s, stand still while disabled, catch up with a moved car in one frame, then
    /// hold when no car is assigned.
    /// </summary>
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
        // A dot product above 0.97 means the view is less than about 14 degrees off the line to
        // the car.
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(carPos - camPos)) > 0.97f, "looking at it");

        cam.Enabled = false;
        host.Seconds(1);
        Assert.Equal(camPos.Z, cam.Transform.Position.Z, 0.1f);
        Assert.True(car.Transform.Position.Z > carPos.Z + 10);

        cam.Enabled = true;
        car.Transform.Position = new Vector3(0, 0.6f, 0); // a respawn far behind
        // One frame is all the camera gets. The car was moved back to Z = 0, so smoothing over the
        // distance would leave the camera far ahead; it has to jump to within 1 m of its following
        // distance.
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
        // The finally block runs after the host is disposed, also when an assertion fails, so the
        // static choice does not reach the next test.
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

            // The static property is changed while the controls are alive; one frame later they
            // must have swapped the wheel for the four buttons.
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
            // The test assigns no input of its own here: the pedal press has to reach the car
            // through its PlayerVehicleInput.
            Assert.IsType<PlayerVehicleInput>(car.Input);
            var gas = host.Get("Canvas/MobileControls/Controls0/Gas").GetComponent<RectTransform>()!;
            host.Engine.UI.Layout();
            var input = host.Engine.Input;
            // The pedal's rectangle is in canvas units and the pointer in screen units, hence the
            // conversion; the layout runs first so the rectangle is current.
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
            MobileControls.ResetStatics();
        }
    }

    [Fact]
    public void Keyboard_steering_takes_about_0_3_s_to_full_lock_at_rest_and_longer_at_speed()
    {
        using var host = HeadlessHost.Fresh(new TestGame(TestTrackScene.Definition));
        host.Frame();
        var car = host.Get("Car").GetComponent<CarController>()!;
        var input = host.Engine.Input;
        // Returns the engine time from key down to a steer command of at least 0.999. It then
        // releases the key and waits until the command is exactly 0, so the next measurement also
        // starts from the centre.
        double ToFullLock()
        {
            input.SetKey(Input.Key.Right, true);
            double from = host.Engine.Time.Time;
            Assert.True(host.Until(() => car.LastCommand.Steer >= 0.999f, 3), "never reached full lock");
            double took = host.Engine.Time.Time - from;
            input.SetKey(Input.Key.Right, false);
            Assert.True(host.Until(() => car.LastCommand.Steer == 0, 1), "never came back to centre");
            return took;
        }
        double atRest = ToFullLock();
        Assert.InRange(atRest, 0.22, 0.38);

        // The throttle key stays down during the second measurement, so the car does not slow
        // below the speed that is being tested.
        input.SetKey(Input.Key.Up, true);
        Assert.True(host.Until(() => car.ForwardSpeed > 28, 20), $"reached only {car.ForwardSpeed:0.0} m/s");
        double atSpeed = ToFullLock();
        // The comparison is relative: 0.30 s at rest asks for more than 0.48 s at speed. The range
        // below also bounds the absolute time.
        Assert.True(atSpeed > 1.6 * atRest, $"full lock in {atSpeed:0.00} s at {car.ForwardSpeed:0} m/s against {atRest:0.00} s at rest");
        Assert.InRange(atSpeed, 0.45, 1.0);
    }

    /// <summary>
    /// Shown and Visibility are checked along with the alpha of the gas image, so the fade has to
    /// reach what is drawn. The steps depend on their order: keys hide the controls, the mouse
    /// brings them back, then the stick hides them again for the final press.
    /// </summary>
    [Fact]
    public void On_screen_controls_fade_while_keys_or_a_pad_drive_and_come_back_for_the_mouse()
    {
        using var host = HeadlessHost.Fresh(new TestGame(TestTrackScene.Definition));
        host.Frame();
        var controls = host.Get("MobileControls").GetComponent<MobileControls>()!;
        var gasImage = host.Get("Canvas/MobileControls/Controls0/Gas").GetComponent<Image>()!;
        var input = host.Engine.Input;
        Assert.True(controls.Shown);
        // Remembered as the reference: after the mouse moves, the image must return to this alpha,
        // not just to some visible value.
        float shownAlpha = gasImage.Color.A;
        Assert.True(shownAlpha > 0.5f);

        input.SetKey(Input.Key.Up, true);
        host.Seconds(0.5);
        Assert.False(controls.Shown);
        Assert.Equal(0f, controls.Visibility);
        Assert.Equal(0f, gasImage.Color.A);
        input.SetKey(Input.Key.Up, false);
        host.Seconds(0.5);
        Assert.False(controls.Shown); // letting go of the keys does not bring them back

        // The mouse moves: back they come, and stay while the keys rest.
        input.PointerPosition += new Vector2(40, 10);
        host.Seconds(0.5);
        Assert.True(controls.Shown);
        Assert.Equal(shownAlpha, gasImage.Color.A, 0.01f);

        // A pad's stick sends them out again; a press on the faded pedal still drives, and shows them.
        input.GamepadConnected = true;
        input.SetAxis(Input.GamepadAxis.LeftX, 0.8f);
        host.Seconds(0.5);
        // The stick is centred before the press, so pad input no longer competes with the pointer.
        input.SetAxis(Input.GamepadAxis.LeftX, 0);
        Assert.Equal(0f, controls.Visibility);
        var gas = gasImage.GameObject.GetComponent<RectTransform>()!;
        host.Engine.UI.Layout();
        input.PointerPosition = host.Engine.UI.CanvasToScreen(gas.CanvasRect.Center);
        // The pointer reaches the pedal one frame before the button goes down, so the move and the
        // press arrive as separate events.
        host.Frame();
        input.PointerDown = true;
        host.Seconds(0.3);
        Assert.Equal(1f, controls.Gas);
        Assert.True(controls.Shown);
        input.PointerDown = false;
        host.Frame();
    }
}
