/*
 * Opens one of the two menus on a new data directory, puts an advert over it, then goes back by
 * Escape, by the gamepad's East button or by a click on AdClose. Menu has to finish first: it
 * waits for the menu scene and for the ads to initialise, then stops adverts from closing
 * themselves. The tests check that the advert took the input and that the menu beneath opened no
 * exit panel.
 */
using RampRush.Game.Tests.Menu;
using RampRush.Platform.Ads;
using RampRush.Platform.Hosting;
using RampRush.Platform.Input;
using RampRush.Scenes.Classic;

namespace RampRush.Game.Tests.Ads;

/// <summary>The back key over a full-screen advert belongs to the advert, in both menu flows.</summary>
public class AdvertBackKeyTests
{
    private static HeadlessHost Menu(bool classic)
    {
        var h = classic
            ? HeadlessHost.Fresh(new GameApp(), MenuRig.NewDataDir(), o => o.Get<GameSettings>().Menu = MenuStyle.Classic)
            : MenuRig.Start(MenuRig.NewDataDir());
        // The or belongs to the pattern and binds before &&, so the check for no advert applies to
        // both menu scenes.
        Assert.True(h.Until(() => h.Engine.Scenes.ActiveSceneName is ClassicMenuScene.Name or Scenes.Menu.MenuScene.Name && h.Network().Showing == null, 30));
        h.Frames(2);
        if (!classic)
        {
            h.CloseDailyWindow();
        }
        Assert.True(h.Until(() => AdsPluginDetails.IsAdsPluginInitilized, 10));
        // Set last, so that an advert met on the way to the menu can still close by itself.
        h.Network().Settings.Auto = AutoMode.Off; // a player closes it
        return h;
    }

    private static void Back(HeadlessHost h, string how)
    {
        switch (how)
        {
            case "escape":
                h.Press(Key.Escape);
                break;
            case "gamepad":
                h.Engine.Input.SetButton(GamepadButton.East, true);
                break;
            default:
                h.Click("AdClose");
                break;
        }
        // The button stays down for one frame so that the input is read, then is released; for the
        // other two ways the release changes nothing.
        h.Frame();
        h.Engine.Input.SetButton(GamepadButton.East, false);
        h.Frames(2);
    }

    public static TheoryData<bool, string> Cases => new()
    {
        { false, "escape" }, { false, "gamepad" }, { false, "click" },
        { true, "escape" }, { true, "gamepad" }, { true, "click" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Back_closes_an_interstitial_once_its_close_button_shows_as_the_button_would(bool classic, string how)
    {
        using var h = Menu(classic);
        AdsPlugin.Instance.ShowInterstitialAdWithInformationPanel();
        Assert.True(h.Until(() => h.Network().Showing != null, 5), "no advert came up");

        // The click case is left out because AdClose is not active yet and there is nothing to
        // click.
        if (how != "click")
        {
            // before the close button shows, back does nothing, and nothing under the advert acts on it
            Back(h, how);
            Assert.NotNull(h.Network().Showing);
        }
        Assert.True(h.Until(() => h.IsActive("AdClose"), 5));
        // Events up to here are skipped below, leaving those caused by Back; exactly one
        // interstitial event may follow.
        int before = h.Network().Events.Count;
        Back(h, how);

        Assert.Null(h.Network().Showing);
        Assert.Equal(["interstitial closed"], h.Network().Events.Skip(before).Where(e => e.StartsWith("interstitial", StringComparison.Ordinal)));
        Assert.False(h.IsActive("ExitPanel"));
        Assert.False(h.Engine.App.QuitRequested);
    }

    [Fact]
    public void Back_over_a_rewarded_video_asks_first_resumes_on_a_second_back_and_closes_once_rewarded()
    {
        using var h = Menu(classic: false);
        // Stays null until the callback runs, and Assert.True fails on null, so a callback that
        // was not called cannot pass.
        bool? rewarded = null;
        AdsPlugin.Instance.LoadRewardedAd();
        h.Seconds(1.5);
        AdsPlugin.Instance.ShowRewardedVideo(r => rewarded = r);
        Assert.True(h.Until(() => h.Network().Showing != null, 5));

        Back(h, "escape");
        Assert.True(h.IsActive("AdConfirm"));
        Back(h, "escape");
        Assert.False(h.IsActive("AdConfirm"));
        Assert.NotNull(h.Network().Showing);

        // The advert must still be up when the reward is granted; from then on a single back
        // closes it without the question.
        Assert.True(h.Until(() => h.Network().Showing!.RewardGranted, 10));
        Back(h, "escape");
        Assert.Null(h.Network().Showing);
        Assert.True(rewarded);
        Assert.False(h.IsActive("ExitPanel"));
    }
}
