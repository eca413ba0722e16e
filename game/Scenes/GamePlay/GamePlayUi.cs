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
    public const int HudSortOrder = 0;
    public const int ControlsSortOrder = 5;
    public const int PanelsSortOrder = 10;
    public const int LoadingSortOrder = 20;

    /// <summary>Speed, coins and lives at the edges, pause and settings at the top right.</summary>
    public static GameObject Hud()
    {
        var levelNumber = Ui.Label("LevelNumber", "", Ui.At(0, 0, 900, 40, 0.5f, 0), 28, bold: true, color: Palette.Gold);
        var levelName = Ui.Label("LevelName", "", Ui.At(0, 40, 900, 70, 0.5f, 0), 56, bold: true);
        return Ui.Canvas("HUD", HudSortOrder,
            Ui.Panel("ScorePill", Ui.At(24, 22, 176, 60, 0, 0), Palette.Panel.WithAlpha(0.8f),
                Ui.Image("CoinIcon", "coin", Ui.At(12, 0, 40, 40, 0, 0.5f)),
                Ui.Label("User_Score", "0", Ui.At(64, 0, 100, 48, 0, 0.5f), 36, bold: true, align: TextAlign.Left)),
            Ui.Panel("LivesPill", Ui.At(212, 22, 118, 60, 0, 0), Palette.Panel.WithAlpha(0.8f),
                new GameObject("Lives") { Add = [Ui.Fill(), new LivesDisplay()], With = [LifeIcon(0), LifeIcon(1)] }),
            Ui.IconButton("SettingButton", "gear", Ui.At(-108, 22, 68, 68, 1, 0)),
            Ui.IconButton("PauseButton", "pause", Ui.At(-24, 22, 68, 68, 1, 0)),
            new GameObject("LevelTitle")
            {
                Add = [Ui.At(0, 110, 900, 120, 0.5f, 0), new LevelTitle { LevelNumber = levelNumber.GetComponent<Label>()!, LevelName = levelName.GetComponent<Label>()! }],
                With = [levelNumber, levelName],
            },
            Ui.Panel("Speedometer", Ui.At(0, -22, 210, 92, 0.5f, 1), Palette.Panel.WithAlpha(0.8f),
                Ui.Label("Vehical_Speed", "0", Ui.At(-38, -2, 120, 70), 56, bold: true, align: TextAlign.Right),
                Ui.Label("SpeedUnit", "km/h", Ui.At(66, 12, 72, 36), 24, color: Palette.TextDim, align: TextAlign.Left)));
    }

    private static GameObject LifeIcon(int i) => Ui.Image("Life" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "car", Ui.At(12 + i * 50, 0, 44, 44, 0, 0.5f), Palette.Go);

    /// <summary>The canvas holding the on-screen driving controls (switched on by the start sequence).</summary>
    public static GameObject ControlsCanvas(GameObject controls) => Ui.Canvas("ControlsCanvas", ControlsSortOrder, controls);

    /// <summary>Every dialog of the level, in one canvas above the HUD.</summary>
    public static GameObject PanelsCanvas(params GameObject[] panels) => Ui.Canvas("PanelsCanvas", PanelsSortOrder, panels);

    public static GameObject PausePanel() =>
        Panels.Dialog("PausePanel", "Paused", new Vector2(560, 400),
            Ui.Image("Icon", "pause", Ui.At(0, 96, 56, 56, 0.5f, 0), Palette.Accent),
            Ui.Button("Pause_Resume_Button", "Resume", Ui.At(0, 20, 360, 72), Palette.Go, icon: "play"),
            Ui.Button("Pause_Restart_Button", "Restart", Ui.At(-95, 112, 170, 64), Palette.Accent, icon: "restart", fontSize: 24),
            Ui.Button("Pause_Home_Button", "Home", Ui.At(95, 112, 170, 64), Palette.Slate, icon: "home", fontSize: 24));

    /// <summary>
    /// The container activated at the finish: the reward panel (counted reward, double reward by
    /// video, no thanks), the level-complete panel behind it, and the coin balance above both.
    /// </summary>
    public static GameObject LevelCompleteParent()
    {
        var doubleButton = new GameObject("DoubleRewardButton")
        {
            Active = false,
            Add = [Ui.At(-100, 150, 300, 76), new Image { Color = Palette.Video, CornerRadius = 14, Shadow = true }, new Button()],
            With =
            [
                Ui.Image("Icon", "video", Ui.At(16, 0, 44, 44, 0, 0.5f)),
                Ui.Label("Caption", "Double", Ui.At(70, 0, 100, 40, 0, 0.5f), 26, bold: true, align: TextAlign.Left),
                Ui.Image("CoinIcon", "coin", Ui.At(-96, 0, 34, 34, 1, 0.5f)),
                Ui.Label("DoubleRewardButtonText", "0", Ui.At(-14, 0, 80, 40, 1, 0.5f), 28, bold: true, align: TextAlign.Right, color: Palette.Gold),
            ],
        };
        var noThanks = Ui.Button("RewardPanelNoThanksButton", "No thanks", Ui.At(170, 150, 200, 64), Palette.Slate, fontSize: 24);
        noThanks.SetActive(false);
        var reward = Panels.Dialog("RewardPanel", "Level Complete!", new Vector2(640, 480),
            Ui.Image("Trophy", "trophy", Ui.At(0, 92, 84, 84, 0.5f, 0), Palette.Gold),
            Ui.Label("RewardCaption", "Reward", Ui.At(0, -40, 300, 36), 26, color: Palette.TextDim),
            Ui.Image("CoinIcon", "coin", Ui.At(-96, 18, 56, 56), Palette.Gold),
            Ui.Label("TotalReward_text", "0", Ui.At(30, 18, 200, 80), 64, bold: true, align: TextAlign.Left, color: Palette.Gold),
            doubleButton,
            noThanks);
        var complete = Panels.Dialog("LevelCompletePanel", "Level Complete!", new Vector2(640, 420),
            Ui.Image("Flag", "flag", Ui.At(0, 92, 72, 72, 0.5f, 0), Palette.Go),
            Ui.Label("Message", "Well driven!", Ui.At(0, -10, 500, 44), 30, color: Palette.TextDim),
            Ui.Button("LevelComplete_Home_Button", "Home", Ui.At(-200, 110, 170, 70), Palette.Slate, icon: "home", fontSize: 24),
            Ui.Button("LevelComplete_Restart_Button", "Restart", Ui.At(0, 110, 190, 70), Palette.Accent, icon: "restart", fontSize: 24),
            Ui.Button("LevelComplete_Next_Button", "Next", Ui.At(200, 110, 170, 70), Palette.Go, icon: "next", fontSize: 26));
        return new GameObject("Level_Complete_Parent")
        {
            Active = false,
            Add = [Ui.Fill()],
            With =
            [
                reward,
                complete,
                Ui.Panel("BalancePill", Ui.At(0, 22, 230, 60, 0.5f, 0), Palette.Panel,
                    Ui.Image("CoinIcon", "coin", Ui.At(12, 0, 40, 40, 0, 0.5f)),
                    Ui.Label("UserEarningForLevelCompleteText", "0", Ui.At(-16, 0, 150, 48, 1, 0.5f), 32, bold: true, align: TextAlign.Right, color: Palette.Gold)),
            ],
        };
    }

    public static GameObject LevelFailedPanel() =>
        Panels.Dialog("Level_Failed_Panel", "Level Failed", new Vector2(600, 420),
            Ui.Image("Icon", "close", Ui.At(0, 88, 60, 60, 0.5f, 0), Palette.Danger),
            Ui.Label("Message", "Out of lives!", Ui.At(0, -28, 500, 40), 28, color: Palette.TextDim),
            Ui.Button("LevelFail_SkipLevel_Button", "Skip level", Ui.At(0, 48, 360, 72), Palette.Video, icon: "video"),
            Ui.Button("LevelFail_Restart_Button", "Restart", Ui.At(-95, 140, 170, 64), Palette.Accent, icon: "restart", fontSize: 24),
            Ui.Button("LevelFail_Home_Button", "Home", Ui.At(95, 140, 170, 64), Palette.Slate, icon: "home", fontSize: 24));

    /// <summary>The full-screen loading bar shown before every scene load of the level; it fills when switched on.</summary>
    public static GameObject LoadingBar()
    {
        var slider = LoadingLook.Bar();
        var bar = new GameObject("LoadingBar")
        {
            Active = false,
            Add = [Ui.Fill(), LoadingLook.BackdropImage()],
            With = [.. LoadingLook.Heading(), LoadingLook.Tip("Tip: ease off before a jump, and keep the nose straight in the air."), LoadingLook.LoadingText(), slider],
        };
        bar.AddComponent(new LoadingBar_Slider { Slider = slider.GetComponent<Slider>()! });
        return Ui.Canvas("LoadingCanvas", LoadingSortOrder, bar);
    }
}

