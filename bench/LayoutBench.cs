using System.Diagnostics;
using System.Globalization;
using RampRush.Platform;
using RampRush.Platform.DailyRewards;
using RampRush.Platform.Hosting;
using RampRush.Platform.OnlineServices;
using RampRush.Scenes.Menu;

namespace RampRush.Bench;

/// <summary>
/// What keeping clear of the banner corners costs the UI's layout pass: the menu scene with the
/// garage and the level grid open (about the most graphics a menu screen lays out), laid out again
/// and again with the two banner slots reserved and with none.
/// </summary>
public static class LayoutBench
{
    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ramprush-layoutbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = HeadlessHost.Fresh(new GameApp(), dir, o =>
            {
                o.Get<GameSettings>().Scene = MenuScene.Name;
                o.Get<DailyRewardsSettings>().Today = DailyRewardsManager.ParseDate("2026-12-23");
                o.Get<ServicesSettings>().DependencyStatus = DependencyStatus.UnavailableDisabled;
                o.ThrowOnCallbackException = false;
            });
            host.Frames(3);
            // every panel of the menu open at once: the most a layout pass of the menu can meet
            for (int pass = 0; pass < 2; pass++)
            {
                ActivateAll(host.Engine.Scenes.FindByName("Canvas", includeInactive: true)!);
                host.Seconds(1);
            }
            var ui = host.Engine.UI;
            var slots = ui.ReservedAreas.ToList();
            ui.Layout();
            int graphics = ui.DrawList.Count;
            const int layouts = 2000;
            var with = new List<double>();
            var without = new List<double>();
            for (int round = 0; round < 8; round++)
            {
                foreach (bool reserved in new[] { true, false })
                {
                    ui.ReservedAreas.Clear();
                    if (reserved)
                    {
                        ui.ReservedAreas.AddRange(slots);
                    }
                    ui.Layout();
                    var sw = Stopwatch.StartNew();
                    for (int i = 0; i < layouts; i++)
                    {
                        ui.Layout();
                    }
                    sw.Stop();
                    if (round > 0) // the first round warms up
                    {
                        (reserved ? with : without).Add(sw.Elapsed.TotalMilliseconds * 1000.0 / layouts);
                    }
                }
            }
            ui.ReservedAreas.Clear();
            ui.ReservedAreas.AddRange(slots);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"layout: {graphics} graphics, per layout pass: banner corners kept clear median {Median(with):F1} us (range {with.Min():F1}-{with.Max():F1}), none kept median {Median(without):F1} us (range {without.Min():F1}-{without.Max():F1}); 7 rounds of {layouts}"));
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void ActivateAll(GameObject go)
    {
        go.SetActive(true);
        foreach (var c in go.Children.ToList())
        {
            ActivateAll(c);
        }
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
}
