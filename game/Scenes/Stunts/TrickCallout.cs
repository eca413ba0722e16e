using System.Globalization;
using RampRush.Platform;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.Stunts;

/// <summary>
/// Shows the callouts of the car in play under the top of the screen ("BACKFLIP −0.6 s"), one after
/// another: a landing calls out its air, its tier and its chain in one step, so they wait in a queue
/// and each stays at least <see cref="MinShowSeconds"/>; the last one holds, then fades. Underneath,
/// the chain waiting for a landing ("CHAIN x2  −2.2 s"). The queue moves with the game's time, so it
/// waits under the pause panel.
/// </summary>
public sealed class TrickCallout : Behaviour
{
    public const float HoldSeconds = 1.3f;
    public const float FadeSeconds = 0.4f;

    /// <summary>Seconds each callout shows, at the least, before the next in the queue takes its place.</summary>
    public const float MinShowSeconds = 0.4f;

    /// <summary>The callout's own rectangle, faded as the callout holds and goes.</summary>
    public required RectTransform Rect { get; init; }

    /// <summary>The trick's name and time.</summary>
    public required Label TrickName { get; init; }

    /// <summary>The chain waiting for a landing.</summary>
    public required Label TrickChain { get; init; }

    private readonly Queue<Trick> _queue = new(16);
    private TrickTracker? _tracker;
    private float _shownFor = 100;
    private int _chainShown = -1;

    /// <summary>The text of the callout shown now (or last).</summary>
    public string LastText => TrickName.Text;

    /// <summary>Callouts waiting their turn.</summary>
    public int Queued => _queue.Count;

    protected override void OnStart()
    {
        Rect.Alpha = 0;
    }

    protected override void OnDisable()
    {
        if (_tracker != null)
        {
            _tracker.CalledOut -= Enqueue;
            _tracker = null;
        }
        _queue.Clear();
    }

    protected override void OnUpdate()
    {
        var tracker = TrickTracker.Current;
        if (tracker != _tracker)
        {
            if (_tracker != null)
            {
                _tracker.CalledOut -= Enqueue;
            }
            _tracker = tracker;
            _queue.Clear();
            if (_tracker != null)
            {
                _tracker.CalledOut += Enqueue;
            }
        }
        int n = _tracker?.Chain.Count ?? 0;
        int chain = n > 1 ? _tracker!.ChainMilliseconds : 0;
        if (chain != _chainShown)
        {
            _chainShown = chain;
            TrickChain.Text = n > 1 ? "CHAIN x" + n.ToString(CultureInfo.InvariantCulture) + "  " + RunClock.FormatDelta(-chain) : "";
        }
        _shownFor += Engine.Time.DeltaTime;
        if (_queue.Count > 0 && _shownFor >= MinShowSeconds)
        {
            Show(_queue.Dequeue());
        }
        Rect.Alpha = _queue.Count > 0 || _shownFor < HoldSeconds ? 1f : Math.Clamp(1 - (_shownFor - HoldSeconds) / FadeSeconds, 0, 1);
    }

    private void Enqueue(Trick trick)
    {
        _queue.Enqueue(trick);
        // The first of a burst goes up at once, with no frame's wait.
        if (_queue.Count == 1 && _shownFor >= MinShowSeconds)
        {
            Show(_queue.Dequeue());
        }
    }

    private void Show(Trick trick)
    {
        TrickName.Text = trick.Text;
        TrickName.Color = trick.Kind switch
        {
            TrickKind.Crash => Palette.Danger,
            TrickKind.Bank => Palette.Go,
            TrickKind.Air or TrickKind.Landing => Palette.Text,
            _ => Palette.Gold,
        };
        _shownFor = 0;
    }
}
