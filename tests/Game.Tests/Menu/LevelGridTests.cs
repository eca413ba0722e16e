/*
 * Drives the level-selection grid through a headless game and checks four things: what the tiles
 * show for stored progress, how they are revealed, how a rewarded video opens a level, and how an
 * open tile starts one. Cleared writes the progress of both modes to the store before the host
 * starts. MenuRig then walks to the grid, and Looks reduces the tiles to one string to compare.
 * Career and GT progress have separate keys, so a test can show that one mode leaves the other
 * alone. Times are measured on the engine's clock.
 */
using System.Globalization;
using RampRush.Platform.Ads;
using RampRush.Platform.Hosting;
using RampRush.Platform.UI;

namespace RampRush.Game.Tests.Menu;

public sealed class LevelGridTests
{
    /// <summary>One letter per tile: N the next level to play, P an open level, L a locked one.</summary>
    private static string Looks(HeadlessHost h)
    {
        var grid = h.Get("LevelsGrid");
        var s = "";
        for (int i = 0; i < grid.ChildCount; i++)
        {
            var tile = grid.GetChild(i).GetComponent<LevelButtonComponent>()!;
            // The button and the lock must agree with this one flag, so a half-open tile fails
            // here before any string is compared.
            bool open = tile.PlayedLevels.GameObject.ActiveSelf;
            Assert.Equal(open, tile.Button.Interactable);
            Assert.Equal(!open, tile.LockLevels.GameObject.ActiveSelf);
            // The next-level marker is tested first and wins over the open flag. A cleared index
            // of 3 therefore reads PPPN followed by eight L.
            s += tile.CurrentLevelsToPlay.GameObject.ActiveSelf ? 'N' : open ? 'P' : 'L';
        }
        return s;
    }

    /// <summary>
    /// WatchVideoButton exists under more than one tile, so those clicks need the full path to say
    /// which tile is meant.
    /// </summary>
    private const string Grid = "Canvas/_Level_Selection_Panel/LevelsGrid/";

    /// <summary>
    /// Runs in the callback before the start, so it writes the raw keys. The number is both the
    /// count of cleared levels and the zero-based index of the next one: 0 leaves only the first
    /// tile open, and 12 leaves no next tile at all.
    /// </summary>
    private static void Cleared(RampRush.Platform.Engine e, int career, int gt)
    {
        e.Prefs.SetInt("ClearCareerModeLevel", career);
        e.Prefs.SetInt("ClearGtStuntLevel", gt);
    }

    /// <summary>
    /// Rows one and three put a 3 under the other mode's key. A grid that read the wrong key would
    /// show PPPN instead of a lone N.
    /// </summary>
    [Theory]
    [InlineData("CAREER_MODE", 0, 3, "CareerMode", "NLLLLLLLLLLL")]
    [InlineData("CAREER_MODE", 3, 0, "CareerMode", "PPPNLLLLLLLL")]
    [InlineData("GT_STUNT_MODE", 3, 0, "GTMode", "NLLLLLLLLLLL")]
    [InlineData("GT_STUNT_MODE", 0, 12, "GTMode", "PPPPPPPPPPPP")]
    public void The_grid_shows_the_stored_progress_of_the_chosen_mode(string modeButton, int career, int gt, string header, string looks)
    {
        using var h = MenuRig.Start(before: e => Cleared(e, career, gt));
        h.ToLevels(modeButton);
        Assert.Equal(header, PlayerPrefData.CurrentMODE);
        Assert.Equal(header, h.Text("HeaderTextForLevelSelection"));
        Assert.Equal(looks, Looks(h));
        Assert.True(h.Logged("ClearLevels=>" + (header == "GTMode" ? gt : career).ToString(CultureInfo.InvariantCulture)));
        var grid = h.Get("LevelsGrid");
        Assert.Equal(12, grid.ChildCount);
        // Object names count from 1 and CurrentLevel from 0. Indices 8 and 9 straddle the change
        // from a padded label, 09, to a plain 10.
        foreach (var (index, label) in new[] { (0, "01"), (8, "09"), (9, "10"), (10, "11") })
        {
            var tile = grid.GetChild(index);
            Assert.Equal("Level" + (index + 1).ToString(CultureInfo.InvariantCulture), tile.Name);
            Assert.Equal(index, tile.GetComponent<LevelButtonComponent>()!.CurrentLevel);
            Assert.Equal(label, tile.Find("CurrentLevelNumber")!.GetComponent<Label>()!.Text);
        }

        // back and the other mode: a fresh grid for that mode
        h.Click("LevelSelectionBackButton");
        h.Frames(2);
        // Inactive objects are searched too, so the old tiles must be gone and not merely hidden.
        Assert.Null(h.Engine.Scenes.FindByName("Level1", includeInactive: true));
        h.Click(modeButton == "CAREER_MODE" ? "GT_STUNT_MODE" : "CAREER_MODE");
        h.Seconds(3.5);
        // Twelve again, not 24: nothing of the first grid is left beside the second.
        Assert.Equal(12, h.Get("LevelsGrid").ChildCount);
        Assert.NotEqual(header, PlayerPrefData.CurrentMODE);
    }

