/*
 * Builds the object trees of the menu's panels and dialogs in code, one static method per tree,
 * and keeps no state between calls. Each public builder makes its controls in locals first,
 * because the same objects are needed twice: as children of the returned root, and as the source
 * of the components handed to the caller. Those components leave through an out parameter, either
 * a single button or label or one of the small parts classes at the end, so callers need not
 * search the tree by name. The builders attach some components themselves, but register no click
 * handlers; that is left to whoever receives the buttons. Most positions are offsets from an
 * anchor, where 0, 0 is the top left of the parent and 1, 1 the bottom right, so negative offsets
 * lead back inwards from the right and bottom edges.
 */
using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.DailyRewards;
using RampRush.Platform.Tween;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.Menu;

/// <summary>
/// The user interface of the menu scene: the four screens, the dialogs and the prize window.
/// Objects are named after the fields that hold them. Controls that belong together sit in one
/// group, so that the canvas's keep-clear pass moves them out of a banner's corner as one.
/// </summary>
internal static class MenuUi
{
    /// <summary>
    /// Makes the buttons first, then collects their Button components in MainMenuButtons and puts
    /// the same objects into the tree. The panel is not set inactive here, unlike the mode and
    /// level panels, which start hidden.
    /// </summary>
    public static GameObject MainMenuPanel(out MainMenuButtons buttons)
    {
        var play = Ui.Button(nameof(MainMenu.PlayButton), "PLAY", Ui.At(0, 0, 340, 92, 0, 0), Palette.Go, icon: "play", fontSize: 42);
        var setting = Ui.IconButton(nameof(MainMenu.settingButton), "gear", Ui.At(0, 0, 80, 80, 0, 1));
        var rateUs = Ui.IconButton(nameof(MainMenu.RateUs), "star", Ui.At(0, 0, 80, 80, 0.5f, 1));
        var moreGames = Ui.IconButton(nameof(MainMenu.MoreGames), "flag", Ui.At(0, 0, 80, 80, 1, 1));
        var exit = Ui.IconButton(nameof(MainMenu.ExitButton), "close", Ui.At(-40, -40, 84, 84, 1, 1), Palette.Danger);
        var daily = DailyRewardButton();
        // This button is not part of MainMenuButtons: it gets its own EditorLink component on the
        // next line, so the caller receives no reference to it.
        var editor = Ui.Button("EditorButton", "TRACK EDITOR", Ui.At(0, -40, 300, 76, 0.5f, 1), Palette.Info, icon: "flag", fontSize: 28);
        editor.AddComponent(new Editor.EditorLink());
        // A new button that callers must react to has to be added here as well as to the tree
        // below. Being in the tree alone makes it visible but leaves the caller without a
        // reference.
        buttons = new MainMenuButtons
        {
            Play = ButtonOf(play),
            Setting = ButtonOf(setting),
            RateUs = ButtonOf(rateUs),
            MoreGames = ButtonOf(moreGames),
            Exit = ButtonOf(exit),
            DailyReward = ButtonOf(daily),
        };
        // The four controls in MenuButtons are placed relative to that 340 by 184 group, not to
        // the screen. Play is 92 high at its top and the three 80-high icon buttons stand on its
        // bottom edge, which leaves 184 - 92 - 80 = 12 between the rows. Moving the group moves
        // all four, while making Play taller needs a taller group too.
        return Ui.Group("_Main_Menu_Panel", Ui.Fill(),
            Ui.Label("Title", "RAMP RUSH", Ui.At(64, 48, 700, 110, 0, 0), 96, bold: true, align: TextAlign.Left, color: Palette.Accent),
            Ui.Label("Subtitle", "STUNT DRIVING", Ui.At(70, 150, 700, 44, 0, 0), 32, bold: true, align: TextAlign.Left),
            Ui.Group("MenuButtons", Ui.At(64, -40, 340, 184, 0, 1), play, setting, rateUs, moreGames),
            editor,
            exit,
            daily,
            MedalChip());
    }

    /// <summary>The button component of a button the kit made.</summary>
    private static Button ButtonOf(GameObject button) => button.GetComponent<Button>()!;

