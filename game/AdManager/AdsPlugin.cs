using RampRush.Platform;
using RampRush.Platform.Ads;
using RampRush.Platform.Consent;
using RampRush.Platform.Device;

namespace RampRush;

/// <summary>
/// The one entry point through which game code asks for adverts. It runs the start-up check
/// (services, then the ad network when the network is reachable and consent allows it), owns
/// one manager per format, refuses every advert operation until the network is initialised
/// (running the check again instead), and chooses test or production identifiers.
/// </summary>
/// <remarks>
/// <see cref="Instance"/> is set by the start-up scene (built after the consent screen) and
/// lives for the whole run. Callers do not test it for null; a scene started on its own has no
/// facade, so tests that start such a scene add one with <c>StartupScene.SpawnServices</c>.
/// </remarks>
public sealed class AdsPlugin : Behaviour
{
    /// <summary>The information panel shown while an interstitial is fetched on demand.</summary>
    public required GameObject AdsCallingCanvas;

    // Set when the start-up scene's facade comes alive, before any caller runs, and kept for the
    // run; it is the one reference here that cannot exist when the class is built, and callers
    // rely on it without a null test (see the remarks above).
    public static AdsPlugin Instance = null!;

    public AppOpenManager AppOpenManager = new();
    public BannerADManager BannerADManager = new();
    public BannerADManager RectangleBannerADManager = new();
    public InterstitialAdManager InterstitialAdManager = new();
    public RewardedAdManager RewardedAdManager = new();

    public bool ShowAlternativeAd;

    static void ResetStatics() => Instance = null!;

    private bool IsLive => !GameObject.IsDestroyed;

    protected override void OnEnable()
    {
        if (Instance != null && Instance != this && Instance.IsLive)
        {
            GameObject.Destroy();
            return;
        }
        Instance = this;
        if (GameObject.Scene != Engine.Scenes.Persistent)
        {
            GameObject.DontDestroyOnLoad();
        }
        // a fresh set of managers each time the facade comes alive
        AppOpenManager = new AppOpenManager();
        BannerADManager = new BannerADManager();
        RectangleBannerADManager = new BannerADManager();
        InterstitialAdManager = new InterstitialAdManager();
        RewardedAdManager = new RewardedAdManager();
    }

    protected override void OnStart()
    {
        if (Instance == this)
        {
            InitilizationByCheckingInternetChecking();
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null!;
        }
    }

    /// <summary>Consent obtained or not required.</summary>
    public bool CanRequestAds => ConsentInformation.ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public void InitilizedTheAdsPlugin() => InitilizationByCheckingInternetChecking();

    public void InitilizationByCheckingInternetChecking()
    {
        if (Engine.App.InternetReachability != NetworkReachability.NotReachable)
        {
            OnlineServicesManager.Instance.InitilizeServices();
            var status = ConsentInformation.ConsentStatus;
            if (status is ConsentStatus.Obtained or ConsentStatus.NotRequired)
            {
                InitilizedTheAdsSequence(true);
            }
            else
            {
                AdsPluginDetails.ShowLaunchAppopenAd = false;
                InitilizedTheAdsSequence(false);
            }
            PrintStatus("We Hava internet");
        }
        else
        {
            AdsPluginDetails.ShowLaunchAppopenAd = false;
            PrintStatus("we Dont Have Internet");
        }
    }

    public void InitilizedTheAdsSequence(bool Status)
    {
        if (AdsPluginDetails.IsAdsPluginInitilized || !Status)
        {
            return;
        }
        AdNetwork.SetPauseWhileFullScreen(true);
        AdNetwork.SetRequestConfiguration(new RequestConfiguration { TagForChildDirectedTreatment = ChildDirectedTreatment.Unspecified });
        AdNetwork.Initialize(HandleInitCompleteAction);
    }

    public void HandleInitCompleteAction(InitializationStatus initstatus)
    {
        PrintStatus("Initialization complete.");
        AdNetwork.RunOnMainThread(() => { });
        AdsPluginDetails.IsAdsPluginInitilized = true;
        if (AdsPluginDetails.ShowLaunchAppopenAd)
        {
            LoadAppOpenAd();
        }
    }

    // ---- identifiers, chosen anew on every call ----

    private static string AppOpenId => AdsPluginDetails.IsTestID ? AdsPluginDetails.AppOpenAdID_Test : AdsIdsData.AppOpenAdID;

    private static string BannerId => AdsPluginDetails.IsTestID ? AdsPluginDetails.BannerAdId_Test : AdsIdsData.BannerAdId;

