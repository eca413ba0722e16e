using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Platform.Physics;
using RampRush.Platform.Vehicle;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Kit;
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

    private static (HeadlessHost H, GamePlayManager Gm, TrickTracker Tracker) Throw(Axis axis, float spin, float lift = 9f)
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
        h.Frame();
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
        var tracker = car.GetComponent<TrickTracker>()!;
        h.Until(() => tracker.CleanLandings + tracker.CrashLandings > 0, 8);
        return (h, gm, tracker);
    }

    private static readonly string[] TurnTricks = ["BACKFLIP", "FRONTFLIP", "BARREL ROLL", "FLAT SPIN"];

    private static string[] Names(TrickTracker t) => t.Callouts.Select(c => c.Name).ToArray();

    [Theory]
    [InlineData(Axis.Side, 6f, "BACKFLIP")]
    [InlineData(Axis.Side, -6f, "FRONTFLIP")]
    [InlineData(Axis.Long, 2.2f, "BARREL ROLL")]
    [InlineData(Axis.Up, 8f, "FLAT SPIN")]
    public void A_full_turn_in_the_air_about_an_axis_is_its_trick(Axis axis, float spin, string trick)
    {
        var (h, _, tracker) = Throw(axis, spin);
        using var _h = h;
        var names = Names(tracker);
        Assert.Contains(trick, names);
        // Only that axis turned a full circle.
        Assert.All(TurnTricks.Where(n => n != trick), n => Assert.DoesNotContain(n, names));
    }

    [Fact]
    public void A_clean_landing_banks_the_chain_times_its_length_and_leaves_the_coins_alone()
    {
        var (h, gm, tracker) = Throw(Axis.Up, 8f);
        using var _h = h;
        int coins = PlayerPrefData.User_Earning;
        Assert.Equal(1, tracker.CleanLandings);
        var chain = tracker.Callouts.TakeWhile(c => !c.Name.StartsWith("CHAIN", StringComparison.Ordinal)).ToList();
        var banked = tracker.Callouts.Single(c => c.Name.StartsWith("CHAIN", StringComparison.Ordinal));
        Assert.Contains(chain, c => c.Name == "FLAT SPIN");
        Assert.Contains(chain, c => c.Name.StartsWith("AIR ", StringComparison.Ordinal));
        Assert.Equal("CLEAN LANDING", chain[^1].Name);
        Assert.Equal(chain.Sum(c => c.Points) * chain.Count, banked.Points);
        Assert.Equal("CHAIN x" + chain.Count, banked.Name);
        Assert.Equal(banked.Points, tracker.StuntScore);
        Assert.Empty(tracker.Chain);
        Assert.Equal(coins, PlayerPrefData.User_Earning);
        Assert.Equal(0, gm.Score_Counter);
    }

    [Fact]
    public void A_crash_landing_loses_the_chain()
    {
        // Half a roll: the car comes down on its roof or side.
        var (h, _, tracker) = Throw(Axis.Long, 1.1f, lift: 7f);
        using var _h = h;
        Assert.Equal(1, tracker.CrashLandings);
        Assert.Equal(0, tracker.CleanLandings);
        Assert.Equal("CRASH LANDING", tracker.Callouts[^1].Name);
        Assert.Equal(0, tracker.StuntScore);
        Assert.Empty(tracker.Chain);
    }

    [Fact]
    public void The_hud_calls_out_each_trick_with_its_points()
    {
        var (h, _, tracker) = Throw(Axis.Side, 6f);
        using var _h = h;
        var callout = h.Engine.Scenes.FindByName("StuntHUD")!.Child("TrickCallout").GetComponent<TrickCallout>()!;
        h.Frame();
        var last = tracker.Callouts[^1];
        Assert.Equal(last.Name + (last.Points > 0 ? " +" + last.Points.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) : ""), callout.LastText.Split(" -")[0]);
        Assert.Contains(tracker.Callouts, c => c is { Name: "BACKFLIP", Points: TrickTracker.FlipPoints });
    }
}
