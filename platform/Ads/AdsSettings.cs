using System.Globalization;
using RampRush.Platform.Hosting;

namespace RampRush.Platform.Ads;

/// <summary>
/// What the command line asks of the adverts of one run: the configuration file, the plugin's
/// switches, and overrides of the simulated network's "network" settings (unset: the file's).
/// </summary>
public sealed class AdsSettings
{
    private static readonly string[] Formats = ["app-open", "appopen", "banner", "rectangle", "mrec", "interstitial", "rewarded", "all"];

    /// <summary>The ad configuration file; null: the shipped one.</summary>
    public string? ConfigFile { get; set; }

    /// <summary>Request the ad network's test units.</summary>
    public bool TestIds { get; set; }

    /// <summary>The advertising plugin writes its diagnostic lines to the log.</summary>
    public bool Logs { get; set; }

    public double? FillRate { get; set; }

    public double? LatencySeconds { get; set; }

    public double? AutoCloseSeconds { get; set; }

    public double? RewardedSeconds { get; set; }

    public int? Seed { get; set; }

    public AutoMode? Auto { get; set; }

    /// <summary>Formats whose loads fail, besides the file's.</summary>
    public HashSet<AdFormat> FailLoad { get; } = new();

    /// <summary>Formats whose shows fail, besides the file's.</summary>
    public HashSet<AdFormat> FailShow { get; } = new();

    /// <summary>The adverts' command-line options.</summary>
    public static IReadOnlyList<CommandOption> Options { get; } =
    [
        CommandOption.Flag<AdsSettings>("ads-logs", "write the advertising plugin's diagnostic lines to the log", s => s.Logs = true),
        CommandOption.Flag<AdsSettings>("ads-test-ids", "request the ad network's test units instead of the account's", s => s.TestIds = true),
        CommandOption.With<AdsSettings>("ads-fill", "R", "share of ad loads that get an advert, 0..1 (default 1.0)", OptionChecks.Number(0, 1), (s, v) => s.FillRate = Number(v)),
        CommandOption.With<AdsSettings>("ads-latency", "S", "seconds before the ad network answers a load (default 0.5)", OptionChecks.Number(0, double.MaxValue), (s, v) => s.LatencySeconds = Number(v)),
        CommandOption.Maybe<AdsSettings>("ads-fail-load", "[F]", "every load fails (F: comma list of app-open,banner,interstitial,rewarded; default all)", OptionChecks.ListOf(Formats), (s, v) => AdNetworkSettings.AddFormats(s.FailLoad, v.Length == 0 ? ["all"] : v.Split(','))),
        CommandOption.Maybe<AdsSettings>("ads-fail-show", "[F]", "every show fails (formats as above)", OptionChecks.ListOf(Formats), (s, v) => AdNetworkSettings.AddFormats(s.FailShow, v.Length == 0 ? ["all"] : v.Split(','))),
        CommandOption.With<AdsSettings>("ads-auto", "MODE", "off|close|reward|early: adverts close themselves (headless default: reward)", OptionChecks.OneOf("off", "close", "reward", "early"), (s, v) => s.Auto = AdNetworkSettings.ParseAuto(v)),
        CommandOption.With<AdsSettings>("ads-auto-seconds", "S", "seconds a full-screen advert stays up in auto mode (default 1.5)", OptionChecks.Number(0, double.MaxValue), (s, v) => s.AutoCloseSeconds = Number(v)),
        CommandOption.With<AdsSettings>("ads-video-seconds", "S", "length of a rewarded video (default 5)", OptionChecks.Number(0.1, double.MaxValue), (s, v) => s.RewardedSeconds = Number(v)),
        CommandOption.With<AdsSettings>("ads-seed", "N", "seed of the simulated ad network's choices", OptionChecks.Integer(int.MinValue), (s, v) => s.Seed = (int)Math.Min(long.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture), int.MaxValue)),
        CommandOption.With<AdsSettings>("ads-config", "FILE", "ad configuration file (default Content/config/ads.json)", null, (s, v) => s.ConfigFile = v),
    ];

    private static double Number(string v) => double.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture);
}
