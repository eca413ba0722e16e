/*
 * Starts the real game headless and judges its screens by looking objects up by name and reading
 * their active flags, texts, sprites, colours and canvas rectangles. Most tests begin at the main
 * menu through MenuRig; the one on closing the settings starts inside a level, and the last brings
 * up the classic menu with host options of its own. Clicks that open or move something are mostly
 * followed by some game time, so that the next look finds the screen at rest.
 */
using RampRush.Game.Tests.GamePlay;
using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Platform.UI;
using RampRush.Scenes.Classic;
using RampRush.Scenes.Kit;

namespace RampRush.Game.Tests.Menu;

/// <summary>What the menus show a player: the podium's car, the prize button, the garage's bars and
/// price, the settings' close button, the classic grid's numbers.</summary>
public sealed class ScreensReadTests
{
    /// <summary>
    /// The layout is run first so that the rectangle reflects the latest changes. Both sides of an
    /// overlap check must come from here or be in canvas coordinates too, since the objects
    /// compared have different parents.
    /// </summary>
    private static Rect RectOf(HeadlessHost h, GameObject go)
    {
        h.Engine.UI.Layout();
        return go.GetComponent<RectTransform>()!.CanvasRect;
    }

    [Theory]
    [InlineData(2, true, 2)]
    [InlineData(2, false, 0)] // left in the garage on a car not bought: the podium keeps an owned one
    [InlineData(0, true, 0)]
    public void The_podium_shows_the_current_car(int stored, bool owned, int shown)
    {
        using var h = MenuRig.Start(before: e =>
        {
            e.Prefs.SetInt("FirstTimeGameRun", 1);
            e.Prefs.SetInt("CurrentPurchaseVehical0", 1);
            e.Prefs.SetInt("currentVehical", stored);
            // For stored 0 this is the same key as the one written above, so the extra condition
            // keeps car 0 owned whatever the row says.
            e.Prefs.SetInt("CurrentPurchaseVehical" + stored, owned || stored == 0 ? 1 : 0);
        });
        h.Frame();
        var podium = h.Get("ShowcaseVehicle");
        // Collecting the indexes of all active children checks two things at once: the right car
        // is shown, and no other stands on the podium with it.
        Assert.Equal([shown], Enumerable.Range(0, podium.ChildCount).Where(i => podium.GetChild(i).ActiveSelf));

        // bought in the garage: on the podium as soon as the player is back
        PlayerPrefData.CurrentVehical = 1;
        h.Engine.Prefs.SetInt("CurrentPurchaseVehical1", 1);
        // The scene is not reloaded; one frame is all the podium gets to notice the new current
        // car.
        h.Frame();
        Assert.Equal([1], Enumerable.Range(0, podium.ChildCount).Where(i => podium.GetChild(i).ActiveSelf));
    }

    [Fact]
    public void The_prize_button_says_when_the_next_prize_comes_once_claimed()
    {
        using var h = MenuRig.Start();
        var text = h.Get("ClaimButton").Part<Label>("Text");
        Assert.True(h.IsActive("DailyRewardWindow"));
        Assert.Equal("CLAIM", text.Text);
        h.Seconds(0.5);
        h.Click("ClaimButton");
        Assert.Equal("NEXT: TOMORROW", text.Text);
        h.Click("CloseButton");
        // Reopening the window on the same fixed day must not bring CLAIM back.
        h.Click("DailyRewardButton");
        Assert.Equal("NEXT: TOMORROW", text.Text);
    }

