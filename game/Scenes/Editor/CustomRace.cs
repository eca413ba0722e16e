using RampRush.Editor;

namespace RampRush.Scenes.Editor;

/// <summary>
/// A race on one of the player's own levels, picked in the Custom tab of the level grid and run by
/// the editor scene's drive: bests, medals and the ghost go under keys named by the level's
/// content hash ("BestTime_Custom_" + hash and so on), apart from every key of the shipped levels,
/// and the level pays no coins.
/// </summary>
public static class CustomRace
{
    /// <summary>The mode part of a player's level's keys.</summary>
    public const string Mode = "Custom";

    /// <summary>The level the next load of the editor scene races, once; null to edit.</summary>
    public static PlayerLevel? Pending { get; set; }

    static void ResetStatics() => Pending = null;

    /// <summary>The content hash that names a model's keys and ghost.</summary>
    public static string Hash(TrackEditModel model) => PlayerLevels.ContentHash(model.ToLevel());

    /// <summary>The ghost file's level name: "custom_" + hash.</summary>
    public static string GhostName(string hash) => "custom_" + hash;
}
