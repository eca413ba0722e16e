using RampRush.Platform;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.Stunts;

/// <summary>
/// Shows each trick of the car in play for a moment under the top of the screen ("BACKFLIP +300"),
/// with the chain waiting for a clean landing underneath ("CHAIN x2  600").
/// </summary>
public sealed class TrickCallout : Behaviour
{
    public const float HoldSeconds = 1.3f;
    public const float FadeSeconds = 0.4f;

    /// <summary>The callout's own rectangle, faded as the callout holds and goes.</summary>
    public required RectTransform Rect { get; init; }

    /// <summary>The trick's name and points.</summary>
    public required Label TrickName { get; init; }

    /// <summary>The chain waiting for a clean landing.</summary>
    public required Label TrickChain { get; init; }

    private TrickTracker? _tracker;
    private double _shownAt = -100;
    private int _chainShown = -1;

    /// <summary>The text of the last callout shown.</summary>
    public string LastText => TrickName.Text;

    protected override void OnStart()
    {
        Rect.Alpha = 0;
    }

    protected override void OnDisable()
    {
        if (_tracker != null)
        {
            _tracker.CalledOut -= Show;
            _tracker = null;
        }
    }

    protected override void OnUpdate()
    {
        var tracker = TrickTracker.Current;
        if (tracker != _tracker)
        {
            if (_tracker != null)
            {
                _tracker.CalledOut -= Show;
            }
            _tracker = tracker;
            if (_tracker != null)
            {
                _tracker.CalledOut += Show;
            }
        }
        int chain = _tracker?.ChainValue ?? 0;
        if (chain != _chainShown)
        {
            _chainShown = chain;
            int n = _tracker?.Chain.Count ?? 0;
            TrickChain.Text = n > 1 ? "CHAIN x" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "  " + chain.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) : "";
        }
        double t = Engine.Time.UnscaledTime - _shownAt;
        Rect.Alpha = t < HoldSeconds ? 1f : (float)Math.Clamp(1 - (t - HoldSeconds) / FadeSeconds, 0, 1);
    }

    private void Show(Trick trick)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string points = trick.Points >= 0 ? " +" + trick.Points.ToString("N0", inv) : trick.Points == int.MinValue ? "" : " " + trick.Points.ToString("N0", inv);
        TrickName.Text = trick.Name + (trick.Points == 0 ? "" : points);
        TrickName.Color = trick.Points < 0 || trick.Name.StartsWith("CRASH", StringComparison.Ordinal) ? Kit.Palette.Danger : trick.Name.StartsWith("CHAIN", StringComparison.Ordinal) || trick.Name == "STUNT" ? Kit.Palette.Go : Kit.Palette.Gold;
        _shownAt = Engine.Time.UnscaledTime;
    }
}
