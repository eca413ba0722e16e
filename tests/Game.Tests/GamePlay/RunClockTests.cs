/*
 * Checks how a run's result is made from physics steps, style bonuses and penalties, and when
 * those amounts may change. The two theories test the arithmetic and the text on their own; the
 * next test takes a live clock through start, rewind, finish and restart. The last one drives with
 * an input that keeps each command it gives, then feeds those commands to a second run, which has
 * to earn the same amounts and callouts at the same steps.
 */
using RampRush.Platform.Vehicle;
using RampRush.Scenes.Stunts;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>The run's result: the raw clock in physics steps, less style, plus penalties.</summary>
public sealed class RunClockTests
{
    /// <summary>
    /// 600 steps at a sixtieth of a second are 10 s. Less 1.5 of style and plus 3 of penalty that
    /// makes 11.5, while 9 s of style is cut to 5. With no steps driven, the penalty still counts
    /// in full.
    /// </summary>
    [Theory]
    [InlineData(600, 0, 0, 10f)]
    [InlineData(600, 1500, 0, 8.5f)]
    [InlineData(600, 1500, 3000, 11.5f)]
    [InlineData(600, 9000, 0, 5f)]      // style takes at most half the raw clock off
    [InlineData(0, 0, 2000, 2f)]
    public void The_result_is_the_raw_clock_less_style_plus_penalties(int steps, int styleMs, int penaltyMs, float expected) =>
        Assert.Equal(expected, RunClock.Result(steps, 1f / 60f, styleMs, penaltyMs), 3);

    /// <summary>
    /// Trailing zeros are dropped, a gain carries the true minus sign U+2212 where a hyphen might
    /// be expected, and a loss carries a plus.
    /// </summary>
    [Theory]
    [InlineData(-600, "\u22120.6 s")]
    [InlineData(-2250, "\u22122.25 s")]
    [InlineData(1000, "+1 s")]
    [InlineData(2000, "+2 s")]
    public void Amounts_read_as_the_callouts_say_them(int ms, string text) => Assert.Equal(text, RunClock.FormatDelta(ms));

    [Fact]
    public void Bonuses_and_penalties_count_only_while_the_run_is_live_and_a_rewind_undoes_what_came_after_it()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0);
        var clock = GamePlayManager.instance.Car().GetComponent<RunClock>()!;
        Assert.False(clock.AddPenalty(1, "RESET"), "a penalty counted before the controls came on");
        var gm = h.Driving();
        // Style is limited to half the raw clock, so at least two seconds must have passed for the
        // whole 0.6 to count below.
        h.Until(() => clock.Steps >= 120, 5);
        Assert.True(clock.AddStyle(0.6f, "BACKFLIP"));
        // No step runs between the bonus and this mark, so both fall on the same step, and the
        // rewind to it must keep the bonus.
        int mark = clock.Steps;
        h.Until(() => clock.Steps >= mark + 60, 5);
        Assert.True(clock.AddPenalty(1, "REWIND"));
        // A refused amount leaves no entry, as the ledger check below shows with just two.
        Assert.False(clock.AddPenalty(-3, "REWIND"), "a negative penalty counted");
        Assert.Equal(clock.Seconds - 0.6f + 1f, clock.ResultSeconds, 3);
        Assert.Equal([-600, 1000], clock.Ledger.Select(e => e.Milliseconds));

        // Takes off the penalty entered at least 60 steps after the mark, and its second with it.
        clock.RewindTo(mark);
        Assert.Equal(mark, clock.Steps);
        Assert.Equal((600, 0), (clock.StyleBonusMilliseconds, clock.PenaltyMilliseconds));
        Assert.Equal("BACKFLIP", Assert.Single(clock.Ledger).Reason);

        // Sets the finish by hand in place of driving there; from here the clock must stand still
        // and take no more penalties.
        gm.Car().GetComponent<GamePlayManager_Detail>()!.isFinish = true;
        int finished = clock.Steps;
        h.Frames(30);
        Assert.False(clock.AddPenalty(2, "RESET"), "a penalty counted after the finish");
        Assert.Equal(finished, clock.Steps);

        clock.Restart();
        Assert.Equal((0, 0, 0, 0f), (clock.Steps, clock.StyleBonusMilliseconds, clock.PenaltyMilliseconds, clock.ResultSeconds));
    }

    /// <summary>Flat out, with the stunt button and the throttle held for the first second of every jump; keeps what it said.</summary>
    private sealed class FlipEveryJump : IVehicleInput
    {
        /// <summary>
        /// One entry for each read, in order, which is how the second run gets its commands.
        /// </summary>
        public List<VehicleCommand> Said { get; } = [];

        public VehicleCommand Read(CarController car, float dt)
        {
            var c = new VehicleCommand(1, 0, 0, !car.IsGrounded && car.AirTime < 1f);
            Said.Add(c);
            return c;
        }
    }

    /// <summary>
    /// Drives the first 600 steps, ten seconds, with the given input. The input is set before the
    /// controls come on, so a recording and its replay start reading at the same point. Each
    /// callout is joined with its step, so comparing the strings compares the timing too.
    /// </summary>
    private static (int Steps, int Style, int Penalty, string[] Callouts) Run(IVehicleInput driver)
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0);
        var car = GamePlayManager.instance.Car();
        car.GetComponent<CarController>()!.Input = driver;
        h.Driving();
        var clock = car.GetComponent<RunClock>()!;
        h.Until(() => clock.Steps >= 600, 20);
        return (clock.Steps, clock.StyleBonusMilliseconds, clock.PenaltyMilliseconds, [.. car.GetComponent<TrickTracker>()!.Callouts.Select(c => c.Text + "@" + c.Step)]);
    }

    [Fact]
    public void A_run_with_tricks_replayed_from_its_commands_banks_the_same_style_and_penalties_at_the_same_steps()
    {
        var driver = new FlipEveryJump();
        var first = Run(driver);
        // These two checks make sure there is something to compare: two runs without tricks would
        // match just as well.
        Assert.Contains(first.Callouts, c => c.StartsWith("FRONTFLIP", StringComparison.Ordinal));
        Assert.True(first.Style + first.Penalty > 0, "the run changed nothing on the clock");
        var again = Run(new RecordedInput(driver.Said));
        Assert.Equal(first.Steps, again.Steps);
        Assert.Equal((first.Style, first.Penalty), (again.Style, again.Penalty));
        Assert.Equal(first.Callouts, again.Callouts);
    }
}
