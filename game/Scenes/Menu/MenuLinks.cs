using System.Text.Json;
using System.Text.Json.Serialization;
using RampRush.Platform;
using RampRush.Platform.Storage;

namespace RampRush.Scenes.Menu;

/// <summary>The store links of the main menu: settings of the build, read from Content/config/links.json.</summary>
public sealed record MenuLinks(string RateUs, string MoreGames)
{
    public const string FileName = "links.json";

    /// <summary>Used when the file is missing or unreadable.</summary>
    public static readonly MenuLinks Default = new(
        "https://store.ramprush.example/games/ramprush",
        "https://store.ramprush.example/studio/ramprush-games");

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", "config", FileName);

    /// <summary>Reads the links; a missing or damaged file is a warning and the defaults.</summary>
    public static MenuLinks Load(Engine engine, string? path = null)
    {
        path ??= DefaultPath;
        try
        {
            var file = JsonSerializer.Deserialize(ReadConfig(path), MenuLinksJson.Default.LinksFile);
            if (file?.RateUs is { Length: > 0 } rate && file.MoreGames is { Length: > 0 } more)
            {
                return new MenuLinks(rate, more);
            }
            engine.Log.Warning($"{path}: \"rateUs\" and \"moreGames\" are both needed; using the built-in links");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            engine.Log.Warning($"{path}: {e.Message}; using the built-in links");
        }
        return Default;
    }

    /// <summary>A small configuration file's text; a file that cannot be read is an <see cref="IOException"/> saying why.</summary>
    internal static string ReadConfig(string path)
    {
        var outcome = SafeFile.TryRead(path, SafeFile.SmallCap, out var bytes);
        return outcome == SafeFile.Outcome.Read ? System.Text.Encoding.UTF8.GetString(bytes) : throw new IOException(SafeFile.Why(outcome, SafeFile.SmallCap));
    }

    internal sealed class LinksFile
    {
        [JsonPropertyName("rateUs")]
        public string? RateUs { get; set; }

        [JsonPropertyName("moreGames")]

        public string? MoreGames { get; set; }
    }
}

[JsonSerializable(typeof(MenuLinks.LinksFile))]
internal sealed partial class MenuLinksJson : JsonSerializerContext;
