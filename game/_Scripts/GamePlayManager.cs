using System.Globalization;
using RampRush.Platform;
using RampRush.Platform.Physics;
using RampRush.Platform.UI;
using RampRush.Platform.Vehicle;

namespace RampRush;

/// <summary>One Career-mode level of the scene: its root object and its completion reward.</summary>
public sealed class Career_Level_Detail
{
    public required GameObject Level;
    public int LevelsReward;
}

/// <summary>One GT stunt level of the scene: its root object and its completion reward.</summary>
public sealed class Stunt_Level_Detail
{
    public required GameObject Level;
    public int LevelsReward;
}

/// <summary>
/// The gameplay scene's controller. When the scene starts it activates the stored level of the
/// stored mode, places the stored vehicle at the mode's start and hands over from the intro
/// camera to the driving camera and controls; while the level runs it shows the speed and counts
/// coins; it owns the pause, level-complete and level-fail flows, each of which ends with a scene load.
/// </summary>
public sealed class GamePlayManager : Behaviour
{
    public enum Mode
    {
        Career = 0,
        Stunt = 1,
    }

    // The controller of the gameplay scene in play: set when it comes alive, so there is none
    // before the scene has started.
    public static GamePlayManager instance = null!;

    public required GameObject SettingPanel;
    public required Button SettingButton;
    public required GameObject LoadingBar;
    public required Label Vehical_Speed;
    public required GameObject Controls;
    public required Label User_Score;
    public int Score_Counter;
    public int Player_Life;
    public required GameObject VehicalCamera;
    public required Tween_Hide_Show tween_Hide_Show;
    public bool IsTesting;
    public int TestLevel;
    public Mode mode;
    public int CurrentVehical_Test;
    public int TotalCareerLevel;
    public int TotalStuntLevel;
    public Career_Level_Detail[] Career_Level = [];
    public Stunt_Level_Detail[] Stunt_Level = [];
    public GameObject[] Vehicals = [];
    public required Transform Career_Mode_Start_Pos;
    public required GameObject _Career_Mode_CutScene;
    public required Transform Stunt_Mode_Start_Pos;
    public required GameObject _Stunt_Mode_CutScene;
    public int CurrentLevel;
    public required Transform Starting_Check_Point;
    public required Button PauseButton;
    public required GameObject PausePanel;
    public required Button Pause_Home_Button;
    public required Button Pause_Resume_Button;
    public required Button Pause_Restart_Button;
    public required GameObject Level_Complete_Parent;
    public required Label UserEarningForLevelCompleteText;
    public required GameObject RewardPanel;
    public int levelRewardValue;
    public required Label TotalReward_text;
    public int totalScoreCounter;
    public int UserDoubleRewardCurrency;
    public required Button DoubleRewardButton;
    public required Label DoubleRewardButtonText;
    public required Button RewardPanelNoThanksButton;
    public required GameObject LevelCompletePanel;
    public required Button LevelComplete_Home_Button;
    public required Button LevelComplete_Restart_Button;
    public required Button LevelComplete_Next_Button;
    public required GameObject Level_Failed_Panel;
    public required Button LevelFail_Home_Button;
    public required Button LevelFail_Restart_Button;
    public required Button LevelFail_SkipLevel_Button;

    private readonly SpeedText _speedText = new();
    private int _warnedVehicle = int.MinValue;

    static void ResetStatics() => instance = null!;

    // ---- set-up ----

    protected override void OnEnable()
    {
        Engine.Time.TargetFrameRate = 60;
        Score_Counter = 0;
        Player_Life = 2;
        instance = this;
        VehicalCamera.SetActive(false);
        if (IsTesting)
        {
            TestingPhase();
        }
        else
        {
            Modes_and_other_Data_Activation();
        }
        UserEarningForLevelCompleteText.Text = PlayerPrefData.User_Earning.ToString(CultureInfo.InvariantCulture);
        PauseButton.OnClick.AddListener(ShowPausePanel);
        SettingButton.OnClick.AddListener(SettingButtonShowPanel);
        Pause_Resume_Button.OnClick.AddListener(HidePausePanel);
        Pause_Home_Button.OnClick.AddListener(GotoMainMenu);
        Pause_Restart_Button.OnClick.AddListener(RestartPausePanel);
        LevelComplete_Home_Button.OnClick.AddListener(GotoMainMenu);
        LevelComplete_Restart_Button.OnClick.AddListener(RestartGame);
        LevelComplete_Next_Button.OnClick.AddListener(NextButton);
        LevelFail_Home_Button.OnClick.AddListener(GotoMainMenu);
        LevelFail_Restart_Button.OnClick.AddListener(RestartGame);
        DoubleRewardButton.OnClick.AddListener(DoubleRewardButtonClicked);
        RewardPanelNoThanksButton.OnClick.AddListener(NoThanksClicked);
        LevelFail_SkipLevel_Button.OnClick.AddListener(SkipLevelClicked);
    }

