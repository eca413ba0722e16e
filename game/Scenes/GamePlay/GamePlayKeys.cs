using RampRush.Platform;
using RampRush.Platform.Input;
using RampRush.Platform.UI;

namespace RampRush.Scenes.GamePlay;

/// <summary>
/// Desktop keys of the level, through the same buttons the mouse uses: Escape while driving is the
/// pause button, Escape on the pause panel is Resume (and on the settings panel Save), Escape
/// during a replay skips it; R on the level-complete or level-failed panel is its Restart. A key
/// clicks its button as the mouse would, so whatever covers the button (an advert, the loading
/// bar) takes the key as it would the click.
/// </summary>
public sealed class GamePlayKeys : Behaviour
{
    public required GamePlayManager Manager { get; init; }

    /// <summary>The settings panel's save button.</summary>
    public required Button SettingsSave { get; init; }

    protected override void OnUpdate()
    {
        var gm = Manager;
        var input = Engine.Input;
        if (gm.LoadingBar.ActiveSelf || input.TextEntry)
        {
            return; // a scene load is under way (nothing cancels it), or a text field has the keys
        }
        // A replay stands in for the level-complete panel: back skips it, nothing else reaches the level.
        _replay ??= GameObject.GetComponent<Stunts.ReplayDirector>();
        if (_replay is { Playing: true })
        {
            if (input.BackPressed)
            {
                _replay.Skip();
            }
            return;
        }
        if (input.BackPressed)
        {
            if (gm.SettingPanel.ActiveSelf)
            {
                Click(SettingsSave);
            }
            else if (gm.PausePanel.ActiveSelf)
            {
                Click(gm.Pause_Resume_Button);
            }
            else if (!gm.Level_Complete_Parent.ActiveSelf && !gm.Level_Failed_Panel.ActiveSelf)
            {
                Click(gm.PauseButton);
            }
        }
        else if (input.IsKeyPressed(Key.R))
        {
            if (gm.Level_Failed_Panel.ActiveSelf)
            {
                Click(gm.LevelFail_Restart_Button);
            }
            else if (gm.LevelCompletePanel.ActiveInHierarchy)
            {
                Click(gm.LevelComplete_Restart_Button);
            }
        }
    }

    private Stunts.ReplayDirector? _replay;

    private void Click(Button button) => Engine.UI.Click(button.GameObject, out _);
}
