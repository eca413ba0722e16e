/*
 * Drives the garage of a headless game with clicks and passing time, covering browsing, buying and
 * earning coins from a video. Each test starts its own host with MenuRig.Start, seeding saved
 * preferences through `before` where it needs a particular state, and then enters with ToGarage.
 * The checks set what is on screen (the flags from Looks, the price and coin labels) against what
 * PlayerPrefData holds. Panels open and close over fractions of a second, so the Seconds calls
 * between clicks are part of each scenario.
 */
using RampRush.Platform.Ads;
using RampRush.Scenes.Vehicles;

namespace RampRush.Game.Tests.Menu;

public sealed class GarageTests
{
    /// <summary>
    /// Packs five active flags into one tuple so that a single assert compares the whole look.
    /// Owned vehicle 0, for example, gives (true, false, false, false, true): Next is offered, Buy
    /// and the lock are hidden, and only the right arrow shows because nothing lies before index 0.
    /// </summary>
    private static (bool Next, bool Buy, bool Lock, bool Left, bool Right) Looks(RampRush.Platform.Hosting.HeadlessHost h) =>
        (h.IsActive("Next_Button"), h.IsActive("Buy_Button"), h.IsActive("LOCK_Image_InSpecification"), h.IsActive("Left_Arrow"), h.IsActive("Right_Arrow"));

    [Fact]
    public void Browsing_shows_one_vehicle_at_a_time_and_every_entry_starts_at_vehicle_0()
    {
        using var h = MenuRig.Start();
        h.ToGarage();
        var garage = h.Get("_Vehical_Selection_Script");
        int n = VehicleCatalog.Count;
        Assert.Equal(n, garage.ChildCount);
        Assert.Equal((true, false, false, false, true), Looks(h));
        Assert.Equal(" OWNED", h.Text("VehicalPriceText"));
        Assert.False(garage.GetChild(0).GetChild(VehicleModels.EngineSoundChild).ActiveSelf);

        // From vehicle 0, n - 1 clicks end exactly on the last one, with no waiting between them.
        for (int i = 1; i < n; i++)
        {
            h.Click("Right_Arrow");
        }
        // Gives the specification bars time to finish gliding; the exact slider comparison below
        // needs their final value.
        h.Seconds(0.8);
        Assert.Equal(n - 1, PlayerPrefData.CurrentVehical);
        Assert.Equal((false, true, true, true, false), Looks(h));
        Assert.Equal(VehicleCatalog.Get(n - 1).Price.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Text("VehicalPriceText"));
        // Collects the index of every active child, so a wrong vehicle and a second one left
        // visible both fail.
        Assert.Equal([n - 1], Enumerable.Range(0, n).Where(i => garage.GetChild(i).ActiveSelf));
        Assert.Equal(new System.Numerics.Vector3(0, 0.7f, 0), garage.GetChild(n - 1).Transform.Position);
        // the bars have glided to the last vehicle's values, taken from its driving parameters
        var bars = VehicleCatalog.Get(n - 1).Spec.ToBars();
        // Rules out a slider that never left vehicle 0's value before the exact match is checked
        // to three decimals.
        Assert.True(h.Garage().SpeedSlider.Value > h.Garage().Vehical_SpecificationValues[0].Speed);
        Assert.Equal(h.Garage().Vehical_SpecificationValues[n - 1].Speed, h.Garage().SpeedSlider.Value, 3);
        Assert.True(bars.Speed > VehicleCatalog.Get(0).Spec.ToBars().Speed);

        h.Click("Back_Button"); // leave on a vehicle that is not owned
        h.Frames(2);
        h.Click("PlayButton");
        h.Settle();
        // The last vehicle was selected on leaving, so a stored 0 shows that entering again resets
        // the selection.
        Assert.Equal(0, PlayerPrefData.CurrentVehical);
        Assert.Equal(" OWNED", h.Text("VehicalPriceText"));
        Assert.Equal((true, false, false, false, true), Looks(h));
        Assert.Equal([0], Enumerable.Range(0, n).Where(i => garage.GetChild(i).ActiveSelf));
    }

