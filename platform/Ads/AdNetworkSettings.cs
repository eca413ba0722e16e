using System.Text.Json;

namespace RampRush.Platform.Ads;

/// <summary>What a full-screen advert does by itself, so that unattended runs never wait on a player.</summary>
public enum AutoMode
{
    /// <summary>Nothing: the player closes adverts.</summary>
    Off,

    /// <summary>Interstitial and app-open adverts close themselves after the auto time; rewarded ones wait for the player.</summary>
    Close,

    /// <summary>As <see cref="Close"/>, and rewarded videos play to their end, grant the reward and close.</summary>
    Reward,

    /// <summary>As <see cref="Close"/>, and rewarded videos are closed early (no reward) after the auto time.</summary>
    Early,
}

/// <summary>
/// How the simulated network behaves, for QA: from the "network" object of the ad configuration
/// file, then overridden by command-line settings.
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Share of loads that get an advert (0..1).</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Seconds of unscaled frame time between a load and its answer.</summary>
    public double LatencySeconds { get; set; } = 0.5;

    /// <summary>Seconds of unscaled frame time the initialisation takes.</summary>
    public double InitSeconds { get; set; } = 0.2;

    /// <summary>Formats whose loads always fail.</summary>
    public HashSet<AdFormat> FailLoad { get; } = new();

    /// <summary>Formats whose shows always fail.</summary>
    public HashSet<AdFormat> FailShow { get; } = new();

    public AutoMode Auto { get; set; } = AutoMode.Off;

    /// <summary>Auto mode used in headless runs unless a command-line setting says otherwise.</summary>
    public AutoMode HeadlessAuto { get; set; } = AutoMode.Reward;

    /// <summary>Seconds a full-screen advert stays up in auto mode.</summary>
    public double AutoCloseSeconds { get; set; } = 1.5;

    /// <summary>Seconds before the close button of an interstitial or app-open advert appears.</summary>
    public double CloseButtonDelaySeconds { get; set; } = 3;

    /// <summary>Length of a rewarded video in seconds.</summary>
    public double RewardedSeconds { get; set; } = 5;

    /// <summary>Seed of the fill decisions and paid values, so that runs repeat.</summary>
    public int Seed { get; set; } = 7;

    /// <summary>Reads the "network" object of an ad configuration document; unknown members are ignored.</summary>
    public static AdNetworkSettings FromJson(JsonElement network)
    {
        var s = new AdNetworkSettings();
        if (network.ValueKind != JsonValueKind.Object)
        {
            return s;
        }
        // A value of the wrong kind (a seed of 1.5, a format list holding numbers) is skipped, so a
        // hand-edited file never stops the game from starting.
        foreach (var p in network.EnumerateObject())
        {
            var v = p.Value;
            double? number = v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;
            switch (p.Name)
            {
                case "fillRate" when number is { } n:
                    s.FillRate = Math.Clamp(n, 0, 1);
                    break;
                case "latencySeconds" when number is { } n:
                    s.LatencySeconds = Math.Max(0, n);
                    break;
                case "initSeconds" when number is { } n:
                    s.InitSeconds = Math.Max(0, n);
                    break;
                case "autoCloseSeconds" when number is { } n:
                    s.AutoCloseSeconds = Math.Max(0, n);
                    break;
                case "closeButtonDelaySeconds" when number is { } n:
                    s.CloseButtonDelaySeconds = Math.Max(0, n);
                    break;
                case "rewardedSeconds" when number is { } n:
                    s.RewardedSeconds = Math.Max(0.1, n);
                    break;
                case "seed" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var seed):
                    s.Seed = seed;
                    break;
                case "auto" when v.ValueKind == JsonValueKind.String:
                    s.Auto = ParseAuto(v.GetString()) ?? s.Auto;
                    break;
                case "headlessAuto" when v.ValueKind == JsonValueKind.String:
                    s.HeadlessAuto = ParseAuto(v.GetString()) ?? s.HeadlessAuto;
                    break;
                case "failLoad" when v.ValueKind == JsonValueKind.Array:
                    AddFormats(s.FailLoad, Strings(v));
                    break;
                case "failShow" when v.ValueKind == JsonValueKind.Array:
                    AddFormats(s.FailShow, Strings(v));
                    break;
            }
        }
        return s;
    }

    /// <summary>
    /// The command line's overrides (<see cref="AdsSettings"/>). Headless runs use
    /// <see cref="HeadlessAuto"/> unless --ads-auto is given.
    /// </summary>
    public void ApplyOptions(AdsSettings given, bool headless)
    {
        if (given.FillRate is { } fill)
        {
            FillRate = Math.Clamp(fill, 0, 1);
        }
        if (given.LatencySeconds is { } lat)
        {
            LatencySeconds = Math.Max(0, lat);
        }
        if (given.AutoCloseSeconds is { } auto)
        {
            AutoCloseSeconds = Math.Max(0, auto);
        }
        if (given.RewardedSeconds is { } video)
        {
            RewardedSeconds = Math.Max(0.1, video);
        }
        if (given.Seed is { } seed)
        {
            Seed = seed;
        }
        FailLoad.UnionWith(given.FailLoad);
        FailShow.UnionWith(given.FailShow);
        if (given.Auto is { } mode)
        {
            Auto = mode;
        }
        else if (headless)
        {
            Auto = HeadlessAuto;
        }
    }

    private static IEnumerable<string> Strings(JsonElement array) =>
        array.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!);

    public static AutoMode? ParseAuto(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "off" or "none" or "manual" => AutoMode.Off,
        "close" => AutoMode.Close,
        "reward" or "1" => AutoMode.Reward,
        "early" => AutoMode.Early,
        _ => null,
    };

    // A flag without a list ("1"), "all" or "*" means every format.
    internal static void AddFormats(HashSet<AdFormat> into, IEnumerable<string> names)
    {
        foreach (var raw in names)
        {
            var n = raw.Trim().ToLowerInvariant().Replace("-", "").Replace("_", "");
            switch (n)
            {
                case "1" or "all" or "*" or "true":
                    into.UnionWith(Enum.GetValues<AdFormat>());
                    break;
                case "appopen":
                    into.Add(AdFormat.AppOpen);
                    break;
                case "banner" or "rectangle" or "mrec":
                    into.Add(AdFormat.Banner);
                    break;
                case "interstitial":
                    into.Add(AdFormat.Interstitial);
                    break;
                case "rewarded":
                    into.Add(AdFormat.Rewarded);
                    break;
            }
        }
    }
}
