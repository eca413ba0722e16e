using System.Globalization;
using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Animation;
using RampRush.Platform.Audio;
using RampRush.Platform.UI;

namespace RampRush;

/// <summary>
/// The classic menu flow: main menu, its own garage with a price list and a purchase dialog, and
/// one level grid that leads into the gameplay scene. It switches panels and cameras directly,
/// plays its click on its own source and keeps its progress under keys of its own; the coin
/// balance "UserEarning" is the only value it shares with the rest of the game. The vehicles are
/// the children of this component's object: vehicle k is child k.
/// </summary>
public sealed class Main_Menu_Controller : Behaviour
{
    /// <summary>Where every vehicle of the classic garage stands.</summary>
    public static readonly Vector3 ShowroomSpot = new(0.34f, 0.3f, 2.57f);

    private GameObject? LockParameter;

    public required AudioSource MainMenuAudioSource;
    public AudioClip? ClickSound;
    public required GameObject Loading;
    public required GameObject MainCamera;
    public required GameObject OrbitCamera;
    public required GameObject MainMenuPanel;
    public required GameObject VehicalSelectionPanel;
    public required GameObject LevelSelectionPanel;
    public required GameObject ExitPanel;

    /// <summary>Opened by the scene's own rate-us button; nothing here touches it.</summary>
    public required GameObject RateUsPanel;

    public required GameObject InsufficentBalacePanel;
    public required GameObject PurchaseSuccessfulPanel;
    public required GameObject UnlockPanel;
    public required GameObject BuyButton;
    public required GameObject preButton;
    public required GameObject NextButton;
    public int CurrentCar;
    public required Label VehicalPrice_Txt;
    public required Label UserEarningMM;
    public required Label UserEarning;
    public int[] Vehical_Price = [];
    public required GameObject LockLevelPanel;

    /// <summary>Sprite key given to the image of a locked level's button.</summary>
    public string LockLevelSprite = "lock";

    public GameObject[] Levels = [];
    public int PassLevel;

    /// <summary>Store links, settings of the build.</summary>
    public string RateUsUrl = "";
    public string MoreGamesUrl = "";
    public string SecondGameUrl = "";

    /// <summary>The popup handed to <see cref="OffTheParent"/> last.</summary>
    public GameObject? LastClosedPopup => LockParameter;

    private Platform.Storage.PreferencesStore Prefs => Engine.Prefs;

