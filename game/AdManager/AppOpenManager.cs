using RampRush.Platform;
using RampRush.Platform.Ads;
using RampRush.Platform.Hosting;

namespace RampRush;

/// <summary>The app-open format: requested once at initialisation and shown as soon as it loads.</summary>
public sealed class AppOpenManager
{
    /// <summary>Kept as the account's setting; nothing consults it (the advert is shown as it loads).</summary>
    public static readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(1);

    public AppOpenAd? appOpenAd;

    public DateTime appOpenExpireTime;

    /// <summary>Raised on the main thread each time the player closes an app-open advert.</summary>
    public static event Action? OnAdSuccessFullyClose;

    public bool IsAppOpenAdAvailable => appOpenAd != null && appOpenAd.CanShowAd();

    /// <summary>Removes every handler of <see cref="OnAdSuccessFullyClose"/>, whoever added it.</summary>
    public static void NullAllTheRegisterEvent() => OnAdSuccessFullyClose = null;

    /// <summary>Number of handlers attached now (tests read it).</summary>
    internal static int CloseHandlerCount => OnAdSuccessFullyClose?.GetInvocationList().Length ?? 0;

    static void ResetStatics() => OnAdSuccessFullyClose = null;

    public void PrintStatus(string msg) => AdsLog.Print(msg);

    public void RequestAndLoadAppOpenAd(string identifier, AdRequest request)
    {
        PrintStatus("Requesting App Open ad.");
        if (appOpenAd != null)
        {
            DestroyAppOpenAd();
        }
        AppOpenAd.Load(identifier, request, (ad, error) =>
        {
            if (error != null)
            {
                PrintStatus("App open ad failed to load with error: " + error.GetMessage());
                return;
            }
            if (ad == null)
            {
                PrintStatus("App open ad failed to load.");
                return;
            }
            PrintStatus("App Open ad loaded. Please background the app and return.");
            appOpenAd = ad;
            appOpenExpireTime = (Engine.Current?.WallClock ?? SystemClock.Instance).Now + APPOPEN_TIMEOUT;
            ShowAppOpenAd();
            ad.Opened += () =>
            {
                AdsPluginDetails.IsAppOpenDisplayed = true;
                PrintStatus("App open ad opened.");
                Scenes.Audio.EventSounds.AdJingle();
            };
            ad.Closed += () =>
            {
                OnAdSuccessFullyClose?.Invoke();
                AdsPluginDetails.IsAppOpenDisplayed = true;
                PrintStatus("App open ad closed.");
            };
            ad.ImpressionRecorded += () => PrintStatus("App open ad recorded an impression.");
            ad.Clicked += () => PrintStatus("App open ad recorded a click.");
            ad.FailedToShow += e => PrintStatus("App open ad failed to show with error: " + e.GetMessage());
            ad.Paid += v => PrintStatus(AdsLog.PaidLine("App open ad received a paid event.", v));
        });
    }

    public void ShowAppOpenAd()
    {
        if (IsAppOpenAdAvailable)
        {
            appOpenAd!.Show();
        }
    }

    public void DestroyAppOpenAd()
    {
        if (appOpenAd != null)
        {
            appOpenAd.Destroy();
            appOpenAd = null;
        }
    }
}