/// <summary>Names the level in play for its first seconds, then fades out (real time, so a pause does not hold it).</summary>
public sealed class LevelTitle : Behaviour
{
    public required Label LevelNumber { get; init; }
    public required Label LevelName { get; init; }
    public float HoldSeconds { get; set; } = 2.5f;
    public float FadeSeconds { get; set; } = 0.6f;

    private RectTransform _rect = null!;
    private double _shownAt = -1;

    protected override void OnStart()
    {
        _rect = GameObject.GetComponent<RectTransform>()!;
        _rect.Alpha = 0;
    }

    protected override void OnUpdate()
    {
        if (_shownAt < 0)
        {
            if (GamePlayManager.instance is not { } gm || LevelContent.ActiveLevel(gm) is not { } level)
            {
                return;
            }
            _shownAt = Engine.Time.UnscaledTime;
            string mode = level.Mode == Levels.LevelMode.Career ? "CAREER" : "GT STUNT";
            LevelNumber.Text = mode + " \u00B7 LEVEL " + level.Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            LevelName.Text = level.Name;
        }
        double t = Engine.Time.UnscaledTime - _shownAt;
        _rect.Alpha = t < HoldSeconds ? 1f : (float)Math.Clamp(1 - (t - HoldSeconds) / FadeSeconds, 0, 1);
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
    private int _shown = -1;

    protected override void OnUpdate()
    {
        var gm = GamePlayManager.instance;
        if (gm == null || gm.Player_Life == _shown)
        {
            return;
        }
        _shown = gm.Player_Life;
        for (int i = 0; i < GameObject.ChildCount; i++)
        {
            if (GameObject.GetChild(i).GetComponent<Image>() is { } img)
            {
                img.Color = i < _shown ? Palette.Go : Spent;
            }
        }
    }
}
