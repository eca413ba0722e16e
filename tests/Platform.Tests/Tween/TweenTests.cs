/*
 * Runs tracks and value tweens in a headless engine and compares scale, position and slider value
 * with what the elapsed frames should give. The constructor builds a box with the animation and a
 * slider, and xUnit makes a new instance per test, so changes to durations or flags do not leak. A
 * test starts a tween, lets the host run frames of 0.05 s, then reads the result; the allocation
 * test steps the system directly instead.
 */
using System.Numerics;
using RampRush.Platform.Hosting;
using RampRush.Platform.Tween;
using RampRush.Platform.UI;

namespace RampRush.Platform.Tests.Tween;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly TweenAnimation anim;
    private readonly Slider slider;

    public TweenTests()
    {
        // 1 s linear scale 0 -> 1 under id "0", a move under id "1".
        anim = new TweenAnimation(
            TweenTrack.Scale(0f, 1f, 1f, Ease.Linear),
            TweenTrack.Move(Vector3.Zero, new Vector3(10, 0, 0), 1f, Ease.Linear, id: "1"));
        slider = new Slider();
        host = HeadlessHost.Fresh(new TweenTestGame(scene => scene.AddRoot(new GameObject("Canvas")
        {
            Add = [new Canvas(), RectTransform.Fill()],
            With =
            [
                new GameObject("Box") { Add = [new RectTransform(), anim] },
                new GameObject("Slider") { Add = [new RectTransform(), slider] },
            ],
        })));
        // With 0.05 s a frame, 10 frames are 0.5 s, which puts the 1 s scale track at 0.5. The
        // expected values in the tests rest on this step.
        host.Step = 0.05;
    }

    public void Dispose() => host.Dispose();

    private GameObject Box => anim.GameObject;

    // Through the run's own system rather than the static helpers: other test classes run engines in parallel.
    private TweenSystem Tweens => host.Engine.GetSystem<TweenSystem>()!;

    /// <summary>
    /// Reversing at 0.5 has to continue from there: 5 frames back give 0.25. The next 10 frames are
    /// more than the 5 still needed, so the track must stop at 0 and leave the system's playing
    /// count. The unmoved position shows that the track with id "1" stayed out of it.
    /// </summary>
    [Fact]
    public void Plays_only_the_tracks_of_the_id_and_goes_back_from_where_it_stands()
    {
        anim.Play("0");
        Assert.Equal(0f, Box.Transform.LocalScale.X); // start value written at once
        host.Frames(10);
        Assert.Equal(0.5f, Box.Transform.LocalScale.X, 3);
        Assert.Equal(Vector3.Zero, Box.Transform.LocalPosition);

        anim.Play("0", forward: false);
        host.Frames(5);
        Assert.Equal(0.25f, Box.Transform.LocalScale.X, 3);
        host.Frames(10);
        Assert.Equal(0f, Box.Transform.LocalScale.X, 3);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0, host.Engine.GetSystem<TweenSystem>()!.Playing);
    }

    /// <summary>
    /// Both cases run 10 frames with the time scale at 0: the scaled track stays at its start value
    /// 0, the one that ignores the scale reaches 0.5.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void Under_time_scale_zero_only_real_time_tracks_move(bool ignoreTimeScale, float expected)
    {
        anim.Tracks[0].IgnoreTimeScale = ignoreTimeScale;
        host.Engine.Time.TimeScale = 0;
        anim.Play("0");
        host.Frames(10);
        Assert.Equal(expected, Box.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Play_on_enable_restarts_from_the_start_on_every_activation()
    {
        anim.PlayOnEnable = true;
        // The component's duration replaces the tracks' 1 s here: 5 frames are 0.25 of 0.5 s, so
        // the scale is 0.5.
        anim.Duration = 0.5f;
        Box.SetActive(false);
        Box.SetActive(true);
        Assert.Equal(0f, Box.Transform.LocalScale.X);
        host.Frames(5);
        Assert.Equal(0.5f, Box.Transform.LocalScale.X, 3);
        Box.SetActive(false);
        host.Frames(5); // inactive: stands still
        Box.SetActive(true);
        Assert.Equal(0f, Box.Transform.LocalScale.X);
        host.Frames(20);
        Assert.Equal(1f, Box.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The box is 2 frames (0.1) ahead when it is copied. The copy starts at 0 through
    /// PlayOnEnable, so 10 frames later it stands at 0.5 and the box at 0.6.
    /// </summary>
    [Fact]
    public void A_copy_of_a_playing_template_plays_on_its_own()
    {
        anim.PlayOnEnable = true;
        anim.Play("0");
        host.Frames(2);
        var copy = GameObject.Instantiate(Box, Box.Parent);
        host.Frames(10);
        Assert.Equal(0.5f, copy.Transform.LocalScale.X, 3);
        Assert.Equal(0.6f, Box.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Value_tween_sets_the_slider_every_frame_and_can_be_paused_resumed_and_killed()
    {
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // From 0 to 1 in 0.5 s is 0.1 a frame, and the listener hears one change per frame: 4
        // before the pause, none during it, 6 after it.
        Tweens.Value(slider, 1f, 0.5f, Ease.Linear);
        host.Frames(4);
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f], seen.Select(v => MathF.Round(v, 3)));

        Tweens.SetPaused(slider, true);
        host.Frames(3);
        Assert.Equal(4, seen.Count);
        Tweens.SetPaused(slider, false);
        host.Frames(10);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(10, seen.Count); // 0.5 .. 1.0 after the pause
        Assert.False(Tweens.IsTweening(slider));

        // Out-quad at 0.1 of the time has covered 1 - 0.9² = 0.19, which leaves the slider near
        // 0.81 when it is killed.
        Tweens.Value(slider, 0f, 1f);
        host.Frames(2);
        Tweens.Kill(slider);
        float stopped = slider.Value;
        host.Frames(5);
        Assert.Equal(stopped, slider.Value);
        Assert.InRange(stopped, 0.5f, 0.95f); // out-quad by default: more than half way after 0.1 of 1 s
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var system = host.Engine.GetSystem<TweenSystem>()!;
        anim.Duration = 1000f;
        anim.Play("0");
        anim.Play("1");
        int changes = 0;
        slider.OnValueChanged.AddListener(_ => changes++);
        // The wide range makes a step about 16 units (1e6 / 1000 s × 0.016 s), so the slider's
        // value really changes on each call and its listener runs inside the measured loop.
        slider.MaxValue = 1e6f;
        Tweens.Value(slider, 1e6f, 1000f, Ease.Linear);
        system.Advance(0.016f, 0.016f); // warm up

        // The counter covers this thread alone, so test classes running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            system.Advance(0.016f, 0.016f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One warm-up step plus 100 measured ones; the 1000 s durations keep the tweens from
        // ending on the way.
        Assert.Equal(101, changes);
        Assert.Equal(2, system.Playing);
    }
}
