/*
 * Clicks through the classic menu on a headless host and checks panels, labels, stored
 * preferences, sounds and scene loads. Each test calls Start, which writes preferences, loads the
 * scene and runs one frame; ToVehicleSelection, ToLevels and ShowVehicle then lead to the screen
 * under test. Preferences live in a directory owned by the test instance, so a second Start in the
 * same test acts as a later launch with the same store. Many actions finish only after a delay or
 * on the next frame, so the waits between clicks and checks are part of what is tested.
 */
using System.Numerics;
using RampRush.Platform.Animation;
using RampRush.Platform.Hosting;
using RampRush.Platform.Input;
using RampRush.Platform.UI;
using RampRush.Scenes.Classic;

namespace RampRush.Game.Tests.Classic;

/// <summary>The classic menu flow on the real scene, started the way <c>--menu classic --scene ClassicMenu</c> starts it.</summary>
public sealed class ClassicMenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases do not share a store, while
    /// repeated starts within one do.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "ramprush-classic-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost host = null!;

    public void Dispose()
    {
        // The host goes before the directory it works on; the null check covers a test that failed
        // before creating one.
        host?.Dispose();
        if (Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>Starts the classic menu on <see cref="dataDir"/>; <paramref name="store"/> writes the store first.</summary>
    private void Start(params (string Key, int Value)[] store) => Start(null, store);

    /// <summary>As above; <paramref name="beforeFirstFrame"/> runs on the loaded scene before its first frame.</summary>
    private void Start(Action? beforeFirstFrame, params (string Key, int Value)[] store)
    {
        // Ends the earlier run but keeps its directory, so what it stored is there for the next
        // one.
        host?.Dispose();
        host = HeadlessHost.Fresh(new GameApp(), dataDir, o =>
        {
            o.Get<GameSettings>().Menu = MenuStyle.Classic;
            o.Get<GameSettings>().Scene = ClassicMenuScene.Name;
        }, start: false);
        // Written between creating the host and starting it, so the scene finds these values when
        // it loads.
        foreach (var (key, value) in store)
        {
            host.Engine.Prefs.SetInt(key, value);
        }
        host.Start();
        // For changes that need the scene's objects, which do not exist until the host has
        // started.
        beforeFirstFrame?.Invoke();
        host.Frame();
    }

    /// <summary>
    /// Looked up afresh at each use, so it follows a host replaced by a second Start.
    /// </summary>
    private Main_Menu_Controller Menu => host.Get("MainMenuController").GetComponent<Main_Menu_Controller>()!;

    /// <summary>
    /// Returns -1 for a key that was never written, which tells "not stored" apart from a stored 0.
    /// </summary>
    private int Pref(string key) => host.Engine.Prefs.GetInt(key, -1);

    private void ToVehicleSelection()
    {
        host.Click("PlayButton");
        // Slightly more than the one second for which the loading overlay stays up.
        host.Seconds(1.05);
    }

    private void ToLevels()
    {
        // Begins at the main menu, because it passes through vehicle selection first.
        ToVehicleSelection();
        host.Click("SelectButton");
        host.Seconds(1.05);
    }

    /// <summary>Steps to the vehicle, gives the player the coins and lets a frame refresh the labels.</summary>
    private void ShowVehicle(int index, int coins)
    {
        // Counts steps from vehicle 0, so the selection screen must be open with that vehicle
        // showing.
        for (int i = 0; i < index; i++)
        {
            host.Click("NextButton");
        }
        host.Engine.Prefs.SetInt("UserEarning", coins);
        host.Frame();
    }

    [Fact]
    public void A_first_run_gives_a_hundred_coins_owns_vehicle_zero_and_opens_only_level_zero()
    {
        Start();

        Assert.Equal((1, 1, 100), (Pref("FirstTime"), Pref("Vehical0"), Pref("UserEarning")));
        Assert.Equal(("100", "100"), (host.Text("UserEarningMM"), host.Text("UserEarning")));
        Assert.Equal(" OWNED", host.Text("VehicalPrice_Txt"));
        Assert.False(host.Get("BuyButton").ActiveSelf);
        Assert.False(host.Get("preButton").ActiveSelf);
        Assert.True(host.IsActive("MainMenuPanel") && host.IsActive("MainCamera"));
        var sprites = Menu.Levels.Select(l => l.GetComponent<Image>()!.Sprite).ToArray();
        Assert.NotEqual("lock", sprites[0]);
        // The slice leaves out level 0, the only one expected to be open.
        Assert.All(sprites[1..], s => Assert.Equal("lock", s));
    }

    [Fact]
    public void The_first_frame_makes_the_buttons_of_open_levels_interactable_and_leaves_locked_ones_as_the_scene_set_them()
    {
        // With PassLevel 1, levels 0 and 1 are open and must turn true from false. Levels 2 to 4
        // are locked and mix both values, so forcing locked buttons either on or off would fail.
        bool[] sceneSet = [false, false, true, false, true];
        Start(() =>
        {
            for (int i = 0; i < sceneSet.Length; i++)
            {
                Menu.Levels[i].GetComponent<Button>()!.Interactable = sceneSet[i];
            }
        }, ("PassLevel", 1));

        Assert.Equal([true, true, true, false, true], Menu.Levels[..5].Select(l => l.GetComponent<Button>()!.Interactable));
        Assert.Equal([false, false, true, true, true], Menu.Levels[..5].Select(l => l.GetComponent<Image>()!.Sprite == "lock"));
    }

    [Theory]
    [InlineData(224, 224)] // coins earned in the garage menu before the classic menu was ever opened
    [InlineData(604, 604)]
    [InlineData(100, 100)]
    [InlineData(40, 100)]  // the first-start gift still tops a smaller balance up to 100
    public void The_first_start_never_lowers_an_existing_balance(int before, int after)
    {
        // The result is the larger of the old balance and 100: 40 becomes 100, while 224 stays.
        Start(("UserEarning", before));

        Assert.Equal((1, after), (Pref("FirstTime"), Pref("UserEarning")));
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Text("UserEarningMM"));
    }

    [Fact]
    public void A_later_start_keeps_the_balance_and_owns_vehicle_zero_again()
    {
        Start();
        // The first run has already stored FirstTime, so 40 is not topped up to 100; the zeroed
        // ownership of vehicle 0 is still written back to 1.
        Start(("UserEarning", 40), ("Vehical0", 0));

        Assert.Equal((40, 1, 1), (Pref("UserEarning"), Pref("Vehical0"), Pref("FirstTime")));
        Assert.Equal("40", host.Text("UserEarningMM"));
        Assert.Equal(" OWNED", host.Text("VehicalPrice_Txt"));
    }

    /// <summary>
    /// The rows sit on either side of the limit: the exact price buys and leaves 0 coins, one coin
    /// less is refused.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void Buying_needs_the_whole_price(int coinsOverPrice, bool buys)
    {
        Start();
        ToVehicleSelection();
        // Read from the menu itself, so the test holds when prices change.
        int price = Menu.Vehical_Price[1];
        ShowVehicle(1, price + coinsOverPrice);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Text("VehicalPrice_Txt"));

        host.Click("BuyButton");
        // Popups open a moment after the click, so the checks have to wait.
        host.Seconds(0.25);

        Assert.Equal(buys, host.IsActive("UnlockPanel"));
        Assert.Equal(!buys, host.IsActive("InsufficentBalacePanel"));
        if (!buys)
        {
            // A refused purchase must not write the ownership key at all.
            Assert.Equal(-1, Pref("Vehical1"));
            return;
        }
        host.Click("UnlockYesButton");
        Assert.False(host.IsActive("UnlockPanel"));
        Assert.True(host.IsActive("PurchaseSuccessfulPanel"));
        Assert.Equal((1, 0), (Pref("Vehical1"), Pref("UserEarning")));
        // The preferences change with the click, but the labels are redrawn only in a later frame.
        host.Frame();
        Assert.Equal((" OWNED", "0", "0"), (host.Text("VehicalPrice_Txt"), host.Text("UserEarning"), host.Text("UserEarningMM")));
        Assert.False(host.Get("BuyButton").ActiveSelf);
    }

    [Fact]
    public void Classic_ownership_is_independent_of_the_garage()
    {
        Start();
        ToVehicleSelection();
        // Sets up the other direction: vehicle 3 is unlocked in the garage, and further down the
        // classic menu must still offer it for sale.
        PlayerPrefData.Unlock_Current_Vehical = 3;
        ShowVehicle(2, 100_000);
        host.Click("BuyButton");
        host.Seconds(0.25);
        host.Click("UnlockYesButton");

        Assert.Equal(1, Pref("Vehical2"));
        // The classic purchase of vehicle 2 must not reach the garage's own record.
        Assert.False(PlayerPrefData.CheckCurrentVehical_Lock_Or_NOT(2));
        host.Click("NextButton");
        host.Frame();
        Assert.NotEqual(" OWNED", host.Text("VehicalPrice_Txt"));
        Assert.True(host.IsActive("BuyButton"));
    }

    [Fact]
    public void The_arrows_walk_the_vehicles_and_hide_at_both_ends()
    {
        Start();
        ToVehicleSelection();
        var garage = host.Get("MainMenuController");
        // The vehicles are the controller's children, so the last index follows from their number.
        int last = garage.ChildCount - 1;

        for (int k = 1; k <= last; k++)
        {
            host.Click("NextButton");
            Assert.Equal((k, k), (Menu.CurrentCar, Pref("CurrentCar")));
            Assert.True(host.Get("preButton").ActiveSelf);
            Assert.Equal(k < last, host.Get("NextButton").ActiveSelf);
            // Exactly one vehicle may be active, the one just reached.
            Assert.Equal([k], Enumerable.Range(0, garage.ChildCount).Where(i => garage.GetChild(i).ActiveSelf));
            Assert.True(Vector3.Distance(Main_Menu_Controller.ShowroomSpot, garage.GetChild(k).Transform.Position) < 1e-5f);
        }
        for (int k = last - 1; k >= 0; k--)
        {
            host.Click("preButton");
        }
        Assert.Equal(0, Menu.CurrentCar);
        Assert.False(host.Get("preButton").ActiveSelf);
        Assert.True(host.Get("NextButton").ActiveSelf);
        // One click for PlayButton, then one per step in each direction; with five vehicles that
        // would be 1 + 2 * 4 = 9.
        Assert.Equal(1 + 2 * last, host.Audio.ClipsOn("MainMenuAudioSource").Count(c => c == "Click"));
    }

    [Fact]
    public void A_locked_level_is_stored_and_only_opens_the_popup()
    {
        Start();
        ToLevels();
        // The load count also reveals a reload of the same scene, which the scene name alone would
        // hide.
        int loads = host.Engine.Scenes.LoadCount;

        host.Click("Level3");
        // Twice the loading delay, so a load started by mistake would have shown by now.
        host.Seconds(2);

        // The choice is stored even though the level is locked; only the loading is held back.
        Assert.Equal(3, Pref("CurrentLevel"));
        Assert.True(host.IsActive("LockLevelPanel"));
        Assert.False(host.IsActive("Loading"));
        Assert.Equal((ClassicMenuScene.Name, loads), (host.Engine.Scenes.ActiveSceneName, host.Engine.Scenes.LoadCount));
    }

    /// <summary>
    /// The first row stores no mode and expects CareerMode as the default. The last two columns
    /// name the level key that must be written and the one that must stay absent.
    /// </summary>
    [Theory]
    [InlineData(null, "CareerMode", "CurrentCareerModeLevel", "CurrentGtStuntLevel")]
    [InlineData("GTMode", "GTMode", "CurrentGtStuntLevel", "CurrentCareerModeLevel")]
    public void An_open_level_shows_the_loading_overlay_for_a_second_and_loads_the_next_scene(string? storedMode, string mode, string levelKey, string untouchedKey)
    {
        Start(() =>
        {
            if (storedMode != null)
            {
                // The store parameter takes only integers, so this string is set through the
                // callback, still ahead of the first frame.
                host.Engine.Prefs.SetString("CurrentMODE", storedMode);
            }
        }, ("PassLevel", 2));
        ToLevels();
        // PassLevel 2 opens levels 0 to 2, which makes level 3 the first locked one.
        Assert.Equal([false, false, false, true], Menu.Levels[..4].Select(l => l.GetComponent<Image>()!.Sprite == "lock"));
        // Taken before the click, while the menu is still the active scene.
        int next = host.Engine.Scenes.ActiveSceneBuildIndex + 1;

        host.Click("Level2");
        Assert.True(host.IsActive("Loading"));
        Assert.Equal(2, Pref("CurrentLevel"));
        // The waits enclose the one-second delay: nothing has loaded after 0.9 s, and the next
        // scene is up after 1.1 s.
        host.Seconds(0.9);
        Assert.Equal(ClassicMenuScene.Name, host.Engine.Scenes.ActiveSceneName);
        host.Seconds(0.2);

        Assert.Equal(next, host.Engine.Scenes.ActiveSceneBuildIndex);
        Assert.Equal(ClassicMenuScene.GamePlaySceneName, host.Engine.Scenes.ActiveSceneName);
        // The chosen level is handed to the gameplay scene through the shared keys of the stored mode.
        Assert.Equal(mode, host.Engine.Prefs.GetString("CurrentMODE"));
        // The -1 shows that the other mode's level key was never written.
        Assert.Equal((2, -1), (Pref(levelKey), Pref(untouchedKey)));
    }

    [Fact]
    public void The_screen_transitions_switch_panels_and_cameras()
    {
        Start();
        host.Click("PlayButton");
        // The overlay comes up over the old panel; the panels swap only when the delay ends.
        Assert.True(host.IsActive("Loading") && host.IsActive("MainMenuPanel"));
        host.Seconds(1.05);
        Assert.Equal((false, true, false), (host.IsActive("Loading"), host.IsActive("VehicalSelectionPanel"), host.IsActive("MainMenuPanel")));
        // The selection screen is viewed through the orbit camera, and the main camera returns
        // with the level panel.
        Assert.Same(host.Get("OrbitCamera"), host.Engine.Rendering.ActiveCamera?.GameObject);

        host.Click("SelectButton");
        Assert.True(host.IsActive("Loading") && host.IsActive("VehicalSelectionPanel"));
        host.Seconds(0.9);
        Assert.False(host.IsActive("LevelSelectionPanel"));
        host.Seconds(0.15);
        Assert.Equal((true, false, false), (host.IsActive("LevelSelectionPanel"), host.IsActive("VehicalSelectionPanel"), host.IsActive("Loading")));
        Assert.Same(host.Get("MainCamera"), host.Engine.Rendering.ActiveCamera?.GameObject);

        // The way back waits one frame and shows no overlay.
        host.Click("LevelBackButton");
        Assert.True(host.IsActive("LevelSelectionPanel"));
        // Going back needs just this frame, unlike the way forward with its one-second overlay.
        host.Frame();
        Assert.Equal((false, true), (host.IsActive("LevelSelectionPanel"), host.IsActive("VehicalSelectionPanel")));
        host.Click("VehicalBackButton");
        host.Frame();
        Assert.Equal((true, false, false), (host.IsActive("MainMenuPanel"), host.IsActive("VehicalSelectionPanel"), host.IsActive("Loading")));
        Assert.Same(host.Get("MainCamera"), host.Engine.Rendering.ActiveCamera?.GameObject);
    }

    [Theory]
    [InlineData("MainMenuPanel")]
    [InlineData("VehicalSelectionPanel")]
    [InlineData("LevelSelectionPanel")]
    [InlineData("UnlockPanel")]
    public void The_back_key_opens_the_exit_popup_on_every_screen(string screen)
    {
        // The main menu is already showing after Start, so that row needs no branch below.
        Start();
        if (screen == "VehicalSelectionPanel")
        {
            ToVehicleSelection();
        }
        else if (screen == "LevelSelectionPanel")
        {
            ToLevels();
        }
        else if (screen == "UnlockPanel")
        {
            ToVehicleSelection();
            ShowVehicle(1, 100_000);
            host.Click("BuyButton");
            host.Seconds(0.25);
        }

        host.Press(Key.Escape);
        // One frame handles the key, and the further five give the popup time to appear.
        host.Frame();
        host.Frames(5);

        Assert.True(host.IsActive("ExitPanel"));
        // The popup opens on top, so the screen beneath, even another popup, must stay active.
        Assert.True(host.IsActive(screen));
        host.Click("ExitYesButton");
        Assert.True(host.Engine.App.QuitRequested);
    }

    [Fact]
    public void Off_the_parent_plays_pop_out_and_switches_the_popup_off_after_one_point_one_seconds()
    {
        Start();
        host.Click("ExitButton");
        var exit = host.Get("ExitPanel");
        var animator = exit.GetComponent<Animator>()!;
        // Lets the popup finish opening before it is told to close.
        host.Seconds(0.25);

        host.Click("ExitNoButton");
        Assert.True(animator.GetBool(Animator.PopOut));
        Assert.Same(exit, Menu.LastClosedPopup);
        // The checks enclose the 1.1 s delay: still active after 1.05 s, off after 1.15 s.
        host.Seconds(1.05);
        Assert.True(exit.ActiveSelf);
        host.Seconds(0.1);
        Assert.False(exit.ActiveSelf);

        host.Click("ExitButton");
        // Reopening has to clear the flag, or the popup would come back with its closing state
        // still set.
        Assert.False(animator.GetBool(Animator.PopOut));
    }

    [Fact]
    public void The_links_come_from_the_config_file_and_the_coin_request_only_records_itself()
    {
        Start();
        // Called directly instead of through a button, which is why no click sound is expected
        // below.
        Menu.GET500Coins();
        host.Frame();
        Assert.Equal("500Coins", host.Engine.Prefs.GetString("RewardType"));
        Assert.Equal((100, "100"), (Pref("UserEarning"), host.Text("UserEarningMM")));
        Assert.Empty(host.Audio.ClipsOn("MainMenuAudioSource"));

        host.Click("MoreGamesButton");
        host.Click("SecondGameButton");
        host.Click("RateUsButton");
        // The rate button opens a popup first, and its own button can be used only once that is
        // up.
        host.Seconds(0.25);
        host.Click("RateNowButton");

        // The expected links come from the same loader the config uses, so editing them does not
        // break the test.
        var links = ClassicData.LoadLinks(host.Engine);
        Assert.Equal([links.MoreGames, links.SecondGame, links.RateUs], host.Engine.App.OpenedUrls);
        // Four buttons were clicked but only three links opened, as RateUsButton merely brings up
        // its popup.
        Assert.Equal(4, host.Audio.ClipsOn("MainMenuAudioSource").Count);
    }
}
