namespace RampRush.Platform.Ads;

/// <summary>
/// A loaded full-screen advert (interstitial, rewarded or app-open). Shown at most once: a
/// second show fails with an error. Events come on the main thread or a worker thread, as the
/// network's delivery option says.
/// </summary>
public abstract class FullScreenAd
{
    private protected FullScreenAd(AdNetworkSystem network, AdFormat format, string adUnitId)
    {
        Network = network;
        Format = format;
        AdUnitId = adUnitId;
    }

    internal AdNetworkSystem Network { get; }

    public AdFormat Format { get; }

    public string AdUnitId { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the advert has been put on screen.</summary>
    public bool WasShown { get; internal set; }

    public event Action? Opened;

    public event Action? Closed;

    public event Action? ImpressionRecorded;

    public event Action? Clicked;

    public event Action<AdError>? FailedToShow;

    public event Action<AdValue>? Paid;

    /// <summary>True while the advert is loaded, not destroyed and not yet shown.</summary>
    public bool CanShowAd() => !IsDestroyed && !WasShown;

    /// <summary>Frees the advert; if it is on screen it is taken down without a closed event.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        Network.OnMain(() =>
        {
            if (Network.Showing?.Ad == this)
            {
                Network.Showing.TakeDown(raiseClosed: false);
            }
        });
    }

    internal void RaiseOpened() => Opened?.Invoke();

    internal void RaiseClosed() => Closed?.Invoke();

    internal void RaiseImpression() => ImpressionRecorded?.Invoke();

    internal void RaiseClicked() => Clicked?.Invoke();

    internal void RaiseFailedToShow(AdError e) => FailedToShow?.Invoke(e);

    internal void RaisePaid(AdValue v) => Paid?.Invoke(v);

    /// <summary>Shared load path: validates, waits the latency, then hands the callback an advert or an error.</summary>
    private protected static void LoadCore<T>(AdNetworkSystem? network, AdFormat format, string adUnitId, AdRequest request, Action<T?, AdError?>? callback, Func<AdNetworkSystem, T> make)
        where T : FullScreenAd
    {
        var net = network ?? AdNetworkSystem.Current;
        net.RequestLoad(format, adUnitId, request, error =>
        {
            T? ad = error == null ? make(net) : null;
            net.Record(format, error == null ? "loaded" : "load failed");
            net.Deliver(callback == null ? null : () => callback(ad, error));
        });
    }
}

public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(AdNetworkSystem n, string id) : base(n, AdFormat.Interstitial, id) { }

    /// <summary>Loads an interstitial; the callback gets the advert or the error.</summary>
    public static void Load(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?>? callback) =>
        LoadCore(null, AdFormat.Interstitial, adUnitId, request, callback, n => new InterstitialAd(n, adUnitId));

    /// <summary>Loads through a given network rather than the current run's.</summary>
    public static void Load(AdNetworkSystem network, string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?>? callback) =>
        LoadCore(network, AdFormat.Interstitial, adUnitId, request, callback, n => new InterstitialAd(n, adUnitId));

    public void Show() => Network.Show(this, null);
}

public sealed class AppOpenAd : FullScreenAd
{
    private AppOpenAd(AdNetworkSystem n, string id) : base(n, AdFormat.AppOpen, id) { }

    public static void Load(string adUnitId, AdRequest request, Action<AppOpenAd?, AdError?>? callback) =>
        LoadCore(null, AdFormat.AppOpen, adUnitId, request, callback, n => new AppOpenAd(n, adUnitId));

    /// <summary>Loads through a given network rather than the current run's.</summary>
    public static void Load(AdNetworkSystem network, string adUnitId, AdRequest request, Action<AppOpenAd?, AdError?>? callback) =>
        LoadCore(network, AdFormat.AppOpen, adUnitId, request, callback, n => new AppOpenAd(n, adUnitId));

    public void Show() => Network.Show(this, null);
}

public sealed class RewardedAd : FullScreenAd
{
    private RewardedAd(AdNetworkSystem n, string id) : base(n, AdFormat.Rewarded, id) { }

    /// <summary>What watching to the end earns.</summary>
    public Reward Reward { get; } = new("coins", 1);

    public static void Load(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?>? callback) =>
        LoadCore(null, AdFormat.Rewarded, adUnitId, request, callback, n => new RewardedAd(n, adUnitId));

    /// <summary>Loads through a given network rather than the current run's.</summary>
    public static void Load(AdNetworkSystem network, string adUnitId, AdRequest request, Action<RewardedAd?, AdError?>? callback) =>
        LoadCore(network, AdFormat.Rewarded, adUnitId, request, callback, n => new RewardedAd(n, adUnitId));

    /// <summary>Shows the video; <paramref name="onUserEarnedReward"/> is called when it has been watched to its end.</summary>
    public void Show(Action<Reward>? onUserEarnedReward) => Network.Show(this, onUserEarnedReward);
}
