/*
 * Checks the menu's screen switches, its main buttons and the LevelSelection methods a scene can
 * call directly. Each test starts a fresh game through MenuRig and walks to the screen it needs.
 * It takes its counts of clicks, adverts or log lines just before the action, so the walk itself
 * does not count. On turns the watched objects into a string, which lets a test compare the state
 * right after a click with the state one frame later.
 */
using RampRush.Platform.Ads;
using RampRush.Platform.Hosting;

namespace RampRush.Game.Tests.Menu;

/// <summary>The screen switches of the menu, frame by frame, and the operations the scene may bind.</summary>
public sealed class MenuFlowTests
{
    /// <summary>
    /// The order matters: On lists the active names in this order, so the expected strings below
    /// must keep to it.
    /// </summary>
    private static readonly string[] Watched =
    [
        "_Main_Menu_Panel", "_Main_Menu_Script", "MainMenuCamera", "VehicalSelectionCamera",
        "_Vehical_Selection_Panel", "_Vehical_Selection_Script", "_Mode_Selection_Panel",
        "_Level_Selection_Panel", "_Level_Selection_Script",
    ];

    /// <summary>The objects of <see cref="Watched"/> that are switched on, as one string.</summary>
    private static string On(HeadlessHost h) => string.Join(" ", Watched.Where(n => h.Get(n).ActiveSelf));

    /// <summary>
    /// Counts plays of the click sound by clip name. SoundManager.Instance must exist, so this
    /// works only once the game has started.
    /// </summary>
    private static int Clicks(HeadlessHost h) => h.Audio.Count(SoundManager.Instance!.Click!.Name);