    [Fact]
    public void Tiles_are_revealed_one_by_one_each_growing_more_slowly()
    {
        // The way to the grid is spelled out here because ToLevels returns only after the reveal
        // is over.
        using var h = MenuRig.Start();
        h.ToGarage();
        h.Click("Next_Button");
        h.Frames(2);
        h.Click("CAREER_MODE");
        var revealed = new double?[12];
        // The tiles are built switched off, so the search has to include inactive objects. The
        // moment they are found is the zero point for the reveal times.
        h.Until(() => h.Engine.Scenes.FindByName("Level1", includeInactive: true) != null, 1);
        double built = h.Engine.Time.Time;
        var grid = h.Get("LevelsGrid");
        Assert.All(grid.Children, t => Assert.False(t.ActiveSelf));
        h.Until(() =>
        {
            for (int i = 0; i < 12; i++)
            {
                // Only the first sighting is kept: the entry stays null while the tile is off, and
                // once set it is not overwritten.
                revealed[i] ??= grid.GetChild(i).ActiveSelf ? h.Engine.Time.Time - built : null;
            }
            return revealed[11] != null;
        }, 5);
        for (int i = 0; i < 12; i++)
        {
            // Tile 0 is due at 0.5 s and tile 11 at 0.5 + 0.2 * 11 = 2.7 s. The margin of 0.025 s
            // is one and a half frames at 60 per second, as a tile can only be seen on a frame.
            Assert.Equal(0.5 + 0.2 * i, revealed[i]!.Value, 1.5 / 60);
        }
        float d = 0.01f;
        for (int i = 0; i < 3; i++)
        {
            // The sum is built up step by step in float because the comparison below is exact;
            // 0.01f + 0.3f * n could differ in the last bit.
            d += 0.3f;
            Assert.Equal(d, grid.GetChild(i).GetComponent<LevelButtonComponent>()!.TweenAnimation.Duration);
        }
        Assert.Equal([0.31f, 0.61f, 0.91f], [.. grid.Children.Take(3).Select(t => MathF.Round(t.GetComponent<LevelButtonComponent>()!.TweenAnimation.Duration, 4))]);
    }