    protected override void OnStart()
    {
        preButton.SetActive(false);
        Prefs.SetInt("Vehical0", 1);
        if (Prefs.GetInt("FirstTime", 0) == 0)
        {
            Prefs.SetInt("FirstTime", 1);
            // The classic flow's first start gives 100 coins; a player who already earned more in
            // the rest of the game (the balance is shared) keeps what they have.
            Prefs.SetInt("UserEarning", Math.Max(100, Prefs.GetInt("UserEarning", 0)));
        }
        string balance = Text(Prefs.GetInt("UserEarning", 0));
        UserEarning.Text = balance;
        UserEarningMM.Text = balance;
        PassLevel = Prefs.GetInt("PassLevel", 0);
        for (int i = 0; i < Levels.Length; i++)
        {
            if (i > PassLevel)
            {
                if (Levels[i].GetComponent<Image>() is { } image)
                {
                    image.Sprite = LockLevelSprite;
                }
            }
            else if (Levels[i].GetComponent<Button>() is { } button)
            {
                button.Interactable = true;
            }
        }
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.BackPressed)
        {
            ExitPanel.SetActive(true);
        }
        if (Prefs.GetInt(CurrentOwnershipKey(), 0) != 0)
        {
            BuyButton.SetActive(false);
            VehicalPrice_Txt.Text = " OWNED";
        }
        else
        {
            BuyButton.SetActive(true);
            VehicalPrice_Txt.SetNumber(Price(CurrentCar));
        }
        int balance = Prefs.GetInt("UserEarning", 0);
        UserEarning.SetNumber(balance);
        UserEarningMM.SetNumber(balance);
    }

    public void ClickButtonSound() => MainMenuAudioSource.PlayOneShot(ClickSound);

    public void ExitDialog_Open()
    {
        ClickButtonSound();
        ExitPanel.SetActive(true);
    }

    public void ExitPanelYesButton()
    {
        ClickButtonSound();
        Engine.App.Quit();
    }

    /// <summary>Closes a popup: its animator plays the closing motion, and 1.1 s later it goes off.</summary>
    public void OffTheParent(GameObject Parent_)
    {
        ClickButtonSound();
        LockParameter = Parent_;
        Parent_.GetComponent<Animator>()?.SetBool(Animator.PopOut, true);
        StartRoutine(Deactivate(Parent_, 1.1));
    }

    public void PlayButtonFunction()
    {
        ClickButtonSound();
        StartRoutine(MainToVehicalSelection());
    }

    public void Back_From_Vehical_SeleionTo_Main()
    {
        ClickButtonSound();
        StartRoutine(VehicalSelectionToMain());
    }

    public void PurchaseVehical()
    {
        ClickButtonSound();
        if (Prefs.GetInt("UserEarning", 0) < Price(CurrentCar))
        {
            InsufficentBalacePanel.SetActive(true);
        }
        else
        {
            UnlockPanel.SetActive(true);
        }
    }

    public void Purcahse_Done_YES_Button()
    {
        ClickButtonSound();
        Prefs.SetInt(OwnershipKey(CurrentCar), 1);
        Prefs.SetInt("UserEarning", Prefs.GetInt("UserEarning", 0) - Price(CurrentCar));
        Scenes.Audio.EventSounds.Purchase();
        UnlockPanel.SetActive(false);
        PurchaseSuccessfulPanel.SetActive(true);
        UserEarning.Text = Text(Prefs.GetInt("UserEarning", 0));
    }

    /// <summary>Only records the reward asked for; whatever grants it is up to the scene.</summary>
    public void GET500Coins() => Prefs.SetString("RewardType", "500Coins");

    public void GoToVehical_Selection_To_LevelSelection()
    {
        ClickButtonSound();
        StartRoutine(VehicalSelectionToLevels());
    }

    /// <summary>Steps the vehicle on show by <paramref name="index"/> (-1 previous, +1 next).</summary>
    public void ChangeVehical(int index)
    {
        ClickButtonSound();
        CurrentCar += index;
        ChangeVehicalProcedure(CurrentCar);
    }

    /// <summary>Shows vehicle <paramref name="index"/> and sets the arrows for it.</summary>
    public void ChangeVehicalProcedure(int index)
    {
        int count = GameObject.ChildCount;
        if (CurrentCar != 0)
        {
            preButton.SetActive(true);
            NextButton.SetActive(CurrentCar < count - 1);
        }
        else
        {
            preButton.SetActive(false);
            NextButton.SetActive(true);
        }
        for (int k = 0; k < count; k++)
        {
            Prefs.SetInt("CurrentCar", CurrentCar);
            var child = GameObject.GetChild(k);
            child.Transform.Position = ShowroomSpot;
            child.SetActive(k == index);
        }
    }

    public void GoToGamePlay(int Level)
    {
        ClickButtonSound();
        Prefs.SetInt("CurrentLevel", Level);
        if (Level > PassLevel)
        {
            LockLevelPanel.SetActive(true);
            return;
        }
        HandLevelToGamePlay(Level);
        StartRoutine(LevelsToGamePlay());
    }

    /// <summary>
    /// The gameplay scene plays the mode and level named by the shared progress keys. This menu
    /// keeps its own keys, so on a fresh store the scene would open with no level at all; the
    /// chosen level is handed over through the shared keys (Career mode when none was chosen yet).
    /// </summary>
    private static void HandLevelToGamePlay(int level)
    {
        string mode = PlayerPrefData.CurrentMODE;
        if (mode != PlayerPrefData.CareerMode && mode != PlayerPrefData.GTMode)
        {
            mode = PlayerPrefData.CareerMode;
            PlayerPrefData.CurrentMODE = mode;
        }
        if (mode == PlayerPrefData.GTMode)
        {
            PlayerPrefData.Current_GT_STUNT_MODE_LEVEL = level;
        }
        else
        {
            PlayerPrefData.Current_CAREER_MODE_LEVEL = level;
        }
    }

    public void Back_From_Level_SeleionTo_Vehical()
    {
        ClickButtonSound();
        StartRoutine(LevelsToVehicalSelection());
    }

    public void RateUS() => Engine.App.OpenUrl(RateUsUrl);

    public void MoreGames() => Engine.App.OpenUrl(MoreGamesUrl);

    public void AD_SecondGame() => Engine.App.OpenUrl(SecondGameUrl);

    private IEnumerator<Wait> MainToVehicalSelection()
    {
        Loading.SetActive(true);
        yield return Wait.Seconds(1);
        MainMenuPanel.SetActive(false);
        MainCamera.SetActive(false);
        OrbitCamera.SetActive(true);
        VehicalSelectionPanel.SetActive(true);
        Loading.SetActive(false);
    }

    private IEnumerator<Wait> VehicalSelectionToMain()
    {
        yield return Wait.Seconds(0);
        MainCamera.SetActive(true);
        OrbitCamera.SetActive(false);
        MainMenuPanel.SetActive(true);
        Loading.SetActive(false);
        VehicalSelectionPanel.SetActive(false);
    }

    private IEnumerator<Wait> VehicalSelectionToLevels()
    {
        Loading.SetActive(true);
        yield return Wait.Seconds(1);
        OrbitCamera.SetActive(false);
        MainCamera.SetActive(true);
        LevelSelectionPanel.SetActive(true);
        VehicalSelectionPanel.SetActive(false);
        Loading.SetActive(false);
    }

    private IEnumerator<Wait> LevelsToVehicalSelection()
    {
        yield return Wait.Seconds(0);
        MainCamera.SetActive(false);
        OrbitCamera.SetActive(true);
        VehicalSelectionPanel.SetActive(true);
        LevelSelectionPanel.SetActive(false);
    }

    private IEnumerator<Wait> LevelsToGamePlay()
    {
        Loading.SetActive(true);
        yield return Wait.Seconds(1);
        Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneBuildIndex + 1);
    }

    private static IEnumerator<Wait> Deactivate(GameObject go, double seconds)
    {
        yield return Wait.Seconds(seconds);
        go.SetActive(false);
    }

    private int Price(int car) => Vehical_Price[car];

    private int _keyFor = -1;
    private string _key = "";

    // The every-frame owned test reads the key of the vehicle on show; it is built only when that changes.
    private string CurrentOwnershipKey()
    {
        if (_keyFor != CurrentCar)
        {
            _keyFor = CurrentCar;
            _key = OwnershipKey(CurrentCar);
        }
        return _key;
    }

    private static string OwnershipKey(int n) => "Vehical" + n.ToString(CultureInfo.InvariantCulture);

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
