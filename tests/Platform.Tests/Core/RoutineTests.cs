/*
 * Pins down when routines and scheduled calls advance, measured in frames of a headless host.
 * Tests in RoutineTests build a one-object scene through Make, start Steps on its behaviour and
 * compare the frame numbers Steps logs with the frames the host was told to run. HostWaitTests
 * checks the host's own bounded wait, Until, in the same unit. The expected numbers rest on 60
 * frames to a second of game time.
 */
namespace RampRush.Platform.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour;

    /// <summary>
    /// Runs one frame before returning, so a test starts on a scene that has already been stepped.
    /// The caller owns the host and must dispose it.
    /// </summary>
    private static (Platform.Hosting.HeadlessHost, Host, GameObject) Make()
    {
        var b = new Host();
        GameObject go = null!;
        var host = TestGame.Host(scene => scene.AddRoot(go = new GameObject("Owner") { Add = [b] }));
        host.Frame();
        return (host, b, go);
    }

    /// <summary>
    /// Logs the frame on starting and again after each wait, so the log holds one entry more than
    /// the waits that have finished; a count of one means still in the first wait, or ended there.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<long> log, Engine e, params Wait[] waits)
    {
        log.Add(e.Time.FrameCount);
        foreach (var w in waits)
        {
            yield return w;
            log.Add(e.Time.FrameCount);
        }
    }

    [Fact]
    public void First_step_runs_at_once_and_a_zero_wait_lasts_until_the_next_frame()
    {
        var (host, b, _) = Make();
        using var _h = host;
        var log = new List<long>();
        long f = host.Engine.Time.FrameCount;
        b.StartRoutine(Steps(log, host.Engine, Wait.Seconds(0), Wait.NextFrame));
        Assert.Equal([f], log);
        host.Frame();
        Assert.Equal([f, f + 1], log);
        host.Frame();
        Assert.Equal([f, f + 1, f + 2], log);
    }

    /// <summary>
    /// At 60 frames a second 0.5 s is 30 frames, while 0.01 s is only 0.6 of a frame and still
    /// costs a whole one.
    /// </summary>
    [Theory]
    [InlineData(0.1, 6)]
    [InlineData(0.5, 30)]
    [InlineData(1.0, 60)]
    [InlineData(0.01, 1)]
    public void A_wait_of_n_seconds_resumes_after_n_seconds_of_frames(double seconds, int frames)
    {
        var (host, b, _) = Make();
        using var _h = host;
        var log = new List<long>();
        long f = host.Engine.Time.FrameCount;
        b.StartRoutine(Steps(log, host.Engine, Wait.Seconds(seconds)));
        host.Frames(frames - 1);
        Assert.Single(log);
        host.Frame();
        Assert.Equal([f, f + frames], log);
    }

    [Fact]
    public void Scaled_waits_and_scheduled_calls_stand_still_at_time_scale_zero_but_real_waits_run()
    {
        var (host, b, _) = Make();
        using var _h = host;
        var scaled = new List<long>();
        var real = new List<long>();
        int scheduled = 0;
        b.StartRoutine(Steps(scaled, host.Engine, Wait.Seconds(0.5)));
        b.StartRoutine(Steps(real, host.Engine, Wait.RealSeconds(0.5)));
        b.Schedule(0.5, () => scheduled++);
        host.Engine.Time.TimeScale = 0;
        // Host seconds go on passing at scale zero, so the real wait ends here while the scaled
        // wait and the scheduled call use up none of their half second.
        host.Seconds(2);
        Assert.Single(scaled);
        Assert.Equal(2, real.Count);
        Assert.Equal(0, scheduled);
        host.Engine.Time.TimeScale = 1;
        host.Seconds(0.5);
        Assert.Equal(2, scaled.Count);
        Assert.Equal(1, scheduled);
    }

    [Fact]
    public void Sequences_and_scheduled_calls_die_with_their_objects_deactivation_or_destruction()
    {
        var (host, b, go) = Make();
        using var _h = host;
        var log = new List<long>();
        int calls = 0;
        b.StartRoutine(Steps(log, host.Engine, Wait.Seconds(0.2), Wait.Seconds(0.2)));
        b.Schedule(0.1, () => calls++);
        // No frame runs between off and on, so the deactivation itself has to end the sequence; a
        // check made once a frame would miss it.
        go.SetActive(false);
        go.SetActive(true);
        host.Seconds(1);
        Assert.Single(log);
        Assert.Equal(0, calls);

        b.StartRoutine(Steps(log, host.Engine, Wait.Seconds(0.2)));
        go.Destroy();
        host.Seconds(1);
        // The second entry is the new sequence's first step, logged inside StartRoutine before the
        // destruction.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_sequence_stops_by_handle_and_nested_sequences_resume_their_parent()
    {
        var (host, b, _) = Make();
        using var _h = host;
        var log = new List<long>();
        var inner = new List<long>();
        var h = b.StartRoutine(Steps(log, host.Engine, Wait.Seconds(0.1)));
        b.StopRoutine(h);
        var outer = new List<long>();
        // Outer logs at its start, when inner has finished and after its own NextFrame: three
        // entries against inner's two.
        b.StartRoutine(Steps(outer, host.Engine, Wait.Routine(Steps(inner, host.Engine, Wait.NextFrame)), Wait.NextFrame));
        host.Frames(5);
        Assert.Single(log);
        Assert.Equal(2, inner.Count);
        Assert.Equal(3, outer.Count);
    }

    [Fact]
    public void Steady_state_frames_with_running_sequences_allocate_nothing()
    {
        var (host, b, _) = Make();
        using var _h = host;
        static IEnumerator<Wait> Forever()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05);
                yield return Wait.NextFrame;
            }
        }
        for (int i = 0; i < 50; i++)
        {
            b.StartRoutine(Forever());
        }
        // Warm-up: one-time costs such as compiling and growing lists must fall before the count
        // is taken. The counter covers this thread alone, so tests running in parallel do not
        // disturb it.
        host.Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class HostWaitTests
{
    [Fact]
    public void A_wait_that_runs_out_says_what_it_waited_for_and_stops_at_its_limit()
    {
        using var host = TestGame.Host(_ => { });
        long start = host.Engine.Time.FrameCount;

        var e = Assert.Throws<TimeoutException>(() => host.Until(() => false, 2, "the finish line"));

        Assert.Contains("2 s of game time for the finish line", e.Message);
        Assert.Contains("\"Test\"", e.Message);
        Assert.Equal(120, host.Engine.Time.FrameCount - start);
        // 120 frames have already run, so 125 is five away, well inside the 60 frames that a limit
        // of 1 s allows.
        host.Until(() => host.Engine.Time.FrameCount >= start + 125, 1, "five more frames");
    }
}
