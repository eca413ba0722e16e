/*
 * Builds and runs the simulated network's full-screen adverts: a fixed set of creatives, small UI
 * builders and a session that owns one advert until it is removed. AdNetworkSystem.Show creates
 * the session, whose constructor picks a creative, builds the UI under the canvas and reports the
 * opening events. The network then calls Tick from its frame update, after handling a back press,
 * to advance the clock, grant the reward and apply the auto mode. Closing by button, back key or
 * auto mode goes through TakeDown. Events are logged at once, but their handlers go through
 * Deliver and may run on a worker thread.
 */
using System.Globalization;
using System.Numerics;
using RampRush.Platform.UI;

namespace RampRush.Platform.Ads;

/// <summary>Made-up advertisers of the simulated network, so creatives look like adverts.</summary>
internal static class CreativeBook
{
    /// <summary>
    /// From and To are the ends of the background gradient; To also colours the call-to-action
    /// text, so it must stay readable on white.
    /// </summary>
    internal readonly record struct Creative(string Brand, string Headline, string Body, string CallToAction, Color From, Color To);

    /// <summary>
    /// Must keep at least one entry: the session indexes it with a random number below its length.
    /// </summary>
    internal static readonly Creative[] All =
    [
        new("Nitro Fizz", "Drink the boost.", "Ice-cold cola with a turbo kick. Now in midnight cherry.", "Find a store", Color.Hex("#DC2626"), Color.Hex("#7F1D1D")),
        new("Skyline Tyres", "Grip for every ramp.", "All-season tyres tested on the steepest tracks in town.", "Learn more", Color.Hex("#0EA5E9"), Color.Hex("#1E3A8A")),
        new("Pixel Garage", "Build your dream car.", "Paint, tune and race in the garage game everyone is talking about.", "Install", Color.Hex("#A855F7"), Color.Hex("#3B0764")),
        new("Harbor Bank", "Save for the long road.", "Open an account in three minutes. No paperwork.", "Sign up", Color.Hex("#10B981"), Color.Hex("#064E3B")),
        new("Cloud Kart League", "Race friends online.", "Weekly cups, seasonal karts and a ranked ladder.", "Play free", Color.Hex("#F59E0B"), Color.Hex("#78350F")),
    ];
}

/// <summary>Small builders for the creatives (the engine layer has no game kit).</summary>
internal static class AdUi
{
    /// <summary>
    /// Anchor and pivot share one point, so the offset is the gap between the same corner or edge
    /// of box and parent. With ax 1 and ay 0, offset (-24, 24) puts the close button 24 units in
    /// from the top right corner.
    /// </summary>
    internal static RectTransform At(float x, float y, float w, float h, float ax = 0.5f, float ay = 0.5f) => new()
    {
        Anchor = new Vector2(ax, ay),
        Pivot = new Vector2(ax, ay),
        Offset = new Vector2(x, y),
        Size = new Vector2(w, h),
    };

    internal static GameObject Box(string name, RectTransform rt, Color color, float radius, bool raycast, params GameObject[] children) =>
        new(name) { Add = [rt, new Image { Color = color, CornerRadius = radius, RaycastTarget = raycast }], With = children };

    internal static GameObject Text(string name, string text, RectTransform rt, float size, bool bold = false, Color? color = null, TextAlign align = TextAlign.Center) =>
        new(name) { Add = [rt, new Label { Text = text, FontSize = size, Bold = bold, Color = color ?? Color.White, Align = align, Shadow = true }] };

    /// <summary>
    /// Half the shorter side as radius gives round ends: 32 for a 250 by 64 button, and a full
    /// circle for the 60 by 60 close button.
    /// </summary>
    internal static GameObject ButtonBox(string name, string text, RectTransform rt, Color color, Action onClick, float fontSize = 26)
    {
        var button = new Button();
        button.OnClick.AddPersistentListener(onClick);
        return new GameObject(name)
        {
            Add = [rt, new Image { Color = color, CornerRadius = Math.Min(rt.Size.X, rt.Size.Y) / 2, Shadow = true }, button],
            With = [Text("Text", text, RectTransform.Fill(), fontSize, bold: true)],
        };
    }

