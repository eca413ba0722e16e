/*
 * Checks that medals saved in the preferences reach the menu, as coloured images on the level
 * tiles and as a total on the main menu, and that the ghost switch saves its state. The medal
 * tests write values under StuntRecords.MedalKey, which takes a mode and a zero-based level index,
 * in the `before` callback of MenuRig.Start and then read the screen. The ghost test goes the
 * other way, clicking first and reading the preference afterwards.
 */
using RampRush.Platform;
using RampRush.Platform.UI;
using RampRush.Scenes.Stunts;

namespace RampRush.Game.Tests.Menu;

/// <summary>The medals won show on the level tiles and, counted, on the main menu.</summary>
public sealed class MedalDisplayTests
{
    [Fact]
    public void Tiles_show_the_medal_of_their_level_and_the_main_menu_counts_them()
    {
        using var h = MenuRig.Start(before: e =>
        {
            e.Prefs.SetInt("ClearCareerModeLevel", 4);
            e.Prefs.SetInt(StuntRecords.MedalKey(PlayerPrefData.CareerMode, 0), 3);
            e.Prefs.SetInt(StuntRecords.MedalKey(PlayerPrefData.CareerMode, 2), 1);
            e.Prefs.SetInt(StuntRecords.MedalKey(PlayerPrefData.GTMode, 0), 2); // another mode's tile
        });
        // The total spans both modes: two career medals and one GT medal make 3, and only the
        // value 3 counts as gold.
        Assert.Equal("3 MEDALS \u00B7 1 GOLD", h.Text("MedalTotal"));
        h.ToLevels("CAREER_MODE");
        var grid = h.Get("LevelsGrid");
        // Null stands for a hidden medal, so one list checks both which tiles show a medal and in
        // what colour.
        var looks = Enumerable.Range(0, 5).Select(i =>
        {
            var medal = grid.GetChild(i).Find("Medal")!;
            return medal.ActiveSelf ? medal.GetComponent<Image>()!.Color : (Color?)null;
        }).ToList();
        Assert.Equal([RunSummary.MedalColor(RampRush.Levels.Medal.Gold), null, RunSummary.MedalColor(RampRush.Levels.Medal.Bronze), null, null], looks);
        // The tiles' open and locked looks are their own business: still four open, the fifth next.
        Assert.True(grid.GetChild(4).GetComponent<LevelButtonComponent>()!.CurrentLevelsToPlay.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0, "0 MEDALS \u00B7 0 GOLD")]
    [InlineData(1, 0, "1 MEDAL \u00B7 0 GOLD")]
    [InlineData(3, 0, "1 MEDAL \u00B7 1 GOLD")]
    [InlineData(3, 1, "2 MEDALS \u00B7 1 GOLD")]
    [InlineData(2, 2, "2 MEDALS \u00B7 0 GOLD")]
    public void The_medal_count_reads_as_a_sentence_for_one_medal_and_for_several(int careerMedal, int gtMedal, string expected)
    {
        using var h = MenuRig.Start(before: e =>
        {
            // A zero is not written at all, so those cases cover a level with no saved medal.
            if (careerMedal > 0)
            {
                e.Prefs.SetInt(StuntRecords.MedalKey(PlayerPrefData.CareerMode, 0), careerMedal);
            }
            if (gtMedal > 0)
            {
                e.Prefs.SetInt(StuntRecords.MedalKey(PlayerPrefData.GTMode, 1), gtMedal);
            }
        });
        Assert.Equal(expected, h.Text("MedalTotal"));
    }

    [Fact]
    public void The_settings_switch_the_ghost_off_and_on_under_its_own_key()
    {
        using var h = MenuRig.Start();
        h.CloseDailyWindow();
        h.Click("settingButton");
        h.Frames(30);
        Assert.Equal("Ghost ON", h.Get("GhostToggle").GetComponentInChildren<Label>()!.Text);
        h.Click("GhostToggle");
        h.Frames(2);
        // The fallback is 1, so reading 0 proves that the click stored the off state.
        Assert.Equal(0, h.Engine.Prefs.GetInt(GhostSetting.Key, 1));
        Assert.Equal("Ghost OFF", h.Get("GhostToggle").GetComponentInChildren<Label>()!.Text);
        h.Click("GhostToggle");
        h.Frames(2);
        Assert.Equal(1, h.Engine.Prefs.GetInt(GhostSetting.Key, 1));
    }
}
