using System.Diagnostics;
using System.Globalization;
using RampRush;
using RampRush.Levels;
using RampRush.Platform.Ads;
using RampRush.Platform.DailyRewards;
using RampRush.Platform.Hosting;
using RampRush.Platform.Storage;

// The store's kill tests run this child and kill it at chosen moments.
//   StoreKillChild FILE                     writes k0, k1, ... and prints each index once its write
//                                           has returned, until it is killed.
//   StoreKillChild lock DIR                 holds the data folder's lock until it is killed.
//   StoreKillChild read FILE                opens the store and prints its coins and problem.
//   StoreKillChild op NAME DATADIR KILLAT [raw]
//                                           runs the game on DATADIR up to the operation NAME, then
//                                           performs it, killing itself (SIGKILL) just before its
//                                           KILLAT-th file write (0: never); prints "writes N". With
//                                           "raw" a write is each raw write SQLite makes to the
//                                           store's files (WAL and main file), not each statement.
if (args is ["lock", var lockFolder])
{
    // holds the data folder's lock until it is killed
    using var held = DataFolderLock.Acquire(lockFolder, "RampRush", out _);
    Console.Out.WriteLine("locked");
    Console.Out.Flush();
    new ManualResetEventSlim(false).Wait(); // until killed
}
if (args is ["read", var readPath])
{
    // opens the store and says what it sees (a folder that cannot be written, as another user)
    using var log = new RampRush.Platform.Logging.DebugLog(null, echoToStderr: false);
    using var seen = new PreferencesStore(readPath, log);
    Console.Out.WriteLine("coins " + seen.GetInt("coins").ToString(CultureInfo.InvariantCulture));
    Console.Out.WriteLine("problem: " + seen.Problem);
    seen.SetInt("coins", 58); // held, never thrown
    return 0;
}
if (args is ["log", var logPath, var count, var tag])
{
    // appends lines to a log that another copy appends to at the same time
    using var shared = new RampRush.Platform.Logging.DebugLog(logPath, echoToStderr: false);
    for (int i = 0; i < int.Parse(count, CultureInfo.InvariantCulture); i++)
    {
        shared.Info($"{tag} line {i} " + new string('x', i % 300));
    }
    return 0;
}
if (args is ["big", var bigDir])
{
    // a game run whose store grows past the file size limit it is started under (ulimit -f)
    using (var run = HeadlessHost.Fresh(new GameApp(), bigDir))
    {
        run.Frames(2);
        run.Engine.Prefs.SetString("big", new string('b', 400_000));
        run.Engine.Prefs.Save();
        run.Frames(2);
        Console.Out.WriteLine("problem: " + run.Engine.Prefs.Problem);
    }
    Console.Out.WriteLine("exited");
    return 0;
}
if (args.Length == 1)
{
    using var store = new PreferencesStore(args[0]);
    for (int i = 0; ; i++)
    {
        store.SetInt("k" + i, i);
        store.SetString("s", "last " + i);
        Console.Out.WriteLine(i);
        Console.Out.Flush();
    }
}

string op = args[1];
string dataDir = args[2];
int killAt = int.Parse(args[3], CultureInfo.InvariantCulture);
// "raw": count (and kill before) each raw write SQLite makes to the store's files, not each statement
bool raw = args is [.., "raw"];
int writes = 0;
bool armed = false;
void Count()
{
    if (!armed)
    {
        return;
    }
    writes++;
    if (writes == killAt)
    {
        Process.GetCurrentProcess().Kill(); // SIGKILL: no clean-up of any kind
    }
}
if (raw)
{
    RawWrites.Install();
    RawWrites.Before = (file, _, _) =>
    {
        if (file.Contains(ApplicationRun.StoreFileName, StringComparison.Ordinal))
        {
            Count();
        }
    };
    // the game's own files (a ghost) count too: each write of their bytes and their rename
    SafeFile.BeforeWrite = _ => Count();
}
else
{
    PreferencesStore.BeforeFileWrite = _ => Count();
}

bool classic = op.StartsWith("classic", StringComparison.Ordinal);
using var h = HeadlessHost.Fresh(new GameApp(), dataDir, o =>
{
    o.Get<DailyRewardsSettings>().Today = DailyRewardsManager.ParseDate(KillOps.Today);
    if (classic)
    {
        o.Get<GameSettings>().Menu = MenuStyle.Classic;
        o.Get<GameSettings>().Scene = "ClassicMenu";
    }
    if (op == "level-finish")
    {
        // Career level 1 driven to the finish: the run's time, stunt score and medal are stored.
        o.Get<GameSettings>().Scene = "GamePlay";
        o.Get<GameSettings>().Level = new LevelChoice(LevelMode.Career, 1);
        o.Get<GameSettings>().Autopilot = true;
        o.Get<AdsSettings>().FillRate = 0;
    }
}, start: false);
AdsPluginDetails.ShowLaunchAppopenAd = false;
armed = op is "first-run" or "classic-first-run";
h.Start();
switch (op)
{
    case "first-run":
        Until(h, () => _Reference_Manager.Instance != null);
        break;
    case "classic-first-run":
        h.Frames(2);
        break;
    case "garage-purchase":
        Until(h, () => _Reference_Manager.Instance != null);
        h.Frames(2);
        if (h.IsActive("DailyRewardWindow"))
        {
            h.Click("CloseButton");
        }
        h.Frame();
        h.Click("PlayButton");
        Settle(h);
        h.Click("Right_Arrow");
        h.Click("Buy_Button");
        h.Seconds(0.6);
        armed = true;
        h.Click("Vehical_Unlock_Panel_Yes_Button");
        h.Frames(2);
        break;
    case "classic-purchase":
        h.Frame();
        h.Click("PlayButton");
        h.Seconds(1.05);
        h.Click("NextButton");
        h.Frame();
        h.Click("BuyButton");
        h.Frame();
        armed = true;
        h.Click("UnlockYesButton");
        h.Frames(2);
        break;
    case "daily-claim":
        Until(h, () => _Reference_Manager.Instance != null && h.IsActive("ClaimButton"));
        h.Frames(2);
        armed = true;
        h.Click("ClaimButton");
        h.Frames(2);
        break;
    case "level-finish":
        armed = true;
        Until(h, () => h.IsActive("RewardPanel"));
        h.Frames(2);
        break;
    default:
        Console.Error.WriteLine("unknown operation " + op);
        return 2;
}
armed = false;
Console.Out.WriteLine("writes " + writes.ToString(CultureInfo.InvariantCulture));
return 0;

static void Until(HeadlessHost h, Func<bool> condition)
{
    if (!h.Until(condition, 60))
    {
        throw new InvalidOperationException("the game did not reach the operation");
    }
}

static void Settle(HeadlessHost h)
{
    Until(h, () => h.Engine.GetSystem<AdNetworkSystem>()!.Showing == null && !(AdsPlugin.Instance.AdsCallingCanvas?.ActiveInHierarchy ?? false));
    h.Seconds(0.4);
}

/// <summary>Shared with the tests: the day the child's runs see.</summary>
internal static class KillOps
{
    public const string Today = "2026-12-23";
}
