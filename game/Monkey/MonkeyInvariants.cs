using System.Globalization;
using RampRush.Platform;
using RampRush.Platform.DailyRewards;

namespace RampRush.Monkey;

/// <summary>
/// What must hold after every frame, whatever the player does: the cleared indexes never fall,
/// the coins change only by the amount of one of the game's operations, and a vehicle becomes
/// owned only when its price is paid in the same step. Reads only the store and the live scene.
/// </summary>
public sealed class MonkeyInvariants
{
    private const int MaxVehicles = 16;

    private readonly List<string> _broken = new();
    private int[] _garagePrices = [];
    private int[] _classicPrices = [];
    private State _last;
    private bool _started;

    private readonly record struct State(int Coins, int ClearCareer, int ClearGt, int PassLevel, int FirstRun, int ClassicFirstRun,
        string LastClaim, int GarageOwned, int ClassicOwned);

    /// <summary>Every broken invariant so far, one line each.</summary>
    public IReadOnlyList<string> Broken => _broken;

    /// <summary>Takes the store as it is now as the starting point (a new run of the game).</summary>
    public void Reset(Engine engine)
    {
        _last = Read(engine);
        _started = true;
    }

    /// <summary>Compares the store with the last step; <paramref name="where"/> names the step for the report.</summary>
    public void Check(Engine engine, string where)
    {
        LearnPrices();
        var now = Read(engine);
        if (!_started)
        {
            _last = now;
            _started = true;
            return;
        }
        var was = _last;
        _last = now;
        if (now == was)
        {
            return;
        }
        if (now.ClearCareer < was.ClearCareer || now.ClearGt < was.ClearGt || now.PassLevel < was.PassLevel)
        {
            Break(where, $"a cleared index fell: career {was.ClearCareer}->{now.ClearCareer}, gt {was.ClearGt}->{now.ClearGt}, classic {was.PassLevel}->{now.PassLevel}");
        }
        int gained = now.GarageOwned & ~was.GarageOwned;
        int classicGained = now.ClassicOwned & ~was.ClassicOwned;
        if ((was.GarageOwned & ~now.GarageOwned) != 0 || (was.ClassicOwned & ~now.ClassicOwned) != 0)
        {
            Break(where, "a vehicle stopped being owned");
        }
        if (now.Coins == was.Coins && gained == 0 && classicGained == 0)
        {
            return;
        }
        long expected = 0;
        bool known = true;
        bool firstRun = now.FirstRun != 0 && was.FirstRun == 0;
        for (int n = 0; n < MaxVehicles; n++)
        {
            if ((gained & (1 << n)) != 0 && !(n == 0 && firstRun))
            {
                known &= n < _garagePrices.Length;
                expected -= n < _garagePrices.Length ? _garagePrices[n] : 0;
            }
            if ((classicGained & (1 << n)) != 0 && n != 0)
            {
                known &= n < _classicPrices.Length;
                expected -= n < _classicPrices.Length ? _classicPrices[n] : 0;
            }
        }
        if (gained != 0 || (classicGained & ~1) != 0)
        {
            if (!known || now.Coins - (long)was.Coins != expected && !(firstRun && now.Coins == 0))
            {
                Break(where, $"vehicles {Bits(gained)} (garage) {Bits(classicGained & ~1)} (classic) owned with coins {was.Coins}->{now.Coins}; their prices come to {-expected}");
            }
            return;
        }
        if (firstRun && now.Coins == 0 || now.ClassicFirstRun != 0 && was.ClassicFirstRun == 0 && now.Coins == Math.Max(100, was.Coins))
        {
            return; // the first-run set-ups write the balance outright (the classic one never lowers it)
        }
        long delta = now.Coins - (long)was.Coins;
        foreach (long amount in Credits(engine, now.LastClaim != was.LastClaim))
        {
            if (delta == amount || amount > 0 && now.Coins == int.MaxValue && delta >= 0 && delta < amount)
            {
                return; // a credit (or one that stopped at the largest balance)
            }
        }
        Break(where, $"coins changed by {delta} ({was.Coins}->{now.Coins}), which no operation of the game pays or costs");
    }

    /// <summary>The amounts a single step may credit now.</summary>
    private static IEnumerable<long> Credits(Engine engine, bool claimed)
    {
        yield return 1000; // free coins
        if (claimed && DailyRewardsManager.Instance is { } daily)
        {
            foreach (var r in daily.Rewards)
            {
                yield return r.Reward;
            }
        }
        if (engine.Scenes.ActiveSceneName == "GamePlay" && GamePlayManager.instance is { } g)
        {
            yield return g.totalScoreCounter; // the level reward after its count-up
            yield return (long)g.totalScoreCounter * 2; // the double reward
        }
    }

    private void LearnPrices()
    {
        if (_garagePrices.Length == 0 && _Reference_Manager.Instance is { } hub && hub._Vehical_Selection_Script?.GetComponent<VehicalSelection>() is { } garage)
        {
            _garagePrices = [.. garage.VehicalPrices];
        }
        if (_classicPrices.Length == 0 && Engine.Current?.Scenes.FindByName("MainMenuController", includeInactive: true)?.GetComponent<Main_Menu_Controller>() is { } classic)
        {
            _classicPrices = [.. classic.Vehical_Price];
        }
    }

    private static State Read(Engine engine)
    {
        var p = engine.Prefs;
        int garage = 0, classic = 0;
        for (int n = 0; n < MaxVehicles; n++)
        {
            string d = n.ToString(CultureInfo.InvariantCulture);
            garage |= p.GetInt("CurrentPurchaseVehical" + d, 0) != 0 ? 1 << n : 0;
            classic |= p.GetInt("Vehical" + d, 0) != 0 ? 1 << n : 0;
        }
        return new State(p.GetInt("UserEarning", 0), p.GetInt("ClearCareerModeLevel", 0), p.GetInt("ClearGtStuntLevel", 0), p.GetInt("PassLevel", 0),
            p.GetInt("FirstTimeGameRun", 0), p.GetInt("FirstTime", 0), p.GetString(DailyRewardsManager.LastClaimKey, ""), garage, classic);
    }

    private static string Bits(int mask) =>
        "[" + string.Join(",", Enumerable.Range(0, MaxVehicles).Where(n => (mask & (1 << n)) != 0)) + "]";

    private void Break(string where, string what) => _broken.Add($"{where}: {what}");
}
