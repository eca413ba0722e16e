/*
 * Tracks a pointer hold as a flag that other code polls, as MobileControls does on its updates.
 * Press, release and disabling go through SetPressed, which keeps the flag and the image colour in
 * step.
 */
using System.Numerics;
using RampRush.Platform.UI;

namespace RampRush.Platform.Vehicle;

/// <summary>A widget that counts as pressed while the pointer holds it.</summary>
public sealed class HoldButton : Component, IPointerHandler
{
    internal Image? Image;
    internal Color Normal;

    public bool Pressed { get; private set; }

    public bool AcceptsPointer => IsActiveAndEnabled;

    public void PointerDown(Vector2 p) => SetPressed(true);

    public void PointerDrag(Vector2 p) { }

    public void PointerUp(Vector2 p, bool inside) => SetPressed(false);

    /// <summary>
    /// Releases on disable, so a button hidden mid-hold does not stay pressed.
    /// </summary>
    protected internal override void OnDisable() => SetPressed(false);

    private void SetPressed(bool value)
    {
        Pressed = value;
        if (Image != null)
        {
            Image.Color = value ? Color.Lerp(Normal, Color.White, 0.35f).WithAlpha(MathF.Min(1, Normal.A + 0.15f)) : Normal;
        }
    }

    internal override bool WantsFrameCallbacks => false;
}
