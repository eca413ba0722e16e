/*
 * Runs once per engine set-up, when GameApp.Systems calls Install for the ad network and consent
 * systems. Install reads a size-capped JSON file. Read copies its identifiers into the static
 * fields of AdsIdsData and AdsPluginDetails, which AdsPlugin consults on each request, and returns
 * the network settings. Command-line options are applied after the file so that they win. A
 * missing, oversized or malformed file only logs a warning, and the run goes on with the values
 * already in place.
 */
using System.Text.Json;
using RampRush.Platform;
using RampRush.Platform.Ads;
using RampRush.Platform.Consent;
using RampRush.Platform.Storage;

namespace RampRush;

/// <summary>
/// Reads the ad configuration file (Content/config/ads.json next to the executable, or the file
/// given with --ads-config) into the identifiers and makes the run's ad network and consent
/// platform (the game adds them with its other systems). Command-line settings override the file.
/// </summary>
public static class AdsConfiguration
{
    public const string DefaultFile = "Content/config/ads.json";

    /// <summary>
    /// Built from the executable's directory, so the result does not depend on the working
    /// directory the game is started from.
    /// </summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, DefaultFile);

    public static (AdNetworkSystem Network, ConsentSystem Consent) Install(Engine engine)
    {
        var o = engine.Options;
        void Warn(string m) => engine.Log.Warning(m);
        var given = o.Get<AdsSettings>();
        var path = given.ConfigFile ?? DefaultPath;
        // Created before the try so that each path that reads nothing still hands usable settings
        // to ApplyOptions below.
        var network = new AdNetworkSettings();
        try
        {
            // 256 * 1024 = 262144 bytes; the same value goes to SafeFile.Why, so the warning and
            // the check agree.
            const int cap = 256 * 1024;
            var outcome = SafeFile.TryRead(path, cap, out var bytes);
            if (outcome == SafeFile.Outcome.Read)
            {
                // Elements are views into this document and fail once it is disposed, so Read has
                // to finish with them inside this block.
                using var doc = JsonDocument.Parse(bytes);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    // Every member below is looked up by name, which only an object has.
                    Warn("ad configuration is not a JSON object; adverts use empty identifiers");
                }
                else
                {
                    network = Read(root);
                }
            }
            else if (outcome == SafeFile.Outcome.Missing)
            {
                Warn($"ad configuration not found ({DefaultFile}); adverts use empty identifiers");
            }
            else if (outcome == SafeFile.Outcome.TooLarge)
            {
                Warn("ad configuration too large; ignored");
            }
            else
            {
                Warn($"ad configuration '{path}' ignored ({SafeFile.Why(outcome, cap)}); adverts use empty identifiers");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Warn($"ad configuration unreadable ({e.Message}); using the defaults");
        }
        // Runs after Read and only ever switches on: with "IsTestID": false in the file and the
        // option given, test units are used.
        if (given.TestIds)
        {
            AdsPluginDetails.IsTestID = true;
        }
        if (given.Logs)
        {
            AdsPluginDetails.CanShowLogs = true;
        }
        network.ApplyOptions(given, o.Headless);
        KeepBannerSlots(engine);
        return (new AdNetworkSystem(engine, network), new ConsentSystem(engine, o.Get<ConsentSettings>().ForRun(o.Headless)));
    }

    /// <summary>
    /// Keeps the corners of both banners free of the game's own screens for the whole run, shown
    /// or not, so that a banner coming up never lands on a control.
    /// </summary>
    public static void KeepBannerSlots(Engine engine)
    {
        var areas = engine.UI.ReservedAreas;
        // Emptying the list first keeps a repeated call at two areas instead of four; it also
        // drops areas added by anyone else.
        areas.Clear();
        areas.Add(Slot(AdsPluginDetails.BannerAdSize, AdsPluginDetails.BannerAdPosition));
        areas.Add(Slot(AdsPluginDetails.RectangleBannerAdSize, AdsPluginDetails.RectangleBannerAdPosition));
    }

    private static Platform.UI.ReservedArea Slot(AdSize size, AdPosition position) =>
        new(BannerView.AnchorOf(position), new System.Numerics.Vector2(size.Width, size.Height));

    /// <summary>Takes the identifiers and the test switch from the document; returns its network settings.</summary>
    private static AdNetworkSettings Read(JsonElement root)
    {
        if (root.TryGetProperty("production", out var prod))
        {
            AdsIdsData.AppID = Str(prod, "AppID", AdsIdsData.AppID);
            AdsIdsData.AppOpenAdID = Str(prod, "AppOpenAdID", AdsIdsData.AppOpenAdID);
            AdsIdsData.BannerAdId = Str(prod, "BannerAdId", AdsIdsData.BannerAdId);
            AdsIdsData.RectangleBannerAdId = Str(prod, "RectangleBannerAdId", AdsIdsData.RectangleBannerAdId);
            AdsIdsData.InterstitialAdAdUnit = Str(prod, "InterstitialAdAdUnit", AdsIdsData.InterstitialAdAdUnit);
            AdsIdsData.RewardedAdID = Str(prod, "RewardedAdID", AdsIdsData.RewardedAdID);
        }
        // Independent of the production section: either may be absent, and its fields then keep
        // their current values.
        if (root.TryGetProperty("test", out var test))
        {
            AdsPluginDetails.AppID_Test = Str(test, "AppID_Test", AdsPluginDetails.AppID_Test);
            AdsPluginDetails.AppOpenAdID_Test = Str(test, "AppOpenAdID_Test", AdsPluginDetails.AppOpenAdID_Test);
            AdsPluginDetails.BannerAdId_Test = Str(test, "BannerAdId_Test", AdsPluginDetails.BannerAdId_Test);
            AdsPluginDetails.RectangleBannerAdId_Test = Str(test, "RectangleBannerAdId_Test", AdsPluginDetails.RectangleBannerAdId_Test);
            AdsPluginDetails.InterstitialAdAdUnit_Test = Str(test, "InterstitialAdAdUnit_Test", AdsPluginDetails.InterstitialAdAdUnit_Test);
            AdsPluginDetails.RewardedAdID_Test = Str(test, "RewardedAdID_Test", AdsPluginDetails.RewardedAdID_Test);
        }
        // The kind is tested first because GetBoolean throws InvalidOperationException on anything
        // but true or false, which the catch in Install does not cover. A value such as "true" in
        // quotes is therefore skipped.
        if (root.TryGetProperty("IsTestID", out var t) && t.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            AdsPluginDetails.IsTestID = t.GetBoolean();
        }
        return root.TryGetProperty("network", out var net) ? AdNetworkSettings.FromJson(net) : new AdNetworkSettings();
    }

    /// <summary>
    /// Falls back when the section is not an object, the name is absent or the value is not a
    /// string: "AppID": 5 keeps the current identifier, while "AppID": "" replaces it. The object
    /// test must come first, since TryGetProperty throws on other kinds.
    /// </summary>
    private static string Str(JsonElement o, string name, string fallback) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;
}
