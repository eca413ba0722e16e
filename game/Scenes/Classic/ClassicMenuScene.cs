using System.Globalization;
using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Audio;
using RampRush.Platform.Scenes;
using RampRush.Platform.UI;
using RampRush.Scenes.Audio;
using RampRush.Scenes.Kit;
using RampRush.Scenes.Vehicles;

namespace RampRush.Scenes.Classic;

/// <summary>
/// The classic menu scene: main menu, a showroom garage with its own price list, and a level grid
/// that leads into the next scene of the build order. Started with <c>--menu classic</c>, it takes
/// the menu scene's place in the build order.
/// </summary>
public static class ClassicMenuScene
{
    public const string Name = "ClassicMenu";

    /// <summary>Number of buttons in the level grid.</summary>
    public const int LevelCount = 12;

    /// <summary>The scene the classic menu replaces, and the one its level start must load next.</summary>
    public const string MenuSceneName = "MainMenu";
    public const string GamePlaySceneName = "GamePlay";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    /// <summary>Whether the command line asked for the classic menu.</summary>
    public static bool Requested(EngineOptions options) => string.Equals(options.Setting("menu"), "classic", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Puts the classic menu where the menu scene stands; without a menu scene, just before the
    /// gameplay scene (or at the end), so that its level start always loads the gameplay scene.
    /// </summary>
    public static void ReplaceMenu(List<SceneDefinition> scenes)
    {
        int menu = scenes.FindIndex(s => s.Name == MenuSceneName);
        if (menu >= 0)
        {
            scenes[menu] = Definition;
            return;
        }
        int play = scenes.FindIndex(s => s.Name == GamePlaySceneName);
        scenes.Insert(play >= 0 ? play : scenes.Count, Definition);
    }

    private static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var prices = ClassicData.LoadPrices(engine);
        int vehicles = Math.Min(prices.Length, VehicleCatalog.Count);
        if (vehicles < prices.Length)
        {
            engine.Log.Warning($"{ClassicData.PricesFile}: {prices.Length} prices for {VehicleCatalog.Count} vehicles; the extra prices are ignored");
        }
        var links = ClassicData.LoadLinks(engine);

        // The garage's vehicles are the controller's children: vehicle k is child k, all on one spot.
        var garage = new GameObject("MainMenuController");
        for (int k = 0; k < vehicles; k++)
        {
            var car = VehicleModels.Build(k, engineSound: false);
            car.Transform.LocalPosition = Main_Menu_Controller.ShowroomSpot;
            car.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, -32, 0));
            if (k != 0)
            {
                car.SetActive(false);
            }
            garage.SetParentOf(car);
        }

        var clickSource = new AudioSource { Volume = PlayerPrefData.SoundSliderValue };
        var mainCamera = ClassicWorld.MainCamera();
        var orbitCamera = ClassicWorld.OrbitCamera();

        var mainMenu = MainMenuPanel();
        var selection = VehicalSelectionPanel();
        var levels = LevelSelectionPanel(out var levelButtons);
        var exit = ClassicUi.Popup("ExitPanel", "Leaving so soon?", "Do you really want to quit?", "close", Palette.Danger,
            ClassicUi.PopupButton("ExitNoButton", "No", Palette.Slate),
            ClassicUi.PopupButton("ExitYesButton", "Yes", Palette.Danger, "check"));
        var rateUs = ClassicUi.Popup("RateUsPanel", "Enjoying RampRush?", "A few stars help us build more ramps!", "star", Palette.Gold,
            ClassicUi.PopupButton("RateLaterButton", "Later", Palette.Slate),
            ClassicUi.PopupButton("RateNowButton", "Rate", Palette.Go, "star"));
        var insufficient = ClassicUi.Popup("InsufficentBalacePanel", "Not enough coins", "Win more levels to earn coins for this ride.", "coin", Color.White,
            ClassicUi.PopupButton("InsufficentOkButton", "OK", Palette.Accent));
        var success = ClassicUi.Popup("PurchaseSuccessfulPanel", "It's yours!", "The new ride is waiting in your garage.", "trophy", Palette.Gold,
            ClassicUi.PopupButton("PurchaseOkButton", "Great", Palette.Go, "check"));
        var unlock = ClassicUi.Popup("UnlockPanel", "Buy this ride?", "The price is taken from your coins.", "car", Palette.Accent,
            ClassicUi.PopupButton("UnlockNoButton", "No", Palette.Slate),
            ClassicUi.PopupButton("UnlockYesButton", "Buy", Palette.Go, "coin"));
        var lockLevel = ClassicUi.Popup("LockLevelPanel", "Level locked", "Finish the open levels first to reach this one.", "lock", Palette.Accent,
            ClassicUi.PopupButton("LockLevelOkButton", "OK", Palette.Accent));
        var loading = ClassicUi.Loading();

        // The exit popup comes last but for the loading overlay: the back key opens it over any other popup.
        var canvas = Ui.Canvas("Canvas", 0, mainMenu, selection, levels, rateUs, insufficient, success, unlock, lockLevel, exit, loading);

        var c = new Main_Menu_Controller
        {
            MainMenuAudioSource = clickSource,
            ClickSound = GameClips.Click(engine),
            Loading = loading,
            MainCamera = mainCamera,
            OrbitCamera = orbitCamera,
            MainMenuPanel = mainMenu,
            VehicalSelectionPanel = selection,
            LevelSelectionPanel = levels,
            ExitPanel = exit,
            RateUsPanel = rateUs,
            InsufficentBalacePanel = insufficient,
            PurchaseSuccessfulPanel = success,
            UnlockPanel = unlock,
            BuyButton = selection.Child("BuyButton"),
            preButton = selection.Child("preButton"),
            NextButton = selection.Child("NextButton"),
            CurrentCar = 0,
            VehicalPrice_Txt = selection.Part<Label>("VehicalPrice_Txt"),
            UserEarningMM = mainMenu.Part<Label>("UserEarningMM"),
            UserEarning = selection.Part<Label>("UserEarning"),
            Vehical_Price = prices[..vehicles],
            LockLevelPanel = lockLevel,
            LockLevelSprite = "lock",
            Levels = levelButtons,
            RateUsUrl = links.RateUs,
            MoreGamesUrl = links.MoreGames,
            SecondGameUrl = links.SecondGame,
        };
        Bind(c, canvas);
        garage.AddComponent(c);
        selection.AddComponent(new ShownVehicleName
        {
            Vehicles = garage,
            Label = selection.Part<Label>("VehicleName"),
            Names = [.. Enumerable.Range(0, vehicles).Select(k => VehicleCatalog.Get(k).Name)],
        });
        selection.AddComponent(new PriceIcon { Price = c.VehicalPrice_Txt, Icon = selection.Part<Image>("PriceIcon") });

        scene.AddRoot(ClassicWorld.Environment());
        scene.AddRoot(ClassicWorld.Showroom());
        scene.AddRoot(mainCamera);
        scene.AddRoot(orbitCamera);
        scene.AddRoot(garage);
        scene.AddRoot(new GameObject("MainMenuAudioSource") { Add = [clickSource] });
        Panels.SoundManager(scene);
        scene.AddRoot(canvas);
    }

    /// <summary>The scene's button bindings, as a scene file would list them.</summary>
    private static void Bind(Main_Menu_Controller c, GameObject canvas)
    {
        void On(string button, Action action) => canvas.Part<Button>(button).OnClick.AddPersistentListener(action);

        On("PlayButton", c.PlayButtonFunction);
        On("RateUsButton", () =>
        {
            c.ClickButtonSound();
            c.RateUsPanel.SetActive(true);
        });
        On("MoreGamesButton", c.ClickButtonSound);
        On("MoreGamesButton", c.MoreGames);
        On("SecondGameButton", c.ClickButtonSound);
        On("SecondGameButton", c.AD_SecondGame);
        On("ExitButton", c.ExitDialog_Open);

        On("VehicalBackButton", c.Back_From_Vehical_SeleionTo_Main);
        On("preButton", () => c.ChangeVehical(-1));
        On("NextButton", () => c.ChangeVehical(1));
        On("BuyButton", c.PurchaseVehical);
        On("SelectButton", c.GoToVehical_Selection_To_LevelSelection);

        On("LevelBackButton", c.Back_From_Level_SeleionTo_Vehical);
        for (int i = 0; i < c.Levels.Length; i++)
        {
            int level = i;
            c.Levels[i].GetComponent<Button>()!.OnClick.AddPersistentListener(() => c.GoToGamePlay(level));
        }

        On("ExitNoButton", () => c.OffTheParent(c.ExitPanel));
        On("ExitYesButton", c.ExitPanelYesButton);
        On("RateLaterButton", () => c.OffTheParent(c.RateUsPanel));
        On("RateNowButton", c.RateUS);
        On("RateNowButton", () => c.OffTheParent(c.RateUsPanel));
        On("InsufficentOkButton", () => c.OffTheParent(c.InsufficentBalacePanel));
        On("PurchaseOkButton", () => c.OffTheParent(c.PurchaseSuccessfulPanel));
        On("UnlockNoButton", () => c.OffTheParent(c.UnlockPanel));
        On("UnlockYesButton", c.Purcahse_Done_YES_Button);
        On("LockLevelOkButton", () => c.OffTheParent(c.LockLevelPanel));
    }

    private static GameObject MainMenuPanel() =>
        Ui.Group("MainMenuPanel", Ui.Fill(),
            Ui.Label("GameTitle", "RampRush", Ui.At(72, 56, 640, 96, 0, 0), 84, bold: true, align: TextAlign.Left),
            Ui.Label("Subtitle", "CLASSIC STUNTS", Ui.At(78, 148, 640, 40, 0, 0), 30, bold: true, align: TextAlign.Left, color: Palette.Accent),
            Ui.Panel("MenuCard", Ui.At(64, 214, 420, 452, 0, 0), null,
                Ui.Button("PlayButton", "Play", Ui.At(0, 28, 364, 92, 0.5f, 0), Palette.Go, "play", 40),
                Ui.Button("RateUsButton", "Rate Us", Ui.At(0, 140, 364, 64, 0.5f, 0), Palette.Info, "star"),
                Ui.Button("MoreGamesButton", "More Games", Ui.At(0, 220, 364, 64, 0.5f, 0), Palette.Slate, "car"),
                Ui.Button("SecondGameButton", "Try Mega Ramps", Ui.At(0, 300, 364, 64, 0.5f, 0), Palette.Video, "gift"),
                Ui.Button("ExitButton", "Exit", Ui.At(0, 380, 364, 56, 0.5f, 0), Palette.Danger, "close")),
            ClassicUi.CoinPill("UserEarningMM"));

    private static GameObject VehicalSelectionPanel()
    {
        var panel = Ui.Group("VehicalSelectionPanel", Ui.Fill(),
            ClassicUi.BackButton("VehicalBackButton"),
            ClassicUi.Title("Choose Your Ride"),
            ClassicUi.CoinPill("UserEarning"),
            Ui.IconButton("preButton", "arrow-left", Ui.At(48, -20, 104, 104, 0, 0.5f), Palette.Accent),
            Ui.IconButton("NextButton", "arrow-right", Ui.At(-48, -20, 104, 104, 1, 0.5f), Palette.Accent),
            Ui.Label("DragHint", "Drag to look around", Ui.At(0, 104, 500, 32, 0.5f, 0), 24, color: Palette.TextDim),
            Ui.Panel("InfoCard", Ui.At(0, -28, 620, 178, 0.5f, 1), null,
                Ui.Label("VehicleName", "", Ui.At(0, 14, 560, 50, 0.5f, 0), 38, bold: true),
                Ui.Group("PriceRow", Ui.At(-110, 86, 260, 50, 0.5f, 0),
                    Ui.Image("PriceIcon", "coin", Ui.At(0, 0, 42, 42, 0, 0.5f)),
                    Ui.Label("VehicalPrice_Txt", "", Ui.At(52, 0, 200, 46, 0, 0.5f), 34, bold: true, align: TextAlign.Left, color: Palette.Gold)),
                Ui.Button("BuyButton", "Buy", Ui.At(150, 80, 220, 62, 0.5f, 0), Palette.Accent, "coin")),
            Ui.Button("SelectButton", "Select", Ui.At(-40, -60, 240, 78, 1, 1), Palette.Go, "next", 34));
        panel.SetActive(false);
        return panel;
    }

    private static GameObject LevelSelectionPanel(out GameObject[] levels)
    {
        levels = new GameObject[LevelCount];
        var grid = new List<GameObject>();
        const int columns = 6;
        for (int i = 0; i < LevelCount; i++)
        {
            int col = i % columns;
            int row = i / columns;
            var at = new Vector2((col - (columns - 1) / 2f) * 140f, (row - 0.5f) * 140f + 36f);
            var (slot, level) = ClassicUi.LevelTile("Level" + i.ToString(CultureInfo.InvariantCulture), i + 1, at);
            levels[i] = level;
            grid.Add(slot);
        }
        var panel = Ui.Group("LevelSelectionPanel", Ui.Fill(),
            new GameObject("Shade") { Add = [Ui.Fill(), new Image { Color = Color.Black.WithAlpha(0.35f), RaycastTarget = false }] },
            ClassicUi.BackButton("LevelBackButton"),
            ClassicUi.Title("Select Level"),
            // under the title and above the rectangle banner's corner
            Ui.Panel("LevelCard", Ui.At(0, 112, 880, 344, 0.5f, 0), null,
                [Ui.Label("CardTitle", "Stunt Park", Ui.At(0, 22, 600, 44, 0.5f, 0), 32, bold: true, color: Palette.TextDim), .. grid]));
        panel.SetActive(false);
        return panel;
    }
}
