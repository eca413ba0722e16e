using RampRush.Platform;
using RampRush.Platform.UI;

namespace RampRush;

/// <summary>The advertising module's own start screen: waits <see cref="DelayTime"/> or until the app-open advert is closed, then loads the next scene.</summary>
public sealed class SplashScreen : Behaviour
{
    public required Slider Slider;
    public float DelayTime;

    private RoutineHandle _goToNextScene;

    protected override void OnCreate() => AppOpenManager.OnAdSuccessFullyClose += SuccessClose;

    protected override void OnStart() => _goToNextScene = StartRoutine(GoToNextScene());

    public IEnumerator<Wait> GoToNextScene()
    {
        yield return Wait.Seconds(DelayTime);
        AppOpenManager.NullAllTheRegisterEvent();
        Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneBuildIndex + 1);
    }

    public void SuccessClose()
    {
        Slider.Value = 1f;
        StopRoutine(_goToNextScene);
        AppOpenManager.NullAllTheRegisterEvent();
        Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneBuildIndex + 1);
    }
}
