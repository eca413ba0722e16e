using System.Numerics;

namespace RampRush.Platform.UI;

/// <summary>A rectangle in canvas units (origin top-left, y down).</summary>
public readonly record struct Rect(float X, float Y, float W, float H)
{
    public Vector2 Center => new(X + W / 2, Y + H / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;

    /// <summary>Whether the two rectangles share area, or come closer than <paramref name="gap"/>.</summary>
    public bool Overlaps(Rect o, float gap = 0) =>
        X < o.X + o.W + gap && o.X < X + W + gap && Y < o.Y + o.H + gap && o.Y < Y + H + gap;
}

/// <summary>
/// Layout of a UI object inside its parent: anchors (0..1 of the parent, top-left origin), a
/// pivot, an offset of the pivot from its anchor point and a size (added to the anchored span
/// when the anchors are apart). The object's local scale scales the rectangle about its pivot;
/// <see cref="Alpha"/> fades it and everything below it.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);

    public float Alpha { get; set; } = 1f;

    /// <summary>Both anchors at once (a point anchor).</summary>
    public Vector2 Anchor
    {
        set
        {
            AnchorMin = value;
            AnchorMax = value;
        }
    }

    /// <summary>Stretches over the whole parent with the given margin.</summary>
    public static RectTransform Fill(float margin = 0) => new()
    {
        AnchorMin = Vector2.Zero,
        AnchorMax = Vector2.One,
        Size = new Vector2(-2 * margin, -2 * margin),
    };

    /// <summary>Final rectangle on the canvas, as of the last layout pass.</summary>
    public Rect CanvasRect { get; internal set; }

    /// <summary>Final opacity (own alpha times the parents'), as of the last layout pass.</summary>
    public float FinalAlpha { get; internal set; } = 1f;

    internal long LayoutFrame = -1;

    internal override bool WantsFrameCallbacks => false;
}
