/*
 * Starts the game on damaged advert configuration files and checks that a malformed entry falls
 * back to its default while a well-formed one beside it is kept.
 */
using RampRush.Platform.Ads;

namespace RampRush.Game.Tests.Ads;

public sealed class AdsConfigurationTests
{
    /// <summary>
    /// In the second row the numeric BannerAdId reads as empty while the RewardedAdID text
    /// survives. In failLoad the 1 is dropped and "interstitial" still takes effect.
    /// </summary>
    [Theory]
    // a hand-edited file: whatever is wrong in it, the game starts and keeps what is well formed
    [InlineData("""["not", "an", "object"]""", "", false)]
    [InlineData("""{"production": {"BannerAdId": 5, "RewardedAdID": "acct-rewarded"}, "network": {"seed": 1.5, "latencySeconds": "fast", "failLoad": [1, "interstitial"]}}""", "acct-rewarded", true)]
    public void ADamagedAdConfigurationNeverStopsTheGame(string json, string rewardedId, bool interstitialFails)
    {
        var file = Path.Combine(Path.GetTempPath(), "ramprush-ads-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, json);
        using var h = StartupRig.Start(settings: ("ads-config", file));
        h.ToStartup();

        Assert.Equal(rewardedId, AdsIdsData.RewardedAdID);
        Assert.Equal("", AdsIdsData.BannerAdId);
        Assert.Equal(interstitialFails, h.Network().Settings.FailLoad.Contains(AdFormat.Interstitial));
        var defaults = new AdNetworkSettings();
        Assert.Equal((defaults.LatencySeconds, defaults.Seed), (h.Network().Settings.LatencySeconds, h.Network().Settings.Seed));
        // Initialisation may end after the start-up scene is reached, so it gets two more seconds.
        Assert.True(AdsPluginDetails.IsAdsPluginInitilized || h.Until(() => AdsPluginDetails.IsAdsPluginInitilized, 2));
    }
}