    /// <summary>Buying vehicle 1 with its exact price or one coin less; a second Yes while the panel closes charges nothing.</summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_purchase_needs_the_price_and_charges_it_once(int coinsOverPrice, bool bought)
    {
        // With 0 the purse equals the price and a purchase empties it to exactly 0; with -1 it is
        // one coin short and the purchase must be refused.
        int price = VehicleCatalog.Get(1).Price;
        int coins = price + coinsOverPrice;
        using var h = MenuRig.Start(before: e => { e.Prefs.SetInt("FirstTimeGameRun", 1); e.Prefs.SetInt("currentVehical", 0); e.Prefs.SetInt("CurrentPurchaseVehical0", 1); e.Prefs.SetInt("UserEarning", coins); });
        h.ToGarage();
        h.Click("Right_Arrow");
        h.Click("Buy_Button");
        h.Seconds(0.3);
        if (!bought)
        {
            Assert.True(h.IsActive("Vehical_Purchased_Fail_Panel"));
            Assert.False(h.IsActive("Vehical_Unlock_Panel"));
            h.Click("Vehical_Purchased_Fail_Panel_OK_Button");
            h.Seconds(0.5);
            Assert.False(h.IsActive("Vehical_Purchased_Fail_Panel"));
            // A refusal changes neither the coins nor the ownership, and vehicle 1 stays selected.
            Assert.Equal(coins, PlayerPrefData.User_Earning);
            Assert.False(PlayerPrefData.CheckCurrentVehical_Lock_Or_NOT(1));
            Assert.Equal(1, PlayerPrefData.CurrentVehical);
            return;
        }
        Assert.True(h.IsActive("Vehical_Unlock_Panel"));
        Assert.Contains(price.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Text("Question"));
        h.Click("Vehical_Unlock_Panel_Yes_Button");
        // No Seconds call comes between Yes and these checks: the charge, the ownership flag and
        // the labels must change with the click, not when the panel has closed.
        Assert.Equal(0, PlayerPrefData.User_Earning);
        Assert.True(PlayerPrefData.CheckCurrentVehical_Lock_Or_NOT(1));
        Assert.Equal(" OWNED", h.Text("VehicalPriceText"));
        Assert.Equal("0", h.Text("UserEarningText"));
        Assert.Equal((true, false, false, true, true), Looks(h));

        h.Seconds(0.1);
        Assert.True(h.IsActive("Vehical_Unlock_Panel")); // still closing, still clickable
        h.Click("Vehical_Unlock_Panel_Yes_Button");
        Assert.Equal(0, PlayerPrefData.User_Earning);

        // The waits since the first Yes add up to 0.45 s here, when the done panel must still be
        // hidden, and to 0.65 s after the next one, when it must have replaced the question.
        h.Seconds(0.35);
        Assert.False(h.IsActive("Vehical_Purchased_Done_Panel"));
        h.Seconds(0.2); // 0.6 s after the first Yes
        Assert.True(h.IsActive("Vehical_Purchased_Done_Panel"));
        Assert.False(h.IsActive("Vehical_Unlock_Panel"));
        h.Seconds(0.3);
        h.Click("Vehical_Purchased_Done_Panel_OK_Button");
        h.Seconds(0.5);
        Assert.False(h.IsActive("Vehical_Purchased_Done_Panel"));
        Assert.Equal(0, PlayerPrefData.User_Earning);
    }

    [Fact]
    public void Free_coins_come_from_a_watched_video_and_a_free_vehicle_not_yet_flagged_is_taken_for_nothing()
    {
        // the first-run set-up has run but vehicle 0 was never flagged
        using var h = MenuRig.Start(before: e => e.Prefs.SetInt("FirstTimeGameRun", 1));
        h.ToGarage();
        Assert.Equal((true, false, false, false, true), Looks(h)); // the entry does not test the flag
        // Stepping away and back makes the garage show vehicle 0 through browsing, which does look
        // at the ownership flag.
        h.Click("Right_Arrow");
        h.Click("Left_Arrow");
        Assert.Equal(" OWNED", h.Text("VehicalPriceText"));
        Assert.Equal((false, true, true, false, true), Looks(h)); // price 0, yet the locked look

        // Taken before the video so that only the increase counts, however many requests start-up
        // made.
        int rewardedLoads = h.Requests(AdFormat.Rewarded);
        h.Click("Free_Coins_Button");
        Assert.True(h.Until(() => PlayerPrefData.User_Earning == 1000, 15), "the video's reward never came");
        Assert.Equal("1000", h.Text("UserEarningText"));
        Assert.Equal(rewardedLoads + 1, h.Requests(AdFormat.Rewarded)); // the next video is asked for
        h.Settle();
        Assert.Equal(1000, PlayerPrefData.User_Earning); // one reward per video

        // At price 0 the purchase still goes through the question panel; it sets the missing flag
        // and leaves the 1000 coins alone.
        h.Click("Buy_Button");
        h.Seconds(0.3);
        h.Click("Vehical_Unlock_Panel_Yes_Button");
        Assert.True(PlayerPrefData.CheckCurrentVehical_Lock_Or_NOT(0));
        Assert.Equal(1000, PlayerPrefData.User_Earning);
        Assert.Equal((true, false, false, false, true), Looks(h));
    }
}
