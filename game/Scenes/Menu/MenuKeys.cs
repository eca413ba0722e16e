using RampRush.Platform;
using RampRush.Platform.UI;

namespace RampRush.Scenes.Menu;

/// <summary>
/// Desktop habits of the menu: Escape (or the gamepad's back button) clicks the visible way back:
/// the close button of the topmost open dialog, else the Back of the garage, mode or level panel,
/// else the main menu's exit button. The click goes through the UI like a mouse click, so an
/// overlay (the loading bar, an advert) swallows it just as it would swallow the mouse.
/// </summary>
public sealed class MenuKeys : Behaviour
{
    /// <summary>Open dialogs, topmost first, each with the button that closes it.</summary>
    public List<(GameObject Panel, Button Close)> Dialogs { get; set; } = new();

    /// <summary>Screens, each with its Back button, in the order they are tried.</summary>
    public List<(GameObject Panel, Button Back)> Screens { get; set; } = new();

    public GameObject? LoadingBar { get; set; }

    protected override void OnUpdate()
    {
        if (!Engine.Input.BackPressed || Engine.Input.TextEntry)
        {
            return;
        }
        if (LoadingBar is { ActiveInHierarchy: true })
        {
            return; // a level is starting: nothing to go back to
        }
        var target = Target();
        if (target != null && Engine.UI.Click(target.GameObject, out var blocker) == ClickResult.Blocked && blocker == null)
        {
            // nothing covers the button: it is still fading in, which a key need not wait for
            target.Press();
        }
    }

    /// <summary>The button Escape would click now, or null.</summary>
    public Button? Target()
    {
        foreach (var (panel, close) in Dialogs)
        {
            if (panel.ActiveInHierarchy)
            {
                return close;
            }
        }
        foreach (var (panel, back) in Screens)
        {
            if (panel.ActiveInHierarchy && back.GameObject.ActiveInHierarchy)
            {
                return back;
            }
        }
        return null;
    }
}
