using RampRush.Platform.Ads;

namespace RampRush;

public enum AppScreenOrientation
{
    Portrait,
    LandscapeLeft,
    LandscapeRight,
}

/// <summary>Run flags, test identifiers, and banner sizes and positions of the advertising plugin.</summary>
public static class AdsPluginDetails
{
    public const string AdsVersion = "0.0.5";

    /// <summary>A full-screen advert has been shown in this run (never set back).</summary>
    public static bool IsAppOpenDisplayed = false;

    /// <summary>The ad network has completed its initialisation (never set back).</summary>
    public static bool IsAdsPluginInitilized = false;

    /// <summary>Request an app-open advert as soon as the network is initialised.</summary>
    public static bool ShowLaunchAppopenAd = true;

    /// <summary>Gates every diagnostic line of the plugin (--ads-logs switches it on).</summary>
    public static bool CanShowLogs = false;

    /// <summary>Use the network's test units instead of the account's.</summary>
    public static bool IsTestID = false;

    public static string AppID_Test = AdNetwork.TestIds.App;
    public static string AppOpenAdID_Test = AdNetwork.TestIds.AppOpen;
    public static string BannerAdId_Test = AdNetwork.TestIds.Banner;
    public static string RectangleBannerAdId_Test = AdNetwork.TestIds.Banner;
    public static string InterstitialAdAdUnit_Test = AdNetwork.TestIds.Interstitial;
    public static string RewardedAdID_Test = AdNetwork.TestIds.Rewarded;

    public static AdSize BannerAdSize = AdSize.Banner;
    public static AdPosition BannerAdPosition = AdPosition.TopRight;
    public static AdSize RectangleBannerAdSize = AdSize.MediumRectangle;
    public static AdPosition RectangleBannerAdPosition = AdPosition.BottomLeft;
    public static AppScreenOrientation AppOpenOrientation = AppScreenOrientation.LandscapeLeft;

    static void ResetStatics()
    {
        IsAppOpenDisplayed = false;
        IsAdsPluginInitilized = false;
        ShowLaunchAppopenAd = true;
        CanShowLogs = false;
        IsTestID = false;
        AppID_Test = AdNetwork.TestIds.App;
        AppOpenAdID_Test = AdNetwork.TestIds.AppOpen;
        BannerAdId_Test = AdNetwork.TestIds.Banner;
        RectangleBannerAdId_Test = AdNetwork.TestIds.Banner;
        InterstitialAdAdUnit_Test = AdNetwork.TestIds.Interstitial;
        RewardedAdID_Test = AdNetwork.TestIds.Rewarded;
        BannerAdSize = AdSize.Banner;
        BannerAdPosition = AdPosition.TopRight;
        RectangleBannerAdSize = AdSize.MediumRectangle;
        RectangleBannerAdPosition = AdPosition.BottomLeft;
        AppOpenOrientation = AppScreenOrientation.LandscapeLeft;
    }
}
