using RampRush.Platform;
using RampRush.Platform.Ads;

namespace RampRush.Scenes.GamePlay;

/// <summary>
/// Holds the level still while a full-screen advert covers the screen, as a phone does when an
/// advert takes it: no physics step runs, so the car, its input, the run clock, the ghost and the
/// moving obstacles wait under it. The game's own timed sequences (the start, loading bars,
/// panels) go on in scaled time as before. <see cref="Also"/> adds the level's other holds (a rewind).
/// </summary>
public sealed class LevelHold : Behaviour
{
    private readonly Func<bool> _held;
    private AdNetworkSystem? _ads;

    public LevelHold() => _held = Held;

    /// <summary>Another reason to hold the level, asked each frame after the advert.</summary>
    public Func<bool>? Also { get; set; }

    /// <summary>Whether a full-screen advert covers the level now.</summary>
    public bool AdvertCovers => (_ads ??= Engine.GetSystem<AdNetworkSystem>())?.Showing != null;

    protected override void OnEnable() => Engine.Time.HoldFixedSteps = _held;

    protected override void OnDisable()
    {
        if (Engine.Time.HoldFixedSteps == _held)
        {
            Engine.Time.HoldFixedSteps = null;
        }
    }

    private bool Held() => AdvertCovers || (Also?.Invoke() ?? false);
}
