using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Tween;
using RampRush.Platform.UI;

namespace RampRush.Scenes.Kit;

/// <summary>
/// Builders for the dialog panels, the settings panel and the scene's sound manager. A dialog is
/// an inactive full-screen dimmer whose first child, the card, carries the opening animation
/// (tween id "0"), as <see cref="Tween_Hide_Show"/> expects.
/// </summary>
public static class Panels
{
    /// <summary>Length of every panel's opening animation, in seconds of real time.</summary>
    public const float OpenSeconds = 0.25f;

    /// <summary>
    /// A dialog panel named <paramref name="name"/>: inactive, a dimmer over the whole screen that
    /// blocks clicks, with the card "Card" (rounded, titled) as its first child. The card pops in
    /// (scale 0.85 to 1, out-back) while it and the dimmer fade in; the animation runs on real time
    /// so that panels opened over a paused game move too. It also plays on every plain activation,
    /// so a panel that was switched off directly opens with the same motion next time.
    /// Content objects are placed on the card, laid out relative to its centre.
    /// </summary>
    public static GameObject Dialog(string name, string title, Vector2 size, params GameObject[] content)
    {
        var card = Ui.Panel("Card", Ui.At(0, 0, size.X, size.Y));
        if (title.Length > 0)
        {
            card.SetParentOf(Ui.Label("Title", title, Ui.At(0, 26, size.X - 60, 56, 0.5f, 0), 40, bold: true));
        }
        foreach (var c in content)
        {
            c.SetParent(card);
        }
        var panel = Ui.Blocker(name, null, card);
        card.AddComponent(OpeningAnimation(panel));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The opening animation of a dialog card; <paramref name="dimmer"/> fades with it.</summary>
    public static TweenAnimation OpeningAnimation(GameObject? dimmer = null)
    {
        var anim = new TweenAnimation(
            Realtime(TweenTrack.Scale(0.85f, 1f, OpenSeconds, Ease.OutBack)),
            Realtime(TweenTrack.Fade(0f, 1f, OpenSeconds, Ease.OutQuad)))
        {
            PlayOnEnable = true,
        };
        if (dimmer != null)
        {
            var t = Realtime(TweenTrack.Fade(0f, 1f, OpenSeconds * 0.8f, Ease.OutQuad));
            t.Target = dimmer;
            anim.Tracks.Add(t);
        }
        return anim;
    }

    private static TweenTrack Realtime(TweenTrack t)
    {
        t.IgnoreTimeScale = true;
        return t;
    }
}
