using System.Numerics;

namespace RampRush.Platform.UI;

/// <summary>
/// A box of the canvas kept for an overlay, given by the point of the screen it is anchored to
/// (0..1 on each axis, top-left origin: (1, 0) is the top-right corner) and its size in canvas units.
/// </summary>
public readonly record struct ReservedArea(Vector2 Anchor, Vector2 Size)
{
    /// <summary>The box on a canvas of the given size.</summary>
    public Rect On(Vector2 canvas) =>
        new((canvas.X - Size.X) * Anchor.X, (canvas.Y - Size.Y) * Anchor.Y, Size.X, Size.Y);
}
