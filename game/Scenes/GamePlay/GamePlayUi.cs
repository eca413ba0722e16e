/*
 * Builds the level's screens as object trees and hands back their buttons, labels and panels in
 * small records, so the scene builder can fill the controller's fields without searching for them.
 * The builder methods run while the scene is put together and hold no state. Parts needed later
 * are kept in locals, placed in a tree, and then asked for their Button or Label component. Two
 * behaviours work at run time instead: LevelTitle and LivesDisplay poll GamePlayManager.instance
 * each frame, and wait quietly while there is none.
 */
using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;

namespace RampRush.Scenes.GamePlay;

/// <summary>
/// The gameplay scene's screens: the driving HUD, the pause, level-complete and level-failed
/// panels and the loading bar. Objects are named after the controller fields that hold them.
/// </summary>
public static class GamePlayUi
{
    /// <summary>
    /// A higher number lies above a lower one: the dialogs cover the driving controls and the HUD,
    /// and the loading bar covers the dialogs. Keep the order when changing a value, or a lower
    /// screen could show through a dialog or take its clicks.
    /// </summary>
    public const int HudSortOrder = 0;
    public const int ControlsSortOrder = 5;
    public const int PanelsSortOrder = 10;
    public const int LoadingSortOrder = 20;

    /// <summary>Speed, coins and lives at the edges, pause and settings at the top right.</summary>
    public static HudParts Hud()
    {
        // Both title labels start empty; LevelTitle writes them once a level is switched on.
        var levelNumber = Ui.Label("LevelNumber", "", Ui.At(0, 0, 900, 40, 0.5f, 0), 28, bold: true, color: Palette.Gold);
        var levelName = Ui.Label("LevelName", "", Ui.At(0, 40, 900, 70, 0.5f, 0), 56, bold: true);
        // Held in a local because one instance has two uses: it is the title object's own
        // rectangle and the one LevelTitle fades. A separate copy would fade without any effect on
        // screen.
        var titleRect = Ui.At(0, 110, 900, 120, 0.5f, 0);
        var score = Ui.Label(nameof(GamePlayManager.User_Score), "0", Ui.At(64, 0, 100, 48, 0, 0.5f), 36, bold: true, align: TextAlign.Left);
        var setting = Ui.IconButton(nameof(GamePlayManager.SettingButton), "gear", Ui.At(-108, 22, 68, 68, 1, 0));
        var pause = Ui.IconButton(nameof(GamePlayManager.PauseButton), "pause", Ui.At(-24, 22, 68, 68, 1, 0));
        var speed = Ui.Label(nameof(GamePlayManager.Vehical_Speed), "0", Ui.At(-38, -2, 120, 70), 56, bold: true, align: TextAlign.Right);
        // LivesDisplay colours the children of "Lives" by their position, so that object should
        // hold the life icons alone, in order from the left.
        var canvas = Ui.Canvas("HUD", HudSortOrder,
            Ui.Panel("ScorePill", Ui.At(24, 22, 176, 60, 0, 0), Palette.Panel.WithAlpha(0.8f),
                Ui.Image("CoinIcon", "coin", Ui.At(12, 0, 40, 40, 0, 0.5f)),
                score),
            Ui.Panel("LivesPill", Ui.At(212, 22, 118, 60, 0, 0), Palette.Panel.WithAlpha(0.8f),
                new GameObject("Lives") { Add = [Ui.Fill(), new LivesDisplay()], With = [LifeIcon(0), LifeIcon(1)] }),
            setting,
            pause,
            new GameObject("LevelTitle")
            {
                Add = [titleRect, new LevelTitle { Rect = titleRect, LevelNumber = levelNumber.GetComponent<Label>()!, LevelName = levelName.GetComponent<Label>()! }],
                With = [levelNumber, levelName],
            },
            Ui.Panel("Speedometer", Ui.At(0, -22, 210, 92, 0.5f, 1), Palette.Panel.WithAlpha(0.8f),
                speed,
                Ui.Label("SpeedUnit", "km/h", Ui.At(66, 12, 72, 36), 24, color: Palette.TextDim, align: TextAlign.Left)));
        return new HudParts(canvas, setting.GetComponent<Button>()!, pause.GetComponent<Button>()!, score.GetComponent<Label>()!, speed.GetComponent<Label>()!);
    }

