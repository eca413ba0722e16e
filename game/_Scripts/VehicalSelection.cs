/*
 * Runs on one index, the vehicle on show, which selects the model among the children and the
 * entries of the price and specification arrays. OnEnable starts at vehicle 0 and connects the
 * buttons, and OnDisable disconnects them. An arrow click moves the index through ChangeVehical,
 * which refreshes buttons, models, bars and price label in turn. Buying takes two clicks: Buy
 * compares balance and price and opens a panel, and Yes records ownership and takes the coins.
 * Ownership, balance and selection live in PlayerPrefData, while panels and screen changes go
 * through _Reference_Manager, which must have started before a click needs it.
 */
using System.Globalization;
using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Tween;
using RampRush.Platform.UI;

namespace RampRush;

/// <summary>
/// The garage: browse the vehicles with two arrows, see their speed, handling and brake bars and price, buy
/// them with coins (confirmation, then purchase-done or not-enough-coins), get free coins for a
/// rewarded video, and go on to the mode panel with an owned vehicle or back to the main menu.
/// The vehicle models are the children of this component's object, child i being vehicle i.
/// </summary>
public sealed class VehicalSelection : Behaviour
{
    /// <summary>Where the shown vehicle stands (on the turntable).</summary>
    public static readonly Vector3 ShowPosition = new(0, 0.7f, 0);

    /// <summary>
    /// Must stay between 0 and VehicleCount - 1. Nothing checks this on a move; hiding the left
    /// arrow at 0 and the right arrow at the last vehicle keeps it in range.
    /// </summary>
    private int currentVehical;

    /// <summary>
    /// Entry i is the price of child i, so the array needs an entry for every vehicle. A price of 0
    /// is shown as owned.
    /// </summary>
    public int[] VehicalPrices = [];
    public required Button Back_Button;
    public required Button Next_Button;
    public required GameObject LOCK_Image_InSpecification;
    public required Slider SpeedSlider;
    public required Slider HandlingSlider;
    public required Slider BrakeSlider;
    /// <summary>
    /// Runs parallel to VehicalPrices and the child models: adding or reordering a vehicle means
    /// changing all three alike.
    /// </summary>
    public VehicalSpecificationValues[] Vehical_SpecificationValues = [];
    public required Button Free_Coins_Button;
    public required Button Buy_Button;
    public required Button Right_Arrow;
    public required Button Left_Arrow;
    public required Label VehicalPriceText;
    public required Label UserEarningText;
    public required GameObject Vehical_Unlock_Panel;
    public required Button Vehical_Unlock_Panel_Yes_Button;
    public required Button Vehical_Unlock_Panel_NO_Button;
    public required GameObject Vehical_Purchased_Done_Panel;
    public required Button Vehical_Purchased_Done_Panel_OK_Button;
    public required GameObject Vehical_Purchased_Fail_Panel;
    public required Button Vehical_Purchased_Fail_Panel_OK_Button;

    /// <summary>Index of the vehicle on show.</summary>
    public int CurrentVehicalIndex => currentVehical;

    private int VehicleCount => Transform.GameObject.ChildCount;

    /// <summary>
    /// Each opening of the garage begins again at vehicle 0, in the stored selection as well as in
    /// the field. The field is set before WritePriceLabel, which reads it.
    /// </summary>
    protected override void OnEnable()
    {
        PlayerPrefData.CurrentVehical = 0;
        currentVehical = 0;
        ActiveFirstCar();
        ChangeSliderValue(0);
        Free_Coins_Button.OnClick.AddListener(FreeCoins_Functions);
        Left_Arrow.GameObject.SetActive(false);
        Right_Arrow.GameObject.SetActive(true);
        // Vehicle 0 gets the owned look without a look at the store; the first-run setup in
        // _Reference_Manager marks it as owned.
        OwnedLook();
        Left_Arrow.OnClick.AddListener(ForLeftArrow);
        Right_Arrow.OnClick.AddListener(ForRightArrow);
        Back_Button.OnClick.AddListener(BackToMainMenu);
        Next_Button.OnClick.AddListener(Goto_Mode_and_Level_Selection);
        Buy_Button.OnClick.AddListener(BuyButtonFunction);
        Vehical_Unlock_Panel_NO_Button.OnClick.AddListener(Hide_Vehcial_Unlock_Panel);
        Vehical_Unlock_Panel_Yes_Button.OnClick.AddListener(Vehical_Unlock_Panel_Yes_Button_FUN);
        Vehical_Purchased_Done_Panel_OK_Button.OnClick.AddListener(Hide_Vehical_Purchased_Done_Panel);
        Vehical_Purchased_Fail_Panel_OK_Button.OnClick.AddListener(Hide_Vehical_Purchased_Fail_Panel);
        UserEarningText.Text = Decimal(PlayerPrefData.User_Earning);
        WritePriceLabel();
    }

