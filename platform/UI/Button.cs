using System.Numerics;

namespace RampRush.Platform.UI;

/// <summary>A clickable widget. Tints the image on its object for hover, press and disabled looks.</summary>
public sealed class Button : Component, IPointerHandler
{
    private Image? _image;
    private Color _baseColor;
    private bool _haveBase;

    /// <summary>When false the button is drawn dimmed and ignores clicks.</summary>
    public bool Interactable { get; set; } = true;

    public UIEvent OnClick { get; private set; } = new();

    public bool Hovered { get; internal set; }

    public bool Pressed { get; private set; }

    public float DisabledDim { get; set; } = 0.5f;

    public bool AcceptsPointer => IsActiveAndEnabled;

    /// <summary>Clicks the button as code would (no hit test); does nothing when it is not usable.</summary>
    public bool Press()
    {
        if (!IsActiveAndEnabled || !Interactable)
        {
            return false;
        }
        OnClick.Invoke();
        return true;
    }

    public void PointerDown(Vector2 p) => Pressed = Interactable;

    public void PointerDrag(Vector2 p) { }

    public void PointerUp(Vector2 p, bool inside)
    {
        bool was = Pressed;
        Pressed = false;
        if (was && inside)
        {
            Press();
        }
    }

    /// <summary>The tint multiplier the renderer applies to the button's image this frame.</summary>
    public float Brightness => !Interactable ? DisabledDim : Pressed ? 0.8f : Hovered ? 1.12f : 1f;

    internal override bool WantsFrameCallbacks => false;

    internal void ResetCopy() => OnClick = new UIEvent();

    internal Image? Image => _image ??= GameObject.GetComponent<Image>();

    internal Color BaseColor
    {
        get
        {
            if (!_haveBase && Image != null)
            {
                _baseColor = Image.Color;
                _haveBase = true;
            }
            return _baseColor;
        }
    }
}
