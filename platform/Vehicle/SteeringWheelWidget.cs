/*
 * Turns pointer drags round the widget's centre into a steering angle. Pressing stores the
 * pointer's bearing, each drag adds the change since the last one, and Tick then limits the sum,
 * springs it back when nothing holds it and rotates the image to match. Between two ticks Angle
 * can therefore lie beyond the lock.
 */
using System.Numerics;
using RampRush.Platform.UI;

namespace RampRush.Platform.Vehicle;

/// <summary>An on-screen steering wheel turned by dragging round its centre; it springs back when let go.</summary>
public sealed class SteeringWheelWidget : Component, IPointerHandler
{
    private float _lastPointerAngle;
    private Image? _image;

    public bool Held { get; private set; }

    /// <summary>Turn in degrees, positive clockwise (right).</summary>
    public float Angle { get; private set; }

    public bool AcceptsPointer => IsActiveAndEnabled;

    public void PointerDown(Vector2 p)
    {
        Held = true;
        _lastPointerAngle = PointerAngle(p);
    }

    public void PointerDrag(Vector2 p)
    {
        if (!Held)
        {
            return;
        }
        float a = PointerAngle(p);
        // Takes the short way round where Atan2 jumps at the bottom: from 170 to -170 the raw -340
        // becomes +20, still clockwise.
        float d = a - _lastPointerAngle;
        while (d > 180)
        {
            d -= 360;
        }
        while (d < -180)
        {
            d += 360;
        }
        _lastPointerAngle = a;
        Angle += d;
    }

    public void PointerUp(Vector2 p, bool inside) => Held = false;

    internal void Tick(float dt, float lockDegrees)
    {
        Angle = Math.Clamp(Angle, -lockDegrees, lockDegrees);
        if (!Held)
        {
            Angle = PlayerVehicleInput.MoveTowards(Angle, 0, 420f * dt);
        }
        _image ??= GameObject.GetComponent<Image>();
        if (_image != null)
        {
            _image.Rotation = Angle;
        }
    }

    protected internal override void OnDisable() => Held = false;

    // 0 at the top, growing clockwise (canvas y points down).
    private float PointerAngle(Vector2 p)
    {
        // Without a RectTransform the pointer is its own centre, so the angle stays constant and
        // drags turn nothing.
        var c = GameObject.GetComponent<RectTransform>()?.CanvasRect.Center ?? p;
        var d = p - c;
        return MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;
    }

    internal override bool WantsFrameCallbacks => false;
}
