using RampRush.Platform;
using RampRush.Platform.Rendering;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;
using RampRush.Scenes.Stunts;

namespace RampRush.Scenes.GamePlay;

/// <summary>The stunt lines of the gameplay screens: trick callouts on the HUD, stunt score, time and medal on the finish panels.</summary>
public static class StuntUi
{
    /// <summary>Just above the HUD, below the panels.</summary>
    public const int CalloutSortOrder = GamePlayUi.HudSortOrder + 1;

    public static GameObject Callouts() =>
        Ui.Canvas("StuntHUD", CalloutSortOrder,
            new GameObject("TrickCallout")
            {
                Add = [Ui.At(0, 190, 900, 110, 0.5f, 0), new TrickCallout()],
                With =
                [
                    Ui.Label("TrickName", "", Ui.At(0, 0, 900, 64, 0.5f, 0), 52, bold: true, color: Palette.Gold),
                    Ui.Label("TrickChain", "", Ui.At(0, 64, 900, 40, 0.5f, 0), 28, bold: true, color: Palette.TextDim),
                ],
            });

    /// <summary>
    /// Adds the run's lines to the finish panels built by <see cref="GamePlayUi.LevelCompleteParent"/>:
    /// the stunt score beside the counted reward, and the time, medal and new best on the level-complete panel.
    /// </summary>
    public static void AddToCompletePanels(GameObject complete)
    {
        var rewardCard = complete.Part<Label>("TotalReward_text").GameObject.Parent!;
        rewardCard.SetParentOf(Ui.Label("StuntScore", "", Ui.At(0, 86, 560, 34), 28, bold: true, color: Palette.Accent));
        var completeCard = complete.Child("LevelCompletePanel").Child("Message").Parent!;
        completeCard.SetParentOf(Ui.Label("RunTime", "", Ui.At(0, 28, 560, 34), 28, bold: true));
        completeCard.SetParentOf(Ui.Label("RunBest", "", Ui.At(0, 58, 560, 28), 24, bold: true, color: Palette.Go));
        completeCard.SetParentOf(Ui.Button("ReplayButton", "Replay", Ui.At(-16, 18, 124, 46, 1, 0), Palette.Info, fontSize: 24));
        complete.AddComponent(new RunSummary());
    }

    /// <summary>The replay's own canvas: its caption, pause and skip. Off until a replay starts.</summary>
    public static GameObject ReplayOverlay() =>
        Ui.Canvas("ReplayCanvas", GamePlayUi.PanelsSortOrder + 1,
            new GameObject("ReplayOverlay")
            {
                Active = false,
                Add = [Ui.Fill()],
                With =
                [
                    Ui.Panel("ReplayBadge", Ui.At(24, 22, 220, 60, 0, 0), Palette.Danger.WithAlpha(0.9f),
                        Ui.Label("ReplayCaption", "REPLAY", Ui.Fill(), 34, bold: true)),
                    Ui.Button("ReplayPauseButton", "Pause", Ui.At(-110, -30, 200, 70, 0.5f, 1), Palette.Slate, icon: "pause", fontSize: 26),
                    Ui.Button("ReplaySkipButton", "Skip", Ui.At(110, -30, 200, 70, 0.5f, 1), Palette.Accent, icon: "next", fontSize: 26),
                ],
            });

    /// <summary>Wires the replay's director to its button, overlay and camera.</summary>
    public static ReplayDirector Replay(GamePlayManager gm, GameObject complete, GameObject overlayCanvas, GameObject camera, Func<int, GameObject> models, params GameObject[] hide)
    {
        var overlay = overlayCanvas.Child("ReplayOverlay");
        var director = new ReplayDirector
        {
            Manager = gm,
            ModelFactory = models,
            ReplayCamera = camera.GetComponent<Camera>()!,
            Overlay = overlay,
            PauseCaption = overlay.Child("ReplayPauseButton").GetComponentInChildren<Label>(),
            HideWhilePlaying = hide,
        };
        complete.Part<Button>("ReplayButton").OnClick.AddPersistentListener(director.Begin);
        overlay.Part<Button>("ReplayPauseButton").OnClick.AddPersistentListener(director.TogglePause);
        overlay.Part<Button>("ReplaySkipButton").OnClick.AddPersistentListener(director.Skip);
        return director;
    }
}
