using RampRush.Platform;
using RampRush.Platform.Input;
using RampRush.Platform.UI;

namespace RampRush.Scenes.GamePlay;

/// <summary>
/// Desktop keys of the level, through the same buttons the mouse uses: Escape while driving is the
/// pause button, Escape on the pause panel is Resume (and on the settings panel Save); R on the
/// level-complete or level-failed panel is its Restart.
/// </summary>
public sealed class GamePlayKeys : Behaviour
{
    public GamePlayManager Manager = null!;

    /// <summary>The settings panel's save button.</summary>
    public Button SettingsSave = null!;

    protected override void OnUpdate()
    {
        var gm = Manager;
        var input = Engine.Input;
        if (gm.LoadingBar.ActiveSelf)
        {
            return; // a scene load is under way; nothing cancels it
        }
        if (input.BackPressed)
        {
            if (gm.SettingPanel.ActiveSelf)
            {
                SettingsSave.Press();
            }
            else if (gm.PausePanel.ActiveSelf)
            {
                gm.Pause_Resume_Button.Press();
            }
            else if (!gm.Level_Complete_Parent.ActiveSelf && !gm.Level_Failed_Panel.ActiveSelf)
            {
                gm.PauseButton.Press();
            }
        }
        else if (input.IsKeyPressed(Key.R))
        {
            if (gm.Level_Failed_Panel.ActiveSelf)
            {
                gm.LevelFail_Restart_Button.Press();
            }
            else if (gm.LevelCompletePanel.ActiveInHierarchy)
            {
                gm.LevelComplete_Restart_Button.Press();
            }
        }
    }
}
