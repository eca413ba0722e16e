using System.Numerics;
using RampRush.Platform.Hosting;
using RampRush.Platform.Physics;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.Stunts;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>
/// Tricks read from the car's own motion: the car is thrown into the air over the flat start of
/// the first level by impulses (a lift and a twisting couple about one of its axes) and physics
/// does the rest, the landing included.
/// </summary>
public sealed class TrickTests
{
    public enum Axis
    {
        Side,
        Up,
        Long,
    }

    private static (HeadlessHost H, GamePlayManager Gm, TrickTracker Tracker) Throw(Axis axis, float spin, float lift = 9f, bool stopAtLanding = false)
    {
        var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0);
        var gm = h.Driving();
        var car = gm.Car();
        var body = car.GetComponent<Rigidbody>()!;
        car.GetComponent<CarController>()!.InputEnabled = false;
        body.IsKinematic = true;
        car.Transform.SetPositionAndRotation(new Vector3(0, 1.5f, 12), Quaternion.Identity);
        h.Frame();
        body.IsKinematic = false;
        body.Velocity = Vector3.Zero;
        var tracker = car.GetComponent<TrickTracker>()!;
        Assert.True(h.Until(() => tracker.Scoring, 2), "the car never stood still on its wheels");
        var pos = body.Position;
        body.AddImpulse(new Vector3(0, body.Mass * lift, 0));
        // A couple: equal and opposite pushes either side of the centre turn the car without moving it.
        var (arm, push) = axis switch
        {
            Axis.Side => (Vector3.UnitZ, Vector3.UnitY),   // nose up: a backflip for spin > 0
            Axis.Up => (Vector3.UnitZ, Vector3.UnitX),     // nose to the right: a flat spin
            _ => (Vector3.UnitX, Vector3.UnitY),           // right side up: a barrel roll
        };
        float j = body.Mass * spin; // newton-seconds per unit of spin, for a couple 2 m wide
        body.AddImpulse(push * j, pos + arm);
        body.AddImpulse(-push * j, pos - arm);
        h.Step = 1.0 / 60.0;
        if (stopAtLanding)
        {
            // Up to the step before the first wheel touches: the caller watches the landing.
            h.Until(() => body.Position.Y < pos.Y + 0.3f && body.Velocity.Y < 0, 8);
            return (h, gm, tracker);
        }
        h.Until(() => tracker.CleanLandings + tracker.CrashLandings > 0, 8);
        return (h, gm, tracker);
    }

    private static readonly string[] TurnTricks = ["BACKFLIP", "FRONTFLIP", "BARREL ROLL", "FLAT SPIN"];

    private static string[] Names(TrickTracker t) => t.Callouts.Select(c => c.Name).ToArray();

    private static RunClock Clock(GamePlayManager gm) => gm.Car().GetComponent<RunClock>()!;

    public static TheoryData<Axis, float, string, int, LandingTier> TurnCases => new()
    {
        { Axis.Side, 5f, "BACKFLIP", TrickTracker.FlipMs, LandingTier.Perfect },
        { Axis.Side, -5f, "FRONTFLIP", TrickTracker.FlipMs, LandingTier.Perfect },
        { Axis.Side, 5.5f, "BACKFLIP", TrickTracker.FlipMs, LandingTier.Sketchy },   // a little over: it lands nose-high
        { Axis.Long, 1.8f, "BARREL ROLL", TrickTracker.RollMs, LandingTier.Clean },
        { Axis.Up, 8f, "FLAT SPIN", TrickTracker.SpinMs, LandingTier.Perfect },
    };

    [Theory]
    [MemberData(nameof(TurnCases))]
    public void A_full_turn_in_the_air_is_its_trick_and_the_landing_tier_scales_the_time_it_takes_off(Axis axis, float spin, string trick, int ms, LandingTier tier)
    {
        var (h, gm, tracker) = Throw(axis, spin);
        using var _h = h;
        var names = Names(tracker);
        // Only that axis turned a full circle, once.
        Assert.Equal(1, names.Count(n => n == trick));
        Assert.All(TurnTricks.Where(n => n != trick), n => Assert.DoesNotContain(n, names));
        Assert.Equal((1, 0, tier), (tracker.CleanLandings, tracker.CrashLandings, tracker.LastLanding));
        Assert.Contains(tracker.Callouts, c => c.Text == trick + " \u2212" + (ms / 1000f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
        int banked = (int)MathF.Round(ms * TrickTracker.TierFactor(tier));
        var bank = tracker.Callouts.Single(c => c.Kind == TrickKind.Bank);
        Assert.Equal(("STYLE", -banked), (bank.Name, bank.Milliseconds));
        var clock = Clock(gm);
        Assert.Equal((banked, 0), (clock.StyleBonusMilliseconds, clock.PenaltyMilliseconds));
        Assert.Equal(clock.Seconds - banked / 1000f, clock.ResultSeconds, 3);
    }

    [Fact]
    public void A_plain_jump_calls_its_air_and_landing_but_is_no_chain_and_takes_no_time_off()
    {
        var (h, gm, tracker) = Throw(Axis.Side, 0f);
        using var _h = h;
        Assert.Equal([TrickKind.Air, TrickKind.Landing], tracker.Callouts.Select(c => c.Kind));
        Assert.StartsWith("AIR ", tracker.Callouts[0].Name, StringComparison.Ordinal);
        Assert.EndsWith("LANDING", tracker.Callouts[1].Name, StringComparison.Ordinal);
        Assert.DoesNotContain(tracker.Callouts, c => c.Name.StartsWith("CHAIN", StringComparison.Ordinal));
        Assert.Equal(0, Clock(gm).StyleBonusMilliseconds);
        Assert.Equal(tracker.Callouts[0].Points, tracker.StuntScore); // the air's points, and coins untouched
        Assert.Equal(0, gm.Score_Counter);
    }

    [Theory]
    [InlineData(1f, 0.05f, LandingTier.Perfect)]
    [InlineData(1f, 0.2f, LandingTier.Clean)]      // all four down, but not at once
    [InlineData(0.95f, 0.05f, LandingTier.Clean)]
    [InlineData(0.85f, 0.05f, LandingTier.Sketchy)]
    public void A_landing_tier_comes_from_the_wheels_alignment_at_touch_down(float alignment, float toAllFour, LandingTier tier) =>
        Assert.Equal(tier, TrickTracker.Tier(alignment, toAllFour));

    [Fact]
    public void Two_tricks_in_one_jump_bank_their_sum_times_two_times_the_landing_tier()
    {
        var (h, gm, tracker) = Throw(Axis.Side, 11f);
        using var _h = h;
        Assert.Equal(2, tracker.Callouts.Count(c => c.Name == "BACKFLIP"));
        float factor = TrickTracker.TierFactor(tracker.LastLanding);
        Assert.NotEqual(0, factor);
        var bank = tracker.Callouts.Single(c => c.Kind == TrickKind.Bank);
        int expected = (int)MathF.Round(2 * TrickTracker.FlipMs * 2 * factor);
        Assert.Equal(("CHAIN x2", -expected), (bank.Name, bank.Milliseconds));
        Assert.Equal(expected, Clock(gm).StyleBonusMilliseconds);
        int air = tracker.Callouts.Single(c => c.Kind == TrickKind.Air).Points;
        Assert.Equal((int)MathF.Round(2 * TrickTracker.FlipPoints * 2 * factor) + air, tracker.StuntScore);
    }

    [Theory]
    [InlineData(Axis.Long, 1.1f, 7f, 0)]  // half a roll: down on its roof or side
    [InlineData(Axis.Side, 8f, 9f, 1)]    // a backflip and a half: the chain goes with it
    public void A_crash_landing_loses_the_chain_adds_a_second_and_nothing_scores_until_the_car_stands_again(Axis axis, float spin, float lift, int tricks)
    {
        var (h, gm, tracker) = Throw(axis, spin, lift);
        using var _h = h;
        var clock = Clock(gm);
        Assert.Equal(tricks, tracker.Callouts.Count(c => c.Kind == TrickKind.Trick));
        Assert.Equal((1, 0), (tracker.CrashLandings, tracker.CleanLandings));
        var crash = tracker.Callouts.Single(c => c.Kind == TrickKind.Crash);
        Assert.Equal("CRASH LANDING +1 s", crash.Text);
        Assert.Equal((0, 1000), (clock.StyleBonusMilliseconds, clock.PenaltyMilliseconds));
        Assert.Equal(clock.Seconds + 1f, clock.ResultSeconds, 3);
        Assert.Equal(0, tracker.StuntScore);
        Assert.Empty(tracker.Chain);

        // Lying there, a ring scores nothing; once the car is back on its wheels, it does.
        tracker.Ring();
        Assert.Equal(0, clock.StyleBonusMilliseconds);
        Assert.True(h.Until(() => tracker.Scoring, 6), "the car never stood on its wheels again");
        tracker.Ring();
        Assert.Equal(TrickTracker.RingMs, clock.StyleBonusMilliseconds);
        Assert.Equal("RING \u22120.2 s", tracker.Callouts[^1].Text);
    }

    [Fact]
    public void The_hud_shows_every_callout_of_a_landing_in_turn_each_for_at_least_its_minimum()
    {
        var (h, _, tracker) = Throw(Axis.Side, 5f, stopAtLanding: true);
        using var _h = h;
        var callout = h.Engine.Scenes.FindByName("StuntHUD")!.Child("TrickCallout").GetComponent<TrickCallout>()!;
        var shown = new List<(string Text, int Frames)>();
        for (int f = 0; f < 240; f++)
        {
            h.Frame();
            if (shown.Count == 0 || shown[^1].Text != callout.LastText)
            {
                shown.Add((callout.LastText, 0));
            }
            shown[^1] = (shown[^1].Text, shown[^1].Frames + 1);
        }
        // The landing's air, tier and bank came in one step; all of them show, in order.
        var expected = tracker.Callouts.SkipWhile(c => c.Kind == TrickKind.Trick).Select(c => c.Text).ToList();
        Assert.Equal(3, expected.Count);
        var landing = shown.SkipWhile(s => !s.Text.StartsWith("AIR", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected, landing.Select(s => s.Text));
        Assert.All(landing.SkipLast(1), s => Assert.True(s.Frames >= TrickCallout.MinShowSeconds * 60 - 1, $"'{s.Text}' showed for {s.Frames} frames"));
        Assert.Equal(0, callout.Queued);
    }

    [Fact]
    public void A_car_spinning_off_the_track_into_the_sea_scores_nothing_once_it_falls()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.GTMode, 0);
        var gm = h.Driving();
        var car = gm.Car();
        var body = car.GetComponent<Rigidbody>()!;
        var tracker = car.GetComponent<TrickTracker>()!;
        car.GetComponent<CarController>()!.InputEnabled = false;
        // On the first road, 10 m up over the sea, facing off its right edge.
        body.IsKinematic = true;
        car.Transform.SetPositionAndRotation(new Vector3(1.5f, 40.6f, 25), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        h.Frame();
        body.IsKinematic = false;
        Assert.True(h.Until(() => tracker.Scoring, 2), "the car never stood still on its wheels");
        h.Step = 1.0 / 60.0;
        body.Velocity = new Vector3(9, 3, 0);
        body.AngularVelocity = new Vector3(0, 12, 0);
        float turned = 0;
        h.Until(() =>
        {
            turned += MathF.Abs(body.AngularVelocity.Y) / 60f;
            return gm.Player_Life < 2;
        }, 8);

        Assert.True(turned > 2 * MathF.PI + 0.5f, $"the car turned only {turned:0.0} rad on its way down");
        Assert.DoesNotContain(tracker.Callouts, c => c.Kind is TrickKind.Trick or TrickKind.Crash or TrickKind.Bank);
        Assert.Equal((0, 0), (Clock(gm).StyleBonusMilliseconds, Clock(gm).PenaltyMilliseconds));
        Assert.Empty(tracker.Chain);
    }
}