    /// <summary>The medals won over both modes, under the title.</summary>
    private static GameObject MedalChip()
    {
        // Held in a local because the MedalTotals component added below needs this label. The text
        // here is only what the chip shows until something writes to it.
        var label = Ui.Label("MedalTotal", "0 MEDALS", Ui.At(56, 0, 300, 40, 0, 0.5f), 26, bold: true, align: TextAlign.Left);
        var chip = new GameObject("MedalChip")
        {
            Add = [Ui.At(70, 206, 340, 56, 0, 0), new Image { Color = Palette.Panel, CornerRadius = 28, Shadow = true }],
            With = [Ui.Image("Trophy", "trophy", Ui.At(12, 0, 36, 36, 0, 0.5f), Palette.Gold), label],
        };
        chip.AddComponent(new Stunts.MedalTotals { Text = label.GetComponent<Label>() });
        return chip;
    }

    /// <summary>
    /// Put together by hand from an image, a button, an icon and a caption, with the badge as a
    /// further child. The badge is made first, since both the child list and the DailyRewardBadge
    /// component need it.
    /// </summary>
    private static GameObject DailyRewardButton()
    {
        var badge = new GameObject("Badge")
        {
            Add = [Ui.At(-6, 6, 34, 34, 1, 0), new Image { Sprite = "circle", Color = Palette.Danger, RaycastTarget = false }],
            With = [Ui.Label("Mark", "!", Ui.Fill(), 24, bold: true)],
        };
        var button = new GameObject(nameof(MainMenu.DailyRewardButton))
        {
            Add = [Ui.At(-40, -150, 150, 150, 1, 1), new Image { Color = Palette.Video, CornerRadius = 24, Shadow = true, GradientTo = Color.Hex("#7C3AED") }, new Button()],
            With =
            [
                Ui.Image("Icon", "gift", Ui.At(0, 18, 70, 70, 0.5f, 0)),
                Ui.Label("Text", "DAILY", Ui.At(0, -14, 140, 36, 0.5f, 1), 26, bold: true),
                badge,
            ],
        };
        // The component sits on the button and only refers to the badge, so switching the badge
        // object off does not switch off the object that carries the component.
        button.AddComponent(new DailyRewardBadge { Badge = badge });
        return button;
    }

