/*
 * Holds one interstitial and offers two routes to showing it. In the plain route a load only
 * stores the advert, and a separate ShowInterstitialAd call presents it. In the panel route the
 * load callback goes straight on to show the advert, and each way the load can end hides the
 * facade's information panel. Attach wires the adverts of both routes to the log and the opening
 * jingle.
 */
using RampRush.Platform.Ads;

namespace RampRush;

/// <summary>The interstitial format: a plain load-and-show path and the fetch behind the information panel.</summary>
public sealed class InterstitialAdManager
{
    public InterstitialAd? interstitialAd;

    public void PrintStatus(string msg) => AdsLog.Print(msg);

    public void RequestAndLoadInterstitialAd(string identifier, AdRequest request)
    {
        PrintStatus("Requesting Interstitial ad.");
        interstitialAd?.Destroy();
        InterstitialAd.Load(identifier, request, (ad, error) =>
        {
            // A failed load ends here without a retry; the next attempt has to come from outside
            // this callback, for example from ShowInterstitialAd finding nothing to show.
            if (error != null)
            {
                PrintStatus("Interstitial ad failed to load with error: " + error.GetMessage());
                return;
            }
            if (ad == null)
            {
                PrintStatus("Interstitial ad failed to load.");
                return;
            }
            PrintStatus("Interstitial ad loaded.");
            interstitialAd = ad;
            Attach(ad, reloadOnClose: true);
        });
    }

    public void RequestAndLoadInterstitialAdAndThenShow(string identifier, AdRequest request)
    {
        PrintStatus("Requesting Interstitial ad.");
        interstitialAd?.Destroy();
        InterstitialAd.Load(identifier, request, (ad, error) =>
        {
            if (error != null)
            {
                PrintStatus("Interstitial ad failed to load with error: " + error.GetMessage());
                // The panel has to be hidden on failure as well, or it would stay up with no
                // advert to follow.
                HideInformationPanel();
                return;
            }
            if (ad == null)
            {
                PrintStatus("Interstitial ad failed to load.");
                HideInformationPanel();
                return;
            }
            PrintStatus("Interstitial ad loaded.");
            interstitialAd = ad;
            // The field must be assigned first, because this method reads interstitialAd instead
            // of taking the advert as an argument. It hides the panel on both of its branches.
            ShowInterstitialAdWithInformationPanel();
            Attach(ad, reloadOnClose: false);
        });
    }

    public void ShowInterstitialAd()
    {
        if (interstitialAd != null && interstitialAd.CanShowAd())
        {
            AdsLog.Always("ShowInterstitialAd()");
            interstitialAd.Show();
        }
        else
        {
            // Nothing is shown by this call: it only asks the facade for a load, and the caller
            // must ask again later.
            AdsPlugin.Instance.LoadInterstitialAd();
            PrintStatus("Interstitial ad is not ready yet.");
        }
    }

    public void ShowInterstitialAdWithInformationPanel()
    {
        if (interstitialAd != null && interstitialAd.CanShowAd())
        {
            AdsLog.Always("ShowInterstitialAd()");
            interstitialAd.Show();
            HideInformationPanel();
        }
        else
        {
            // Unlike ShowInterstitialAd, this branch asks for no load; it only clears the panel
            // away.
            HideInformationPanel();
            PrintStatus("Interstitial ad is not ready yet.");
        }
    }

    public void DestroyInterstitialAd() => interstitialAd?.Destroy();

    private static void HideInformationPanel() => AdsPlugin.Instance.AdsCallingCanvas?.SetActive(false);

    private void Attach(InterstitialAd ad, bool reloadOnClose)
    {
        ad.Opened += () =>
        {
            PrintStatus("Interstitial ad opening.");
            Scenes.Audio.EventSounds.AdJingle();
        };
        // With true, closing one advert asks the facade for its successor, so the next plain show
        // can find one waiting. The panel route passes false, as it fetches its advert at the
        // moment of need.
        if (reloadOnClose)
        {
            ad.Closed += () =>
            {
                AdsPlugin.Instance.LoadInterstitialAd();
                PrintStatus("Interstitial ad closed.");
            };
        }
        else
        {
            ad.Closed += () => PrintStatus("Interstitial ad closed.");
        }
        ad.ImpressionRecorded += () => PrintStatus("Interstitial ad recorded an impression.");
        ad.Clicked += () => PrintStatus("Interstitial ad recorded a click.");
        ad.FailedToShow += e => PrintStatus("Interstitial ad failed to show with error: " + e.GetMessage());
        ad.Paid += v => PrintStatus(AdsLog.PaidLine("Interstitial ad received a paid event.", v));
    }
}