    protected override void OnDisable()
    {
        foreach (var b in ClickButtons())
        {
            b.OnClick.RemoveAllListeners();
        }
    }

    /// <summary>The thirteen buttons whose handlers are attached at set-up.</summary>
    public Button[] ClickButtons() =>
    [
        PauseButton, SettingButton, Pause_Resume_Button, Pause_Home_Button, Pause_Restart_Button,
        LevelComplete_Home_Button, LevelComplete_Restart_Button, LevelComplete_Next_Button,
        LevelFail_Home_Button, LevelFail_Restart_Button, DoubleRewardButton, RewardPanelNoThanksButton, LevelFail_SkipLevel_Button,
    ];

    private void DoubleRewardButtonClicked() => AdsPlugin.Instance.ShowRewardedVideo(DoubleRewardButton_RewardComplete);

    private void NoThanksClicked()
    {
        RewardPanel.SetActive(false);
        LevelCompletePanel.SetActive(true);
    }

    private void SkipLevelClicked() => AdsPlugin.Instance.ShowRewardedVideo(LevelFail_SkipLevelButton_RewardVideoCompleteFunction);

    protected override void OnUpdate()
    {
        var car = CurrentCar();
        Vehical_Speed.Text = _speedText.Format(car?.CurrentSpeed ?? 0f);
    }

    // ---- the current vehicle ----

    /// <summary>
    /// The vehicle object of the stored index, read afresh at every use. A stored index outside
    /// the list (an edited or damaged save) falls back to vehicle 0, with a warning naming it.
    /// </summary>
    public GameObject CurrentVehicalObject()
    {
        int stored = PlayerPrefData.CurrentVehical;
        if ((uint)stored < (uint)Vehicals.Length)
        {
            return Vehicals[stored];
        }
        if (_warnedVehicle != stored)
        {
            _warnedVehicle = stored;
            Engine.Log.Warning($"stored vehicle index {stored} (\"currentVehical\") is outside the {Vehicals.Length} vehicles; using vehicle 0");
        }
        return Vehicals[0];
    }

    public Rigidbody CurrentRigidbody() => CurrentVehicalObject().GetComponent<Rigidbody>()!;

    public CarController? CurrentCar() => CurrentVehicalObject().GetComponent<CarController>();

    /// <summary>The current vehicle's child 5 (its engine sound), which the panels switch off and on.</summary>
    public GameObject VehicalChild5() => CurrentVehicalObject().GetChild(5);

    private void FreezeVehicle() => CurrentRigidbody().IsKinematic = true;

    // ---- start ----

    public void TestingPhase()
    {
        CurrentLevel = TestLevel;
        if (mode == Mode.Career)
        {
            Career_Level[TestLevel].Level.SetActive(true);
            Vehical_Position_and_Rotation(Career_Mode_Start_Pos);
        }
        else
        {
            Stunt_Level[TestLevel].Level.SetActive(true);
            Vehical_Position_and_Rotation(Stunt_Mode_Start_Pos);
        }
    }

    public void Modes_and_other_Data_Activation() => StartRoutine(StartSequence());

    private IEnumerator<Wait> StartSequence()
    {
        yield return Wait.Seconds(0);
        Activate_Current_Mode();
        Activate_Data();
    }

