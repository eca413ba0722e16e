namespace RampRush;

/// <summary>
/// Production identifiers of the game's ad account. They are account settings: read from the
/// ad configuration file at start-up (the shipped file holds placeholders), never written here.
/// </summary>
public static class AdsIdsData
{
    public static string AppID = "";
    public static string AppOpenAdID = "";
    public static string BannerAdId = "";
    public static string RectangleBannerAdId = "";
    public static string InterstitialAdAdUnit = "";
    public static string RewardedAdID = "";

    static void ResetStatics()
    {
        AppID = "";
        AppOpenAdID = "";
        BannerAdId = "";
        RectangleBannerAdId = "";
        InterstitialAdAdUnit = "";
        RewardedAdID = "";
    }
}
