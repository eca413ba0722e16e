namespace RampRush.Platform.UI;

/// <summary>Root of a UI tree, laid out on a 1280x720 reference scaled to the window.</summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Canvases with a higher order draw on top and get clicks first.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// Whether the canvas keeps its objects out of the UI system's reserved areas (true for the
    /// game's own screens; false for the overlays the areas are kept for).
    /// </summary>
    public bool KeepsClearOfReserved { get; set; } = true;

    protected internal override void OnEnable() => Engine.UI.Register(this);

    protected internal override void OnDisable() => Engine.UI.Unregister(this);

    internal override bool WantsFrameCallbacks => false;
}

/// <summary>Receives pointer input (buttons, sliders, on-screen controls).</summary>
public interface IPointerHandler
{
    /// <summary>Whether the handler takes input now (false lets the press pass to a parent handler).</summary>
    bool AcceptsPointer { get; }

    void PointerDown(System.Numerics.Vector2 p);

    void PointerDrag(System.Numerics.Vector2 p);

    /// <summary>The press ended; <paramref name="inside"/> when released over the same handler.</summary>
    void PointerUp(System.Numerics.Vector2 p, bool inside);
}