    public void Activate_Current_Mode()
    {
        string m = PlayerPrefData.CurrentMODE;
        if (m == PlayerPrefData.CareerMode)
        {
            Vehical_Position_and_Rotation(Career_Mode_Start_Pos);
            CurrentLevel = CheckedLevel(PlayerPrefData.Current_CAREER_MODE_LEVEL, Career_Level.Length, "CurrentCareerModeLevel");
            Career_Level[CurrentLevel].Level.SetActive(true);
            _Career_Mode_CutScene.SetActive(true);
            levelRewardValue = Career_Level[CurrentLevel].LevelsReward;
        }
        else if (m == PlayerPrefData.GTMode)
        {
            Vehical_Position_and_Rotation(Stunt_Mode_Start_Pos);
            CurrentLevel = CheckedLevel(PlayerPrefData.Current_GT_STUNT_MODE_LEVEL, Stunt_Level.Length, "CurrentGtStuntLevel");
            Stunt_Level[CurrentLevel].Level.SetActive(true);
            _Stunt_Mode_CutScene.SetActive(true);
            levelRewardValue = Stunt_Level[CurrentLevel].LevelsReward;
        }
    }

    // A stored level outside the mode's list (an edited or damaged save) would fail every start
    // of the scene: play the first level instead. The stored value is left as it is: it may come
    // from a build with more levels, and the menu writes a valid one with the next level picked.
    private int CheckedLevel(int stored, int count, string key)
    {
        if ((uint)stored < (uint)count)
        {
            return stored;
        }
        Engine.Log.Warning($"stored level index {stored} (\"{key}\") is outside the {count} levels of the mode; playing level 0");
        return 0;
    }

    public void Vehical_Position_and_Rotation(Transform Pos)
    {
        Starting_Check_Point.Position = Pos.Position;
        Starting_Check_Point.Rotation = Pos.Rotation;
        var vehicle = CurrentVehicalObject();
        vehicle.GetComponent<Rigidbody>()!.Velocity = System.Numerics.Vector3.Zero;
        vehicle.Transform.Position = Pos.Position;
        vehicle.Transform.Rotation = Pos.Rotation;
        vehicle.SetActive(true);
    }

    public void Activate_Data() => StartRoutine(ActivationSequence());

    private IEnumerator<Wait> ActivationSequence()
    {
        yield return Wait.Seconds(0.1);
        _Stunt_Mode_CutScene.SetActive(false);
        _Career_Mode_CutScene.SetActive(false);
        VehicalCamera.SetActive(true);
        Controls.SetActive(true);
        VehicalCamera.GetComponent<CarCamera>()!.PlayerCar = CurrentCar();
    }

    public void AddScore()
    {
        Score_Counter++;
        User_Score.Text = Score_Counter.ToString(CultureInfo.InvariantCulture);
    }

    // ---- level complete ----

    /// <summary>The level-complete sequence, for scene bindings; the finish trigger starts <see cref="LevelCompleteSequence"/> itself.</summary>
    public void GameComplete_All_Sequence() => StartRoutine(LevelCompleteSequence());

    /// <summary>Counts the reward up, credits it and offers the double reward.</summary>
    public IEnumerator<Wait> LevelCompleteSequence()
    {
        yield return Wait.Seconds(0);
        // The run's records (best time, stunts, medal, and its ghost file first) are written as the
        // panels come on; the cleared index joins them in this frame's commit.
        Level_Complete_Parent.SetActive(true);
        Update_Detail_For_Levels_();
        AdsPlugin.Instance.LoadRectangleBannerAd();
        yield return Wait.Seconds(0.2);
        RewardPanel.SetActive(true);
        yield return Wait.Seconds(0.1);
        totalScoreCounter = Score_Counter + levelRewardValue;
        AdsPlugin.Instance.ShowInterstitialAdWithInformationPanel();
        for (int i = 0; i <= totalScoreCounter; i += 10)
        {
            TotalReward_text.Text = i.ToString(CultureInfo.InvariantCulture);
            SoundManager.Instance!.PlaySound(SoundManager.Instance.ScoreCount);
            yield return Wait.Seconds(0.01);
        }
        // The count goes in tens; its last step is the exact total, so the label shows what is credited.
        TotalReward_text.Text = totalScoreCounter.ToString(CultureInfo.InvariantCulture);
        PlayerPrefData.Add_User_Earning(totalScoreCounter);
        UserEarningForLevelCompleteText.Text = PlayerPrefData.User_Earning.ToString(CultureInfo.InvariantCulture);
        DoubleRewardButtonText.Text = (totalScoreCounter << 1).ToString(CultureInfo.InvariantCulture);
        yield return Wait.Seconds(0.3);
        DoubleRewardButton.GameObject.SetActive(true);
        yield return Wait.Seconds(1);
        RewardPanelNoThanksButton.GameObject.SetActive(true);
    }

