using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json.Serialization;

namespace RampRush.Levels;

/// <summary>Which game mode a level belongs to.</summary>
public enum LevelMode
{
    Career,
    GT,
}

/// <summary>One level as stored in Content/levels/*.json.</summary>
public sealed class LevelFile
{
    /// <summary>Every Career level starts here, facing +Z.</summary>
    [SuppressMessage("Naming", "CA1707", Justification = "named after the gameplay controller's start point it fills")]
    public static readonly Vector3 Career_Mode_Start_Pos = new(0f, 0.6f, 0f);

    /// <summary>Every GT level starts here, facing +Z.</summary>
    [SuppressMessage("Naming", "CA1707", Justification = "named after the gameplay controller's start point it fills")]
    public static readonly Vector3 Stunt_Mode_Start_Pos = new(0f, 40.6f, 0f);

    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    [JsonPropertyName("mode")]
    public string ModeName { get; set; } = "";

    /// <summary>Coins granted on completion, on top of the coins collected.</summary>
    [JsonPropertyName("reward")]
    public int Reward { get; set; }

    /// <summary>The land around a Career level (meadow, forest, quarry, desert, autumn, snow); meadow when missing.</summary>
    [JsonPropertyName("setting")]
    public string? SettingName { get; set; }

    /// <summary>The sky it is played under (day, morning, sunset, dusk, storm, night, overcast); day when missing.</summary>
    [JsonPropertyName("sky")]
    public string? SkyName { get; set; }

    [JsonPropertyName("pieces")]
    public List<TrackPiece> Pieces { get; set; } = [];

    [JsonPropertyName("coins")]
    public List<Vector3> Coins { get; set; } = [];

    [JsonPropertyName("fail")]
    public List<TriggerBox> Fail { get; set; } = [];

    [JsonPropertyName("finish")]
    public TriggerBox? Finish { get; set; }

    [JsonPropertyName("path")]
    public List<PathPoint> Path { get; set; } = [];

    /// <summary>Times to beat for a gold, silver and bronze medal; none in a level that has no medals yet.</summary>
    [JsonPropertyName("medals")]
    public MedalTimes? Medals { get; set; }

    /// <summary>What the track editor keeps beside the level (a player's own levels only); none in a shipped level.</summary>
    [JsonPropertyName("editor")]
    public EditorFields? Editor { get; set; }

    /// <summary>Parsed <see cref="ModeName"/>; set by the loader.</summary>
    [JsonIgnore]
    public LevelMode Mode { get; internal set; }

    /// <summary>Parsed <see cref="SettingName"/>; set by the loader.</summary>
    [JsonIgnore]
    public GroundSetting Setting { get; internal set; }

    /// <summary>Parsed <see cref="SkyName"/>; set by the loader.</summary>
    [JsonIgnore]
    public SkyKind Sky { get; internal set; }

    /// <summary>Level number from the file name (career_07.json is 7), 0 for other names.</summary>
    [JsonIgnore]
    public int Number { get; internal set; }

    /// <summary>File the level was read from.</summary>
    [JsonIgnore]
    public string SourcePath { get; internal set; } = "";

    /// <summary>The shared start position of this level's mode.</summary>
    [JsonIgnore]
    public Vector3 StartPosition => Mode == LevelMode.Career ? Career_Mode_Start_Pos : Stunt_Mode_Start_Pos;
}

/// <summary>Finish times, in seconds, that win each medal (a time at or under the threshold wins it).</summary>
public sealed class MedalTimes
{
    [JsonPropertyName("gold")]
    public float Gold { get; set; }

    [JsonPropertyName("silver")]
    public float Silver { get; set; }

    [JsonPropertyName("bronze")]
    public float Bronze { get; set; }

    /// <summary>The expert autopilot's own time, beyond gold; none in older files.</summary>
    [JsonPropertyName("author")]
    public float? Author { get; set; }

    /// <summary>Whether a finish time matches or beats the author time.</summary>
    public bool BeatsAuthor(float seconds) => Author is { } a && float.IsFinite(seconds) && seconds > 0 && seconds <= a;

    /// <summary>The medal a finish time wins: <see cref="Medal.None"/> when slower than bronze.</summary>
    public Medal For(float seconds) =>
        !float.IsFinite(seconds) || seconds <= 0 ? Medal.None
        : seconds <= Gold ? Medal.Gold
        : seconds <= Silver ? Medal.Silver
        : seconds <= Bronze ? Medal.Bronze
        : Medal.None;
}

/// <summary>A level's medal, in the order they rank (stored as this number).</summary>
public enum Medal
{
    None = 0,
    Bronze = 1,
    Silver = 2,
    Gold = 3,
}

/// <summary>
/// The track editor's own part of a level file, versioned: where the start stands (the player's
/// levels need not start at the mode's start) and what the last validation found.
/// </summary>
public sealed class EditorFields
{
    /// <summary>The version this game writes; a file of a later version is refused.</summary>
    public const int CurrentVersion = 1;

    [JsonPropertyName("version")]
    public int Version { get; set; }

    /// <summary>The car's start position (its origin, 0.6 m above the road).</summary>
    [JsonPropertyName("start")]
    public Vector3 Start { get; set; }

    /// <summary>The start's heading, degrees of yaw (0 faces +Z).</summary>
    [JsonPropertyName("yaw")]
    public float Yaw { get; set; }

    /// <summary>The autopilot's finish time when the level was validated; null while not validated.</summary>
    [JsonPropertyName("autopilot")]
    public float? Autopilot { get; set; }
}