    /// <summary>Rewarded unlocks in one mode, then the other; each raises only its own mode's cleared index, up to 5.</summary>
    [Fact]
    public void A_rewarded_video_opens_the_lowest_locked_level_up_to_the_sixth_per_mode()
    {
        using var h = MenuRig.Start(before: e => Cleared(e, 4, 0));
        h.ToLevels("CAREER_MODE");
        Assert.Equal("PPPPNLLLLLLL", Looks(h));
        // Index 4 is the next level, so the lowest locked tile is Level6, yet the click is made on
        // Level9.
        h.Click(Grid + "Level9/LockLevels/WatchVideoButton");
        Assert.True(h.Until(() => PlayerPrefData.Clear_CAREER_MODE_LEVEL == 5, 15));
        Assert.Equal("PPPPPNLLLLLL", Looks(h)); // refreshed at once, whichever tile was clicked
        h.Settle();
        int loads = h.Requests(AdFormat.Rewarded);
        int shown = Opened(h);
        h.Click(Grid + "Level8/LockLevels/WatchVideoButton"); // a refreshed tile: one click, one video
        // At the limit of 5 the stored index no longer moves, so the wait is for another rewarded
        // request instead.
        Assert.True(h.Until(() => h.Requests(AdFormat.Rewarded) > loads, 15));
        h.Settle();
        // Exactly one more video: a refresh that added a second click handler to the tile would
        // show up as two.
        Assert.Equal(shown + 1, Opened(h));
        Assert.Equal(5, PlayerPrefData.Clear_CAREER_MODE_LEVEL);
        Assert.Equal(0, PlayerPrefData.Clear_GT_STUNT_MODE_LEVEL);

        h.Click("LevelSelectionBackButton");
        h.Frames(2);
        h.Click("GT_STUNT_MODE");
        h.Seconds(3.5);
        // Level4 is clicked, but the index only goes from 0 to 1, which opens Level2.
        h.Click(Grid + "Level4/LockLevels/WatchVideoButton");
        Assert.True(h.Until(() => PlayerPrefData.Clear_GT_STUNT_MODE_LEVEL == 1, 15));
        Assert.Equal(5, PlayerPrefData.Clear_CAREER_MODE_LEVEL);
        Assert.Equal("PNLLLLLLLLLL", Looks(h));

        h.Settle();
        h.Click("Level2"); // opened by the refresh: it starts its level, once
        Assert.Equal(1, h.LoggedCount("StartLevel=>1"));
        Assert.Equal(1, PlayerPrefData.Current_GT_STUNT_MODE_LEVEL);
        Assert.True(h.IsActive("LoadingBar"));
    }

    /// <summary>
    /// Counts videos that came up on screen, whereas Requests counts what was asked of the network.
    /// </summary>
    private static int Opened(HeadlessHost h) => h.Network().Events.Count(e => e == "rewarded opened");

    /// <summary>A tile's start, with the level-start switch off and on; the second click on the tile starts nothing.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_open_tile_stores_its_level_shows_the_bar_and_loads_the_gameplay_scene_6_s_later(bool levelStartAdvert)
    {
        // With three GT levels cleared, Level3 (index 2) is one already played, so replaying is
        // covered and not just the next level.
        using var h = MenuRig.Start(before: e => Cleared(e, 1, 3));
        h.ToLevels("GT_STUNT_MODE");
        RemoteConfigDataContainer.LevelSelectionToGamePlayAd = levelStartAdvert;
        int interstitials = h.Requests(AdFormat.Interstitial);
        // Rectangles share the Banner format with other banners, so they are told apart by their
        // ad unit id.
        int rectangles = h.Network().Requests.Count(r => r.Format == AdFormat.Banner && r.AdUnitId == AdsIdsData.RectangleBannerAdId);
        h.Click("Level3");
        double clicked = h.Engine.Time.Time;
        Assert.Equal(ClickResult.Blocked, h.TryClick("Level3")); // the loading bar covers the grid
        // Press goes straight to the button and skips the test for what covers it, so the tile's
        // own guard is what gets checked.
        h.Get("Level3").GetComponent<Button>()!.Press(); // and the tile itself no longer starts anything
        Assert.Equal(1, h.LoggedCount("StartLevel=>2"));
        Assert.Equal(2, PlayerPrefData.Current_GT_STUNT_MODE_LEVEL);
        Assert.Equal(0, PlayerPrefData.Current_CAREER_MODE_LEVEL);
        Assert.True(h.IsActive("LoadingBar"));
        Assert.Equal(5f, LoadingBar_Slider.CompleteSliderTime);
        Assert.Equal(levelStartAdvert ? 1 : 0, h.Requests(AdFormat.Interstitial) - interstitials);
        Assert.Equal(rectangles + 1, h.Network().Requests.Count(r => r.Format == AdFormat.Banner && r.AdUnitId == AdsIdsData.RectangleBannerAdId));

        h.Press(RampRush.Platform.Input.Key.Escape); // nothing to go back to while a level starts
        h.Frames(2);
        Assert.True(h.IsActive("LoadingBar"));
        Assert.True(h.Until(() => h.Engine.Scenes.ActiveSceneName == "GamePlay", 8));
        // The scene changes after 6 s although the bar is set to fill in 5, so the two times are
        // checked separately.
        Assert.InRange(h.Engine.Time.Time - clicked, 6.0, 6.2);
    }
}