    /// <summary>A text with a coin in front of it; <paramref name="text"/> and <paramref name="coin"/> are its two parts.</summary>
    private static GameObject CoinChip(string name, string labelName, RectTransform rect, out Label text, out Image coin)
    {
        // The chip's inner sizes follow from rect.Size.Y, so the caller must pass a rect whose
        // Size holds the real height, not one stretched to its parent. At a height of 62 the coin
        // is 62 - 16 = 46 square.
        var icon = Ui.Image("Coin", "coin", Ui.At(10, 0, rect.Size.Y - 16, rect.Size.Y - 16, 0, 0.5f), Palette.Gold);
        // The label stretches with the chip and gives up 0.8 of the height in width to leave room
        // for the coin. For a chip of 220 by 62 that is 220 - 49.6 = 170.4 wide, moved right by
        // half of the amount given up, 24.8.
        var label = Ui.Label(labelName, "0", new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Offset = new Vector2(rect.Size.Y * 0.4f, 0), Size = new Vector2(-rect.Size.Y * 0.8f, 0) }, 32, bold: true);
        text = label.GetComponent<Label>()!;
        coin = icon.GetComponent<Image>()!;
        // A corner radius of half the height makes the two ends round, whatever height the caller
        // chose.
        return new(name)
        {
            Add = [rect, new Image { Color = Palette.Panel, CornerRadius = rect.Size.Y / 2, Shadow = true }],
            With = [icon, label],
        };
    }

    /// <summary>A caption and a read-only bar named <paramref name="sliderName"/>, returned in <paramref name="bar"/>.</summary>
    private static GameObject SpecRow(string text, string sliderName, float y, Color color, out Slider bar)
    {
        // Passing interactable: false keeps the player from dragging the bar; its value is set
        // through the Slider component returned in bar.
        var slider = Ui.Slider(sliderName, Ui.At(0, -6, 340, 16, 0, 1), color, interactable: false);
        bar = slider.GetComponent<Slider>()!;
        // The row object's name is made from the caption, so "SPEED" gives "SPEEDRow". Changing
        // the visible caption therefore also renames the object.
        return Ui.Group(text + "Row", Ui.At(0, y, 340, 56, 0.5f, 0),
            Ui.Label("Label", text, Ui.At(0, 0, 200, 30, 0, 0), 24, bold: true, align: TextAlign.Left, color: Palette.TextDim),
            slider);
    }

    /// <summary>
    /// Builds the garage screen and returns in GarageParts what has to change while it is open,
    /// such as the bars, the price, the lock badge and the buttons. The title is fixed text and is
    /// not handed out.
    /// </summary>
    public static GameObject GaragePanel(out GarageParts parts)
    {
        var back = Ui.IconButton(nameof(VehicalSelection.Back_Button), "arrow-left", Ui.At(40, 36, 76, 76, 0, 0));
        // The coin image is discarded here, while the price tag below keeps its own, so only the
        // price's coin can be switched or recoloured apart from its text.
        var coins = CoinChip("Coins", nameof(VehicalSelection.UserEarningText), Ui.At(-360, 40, 220, 62, 1, 0), out var earnings, out _);
        var freeCoins = Ui.Button(nameof(VehicalSelection.Free_Coins_Button), "Free Coins", Ui.At(-360, 116, 220, 58, 1, 0), Palette.Video, icon: "video", fontSize: 24);
        // Starts empty; the name comes from whoever holds GarageParts.VehicleName.
        var vehicleName = Ui.Label("VehicleName", "", Ui.At(30, 18, 240, 44, 0, 0), 34, bold: true, align: TextAlign.Left);
        // a badge beside the name: the bars stay readable, so a locked car can be compared
        var lockBadge = new GameObject(nameof(VehicalSelection.LOCK_Image_InSpecification))
        {
            Add = [Ui.At(-18, 22, 126, 38, 1, 0), new Image { Color = Palette.Gold.WithAlpha(0.16f), CornerRadius = 19, Outline = Palette.Gold, RaycastTarget = false }],
            With = [Ui.Image("Lock", "lock", Ui.At(10, 0, 26, 26, 0, 0.5f), Palette.Gold), Ui.Label("LockText", "LOCKED", Ui.At(-10, 0, 84, 34, 1, 0.5f), 23, bold: true, align: TextAlign.Right, color: Palette.Gold)],
        };
        // The rows start at 84, 152 and 220, which is 68 apart, and each is 56 high, so 12 stays
        // free between them. The last one ends at 276 inside the card's 300, so a fourth row needs
        // a taller card.
        var specs = Ui.Panel("SpecsCard", Ui.At(40, 170, 400, 300, 0, 0), null,
            vehicleName,
            SpecRow("SPEED", nameof(VehicalSelection.SpeedSlider), 84, Palette.Accent, out var speed),
            SpecRow("HANDLING", nameof(VehicalSelection.HandlingSlider), 152, Palette.Info, out var handling),
            SpecRow("BRAKE", nameof(VehicalSelection.BrakeSlider), 220, Palette.Go, out var brake),
            lockBadge);
        // beside the price and the buy button, clear of the car on the turntable
        var left = Ui.IconButton(nameof(VehicalSelection.Left_Arrow), "arrow-left", Ui.At(-250, -36, 96, 96, 0.5f, 1), Palette.Accent);
        // The arrows mirror each other at 250 either side of the centre. Each is 96 wide, so its
        // inner edge is at 202, while the buy button reaches only to 150.
        var right = Ui.IconButton(nameof(VehicalSelection.Right_Arrow), "arrow-right", Ui.At(250, -36, 96, 96, 0.5f, 1), Palette.Accent);
        // The tag stands above the buy button: that button covers 40 to 128 from the bottom edge
        // and the tag starts at 140. A taller button would run into it.
        var priceTag = CoinChip("PriceTag", nameof(VehicalSelection.VehicalPriceText), Ui.At(0, -140, 260, 62, 0.5f, 1), out var price, out var priceCoin);
        var buy = Ui.Button(nameof(VehicalSelection.Buy_Button), "BUY", Ui.At(0, -40, 300, 88, 0.5f, 1), Palette.Accent, icon: "coin", fontSize: 40);
        // Takes exactly the same rectangle as Buy. Both are built active and nothing here hides
        // either, so the holder of GarageParts decides which of the two the player sees.
        var next = Ui.Button(nameof(VehicalSelection.Next_Button), "NEXT", Ui.At(0, -40, 300, 88, 0.5f, 1), Palette.Go, icon: "arrow-right", fontSize: 40);
        parts = new GarageParts
        {
            Back = ButtonOf(back),
            Next = ButtonOf(next),
            LockBadge = lockBadge,
            Speed = speed,
            Handling = handling,
            Brake = brake,
            FreeCoins = ButtonOf(freeCoins),
            Buy = ButtonOf(buy),
            RightArrow = ButtonOf(right),
            LeftArrow = ButtonOf(left),
            Earnings = earnings,
            VehicleName = vehicleName.GetComponent<Label>()!,
            PriceTag = priceTag,
            Price = price,
            PriceCoin = priceCoin,
        };
        return Ui.Group("_Vehical_Selection_Panel", Ui.Fill(),
            back,
            Ui.Label("Title", "GARAGE", Ui.At(136, 40, 400, 70, 0, 0), 54, bold: true, align: TextAlign.Left),
            coins,
            freeCoins,
            specs,
            left,
            right,
            priceTag,
            buy,
            next);
    }

    /// <summary>A mode's card: the big mode button <paramref name="name"/> and its watch-video button under it.</summary>
    private static GameObject ModeCard(string name, string title, string text, string icon, float x, Color color, string videoName, out Button mode, out Button video)
    {
        // The mode button is 262 high at the top of the card and the watch button 58 high at its
        // bottom. In a card of 330 that leaves 10 between them, so the two heights and the card's
        // height have to be changed together.
        var button = new GameObject(name)
        {
            Add = [Ui.At(0, 0, 420, 262, 0.5f, 0), new Image { Color = color, CornerRadius = 26, Shadow = true, GradientTo = color.Scale(0.7f) }, new Button()],
            With =
            [
                Ui.Image("Icon", icon, Ui.At(0, 20, 100, 100, 0.5f, 0)),
                Ui.Label("Title", title, Ui.At(0, 126, 400, 60, 0.5f, 0), 46, bold: true),
                Ui.Label("Text", text, Ui.At(0, 186, 380, 56, 0.5f, 0), 24, color: Palette.Text),
            ],
        };
        var watch = Ui.Button(videoName, "Watch Video", Ui.At(0, 0, 260, 58, 0.5f, 1), Palette.Video, icon: "video", fontSize: 24);
        mode = ButtonOf(button);
        video = ButtonOf(watch);
        // The row sits between the title and the rectangle banner's corner at the bottom left, so
        // at 16:9 neither card has to be moved out of the banner's way (which broke the row).
        return Ui.Group(name + "Card", Ui.At(x, -68, 420, 330), button, watch);
    }

    /// <summary>
    /// The panel is built inactive and must be activated by its user. Its two cards are 420 wide
    /// and centred at -240 and 240, so their inner edges lie at -30 and 30, with 60 between them.
    /// </summary>
    public static GameObject ModePanel(out ModeParts parts)
    {
        var back = Ui.IconButton(nameof(LevelSelection.ModeSelectionBackButton), "arrow-left", Ui.At(40, 36, 76, 76, 0, 0));
        // The last nameof uses the name of a type only to name the object; no component of that
        // type is added here. Renaming the type renames the object as well.
        var career = ModeCard(nameof(LevelSelection.CAREER_MODE), "CAREER", "Roads, ramps and gaps", "car", -240, Palette.Info, nameof(WatchVideo_CareerMode_Button), out var careerMode, out var careerVideo);
        var gt = ModeCard(nameof(LevelSelection.GT_STUNT_MODE), "GT STUNT", "Sky tracks over the sea", "trophy", 240, Palette.Danger, nameof(WatchVideo_GT_Mode_Button), out var gtMode, out var gtVideo);
        parts = new ModeParts { Back = ButtonOf(back), Career = careerMode, GT = gtMode, CareerVideo = careerVideo, GTVideo = gtVideo };
        return new("_Mode_Selection_Panel")
        {
            Active = false,
            Add = [Ui.Fill(), new Image { Color = Palette.Panel.WithAlpha(0.55f), RaycastTarget = false }],
            With =
            [
                back,
                Ui.Label("Title", "SELECT MODE", Ui.At(136, 40, 600, 70, 0, 0), 54, bold: true, align: TextAlign.Left),
                career,
                gt,
            ],
        };
    }

    /// <summary>The template tile of the level grid (kept inactive, out of the grid).</summary>
    public static GameObject LevelTileTemplate()
    {
        // Made before the tile because it is used three times: as a child of the lock layer, as
        // the source of WatchVideoButton and as the object in WatchVideoToUnlockLevel. Being a
        // child of LockLevels, it disappears when that object is deactivated.
        var watch = Ui.Button("WatchVideoButton", "Unlock", Ui.At(0, -8, 136, 40, 0.5f, 1), Palette.Video, icon: "video", fontSize: 23);
        // the parts the tile's controller holds, handed to it as they are made
        var played = new Image { Color = Palette.Go, GradientTo = Color.Hex("#15803D"), CornerRadius = 18, RaycastTarget = false };
        var current = new Image { Color = Color.Clear, Outline = Palette.Gold, CornerRadius = 26, RaycastTarget = false };
        var number = Ui.Label("CurrentLevelNumber", "01", Ui.At(0, 18, 120, 60, 0.5f, 0), 50, bold: true);
        var locked = new Image { Color = Color.Black.WithAlpha(0.35f), CornerRadius = 22, RaycastTarget = false };
        // The tile is inactive, so its scale-in does not run on the template. PlayOnEnable starts
        // it when a tile becomes active, growing it from 0 to full size in 0.3 seconds.
        var tile = new GameObject("LevelButton")
        {
            Active = false,
            Add =
            [
                Ui.At(0, 0, 148, 148),
                new Image { Color = Palette.PanelLight, CornerRadius = 22, Shadow = true },
                new Button(),
                new TweenAnimation(TweenTrack.Scale(0f, 1f, 0.3f, Ease.OutBack)) { PlayOnEnable = true },
            ],
            With =
            [
                new GameObject("PlayedLevels") { Add = [Ui.Fill(6), played] },
                new GameObject("CurrentLevelsToPlay")
                {
                    Add = [Ui.Fill(-6), current],
                    With = [Ui.Image("Play", "play", Ui.At(0, -16, 30, 30, 0.5f, 1), Palette.Gold)],
                },
                number,
                new GameObject("LockLevels")
                {
                    Add = [Ui.Fill(), locked],
                    With = [Ui.Image("Lock", "lock", Ui.At(-8, 8, 28, 28, 1, 0), Palette.Gold), watch],
                },
            ],
        };
        // Has to come after the tile is built, since the animation and the button are read back
        // from it. GetComponent looks at the tile itself, so Button is the tile's own and not the
        // one of the watch control nested below.
        var component = new LevelButtonComponent
        {
            TweenAnimation = tile.GetComponent<TweenAnimation>()!,
            Button = tile.GetComponent<Button>()!,
            CurrentLevelNumber = number.GetComponent<Label>()!,
            PlayedLevels = played,
            CurrentLevelsToPlay = current,
            LockLevels = locked,
            WatchVideoButton = watch.GetComponent<Button>()!,
            WatchVideoToUnlockLevel = watch,
        };
        tile.AddComponent(component);
        // Joined to the tile after its child list was made, and switched off at first, so a tile
        // shows no medal until its icon's object is activated. TileMedal sits on the tile, which
        // keeps it off the inactive object.
        var medal = Ui.Image("Medal", "trophy", Ui.At(8, -8, 32, 32, 0, 1), Palette.Gold);
        medal.SetActive(false);
        tile.SetParentOf(medal);
        tile.AddComponent(new Stunts.TileMedal { Icon = medal.GetComponent<Image>() });
        return tile;
    }

    /// <summary>
    /// Sets up two grids that take turns in one place: the numbered levels, which the
    /// MyLevelManagerController is given to fill, and the custom levels, whose buttons are all made
    /// here. The levels argument reaches the controller as MaxLevelToGenerate; this method makes
    /// only the template tile.
    /// </summary>
    public static GameObject LevelPanel(int levels, out LevelPanelParts parts)
    {
        // Six columns of 160 fill the width of 960 exactly, and the height of 320 holds two rows,
        // so 12 tiles fit. Changing the cell or the columns means changing this size as well.
        var grid = new GameObject("LevelsGrid") { Add = [Ui.At(0, 40, 960, 320), new TileGrid { Columns = 6, Cell = new Vector2(160, 160) }] };
        var template = LevelTileTemplate();
        var controller = new MyLevelManagerController
        {
            MaxLevelToGenerate = levels,
            LevelsGenerateParent = grid.Transform,
            LevelButtonComponent = template.GetComponent<LevelButtonComponent>()!,
        };
        var back = Ui.IconButton(nameof(LevelSelection.LevelSelectionBackButton), "arrow-left", Ui.At(40, 36, 76, 76, 0, 0));
        var header = Ui.Label(nameof(LevelSelection.HeaderTextForLevelSelection), "", Ui.At(136, 40, 600, 70, 0, 0), 54, bold: true, align: TextAlign.Left);
        parts = new LevelPanelParts { Back = ButtonOf(back), Header = header.GetComponent<Label>()! };
        var hint = Ui.Label("Hint", "Clear a level to open the next one", Ui.At(0, -40, 600, 40, 0.5f, 1), 26, color: Palette.TextDim);
        var customTab = Ui.Button("CustomTab", "CUSTOM", Ui.At(-340, 40, 190, 62, 1, 0), Palette.Info, icon: "flag", fontSize: 26);
        var customButtons = new List<Button>();
        var customObjects = new List<GameObject>();
        // Lays the buttons out three to a row, from left to right and then down, using integer
        // division for the row. Button 4 lands in column 1, row 1, at 320, 80. The 320 high group
        // holds four such rows, so a PerPage above 12 would run past its bottom.
        for (int i = 0; i < Editor.CustomLevelsTab.PerPage; i++)
        {
            var go = Ui.Button("Custom" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "", Ui.At(i % 3 * 320, i / 3 * 80, 310, 70, 0, 0), Palette.PanelLight, fontSize: 21);
            // Both lists grow in step: this one goes to the tab component in page order, the other
            // becomes the group's children.
            customButtons.Add(ButtonOf(go));
            customObjects.Add(go);
        }
        var customEmpty = Ui.Label("CustomEmpty", "No custom levels yet: build one in the TRACK EDITOR, validate it and save it", Ui.At(0, 120, 960, 40, 0.5f, 0), 26, color: Palette.TextDim);
        var customGrid = Ui.Group("CustomGrid", Ui.At(0, 40, 960, 320), [.. customObjects, customEmpty]);
        // It covers the same rectangle as the level grid, so it starts hidden and the numbered
        // levels are what the panel shows first.
        customGrid.SetActive(false);
        var panel = new GameObject("_Level_Selection_Panel")
        {
            Active = false,
            Add = [Ui.Fill(), new Image { Color = Palette.Panel.WithAlpha(0.6f), RaycastTarget = false }],
            With =
            [
                back,
                header,
                hint,
                grid,
                template,
                customTab,
                customGrid,
            ],
        };
        panel.AddComponent(controller);
        Online.OnlineUi.AddToLevelPanel(panel);
        // The tab receives both grids, the empty notice and the same Header label that the caller
        // gets in LevelPanelParts. Two holders can therefore write that text, and the later write
        // is the one that shows.
        panel.AddComponent(new Editor.CustomLevelsTab
        {
            Tab = ButtonOf(customTab),
            LevelsGrid = grid,
            CustomGrid = customGrid,
            Levels = customButtons,
            Empty = customEmpty,
            Header = parts.Header,
            Hint = hint.GetComponent<Label>()!,
        });
        return panel;
    }

    /// <summary>
    /// A dimmed line of text for the dialogs, 560 wide; y is measured from the middle of the
    /// dialog, with negative values above it.
    /// </summary>
    private static GameObject Text(string name, string text, float y, float size = 30) =>
        Ui.Label(name, text, Ui.At(0, y, 560, 44), size, color: Palette.TextDim);

    /// <summary>
    /// Hands out the two buttons but not the question, whose text is fixed. The buttons are 220
    /// wide at -130 and 130, which leaves 40 between them and 40 to each side of the 560 wide
    /// dialog.
    /// </summary>
    public static GameObject ExitPanel(out Button no, out Button yes)
    {
        var noButton = Ui.Button(nameof(MainMenu.Exit_Panel_NO_Button), "NO", Ui.At(-130, 90, 220, 76), Palette.Slate, fontSize: 34);
        var yesButton = Ui.Button(nameof(MainMenu.Exit_Panel_Yes_Button), "YES", Ui.At(130, 90, 220, 76), Palette.Danger, fontSize: 34);
        (no, yes) = (ButtonOf(noButton), ButtonOf(yesButton));
        return Panels.Dialog(nameof(MainMenu.ExitPanel), "Leave the game?", new Vector2(560, 320),
            Text("Question", "Your progress is saved.", -10),
            noButton,
            yesButton);
    }

    /// <summary>
    /// Also returns the question's label, so the caller can replace the general wording, for
    /// example before opening the dialog for a particular vehicle.
    /// </summary>
    public static GameObject UnlockPanel(out Label question, out Button no, out Button yes)
    {
        var questionText = Text("Question", "Buy this vehicle?", -6);
        var noButton = Ui.Button(nameof(VehicalSelection.Vehical_Unlock_Panel_NO_Button), "NO", Ui.At(-140, 96, 230, 76), Palette.Slate, fontSize: 34);
        var yesButton = Ui.Button(nameof(VehicalSelection.Vehical_Unlock_Panel_Yes_Button), "YES", Ui.At(140, 96, 230, 76), Palette.Go, icon: "coin", fontSize: 34);
        question = questionText.GetComponent<Label>()!;
        (no, yes) = (ButtonOf(noButton), ButtonOf(yesButton));
        return Panels.Dialog(nameof(VehicalSelection.Vehical_Unlock_Panel), "Unlock vehicle", new Vector2(600, 330), questionText, noButton, yesButton);
    }

    /// <summary>
    /// Only the button is handed out, because the title and the icon stay the same for whichever
    /// vehicle was bought.
    /// </summary>
    public static GameObject PurchasedDonePanel(out Button ok)
    {
        var okButton = Ui.Button(nameof(VehicalSelection.Vehical_Purchased_Done_Panel_OK_Button), "OK", Ui.At(0, 96, 240, 76), Palette.Go, fontSize: 34);
        ok = ButtonOf(okButton);
        return Panels.Dialog(nameof(VehicalSelection.Vehical_Purchased_Done_Panel), "Vehicle unlocked!", new Vector2(560, 320),
            Ui.Image("Icon", "check", Ui.At(0, -20, 80, 80), Palette.Go),
            okButton);
    }

    /// <summary>
    /// The counterpart of the dialog for a completed purchase, with a hint in place of the check
    /// mark. The two OK buttons are separate objects, so each needs its own handler.
    /// </summary>
    public static GameObject PurchasedFailPanel(out Button ok)
    {
        var okButton = Ui.Button(nameof(VehicalSelection.Vehical_Purchased_Fail_Panel_OK_Button), "OK", Ui.At(0, 96, 240, 76), Palette.Accent, fontSize: 34);
        ok = ButtonOf(okButton);
        return Panels.Dialog(nameof(VehicalSelection.Vehical_Purchased_Fail_Panel), "Not enough coins", new Vector2(600, 330),
            Text("Hint", "Win levels or watch a video for free coins.", -10, 26),
            okButton);
    }

    /// <summary>The prize window: seven day tiles, a status line, Claim and a close cross.</summary>
    public static GameObject DailyRewardWindow(int days, out DailyWindowParts parts)
    {
        // Two lists are kept because they serve different ends: tiles holds the controllers
        // returned to the caller, content the objects that become the window's children, to which
        // the status line and buttons are added after the loop.
        var tiles = new List<DailyRewardDay>();
        var content = new List<GameObject>();
        // narrow enough to stand centred beside the rectangle banner's corner
        float step = 88;
        // Each tile is 82 wide in steps of 88, so 6 stays free between neighbours. Seven tiles
        // span 610 of the window's 656; eight would need 698, so more days call for a smaller step
        // or a wider window. With zero days the row is empty and the rest is still built.
        for (int i = 0; i < days; i++)
        {
            var claimed = new GameObject("Claimed")
            {
                Add = [Ui.Fill(), new Image { Color = Color.Black.WithAlpha(0.45f), CornerRadius = 16, RaycastTarget = false }],
                With = [Ui.Image("Check", "check", Ui.At(0, 0, 50, 50), Palette.Go)],
            };
            // The fill is clear, so only the gold outline is seen around the tile. This mark and
            // the claimed one are both built active; which of them shows is up to the holder of
            // the tile's controller.
            var today = new GameObject("Today") { Add = [Ui.Fill(-5), new Image { Color = Color.Clear, Outline = Palette.Gold, CornerRadius = 20, RaycastTarget = false }] };
            var dayLabel = Ui.Label("DayLabel", "DAY", Ui.At(0, 10, 82, 30, 0.5f, 0), 23, bold: true);
            var prize = Ui.Label("Prize", "0", Ui.At(0, -10, 82, 36, 0.5f, 1), 26, bold: true);
            var day = new GameObject("Day" + (i + 1))
            {
                Add = [Ui.At((i - (days - 1) / 2f) * step, -10, 82, 160), new Image { Color = Palette.PanelLight, CornerRadius = 16, Shadow = true, RaycastTarget = false }],
                With =
                [
                    dayLabel,
                    Ui.Image("Coin", "coin", Ui.At(0, -4, 48, 48), Palette.Gold),
                    prize,
                    claimed,
                    today,
                ],
            };
            // Made after the day object because Background is read from it. UpcomingColor equals
            // the colour the background was built with, so a tile that has not been recoloured
            // looks like an upcoming day.
            var tile = new DailyRewardDay
            {
                DayLabel = dayLabel.GetComponent<Label>()!,
                PrizeLabel = prize.GetComponent<Label>()!,
                Background = day.GetComponent<Image>()!,
                ClaimedMark = claimed,
                TodayMark = today,
                ClaimedColor = Palette.Slate,
                TodayColor = Color.Hex("#B45309"),
                UpcomingColor = Palette.PanelLight,
            };
            day.AddComponent(tile);
            // Added in loop order, so index 0 is the object named Day1 and callers can match
            // rewards by index.
            tiles.Add(tile);
            content.Add(day);
        }
        var status = Ui.Label(nameof(DailyRewardsWindow.StatusText), "", Ui.At(0, 96, 600, 40), 26, color: Palette.TextDim);
        var claim = Ui.Button(nameof(DailyRewardsWindow.ClaimButton), "CLAIM", Ui.At(0, 170, 460, 80), Palette.Go, icon: "coin", fontSize: 32);
        var close = Ui.IconButton(nameof(DailyRewardsWindow.CloseButton), "close", Ui.At(-18, 18, 60, 60, 1, 0), Palette.Slate);
        content.Add(status);
        content.Add(claim);
        content.Add(close);
        // The claim caption is a child of the button, hence GetComponentInChildren. It is returned
        // on its own so the text can change without the button being rebuilt.
        parts = new DailyWindowParts
        {
            Days = tiles,
            Claim = ButtonOf(claim),
            ClaimText = claim.GetComponentInChildren<Label>()!,
            Close = ButtonOf(close),
            Status = status.GetComponent<Label>()!,
        };
        return Panels.Dialog("DailyRewardWindow", "Daily Reward", new Vector2(656, 520), [.. content]);
    }
}

