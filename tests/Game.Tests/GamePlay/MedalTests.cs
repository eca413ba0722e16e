/*
 * Checks how a finish time becomes a medal, and how the best time, stunt score and medal of a
 * level are stored. The first test needs only the thresholds; the second calls StuntRecords
 * directly with a headless host live; the last two drive whole runs through GamePlayRig and then
 * read the summary on the level-complete panel. Stored values are read through static members
 * while a host is live, so the restart test disposes one host before it opens the next on the same
 * directory.
 */
using RampRush.Levels;
using RampRush.Platform.Hosting;
using RampRush.Platform.Storage;
using RampRush.Platform.UI;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Stunts;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>Medal thresholds, and a finished run's bests kept under their own keys.</summary>
public sealed class MedalTests
{
    /// <summary>
    /// Shared by the first two tests. The record times used below fall on different sides of these
    /// limits: 29 wins gold, 40 bronze, and 50 is past every limit.
    /// </summary>
    private static readonly MedalTimes Times = new() { Gold = 30f, Silver = 36f, Bronze = 45f };

    /// <summary>
    /// Each limit is inclusive, so 30 is still gold and 30.01 drops to silver. Zero lies under the
    /// gold limit and would win it by comparison alone, so a missing time has to be ruled out on
    /// its own.
    /// </summary>
    [Theory]
    [InlineData(12.5f, Medal.Gold)]
    [InlineData(30f, Medal.Gold)]      // at the threshold wins it
    [InlineData(30.01f, Medal.Silver)]
    [InlineData(36f, Medal.Silver)]
    [InlineData(44.99f, Medal.Bronze)]
    [InlineData(45.01f, Medal.None)]
    [InlineData(0f, Medal.None)]       // no time, no medal
    [InlineData(float.NaN, Medal.None)]
    public void A_finish_time_wins_the_best_medal_whose_time_it_beats(float seconds, Medal medal) =>
        Assert.Equal(medal, Times.For(seconds));

    [Fact]
    public void Records_keep_the_best_of_each_and_never_lower_a_medal()
    {
        using var h = HeadlessHost.Fresh(new GameApp());
        // Three runs on one key, each moving a different record: 40 s earns bronze with 900
        // points, 50 s earns nothing but raises the points to 1200, and 29 s earns gold with only
        // 100 points.
        var first = StuntRecords.Record(PlayerPrefData.GTMode, 4, 40f, 900, Times);
        var slower = StuntRecords.Record(PlayerPrefData.GTMode, 4, 50f, 1200, Times);
        var faster = StuntRecords.Record(PlayerPrefData.GTMode, 4, 29f, 100, Times);

        // A first run has no earlier best to beat, so it reports no new best time or stunts, yet
        // its medal does count as new.
        Assert.Equal((Medal.Bronze, false, false, true), (first.Medal, first.NewBestTime, first.NewBestStunts, first.NewMedal));
        Assert.Equal((Medal.None, false, true, false), (slower.Medal, slower.NewBestTime, slower.NewBestStunts, slower.NewMedal));
        Assert.Equal((Medal.Gold, true, false, true), (faster.Medal, faster.NewBestTime, faster.NewBestStunts, faster.NewMedal));
        // The stored bests come from different runs: the time from the third, the stunt score from
        // the second.
        Assert.Equal(29f, StuntRecords.BestTime(PlayerPrefData.GTMode, 4));
        Assert.Equal(1200, StuntRecords.BestStunts(PlayerPrefData.GTMode, 4));
        Assert.Equal(Medal.Gold, StuntRecords.MedalOf(PlayerPrefData.GTMode, 4));
        // The Career level of the same index and the progress keys are untouched.
        Assert.Null(StuntRecords.BestTime(PlayerPrefData.CareerMode, 4));
        Assert.Equal(Medal.None, StuntRecords.MedalOf(PlayerPrefData.CareerMode, 4));
        // The gold replaces the bronze won earlier on the same level, so the level is counted
        // once.
        Assert.Equal((1, 0, 0), StuntRecords.Totals(12));
    }

