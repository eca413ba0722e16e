/*
 * Checks which clock the two halves of a popup's animation follow: closing stops while the time
 * scale is 0, opening does not.
 */
using RampRush.Platform.Animation;
using RampRush.Platform.Hosting;
using RampRush.Platform.UI;

namespace RampRush.Platform.Tests.Tween;

public sealed class AnimatorTests
{
    [Fact]
    public void Pop_out_closes_on_scaled_time_and_activation_puts_the_popup_back()
    {
        var animator = new Animator();
        var rect = new RectTransform();
        using var host = HeadlessHost.Fresh(new TweenTestGame(scene => scene.AddRoot(new GameObject("Popup") { Add = [rect, animator] })));
        // At 0.05 seconds a frame, 10 frames make half a second, enough for the pop-in; the 6
        // frames given to the pop-out later make 0.3.
        host.Step = 0.05;
        host.Frames(10); // pop-in done

        host.Engine.Time.TimeScale = 0;
        animator.SetBool(Animator.PopOut, true);
        host.Frames(10);
        Assert.Equal(1f, rect.Alpha); // frozen while paused

        host.Engine.Time.TimeScale = 1;
        host.Frames(6);
        Assert.True(animator.IsClosed);
        Assert.Equal((0.8f, 0f), (animator.Transform.LocalScale.X, rect.Alpha));

        // Switching the object off and on again must clear PopOut and start a new pop-in, so the
        // same popup can be reused.
        animator.GameObject.SetActive(false);
        animator.GameObject.SetActive(true);
        Assert.False(animator.GetBool(Animator.PopOut));
        host.Engine.Time.TimeScale = 0; // the pop-in runs on real time
        host.Frames(10);
        Assert.Equal((1f, 1f), (animator.Transform.LocalScale.X, rect.Alpha));
    }
}