    /// <summary>
    /// Icons are 44 wide and 50 apart: icon 0 covers 12 to 56 and icon 1 covers 62 to 106, inside a
    /// pill 118 wide. A third would cover 112 to 156 and stick out, so the pill has to grow with
    /// the number of icons.
    /// </summary>
    private static GameObject LifeIcon(int i) => Ui.Image("Life" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "car", Ui.At(12 + i * 50, 0, 44, 44, 0, 0.5f), Palette.Go);

    /// <summary>The canvas holding the on-screen driving controls (switched on by the start sequence).</summary>
    public static GameObject ControlsCanvas(GameObject controls) => Ui.Canvas("ControlsCanvas", ControlsSortOrder, controls);

    /// <summary>Every dialog of the level, in one canvas above the HUD.</summary>
    public static GameObject PanelsCanvas(params GameObject[] panels) => Ui.Canvas("PanelsCanvas", PanelsSortOrder, panels);

    public static PauseParts PausePanel()
    {
        // The title, icon and buttons in the left half, the controls card in the right.
        const float left = -230;
        var resume = Ui.Button(nameof(GamePlayManager.Pause_Resume_Button), "Resume", Ui.At(left, 20, 360, 72), Palette.Go, icon: "play");
        // Offsets are from the centre: two buttons 170 wide, 95 to either side of the left
        // column's middle, leave a gap of 20 and cover -410 to -50. That is the width of Resume
        // above them, 360 about -230.
        var restart = Ui.Button(nameof(GamePlayManager.Pause_Restart_Button), "Restart", Ui.At(left - 95, 112, 170, 64), Palette.Accent, icon: "restart", fontSize: 24);
        var home = Ui.Button(nameof(GamePlayManager.Pause_Home_Button), "Home", Ui.At(left + 95, 112, 170, 64), Palette.Slate, icon: "home", fontSize: 24);
        // Starts the run again where it stands, with no loading and no advert (the key: Delete).
        var instant = Ui.Button(nameof(Stunts.RunRewind.InstantRestartButton), "Quick restart (Del)", Ui.At(left, 196, 360, 60), Palette.Slate, icon: "restart", fontSize: 24);
        // The dialog's own title stays empty, because the heading belongs over the left column and
        // is added as a label there.
        var panel = Panels.Dialog(nameof(GamePlayManager.PausePanel), "", new Vector2(880, 480),
            Ui.Label("Title", "Paused", Ui.At(left, 26, 360, 56, 0.5f, 0), 40, bold: true),
            Ui.Image("Icon", "pause", Ui.At(left, 96, 56, 56, 0.5f, 0), Palette.Accent),
            resume,
            restart,
            home,
            instant,
            StuntUi.ControlsCard(Ui.At(-20, 0, 440, 440, 1, 0.5f)));
        // Clear of the rectangle banner's bottom-left corner.
        resume.Parent!.GetComponent<RectTransform>()!.Offset = new Vector2(100, 0);
        // These arguments are matched by position and the buttons share one type, so two swapped
        // by mistake would still compile and the wrong button would act. Follow the order of
        // PauseParts.
        return new PauseParts(panel, home.GetComponent<Button>()!, resume.GetComponent<Button>()!, restart.GetComponent<Button>()!, instant.GetComponent<Button>()!);
    }