    public void Update_Detail_For_Levels_()
    {
        string m = PlayerPrefData.CurrentMODE;
        if (m == PlayerPrefData.CareerMode)
        {
            if (TotalCareerLevel == PlayerPrefData.Current_CAREER_MODE_LEVEL + 1)
            {
                DisableNext();
            }
            if (PlayerPrefData.Clear_CAREER_MODE_LEVEL == PlayerPrefData.Current_CAREER_MODE_LEVEL)
            {
                PlayerPrefData.Clear_CAREER_MODE_LEVEL = PlayerPrefData.Clear_CAREER_MODE_LEVEL + 1;
            }
        }
        else if (m == PlayerPrefData.GTMode)
        {
            if (TotalStuntLevel == PlayerPrefData.Current_GT_STUNT_MODE_LEVEL + 1)
            {
                DisableNext();
            }
            if (PlayerPrefData.Clear_GT_STUNT_MODE_LEVEL == PlayerPrefData.Current_GT_STUNT_MODE_LEVEL)
            {
                PlayerPrefData.Clear_GT_STUNT_MODE_LEVEL = PlayerPrefData.Clear_GT_STUNT_MODE_LEVEL + 1;
            }
        }
    }

    // The button stays on screen but no longer reacts; it is drawn dimmed so the player sees why.
    private void DisableNext()
    {
        LevelComplete_Next_Button.Enabled = false;
        LevelComplete_Next_Button.Interactable = false;
    }

    public void DoubleRewardButton_RewardComplete(bool Result)
    {
        if (Result)
        {
            UserDoubleRewardCurrency = totalScoreCounter << 1;
            PlayerPrefData.Add_User_Earning(UserDoubleRewardCurrency);
            UserEarningForLevelCompleteText.Text = PlayerPrefData.User_Earning.ToString(CultureInfo.InvariantCulture);
            RewardPanel.SetActive(false);
            LevelCompletePanel.SetActive(true);
        }
        AdsPlugin.Instance.LoadRewardedAd();
    }

    // ---- leaving the level ----

    public void NextButton()
    {
        Engine.Time.TimeScale = 1;
        string m = PlayerPrefData.CurrentMODE;
        if (m == PlayerPrefData.CareerMode)
        {
            PlayerPrefData.Current_CAREER_MODE_LEVEL = PlayerPrefData.Current_CAREER_MODE_LEVEL + 1;
        }
        else if (m == PlayerPrefData.GTMode)
        {
            PlayerPrefData.Current_GT_STUNT_MODE_LEVEL = PlayerPrefData.Current_GT_STUNT_MODE_LEVEL + 1;
        }
        ClickSound();
        LoadingBar_Slider.CompleteSliderTime = 1;
        LoadingBar.SetActive(true);
        StartRoutine(Restart_Game());
    }

    public void RestartPausePanel()
    {
        Engine.Time.TimeScale = 1;
        FreezeVehicle();
        ClickSound();
        LoadingBar_Slider.CompleteSliderTime = 6;
        AdsPlugin.Instance.LoadRectangleBannerAd();
        LoadingBar.SetActive(true);
        StartRoutine(Restart_Game());
    }

    public void RestartGame()
    {
        Engine.Time.TimeScale = 1;
        AdsPlugin.Instance.ShowInterstitialAdWithInformationPanel();
        FreezeVehicle();
        ClickSound();
        LoadingBar_Slider.CompleteSliderTime = 6;
        AdsPlugin.Instance.LoadRectangleBannerAd();
        LoadingBar.SetActive(true);
        StartRoutine(Restart_Game());
    }

    public void GotoMainMenu()
    {
        Engine.Time.TimeScale = 1;
        FreezeVehicle();
        ClickSound();
        AdsPlugin.Instance.LoadRectangleBannerAd();
        LoadingBar_Slider.CompleteSliderTime = 6;
        LoadingBar.SetActive(true);
        StartRoutine(Return_To_MainMenu());
    }