    [Fact]
    public void A_finished_run_shows_its_time_medal_and_stunts_and_its_bests_survive_a_restart_and_a_kill()
    {
        // A unique directory, passed to both hosts below, so that the second one starts from what
        // the first one stored.
        string dir = Path.Combine(Path.GetTempPath(), "ramprush-medals-" + Guid.NewGuid().ToString("N"));
        float seconds;
        int coinsAfter;
        using (var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, expert: true, dataDir: dir))
        {
            // Four physics steps of a sixtieth of a second go into each frame, which gets the
            // drive done in fewer frames.
            h.Step = 4.0 / 60.0;
            var gm = h.Driving();
            Assert.True(h.Until(() => gm.Level_Complete_Parent.ActiveSelf, 120), "the expert autopilot did not finish");
            // One more frame passes before the summary is read; Last is nullable, and Value throws
            // if there is no summary yet.
            h.Frame();
            var summary = gm.Level_Complete_Parent.GetComponent<RunSummary>()!.Last!.Value;
            seconds = summary.Seconds;
            var level = LevelContent.ActiveLevel(gm)!;
            Assert.Equal(Medal.Gold, summary.Medal); // the medal times come from this very drive
            Assert.Equal("TIME " + RunClock.Format(seconds) + "  \u00B7  GOLD", gm.Level_Complete_Parent.Part<Label>("RunTime").Text);
            Assert.StartsWith("STUNTS ", gm.Level_Complete_Parent.Part<Label>("StuntScore").Text, StringComparison.Ordinal);
            Assert.Contains("GOLD MEDAL WON", gm.Level_Complete_Parent.Part<Label>("RunBest").Text, StringComparison.Ordinal);
            // The lower bound catches a run that ended almost as soon as it began, which would
            // pass the gold limit too.
            Assert.True(seconds > 5 && seconds <= level.Medals!.Gold, $"run time {seconds}");
            // Not yet shut down: read the store file as a killed run would leave it.
            h.Frame();
            // A second store is opened on the file while the first host still runs, so the values
            // must already be on disk. The default of 0 can't pass for the time, which is known to
            // be over 5.
            using var killed = new PreferencesStore(Path.Combine(dir, ApplicationRun.StoreFileName));
            Assert.Equal(seconds, killed.GetFloat(StuntRecords.BestTimeKey(PlayerPrefData.CareerMode, 0), 0));
            Assert.Equal((int)Medal.Gold, killed.GetInt(StuntRecords.MedalKey(PlayerPrefData.CareerMode, 0), 0));
            // Taken while the first host is live, to compare with what the next host loads.
            coinsAfter = PlayerPrefData.User_Earning;
        }
        using (var again = HeadlessHost.Fresh(new GameApp(), dir))
        {
            Assert.Equal(seconds, StuntRecords.BestTime(PlayerPrefData.CareerMode, 0));
            Assert.Equal(Medal.Gold, StuntRecords.MedalOf(PlayerPrefData.CareerMode, 0));
            Assert.Equal((1, 0, 0), StuntRecords.Totals(12));
            Assert.Equal(coinsAfter, PlayerPrefData.User_Earning);
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Medals_bests_and_the_panel_take_the_result_not_the_raw_clock()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, autopilot: true);
        h.Step = 4.0 / 60.0;
        var gm = h.Driving();
        var level = LevelContent.ActiveLevel(gm)!;
        var clock = gm.Car().GetComponent<RunClock>()!;
        // Penalties enough to lose gold: the autopilot's raw time alone wins it.
        h.Until(() => clock.Steps > 60, 5);
        // The penalty is the gap from gold to silver plus one second. With limits of 30 and 36 it
        // would be 7, turning a raw 25 into 32, which is past gold. AddPenalty returns true only
        // in a live run, hence the wait for the clock above.
        Assert.True(clock.AddPenalty(level.Medals!.Silver - level.Medals.Gold + 1f, "RESET"));
        Assert.True(h.Until(() => gm.Level_Complete_Parent.ActiveSelf, 120), "the autopilot did not finish");
        h.Frame();
        var run = gm.Level_Complete_Parent.GetComponent<RunSummary>()!.Last!.Value;
        Assert.Equal(clock.ResultSeconds, run.Seconds);
        // Style takes time off and penalties add it, so this also shows that the penalty outweighs
        // any style bonus of the run.
        Assert.True(run.Seconds > clock.Seconds, $"result {run.Seconds} not over the raw clock {clock.Seconds}");
        Assert.Equal(level.Medals.For(run.Seconds), run.Medal);
        Assert.NotEqual(Medal.Gold, run.Medal);
        Assert.Equal(run.Seconds, StuntRecords.BestTime(PlayerPrefData.CareerMode, 0));
        Assert.StartsWith("TIME " + RunClock.Format(run.Seconds), gm.Level_Complete_Parent.Part<Label>("RunTime").Text, StringComparison.Ordinal);
        // The panel keeps both figures: the TIME line shows the result, while this line shows the
        // raw clock and the penalties that were added to it.
        Assert.Equal("CLOCK " + RunClock.Format(clock.Seconds) + "  \u00B7  PENALTIES " + RunClock.FormatDelta(clock.PenaltyMilliseconds),
            gm.Level_Complete_Parent.Part<Label>("RunBreakdown").Text);
    }
}
