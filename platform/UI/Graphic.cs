namespace RampRush.Platform.UI;

/// <summary>Something drawn on a canvas at its object's rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether clicks stop here (and go to the nearest handler above).</summary>
    public bool RaycastTarget { get; set; } = true;

    internal override bool WantsFrameCallbacks => false;
}
