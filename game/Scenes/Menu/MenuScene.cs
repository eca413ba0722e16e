using RampRush.Platform;
using RampRush.Platform.DailyRewards;
using RampRush.Platform.Scenes;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;
using RampRush.Scenes.Vehicles;

namespace RampRush.Scenes.Menu;

/// <summary>
/// The menu scene, just before "GamePlay" in the build order: main menu, garage, mode and level
/// selection, settings, the daily prize window and the loading bar, over a 3D garage with its
/// turntable and a stunt park for the main menu.
/// </summary>
public static class MenuScene
{
    public const string Name = "MainMenu";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    /// <summary>Canvas order of the menu's own overlays, under the adverts.</summary>
    private const int MenuCanvasOrder = 0;

    private static void Build(Scene scene)
    {
        var engine = scene.Engine;
        if (AdsPlugin.Instance == null || AdsPlugin.Instance.GameObject.IsDestroyed)
        {
            // started on its own (--scene MainMenu, tests): the facade and the services normally
            // come from the start-up scene
            Startup.StartupScene.SpawnServices(engine);
        }

        var vehicles = VehicleCatalog.All;
        int levelsPerMode = LevelsPerMode(engine);

        // ---- 3D ----
        scene.AddRoot(MenuWorld.Environment());
        var dailyRewards = new GameObject("DailyRewards") { Add = [new DailyRewardsManager { Rewards = [.. DailyPrizeTable.All] }] };
        scene.AddRoot(dailyRewards);
        Panels.SoundManager(scene);
        scene.AddRoot(MenuWorld.GarageRoom());
        // every model on the podium, the player's current one shown
        var showcase = new GameObject("ShowcaseVehicle")
        {
            With = [.. vehicles.Select(v => VehicleModels.Build(v.Index, engineSound: false))],
            Add = [new CurrentVehicleShowcase()],
        };
        scene.AddRoot(MenuWorld.StuntPark(showcase));
        var mainMenuCamera = MenuWorld.MainMenuCamera();
        var garageCamera = MenuWorld.GarageCamera();
        scene.AddRoot(mainMenuCamera);
        scene.AddRoot(garageCamera);

        // ---- UI: each builder hands back the parts the controllers hold ----
        var mainPanel = MenuUi.MainMenuPanel(out var menuButtons);
        var garagePanel = MenuUi.GaragePanel(out var garageUi);
        garagePanel.SetActive(false);
        var modePanel = MenuUi.ModePanel(out var modeUi);
        var levelPanel = MenuUi.LevelPanel(levelsPerMode, out var levelUi);
        var exitPanel = MenuUi.ExitPanel(out var exitNo, out var exitYes);
        var unlockPanel = MenuUi.UnlockPanel(out var question, out var unlockNo, out var unlockYes);
        var donePanel = MenuUi.PurchasedDonePanel(out var doneOk);
        var failPanel = MenuUi.PurchasedFailPanel(out var failOk);
        var settingPanel = Panels.SettingsPanel();
        var dailyWindow = MenuUi.DailyRewardWindow(DailyPrizeTable.All.Count, out var dailyUi);
        var loadingBar = LoadingBar();
        var canvas = Ui.Canvas("Canvas", MenuCanvasOrder,
            mainPanel, garagePanel, modePanel, levelPanel,
            unlockPanel, donePanel, failPanel, exitPanel, dailyWindow, settingPanel, loadingBar);

        // ---- the garage object: the vehicle models are its children, in index order ----
        var garage = new VehicalSelection
        {
            VehicalPrices = [.. vehicles.Select(v => v.Price)],
            Vehical_SpecificationValues = [.. vehicles.Select(v => Bars(v.Spec))],
            Back_Button = garageUi.Back,
            Next_Button = garageUi.Next,
            LOCK_Image_InSpecification = garageUi.LockBadge,
            SpeedSlider = garageUi.Speed,
            HandlingSlider = garageUi.Handling,
            BrakeSlider = garageUi.Brake,
            Free_Coins_Button = garageUi.FreeCoins,
            Buy_Button = garageUi.Buy,
            Right_Arrow = garageUi.RightArrow,
            Left_Arrow = garageUi.LeftArrow,
            VehicalPriceText = garageUi.Price,
            UserEarningText = garageUi.Earnings,
            Vehical_Unlock_Panel = unlockPanel,
            Vehical_Unlock_Panel_Yes_Button = unlockYes,
            Vehical_Unlock_Panel_NO_Button = unlockNo,
            Vehical_Purchased_Done_Panel = donePanel,
            Vehical_Purchased_Done_Panel_OK_Button = doneOk,
            Vehical_Purchased_Fail_Panel = failPanel,
            Vehical_Purchased_Fail_Panel_OK_Button = failOk,
        };
        var garageScript = new GameObject("_Vehical_Selection_Script")
        {
            Active = false,
            With = [.. vehicles.Select(v => Placed(VehicleModels.Build(v.Index, engineSound: false)))],
            Add = [garage, new Turntable()],
        };
        string[] names = [.. vehicles.Select(v => v.Name)];
        garageUi.PriceTag.AddComponent(new Classic.PriceIcon { Price = garageUi.Price, Icon = garageUi.PriceCoin });
        garagePanel.AddComponent(new GarageNamePlate { Garage = garage, Name = garageUi.VehicleName, Names = names });
        unlockPanel.AddComponent(new PurchaseQuestion { Garage = garage, Text = question, Names = names });

        // ---- the main menu ----
        var mainMenu = new MainMenu
        {
            MainMenuCamera = mainMenuCamera,
            VehicalSelectionCamera = garageCamera,
            ExitPanel = exitPanel,
            ExitButton = menuButtons.Exit,
            DailyRewardButton = menuButtons.DailyReward,
            Exit_Panel_Yes_Button = exitYes,
            Exit_Panel_NO_Button = exitNo,
            PlayButton = menuButtons.Play,
            MoreGames = menuButtons.MoreGames,
            RateUs = menuButtons.RateUs,
            settingButton = menuButtons.Setting,
            Links = MenuLinks.Load(engine),
        };
        var mainMenuScript = new GameObject("_Main_Menu_Script") { Add = [mainMenu] };

        // ---- mode and level selection ----
        var levelSelection = new LevelSelection
        {
            HeaderTextForLevelSelection = levelUi.Header,
            ModeSelectionBackButton = modeUi.Back,
            LevelSelectionBackButton = levelUi.Back,
            GT_STUNT_MODE = modeUi.GT,
            CAREER_MODE = modeUi.Career,
        };
        var levelScript = new GameObject("_Level_Selection_Script") { Active = false, Add = [levelSelection] };
        modeUi.CareerVideo.GameObject.AddComponent(new WatchVideo_CareerMode_Button { Button = modeUi.CareerVideo });
        modeUi.GTVideo.GameObject.AddComponent(new WatchVideo_GT_Mode_Button { Button = modeUi.GTVideo });

        // ---- the daily prize window, opened by the main menu's daily button ----
        var window = new DailyRewardsWindow
        {
            Window = dailyWindow,
            Days = dailyUi.Days,
            ClaimButton = dailyUi.Claim,
            CloseButton = dailyUi.Close,
            StatusText = dailyUi.Status,
            ClaimButtonText = dailyUi.ClaimText,
        };
        dailyRewards.AddComponent(window);
        mainMenu.DailyRewardButton.OnClick.AddPersistentListener(window.Open);
        mainMenu.DailyRewardButton.OnClick.AddPersistentListener(Panels.PlayClick);
        window.ClaimButton.OnClick.AddPersistentListener(Panels.PlayClick);
        window.CloseButton.OnClick.AddPersistentListener(Panels.PlayClick);

        // ---- the hub ----
        var tweenHideShow = new Tween_Hide_Show();
        var hub = new _Reference_Manager
        {
            SettingPanel = settingPanel,
            LoadingBar = loadingBar,
            _Tween_Hide_Show = tweenHideShow,
            _Main_Menu_Script = mainMenuScript,
            _Main_Menu_Panel = mainPanel,
            _Vehical_Selection_Panel = garagePanel,
            _Vehical_Selection_Script = garageScript,
            _Mode_Selection_Panel = modePanel,
            _Level_Selection_Panel = levelPanel,
            _Level_Selection_Script = levelScript,
        };
        var keys = new MenuKeys
        {
            LoadingBar = loadingBar,
            Dialogs =
            [
                (settingPanel, settingPanel.GetComponent<SettingPanelManager>()!.SaveButton),
                (dailyWindow, window.CloseButton),
                (exitPanel, mainMenu.Exit_Panel_NO_Button),
                (unlockPanel, garage.Vehical_Unlock_Panel_NO_Button),
                (donePanel, garage.Vehical_Purchased_Done_Panel_OK_Button),
                (failPanel, garage.Vehical_Purchased_Fail_Panel_OK_Button),
            ],
            Screens =
            [
                (levelPanel, levelSelection.LevelSelectionBackButton),
                (modePanel, levelSelection.ModeSelectionBackButton),
                (garagePanel, garage.Back_Button),
                (mainPanel, mainMenu.ExitButton),
            ],
        };
        scene.AddRoot(new GameObject("_Reference_Manager") { Add = [hub, tweenHideShow, keys] });
        scene.AddRoot(mainMenuScript);
        scene.AddRoot(garageScript);
        scene.AddRoot(levelScript);
        scene.AddRoot(canvas);
    }