    internal static GameObject TestMark(RectTransform rt) =>
        Box("AdTestMark", rt, Color.Hex("#FACC15"), 6, false,
            Text("Text", "Test Ad", RectTransform.Fill(), 18, bold: true, color: Color.Hex("#111827")));

    /// <summary>
    /// Rounds up so that the countdown reads 1 until the time is really over: 0.2 gives "1", and
    /// anything below zero gives "0".
    /// </summary>
    internal static string Seconds(double s) => Math.Ceiling(Math.Max(0, s)).ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A full-screen advert on screen: its creative (covering and blocking everything below), its
/// close button, the rewarded countdown and the early-close question, and the automatic close
/// of unattended runs. Times are unscaled frame time.
/// </summary>
public sealed class FullScreenSession
{
    public const string EarlyCloseQuestion = "Close video? You will lose your reward.";

    private readonly AdNetworkSystem _net;
    private readonly Action<Reward>? _onReward;
    private readonly GameObject _root;
    private readonly GameObject _close;
    private readonly Label _timer;
    /// <summary>
    /// Set for rewarded adverts only, as is the question panel below; other formats leave both
    /// null.
    /// </summary>
    private readonly RectTransform? _progress;
    private readonly GameObject? _confirm;
    /// <summary>
    /// Set once by TakeDown; from then on ticks, creative clicks and back presses do nothing.
    /// </summary>
    private bool _ended;

    internal FullScreenSession(AdNetworkSystem net, FullScreenAd ad, Action<Reward>? onReward, GameObject canvas)
    {
        _net = net;
        Ad = ad;
        _onReward = onReward;
        bool rewarded = ad.Format == AdFormat.Rewarded;
        // Draws from the same seeded generator as the fill decisions and paid values, so adding,
        // removing or reordering draws changes what a given seed produces.
        var c = CreativeBook.All[net.NextCreative(CreativeBook.All.Length)];
        var creativeButton = new Button();
        creativeButton.OnClick.AddPersistentListener(Click);
        var creative = new GameObject("AdCreative")
        {
            Add = [AdUi.At(0, 10, 940, 540), new Image { Color = c.From, GradientTo = c.To, CornerRadius = 22, Shadow = true }, creativeButton],
            With =
            [
                AdUi.Text("AdBrand", c.Brand, AdUi.At(0, 70, 860, 70, 0.5f, 0), 58, bold: true),
                AdUi.Text("AdHeadline", c.Headline, AdUi.At(0, 160, 860, 50, 0.5f, 0), 36),
                AdUi.Text("AdBody", c.Body, AdUi.At(0, 230, 860, 80, 0.5f, 0), 26, color: Color.Hex("#E5E7EB")),
                AdUi.Box("AdCallToAction", AdUi.At(0, -60, 300, 70, 0.5f, 1), Color.White, 35, false,
                    AdUi.Text("Text", c.CallToAction, RectTransform.Fill(), 30, bold: true, color: c.To)),
                AdUi.TestMark(AdUi.At(16, 16, 110, 34, 0, 0)),
            ],
        };
        _timer = new Label { Text = "", FontSize = 24, Bold = true, Align = TextAlign.Right, Shadow = true };
        _close = AdUi.ButtonBox("AdClose", "X", AdUi.At(-24, 24, 60, 60, 1, 0), Color.Hex("#111827").WithAlpha(0.85f), CloseClicked, 30);
        _root = new GameObject(rewarded ? "RewardedAd" : ad.Format == AdFormat.AppOpen ? "AppOpenAd" : "InterstitialAd")
        {
            Add = [RectTransform.Fill()],
            With =
            [
                AdUi.Box("AdBackdrop", RectTransform.Fill(), Color.Hex("#030712").WithAlpha(0.92f), 0, true),
                creative,
                new GameObject("AdTimer") { Add = [AdUi.At(-100, 36, 360, 36, 1, 0), _timer] },
                _close,
            ],
        };
        if (rewarded)
        {
            // The fill has no size of its own; its width comes from the right anchor, which
            // UpdateTexts moves from 0 to 1. Two seconds into a five-second video the anchor is
            // 0.4, or 376 of the bar's 940 units.
            _progress = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1), Pivot = Vector2.Zero, Size = Vector2.Zero };
            AdUi.Box("AdProgress", AdUi.At(0, -40, 940, 10, 0.5f, 1), Color.White.WithAlpha(0.25f), 5, false,
                new GameObject("Fill") { Add = [_progress, new Image { Color = Color.Hex("#FACC15"), CornerRadius = 5, RaycastTarget = false }] }).SetParent(_root);
            // Fills the screen and takes raycasts, so the advert underneath can't be clicked while
            // the question is open. Whether this panel is active is also the paused state that
            // Tick checks.
            _confirm = AdUi.Box("AdConfirm", RectTransform.Fill(), Color.Black.WithAlpha(0.6f), 0, true,
                AdUi.Box("AdConfirmPanel", AdUi.At(0, 0, 620, 260), Color.Hex("#1F2937"), 18, true,
                    AdUi.Text("AdConfirmText", EarlyCloseQuestion, AdUi.At(0, 40, 580, 90, 0.5f, 0), 30, bold: true),
                    AdUi.ButtonBox("AdConfirmClose", "Close video", AdUi.At(-150, -40, 250, 64, 0.5f, 1), Color.Hex("#EF4444"), CloseWithoutReward),
                    AdUi.ButtonBox("AdConfirmResume", "Resume", AdUi.At(150, -40, 250, 64, 0.5f, 1), Color.Hex("#22C55E"), Resume)));
            _confirm.SetActive(false);
            _confirm.SetParent(_root);
        }
        else
        {
            // A rewarded video shows its close button from the start, because closing early asks
            // first; other formats hide it until the delay has passed.
            _close.SetActive(net.Settings.CloseButtonDelaySeconds <= 0);
        }
        _root.SetParent(canvas);
        UpdateTexts();