    private static string RectangleId => AdsPluginDetails.IsTestID ? AdsPluginDetails.RectangleBannerAdId_Test : AdsIdsData.RectangleBannerAdId;

    private static string InterstitialId => AdsPluginDetails.IsTestID ? AdsPluginDetails.InterstitialAdAdUnit_Test : AdsIdsData.InterstitialAdAdUnit;

    private static string RewardedId => AdsPluginDetails.IsTestID ? AdsPluginDetails.RewardedAdID_Test : AdsIdsData.RewardedAdID;

    /// <summary>True when initialised; otherwise runs the start-up check and the request is dropped.</summary>
    private bool Ready()
    {
        if (AdsPluginDetails.IsAdsPluginInitilized)
        {
            return true;
        }
        InitilizationByCheckingInternetChecking();
        return false;
    }

    // ---- operations ----

    public void LoadAppOpenAd()
    {
        PrintStatus("LoadingAppOpenAd");
        AppOpenManager.RequestAndLoadAppOpenAd(AppOpenId, CreateAdRequest());
    }

    public void DestroyAppOpen()
    {
        if (!AdsPluginDetails.IsAdsPluginInitilized)
        {
            return;
        }
        AppOpenManager.DestroyAppOpenAd();
    }

    public void LoadBannerAd()
    {
        if (!Ready())
        {
            return;
        }
        BannerADManager.RequestBannerAd(BannerId, AdsPluginDetails.BannerAdSize, AdsPluginDetails.BannerAdPosition, CreateAdRequest());
    }

    public void HideBannerAd()
    {
        if (!Ready())
        {
            return;
        }
        BannerADManager.bannerView?.Destroy();
    }

    public void LoadRectangleBannerAd()
    {
        if (!Ready())
        {
            return;
        }
        RectangleBannerADManager.RequestBannerAd(RectangleId, AdsPluginDetails.RectangleBannerAdSize, AdsPluginDetails.RectangleBannerAdPosition, CreateAdRequest());
    }

    public void HideRectangleBannerAd()
    {
        if (!Ready())
        {
            return;
        }
        RectangleBannerADManager.bannerView?.Destroy();
    }

    public void LoadInterstitialAd()
    {
        if (!Ready())
        {
            return;
        }
        PrintStatus("LoadInterstitialAd");
        InterstitialAdManager.RequestAndLoadInterstitialAd(InterstitialId, CreateAdRequest());
    }

    public void ShowInterstitialAd()
    {
        if (!Ready())
        {
            return;
        }
        PrintStatus("ShowInterstitialAd");
        InterstitialAdManager.ShowInterstitialAd();
    }

    /// <summary>Shows the information panel, fetches an interstitial and shows it; the panel stays up for exactly the fetch.</summary>
    public void ShowInterstitialAdWithInformationPanel()
    {
        if (!AdsPluginDetails.IsAdsPluginInitilized)
        {
            AdsCallingCanvas?.SetActive(false);
            InitilizationByCheckingInternetChecking();
            return;
        }
        AdsCallingCanvas?.SetActive(true);
        PrintStatus("LoadInterstitialAd");
        InterstitialAdManager.RequestAndLoadInterstitialAdAndThenShow(InterstitialId, CreateAdRequest());
    }

    public void LoadRewardedAd()
    {
        if (!Ready())
        {
            return;
        }
        RewardedAdManager.RequestAndLoadRewardedAd(RewardedId, CreateAdRequest());
    }

    /// <summary>Shows a rewarded video; <paramref name="OnRewardCloseAction"/> is called once with true when the reward is earned, never otherwise.</summary>
    public void ShowRewardedVideo(Action<bool> OnRewardCloseAction)
    {
        if (!Ready())
        {
            return;
        }
        RewardedAdManager.ShowRewardedAd(OnRewardCloseAction);
    }

    /// <summary>Shows an interstitial on every second call.</summary>
    public void ShowAlternativeInterstitialAD()
    {
        if (!Ready())
        {
            return;
        }
        if (ShowAlternativeAd)
        {
            ShowInterstitialAd();
            ShowAlternativeAd = false;
        }
        else
        {
            ShowAlternativeAd = true;
        }
    }

    public void PrintStatus(string msg) => AdsLog.Print(msg);

    public AdRequest CreateAdRequest() => new AdRequest().AddKeyword("Game").AddKeyword("game").AddKeyword("mobile").AddKeyword("games");
}