    /// <summary>
    /// Balances the AddListener calls of OnEnable. Without it a second visit would connect each
    /// handler twice, and one arrow click would move two vehicles.
    /// </summary>
    protected override void OnDisable()
    {
        Left_Arrow.OnClick.RemoveAllListeners();
        Right_Arrow.OnClick.RemoveAllListeners();
        Free_Coins_Button.OnClick.RemoveAllListeners();
        Back_Button.OnClick.RemoveAllListeners();
        Next_Button.OnClick.RemoveAllListeners();
        Buy_Button.OnClick.RemoveAllListeners();
        Vehical_Unlock_Panel_NO_Button.OnClick.RemoveAllListeners();
        Vehical_Unlock_Panel_Yes_Button.OnClick.RemoveAllListeners();
        Vehical_Purchased_Done_Panel_OK_Button.OnClick.RemoveAllListeners();
        Vehical_Purchased_Fail_Panel_OK_Button.OnClick.RemoveAllListeners();
    }

    protected override void OnStart() => WritePriceLabel();

    /// <summary>Shows vehicle 0 alone, with its sixth child switched off.</summary>
    public void ActiveFirstCar()
    {
        var garage = Transform.GameObject;
        for (int i = 0; i < garage.ChildCount; i++)
        {
            garage.GetChild(i).SetActive(i == 0);
        }
        // Index 5 is the sixth child, so vehicle 0 must keep at least six children in their
        // present order.
        garage.GetChild(0).GetChild(5).SetActive(false);
    }

    public void ForRightArrow()
    {
        PlayClick();
        ChangeVehical(1);
    }

    public void ForLeftArrow()
    {
        PlayClick();
        ChangeVehical(-1);
    }

    /// <summary>
    /// The argument is a step, not a position: with vehicle 2 on show, 1 leads to vehicle 3 and -1
    /// to vehicle 1. The field moves first because the button check further down reads it rather
    /// than a parameter.
    /// </summary>
    public void ChangeVehical(int index)
    {
        currentVehical += index;
        int v = currentVehical;
        ChangeVehicalProcedure(v);
        ChangeSliderValue(v);
        VehicalPriceText.Text = VehicalPrices[v] == 0 || PlayerPrefData.CheckCurrentVehical_Lock_Or_NOT(v) ? " OWNED" : Decimal(VehicalPrices[v]);
    }

    /// <summary>
    /// Expects index to equal currentVehical already, since the Next or Buy choice is made from the
    /// field and the arrows and models from the parameter.
    /// </summary>
    public void ChangeVehicalProcedure(int index)
    {
        Checking_Action_Next_Or_Buy_Button();
        if (index == 0)
        {
            Left_Arrow.GameObject.SetActive(false);
            Right_Arrow.GameObject.SetActive(true);
        }
        else
        {
            Left_Arrow.GameObject.SetActive(true);
            // With 5 vehicles the right arrow shows for index 3 (3 < 4) and disappears at index 4,
            // the last one.
            Right_Arrow.GameObject.SetActive(index < VehicleCount - 1);
        }
        var garage = Transform.GameObject;
        for (int i = 0; i < garage.ChildCount; i++)
        {
            // Browsing itself stores the selection, so Next has nothing left to save. Buy takes
            // the place of Next while the vehicle is not owned.
            PlayerPrefData.CurrentVehical = index;
            var child = garage.GetChild(i);
            child.Transform.Position = ShowPosition;
            child.SetActive(i == index);
        }
    }

