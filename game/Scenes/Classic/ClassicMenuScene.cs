/*
 * Assembles the classic menu as one scene and wires it to a single Main_Menu_Controller.
 * ReplaceMenu puts Definition into the scene list, and Definition carries Build, which does the
 * assembly. Build loads prices and links, creates the vehicles, cameras and panels, passes them to
 * the controller, binds the buttons to its methods and finally adds the root objects. The three
 * panel methods return small records, so Build can reach the buttons and labels without searching
 * for them by name. Vehicle and level indices start at 0 and have to agree between the object
 * order, the price and name lists and the button handlers.
 */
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

    /// <summary>
    /// Holds Build as a delegate, so creating the definition loads no files and makes no objects.
    /// ReplaceMenu inserts this one instance.
    /// </summary>
    public static SceneDefinition Definition { get; } = new(Name, Build);

    /// <summary>Whether the command line asked for the classic menu.</summary>
    public static bool Requested(EngineOptions options) => options.Get<GameSettings>().Menu == MenuStyle.Classic;

    /// <summary>
    /// Puts the classic menu where the menu scene stands; without a menu scene, just before the
    /// gameplay scene (or at the end), so that its level start always loads the gameplay scene.
    /// </summary>
    public static void ReplaceMenu(List<SceneDefinition> scenes)
    {
        // Changes the caller's list in place, at the first scene with exactly this name. With
        // Intro, MainMenu, GamePlay the classic menu takes index 1 and the others keep theirs.
        int menu = scenes.FindIndex(s => s.Name == MenuSceneName);
        if (menu >= 0)
        {
            scenes[menu] = Definition;
            return;
        }
        // FindIndex gives -1 when there is no such scene, which is turned into an append. With
        // Intro, GamePlay the menu goes in at 1 and pushes GamePlay to 2.
        int play = scenes.FindIndex(s => s.Name == GamePlaySceneName);
        scenes.Insert(play >= 0 ? play : scenes.Count, Definition);
    }

    /// <summary>
    /// The order of steps matters: the controller needs the finished panels and cameras, and the
    /// bindings need the controller.
    /// </summary>
    private static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var prices = ClassicData.LoadPrices(engine);
        // This count bounds the vehicles built, the prices passed on and the names listed, so one
        // index fits all three. Six prices and a catalogue of eight give a garage of six; eight
        // prices and a catalogue of six also give six, with the warning below.
        int vehicles = Math.Min(prices.Length, VehicleCatalog.Count);
        if (vehicles < prices.Length)
        {
            engine.Log.Warning($"{ClassicData.PricesFile}: {prices.Length} prices for {VehicleCatalog.Count} vehicles; the extra prices are ignored");
        }
        var links = ClassicData.LoadLinks(engine);

        // The garage's vehicles are the controller's children: vehicle k is child k, all on one spot.
        var garage = new GameObject("MainMenuController");
        // Children are added in catalogue order because the position among them is the vehicle's
        // index. Anything else parented to the garage before or between them would shift the
        // prices and names against the cars.
        for (int k = 0; k < vehicles; k++)
        {
            var car = VehicleModels.Build(k, engineSound: false);
            car.Transform.LocalPosition = Main_Menu_Controller.ShowroomSpot;
            car.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, -32, 0));
            // The cars share one spot, so just the first is left active; the others would be drawn
            // through it. This must match CurrentCar = 0 in the controller below.
            if (k != 0)
            {
                car.SetActive(false);
            }
            garage.SetParentOf(car);
        }

        // The volume is read once, while the scene is built. The same source goes to the
        // controller and, further down, onto a root object of its own.
        var clickSource = new AudioSource { Volume = PlayerPrefData.SoundSliderValue };
        var mainCamera = ClassicWorld.MainCamera();
        var orbitCamera = ClassicWorld.OrbitCamera();

        // Panel objects take their names from the controller's members through nameof, so renaming
        // a member there renames the object as well.
        var mainMenu = MainMenuPanel();
        var selection = VehicalSelectionPanel();
        var levels = LevelSelectionPanel();
        // A popup's buttons are made before the popup because it takes them as arguments; the
        // variables stay in use for the bindings below.
        var exitNo = ClassicUi.PopupButton("ExitNoButton", "No", Palette.Slate);
        var exitYes = ClassicUi.PopupButton("ExitYesButton", "Yes", Palette.Danger, "check");
        var exit = ClassicUi.Popup(nameof(Main_Menu_Controller.ExitPanel), "Leaving so soon?", "Do you really want to quit?", "close", Palette.Danger, exitNo, exitYes);
        var rateLater = ClassicUi.PopupButton("RateLaterButton", "Later", Palette.Slate);
        var rateNow = ClassicUi.PopupButton("RateNowButton", "Rate", Palette.Go, "star");
        var rateUs = ClassicUi.Popup(nameof(Main_Menu_Controller.RateUsPanel), "Enjoying RampRush?", "A few stars help us build more ramps!", "star", Palette.Gold, rateLater, rateNow);
        var insufficientOk = ClassicUi.PopupButton("InsufficentOkButton", "OK", Palette.Accent);
        var insufficient = ClassicUi.Popup(nameof(Main_Menu_Controller.InsufficentBalacePanel), "Not enough coins", "Win more levels to earn coins for this ride.", "coin", Color.White, insufficientOk);
        var purchaseOk = ClassicUi.PopupButton("PurchaseOkButton", "Great", Palette.Go, "check");
        var success = ClassicUi.Popup(nameof(Main_Menu_Controller.PurchaseSuccessfulPanel), "It's yours!", "The new ride is waiting in your garage.", "trophy", Palette.Gold, purchaseOk);
        var unlockNo = ClassicUi.PopupButton("UnlockNoButton", "No", Palette.Slate);
        var unlockYes = ClassicUi.PopupButton("UnlockYesButton", "Buy", Palette.Go, "coin");
        var unlock = ClassicUi.Popup(nameof(Main_Menu_Controller.UnlockPanel), "Buy this ride?", "The price is taken from your coins.", "car", Palette.Accent, unlockNo, unlockYes);
        var lockLevelOk = ClassicUi.PopupButton("LockLevelOkButton", "OK", Palette.Accent);
        var lockLevel = ClassicUi.Popup(nameof(Main_Menu_Controller.LockLevelPanel), "Level locked", "Finish the open levels first to reach this one.", "lock", Palette.Accent, lockLevelOk);
        var loading = ClassicUi.Loading();

        // The exit popup comes last but for the loading overlay: the back key opens it over any other popup.
        var canvas = Ui.Canvas("Canvas", 0, mainMenu.Panel, selection.Panel, levels.Panel, rateUs, insufficient, success, unlock, lockLevel, exit, loading);

        // The fields are filled from the objects made above. Vehical_Price gets a new array cut to
        // the vehicle count, so surplus prices from the file do not reach the controller.
        var c = new Main_Menu_Controller
        {
            MainMenuAudioSource = clickSource,
            ClickSound = GameClips.Click(engine),
            Loading = loading,
            MainCamera = mainCamera,
            OrbitCamera = orbitCamera,
            MainMenuPanel = mainMenu.Panel,
            VehicalSelectionPanel = selection.Panel,
            LevelSelectionPanel = levels.Panel,
            ExitPanel = exit,
            RateUsPanel = rateUs,
            InsufficentBalacePanel = insufficient,
            PurchaseSuccessfulPanel = success,
            UnlockPanel = unlock,
            BuyButton = selection.Buy,
            preButton = selection.Previous,
            NextButton = selection.Next,
            CurrentCar = 0,
            VehicalPrice_Txt = selection.Price,
            UserEarningMM = mainMenu.Balance,
            UserEarning = selection.Balance,
            Vehical_Price = prices[..vehicles],
            LockLevelPanel = lockLevel,
            LockLevelSprite = "lock",
            Levels = levels.Levels,
            RateUsUrl = links.RateUs,
            MoreGamesUrl = links.MoreGames,
            SecondGameUrl = links.SecondGame,
        };

        // The scene's button bindings, as a scene file would list them.
        static void On(GameObject button, Action action) => button.GetComponent<Button>()!.OnClick.AddPersistentListener(action);

        // On throws if the object has no Button, since the null-forgiving mark silences the
        // compiler and checks nothing.
        On(mainMenu.Play, c.PlayButtonFunction);
        On(mainMenu.RateUs, () =>
        {
            c.ClickButtonSound();
            c.RateUsPanel.SetActive(true);
        });
        // A button can hold several listeners. Here the click sound and the action are registered
        // separately because AddPersistentListener takes one action per call.
        On(mainMenu.MoreGames, c.ClickButtonSound);
        On(mainMenu.MoreGames, c.MoreGames);
        On(mainMenu.SecondGame, c.ClickButtonSound);
        On(mainMenu.SecondGame, c.AD_SecondGame);
        On(mainMenu.Exit, c.ExitDialog_Open);

        On(selection.Back, c.Back_From_Vehical_SeleionTo_Main);
        // The argument is a step through the garage, not a vehicle index.
        On(selection.Previous, () => c.ChangeVehical(-1));
        On(selection.Next, () => c.ChangeVehical(1));
        On(selection.Buy, c.PurchaseVehical);
        On(selection.Select, c.GoToVehical_Selection_To_LevelSelection);

        On(levels.Back, c.Back_From_Level_SeleionTo_Vehical);
        for (int i = 0; i < c.Levels.Length; i++)
        {
            // A for loop has one variable shared by the lambdas made in it. Without this copy, the
            // twelve buttons would pass 12, the value of i after the loop, instead of 0 to 11.
            int level = i;
            On(c.Levels[i], () => c.GoToGamePlay(level));
        }

        // The lambda reads the panel from the controller when the button is pressed, not when it
        // is bound.
        On(exitNo, () => c.OffTheParent(c.ExitPanel));
        On(exitYes, c.ExitPanelYesButton);
        On(rateLater, () => c.OffTheParent(c.RateUsPanel));
        // Two listeners again: one for the rating action, one that closes the popup, so the player
        // does not come back to an open question.
        On(rateNow, c.RateUS);
        On(rateNow, () => c.OffTheParent(c.RateUsPanel));
        On(insufficientOk, () => c.OffTheParent(c.InsufficentBalacePanel));
        On(purchaseOk, () => c.OffTheParent(c.PurchaseSuccessfulPanel));
        On(unlockNo, () => c.OffTheParent(c.UnlockPanel));
        On(unlockYes, c.Purcahse_Done_YES_Button);
        On(lockLevelOk, () => c.OffTheParent(c.LockLevelPanel));

        // Attached after its fields, the vehicle children and the bindings are in place, so code
        // that runs on attaching or later finds them complete.
        garage.AddComponent(c);
        // Names is built at once as a list with one entry per garage child, in the same order.
        // Both helpers sit on the selection panel, next to the labels they work with.
        selection.Panel.AddComponent(new ShownVehicleName
        {
            Vehicles = garage,
            Label = selection.VehicleName,
            Names = [.. Enumerable.Range(0, vehicles).Select(k => VehicleCatalog.Get(k).Name)],
        });
        // Shares the price label with the controller, so the icon can follow what that label
        // shows.
        selection.Panel.AddComponent(new PriceIcon { Price = c.VehicalPrice_Txt, Icon = selection.PriceIcon });

        // The panels and popups are not added here one by one: they come in as children of the
        // canvas, and the cars as children of the garage. An object outside these roots would not
        // be part of the scene.
        scene.AddRoot(ClassicWorld.Environment());
        scene.AddRoot(ClassicWorld.Showroom());
        scene.AddRoot(mainCamera);
        scene.AddRoot(orbitCamera);
        scene.AddRoot(garage);
        scene.AddRoot(new GameObject(nameof(Main_Menu_Controller.MainMenuAudioSource)) { Add = [clickSource] });
        Panels.SoundManager(scene);
        scene.AddRoot(canvas);
    }

    /// <summary>
    /// Carries the buttons Build binds and the label the controller writes the balance to. Icons
    /// and titles need no entry, since nothing refers to them later.
    /// </summary>
    private sealed record MainMenuParts(GameObject Panel, GameObject Play, GameObject RateUs, GameObject MoreGames, GameObject SecondGame, GameObject Exit, Label Balance);

    /// <summary>
    /// Left active, unlike the other two panels, so this is what the player sees first.
    /// </summary>
    private static MainMenuParts MainMenuPanel()
    {
        // The buttons are stacked by hand inside the 352 high card: 18 to 98, 110 to 162, 170 to
        // 222, 230 to 282 and 290 to 338. Another button needs a taller card, which would reach
        // down towards the banner's corner.
        var play = Ui.Button("PlayButton", "Play", Ui.At(0, 18, 364, 80, 0.5f, 0), Palette.Go, "play", 40);
        var rateUs = Ui.Button("RateUsButton", "Rate Us", Ui.At(0, 110, 364, 52, 0.5f, 0), Palette.Info, "star");
        var moreGames = Ui.Button("MoreGamesButton", "More Games", Ui.At(0, 170, 364, 52, 0.5f, 0), Palette.Slate, "car");
        var secondGame = Ui.Button("SecondGameButton", "Try Mega Ramps", Ui.At(0, 230, 364, 52, 0.5f, 0), Palette.Video, "gift");
        var exit = Ui.Button("ExitButton", "Exit", Ui.At(0, 290, 364, 48, 0.5f, 0), Palette.Danger, "close");
        var panel = Ui.Group(nameof(Main_Menu_Controller.MainMenuPanel), Ui.Fill(),
            Ui.Label("GameTitle", "RampRush", Ui.At(0, 26, 560, 96, 0.5f, 0), 84, bold: true),
            Ui.Label("Subtitle", "CLASSIC STUNTS", Ui.At(0, 118, 300, 40, 0.5f, 0), 30, bold: true, color: Palette.Accent),
            // The title sits over the sky at the top centre and the card on the left between it and
            // the corner kept for the rectangle banner, so nothing has to move out of its way.
            Ui.Panel("MenuCard", Ui.At(64, 110, 420, 352, 0, 0), null, play, rateUs, moreGames, secondGame, exit),
            ClassicUi.CoinPill(nameof(Main_Menu_Controller.UserEarningMM), out var balance));
        // balance is set by the out argument of CoinPill while the group's arguments are
        // evaluated, so it is ready here.
        return new MainMenuParts(panel, play, rateUs, moreGames, secondGame, exit, balance);
    }

    private sealed record SelectionParts(GameObject Panel, GameObject Back, GameObject Previous, GameObject Next, GameObject Buy, GameObject Select, Label VehicleName, Image PriceIcon, Label Price, Label Balance);

    /// <summary>
    /// The name and price labels start empty because their text depends on the vehicle on show.
    /// Build passes them to ShownVehicleName and the controller.
    /// </summary>
    private static SelectionParts VehicalSelectionPanel()
    {
        var back = ClassicUi.BackButton("VehicalBackButton");
        // The arrows mirror each other: the same size and height, with 48 from the left edge here
        // and -48 from the right edge for the next one.
        var previous = Ui.IconButton(nameof(Main_Menu_Controller.preButton), "arrow-left", Ui.At(48, -20, 104, 104, 0, 0.5f), Palette.Accent);
        var next = Ui.IconButton(nameof(Main_Menu_Controller.NextButton), "arrow-right", Ui.At(-48, -20, 104, 104, 1, 0.5f), Palette.Accent);
        var name = Ui.Label("VehicleName", "", Ui.At(0, 14, 560, 50, 0.5f, 0), 38, bold: true);
        var icon = Ui.Image("PriceIcon", "coin", Ui.At(0, 0, 42, 42, 0, 0.5f));
        var price = Ui.Label(nameof(Main_Menu_Controller.VehicalPrice_Txt), "", Ui.At(52, 0, 200, 46, 0, 0.5f), 34, bold: true, align: TextAlign.Left, color: Palette.Gold);
        var buy = Ui.Button(nameof(Main_Menu_Controller.BuyButton), "Buy", Ui.At(150, 80, 220, 62, 0.5f, 0), Palette.Accent, "coin");
        var select = Ui.Button("SelectButton", "Select", Ui.At(-40, -60, 240, 78, 1, 1), Palette.Go, "next", 34);
        var panel = Ui.Group(nameof(Main_Menu_Controller.VehicalSelectionPanel), Ui.Fill(),
            back,
            ClassicUi.Title("Choose Your Ride"),
            ClassicUi.CoinPill(nameof(Main_Menu_Controller.UserEarning), out var balance),
            previous,
            next,
            Ui.Label("DragHint", "Drag to look around", Ui.At(0, 104, 500, 32, 0.5f, 0), 24, color: Palette.TextDim),
            Ui.Panel("InfoCard", Ui.At(0, -28, 620, 178, 0.5f, 1), null,
                name,
                Ui.Group("PriceRow", Ui.At(-110, 86, 260, 50, 0.5f, 0), icon, price),
                buy),
            select);
        // Starts hidden; it would otherwise cover the main menu when the scene opens.
        panel.SetActive(false);
        // Ui.Label and Ui.Image return the game object, so the components that the controller and
        // the helpers work on are fetched here.
        return new SelectionParts(panel, back, previous, next, buy, select, name.GetComponent<Label>()!, icon.GetComponent<Image>()!, price.GetComponent<Label>()!, balance);
    }

    private sealed record LevelParts(GameObject Panel, GameObject Back, GameObject[] Levels);

    /// <summary>
    /// Makes each level tile twice reachable: slot goes into the card's layout, and level, the
    /// object that carries the button, goes into the array whose index becomes the argument of
    /// GoToGamePlay.
    /// </summary>
    private static LevelParts LevelSelectionPanel()
    {
        var levels = new GameObject[LevelCount];
        var grid = new List<GameObject>();
        const int columns = 6;
        for (int i = 0; i < LevelCount; i++)
        {
            int col = i % columns;
            int row = i / columns;
            // Centres the grid on the card: x runs from -350 to 350 in steps of 140, and the two
            // rows sit at -34 and 106. The 0.5 fits exactly two rows, so a LevelCount above 12
            // would add a third row at 246 and need new numbers here and for the card.
            var at = new Vector2((col - (columns - 1) / 2f) * 140f, (row - 0.5f) * 140f + 36f);
            // The object's name counts from 0 and the number passed for display from 1, so the
            // tile for level 1 is Level0 and starts level index 0.
            var (slot, level) = ClassicUi.LevelTile("Level" + i.ToString(CultureInfo.InvariantCulture), i + 1, at);
            levels[i] = level;
            grid.Add(slot);
        }
        var back = ClassicUi.BackButton("LevelBackButton");
        // The shade comes first so that the back button, title and card lie over it. It takes no
        // raycasts, so it dims the scene without catching clicks.
        var panel = Ui.Group(nameof(Main_Menu_Controller.LevelSelectionPanel), Ui.Fill(),
            new GameObject("Shade") { Add = [Ui.Fill(), new Image { Color = Color.Black.WithAlpha(0.35f), RaycastTarget = false }] },
            back,
            ClassicUi.Title("Select Level"),
            // under the title and above the rectangle banner's corner
            Ui.Panel("LevelCard", Ui.At(0, 112, 880, 344, 0.5f, 0), null,
                [Ui.Label("CardTitle", "Stunt Park", Ui.At(0, 22, 600, 44, 0.5f, 0), 32, bold: true, color: Palette.TextDim), .. grid]));
        panel.SetActive(false);
        return new LevelParts(panel, back, levels);
    }
}
