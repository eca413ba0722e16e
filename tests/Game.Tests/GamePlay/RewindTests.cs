/*
 * Checks rewind, car reset and instant restart on a live run, and that a recorded ghost repeats
 * them exactly. Keys are set on the headless host's input and frames are run; the effects are then
 * read from RunClock on the car and RunRewind on the manager's object. A key is seen in one frame
 * and acted on by a later step, so each release or press is followed by two frames before anything
 * is checked. The last two tests record a run in one host, load its ghost file, and seat the ghost
 * in a second host to compare steps, result and poses.
 */
using System.Numerics;
using RampRush.Platform.Hosting;
using RampRush.Platform.Input;
using RampRush.Platform.Physics;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Stunts;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>A run that survives a mistake: rewind, reset car, instant restart, and ghosts that replay them exactly.</summary>
public sealed class RewindTests
{
    /// <summary>
    /// Only makes up a unique path; nothing is created on disk here.
    /// </summary>
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "ramprush-rewind-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// RunRewind sits on the manager's object, while RunClock and the recorder are fetched from the
    /// car.
    /// </summary>
    private static RunRewind Rewind(GamePlayManager gm) => gm.GameObject.GetComponent<RunRewind>()!;

    /// <summary>Holds Backspace for <paramref name="frames"/> frames, then lets go and lets the next step apply it.</summary>
    private static void HoldRewind(HeadlessHost h, int frames)
    {
        h.Engine.Input.SetKey(Key.Backspace, true);
        // A held frame takes back two sixtieths of a second of the run, so 30 frames undo about
        // one second.
        h.Frames(frames);
        h.Engine.Input.SetKey(Key.Backspace, false);
        h.Frames(2); // the frame that sees the key up, and the step that applies the rewind
    }