    /// <summary>
    /// For a moment neither the old nor the new state is complete: after Next_Button on the garage
    /// screen no panel is on at all, and the mode panel appears a frame later.
    /// </summary>
    public static TheoryData<string, string, string, string> Switches => new()
    {
        // screen the click is made on, the button, what is on right after the click, what is on a frame later
        { "main", "PlayButton",
            "_Main_Menu_Script MainMenuCamera _Vehical_Selection_Panel",
            "VehicalSelectionCamera _Vehical_Selection_Panel _Vehical_Selection_Script" },
        { "garage", "Back_Button",
            "_Main_Menu_Script MainMenuCamera _Vehical_Selection_Script",
            "_Main_Menu_Panel _Main_Menu_Script MainMenuCamera" },
        { "garage", "Next_Button",
            "VehicalSelectionCamera _Vehical_Selection_Script _Level_Selection_Script",
            "VehicalSelectionCamera _Mode_Selection_Panel _Level_Selection_Script" },
        { "mode", "CAREER_MODE",
            "VehicalSelectionCamera _Level_Selection_Script",
            "VehicalSelectionCamera _Level_Selection_Panel _Level_Selection_Script" },
        { "mode", "ModeSelectionBackButton",
            "VehicalSelectionCamera _Vehical_Selection_Script _Level_Selection_Script",
            "VehicalSelectionCamera _Vehical_Selection_Panel _Vehical_Selection_Script" },
        { "level", "LevelSelectionBackButton",
            "VehicalSelectionCamera _Level_Selection_Script",
            "VehicalSelectionCamera _Mode_Selection_Panel _Level_Selection_Script" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_changes_its_first_objects_at_once_and_the_rest_a_frame_later(string from, string button, string atOnce, string later)
    {
        using var h = MenuRig.Start();
        h.CloseDailyWindow();
        if (from != "main")
        {
            h.ToGarage();
        }
        // The level screen lies behind the mode screen, so a level case runs through this block
        // and the next one.
        if (from is "mode" or "level")
        {
            h.Click("Next_Button");
            h.Settle(0.1);
        }
        if (from == "level")
        {
            h.Click("CAREER_MODE");
            h.Settle(0.1);
        }
        AdsPluginDetails.IsAppOpenDisplayed = true; // the first Play's advert is not what this is about
        int clicks = Clicks(h);
        h.Click(button);
        // Read before the test runs another frame, so it sees only what the click handler itself
        // switched.
        Assert.Equal(atOnce, On(h));
        h.Frame();
        Assert.Equal(later, On(h));
        // One sound per switch, whatever the button; a doubled handler would give two.
        Assert.Equal(clicks + 1, Clicks(h));
        if (button == "ModeSelectionBackButton")
        {
            Assert.Equal(0, PlayerPrefData.CurrentVehical); // the garage starts over at vehicle 0
            Assert.Equal(" OWNED", h.Text("VehicalPriceText"));
        }
    }

    public static TheoryData<string, string?, int, bool> MainMenuButtons => new()
    {
        // button, what it opens (an object, or the "rate" or "more" link), click sounds, quits
        { "settingButton", "SettingPanel", 1, false },
        { "RateUs", "rate", 1, false },
        { "MoreGames", "more", 1, false },
        { "ExitButton", "ExitPanel", 1, false },
        { "Exit_Panel_NO_Button", null, 1, false },
        { "Exit_Panel_Yes_Button", null, 0, true },
    };

    [Theory]
    [MemberData(nameof(MainMenuButtons))]
    public void The_main_menu_buttons(string button, string? opens, int clicks, bool quits)
    {
        using var h = MenuRig.Start();
        h.CloseDailyWindow();
        // Both buttons sit on the exit panel, so it is opened first and given half a second to
        // finish its motion.
        if (button.StartsWith("Exit_Panel", StringComparison.Ordinal))
        {
            h.Click("ExitButton");
            h.Seconds(0.5);
        }
        var menu = h.Get("_Main_Menu_Script").GetComponent<MainMenu>()!;
        // Taken after ExitButton was clicked, so that its sound is not counted for the button
        // under test.
        int before = Clicks(h);
        h.Click(button);
        Assert.Equal(clicks, Clicks(h) - before);
        Assert.Equal(quits, h.Engine.App.QuitRequested);
        // The two link words must come before the last case, which matches any string that is not
        // null. A null matches no case, so nothing is expected to open.
        switch (opens)
        {
            case "rate":
                Assert.Equal([menu.Links.RateUs], h.Engine.App.OpenedUrls);
                break;
            case "more":
                Assert.Equal([menu.Links.MoreGames], h.Engine.App.OpenedUrls);
                break;
            case { } panel:
                Assert.True(h.IsActive(panel)); // at once
                break;
        }
        if (button == "Exit_Panel_NO_Button")
        {
            Assert.True(h.IsActive("ExitPanel")); // it closes with its animation
            h.Seconds(0.5);
            Assert.False(h.IsActive("ExitPanel"));
        }
        // Holds for every row, the exit ones included: dialogs open over the main menu and do not
        // replace it.
        Assert.True(h.IsActive("_Main_Menu_Panel"));
    }

    /// <summary>The starts a scene can bind to its own controls: no lock test, no advert, a 3 s bar, then the gameplay scene.</summary>
    [Theory]
    [InlineData("CareerMode", 7)]
    [InlineData("GTMode", 2)]
    public void A_scene_bound_start_stores_mode_and_level_and_loads_after_3_s(string mode, int level)
    {
        using var h = MenuRig.Start();
        h.ToGarage();
        h.Click("Next_Button");
        h.Settle(0.1);
        // Switched on deliberately: the unchanged interstitial count at the end then shows that
        // this start ignores the switch.
        RemoteConfigDataContainer.LevelSelectionToGamePlayAd = true;
        var selection = h.Get("_Level_Selection_Script").GetComponent<LevelSelection>()!;
        int interstitials = h.Requests(AdFormat.Interstitial);
        int clicks = Clicks(h);
        if (mode == "CareerMode")
        {
            // Called directly, as a bound control would do, so no tile or lock stands in between.
            // Level 7 is started although a new game has only the first level open.
            selection.Go_TO_Career_Mode(level);
        }
        else
        {
            selection.Go_TO_GT_Mode(level);
        }
        double started = h.Engine.Time.Time;
        Assert.Equal(mode, PlayerPrefData.CurrentMODE);
        Assert.Equal(level, mode == "CareerMode" ? PlayerPrefData.Current_CAREER_MODE_LEVEL : PlayerPrefData.Current_GT_STUNT_MODE_LEVEL);
        // The other mode's level must still be 0, so a start that wrote both keys would fail.
        Assert.Equal(0, mode == "CareerMode" ? PlayerPrefData.Current_GT_STUNT_MODE_LEVEL : PlayerPrefData.Current_CAREER_MODE_LEVEL);
        Assert.Equal(3f, LoadingBar_Slider.CompleteSliderTime);
        Assert.True(h.IsActive("LoadingBar"));
        Assert.Equal(clicks + 1, Clicks(h));
        Assert.True(h.Until(() => h.Engine.Scenes.ActiveSceneName == "GamePlay", 5));
        Assert.InRange(h.Engine.Time.Time - started, 3.0, 3.1);
        Assert.Equal(interstitials, h.Requests(AdFormat.Interstitial));
    }

    /// <summary>
    /// The second number in a line is the index plus one. Career still writes a line at 9 and none
    /// at 10, while GT writes one at 0 but none at 1 or -1. A null stands for no line.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "i=>0  temp=>1", "i=>0  temp=>1")]
    [InlineData(9, 1, "i=>9  temp=>10", null)]
    [InlineData(10, -1, null, null)]
    public void The_diagnostic_lines_of_the_cleared_indices(int career, int gt, string? careerLine, string? gtLine)
    {
        using var h = MenuRig.Start(before: e => { e.Prefs.SetInt("ClearCareerModeLevel", career); e.Prefs.SetInt("ClearGtStuntLevel", gt); });
        var selection = h.Get("_Level_Selection_Script").GetComponent<LevelSelection>()!;
        foreach (var (run, line) in new (Action, string?)[] { (selection.SETUP_CAREER_MODE_LEVELS, careerLine), (selection.SETUP_GT_MODE_LEVELS, gtLine) })
        {
            // The menu may have logged such lines on its way up, so only those written after this
            // point are compared.
            int before = h.Engine.Log.Snapshot().Count;
            run();
            var written = h.Engine.Log.Snapshot().Skip(before).Where(l => l.StartsWith("i=>", StringComparison.Ordinal)).ToList();
            Assert.Equal(line == null ? [] : [line], written);
        }
    }

    [Theory]
    [InlineData("WatchVideo_CareerMode_Button")]
    [InlineData("WatchVideo_GT_Mode_Button")]
    public void A_watch_video_mode_button_stores_its_flag_and_nothing_else(string button)
    {
        using var h = MenuRig.Start();
        h.ToGarage();
        h.Click("Next_Button");
        h.Settle(0.1);
        int adverts = h.Requests(AdFormat.Interstitial) + h.Requests(AdFormat.Rewarded);
        int clicks = Clicks(h);
        string on = On(h);
        h.Click(button);
        // Half a second leaves time for a delayed panel switch or advert to show itself before the
        // state is compared.
        h.Seconds(0.5);
        Assert.Equal(button == "WatchVideo_CareerMode_Button" ? 1 : 0, PlayerPrefData.WatchVideo_CareerMode_Button);
        Assert.Equal(button == "WatchVideo_GT_Mode_Button" ? 1 : 0, PlayerPrefData.WatchVideo_GT_Mode_Button);
        Assert.Equal(on, On(h));
        Assert.Equal(adverts, h.Requests(AdFormat.Interstitial) + h.Requests(AdFormat.Rewarded));
        Assert.Equal(clicks, Clicks(h));
        // No mode has been chosen in this run, and the watch-video button must not choose one.
        Assert.Equal("NONE", PlayerPrefData.CurrentMODE);
    }
}
