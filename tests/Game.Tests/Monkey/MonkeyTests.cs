/*
 * Tests the checker that judges store changes between two looks at a running game, and the seeded
 * monkey that plays the game with that checker on. Both theories start the menu with a prepared
 * store, let the checker look twice for its baseline, write a change straight into the preferences
 * and look again. No frame runs between those looks, so the written change is the only difference
 * to judge. The last test plays the same seed twice and compares the summaries.
 */
using RampRush.Game.Tests.Menu;
using RampRush.Monkey;
using RampRush.Platform;
using RampRush.Platform.DailyRewards;

namespace RampRush.Game.Tests.Monkey;

public sealed class MonkeyTests
{
    /// <summary>Store changes between two frames of the menu, and whether the checker lets them pass.</summary>
    [Theory]
    [InlineData("UserEarning+1000", true)] // free coins
    [InlineData("UserEarning+37", false)]
    [InlineData("UserEarning-1", false)]
    [InlineData("CurrentPurchaseVehical1=1", false)] // owned, nothing paid
    [InlineData("CurrentPurchaseVehical1=1 UserEarning-price1", true)]
    [InlineData("ClearCareerModeLevel=0", false)] // fell from 2
    [InlineData("ClearCareerModeLevel=3", true)]
    public void The_invariants_let_the_games_operations_pass_and_catch_anything_else(string change, bool passes)
    {
        using var h = MenuRig.Start(before: e =>
        {
            e.Prefs.SetInt("UserEarning", 5000);
            e.Prefs.SetInt("ClearCareerModeLevel", 2);
        });
        var check = new MonkeyInvariants();
        check.Check(h.Engine, "start");
        check.Check(h.Engine, "learn"); // the first look takes the prices of the scene
        var p = h.Engine.Prefs;
        int price1 = h.Garage().VehicalPrices[1];
        // The steps are all written before the checker looks again, so a purchase and its payment
        // are judged as one operation; a look in between would see a car owned with nothing paid.
        foreach (var step in change.Split(' '))
        {
            if (step.Contains('='))
            {
                var kv = step.Split('=');
                p.SetInt(kv[0], int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                // For "UserEarning-price1" the sign is at index 11; the text after it becomes the
                // price read from the garage, and the sign makes it negative. With a price of
                // 2000, the balance would go from 5000 to 3000.
                int at = step.IndexOfAny(['+', '-']);
                string amount = step[(at + 1)..].Replace("price1", price1.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
                int n = int.Parse(amount, System.Globalization.CultureInfo.InvariantCulture) * (step[at] == '-' ? -1 : 1);
                p.SetInt(step[..at], p.GetInt(step[..at]) + n);
            }
        }
        check.Check(h.Engine, "after");
        Assert.True(passes == (check.Broken.Count == 0), string.Join("; ", check.Broken));
    }

    [Theory]
    [InlineData(5000, 5000, true)] // the classic menu's first start keeps a larger balance
    [InlineData(5000, 100, false)] // and lowering it to its 100 is no operation of the game
    [InlineData(40, 100, true)]    // a smaller one it tops up
    public void The_invariants_take_the_classic_first_start_as_never_lowering_the_balance(int before, int after, bool passes)
    {
        using var h = MenuRig.Start(before: e =>
        {
            e.Prefs.SetInt("FirstTimeGameRun", 1);
            e.Prefs.SetInt("CurrentPurchaseVehical0", 1);
            e.Prefs.SetInt("UserEarning", before);
        });
        var check = new MonkeyInvariants();
        check.Check(h.Engine, "start");
        check.Check(h.Engine, "learn");
        var p = h.Engine.Prefs;
        // The test writes the classic first start's marks and balance itself, without running that
        // menu, and in one go, so that the balance is judged together with the marks.
        p.SetInt("FirstTime", 1);
        p.SetInt("Vehical0", 1);
        p.SetInt("UserEarning", after);
        check.Check(h.Engine, "after");
        Assert.True(passes == (check.Broken.Count == 0), string.Join("; ", check.Broken));
    }

    [Fact]
    public void A_short_monkey_reaches_the_menus_and_a_level_without_errors_and_repeats_itself_from_its_seed()
    {
        // Each call builds new options and a new data directory, so the second run cannot inherit
        // progress from the first.
        string Once()
        {
            var o = new EngineOptions
            {
                DataDirectory = MenuRig.NewDataDir(),
                LogFile = null,
                EchoLog = false,
                Offline = true, // no remote fetch on a worker thread, whose timing would vary
            };
            // The seed is handed over twice, here to the game and below to the monkey's
            // constructor; change both together.
            o.Get<GameSettings>().MonkeySeed = 11;
            o.Get<DailyRewardsSettings>().Today = DailyRewardsManager.ParseDate(MenuRig.Today);
            using var m = new MonkeyRun(new GameApp(), o, 11);
            m.Run(30_000);
            Assert.Empty(m.Errors);
            Assert.Empty(m.Invariants.Broken);
            Assert.Contains("MainMenu", m.ScenesSeen);
            Assert.Contains("GamePlay", m.ScenesSeen);
            return $"{m.Events} {m.Restarts} {string.Join(",", m.ScenesSeen)}";
        }
        Assert.Equal(Once(), Once());
    }
}
