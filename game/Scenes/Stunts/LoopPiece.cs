using RampRush.Platform;

namespace RampRush.Scenes.Stunts;

/// <summary>Marks a loop's root object (its origin is the centre of the circle) with the loop's driving radius.</summary>
public sealed class LoopPiece : Component
{
    public float Radius { get; set; }

    /// <summary>Sideways distance from the entry lane to the exit lane.</summary>
    public float Shift { get; set; }
}

/// <summary>Marks a quarter- or half-pipe's root object with the radius of its curve and the axis (its own X or Z) the curve runs along.</summary>
public sealed class PipePiece : Component
{
    public float Radius { get; set; }

    /// <summary>The pipe's own axis along which its walls run (a quarter-pipe's X, a half-pipe's Z).</summary>
    public System.Numerics.Vector3 Axis { get; set; }
}
