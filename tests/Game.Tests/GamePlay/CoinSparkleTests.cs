/*
 * Drops the car onto the coins of a GT level and checks the CoinSparkle on their shared parent,
 * which shows a burst at each coin from a fixed set.
 */
using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Rendering;
using RampRush.Scenes.GamePlay;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>A taken coin pops where it was, from bursts the level already holds.</summary>
public sealed class CoinSparkleTests
{
    [Fact]
    public void Taking_coins_plays_a_burst_at_each_and_the_bursts_are_reused()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.GTMode, level: 0);
        var gm = h.Driving();
        var coins = gm.Tagged(LevelBuilder.CoinTag).ToList();
        var sparkle = coins[0].Parent!.GetComponent<CoinSparkle>()!;
        // Counted before the first coin is taken, so a burst object created on demand would show
        // as a higher count at the end.
        int objects = coins[0].Parent!.ChildCount;
        Assert.Equal(0, sparkle.Playing);

        h.DropInto(coins[0]);
        h.Frame();
        Assert.False(coins[0].ActiveSelf);
        Assert.Equal(1, sparkle.Playing);
        var burst = sparkle.Bursts.Single(b => Visible(b));
        Assert.True(Vector3.Distance(coins[0].Transform.Position, burst.Transform.Position) < 1e-3f);

        h.Seconds(sparkle.Duration + 0.1);
        Assert.Equal(0, sparkle.Playing);
        Assert.DoesNotContain(sparkle.Bursts, Visible);

        // more coins than bursts in quick succession: every one pops, nothing new is made
        foreach (var c in coins.Skip(1).Take(sparkle.Bursts.Length + 1))
        {
            // One coin more than there are bursts, a frame apart, so the last must take over a
            // burst still playing.
            h.DropInto(c);
        }
        h.Frame();
        Assert.Equal(sparkle.Bursts.Length, sparkle.Playing);
        Assert.Equal(objects, coins[0].Parent!.ChildCount);
    }

    /// <summary>
    /// A burst whose pieces have all faded counts as hidden, even while its object stays active.
    /// </summary>
    private static bool Visible(GameObject burst) =>
        burst.ActiveInHierarchy && burst.Children.Any(c => c.GetComponent<ShapeRenderer>()!.Color.A > 0.001f);
}
