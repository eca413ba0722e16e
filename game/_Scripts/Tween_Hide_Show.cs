using RampRush.Platform;
using RampRush.Platform.Tween;

namespace RampRush;

/// <summary>
/// Opens and closes dialog panels. A panel's first child carries its opening animation under the
/// tween id "0": forwards opens, backwards closes. The panel object is active exactly while the
/// panel is open or closing; the deactivation after a close belongs to this component's object.
/// </summary>
public sealed class Tween_Hide_Show : Behaviour
{
    private const string OpenTween = "0";

    public void ShowPanel(GameObject Panel)
    {
        Panel.SetActive(true);
        OpeningAnimation(Panel)?.Play(OpenTween, forward: true);
    }

    public void Hide_Panel(GameObject Panel)
    {
        var tween = OpeningAnimation(Panel);
        tween?.Play(OpenTween, forward: false);
        float d = tween?.Duration ?? 0f;
        StartRoutine(ReverseTheTween(d, Panel));
    }

    /// <summary>Waits for the closing animation (scaled time), then switches the panel off.</summary>
    public IEnumerator<Wait> ReverseTheTween(float _time, GameObject Panel)
    {
        yield return Wait.Seconds(_time);
        Panel.SetActive(false);
    }

    private TweenAnimation? OpeningAnimation(GameObject panel)
    {
        var anim = panel.ChildCount > 0 ? panel.GetChild(0).GetComponent<TweenAnimation>() : null;
        if (anim == null)
        {
            Engine.Log.Warning($"panel '{panel.Name}' has no opening animation on its first child");
        }
        return anim;
    }
}
