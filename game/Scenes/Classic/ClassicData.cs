using System.Text.Json;
using System.Text.Json.Serialization;
using RampRush.Platform;

namespace RampRush.Scenes.Classic;

/// <summary>
/// Content of the classic menu that lives in data: the garage's price list
/// (Content/classic_prices.json) and the three store links (Content/config/classic_links.json).
/// A missing or damaged file is a warning in the log and the built-in values.
/// </summary>
public static class ClassicData
{
    public const string PricesFile = "classic_prices.json";
    public const string LinksFile = "classic_links.json";

    /// <summary>Used when the price file is missing or unreadable.</summary>
    public static readonly int[] DefaultPrices = [0, 300, 600, 1000, 1500, 2500];

    public static readonly ClassicLinks DefaultLinks = new(
        "https://store.ramprush.example/games/ramprush",
        "https://store.ramprush.example/studio/ramprush-games",
        "https://store.ramprush.example/games/mega-ramps");

    public static string DefaultPricesPath => Path.Combine(AppContext.BaseDirectory, "Content", PricesFile);

    public static string DefaultLinksPath => Path.Combine(AppContext.BaseDirectory, "Content", "config", LinksFile);

    /// <summary>The price of each vehicle in coins, by vehicle index (at least two, none negative).</summary>
    public static int[] LoadPrices(Engine engine, string? path = null)
    {
        path ??= DefaultPricesPath;
        try
        {
            var file = JsonSerializer.Deserialize(RampRush.Scenes.Menu.MenuLinks.ReadConfig(path), ClassicJson.Default.PricesJson);
            if (file?.VehiclePrices is { Length: >= 2 } prices && prices.All(p => p >= 0))
            {
                return prices;
            }
            engine.Log.Warning($"{path}: \"vehiclePrices\" needs at least two prices, none negative; using the built-in prices");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            engine.Log.Warning($"{path}: {e.Message}; using the built-in prices");
        }
        return [.. DefaultPrices];
    }

    /// <summary>The links opened by rate-us, more-games and the second game's button.</summary>
    public static ClassicLinks LoadLinks(Engine engine, string? path = null)
    {
        path ??= DefaultLinksPath;
        try
        {
            var file = JsonSerializer.Deserialize(RampRush.Scenes.Menu.MenuLinks.ReadConfig(path), ClassicJson.Default.LinksJson);
            if (file?.RateUs is { Length: > 0 } rate && file.MoreGames is { Length: > 0 } more && file.SecondGame is { Length: > 0 } second)
            {
                return new ClassicLinks(rate, more, second);
            }
            engine.Log.Warning($"{path}: \"rateUs\", \"moreGames\" and \"secondGame\" are all needed; using the built-in links");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            engine.Log.Warning($"{path}: {e.Message}; using the built-in links");
        }
        return DefaultLinks;
    }

    internal sealed class PricesJson
    {
        [JsonPropertyName("vehiclePrices")]
        public int[]? VehiclePrices { get; set; }
    }

    internal sealed class LinksJson
    {
        [JsonPropertyName("rateUs")]
        public string? RateUs { get; set; }

        [JsonPropertyName("moreGames")]

        public string? MoreGames { get; set; }

        [JsonPropertyName("secondGame")]

        public string? SecondGame { get; set; }
    }
}

/// <summary>The classic menu's store links.</summary>
public sealed record ClassicLinks(string RateUs, string MoreGames, string SecondGame);

[JsonSerializable(typeof(ClassicData.PricesJson))]
[JsonSerializable(typeof(ClassicData.LinksJson))]
internal sealed partial class ClassicJson : JsonSerializerContext;
