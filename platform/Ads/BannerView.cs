/*
 * Turns a load request into a banner object on the network's overlay canvas and reports what
 * happens to it through events. LoadAd asks the network for an advert; a current, successful
 * answer builds the view, then raises Loaded and, unless the banner is hidden, an impression. Show
 * and Hide flip a wish that outlives any one view, so they work before a load as well as after it.
 * Destroy is final: later loads return at once and answers still on their way are dropped. View
 * changes in Show, Hide and Destroy go through the network's OnMain, and events go out through its
 * Deliver.
 */
using RampRush.Platform.UI;

namespace RampRush.Platform.Ads;

/// <summary>
/// A banner (320x50) or medium rectangle (300x250) drawn at its anchor over the game once it has
/// loaded. Clicking it counts a click (and stands for a visit to the advertiser's page: opened,
/// then closed).
/// </summary>
public sealed class BannerView
{
    private readonly AdNetworkSystem _net;
    /// <summary>
    /// Null until the first successful load. Destroy keeps the reference, which is why IsVisible
    /// also checks the object's own IsDestroyed.
    /// </summary>
    private GameObject? _view;
    /// <summary>
    /// The caller's last wish, kept apart from the view so that a Hide made before loading still
    /// applies to the view built later.
    /// </summary>
    private bool _hidden;
    /// <summary>
    /// Number of the newest LoadAd call; an answer carrying an older number is ignored.
    /// </summary>
    private int _loadGeneration;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
        : this(AdNetworkSystem.Current, adUnitId, size, position)
    {
    }