    /// <summary>
    /// The container activated at the finish: the reward panel (counted reward, double reward by
    /// video, no thanks), the level-complete panel behind it, and the coin balance above both.
    /// </summary>
    public static CompleteParts LevelCompleteParent()
    {
        var doubleText = Ui.Label(nameof(GamePlayManager.DoubleRewardButtonText), "0", Ui.At(-14, 0, 80, 40, 1, 0.5f), 28, bold: true, align: TextAlign.Right, color: Palette.Gold);
        // Put together piece by piece because its face holds two icons, a caption and an amount
        // that changes. It starts switched off, like No thanks below, so the reward panel opens
        // without either choice. Side by side they cover -250 to 50 and 70 to 270.
        var doubleButton = new GameObject(nameof(GamePlayManager.DoubleRewardButton))
        {
            Active = false,
            Add = [Ui.At(-100, 150, 300, 76), new Image { Color = Palette.Video, CornerRadius = 14, Shadow = true }, new Button()],
            With =
            [
                Ui.Image("Icon", "video", Ui.At(16, 0, 44, 44, 0, 0.5f)),
                Ui.Label("Caption", "Double", Ui.At(70, 0, 100, 40, 0, 0.5f), 26, bold: true, align: TextAlign.Left),
                Ui.Image("CoinIcon", "coin", Ui.At(-96, 0, 34, 34, 1, 0.5f)),
                doubleText,
            ],
        };
        var noThanks = Ui.Button(nameof(GamePlayManager.RewardPanelNoThanksButton), "No thanks", Ui.At(170, 150, 200, 64), Palette.Slate, fontSize: 24);
        noThanks.SetActive(false);
        var total = Ui.Label(nameof(GamePlayManager.TotalReward_text), "0", Ui.At(30, 18, 200, 80), 64, bold: true, align: TextAlign.Left, color: Palette.Gold);
        var reward = Panels.Dialog(nameof(GamePlayManager.RewardPanel), "Level Complete!", new Vector2(640, 480),
            Ui.Image("Trophy", "trophy", Ui.At(0, 92, 84, 84, 0.5f, 0), Palette.Gold),
            Ui.Label("RewardCaption", "Reward", Ui.At(0, -40, 300, 36), 26, color: Palette.TextDim),
            Ui.Image("CoinIcon", "coin", Ui.At(-96, 18, 56, 56), Palette.Gold),
            total,
            doubleButton,
            noThanks);
        // Also serves to find the card: its parent, once the dialog is made, becomes CompleteCard.
        var message = Ui.Label("Message", "Well driven!", Ui.At(0, -10, 500, 44), 30, color: Palette.TextDim);
        var home = Ui.Button(nameof(GamePlayManager.LevelComplete_Home_Button), "Home", Ui.At(-200, 110, 170, 70), Palette.Slate, icon: "home", fontSize: 24);
        var restart = Ui.Button(nameof(GamePlayManager.LevelComplete_Restart_Button), "Restart", Ui.At(0, 110, 190, 70), Palette.Accent, icon: "restart", fontSize: 24);
        var next = Ui.Button(nameof(GamePlayManager.LevelComplete_Next_Button), "Next", Ui.At(200, 110, 170, 70), Palette.Go, icon: "next", fontSize: 26);
        // The three buttons differ in width, yet the gaps are equal: Home ends at -115, Restart
        // covers -95 to 95 and Next begins at 115. Changing one width means moving its neighbours.
        var complete = Panels.Dialog(nameof(GamePlayManager.LevelCompletePanel), "Level Complete!", new Vector2(640, 420),
            Ui.Image("Flag", "flag", Ui.At(0, 92, 72, 72, 0.5f, 0), Palette.Go),
            message,
            home,
            restart,
            next);
        var earning = Ui.Label(nameof(GamePlayManager.UserEarningForLevelCompleteText), "0", Ui.At(-16, 0, 150, 48, 1, 0.5f), 32, bold: true, align: TextAlign.Right, color: Palette.Gold);
        // Starts switched off and hides everything inside, whatever the panels' own flags say. A
        // check on an inner panel therefore has to count this parent too, as GamePlayKeys does by
        // asking for ActiveInHierarchy.
        var parent = new GameObject(nameof(GamePlayManager.Level_Complete_Parent))
        {
            Active = false,
            Add = [Ui.Fill()],
            With =
            [
                reward,
                complete,
                Ui.Panel("BalancePill", Ui.At(0, 22, 230, 60, 0.5f, 0), Palette.Panel,
                    Ui.Image("CoinIcon", "coin", Ui.At(12, 0, 40, 40, 0, 0.5f)),
                    earning),
            ],
        };
        // The cards are reached through the parent of a label in each, since Dialog returns the
        // whole panel and not its card. This works after the Dialog calls have placed the labels,
        // not before.
        return new CompleteParts
        {
            Root = parent,
            Earning = earning.GetComponent<Label>()!,
            RewardPanel = reward,
            RewardCard = total.Parent!,
            TotalReward = total.GetComponent<Label>()!,
            DoubleReward = doubleButton.GetComponent<Button>()!,
            DoubleRewardText = doubleText.GetComponent<Label>()!,
            NoThanks = noThanks.GetComponent<Button>()!,
            CompletePanel = complete,
            CompleteCard = message.Parent!,
            Home = home.GetComponent<Button>()!,
            Restart = restart.GetComponent<Button>()!,
            Next = next.GetComponent<Button>()!,
        };
    }

