using RampRush.Platform;
using RampRush.Platform.Tween;
using RampRush.Platform.UI;

namespace RampRush;

/// <summary>
/// The start-up splash: fills its loading bar over <see cref="_time"/> seconds and loads the next
/// scene, or goes on at once when the player closes the launch app-open advert.
/// </summary>
public sealed class Splash : Behaviour
{
    public float _time;
    public required GameObject LoadingBar;
    public required Slider Slider;

    private RoutineHandle _letsPlay;

    protected override void OnCreate() => LoadingBar.SetActive(true);

    protected override void OnEnable() => AppOpenManager.OnAdSuccessFullyClose += AppOpenSuccessClose;

    protected override void OnDisable() => AppOpenManager.OnAdSuccessFullyClose -= AppOpenSuccessClose;

    protected override void OnStart() => _letsPlay = StartRoutine(LetsPlay());

    public IEnumerator<Wait> LetsPlay()
    {
        Tweens.Value(Slider, 1f, _time);
        yield return Wait.Seconds(_time);
        Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneBuildIndex + 1);
    }

    public void AppOpenSuccessClose()
    {
        Engine.Log.Info("AdClose");
        StopRoutine(_letsPlay);
        // The fill must not pull the bar back below full in the frame that is left.
        Tweens.Kill(Slider);
        Slider.Value = 1f;
        AppOpenManager.NullAllTheRegisterEvent();
        Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneBuildIndex + 1);
    }
}
