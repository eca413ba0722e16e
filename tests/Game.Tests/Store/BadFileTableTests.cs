using RampRush.Game.Tests.GamePlay;
using RampRush.Game.Tests.Menu;
using RampRush.Levels;
using RampRush.Platform.Ads;
using RampRush.Platform.DailyRewards;
using RampRush.Platform.Hosting;
using RampRush.Platform.Storage;
using RampRush.Scenes.Menu;
using RampRush.Scenes.Vehicles;
using RampRush.Tests.Shared;

namespace RampRush.Game.Tests.Store;

/// <summary>
/// Every file the game reads, as a FIFO, a link to /dev/zero, a folder, a huge file and garbage:
/// the game still starts (or the level still plays) within a few seconds of game time, allocates
/// far less than it would reading without end, and nothing else of the save is lost.
/// </summary>
public sealed class BadFileTableTests
{
    // A run that reads a file without end allocates gigabytes; a whole start takes some tens of MB.
    private const long MaxAllocated = 300L << 20;

    // The data folder's files, by their name in it.
    private static readonly string[] DataFiles =
    [
        ApplicationRun.StoreFileName, ApplicationRun.StoreFileName + "-wal", DataFolderLock.FileName, "consent.json",
        "remote_config_state.json", "messaging_token", "inbox/from-outside.json", "ghosts/career_01.ghost",
    ];

    // The content files, each read by its own loader (the game's copy is shared by every test).
    private static readonly string[] ContentFiles = ["levels/career_01.json", "vehicles.json", "daily_rewards.json", "config/ads.json", "config/links.json"];

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in DataFiles.Concat(ContentFiles))
        {
            foreach (var kind in BadFile.Kinds)
            {
                data.Add(file, kind);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_game_starts_and_plays_past_any_bad_file_and_keeps_everything_else(string file, string kind)
    {
        // a file that blocks whoever opens it would hold the test for good: the case runs apart, watched
        var run = Task.Run(() => Case(file, kind));
        var finished = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(120)));
        Assert.True(finished == run, $"{file} as {kind}: the game hung");
        await run;
    }

    private static void Case(string file, string kind)
    {
        long before = GC.GetTotalAllocatedBytes();
        if (ContentFiles.Contains(file))
        {
            ContentCase(file, kind);
        }
        else
        {
            DataCase(file, kind);
        }
        long allocated = GC.GetTotalAllocatedBytes() - before;
        Assert.True(allocated < MaxAllocated, $"{file} as {kind}: {allocated >> 20} MiB allocated");
    }

    private static void DataCase(string file, string kind)
    {
        string dir = MenuRig.NewDataDir();
        Directory.CreateDirectory(dir);
        using (var seed = new PreferencesStore(Path.Combine(dir, ApplicationRun.StoreFileName)))
        {
            seed.SetInt("UserEarning", 57);
            seed.SetInt("FirstTimeGameRun", 1);
            seed.SetInt("CurrentPurchaseVehical0", 1);
        }
        File.WriteAllText(Path.Combine(dir, "consent.json"), """{"personalised":true,"deviceStorage":true,"decidedAtUtc":"2026-12-01T00:00:00Z"}""");
        BadFile.Plant(Path.Combine(dir, file), kind);
        bool storeItself = file.StartsWith(ApplicationRun.StoreFileName, StringComparison.Ordinal) && !file.EndsWith("-wal", StringComparison.Ordinal);
        try
        {
            if (file.StartsWith("ghosts/", StringComparison.Ordinal))
            {
                // the level plays beside (no) ghost
                using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, dataDir: dir);
                var gm = h.Driving();
                h.Seconds(3);
                Assert.True(gm.Car().ActiveInHierarchy);
                Assert.Null(h.Engine.Scenes.FindByName("GhostCar"));
                if (kind != "garbage")
                {
                    Assert.Single(h.Engine.Log.Snapshot(), l => l.Contains("ghost career_01.ghost ignored", StringComparison.Ordinal));
                }
                Assert.Equal(57, h.Engine.Prefs.GetInt("UserEarning"));
                return;
            }
            using (var h = MenuRig.Start(dir))
            {
                h.Seconds(3); // the inbox is read every second
                if (!storeItself)
                {
                    Assert.Equal(57, h.Engine.Prefs.GetInt("UserEarning"));
                }
            }
            // nothing else lost: the next start still finds the progress and the consent answer
            using var again = MenuRig.Start(dir);
            if (!storeItself)
            {
                Assert.Equal(57, again.Engine.Prefs.GetInt("UserEarning"));
            }
            if (file != "consent.json")
            {
                Assert.Contains("personalised", File.ReadAllText(Path.Combine(dir, "consent.json")), StringComparison.Ordinal);
            }
        }
        finally
        {
            SafeFile.DeleteTree(dir);
        }
    }

    private static void ContentCase(string file, string kind)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ramprush-content-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, file);
        BadFile.Plant(path, kind);
        try
        {
            switch (file)
            {
                case "levels/career_01.json":
                    // the other levels beside it are the shipped ones; the bad one plays from the built-in copy
                    foreach (var shipped in Directory.GetFiles(LevelCatalog.DefaultFolder, "*.json"))
                    {
                        if (Path.GetFileName(shipped) != "career_01.json")
                        {
                            File.Copy(shipped, Path.Combine(dir, "levels", Path.GetFileName(shipped)));
                        }
                    }
                    var catalog = LevelCatalog.Load(Path.Combine(dir, "levels"), shippedFallback: true);
                    Assert.Empty(catalog.Errors);
                    var builtIn = LevelCatalog.Load();
                    Assert.Equal(builtIn.Career.Count, catalog.Career.Count);
                    Assert.Equal(builtIn.Career[0].Name, catalog.Career[0].Name);
                    break;
                case "vehicles.json":
                    Assert.Equal(VehicleCatalog.All.Count, VehicleCatalog.LoadShipped(path).Count);
                    break;
                case "daily_rewards.json":
                    Assert.Equal(DailyPrizeTable.All.Count, DailyPrizeTable.LoadShipped(path).Count);
                    break;
                case "config/links.json":
                    using (var h = MenuRig.Start())
                    {
                        Assert.Equal(MenuLinks.Default, MenuLinks.Load(h.Engine, path));
                    }
                    break;
                case "config/ads.json":
                    // the whole game starts on it, adverts and all
                    using (var h = HeadlessHost.Fresh(new GameApp(), null, o =>
                    {
                        o.Get<AdsSettings>().ConfigFile = path;
                        o.Get<DailyRewardsSettings>().Today = DailyRewardsManager.ParseDate(MenuRig.Today);
                    }))
                    {
                        Assert.True(h.Until(() => h.Engine.Scenes.ActiveSceneName == MenuScene.Name, 30), "the menu did not come up");
                    }
                    break;
            }
        }
        finally
        {
            SafeFile.DeleteTree(dir);
        }
    }
}
