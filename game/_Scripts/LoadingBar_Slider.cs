using RampRush.Platform;
using RampRush.Platform.Tween;
using RampRush.Platform.UI;

namespace RampRush;

/// <summary>
/// A loading bar: every time it is enabled it fills its slider from empty to full over
/// <see cref="CompleteSliderTime"/> seconds, read at that moment. Callers write the time, then
/// activate the bar, then wait that long and load a scene.
/// </summary>
public sealed class LoadingBar_Slider : Behaviour
{
    /// <summary>Fill time of the next enabling, in seconds; keeps the last value written for the whole run.</summary>
    public static float CompleteSliderTime = 4f;

    public required Slider Slider;

    static void ResetStatics() => CompleteSliderTime = 4f;

    protected override void OnEnable()
    {
        Slider.Value = 0f;
        Tweens.Resume(Slider);
        Tweens.Value(Slider, 1f, CompleteSliderTime);
    }
}
