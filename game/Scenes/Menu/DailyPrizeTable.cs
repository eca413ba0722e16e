using System.Text.Json;
using RampRush.Platform;
using RampRush.Platform.DailyRewards;
using RampRush.Platform.Storage;

namespace RampRush.Scenes.Menu;

/// <summary>A prize file that cannot be used; the message names the file, the day and the problem.</summary>
public sealed class DailyPrizeFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The daily prizes of Content/daily_rewards.json, day 1 first: each a whole number of a unit
/// ("Coins"). Loaded once per run.
/// </summary>
public static class DailyPrizeTable
{
    public const string FileName = "daily_rewards.json";

    private static IReadOnlyList<DailyReward>? _all;

    static void ResetStatics() => _all = null;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", FileName);

    /// <summary>The shipped prizes.</summary>
    public static IReadOnlyList<DailyReward> All => _all ??= LoadShipped(DefaultPath);

    /// <summary>The file next to the game; when it is damaged, a warning and the copy built into the game.</summary>
    internal static IReadOnlyList<DailyReward> LoadShipped(string path)
    {
        try
        {
            return Load(path);
        }
        catch (DailyPrizeFormatException e) when (Content.ShippedContent.Original(FileName) is { } original)
        {
            Engine.Current?.Log.Warning($"{e.Message}; using the daily prizes built into the game");
            return Parse(original, FileName + " (built in)");
        }
    }

    /// <summary>Reads and checks a prize file.</summary>
    /// <exception cref="DailyPrizeFormatException">The file is unreadable, malformed or holds impossible prizes.</exception>
    public static IReadOnlyList<DailyReward> Load(string path)
    {
        string name = Path.GetFileName(path);
        var outcome = SafeFile.TryRead(path, SafeFile.SmallCap, out var bytes);
        if (outcome != SafeFile.Outcome.Read)
        {
            throw new DailyPrizeFormatException($"{name}: cannot be read ({SafeFile.Why(outcome, SafeFile.SmallCap)})");
        }
        return Parse(System.Text.Encoding.UTF8.GetString(bytes), name);
    }

    public static IReadOnlyList<DailyReward> Parse(string json, string name)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new DailyPrizeFormatException($"{name}: line {(e.LineNumber ?? 0) + 1}: {e.Message.Split(" LineNumber:")[0]}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("days", out var days) ||
                days.ValueKind != JsonValueKind.Array || days.GetArrayLength() == 0)
            {
                throw new DailyPrizeFormatException($"{name}: no \"days\" (a list of at least one prize)");
            }
            var table = new List<DailyReward>(days.GetArrayLength());
            foreach (var day in days.EnumerateArray())
            {
                string where = $"{name}: day {table.Count + 1}";
                if (day.ValueKind != JsonValueKind.Object)
                {
                    throw new DailyPrizeFormatException($"{where}: not an object with a reward and a unit");
                }
                if (!day.TryGetProperty("reward", out var reward) || reward.ValueKind != JsonValueKind.Number ||
                    !reward.TryGetInt32(out int amount) || amount <= 0)
                {
                    throw new DailyPrizeFormatException($"{where}: reward must be a positive whole number");
                }
                if (!day.TryGetProperty("unit", out var unit) || unit.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(unit.GetString()))
                {
                    throw new DailyPrizeFormatException($"{where}: unit is missing");
                }
                table.Add(new DailyReward(amount, unit.GetString()!));
            }
            return table;
        }
    }
}