    [Fact]
    public void A_locked_car_shows_its_bars_with_the_lock_beside_them_and_an_owned_one_a_tick()
    {
        using var h = MenuRig.Start();
        h.ToGarage();
        // One image serves both states: its sprite is the tick for the owned car the garage opens
        // on, and the coin for the unbought one the arrow leads to.
        Assert.Equal("check", h.Get("PriceTag").Part<Image>("Coin").Sprite);
        h.Click("Right_Arrow");
        h.Seconds(0.8);
        Assert.Equal("coin", h.Get("PriceTag").Part<Image>("Coin").Sprite);
        var badge = RectOf(h, h.Get("LOCK_Image_InSpecification"));
        Assert.True(h.IsActive("LOCK_Image_InSpecification"));
        foreach (var bar in new[] { "SpeedSlider", "HandlingSlider", "BrakeSlider" })
        {
            Assert.True(h.IsActive(bar));
            Assert.False(badge.Overlaps(RectOf(h, h.Get(bar))), bar + " is under the lock");
        }
        // the arrows stay off the car on its turntable, in the middle of the screen
        var screen = h.Engine.UI.CanvasSize;
        // The middle 40% of the canvas each way: on a 1000 by 500 canvas, x from 300 to 700 and y
        // from 150 to 350.
        var middle = new Rect(screen.X * 0.3f, screen.Y * 0.3f, screen.X * 0.4f, screen.Y * 0.4f);
        Assert.False(RectOf(h, h.Get("Left_Arrow")).Overlaps(middle));
        Assert.False(RectOf(h, h.Get("Right_Arrow")).Overlaps(middle));
    }

    [Fact]
    public void The_settings_close_button_closes_them_as_Save_does_and_gives_the_game_its_time_back()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, level: 0);
        h.Seconds(1);
        h.Click("SettingButton");
        h.Seconds(0.5);
        // Without this check the final 1 would prove nothing, as it would also hold if the
        // settings had never stopped the time.
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        h.Click("SettingCloseButton");
        Assert.False(h.IsActive("SettingPanel"));
        Assert.Equal(1f, h.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_chosen_control_tile_is_drawn_in_white_ink_and_the_others_in_dark()
    {
        using var h = MenuRig.Start();
        h.CloseDailyWindow();
        h.Click("settingButton");
        h.Seconds(0.5);
        h.Click("ControlsButton1");
        h.Frame();
        for (int k = 0; k < 3; k++)
        {
            var tile = h.Get("ControlsButton" + k);
            var ink = tile.Part<Label>("Text").Color;
            // Tile and ink are checked as a pair because they swap together: white ink needs the
            // red tile, and on the white tiles it would vanish.
            Assert.Equal(k == 1 ? new Color(1, 0, 0, 1) : Color.White, tile.GetComponent<Image>()!.Color);
            Assert.Equal(k == 1 ? Color.White : Palette.PanelLight, ink);
        }
    }

    [Fact]
    public void A_locked_classic_level_shows_its_number_off_the_keyhole()
    {
        // MenuRig cannot be used here, as its start waits for the standard menu scene; style and
        // first scene are set together to reach the classic one.
        using var h = HeadlessHost.Fresh(new GameApp(), MenuRig.NewDataDir(), o =>
        {
            o.Get<GameSettings>().Menu = MenuStyle.Classic;
            o.Get<GameSettings>().Scene = ClassicMenuScene.Name;
        });
        h.Frame();
        h.Click("PlayButton");
        h.Seconds(1.05);
        h.Click("SelectButton");
        h.Seconds(1.05);
        foreach (var (level, locked) in new[] { ("Level0", false), ("Level1", true) })
        {
            var tile = RectOf(h, h.Get(level));
            var number = RectOf(h, h.Get(level).Child("Number"));
            Assert.Equal(locked, h.Get(level).GetComponent<Image>()!.Sprite == "lock");
            // the keyhole sits in the middle of the padlock's body, below the tile's centre
            var keyhole = new Rect(tile.X + tile.W * 0.35f, tile.Y + tile.H * 0.5f, tile.W * 0.3f, tile.H * 0.4f);
            // The open level must overlap the same area, which shows that the number's shift
            // belongs to the lock. For a 100 by 100 tile at the origin the area spans x 35 to 65
            // and y 50 to 90.
            Assert.Equal(!locked, number.Overlaps(keyhole));
        }
    }
}
