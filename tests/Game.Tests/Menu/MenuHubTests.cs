/*
 * Checks what the main menu does across starts and screens: first-run setup, the daily prize, the
 * adverts between screens and the Escape key. Tests about saved data start several hosts on one
 * data directory, each closed before the next opens, so that the later one reads what the earlier
 * one stored. The advert tests set the remote switches once the menu is up, because the services'
 * answer arrives during the splash. They then compare request counts around each click.
 */
using RampRush.Platform.Ads;
using RampRush.Platform.DailyRewards;
using RampRush.Platform.Input;

namespace RampRush.Game.Tests.Menu;

public sealed class MenuHubTests
{
    [Fact]
    public void The_first_run_sets_up_once_and_the_menu_logs_the_four_switches()
    {
        string dir = MenuRig.NewDataDir();
        using (var h = MenuRig.Start(dir))
        {
            Assert.Equal(1, PlayerPrefData.FirstTimeGameStart);
            Assert.Equal(0, PlayerPrefData.User_Earning);
            Assert.True(PlayerPrefData.CheckCurrentVehical_Lock_Or_NOT(0));
            Assert.False(PlayerPrefData.CheckCurrentVehical_Lock_Or_NOT(1));
            // The lines are matched whole, and each must occur exactly once, so logging the
            // switches twice would fail as well.
            foreach (var line in new[] { ".MainMenuToGarageAd->False", ".GarageToModeSelectionAd->False", ".ModeSelectionToLevelSelectionAd->False", ".LevelSelectionToGamePlayAd->False" })
            {
                Assert.Equal(1, h.LoggedCount(line));
            }
            Assert.Equal(60, h.Engine.Time.TargetFrameRate);
            Assert.Equal(RampRush.Platform.GameTime.NeverSleep, h.Engine.Time.SleepTimeout);
            // Any value other than the starting 0 would do; the second start has to find it again.
            PlayerPrefData.User_Earning = 75;
        }
        using (var h = MenuRig.Start(dir))
        {
            Assert.Equal(75, PlayerPrefData.User_Earning); // a later start resets nothing
            Assert.Equal(1, PlayerPrefData.FirstTimeGameStart);
        }
    }

    [Fact]
    public void A_daily_prize_is_credited_once_saved_at_once_and_not_again_when_the_clock_goes_back()
    {
        string dir = MenuRig.NewDataDir();
        // Starting from 250, the first day's prize of 100 must give 350.
        using (var h = MenuRig.Start(dir, before: e => { e.Prefs.SetInt("FirstTimeGameRun", 1); e.Prefs.SetInt("UserEarning", 250); }))
        {
            Assert.True(h.IsActive("DailyRewardWindow")); // opened by itself: a prize waits
            // Taken just before the claim, so the rise shows that the claim itself forced a write
            // and did not wait for the game to close.
            long durable = h.Engine.Prefs.DurableWrites;
            h.Click("ClaimButton");
            Assert.Equal(350, PlayerPrefData.User_Earning);
            Assert.Equal("350", h.Text("UserEarningText")); // the garage's label, hidden or not
            Assert.True(h.Logged("myReward.reward100"));
            Assert.True(h.Logged("myReward.unitCoins"));
            Assert.True(h.Engine.Prefs.DurableWrites > durable);
            Assert.Equal(RampRush.Platform.UI.ClickResult.NotInteractable, h.TryClick("ClaimButton"));
            // Goes past the disabled button to the manager, which has to refuse a second claim by
            // itself.
            DailyRewardsManager.Instance!.ClaimPrize();
            Assert.Equal(350, PlayerPrefData.User_Earning);
            h.Click("CloseButton");
        }
        // The clock now stands one day before the claim. No prize is due, so the window stays shut
        // and has to be opened by its button.
        using (var h = MenuRig.Start(dir, today: "2026-12-22"))
        {
            Assert.False(h.IsActive("DailyRewardWindow"));
            h.Click("DailyRewardButton");
            h.Seconds(0.5);
            Assert.True(h.IsActive("DailyRewardWindow"));
            // The engine's own click also reports what lay in the way, which makes the failure
            // message useful.
            var r = h.Engine.UI.Click(h.Get("ClaimButton"), out var blocker);
            Assert.True(r == RampRush.Platform.UI.ClickResult.NotInteractable, r + " " + blocker?.PathName);
            Assert.Equal(350, PlayerPrefData.User_Earning);
        }
        // One day after the claim, so the streak goes on: 350 + 150 = 500.
        using (var h = MenuRig.Start(dir, today: "2026-12-24"))
        {
            h.Click("ClaimButton");
            Assert.Equal(500, PlayerPrefData.User_Earning); // day 2 of the streak: 150
        }
    }