    public static FailedParts LevelFailedPanel()
    {
        // Shares the video colour and icon with the double reward button, which marks both as
        // offers paid for by watching one.
        var skip = Ui.Button(nameof(GamePlayManager.LevelFail_SkipLevel_Button), "Skip level", Ui.At(0, 48, 360, 72), Palette.Video, icon: "video");
        var restart = Ui.Button(nameof(GamePlayManager.LevelFail_Restart_Button), "Restart", Ui.At(-95, 140, 170, 64), Palette.Accent, icon: "restart", fontSize: 24);
        var home = Ui.Button(nameof(GamePlayManager.LevelFail_Home_Button), "Home", Ui.At(95, 140, 170, 64), Palette.Slate, icon: "home", fontSize: 24);
        var panel = Panels.Dialog(nameof(GamePlayManager.Level_Failed_Panel), "Level Failed", new Vector2(600, 420),
            Ui.Image("Icon", "close", Ui.At(0, 88, 60, 60, 0.5f, 0), Palette.Danger),
            Ui.Label("Message", "Out of lives!", Ui.At(0, -28, 500, 40), 28, color: Palette.TextDim),
            skip,
            restart,
            home);
        // Matched by position here as well: Home, Restart, Skip.
        return new FailedParts(panel, home.GetComponent<Button>()!, restart.GetComponent<Button>()!, skip.GetComponent<Button>()!);
    }

    /// <summary>The full-screen loading bar shown before every scene load of the level; it fills when switched on.</summary>
    public static (GameObject Canvas, GameObject Bar) LoadingBar()
    {
        // Made first because it is used twice, as a child of the bar and as the slider that
        // LoadingBar_Slider moves.
        var slider = LoadingLook.Bar();
        var bar = new GameObject(nameof(GamePlayManager.LoadingBar))
        {
            Active = false,
            Add = [Ui.Fill(), LoadingLook.BackdropImage()],
            With = [.. LoadingLook.Heading(), LoadingLook.Tip("Tip: ease off before a jump, and keep the nose straight in the air."), LoadingLook.LoadingText(), slider],
        };
        bar.AddComponent(new LoadingBar_Slider { Slider = slider.GetComponent<Slider>()! });
        // The canvas goes into the scene and stays on; the bar inside it is what gets switched on
        // for a load. GamePlayKeys reads the bar's own flag to ignore keys meanwhile, so the
        // controller must be given the bar and not the canvas.
        return (Ui.Canvas("LoadingCanvas", LoadingSortOrder, bar), bar);
    }
}

/// <summary>The HUD canvas and the parts of it the gameplay controller holds.</summary>
public sealed record HudParts(GameObject Canvas, Button SettingButton, Button PauseButton, Label Score, Label Speed);

/// <summary>The pause dialog and its three buttons.</summary>
public sealed record PauseParts(GameObject Panel, Button Home, Button Resume, Button Restart, Button InstantRestart);

/// <summary>The level-failed dialog and its three buttons.</summary>
public sealed record FailedParts(GameObject Panel, Button Home, Button Restart, Button Skip);

/// <summary>The finish panels' container and the parts of the reward and level-complete panels in it.</summary>
public sealed class CompleteParts
{
    /// <summary>
    /// Starts switched off; the panels below show nothing until it is on.
    /// </summary>
    public required GameObject Root { get; init; }
    /// <summary>
    /// The number in the pill at the top, which is the coin balance and not the reward of this run;
    /// that one is TotalReward.
    /// </summary>
    public required Label Earning { get; init; }
    public required GameObject RewardPanel { get; init; }

