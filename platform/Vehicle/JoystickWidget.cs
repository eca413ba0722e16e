using System.Numerics;
using RampRush.Platform.UI;

namespace RampRush.Platform.Vehicle;

/// <summary>An on-screen joystick: the knob follows the pointer within the pad; X steers, up is gas, down brakes.</summary>
public sealed class JoystickWidget : Component, IPointerHandler
{
    internal RectTransform? Knob;

    /// <summary>Knob offset from the centre, each axis -1..1 (canvas orientation: +Y is down).</summary>
    public Vector2 Value { get; private set; }

    public bool AcceptsPointer => IsActiveAndEnabled;

    public void PointerDown(Vector2 p) => Set(p);

    public void PointerDrag(Vector2 p) => Set(p);

    public void PointerUp(Vector2 p, bool inside) => Move(Vector2.Zero);

    protected internal override void OnDisable() => Move(Vector2.Zero);

    private void Set(Vector2 p)
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt == null)
        {
            return;
        }
        float radius = MathF.Max(1, rt.CanvasRect.W * 0.5f - 30f);
        var d = (p - rt.CanvasRect.Center) / radius;
        if (d.LengthSquared() > 1)
        {
            d = Vector2.Normalize(d);
        }
        Move(d);
    }

    private void Move(Vector2 value)
    {
        Value = value;
        if (Knob != null)
        {
            var rt = GameObject.GetComponent<RectTransform>();
            float radius = rt == null ? 80 : MathF.Max(1, rt.Size.X * 0.5f - 30f);
            Knob.Offset = value * radius;
        }
    }

    internal override bool WantsFrameCallbacks => false;
}