    /// <summary>The three bars glide to the values of vehicle <paramref name="i"/> from where they stand.</summary>
    public void ChangeSliderValue(int i)
    {
        var values = Vehical_SpecificationValues[i];
        Tweens.Value(SpeedSlider, values.Speed, 0.7f);
        Tweens.Value(HandlingSlider, values.Handling, 0.7f);
        Tweens.Value(BrakeSlider, values.Brake, 0.7f);
    }

    /// <summary>
    /// Decides from the stored ownership flag, so a purchase must write that flag before calling
    /// this.
    /// </summary>
    public void Checking_Action_Next_Or_Buy_Button()
    {
        if (PlayerPrefData.CheckCurrentVehical_Lock_Or_NOT(currentVehical))
        {
            OwnedLook();
        }
        else
        {
            Buy_Button.GameObject.SetActive(true);
            LOCK_Image_InSpecification.SetActive(true);
            Next_Button.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Takes no coins; it only picks the panel. A balance equal to the price is enough: 500 coins
    /// open the confirmation for a price of 500, 499 open the not-enough panel.
    /// </summary>
    public void BuyButtonFunction()
    {
        PlayClick();
        int p = VehicalPrices[currentVehical];
        if (PlayerPrefData.User_Earning >= p)
        {
            Show_Vehcial_Unlock_Panel();
        }
        else
        {
            Show_Vehical_Purchased_Fail_Panel();
        }
    }

    public void Vehical_Unlock_Panel_Yes_Button_FUN()
    {
        // The confirmation stays clickable while it closes: a second Yes in that time must not
        // charge the price again. A vehicle that is already owned costs nothing more.
        if (PlayerPrefData.CheckCurrentVehical_Lock_Or_NOT(currentVehical))
        {
            return;
        }
        PlayClick();
        // Written within the same click, so the ownership test above stops a repeated Yes.
        PlayerPrefData.Unlock_Current_Vehical = currentVehical;
        // Relies on BuyButtonFunction having compared balance and price before the panel opened.
        // With 1200 coins and a price of 500, 700 remain.
        PlayerPrefData.User_Earning = PlayerPrefData.User_Earning - VehicalPrices[currentVehical];
        Scenes.Audio.EventSounds.Purchase();
        UserEarningText.Text = Decimal(PlayerPrefData.User_Earning);
        VehicalPriceText.Text = " OWNED";
        Checking_Action_Next_Or_Buy_Button();
        Hide_Vehcial_Unlock_Panel();
        // The delay lets the confirmation begin closing before the next panel opens.
        StartRoutine(ShowPurchasedDoneLater());
    }

    private IEnumerator<Wait> ShowPurchasedDoneLater()
    {
        yield return Wait.Seconds(0.6);
        Show_Vehical_Purchased_Done_Panel();
    }

    public void Show_Vehcial_Unlock_Panel() => Panels.ShowPanel(Vehical_Unlock_Panel);

    public void Hide_Vehcial_Unlock_Panel() => Panels.Hide_Panel(Vehical_Unlock_Panel);

    public void Show_Vehical_Purchased_Done_Panel() => Panels.ShowPanel(Vehical_Purchased_Done_Panel);

    public void Hide_Vehical_Purchased_Done_Panel() => Panels.Hide_Panel(Vehical_Purchased_Done_Panel);

    public void Show_Vehical_Purchased_Fail_Panel() => Panels.ShowPanel(Vehical_Purchased_Fail_Panel);

    public void Hide_Vehical_Purchased_Fail_Panel() => Panels.Hide_Panel(Vehical_Purchased_Fail_Panel);

    public void FreeCoins_Functions() => AdsPlugin.Instance.ShowRewardedVideo(GiveRewardToPlayer);

    /// <summary>
    /// Receives the outcome of the rewarded video. Only true pays the 1000 coins, but either
    /// outcome requests the next advert, so that the button has one to show later.
    /// </summary>
    public void GiveRewardToPlayer(bool Result)
    {
        if (Result)
        {
            PlayerPrefData.Add_User_Earning(1000);
            UserEarningText.Text = Decimal(PlayerPrefData.User_Earning);
        }
        AdsPlugin.Instance.LoadRewardedAd();
    }

    /// <summary>Next: on to the mode panel (an interstitial first when the remote switch says so).</summary>
    public void Goto_Mode_and_Level_Selection()
    {
        PlayClick();
        if (RemoteConfigDataContainer.GarageToModeSelectionAd)
        {
            AdsPlugin.Instance.ShowInterstitialAdWithInformationPanel();
        }
        StartRoutine(ToModeSelection());
    }

    /// <summary>
    /// The level selection object is active one frame before the mode panel appears. The garage
    /// object goes last: it carries this component, so switching it off runs OnDisable and takes
    /// the child models out of view.
    /// </summary>
    private IEnumerator<Wait> ToModeSelection()
    {
        var hub = _Reference_Manager.Instance!;
        hub._Vehical_Selection_Panel.SetActive(false);
        hub._Level_Selection_Script.SetActive(true);
        yield return Wait.NextFrame;
        hub._Mode_Selection_Panel.SetActive(true);
        hub._Vehical_Selection_Script.SetActive(false);
    }

    public void BackToMainMenu()
    {
        PlayClick();
        StartRoutine(ToMainMenu());
    }

    /// <summary>
    /// Same order as ToModeSelection: the next screen's object first, its panel a frame later, and
    /// this component's own object at the end.
    /// </summary>
    private IEnumerator<Wait> ToMainMenu()
    {
        var hub = _Reference_Manager.Instance!;
        hub._Main_Menu_Script.SetActive(true);
        hub._Vehical_Selection_Panel.SetActive(false);
        yield return Wait.NextFrame;
        hub._Main_Menu_Panel.SetActive(true);
        hub._Vehical_Selection_Script.SetActive(false);
    }

    /// <summary>Shows a coin total; nothing is stored.</summary>
    public void UpdateVisual_User_Earning(int UserEarning) => UserEarningText.Text = Decimal(UserEarning);

    /// <summary>Adds coins to the stored balance and shows the new total.</summary>
    public void User_Earning_Handler(int UserEarning)
    {
        PlayerPrefData.Add_User_Earning(UserEarning);
        UserEarningText.Text = Decimal(PlayerPrefData.User_Earning);
    }

    public void OpenSettingPanel()
    {
        PlayClick();
        _Reference_Manager.Instance!.SettingPanel.SetActive(true);
    }

    /// <summary>
    /// Writes the label for the opening state, when vehicle 0 is on show; later moves write it in
    /// ChangeVehical.
    /// </summary>
    private void WritePriceLabel()
    {
        if (VehicalPrices[currentVehical] != 0)
        {
            VehicalPriceText.Text = Decimal(VehicalPrices[currentVehical]);
        }
        else
        {
            VehicalPriceText.Text = " OWNED";
            LOCK_Image_InSpecification.SetActive(false);
        }
    }

    /// <summary>
    /// The counterpart of the else branch in Checking_Action_Next_Or_Buy_Button: both set the same
    /// three objects, so Next and Buy are never left visible together.
    /// </summary>
    private void OwnedLook()
    {
        Next_Button.GameObject.SetActive(true);
        Buy_Button.GameObject.SetActive(false);
        LOCK_Image_InSpecification.SetActive(false);
    }

    /// <summary>
    /// Looked up at each use because the hub sets its Instance in its own OnStart; before that this
    /// fails on null.
    /// </summary>
    private static Tween_Hide_Show Panels => _Reference_Manager.Instance!._Tween_Hide_Show;

    private static void PlayClick() => SoundManager.Instance!.PlaySound(SoundManager.Instance.Click);

    /// <summary>
    /// The invariant culture keeps the digits free of the device's regional settings: 1500 reads
    /// "1500".
    /// </summary>
    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
