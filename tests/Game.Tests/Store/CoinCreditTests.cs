/*
 * Pushes the balance to the ends of the int range through each way of earning coins: the credit
 * method itself, the daily prize, the garage's free coins, and the level reward with its double.
 * Balance prepares the store before the menu starts, and the tests then compare the stored balance
 * and, on two screens, the text shown.
 */
using RampRush.Game.Tests.GamePlay;
using RampRush.Game.Tests.Menu;
using RampRush.Scenes.GamePlay;

namespace RampRush.Game.Tests.Store;

/// <summary>Coins credited near the largest balance stop there instead of wrapping to a negative one.</summary>
public sealed class CoinCreditTests
{
    /// <summary>
    /// Leaves room for exactly 20 coins: adding 20 lands on the maximum without passing it, and
    /// anything more has to be cut off.
    /// </summary>
    private const int NearlyFull = int.MaxValue - 20;

    /// <summary>A player past the first run (which would set the balance to 0) with this balance.</summary>
    private static void Balance(int coins)
    {
        PlayerPrefData.FirstTimeGameStart = 1;
        PlayerPrefData.Unlock_Current_Vehical = 0;
        PlayerPrefData.User_Earning = coins;
    }

    [Theory]
    [InlineData(int.MaxValue, 76, int.MaxValue)]
    [InlineData(NearlyFull, 20, int.MaxValue)]
    [InlineData(int.MinValue, -5, int.MinValue)]
    [InlineData(100, -30, 70)]
    public void A_credit_saturates_at_the_ends_of_the_int_range(int balance, int amount, int after)
    {
        using var h = MenuRig.Start(before: _ => Balance(balance));
        Assert.Equal(after, PlayerPrefData.Add_User_Earning(amount));
        Assert.Equal(after, PlayerPrefData.User_Earning);
    }

    [Fact]
    public void Free_coins_and_the_daily_prize_stop_at_the_largest_balance()
    {
        using var h = MenuRig.Start(before: _ => Balance(NearlyFull));
        h.Click("ClaimButton");
        Assert.Equal(int.MaxValue, PlayerPrefData.User_Earning);
        h.CloseDailyWindow();
        h.ToGarage();
        // The prize has already filled the balance, so any coins added here would wrap without the
        // limit.
        h.Garage().GiveRewardToPlayer(true);
        Assert.Equal(int.MaxValue, PlayerPrefData.User_Earning);
        Assert.Equal("2147483647", h.Text("UserEarningText"));
    }

    [Fact]
    public void The_level_reward_and_its_double_stop_at_the_largest_balance()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, level: 0, adsReady: true, prefs: _ => PlayerPrefData.User_Earning = NearlyFull);
        var gm = h.Driving();
        // Putting the car on the finish completes the level; the double-reward button appearing is
        // the sign that the reward has been credited.
        h.Teleport(gm.Tagged(LevelBuilder.FinishTag).Single().Transform.Position);
        Assert.True(h.Until(() => gm.DoubleRewardButton.GameObject.ActiveSelf, 3));
        Assert.Equal(int.MaxValue, PlayerPrefData.User_Earning);
        // Calls the advert's completion handler directly, so no advert has to play.
        gm.DoubleRewardButton_RewardComplete(true);
        Assert.Equal(int.MaxValue, PlayerPrefData.User_Earning);
        Assert.Equal("2147483647", h.Text("UserEarningForLevelCompleteText"));
    }
}
