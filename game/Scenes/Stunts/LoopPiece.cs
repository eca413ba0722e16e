using RampRush.Platform;

namespace RampRush.Scenes.Stunts;

/// <summary>Marks a loop's root object (its origin is the centre of the circle) with the loop's driving radius.</summary>
public sealed class LoopPiece : Component
{
    public float Radius { get; set; }

    /// <summary>Sideways distance from the entry lane to the exit lane.</summary>
    public float Shift { get; set; }
}
