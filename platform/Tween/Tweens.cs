namespace RampRush.Platform.Tween;

/// <summary>
/// Value tweens without a component, for game code written around statics: each call goes to the
/// <see cref="TweenSystem"/> of the run in progress (<see cref="Engine.Current"/>). Without a run
/// or a system, <see cref="Value"/> sets the end value at once.
/// </summary>
public static class Tweens
{
    private static TweenSystem? System => Engine.Current?.GetSystem<TweenSystem>();

    /// <summary>
    /// Tweens the slider from its current value to <paramref name="to"/> over <paramref name="duration"/>
    /// seconds (scaled time unless asked otherwise), setting <see cref="UI.Slider.Value"/> every frame so
    /// its value-changed event fires. The default ease is <see cref="Ease.OutQuad"/>.
    /// </summary>
    public static void Value(UI.Slider target, float to, float duration, Ease ease = default, Action? onComplete = null, bool ignoreTimeScale = false)
    {
        if (System is { } s)
        {
            s.Value(target, to, duration, ease, onComplete, ignoreTimeScale);
            return;
        }
        target.Value = to;
        onComplete?.Invoke();
    }

    /// <summary>Holds every tween of the target (a slider, a tween animation or its object) where it stands.</summary>
    public static void Pause(object target) => System?.SetPaused(target, true);

    /// <summary>Lets paused tweens of the target go on.</summary>
    public static void Resume(object target) => System?.SetPaused(target, false);

    /// <summary>Stops every tween of the target where it stands.</summary>
    public static void Kill(object target) => System?.Kill(target);

    public static bool IsTweening(object target) => System?.IsTweening(target) ?? false;
}
