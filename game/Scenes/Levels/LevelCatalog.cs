using System.Text.RegularExpressions;
using RampRush.Platform.Storage;

namespace RampRush.Levels;

/// <summary>
/// All Career and GT levels of a folder, in level order. A broken file does not stop the
/// others from loading: it is left out and reported in <see cref="Errors"/>, and the caller
/// decides whether to carry on.
/// </summary>
public sealed partial class LevelCatalog
{
    private LevelCatalog(List<LevelFile> career, List<LevelFile> gt, List<LevelFormatException> errors)
    {
        Career = career;
        GT = gt;
        Errors = errors;
    }

    /// <summary>Content/levels next to the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Content", "levels");

    /// <summary>Career levels that loaded, by number.</summary>
    public IReadOnlyList<LevelFile> Career { get; }

    /// <summary>GT levels that loaded, by number.</summary>
    public IReadOnlyList<LevelFile> GT { get; }

    /// <summary>One entry per file that could not be used, or per level number missing from a series.</summary>
    public IReadOnlyList<LevelFormatException> Errors { get; }

    public IReadOnlyList<LevelFile> Levels(LevelMode mode) => mode == LevelMode.Career ? Career : GT;

    /// <summary>The level with this number, or null when it is missing or broken.</summary>
    public LevelFile? Find(LevelMode mode, int number) => Levels(mode).FirstOrDefault(l => l.Number == number);

    [GeneratedRegex(@"^(career|gt)_(\d+)\.json$")]
    private static partial Regex LevelFileName();

    /// <summary>The copy of a shipped level built into the game, when asked for and present.</summary>
    private static LevelFile? ShippedOriginal(bool fallback, string path)
    {
        if (!fallback)
        {
            return null;
        }
        var name = Path.GetFileName(path);
        var text = RampRush.Scenes.Content.ShippedContent.Original("levels/" + name);
        if (text == null)
        {
            return null;
        }
        try
        {
            return LevelLoader.Parse(text, name);
        }
        catch (LevelFormatException)
        {
            return null;
        }
    }

    /// <summary>Loads every career_NN.json and gt_NN.json in <paramref name="folder"/> (default <see cref="DefaultFolder"/>).</summary>
    /// <param name="folder">The level folder; the game's own Content/levels when null.</param>
    /// <param name="shippedFallback">Replace damaged or missing shipped levels by the copies built into the game (default: for the game's own folder).</param>
    public static LevelCatalog Load(string? folder = null, bool? shippedFallback = null)
    {
        bool fallback = shippedFallback ?? folder == null;
        folder ??= DefaultFolder;
        var career = new List<LevelFile>();
        var gt = new List<LevelFile>();
        var errors = new List<LevelFormatException>();
        bool folderThere = SafeFile.IsDirectory(folder);
        if (!folderThere && !fallback)
        {
            errors.Add(new LevelFormatException(Path.GetFileName(folder), "level folder not found"));
            return new LevelCatalog(career, gt, errors);
        }
        if (!folderThere)
        {
            // the whole folder deleted: every level is played from the copies built into the game
            RampRush.Platform.Engine.Current?.Log.Warning($"{folder}: level folder not found; playing the copies built into the game");
        }

        var files = (folderThere ? SafeFile.ListFiles(folder, "*.json") : [])
            .Select(path => (path, match: LevelFileName().Match(Path.GetFileName(path))))
            .Where(f => f.match.Success)
            .Select(f => (f.path, prefix: f.match.Groups[1].Value, number: int.Parse(f.match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)))
            .OrderBy(f => f.prefix, StringComparer.Ordinal).ThenBy(f => f.number);

        var numbers = new Dictionary<string, SortedSet<int>> { ["career"] = [], ["gt"] = [] };
        foreach (var (path, prefix, number) in files)
        {
            numbers[prefix].Add(number);
            try
            {
                (prefix == "career" ? career : gt).Add(LevelLoader.Load(path));
            }
            catch (LevelFormatException e) when (ShippedOriginal(fallback, path) is { } original)
            {
                // A damaged copy of a shipped level: play the original, and say so.
                (prefix == "career" ? career : gt).Add(original);
                RampRush.Platform.Engine.Current?.Log.Warning($"{e.Message}; playing the copy built into the game");
            }
            catch (LevelFormatException e)
            {
                errors.Add(e);
            }
        }

        if (fallback)
        {
            // A shipped level deleted from disk: play the copy built into the game.
            foreach (var shipped in RampRush.Scenes.Content.ShippedContent.Files("levels"))
            {
                var m = LevelFileName().Match(Path.GetFileName(shipped));
                if (!m.Success || !numbers.TryGetValue(m.Groups[1].Value, out var present))
                {
                    continue;
                }

                int n = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
                if (present.Contains(n) || ShippedOriginal(fallback, shipped) is not { } original)
                {
                    continue;
                }

                present.Add(n);
                (m.Groups[1].Value == "career" ? career : gt).Add(original);
                RampRush.Platform.Engine.Current?.Log.Warning($"{Path.GetFileName(shipped)}: missing; playing the copy built into the game");
            }
            career.Sort((a, b) => a.Number.CompareTo(b.Number));
            gt.Sort((a, b) => a.Number.CompareTo(b.Number));
        }

        foreach (var (prefix, present) in numbers)
        {
            if (present.Count == 0)
            {
                continue;
            }

            for (var n = 1; n < present.Max; n++)
            {
                if (!present.Contains(n))
                {
                    errors.Add(new LevelFormatException($"{prefix}_{n:00}.json", $"is missing (the series goes up to {present.Max})"));
                }
            }
        }
        return new LevelCatalog(career, gt, errors);
    }
}
