using RampRush.Platform.DailyRewards;
using RampRush.Platform.Hosting;
using RampRush.Platform.UI;
using RampRush.Scenes.Classic;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Menu;

namespace RampRush.Game.Tests.Menu;

/// <summary>
/// A click in the very first frame of a newly loaded scene, before any of its frames has run:
/// it must reach the new scene (its effect shows), or be refused; never "done" and lost.
/// </summary>
public sealed class FirstFrameClickTests
{
    /// <summary>Runs frames until the next scene load has happened, then clicks at once.</summary>
    private static ClickResult ClickOnArrival(HeadlessHost h, string scene, string button)
    {
        int loads = h.Engine.Scenes.LoadCount;
        bool Arrived()
        {
            if (h.Engine.Scenes.LoadCount == loads)
            {
                return false;
            }
            loads = h.Engine.Scenes.LoadCount;
            return h.Engine.Scenes.ActiveSceneName == scene;
        }
        Assert.True(h.Until(Arrived, 30), $"no scene load towards {scene}");
        return h.TryClick(button);
    }

    private static void Landed(HeadlessHost h, ClickResult r, Func<bool> effect, string what)
    {
        Assert.True(r is ClickResult.Clicked or ClickResult.Blocked or ClickResult.Inactive or ClickResult.NotInteractable, $"{what}: {r}");
        if (r == ClickResult.Clicked)
        {
            Assert.True(h.Until(effect, 5), $"{what}: the click was taken but did nothing");
        }
    }

    [Fact]
    public void Every_scene_change_of_the_garage_menu_road_takes_a_click_in_its_first_frame()
    {
        // no daily window over the menu, so that its buttons are free on arrival
        using var h = HeadlessHost.Fresh(new GameApp(), configure: o => o.Get<DailyRewardsSettings>().Today = DailyRewardsManager.ParseDate(MenuRig.Today), start: false);
        h.Engine.Prefs.SetString(DailyRewardsManager.LastShownKey, MenuRig.Today);
        h.Engine.Prefs.SetString(DailyRewardsManager.LastClaimKey, MenuRig.Today);
        AdsPluginDetails.ShowLaunchAppopenAd = false;
        h.Start();

        // splash to menu: the settings button opens the settings panel
        var r = ClickOnArrival(h, MenuScene.Name, "settingButton");
        Assert.Equal(ClickResult.Clicked, r);
        Landed(h, r, () => h.IsActive("SettingPanel"), "menu on arrival");
        h.Get("SettingPanel").SetActive(false);
        h.Settle();

        // menu to a level: the pause button of the new level
        h.ToLevels("CAREER_MODE");
        h.Click("Level1");
        r = ClickOnArrival(h, GamePlayScene.Name, "PauseButton");
        Landed(h, r, () => h.IsActive("PausePanel"), "level on arrival");
        if (!h.IsActive("PausePanel"))
        {
            h.Engine.Time.TimeScale = 1;
            Assert.True(h.Until(() => h.IsActive("PauseButton") && h.TryClick("PauseButton") == ClickResult.Clicked, 10));
        }
        Assert.True(h.Until(() => h.IsActive("PausePanel"), 2));

        // restart: the same scene again, its pause button on arrival
        h.Settle();
        h.Click("Pause_Restart_Button");
        r = ClickOnArrival(h, GamePlayScene.Name, "PauseButton");
        Landed(h, r, () => h.IsActive("PausePanel"), "restarted level on arrival");
        Assert.True(h.Until(() => h.IsActive("PauseButton") && h.TryClick("PauseButton") == ClickResult.Clicked || h.IsActive("PausePanel"), 10));
        Assert.True(h.Until(() => h.IsActive("PausePanel"), 2));

        // home: Play in the first frame of the menu goes to the garage
        h.Settle();
        h.Click("Pause_Home_Button");
        r = ClickOnArrival(h, MenuScene.Name, "PlayButton");
        Assert.Equal(ClickResult.Clicked, r);
        Landed(h, r, () => h.IsActive("_Vehical_Selection_Script"), "menu after home");
    }

    [Fact]
    public void The_classic_menu_takes_a_click_in_its_first_frame_after_a_level()
    {
        using var h = HeadlessHost.Fresh(new GameApp(), configure: o =>
        {
            o.Get<GameSettings>().Menu = MenuStyle.Classic;
            o.Get<GameSettings>().Scene = ClassicMenuScene.Name;
        });
        h.Frame();
        h.Click("PlayButton");
        h.Seconds(1.05);
        h.Click("SelectButton");
        h.Seconds(1.05);
        var tile = h.Get("MainMenuController").GetComponent<Main_Menu_Controller>()!.Levels[0];
        Assert.Equal(ClickResult.Clicked, h.Engine.UI.Click(tile, out _));
        var r = ClickOnArrival(h, GamePlayScene.Name, "PauseButton");
        Landed(h, r, () => h.IsActive("PausePanel"), "level on arrival");
        Assert.True(h.Until(() => h.IsActive("PausePanel") || h.IsActive("PauseButton") && h.TryClick("PauseButton") == ClickResult.Clicked, 10));
        Assert.True(h.Until(() => h.IsActive("PausePanel"), 2));
        h.Settle();
        h.Click("Pause_Home_Button");
        r = ClickOnArrival(h, ClassicMenuScene.Name, "PlayButton");
        Assert.Equal(ClickResult.Clicked, r);
        Landed(h, r, () => h.IsActive("Loading"), "classic menu after home");
    }
}
