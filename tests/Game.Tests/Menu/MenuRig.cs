using RampRush.Platform;
using RampRush.Platform.Ads;
using RampRush.Platform.DailyRewards;
using RampRush.Platform.Hosting;
using RampRush.Scenes.Menu;

namespace RampRush.Game.Tests.Menu;

/// <summary>
/// The real game from its first scene (consent, splash) to the menu, on a fixed date, so that the
/// ads facade is up and initialised as in play. Store values can be written before the start.
/// </summary>
internal static class MenuRig
{
    public const string Today = "2026-12-23";

    public static HeadlessHost Start(string? dataDir = null, string today = Today, Action<Engine>? before = null)
    {
        var h = HeadlessHost.Fresh(new GameApp(), dataDir, o => o.Get<DailyRewardsSettings>().Today = DailyRewardsManager.ParseDate(today), start: false);
        AdsPluginDetails.ShowLaunchAppopenAd = false; // no launch advert: the run flag stays false until the first Play
        before?.Invoke(h.Engine);
        h.Start();
        Assert.True(h.Until(() => h.Engine.Scenes.ActiveSceneName == MenuScene.Name && _Reference_Manager.Instance != null, 30), "the menu did not come up");
        h.Frame();
        // The services answer at fixed moments of game time, all within the splash: the remote
        // switches are settled by now, and tests may set them afterwards.
        Assert.True(h.Logged("Remote data loaded and ready for use") || h.Logged("FetchComplete was unsuccessful") || h.Logged("Could not resolve all services dependencies"), "the services' fetch had not answered by the menu");
        return h;
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "ramprush-test-" + Guid.NewGuid().ToString("N"));

    public static AdNetworkSystem Network(this HeadlessHost h) => h.Engine.GetSystem<AdNetworkSystem>()!;

    public static int Requests(this HeadlessHost h, AdFormat f) => h.Network().Requests.Count(r => r.Format == f);

    public static bool Logged(this HeadlessHost h, string text) => h.Engine.Log.Snapshot().Any(l => l.Contains(text, StringComparison.Ordinal));

    public static int LoggedCount(this HeadlessHost h, string line) => h.Engine.Log.Snapshot().Count(l => l == line);

    /// <summary>Until no advert, information panel or panel motion stands in the way of a click.</summary>
    public static void Settle(this HeadlessHost h, double extra = 0.4)
    {
        Assert.True(h.Until(() => h.Network().Showing == null && !(AdsPlugin.Instance.AdsCallingCanvas?.ActiveInHierarchy ?? false), 15), "an advert stayed up");
        h.Seconds(extra);
    }

    public static void CloseDailyWindow(this HeadlessHost h)
    {
        if (h.IsActive("DailyRewardWindow"))
        {
            h.Click("CloseButton");
        }
        h.Frame();
    }

    /// <summary>Main menu to the garage, with the first Play's advert out of the way.</summary>
    public static void ToGarage(this HeadlessHost h)
    {
        h.CloseDailyWindow();
        h.Click("PlayButton");
        h.Settle();
        Assert.True(h.IsActive("_Vehical_Selection_Script"));
    }

    /// <summary>Garage to the level grid of a mode, every tile revealed.</summary>
    public static void ToLevels(this HeadlessHost h, string modeButton)
    {
        h.ToGarage();
        h.Click("Next_Button");
        h.Settle(0.1);
        h.Click(modeButton);
        h.Settle(0.1);
        Assert.True(h.Until(() => h.IsActive("Level12") || h.Engine.Scenes.FindByName("Level12", true) == null, 6));
        h.Seconds(3.5); // the last tiles finish growing
    }

    public static VehicalSelection Garage(this HeadlessHost h) => h.Get("_Vehical_Selection_Script").GetComponent<VehicalSelection>()!;
}