    public IEnumerator<Wait> Restart_Game()
    {
        yield return Wait.Seconds(LoadingBar_Slider.CompleteSliderTime);
        AdsPlugin.Instance.HideRectangleBannerAd();
        yield return Wait.Seconds(1);
        Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneBuildIndex);
    }

    public IEnumerator<Wait> Return_To_MainMenu()
    {
        yield return Wait.Seconds(LoadingBar_Slider.CompleteSliderTime);
        AdsPlugin.Instance.HideRectangleBannerAd();
        yield return Wait.Seconds(1);
        Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneBuildIndex - 1);
    }

    // ---- level fail ----

    public void Show_LevelFail_Panel()
    {
        Engine.Time.TimeScale = 0;
        tween_Hide_Show.ShowPanel(Level_Failed_Panel);
        FreezeVehicle();
        CurrentRigidbody().Velocity = System.Numerics.Vector3.Zero;
        VehicalChild5().SetActive(false);
        Schedule(1, showAdAfterDelay);
    }

    public void showAdAfterDelay() => AdsPlugin.Instance.ShowInterstitialAdWithInformationPanel();

    public void LevelFail_SkipLevelButton_RewardVideoCompleteFunction(bool Result)
    {
        if (Result)
        {
            Engine.Time.TimeScale = 1;
            Update_Detail_For_Levels_();
            Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneBuildIndex);
        }
        AdsPlugin.Instance.LoadRewardedAd();
    }

    // ---- pause and settings ----

    public void ShowPausePanel()
    {
        Engine.Time.TimeScale = 0;
        AdsPlugin.Instance.ShowInterstitialAdWithInformationPanel();
        SoundManager.Instance!.bgSound.Mute = true;
        ClickSound();
        tween_Hide_Show.ShowPanel(PausePanel);
    }

    public void HidePausePanel()
    {
        Engine.Time.TimeScale = 1;
        VehicalChild5().SetActive(true);
        SoundManager.Instance!.bgSound.Mute = false;
        ClickSound();
        tween_Hide_Show.Hide_Panel(PausePanel);
    }

    public void SettingButtonShowPanel()
    {
        Engine.Time.TimeScale = 0;
        ClickSound();
        SettingPanel.SetActive(true);
        tween_Hide_Show.ShowPanel(SettingPanel);
    }

    public void ShowLevelCompletePanel()
    {
        Engine.Time.TimeScale = 0;
        FreezeVehicle();
        CurrentRigidbody().Velocity = System.Numerics.Vector3.Zero;
        VehicalChild5().SetActive(false);
        tween_Hide_Show.ShowPanel(LevelCompletePanel);
    }

    public void HideLevelCompletePanel()
    {
        Engine.Time.TimeScale = 1;
        tween_Hide_Show.Hide_Panel(LevelCompletePanel);
    }

    public void Hide__LevelFail_Panel()
    {
        Engine.Time.TimeScale = 1;
        tween_Hide_Show.Hide_Panel(Level_Failed_Panel);
    }

    private static void ClickSound() => SoundManager.Instance!.PlaySound(SoundManager.Instance.Click);

    /// <summary>
    /// The speed readout's text ("{0:0}") without a new string per frame: the number is formatted
    /// into a stack buffer and the string of that exact text is kept for reuse. The text itself is
    /// the key (checked on every hit), because the formatter rounds differently from
    /// <see cref="MathF.Round(float)"/> just below a half (2.4999998 shows "3").
    /// </summary>
    internal sealed class SpeedText
    {
        private const int Low = -400, High = 1000;
        private readonly string?[] _cache = new string?[High - Low + 1];

        public string Format(float speed)
        {
            Span<char> buf = stackalloc char[64];
            if (!speed.TryFormat(buf, out int n, "0", CultureInfo.InvariantCulture))
            {
                return string.Format(CultureInfo.InvariantCulture, "{0:0}", speed);
            }
            var text = buf[..n];
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < Low || v > High)
            {
                return text.ToString();
            }
            ref string? slot = ref _cache[v - Low];
            if (slot == null || !text.SequenceEqual(slot))
            {
                slot = text.ToString(); // "-0" and "0" share a slot; they take turns
            }
            return slot;
        }
    }
}
