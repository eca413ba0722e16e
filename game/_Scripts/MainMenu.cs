using RampRush.Platform;
using RampRush.Platform.UI;

namespace RampRush;

/// <summary>
/// The main menu panel: Play (to the garage), settings, the rate-us and more-games links, the exit
/// confirmation and the daily-reward button; it also switches between the main menu camera and the
/// garage camera.
/// </summary>
public sealed class MainMenu : Behaviour
{
    public required GameObject MainMenuCamera;
    public required GameObject VehicalSelectionCamera;
    public required GameObject ExitPanel;
    public required Button ExitButton;
    public required Button DailyRewardButton;
    public required Button Exit_Panel_Yes_Button;
    public required Button Exit_Panel_NO_Button;
    public required Button PlayButton;
    public required Button MoreGames;
    public required Button RateUs;
    public required Button settingButton;

    /// <summary>The store links; build settings (Content/config/links.json).</summary>
    public RampRush.Scenes.Menu.MenuLinks Links = RampRush.Scenes.Menu.MenuLinks.Default;

    protected override void OnCreate()
    {
        settingButton.OnClick.AddListener(OpenSettingPanel);
        RateUs.OnClick.AddListener(RateUsFunction);
        MoreGames.OnClick.AddListener(MoreGamesFunction);
        ExitButton.OnClick.AddListener(ShowExitPanel);
        Exit_Panel_NO_Button.OnClick.AddListener(HideExitPanel);
        Exit_Panel_Yes_Button.OnClick.AddListener(EXITGAME);
        PlayButton.OnClick.AddListener(GotoGarage);
        // the prize window itself is bound to this button in the scene
        DailyRewardButton.OnClick.AddListener(() => { });
    }

    protected override void OnEnable()
    {
        MainMenuCamera.SetActive(true);
        VehicalSelectionCamera.SetActive(false);
    }

    public void OpenSettingPanel()
    {
        PlayClick();
        _Reference_Manager.Instance!.SettingPanel.SetActive(true);
    }

    public void RateUsFunction()
    {
        PlayClick();
        Engine.App.OpenUrl(Links.RateUs);
    }

    public void MoreGamesFunction()
    {
        PlayClick();
        Engine.App.OpenUrl(Links.MoreGames);
    }

    public void ShowExitPanel()
    {
        PlayClick();
        _Reference_Manager.Instance!._Tween_Hide_Show.ShowPanel(ExitPanel);
    }

    public void HideExitPanel()
    {
        PlayClick();
        _Reference_Manager.Instance!._Tween_Hide_Show.Hide_Panel(ExitPanel);
    }

    public void EXITGAME() => Engine.App.Quit();

    /// <summary>Play: to the garage, with the first interstitial of the run or the remote switch's.</summary>
    public void GotoGarage()
    {
        PlayClick();
        if (!AdsPluginDetails.IsAppOpenDisplayed)
        {
            AdsPlugin.Instance.ShowInterstitialAdWithInformationPanel();
            AdsPluginDetails.IsAppOpenDisplayed = true;
        }
        else if (RemoteConfigDataContainer.MainMenuToGarageAd)
        {
            AdsPlugin.Instance.ShowInterstitialAdWithInformationPanel();
        }
        StartRoutine(GotoGarageSequence());
    }

    private IEnumerator<Wait> GotoGarageSequence()
    {
        var hub = _Reference_Manager.Instance!;
        hub._Vehical_Selection_Panel.SetActive(true);
        hub._Main_Menu_Panel.SetActive(false);
        yield return Wait.NextFrame;
        MainMenuCamera.SetActive(false);
        VehicalSelectionCamera.SetActive(true);
        hub._Vehical_Selection_Script.SetActive(true);
        hub._Main_Menu_Script.SetActive(false);
    }

    private static void PlayClick() => SoundManager.Instance!.PlaySound(SoundManager.Instance.Click);
}
