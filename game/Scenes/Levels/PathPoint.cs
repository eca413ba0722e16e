using System.Numerics;
using System.Text.Json.Serialization;

namespace RampRush.Levels;

/// <summary>One point of the autopilot's centre line.</summary>
public sealed class PathPoint
{
    /// <summary>Car origin position, 0.6 m above the road surface.</summary>
    [JsonPropertyName("at")]
    public Vector3 At { get; set; }

    /// <summary>Speed in m/s the car should have when it passes this point.</summary>
    [JsonPropertyName("speed")]
    public float Speed { get; set; }

    /// <summary>True when the car flies from this point to the next (a designed jump).</summary>
    [JsonPropertyName("air")]
    public bool Air { get; set; }
}
