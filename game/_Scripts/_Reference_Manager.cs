using System.Globalization;
using RampRush.Platform;
using RampRush.Platform.DailyRewards;

namespace RampRush;

/// <summary>
/// The menu scene's hub: the screens the menu switches between, the settings panel, the loading
/// bar and the panel animator. When the menu comes up it keeps the screen awake, fixes the frame
/// rate, sets up a first run, asks for the banner and the first rewarded advert and logs the four
/// remote advert switches. It also turns a claimed daily prize into coins.
/// </summary>
public sealed class _Reference_Manager : Behaviour
{
    /// <summary>The hub of the loaded menu scene; set before its first frame.</summary>
    public static _Reference_Manager? Instance;

    public required GameObject SettingPanel;
    public required GameObject LoadingBar;
    public required Tween_Hide_Show _Tween_Hide_Show;
    public required GameObject _Main_Menu_Script;
    public required GameObject _Main_Menu_Panel;
    public required GameObject _Vehical_Selection_Panel;
    public required GameObject _Vehical_Selection_Script;
    public required GameObject _Mode_Selection_Panel;
    public required GameObject _Level_Selection_Panel;
    public required GameObject _Level_Selection_Script;

    // the prize window's manager we listen to, so that the handler leaves the same one it joined
    private DailyRewardsManager? _dailyRewards;

    static void ResetStatics() => Instance = null;

    protected override void OnEnable()
    {
        Engine.Time.SleepTimeout = RampRush.Platform.GameTime.NeverSleep;
        Engine.Time.TargetFrameRate = 60;
        if (PlayerPrefData.FirstTimeGameStart == 0)
        {
            PlayerPrefData.FirstTimeGameStart = 1;
            PlayerPrefData.User_Earning = 0;
            PlayerPrefData.Unlock_Current_Vehical = 0;
        }
        _dailyRewards = DailyRewardsManager.Instance;
        if (_dailyRewards != null)
        {
            _dailyRewards.OnClaimPrize += OnClaimPrizeDailyRewards;
        }
        else
        {
            Engine.Log.Warning("menu: no daily rewards in this scene");
        }
    }

    protected override void OnDisable()
    {
        if (_dailyRewards != null)
        {
            _dailyRewards.OnClaimPrize -= OnClaimPrizeDailyRewards;
            _dailyRewards = null;
        }
    }

    protected override void OnStart()
    {
        AdsPlugin.Instance.LoadBannerAd();
        AdsPlugin.Instance.LoadRewardedAd();
        Instance = this;
        Engine.Log.Info(".MainMenuToGarageAd->" + RemoteConfigDataContainer.MainMenuToGarageAd);
        Engine.Log.Info(".GarageToModeSelectionAd->" + RemoteConfigDataContainer.GarageToModeSelectionAd);
        Engine.Log.Info(".ModeSelectionToLevelSelectionAd->" + RemoteConfigDataContainer.ModeSelectionToLevelSelectionAd);
        Engine.Log.Info(".LevelSelectionToGamePlayAd->" + RemoteConfigDataContainer.LevelSelectionToGamePlayAd);
    }

    /// <summary>A daily prize was claimed: every prize counts as coins, saved at once.</summary>
    public void OnClaimPrizeDailyRewards(int day)
    {
        var myReward = (_dailyRewards ?? DailyRewardsManager.Instance)!.GetReward(day);
        Engine.Log.Info("myReward.reward" + myReward.Reward.ToString(CultureInfo.InvariantCulture));
        Engine.Log.Info("myReward.unit" + myReward.Unit);
        PlayerPrefData.Add_User_Earning(myReward.Reward);
        _Vehical_Selection_Script.GetComponent<VehicalSelection>()!.UpdateVisual_User_Earning(PlayerPrefData.User_Earning);
        Engine.Prefs.Save();
    }
}