        // The pause option is a mobile platform's app suspension. The desktop keeps the game
        // clock running under a full-screen advert: the start-up splash must never wait for one,
        // and every game flow that shows an advert has already set the time scale it wants.
        net.CountImpression();
        // Drawn once here and captured, so the paid handler gets a fixed value whichever thread it
        // runs on.
        var value = net.NextPaidValue();
        net.Record(ad.Format, "opened");
        net.Deliver(ad.RaiseOpened);
        net.Record(ad.Format, "impression");
        net.Deliver(ad.RaiseImpression);
        net.Record(ad.Format, "paid");
        net.Deliver(() => ad.RaisePaid(value));
    }

    public FullScreenAd Ad { get; }

    /// <summary>Unscaled seconds the advert has been playing (the rewarded video stops while the question is open).</summary>
    public double Elapsed { get; private set; }

    public bool RewardGranted { get; private set; }

    /// <summary>
    /// False for formats without a question panel.
    /// </summary>
    public bool AskingToClose => _confirm?.ActiveSelf ?? false;

    public GameObject Root => _root;

    private bool Rewarded => Ad.Format == AdFormat.Rewarded;

    /// <summary>
    /// Time stands still while the question is open, so waiting on it can't earn the reward.
    /// </summary>
    internal void Tick(double dt)
    {
        if (_ended || AskingToClose)
        {
            return;
        }
        Elapsed += dt;
        var s = _net.Settings;
        if (Rewarded)
        {
            // The small tolerance absorbs rounding in the summed frame times, which could
            // otherwise leave a five-second video just short of 5 and grant the reward a frame
            // late.
            if (!RewardGranted && Elapsed >= s.RewardedSeconds - 1e-9)
            {
                // Set before the callback is delivered, so the reward is granted once; it also
                // turns a later close into a plain one without the question.
                RewardGranted = true;
                var reward = ((RewardedAd)Ad).Reward;
                _net.Record(Ad.Format, "earned reward");
                if (_onReward != null)
                {
                    _net.Deliver(() => _onReward(reward));
                }
            }
            switch (s.Auto)
            {
                // Stays up a quarter of a second after the reward, so a five-second video closes
                // at 5.25. Returning skips the text update on a UI that has just been destroyed.
                case AutoMode.Reward when RewardGranted && Elapsed >= s.RewardedSeconds + 0.25:
                    TakeDown(raiseClosed: true);
                    return;
                // The half-length cap keeps the early close ahead of the reward: the default 1.5
                // seconds applies to a five-second video, but a two-second one closes at 1.
                case AutoMode.Early when !RewardGranted && Elapsed >= Math.Min(s.AutoCloseSeconds, s.RewardedSeconds * 0.5):
                    TakeDown(raiseClosed: true);
                    return;
            }
        }
        else
        {
            if (!_close.ActiveSelf && Elapsed >= s.CloseButtonDelaySeconds)
            {
                _close.SetActive(true);
            }
            // Every mode but Off closes these formats, without waiting for the close button: by
            // default at 1.5 seconds, though the button appears at 3.
            if (s.Auto != AutoMode.Off && Elapsed >= s.AutoCloseSeconds)
            {
                TakeDown(raiseClosed: true);
                return;
            }
        }
        UpdateTexts();
    }

    private void UpdateTexts()
    {
        var s = _net.Settings;
        if (Rewarded)
        {
            _timer.Text = RewardGranted ? "Reward earned!" : $"Reward in {AdUi.Seconds(s.RewardedSeconds - Elapsed)} s";
            if (_progress != null)
            {
                // Clamped because the clock runs on past the video's length once the reward is
                // earned.
                _progress.AnchorMax = new Vector2((float)Math.Clamp(Elapsed / s.RewardedSeconds, 0, 1), 1);
            }
        }
        else
        {
            _timer.Text = _close.ActiveSelf ? "" : $"Close in {AdUi.Seconds(s.CloseButtonDelaySeconds - Elapsed)}";
        }
    }

    /// <summary>
    /// A click on the creative is only counted and reported; the advert stays up.
    /// </summary>
    private void Click()
    {
        if (_ended)
        {
            return;
        }
        _net.CountClick();
        _net.Record(Ad.Format, "clicked");
        _net.Deliver(Ad.RaiseClicked);
    }

    /// <summary>
    /// Shared by the close button, the back key and Close. On a rewarded video whose reward is not
    /// yet earned it opens the question instead of closing.
    /// </summary>
    private void CloseClicked()
    {
        if (Rewarded && !RewardGranted)
        {
            _confirm!.SetActive(true);
            return;
        }
        TakeDown(raiseClosed: true);
    }

    /// <summary>
    /// Logs "closed early" ahead of the usual "closed", so the event list tells the two endings
    /// apart.
    /// </summary>
    private void CloseWithoutReward()
    {
        _net.Record(Ad.Format, "closed early");
        TakeDown(raiseClosed: true);
    }

    /// <summary>
    /// Hiding the panel is enough: Tick carries on from the same elapsed time.
    /// </summary>
    private void Resume() => _confirm?.SetActive(false);

    /// <summary>
    /// The back key: whatever a click on the close button does, while the button shows; on the
    /// early-close question it resumes the video, as backing out of a question does.
    /// </summary>
    internal void Back()
    {
        if (_ended)
        {
            return;
        }
        if (AskingToClose)
        {
            Resume();
        }
        else if (_close.ActiveSelf)
        {
            CloseClicked();
        }
    }

    /// <summary>Closes the advert (as the close button does) and raises the closed event.</summary>
    public void Close() => CloseClicked();

    /// <summary>
    /// Repeated calls do nothing, so the closed event is raised at most once.
    /// </summary>
    internal void TakeDown(bool raiseClosed)
    {
        if (_ended)
        {
            return;
        }
        _ended = true;
        _root.SetActive(false);
        _root.Destroy();
        // Frees the network's showing slot before the closed event goes out, so a handler that
        // shows another advert isn't refused because this one is still up.
        _net.SessionEnded(this);
        if (raiseClosed)
        {
            _net.Record(Ad.Format, "closed");
            _net.Deliver(Ad.RaiseClosed);
        }
    }
}

