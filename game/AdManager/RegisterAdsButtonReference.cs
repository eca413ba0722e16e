/*
 * Connects the buttons of a screen to the advertising facade, so that a click calls straight into
 * AdsPlugin. On start it may also ask for an interstitial, depending on a run-wide flag in
 * AdsPluginDetails that it shares with AppOpenManager.
 */
using RampRush.Platform;
using RampRush.Platform.UI;

namespace RampRush;

/// <summary>The advert test screen: nine buttons, each driving one facade operation.</summary>
public sealed class RegisterAdsButtonReference : Behaviour
{
    public required Button RequestAndShowBannerAd;
    public required Button HideBannerAd;
    public required Button RequestAndShowRectangleBannerAd;
    public required Button HideRectangleBannerAd;
    public required Button RequestInterstitialAd;
    public required Button ShowInterstitialAd;
    public required Button RequestRewardedAd;
    public required Button ShowRewardedAd;
    public required Button LoadAndShowInitWithInfo;

    protected override void OnStart()
    {
        // AppOpenManager sets the same flag when its advert opens or closes, so a player who has
        // seen one gets no interstitial here. Setting it without waiting for the outcome keeps a
        // second visit in the same run from asking again.
        if (!AdsPluginDetails.IsAppOpenDisplayed)
        {
            AdsPlugin.Instance.ShowInterstitialAdWithInformationPanel();
            AdsPluginDetails.IsAppOpenDisplayed = true;
        }
        var ads = AdsPlugin.Instance;
        RequestAndShowBannerAd.OnClick.AddListener(ads.LoadBannerAd);
        HideBannerAd.OnClick.AddListener(ads.HideBannerAd);
        RequestAndShowRectangleBannerAd.OnClick.AddListener(ads.LoadRectangleBannerAd);
        HideRectangleBannerAd.OnClick.AddListener(ads.HideRectangleBannerAd);
        RequestInterstitialAd.OnClick.AddListener(ads.LoadInterstitialAd);
        ShowInterstitialAd.OnClick.AddListener(ads.ShowInterstitialAd);
        RequestRewardedAd.OnClick.AddListener(ads.LoadRewardedAd);
        // Bound to a method of this class because the facade's rewarded call needs a result
        // callback, which a click does not supply.
        ShowRewardedAd.OnClick.AddListener(OnShowRewardedAd);
        LoadAndShowInitWithInfo.OnClick.AddListener(ads.ShowInterstitialAdWithInformationPanel);
    }

    public void OnShowRewardedAd() => AdsPlugin.Instance.ShowRewardedVideo(OnRewardCloseAction);

    public void OnRewardCloseAction(bool Arg) => Engine.Log.Info("We Watch Complete AD and Get Reward");
}