    /// <summary>Interstitials asked for by two Plays in one run, for each state of the run flag and the switch.</summary>
    [Theory]
    [InlineData(false, false, 1, 0)]
    [InlineData(false, true, 1, 1)]
    [InlineData(true, false, 0, 0)]
    [InlineData(true, true, 1, 1)]
    public void Play_asks_for_the_first_interstitial_of_the_run_then_follows_the_switch(bool appOpenShown, bool mainMenuToGarage, int first, int second)
    {
        using var h = MenuRig.Start();
        // Set after the start, since the menu has to be up before the first Play is tried. Play
        // asks for an advert when this flag is false or the switch is on. With false and off that
        // gives 1, then 0, because the first Play sets the flag.
        AdsPluginDetails.IsAppOpenDisplayed = appOpenShown;
        RemoteConfigDataContainer.MainMenuToGarageAd = mainMenuToGarage;
        h.CloseDailyWindow();
        var counts = new List<int>();
        for (int play = 0; play < 2; play++)
        {
            int before = h.Requests(AdFormat.Interstitial);
            h.Click("PlayButton");
            // Counted before settling, so only requests made by the click itself are included, not
            // later reloads.
            counts.Add(h.Requests(AdFormat.Interstitial) - before);
            h.Settle();
            Assert.True(h.IsActive("VehicalSelectionCamera"));
            Assert.False(h.IsActive("MainMenuCamera"));
            Assert.False(h.IsActive("_Main_Menu_Script"));
            h.Click("Back_Button");
            h.Frames(2);
            Assert.True(h.IsActive("MainMenuCamera")); // back from the garage: the main menu's own view
            Assert.False(h.IsActive("VehicalSelectionCamera"));
            Assert.True(h.IsActive("PlayButton"));
        }
        // False and on gives 1 and 1: both reasons hold for the first Play, yet it asks only once.
        Assert.Equal([first, second], counts);
        Assert.True(AdsPluginDetails.IsAppOpenDisplayed);
    }

    /// <summary>Garage to mode panel and mode panel to level panel: one interstitial each exactly when its switch is on; the next screen comes a frame later.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_transitions_follow_their_remote_switches(bool on)
    {
        using var h = MenuRig.Start();
        h.ToGarage();
        RemoteConfigDataContainer.GarageToModeSelectionAd = on;
        RemoteConfigDataContainer.ModeSelectionToLevelSelectionAd = on;
        var steps = new List<(int Adverts, bool SameFrame, bool Later)>();
        foreach (var (button, next) in new[] { ("Next_Button", "_Mode_Selection_Panel"), ("CAREER_MODE", "_Level_Selection_Panel") })
        {
            int before = h.Requests(AdFormat.Interstitial);
            h.Click(button);
            // Read between the click and the next frame; the panel must still be off here and on
            // after the single frame below.
            bool sameFrame = h.IsActive(next);
            h.Frame();
            steps.Add((h.Requests(AdFormat.Interstitial) - before, sameFrame, h.IsActive(next)));
            h.Settle();
        }
        int n = on ? 1 : 0;
        Assert.Equal([(n, false, true), (n, false, true)], steps);
        Assert.False(h.IsActive("_Vehical_Selection_Script")); // the garage is off, its models hidden
        Assert.True(h.IsActive("_Level_Selection_Script"));
    }

    [Fact]
    public void Escape_goes_back_the_way_the_visible_buttons_do()
    {
        using var h = MenuRig.Start();
        h.CloseDailyWindow();
        void Escape()
        {
            h.Press(Key.Escape);
            h.Frames(2); // a frame with the key up again, so that the next press is a new one
        }

        Escape();
        Assert.True(h.IsActive("ExitPanel"));
        // With the exit panel open, a second Escape means No: it closes the panel and does not
        // quit.
        Escape();
        h.Seconds(0.5);
        Assert.False(h.IsActive("ExitPanel"));
        Assert.False(h.Engine.App.QuitRequested);

        h.ToGarage();
        // A new game has no coins and vehicle 1 is locked, so the purchase is bound to fail and
        // brings up the dialog.
        h.Click("Right_Arrow");
        h.Click("Buy_Button");
        Assert.True(h.IsActive("Vehical_Purchased_Fail_Panel"));
        Escape(); // closes the dialog, not the garage
        h.Seconds(0.5);
        Assert.False(h.IsActive("Vehical_Purchased_Fail_Panel"));
        Assert.True(h.IsActive("_Vehical_Selection_Panel"));

        // Returns to vehicle 0, which is owned from the first run, before moving on.
        h.Click("Left_Arrow");
        h.Click("Next_Button");
        h.Frames(2);
        h.Click("CAREER_MODE");
        h.Frames(2);
        var road = new List<string>();
        // Four presses link five screens: each pass notes the screen and then leaves it, and the
        // last one is added after the loop.
        foreach (var _ in Enumerable.Range(0, 4))
        {
            road.Add(Shown());
            Escape();
            h.Frames(2);
        }
        road.Add(Shown());
        Assert.Equal(["level", "mode", "garage", "main", "exit"], road);

        // The order decides the answer: the exit panel lies over a main menu that stays switched
        // on, so it has to be tested first.
        string Shown() =>
            h.IsActive("ExitPanel") ? "exit"
            : h.IsActive("_Level_Selection_Panel") ? "level"
            : h.IsActive("_Mode_Selection_Panel") ? "mode"
            : h.IsActive("_Vehical_Selection_Panel") ? "garage"
            : h.IsActive("_Main_Menu_Panel") ? "main" : "?";
    }
}
