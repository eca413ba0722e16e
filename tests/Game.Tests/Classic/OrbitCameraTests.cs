/*
 * Plays the classic garage menu in a headless host and checks how its orbit camera answers the
 * mouse. The constructor chooses the classic menu, presses the play button and lets about a second
 * pass before the test looks for the camera. A drag is fed in as pointer states with a frame after
 * each one, and the result is read from the control's yaw and then from the camera's transform.
 */
using System.Numerics;
using RampRush.Platform.Hosting;
using RampRush.Scenes.Classic;

namespace RampRush.Game.Tests.Classic;

/// <summary>The showroom camera of the classic garage under the mouse.</summary>
public sealed class OrbitCameraTests : IDisposable
{
    private readonly HeadlessHost host;

    public OrbitCameraTests()
    {
        host = HeadlessHost.Fresh(new GameApp(), configure: o =>
        {
            o.Get<GameSettings>().Menu = MenuStyle.Classic;
            o.Get<GameSettings>().Scene = ClassicMenuScene.Name;
        });
        host.Frame();
        host.Click("PlayButton");
        host.Seconds(1.05);
    }

    public void Dispose() => host.Dispose();

    private OrbitCameraControl Orbit => host.Get("OrbitCamera").GetComponent<OrbitCameraControl>()!;

    private void Drag(Vector2 from, Vector2 by)
    {
        var input = host.Engine.Input;
        input.PointerPosition = from;
        input.PointerDown = true;
        host.Frame();
        // Ten equal steps with a frame each: a 100 pixel drag goes 10 pixels a frame and ends
        // exactly on from + by.
        for (int i = 1; i <= 10; i++)
        {
            input.PointerPosition = from + by * (i / 10f);
            host.Frame();
        }
        input.PointerDown = false;
        host.Frame();
    }

    [Fact]
    public void Dragging_empty_screen_circles_the_vehicle_but_a_button_press_does_not()
    {
        float yaw = Orbit.Yaw;
        Drag(new Vector2(640, 200), new Vector2(100, 0));
        Assert.Equal(yaw + 100 * Orbit.DegreesPerPixel, Orbit.Yaw, 3);

        // pressed on the next-vehicle arrow (right middle of the screen): the view stays put
        yaw = Orbit.Yaw;
        Drag(new Vector2(1180, 340), new Vector2(-100, 0));
        Assert.Equal(yaw, Orbit.Yaw, 3);

        // The transform is checked two seconds after the drags. A dot product above 0.999 means
        // the camera looks within about 2.6 degrees of the target.
        host.Seconds(2);
        var cam = host.Get("OrbitCamera").Transform;
        Assert.Equal(Orbit.Distance, Vector3.Distance(cam.Position, Orbit.Target), 2);
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(Orbit.Target - cam.Position)) > 0.999f);
    }
}