/// <summary>The main menu panel's buttons, as its builder made them.</summary>
internal sealed class MainMenuButtons
{
    /// <summary>
    /// Being required, each property must be set where the object is created, or the code does not
    /// compile, and init prevents replacing it later. That does not check for null: the builders
    /// use the ! operator, which has no effect at run time.
    /// </summary>
    public required Button Play { get; init; }
    public required Button Setting { get; init; }
    public required Button RateUs { get; init; }
    public required Button MoreGames { get; init; }
    public required Button Exit { get; init; }
    public required Button DailyReward { get; init; }
}

/// <summary>The garage panel's parts its controllers hold.</summary>
internal sealed class GarageParts
{
    public required Button Back { get; init; }
    public required Button Next { get; init; }
    /// <summary>
    /// A whole object instead of a component, as PriceTag is, so that it can be shown or hidden
    /// together with its children.
    /// </summary>
    public required GameObject LockBadge { get; init; }
    public required Slider Speed { get; init; }
    public required Slider Handling { get; init; }
    public required Slider Brake { get; init; }
    public required Button FreeCoins { get; init; }
    public required Button Buy { get; init; }
    public required Button RightArrow { get; init; }
    public required Button LeftArrow { get; init; }
    public required Label Earnings { get; init; }
    public required Label VehicleName { get; init; }
    public required GameObject PriceTag { get; init; }
    public required Label Price { get; init; }
    public required Image PriceCoin { get; init; }
}

/// <summary>The mode panel's back button, the two mode buttons and their watch-video buttons.</summary>
internal sealed class ModeParts
{
    public required Button Back { get; init; }
    public required Button Career { get; init; }
    public required Button GT { get; init; }
    public required Button CareerVideo { get; init; }
    public required Button GTVideo { get; init; }
}

/// <summary>The level panel's back button and header (its grid's controller sits on the panel).</summary>
internal sealed class LevelPanelParts
{
    public required Button Back { get; init; }
    /// <summary>
    /// The same label is also held by the CustomLevelsTab component on the panel.
    /// </summary>
    public required Label Header { get; init; }
}

/// <summary>The prize window's day tiles, status line, Claim (and its text) and close cross.</summary>
internal sealed class DailyWindowParts
{
    /// <summary>
    /// In day order, with as many entries as the days passed to the builder. The list itself can
    /// still be changed by its holder; init fixes only the reference.
    /// </summary>
    public required List<DailyRewardDay> Days { get; init; }
    public required Button Claim { get; init; }
    public required Label ClaimText { get; init; }
    public required Button Close { get; init; }
    public required Label Status { get; init; }
}
