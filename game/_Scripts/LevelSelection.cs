/*
 * Moves the player between the mode, level and garage panels and starts the gameplay scene.
 * Handlers attached in OnCreate play the click and start a routine that hides one panel, waits a
 * frame, then shows the next. The panels are reached through the _Reference_Manager singleton,
 * which has to exist before the first click. The choice travels in PlayerPrefData:
 * MyLevelManagerController reads the stored mode when it builds its grid, so the mode is written
 * before that panel opens.
 */
using RampRush.Platform;
using RampRush.Platform.UI;

namespace RampRush;

/// <summary>
/// The mode panel and the level panel's navigation: the two mode buttons, the two back buttons,
/// and two start operations the scene may bind to controls of its own.
/// </summary>
public sealed class LevelSelection : Behaviour
{
    public required Label HeaderTextForLevelSelection;
    public required Button ModeSelectionBackButton;
    public required Button LevelSelectionBackButton;
    public required Button GT_STUNT_MODE;
    public required Button CAREER_MODE;

    protected override void OnCreate()
    {
        GT_STUNT_MODE.OnClick.AddListener(() => GotoLevelSelectionPanel(PlayerPrefData.GTMode));
        CAREER_MODE.OnClick.AddListener(() => GotoLevelSelectionPanel(PlayerPrefData.CareerMode));
        LevelSelectionBackButton.OnClick.AddListener(GOTO_BACK_TO_MODE_SELECTION_PANEL);
        ModeSelectionBackButton.OnClick.AddListener(GotoVehicalSelction);
    }

    /// <summary>A mode button: stores the mode before the level panel opens, so its grid reads it.</summary>
    public void GotoLevelSelectionPanel(string CurrentMode)
    {
        if (RemoteConfigDataContainer.ModeSelectionToLevelSelectionAd)
        {
            AdsPlugin.Instance.ShowInterstitialAdWithInformationPanel();
        }
        PlayerPrefData.CurrentMODE = CurrentMode;
        PlayClick();
        // The header shows the stored mode string itself, so changing a mode constant also changes
        // this on-screen text.
        HeaderTextForLevelSelection.Text = CurrentMode;
        StartRoutine(ToLevelPanel());
    }

    private static IEnumerator<Wait> ToLevelPanel()
    {
        var hub = _Reference_Manager.Instance!;
        hub._Mode_Selection_Panel.SetActive(false);
        yield return Wait.NextFrame;
        hub._Level_Selection_Panel.SetActive(true);
    }

    public void GOTO_BACK_TO_MODE_SELECTION_PANEL()
    {
        PlayClick();
        StartRoutine(ToModePanel());
    }

    private static IEnumerator<Wait> ToModePanel()
    {
        var hub = _Reference_Manager.Instance!;
        hub._Level_Selection_Panel.SetActive(false);
        yield return Wait.NextFrame;
        hub._Mode_Selection_Panel.SetActive(true);
    }

    public void GotoVehicalSelction()
    {
        PlayClick();
        StartRoutine(ToGarage());
    }

    private static IEnumerator<Wait> ToGarage()
    {
        var hub = _Reference_Manager.Instance!;
        hub._Mode_Selection_Panel.SetActive(false);
        // The garage script goes active a frame before its panel; MainMenu's Play path does it the
        // other way round, so garage code cannot rely on either order.
        hub._Vehical_Selection_Script.SetActive(true);
        yield return Wait.NextFrame;
        hub._Vehical_Selection_Panel.SetActive(true);
        hub._Level_Selection_Script.SetActive(false);
    }

    /// <summary>
    /// CM is zero-based, on the same scale as LevelButtonComponent.CurrentLevel: 0 is the tile
    /// labelled "01". It is stored without a range check.
    /// </summary>
    public void Go_TO_Career_Mode(int CM)
    {
        PlayerPrefData.Current_CAREER_MODE_LEVEL = CM;
        PlayerPrefData.CurrentMODE = PlayerPrefData.CareerMode;
        StartRoutine(GotoGamePlay());
    }

    public void Go_TO_GT_Mode(int GTM)
    {
        PlayerPrefData.Current_GT_STUNT_MODE_LEVEL = GTM;
        PlayerPrefData.CurrentMODE = PlayerPrefData.GTMode;
        StartRoutine(GotoGamePlay());
    }

    /// <summary>The start of a level from a scene-bound control: no lock test, no advert.</summary>
    public IEnumerator<Wait> GotoGamePlay()
    {
        // Must be written before the bar is activated, because LoadingBar_Slider reads it in
        // OnEnable. The wait below uses the same value, so the scene loads about when the slider
        // is full.
        LoadingBar_Slider.CompleteSliderTime = 3;
        _Reference_Manager.Instance!.LoadingBar.SetActive(true);
        PlayClick();
        yield return Wait.Seconds(LoadingBar_Slider.CompleteSliderTime);
        // Relies on build order: the gameplay scene has to come directly after the active one.
        Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneBuildIndex + 1);
    }

    /// <summary>
    /// Only logs, despite its name. A cleared index of 3 writes "i=&gt;3  temp=&gt;4"; a value
    /// outside 0 to 9 writes nothing.
    /// </summary>
    public void SETUP_CAREER_MODE_LEVELS()
    {
        for (int i = 0; i < 10; i++)
        {
            if (PlayerPrefData.Clear_CAREER_MODE_LEVEL == i)
            {
                Engine.Log.Info(DiagnosticLine(i));
                break;
            }
        }
    }

    public void SETUP_GT_MODE_LEVELS()
    {
        if (PlayerPrefData.Clear_GT_STUNT_MODE_LEVEL == 0)
        {
            Engine.Log.Info(DiagnosticLine(0));
        }
    }

    private static string DiagnosticLine(int i) =>
        "i=>" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "  temp=>" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void PlayClick() => SoundManager.Instance!.PlaySound(SoundManager.Instance.Click);
}
