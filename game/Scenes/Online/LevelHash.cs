using System.Security.Cryptography;
using System.Text;
using RampRush.Levels;

namespace RampRush.Scenes.Online;

/// <summary>
/// The content hash of a level as this build ships it: SHA-256 of the level file's text, in
/// lower-case hex. The online boards are kept per hash, so a changed level starts a new board and
/// a server on another build answers "unknown level hash" instead of replaying a different track.
/// </summary>
public static class LevelHash
{
    /// <summary>The hash of a shipped level file by its key ("career_01"), or null when this build has no such level.</summary>
    public static string? Of(string levelKey)
    {
        if (levelKey.Length is 0 or > 32 || levelKey.Any(c => !(char.IsAsciiLetterOrDigit(c) || c == '_')))
        {
            return null;
        }
        var text = Content.ShippedContent.Original("levels/" + levelKey + ".json");
        return text == null ? null : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>The key of a level ("career_01", "gt_12"), as its ghost file is named.</summary>
    public static string KeyOf(LevelFile level) => Stunts.GhostSetting.LevelKey(level);

    /// <summary>Every shipped level of this build: its key and its hash.</summary>
    public static IReadOnlyDictionary<string, string> All()
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Content.ShippedContent.Files("levels"))
        {
            if (!file.EndsWith(".json", StringComparison.Ordinal))
            {
                continue;
            }
            string key = Path.GetFileNameWithoutExtension(file);
            if (Of(key) is { } hash)
            {
                all[key] = hash;
            }
        }
        return all;
    }
}