    /// <summary>The reward panel's card, where the stunt score goes.</summary>
    public required GameObject RewardCard { get; init; }
    public required Label TotalReward { get; init; }
    public required Button DoubleReward { get; init; }
    /// <summary>
    /// The amount shown inside the double reward button, "0" until it is set.
    /// </summary>
    public required Label DoubleRewardText { get; init; }
    public required Button NoThanks { get; init; }
    public required GameObject CompletePanel { get; init; }

    /// <summary>The level-complete panel's card, where the run's time, best and replay button go.</summary>
    public required GameObject CompleteCard { get; init; }
    public required Button Home { get; init; }
    public required Button Restart { get; init; }
    public required Button Next { get; init; }
}

/// <summary>Names the level in play for its first seconds, then fades out (real time, so a pause does not hold it).</summary>
public sealed class LevelTitle : Behaviour
{
    /// <summary>The title's own rectangle, faded out after the hold.</summary>
    public required RectTransform Rect { get; init; }
    public required Label LevelNumber { get; init; }
    public required Label LevelName { get; init; }
    /// <summary>
    /// Counted from the moment the level is found, not from the scene's start. With the fade, the
    /// title lasts 3.1 seconds by default.
    /// </summary>
    public float HoldSeconds { get; set; } = 2.5f;
    public float FadeSeconds { get; set; } = 0.6f;

    /// <summary>
    /// Moment the title came up, in unscaled time; negative while no level has been found.
    /// </summary>
    private double _shownAt = -1;

    protected override void OnStart()
    {
        // Keeps the title invisible while it waits for a level.
        Rect.Alpha = 0;
    }

    protected override void OnUpdate()
    {
        if (_shownAt < 0)
        {
            // The controller may not exist yet, or may not have switched a level on, so this is
            // tried again each frame. The hold starts when it succeeds, and a slow start does not
            // eat into it.
            if (GamePlayManager.instance is not { } gm || LevelContent.ActiveLevel(gm) is not { } level)
            {
                return;
            }
            _shownAt = Engine.Time.UnscaledTime;
            // Any mode other than Career is shown as GT STUNT, so a third mode would need its own
            // case here.
            string mode = level.Mode == Levels.LevelMode.Career ? "CAREER" : "GT STUNT";
            LevelNumber.Text = mode + " \u00B7 LEVEL " + level.Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            LevelName.Text = level.Name;
        }
        double t = Engine.Time.UnscaledTime - _shownAt;
        // Full strength during the hold, then a straight fall: at 2.8 seconds, 0.3 into a fade of
        // 0.6, alpha is 0.5. The clamp keeps a late frame from going below zero.
        Rect.Alpha = t < HoldSeconds ? 1f : (float)Math.Clamp(1 - (t - HoldSeconds) / FadeSeconds, 0, 1);
        // Tested after alpha is set, so the last update has already written 0 when the behaviour
        // switches itself off. The start time is kept, so enabling it again does not replay the
        // title.
        if (t > HoldSeconds + FadeSeconds)
        {
            Enabled = false;
        }
    }
}

/// <summary>Shows the lives left as icons: a spent life is greyed out.</summary>
public sealed class LivesDisplay : Behaviour
{
    private static readonly Color Spent = Color.Hex("#4B5563");
    /// <summary>
    /// Life count last painted. It starts at -1, which a real count does not match, so the first
    /// update with a controller paints the icons.
    /// </summary>
    private int _shown = -1;

    protected override void OnUpdate()
    {
        var gm = GamePlayManager.instance;
        // Repaints when the count changes and otherwise costs one comparison a frame.
        if (gm == null || gm.Player_Life == _shown)
        {
            return;
        }
        _shown = gm.Player_Life;
        for (int i = 0; i < GameObject.ChildCount; i++)
        {
            if (GameObject.GetChild(i).GetComponent<Image>() is { } img)
            {
                // Lives are spent from the right: with one life left icon 0 stays green and icon 1
                // turns grey, and with none both are grey. More lives than icons simply leaves
                // them all green.
                img.Color = i < _shown ? Palette.Go : Spent;
            }
        }
    }
}