    [Fact]
    public void Holding_backspace_takes_the_run_back_with_the_level_held_and_the_car_drives_on_a_second_later_on_the_clock()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, autopilot: true);
        var gm = h.Driving();
        var car = gm.Car();
        var clock = car.GetComponent<RunClock>()!;
        // Two seconds, a mark, then two seconds more: a rewind of two seconds should land on the
        // mark.
        h.Seconds(2);
        var earlier = car.Transform.Position;
        int earlierSteps = clock.Steps;
        h.Seconds(2);
        int coins = gm.Score_Counter;
        int steps = clock.Steps;

        // 60 frames held at twice the run's speed: two seconds back, the level standing still meanwhile.
        h.Engine.Input.SetKey(Key.Backspace, true);
        h.Frame(); // this frame's step ran before the key was seen
        steps = clock.Steps;
        h.Frames(60);
        Assert.True(Rewind(gm).Rewinding);
        Assert.Equal(steps, clock.Steps);
        // 60 frames at two sixtieths each make 2.0 seconds; the range leaves room for a few steps
        // either way.
        Assert.InRange(Rewind(gm).RewindingSeconds, 1.9f, 2.05f);
        Assert.StartsWith("<< REWIND", gm.GameObject.Scene!.FindByName("RewindBadge")!.GetComponent<RampRush.Platform.UI.Label>()!.Text, StringComparison.Ordinal);
        // The car is already shown at the earlier place while the key is held, although the clock
        // has not moved yet.
        Assert.True(Vector3.Distance(earlier, car.Transform.Position) < 1.5f, $"the car shows at {car.Transform.Position}, it was at {earlier} two seconds back");
        h.Engine.Input.SetKey(Key.Backspace, false);
        h.Frames(2);

        Assert.False(Rewind(gm).Rewinding);
        // Only the release takes the steps off the clock: about 240 driven less 120 taken back
        // leaves about 120, which is where the mark was set.
        Assert.InRange(clock.Steps, earlierSteps - 2, earlierSteps + 2);
        Assert.Equal(1f, clock.PenaltySeconds);
        // The ledger holds milliseconds. The charge is a flat second however long the key is held:
        // the short tap and the long hold in later tests cost the same.
        Assert.Contains(clock.Ledger, e => e.Reason == RunRewind.RewindReason && e.Milliseconds == 1000);
        // Equal is allowed, since the two seconds taken back need not contain a coin.
        Assert.True(gm.Score_Counter <= coins);
        // It drives on, from there, to the finish; the result carries the second.
        Assert.True(h.Until(() => gm.Level_Complete_Parent.ActiveSelf, 120), "the run did not finish after the rewind");
        Assert.Equal(clock.Seconds + 1f, clock.ResultSeconds, 3);
    }

    [Fact]
    public void A_rewind_past_a_coin_puts_the_coin_back_and_takes_it_off_the_count()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, autopilot: true);
        var gm = h.Driving();
        Assert.True(h.Until(() => gm.Score_Counter >= 1, 30), "the autopilot took no coin");
        // A taken coin is switched off and stays in the scene, which lets a rewind bring it back.
        // ToList fixes the set now; a lazy query would run again after the rewind and leave out
        // the very coins that came back.
        var taken = gm.Tagged("Coin").Where(c => !c.ActiveSelf).ToList();
        int score = gm.Score_Counter;
        HoldRewind(h, 90); // all the way: at most five seconds, no further than the start
        Assert.True(gm.Score_Counter < score, $"score {gm.Score_Counter} after the rewind, {score} before");
        Assert.Contains(taken, c => c.ActiveSelf);
        // The number on screen has to follow the count down as well.
        Assert.Equal(gm.Score_Counter.ToString(System.Globalization.CultureInfo.InvariantCulture), gm.User_Score.Text);
    }

    [Fact]
    public void The_reset_key_puts_an_upturned_car_back_on_the_road_where_it_drove_facing_the_line_for_two_seconds()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, autopilot: true);
        var gm = h.Driving();
        var car = gm.Car();
        var body = car.GetComponent<Rigidbody>()!;
        var clock = car.GetComponent<RunClock>()!;
        h.Seconds(3);
        // The last place on the road before the throw, and so the place the reset is measured
        // against.
        var drove = car.Transform.Position;
        // Thrown off the road onto its roof, far from the line.
        car.Transform.SetPositionAndRotation(drove + new Vector3(30, 2, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        // Without this the car would keep its driving speed and slide on from where it was put.
        body.Velocity = Vector3.Zero;
        h.Frames(20);

        h.Press(Key.T);
        h.Frames(2);
        var at = car.Transform.Position;
        // Only X and Z are compared, so a difference in height doesn't matter.
        Assert.True(new Vector2(at.X - drove.X, at.Z - drove.Z).Length() < 3f, $"reset to {at}, the car last drove at {drove}");
        // An upward component of 0.95 allows a tilt of about 18 degrees.
        Assert.True(car.Transform.Up.Y > 0.95f, "the reset car is not upright");
        Assert.Equal(2f, clock.PenaltySeconds);
        Assert.Contains(clock.Ledger, e => e.Reason == RunRewind.ResetReason);
        // facing along the line: it drives on and finishes
        Assert.True(h.Until(() => gm.Level_Complete_Parent.ActiveSelf, 120), "the run did not finish after the reset");
    }

    [Fact]
    public void Instant_restart_starts_the_run_again_in_place_at_once_without_a_scene_load_and_the_pause_panel_has_it_too()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, autopilot: true);
        var gm = h.Driving();
        var car = gm.Car();
        var clock = car.GetComponent<RunClock>()!;
        var start = gm.Starting_Check_Point.Position;
        h.Seconds(0.5);
        // The baseline for both restarts: an equal count later shows that the scene was not loaded
        // again.
        int loads = h.Engine.Scenes.LoadCount;
        Assert.True(h.Until(() => gm.Score_Counter >= 1, 30));
        // Lowered so that the restart has something to restore; the check below expects 2.
        gm.Player_Life = 1;

        h.Press(Key.Delete);
        h.Frames(2); // the key's frame, and the step that applies it: well under 0.5 s
        Assert.True(Vector3.Distance(start, car.Transform.Position) < 1f, $"the car is at {car.Transform.Position}, the start is {start}");
        // The clock began again from zero and is already running: the two frames leave it at step
        // 1 or 2.
        Assert.InRange(clock.Steps, 1, 2);
        Assert.Equal(0f, clock.PenaltySeconds);
        Assert.Equal((0, 2), (gm.Score_Counter, gm.Player_Life));
        Assert.All(gm.Tagged("Coin"), c => Assert.True(c.ActiveSelf));
        Assert.Equal(loads, h.Engine.Scenes.LoadCount);

        // From the pause panel: Quick restart resumes the level and restarts it; Restart's own flow is untouched.
        h.Seconds(2);
        h.Click("PauseButton");
        h.Frames(20);
        h.Click("InstantRestartButton");
        h.Frames(2);
        // A time scale of 1 shows that the restart also lifted the pause.
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        Assert.InRange(clock.Steps, 1, 2);
        Assert.True(Vector3.Distance(start, car.Transform.Position) < 1f);
        Assert.False(gm.LoadingBar.ActiveSelf);
        Assert.Equal(loads, h.Engine.Scenes.LoadCount);
    }

    [Fact]
    public void Once_the_car_is_in_a_fail_zone_the_fall_is_the_games_rule_and_no_rewind_reaches_back_past_it()
    {
        // Started without the autopilot, so the test alone decides when the car falls.
        using var h = GamePlayRig.Start(PlayerPrefData.GTMode, level: 0);
        var gm = h.Driving();
        var clock = gm.Car().GetComponent<RunClock>()!;
        h.Seconds(2);
        var water = gm.Tagged(LevelBuilder.FailTag).First(f => f.Name.StartsWith("water", StringComparison.Ordinal));
        h.DropInto(water);
        // Held while the car is in the water: nothing may be applied, and the life is lost all the
        // same.
        HoldRewind(h, 30);
        Assert.Equal(1, gm.Player_Life);
        Assert.Equal(0, Rewind(gm).Applied);
        // The respawn comes after a wait, and the rewind below is meant to meet a car that is
        // already back at the start.
        Assert.True(h.Until(() => !gm.Car().GetComponent<GamePlayManager_Detail>()!.RespawnPending, 3));
        h.Seconds(0.5);
        var start = gm.Starting_Check_Point.Position;
        // 120 frames would undo four seconds, far more than the half second driven since the
        // respawn, so the rewind runs into its limit.
        HoldRewind(h, 120);
        Assert.Equal(2, Rewind(gm).Applied); // the respawn's put-back, then the rewind
        Assert.True(Vector3.Distance(start, gm.Car().Transform.Position) < 1.5f, "a rewind went back past the respawn");
        // The rewind costs its second; the respawn adds no penalty, though it counts as applied.
        Assert.Equal(1f, clock.PenaltySeconds);
    }

    [Fact]
    public void A_run_with_a_fall_and_a_rewind_after_it_replays_to_the_same_finish_at_four_steps_a_frame()
    {
        string dir = NewDir();
        int steps;
        float result;
        using (var h = GamePlayRig.Start(PlayerPrefData.GTMode, 0, dataDir: dir))
        {
            var gm = h.Driving();
            var car = gm.CurrentCar()!;
            var clock = car.GameObject.GetComponent<RunClock>()!;
            car.Input = new ScriptedVehicleInput { Command = new VehicleCommand(1f, 1f) }; // full lock, over the edge
            Assert.True(h.Until(() => gm.Player_Life == 1, 20), "the car never fell");
            // Swaps the full-throttle command for a new input with no command set while the
            // respawn is awaited.
            car.Input = new ScriptedVehicleInput();
            Assert.True(h.Until(() => !car.GameObject.GetComponent<GamePlayManager_Detail>()!.RespawnPending, 3));
            // back at the start, the autopilot drives on; a rewind on the way
            car.Input = new Autopilot(LevelContent.ActiveLevel(gm)!.Path.Select(p => new AutopilotPoint(p.At, p.Speed, p.Air)));
            h.Seconds(4);
            HoldRewind(h, 30);
            Assert.True(h.Until(() => gm.Level_Complete_Parent.ActiveSelf, 150), "the run did not finish");
            h.Frame();
            (steps, result) = (clock.Steps, clock.ResultSeconds);
        }
        // The ghost's name counts levels from one, so level index 0 is gt_01. Any problem the
        // loader reports fails the test through the callback.
        var ghost = GhostFile.Load(GhostFile.PathFor(dir, "gt_01"), "gt_01", m => Assert.Fail(m))!;
        Assert.Equal([GhostEventKind.Respawn, GhostEventKind.Rewind], ghost.Events.Select(e => e.Kind));

        // Four steps a frame: the respawn's 2 s wait ends at another step of the frame clock, the put-back comes at the recorded one.
        using (var h = GamePlayRig.Start(PlayerPrefData.GTMode, 0, dataDir: NewDir(), prefs: x => x.Engine.Prefs.SetInt(GhostSetting.Key, 0)))
        {
            h.Step = 4 / 60.0;
            var gm = GamePlayManager.instance;
            // Seated before the controls come on, without a call to Driving, because the recorded
            // commands include the steps that lead up to the start.
            GhostReplay.Seat(gm, ghost);
            var clock = gm.Car().GetComponent<RunClock>()!;
            Assert.True(h.Until(() => clock.Finished, 200), "the replay did not finish");
            // Compared without tolerance: the replay must take the same number of steps, reach the
            // same result and lose the same life.
            Assert.Equal((steps, result, 1), (clock.Steps, clock.ResultSeconds, gm.Player_Life));
            // The replaying car is recorded too, so its poses can be compared with the ghost's
            // over the whole run and not just at the finish.
            Assert.Equal(ghost.Poses, gm.Car().GetComponent<GhostRecorder>()!.FinishedRun("gt_01", 0, clock.Steps, clock.StepSeconds).Poses);
        }
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The same ghost is replayed with one and with four physics steps a frame, since the outcome
    /// must not depend on how steps are grouped into frames.
    /// </summary>
    public static TheoryData<int> StepsPerFrame => new() { 1, 4 };

    [Theory]
    [MemberData(nameof(StepsPerFrame))]
    public void A_run_with_rewinds_a_reset_and_a_restart_replays_from_its_ghost_to_the_same_finish_step_and_result(int stepsPerFrame)
    {
        string dir = NewDir();
        int steps;
        float result;
        using (var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, autopilot: true, dataDir: dir))
        {
            var gm = h.Driving();
            var clock = gm.Car().GetComponent<RunClock>()!;
            h.Seconds(3);
            HoldRewind(h, 40);
            h.Seconds(1.5);
            h.Press(Key.Delete); // a restart after the rewind: a new run, in the same scene
            h.Seconds(2.5);
            HoldRewind(h, 25);
            h.Seconds(1);
            h.Press(Key.T);
            h.Seconds(1.2);
            HoldRewind(h, 3); // a tap
            // Restart and reset count as applied too: rewind, restart, rewind, reset and the final
            // tap make five.
            Assert.Equal(5, Rewind(gm).Applied);
            Assert.True(h.Until(() => gm.Level_Complete_Parent.ActiveSelf, 120), "the run did not finish");
            h.Frame();
            (steps, result) = (clock.Steps, clock.ResultSeconds);
            Assert.Equal(1f + 2f + 1f, clock.PenaltySeconds); // the rewind, the reset and the tap after the restart, which started the time afresh
        }
        var ghost = GhostFile.Load(GhostFile.PathFor(dir, "career_01"), "career_01", m => Assert.Fail(m))!;
        // The finish is counted on the run clock, which the restart set back to zero, so the steps
        // driven before it are not part of this number.
        Assert.Equal(steps, ghost.FinishSteps);
        Assert.Equal([GhostEventKind.Rewind, GhostEventKind.Restart, GhostEventKind.Rewind, GhostEventKind.ResetCar, GhostEventKind.Rewind], ghost.Events.Select(e => e.Kind));
        // Commands of steps that were later undone stay in the file, because a replay has to drive
        // them again before it can repeat the rewind. A lead of 100, a finish at 1500 and 300
        // steps taken back would need 1900 commands.
        Assert.True(ghost.Commands.Count == ghost.LeadSteps + ghost.FinishSteps + ghost.TakenBackSteps, $"{ghost.Commands.Count} commands, lead {ghost.LeadSteps}, finish {ghost.FinishSteps}, taken back {ghost.TakenBackSteps}: {string.Join(", ", ghost.Events)}");

        using (var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, dataDir: NewDir(), prefs: x => x.Engine.Prefs.SetInt(GhostSetting.Key, 0)))
        {
            // Dividing by 60.0 keeps the fraction; a whole-number division would give a step of
            // zero.
            h.Step = stepsPerFrame / 60.0;
            var gm = GamePlayManager.instance;
            GhostReplay.Seat(gm, ghost);
            var clock = gm.Car().GetComponent<RunClock>()!;
            Assert.True(h.Until(() => clock.Finished, 200), "the replay did not finish");
            Assert.Equal(steps, clock.Steps);
            Assert.Equal(result, clock.ResultSeconds);
            var replayed = gm.Car().GetComponent<GhostRecorder>()!.FinishedRun("career_01", 0, clock.Steps, clock.StepSeconds);
            Assert.Equal(ghost.Poses, replayed.Poses);
        }
        Directory.Delete(dir, true);
    }
}
