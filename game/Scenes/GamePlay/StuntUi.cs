using RampRush.Platform;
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
        complete.AddComponent(new RunSummary());
    }
}
