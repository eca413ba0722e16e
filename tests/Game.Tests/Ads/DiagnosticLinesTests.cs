/*
 * Pins the exact log lines that the plugin writes for each advert format, on success and on
 * injected failures. Each case starts an initialised game with logs on, notes the length of the
 * log, makes the load and show calls for its format and lets eight simulated seconds pass. The
 * lines added since then are filtered by their opening words, the paid amount is masked, and the
 * rest is compared with the expected text split at the bars.
 */
using System.Text.RegularExpressions;

namespace RampRush.Game.Tests.Ads;

public sealed class DiagnosticLinesTests
{
    private const string Injected = "Internal error: the request failed (injected failure).";
    /// <summary>
    /// Ends in N because the test replaces the amount at the end of the logged line before
    /// comparing.
    /// </summary>
    private const string Paid = " received a paid event. (currency: USD, value: N";

    /// <summary>
    /// In the first row the replacement is requested before the closed line is written, and its
    /// loaded line comes last. A failed show requests no replacement, so that row ends with the
    /// error. After a failed load, the show call makes a second request, which fails as well.
    /// </summary>
    [Theory]
    // format, network setting -> the plugin's lines in order, with logs on: load, then show, then the advert runs its course
    [InlineData("interstitial", "", "LoadInterstitialAd|Requesting Interstitial ad.|Interstitial ad loaded.|ShowInterstitialAd|ShowInterstitialAd()|Interstitial ad opening.|Interstitial ad recorded an impression.|Interstitial ad" + Paid + "|LoadInterstitialAd|Requesting Interstitial ad.|Interstitial ad closed.|Interstitial ad loaded.")]
    [InlineData("interstitial", "ads-fail-load", "LoadInterstitialAd|Requesting Interstitial ad.|Interstitial ad failed to load with error: " + Injected + "|ShowInterstitialAd|LoadInterstitialAd|Requesting Interstitial ad.|Interstitial ad is not ready yet.|Interstitial ad failed to load with error: " + Injected)]
    [InlineData("interstitial", "ads-fail-show", "LoadInterstitialAd|Requesting Interstitial ad.|Interstitial ad loaded.|ShowInterstitialAd|ShowInterstitialAd()|Interstitial ad failed to show with error: The ad failed to show (injected failure).")]
    [InlineData("rewarded", "", "Requesting Rewarded ad.|Rewarded ad loaded.|Rewarded ad opening.|Rewarded ad recorded an impression.|Rewarded ad" + Paid + "|Rewarded ad granted a reward: 1|Rewarded ad closed.")]
    [InlineData("rewarded", "ads-fail-load", "Requesting Rewarded ad.|Rewarded ad failed to load with error: " + Injected + "|Requesting Rewarded ad.|Rewarded ad is not ready yet.|Rewarded ad failed to load with error: " + Injected)]
    [InlineData("banner", "", "Requesting Banner ad.|Banner ad loaded.|Banner ad recorded an impression.|Banner ad" + Paid)]
    [InlineData("banner", "ads-fail-load", "Requesting Banner ad.|Banner ad failed to load with error: " + Injected)]
    [InlineData("app-open", "", "LoadingAppOpenAd|Requesting App Open ad.|App Open ad loaded. Please background the app and return.|App open ad opened.|App open ad recorded an impression.|App open ad" + Paid + "|App open ad closed.")]
    [InlineData("app-open", "ads-fail-load", "LoadingAppOpenAd|Requesting App Open ad.|App open ad failed to load with error: " + Injected)]
    public void EachFormatWritesItsLinesInOrder(string format, string setting, string expected)
    {
        // The failure setting takes the format as its value, so the injected failure hits only the
        // format under test.
        using var h = setting.Length > 0
            ? StartupRig.Initialised(("ads-logs", "1"), ("ads-auto", "reward"), (setting, format))
            : StartupRig.Initialised(("ads-logs", "1"), ("ads-auto", "reward"));
        // Start-up has already written advert lines of its own; counting from here leaves them
        // out.
        int from = h.Engine.Log.Count;
        var ads = AdsPlugin.Instance;
        switch (format)
        {
            case "interstitial":
                ads.LoadInterstitialAd();
                // The load must finish first, or the show would take the "not ready" path and
                // write other lines.
                h.Seconds(1);
                ads.ShowInterstitialAd();
                break;
            case "rewarded":
                ads.LoadRewardedAd();
                h.Seconds(1);
                ads.ShowRewardedVideo(_ => { });
                break;
            case "banner":
                ads.LoadBannerAd();
                break;
            default:
                ads.LoadAppOpenAd(); // shown by its own load handler
                break;
        }
        h.Seconds(8);

        // Only lines that begin with these words are compared, so a new plugin message with
        // another opening would pass unnoticed. "App " needs its space, and "Load" also lets
        // "LoadingAppOpenAd" through.
        var lines = h.Engine.Log.Snapshot().Skip(from)
            .Where(l => Regex.IsMatch(l, "^(Requesting|Load|Show|Interstitial|Rewarded|Banner|App )"))
            .Select(l => Regex.Replace(l, @"value: \d+$", "value: N"));
        Assert.Equal(expected.Split('|'), lines);
    }
}
