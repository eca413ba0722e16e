using System.Globalization;
using RampRush.Platform;
using RampRush.Platform.Tween;
using RampRush.Platform.UI;

namespace RampRush;

/// <summary>
/// One tile of the level grid: its number, its open / next / locked look, the start of its level
/// and the rewarded video that opens one more level of the mode.
/// </summary>
public sealed class LevelButtonComponent : Behaviour
{
    public required TweenAnimation TweenAnimation;
    public int CurrentLevel;
    public required Button Button;
    public required Label CurrentLevelNumber;
    public required Image PlayedLevels;
    public required Image CurrentLevelsToPlay;
    public required Image LockLevels;
    public required Button WatchVideoButton;
    public required GameObject WatchVideoToUnlockLevel;

    // the build's set-up attaches the two handlers; a refresh only changes the look
    private bool _handlersAttached;

    public void SetupIsLevelLockOrUnlock(int CurrentLevelNumber, bool IsLevelLock, bool ShowCurrentLevelsToPlay)
    {
        CurrentLevel = CurrentLevelNumber;
        int n = CurrentLevel;
        this.CurrentLevelNumber.Text = n <= 8
            ? "0" + (n + 1).ToString(CultureInfo.InvariantCulture)
            : (n + 1).ToString(CultureInfo.InvariantCulture);
        Button.Interactable = !IsLevelLock;
        LockLevels.GameObject.SetActive(IsLevelLock);
        PlayedLevels.GameObject.SetActive(!IsLevelLock);
        CurrentLevelsToPlay.GameObject.SetActive(ShowCurrentLevelsToPlay);
        if (!_handlersAttached)
        {
            _handlersAttached = true;
            Button.OnClick.AddListener(LetsPlayGotoGamePlay);
            WatchVideoButton.OnClick.AddListener(() => AdsPlugin.Instance.ShowRewardedVideo(RewardedVideoComplete));
        }
    }

    /// <summary>The tile's click: starts its level once; later clicks on this tile start nothing.</summary>
    public void LetsPlayGotoGamePlay()
    {
        Engine.Log.Info("StartLevel=>" + CurrentLevel.ToString(CultureInfo.InvariantCulture));
        Button.OnClick.RemoveAllListeners();
        var mode = PlayerPrefData.CurrentMODE;
        if (mode == PlayerPrefData.GTMode)
        {
            PlayerPrefData.Current_GT_STUNT_MODE_LEVEL = CurrentLevel;
        }
        else if (mode == PlayerPrefData.CareerMode)
        {
            PlayerPrefData.Current_CAREER_MODE_LEVEL = CurrentLevel;
        }
        StartRoutine(GotoGamePlay());
    }

    public IEnumerator<Wait> GotoGamePlay()
    {
        if (RemoteConfigDataContainer.LevelSelectionToGamePlayAd)
        {
            AdsPlugin.Instance.ShowInterstitialAdWithInformationPanel();
        }
        LoadingBar_Slider.CompleteSliderTime = 5;
        _Reference_Manager.Instance!.LoadingBar.SetActive(true);
        AdsPlugin.Instance.LoadRectangleBannerAd();
        SoundManager.Instance!.PlaySound(SoundManager.Instance.Click);
        yield return Wait.Seconds(LoadingBar_Slider.CompleteSliderTime);
        AdsPlugin.Instance.HideRectangleBannerAd();
        yield return Wait.Seconds(1);
        Engine.Scenes.LoadSceneAsync(Engine.Scenes.ActiveSceneBuildIndex + 1);
    }

    /// <summary>A rewarded video on a tile opens the lowest locked level of the mode (up to the sixth).</summary>
    public void RewardedVideoComplete(bool Value)
    {
        if (!Value)
        {
            return;
        }
        var mode = PlayerPrefData.CurrentMODE;
        if (mode == PlayerPrefData.CareerMode && PlayerPrefData.Clear_CAREER_MODE_LEVEL <= 4)
        {
            PlayerPrefData.Clear_CAREER_MODE_LEVEL = PlayerPrefData.Clear_CAREER_MODE_LEVEL + 1;
        }
        if (mode == PlayerPrefData.GTMode && PlayerPrefData.Clear_GT_STUNT_MODE_LEVEL <= 4)
        {
            PlayerPrefData.Clear_GT_STUNT_MODE_LEVEL = PlayerPrefData.Clear_GT_STUNT_MODE_LEVEL + 1;
        }
        MyLevelManagerController.OnRewardedVideoCompleteAction?.Invoke();
        AdsPlugin.Instance.LoadRewardedAd();
    }

    protected override void OnDisable() { }
}
