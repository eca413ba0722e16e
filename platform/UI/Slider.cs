/*
 * Keeps a number within a range and shows it through the anchors of two optional rectangles. Code
 * sets Value directly; a press or drag turns the pointer's X into a value and sets it the same
 * way. A changed value is stored, then shown, then announced, so listeners read the new state.
 */
using System.Numerics;

namespace RampRush.Platform.UI;

/// <summary>
/// A horizontal slider. The value-changed event fires whenever the value changes, from code too.
/// <see cref="Fill"/> (a child rectangle) is stretched to show the value; <see cref="Handle"/> follows it.
/// </summary>
public sealed class Slider : Component, IPointerHandler
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public RectTransform? Fill { get; set; }

    public RectTransform? Handle { get; set; }

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => _value;
        set
        {
            // Math.Clamp passes NaN through, so NaN is turned into MinValue first.
            float v = Math.Clamp(float.IsNaN(value) ? MinValue : value, MinValue, MaxValue);
            // Compared after clamping: at the maximum, a higher value fires no event.
            if (v == _value)
            {
                return;
            }
            _value = v;
            UpdateVisual();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>0..1 position of the value between min and max.</summary>
    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;

    public void SetValueWithoutNotify(float value)
    {
        _value = Math.Clamp(value, MinValue, MaxValue);
        UpdateVisual();
    }

    private void UpdateVisual()
    {
        float n = Normalized;
        if (Fill != null)
        {
            // Only the right anchor moves, so the fill grows from its fixed left one.
            Fill.AnchorMax = new Vector2(n, Fill.AnchorMax.Y);
        }
        if (Handle != null)
        {
            Handle.AnchorMin = new Vector2(n, Handle.AnchorMin.Y);
            Handle.AnchorMax = new Vector2(n, Handle.AnchorMax.Y);
        }
    }

    protected internal override void OnCreate() => UpdateVisual();

    public bool AcceptsPointer => IsActiveAndEnabled && Interactable;

    public void PointerDown(Vector2 p) => SetFromPoint(p);

    public void PointerDrag(Vector2 p) => SetFromPoint(p);

    public void PointerUp(Vector2 p, bool inside) { }

    private void SetFromPoint(Vector2 p)
    {
        var rt = GameObject.GetComponent<RectTransform>();
        // CanvasRect comes from the layout pass; without a width there is nothing to divide by.
        if (rt == null || rt.CanvasRect.W <= 0)
        {
            return;
        }
        // With X 100 and W 200, a press at 150 gives 0.25, or 2.5 in a 0..10 range.
        float t = Math.Clamp((p.X - rt.CanvasRect.X) / rt.CanvasRect.W, 0, 1);
        Value = MinValue + t * (MaxValue - MinValue);
    }

    internal void ResetCopy() => OnValueChanged = new UIEvent<float>();

    internal override bool WantsFrameCallbacks => false;
}
