/*
 * Drives a single banner view: a request replaces the current view with a new one, wires its
 * events to the log and starts the load, while show and destroy act on whichever view is held.
 * Before the first request there is no view, and both do nothing.
 */
using RampRush.Platform.Ads;

namespace RampRush;

/// <summary>One banner view at a time (the facade keeps one manager for the banner, one for the rectangle).</summary>
public sealed class BannerADManager
{
    public BannerView? bannerView;

    public void PrintStatus(string msg) => AdsLog.Print(msg);

    public void RequestBannerAd(string identifier, AdSize size, AdPosition position, AdRequest request)
    {
        PrintStatus("Requesting Banner ad.");
        bannerView?.Destroy();
        var view = new BannerView(identifier, size, position);
        bannerView = view;
        // The handlers go on before LoadAd, so that no outcome of the load can arrive unheard.
        view.Loaded += () => PrintStatus("Banner ad loaded.");
        view.LoadFailed += e => PrintStatus("Banner ad failed to load with error: " + e.GetMessage());
        view.ImpressionRecorded += () => PrintStatus("Banner ad recorded an impression.");
        view.Clicked += () => PrintStatus("Banner ad recorded a click.");
        view.Opened += () => PrintStatus("Banner ad opening.");
        view.Closed += () => PrintStatus("Banner ad closed.");
        view.Paid += v => PrintStatus(AdsLog.PaidLine("Banner ad received a paid event.", v));
        view.LoadAd(request);
    }

    public void ShowBannerAd() => bannerView?.Show();

    public void DestroyBannerAd() => bannerView?.Destroy();
}
