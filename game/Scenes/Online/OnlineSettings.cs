using System.Text.RegularExpressions;
using RampRush.Platform;

namespace RampRush.Scenes.Online;

/// <summary>
/// The online boards' settings, under keys of their own (apart from the advert consent):
/// "OnlineBoards" (int, 1 opted in, default 0), "OnlineName" (string, the display name) and
/// "OnlineServer" (string, the server's address, empty by default; <c>--server URL</c> overrides it).
/// </summary>
public static partial class OnlineSettings
{
    public const string OptInKey = "OnlineBoards";
    public const string NameKey = "OnlineName";
    public const string ServerKey = "OnlineServer";

    /// <summary>The command-line option that overrides the stored server address.</summary>
    public const string ServerOption = "server";

    /// <summary>The one sentence that says what turning the boards on does.</summary>
    public const string Explanation = "Online boards send your best runs' ghosts and your display name to the server, which replays each run to prove its time before it is ranked.";

    [GeneratedRegex("^[A-Za-z0-9_-]{3,16}$")]
    private static partial Regex NameRule();

    /// <summary>A display name: 3 to 16 letters, digits, _ or -.</summary>
    public static bool ValidName(string? name) => name != null && NameRule().IsMatch(name);

    /// <summary>Why a typed display name is refused, in one line; null when it is a good one.</summary>
    public static string? NameProblem(string name) =>
        ValidName(name) ? null
        : name.Length < 3 ? "Too short: a name needs at least 3 characters"
        : name.Length > 16 ? "Too long: a name has at most 16 characters"
        : "Only letters, digits, _ or - (no spaces)";

    /// <summary>Why a typed server address is refused, in one line; null when it is empty (boards off) or good.</summary>
    public static string? ServerProblem(string address) =>
        address.Length == 0 || ValidServer(address) ? null : "Not an address: it starts with http:// or https://";

    public static bool OptedIn
    {
        get => (Engine.Current?.Prefs.GetInt(OptInKey, 0) ?? 0) != 0;
        set => Engine.Current?.Prefs.SetInt(OptInKey, value ? 1 : 0);
    }

    public static string Name
    {
        get => Engine.Current?.Prefs.GetString(NameKey, "") ?? "";
        set => Engine.Current?.Prefs.SetString(NameKey, value);
    }

    /// <summary>The address the player set ("OnlineServer"); <c>--server</c> overrides it for a run.</summary>
    public static string StoredServer
    {
        get => Engine.Current?.Prefs.GetString(ServerKey, "") ?? "";
        set => Engine.Current?.Prefs.SetString(ServerKey, value);
    }

    /// <summary>The <c>--server</c> address of this run, or null.</summary>
    public static string? ServerOverride => Engine.Current?.Options.Get<GameSettings>().Server;

    /// <summary>The server's address: <c>--server</c> when given, else the stored setting.</summary>
    public static string Server => Engine.Current is { } e ? e.Options.Get<GameSettings>().Server ?? e.Prefs.GetString(ServerKey, "") : "";

    /// <summary>An address the client will talk to: http or https with a host.</summary>
    public static bool ValidServer(string s) => Uri.TryCreate(s, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && u.Host.Length > 0;

    private static readonly string[] Adjectives = ["Swift", "Rapid", "Nitro", "Turbo", "Brave", "Lucky", "Stunt", "Flying", "Silver", "Drift"];
    private static readonly string[] Nouns = ["Fox", "Ramp", "Racer", "Comet", "Jumper", "Rider", "Falcon", "Rocket", "Wheel", "Tiger"];

    /// <summary>A display name to offer: an adjective, a noun and two digits ("SwiftFox42").</summary>
    public static string SuggestName(Random random) =>
        Adjectives[random.Next(Adjectives.Length)] + Nouns[random.Next(Nouns.Length)] + random.Next(10, 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