    /// <summary>A banner of a given network rather than the current run's.</summary>
    public BannerView(AdNetworkSystem network, string adUnitId, AdSize size, AdPosition position)
    {
        _net = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Set by the first successful load. A later failed load leaves it true, as the earlier view
    /// stays in place.
    /// </summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Whether the banner is on screen now.</summary>
    public bool IsVisible => _view is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>The banner's object on the overlay canvas, once loaded.</summary>
    public GameObject? View => _view;

    public event Action? Loaded;

    public event Action<AdError>? LoadFailed;

    public event Action? ImpressionRecorded;

    public event Action? Clicked;

    public event Action? Opened;

    public event Action? Closed;

    public event Action<AdValue>? Paid;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed)
        {
            return;
        }
        // Two quick calls take numbers 1 and 2; if the answer to 1 arrives after the second call,
        // 1 no longer equals 2 and it is dropped without any event.
        int generation = ++_loadGeneration;
        _net.RequestLoad(AdFormat.Banner, AdUnitId, request, error =>
        {
            if (IsDestroyed || generation != _loadGeneration)
            {
                return;
            }
            if (error != null)
            {
                _net.Record(AdFormat.Banner, "load failed");
                _net.Deliver(() => LoadFailed?.Invoke(error));
                return;
            }
            IsLoaded = true;
            // Built before Loaded is delivered, so handlers find View already set.
            BuildView();
            _net.Record(AdFormat.Banner, "loaded");
            _net.Deliver(() => Loaded?.Invoke());
            // A hidden banner has not been seen, so its impression waits for the Show that reveals
            // it.
            if (!_hidden)
            {
                RecordImpression();
            }
        });
    }

    public void Show()
    {
        _net.OnMain(() =>
        {
            // Read before the flag is cleared: only a change from hidden to shown counts an
            // impression, so calling Show twice in a row adds one at most. With no view yet, only
            // the flag changes and the load records the impression.
            bool wasHidden = _hidden;
            _hidden = false;
            if (_view != null && !IsDestroyed)
            {
                _view.SetActive(true);
                if (wasHidden)
                {
                    RecordImpression();
                }
            }
        });
    }

    public void Hide()
    {
        _net.OnMain(() =>
        {
            _hidden = true;
            _view?.SetActive(false);
        });
    }

    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Set ahead of the OnMain work, so a load answered before the teardown runs cannot build a
        // new view.
        IsDestroyed = true;
        _net.OnMain(() =>
        {
            _net.LiveBanners.Remove(this);
            if (_view != null)
            {
                _view.SetActive(false);
                _view.Destroy();
            }
        });
    }

    /// <summary>The point of the screen a banner at the position is anchored to (0..1, top-left origin).</summary>
    public static System.Numerics.Vector2 AnchorOf(AdPosition position) => position switch
    {
        AdPosition.Top => new(0.5f, 0f),
        AdPosition.Bottom => new(0.5f, 1f),
        AdPosition.TopLeft => new(0f, 0f),
        AdPosition.TopRight => new(1f, 0f),
        AdPosition.BottomLeft => new(0f, 1f),
        AdPosition.BottomRight => new(1f, 1f),
        _ => new(0.5f, 0.5f),
    };

    private void RecordImpression()
    {
        _net.CountImpression();
        // Drawn once per impression, with or without Paid subscribers, and captured so that every
        // handler gets the same value.
        var value = _net.NextPaidValue();
        _net.Record(AdFormat.Banner, "impression");
        _net.Deliver(() => ImpressionRecorded?.Invoke());
        _net.Record(AdFormat.Banner, "paid");
        _net.Deliver(() => Paid?.Invoke(value));
    }

    private void BuildView()
    {
        // A repeated load replaces the previous advert's object instead of stacking a second one
        // over it.
        if (_view != null)
        {
            _view.Destroy();
        }
        var anchor = AnchorOf(Position);
        float ax = anchor.X, ay = anchor.Y;
        var c = CreativeBook.All[_net.NextCreative(CreativeBook.All.Length)];
        // Picks the layout by height: 250 gives the stacked rectangle with body text and call to
        // action, 50 the single-line strip.
        bool tall = Size.Height >= 120;
        var button = new Button();
        button.OnClick.AddPersistentListener(Click);
        var view = new GameObject(tall ? "RectangleBanner" : "Banner")
        {
            Add = [AdUi.At(0, 0, Size.Width, Size.Height, ax, ay), new Image { Color = c.From, GradientTo = c.To, CornerRadius = tall ? 12 : 6, Outline = Color.White.WithAlpha(0.5f) }, button],
        };
        if (tall)
        {
            AdUi.Text("AdBrand", c.Brand, AdUi.At(0, 40, 280, 44, 0.5f, 0), 34, bold: true).SetParent(view);
            AdUi.Text("AdHeadline", c.Headline, AdUi.At(0, 96, 280, 36, 0.5f, 0), 22).SetParent(view);
            AdUi.Text("AdBody", c.Body, AdUi.At(0, 136, 270, 50, 0.5f, 0), 15, color: Color.Hex("#E5E7EB")).SetParent(view);
            AdUi.Box("AdCallToAction", AdUi.At(0, -18, 170, 40, 0.5f, 1), Color.White, 20, false,
                AdUi.Text("Text", c.CallToAction, RectTransform.Fill(), 20, bold: true, color: c.To)).SetParent(view);
            AdUi.TestMark(AdUi.At(8, 8, 76, 24, 0, 0)).SetParent(view);
        }
        else
        {
            AdUi.Text("AdBrand", c.Brand + " - " + c.Headline, AdUi.At(70, 0, 240, 40, 0, 0.5f), 17, bold: true, align: TextAlign.Left).SetParent(view);
            AdUi.TestMark(AdUi.At(6, 0, 60, 22, 0, 0.5f)).SetParent(view);
        }
        // Applied before parenting, so a banner loaded while hidden joins the canvas already
        // inactive.
        view.SetActive(!_hidden);
        view.SetParent(_net.BannerCanvas);
        _view = view;
        // Reloads pass here again; the check keeps one entry per banner, which the single Remove
        // in Destroy relies on.
        if (!_net.LiveBanners.Contains(this))
        {
            _net.LiveBanners.Add(this);
        }
    }

    private void Click()
    {
        _net.CountClick();
        _net.Record(AdFormat.Banner, "clicked");
        _net.Deliver(() => Clicked?.Invoke());
        _net.Record(AdFormat.Banner, "opened");
        _net.Deliver(() => Opened?.Invoke());
        _net.Record(AdFormat.Banner, "closed");
        _net.Deliver(() => Closed?.Invoke());
    }
}