    private static int? _levelsPerMode;

    static void ResetStatics() => _levelsPerMode = null;

    /// <summary>
    /// How many tiles the level grid builds: the levels each mode of the gameplay scene holds (the
    /// smaller list, so that no tile points past either list).
    /// </summary>
    public static int LevelsPerMode(Engine engine)
    {
        if (_levelsPerMode is { } n)
        {
            return n;
        }
        var catalog = RampRush.Levels.LevelCatalog.Load();
        foreach (var e in catalog.Errors)
        {
            engine.Log.Warning("levels: " + e.Message);
        }
        _levelsPerMode = n = Math.Min(catalog.Career.Count, catalog.GT.Count);
        return n;
    }

    /// <summary>A model placed where the garage shows its vehicles.</summary>
    private static GameObject Placed(GameObject model)
    {
        model.Transform.LocalPosition = VehicalSelection.ShowPosition;
        return model;
    }

    /// <summary>
    /// The bar values of a vehicle, from its driving parameters. The package's bars start near
    /// zero for the slowest car; a small floor keeps every bar visible on screen.
    /// </summary>
    private static VehicalSpecificationValues Bars(RampRush.Platform.Vehicle.VehicleSpec spec)
    {
        var b = spec.ToBars();
        static float Shown(float v) => 0.1f + 0.9f * v;
        return new VehicalSpecificationValues { Speed = Shown(b.Speed), Handling = Shown(b.Handling), Brake = Shown(b.Brake) };
    }

    /// <summary>The loading bar over everything of the menu: shown by a level start, it fills over the start's wait.</summary>
    private static GameObject LoadingBar()
    {
        var slider = LoadingLook.Bar();
        var bar = new GameObject("LoadingBar")
        {
            Active = false,
            Add = [Ui.Fill(), LoadingLook.BackdropImage()],
            With = [.. LoadingLook.Heading(), LoadingLook.Tip("Tip: ease off the gas before a jump to land straight."), LoadingLook.LoadingText(), slider],
        };
        bar.AddComponent(new LoadingBar_Slider { Slider = slider.GetComponent<Slider>()! });
        return bar;
    }
}
