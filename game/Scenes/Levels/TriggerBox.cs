using System.Text.Json.Serialization;

namespace RampRush.Levels;

/// <summary>What a fail volume stands for; all of them end the run.</summary>
public enum FailKind
{
    /// <summary>The sea under GT tracks.</summary>
    Water,
    /// <summary>Empty space under a gap or beside an elevated track.</summary>
    Void,
    /// <summary>A red obstacle on the track.</summary>
    Hazard,
}

/// <summary>A trigger volume: a fail volume (with a kind) or the finish line (no kind).</summary>
public sealed class TriggerBox : OrientedBox
{
    [JsonPropertyName("kind")]
    public string? KindName { get; set; }

    /// <summary>Parsed <see cref="KindName"/> of a fail volume; set by the loader.</summary>
    [JsonIgnore]
    public FailKind Kind { get; internal set; }
}
