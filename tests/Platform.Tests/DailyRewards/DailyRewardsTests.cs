/*
 * Plays the daily rewards as a series of game starts, each with a chosen date. Runs within a test
 * case share one data directory, so a later host sees what an earlier one claimed or showed. Each
 * host builds a scene with the manager, a seven-day window and its two buttons, and the tests then
 * claim through the manager or by clicking. A host has to be disposed before the next one starts
 * on the same directory.
 */
using System.Globalization;
using RampRush.Platform.DailyRewards;
using RampRush.Platform.Hosting;
using RampRush.Platform.Scenes;
using RampRush.Platform.UI;

namespace RampRush.Platform.Tests.DailyRewards;

public sealed class DailyRewardsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name keeps the
    /// saved state of one case out of the others.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ramprush-daily-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing directory, so a case that never created one must
        // skip it.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    /// <summary>A scene with the manager and a window of seven days; the date comes from the "today" setting.</summary>
    private HeadlessHost Host(string today, bool openByItself = true)
    {
        // The date is set in the options callback, before the scene is played, so a run does not
        // depend on the real calendar.
        return HeadlessHost.Fresh(new TestGame(new SceneDefinition("Menu", Build)), _dir, o => o.Get<DailyRewardsSettings>().Today = DailyRewardsManager.ParseDate(today));

        void Build(Scene scene)
        {
            var manager = new DailyRewardsManager { Rewards = [new(100, "Coins"), new(150, "Coins"), new(200, "Coins"), new(300, "Coins"), new(400, "Coins"), new(600, "Coins"), new(1000, "Coins")] };
            var days = new List<DailyRewardDay>();
            // Starts inactive, so finding it active later proves that the window component opened
            // it.
            var windowObject = new GameObject("DailyRewardWindow") { Active = false, Add = [RectTransform.Fill()] };
            for (int i = 0; i < 7; i++)
            {
                var day = new DailyRewardDay
                {
                    DayLabel = new Label(),
                    PrizeLabel = new Label(),
                    Background = new Image(),
                    ClaimedMark = new GameObject("Claimed"),
                    TodayMark = new GameObject("Today"),
                };
                var go = new GameObject("Day" + (i + 1)) { Add = [new RectTransform { Anchor = System.Numerics.Vector2.Zero, Size = new(10, 10) }, day.DayLabel, day.Background], With = [day.ClaimedMark, day.TodayMark] };
                go.SetParent(windowObject);
                new GameObject("Prize") { Add = [new RectTransform(), day.PrizeLabel] }.SetParent(go);
                go.AddComponent(day);
                days.Add(day);
            }
            // The two buttons are set 200 to either side, so that one does not lie over the other
            // and take its click.
            var claim = new GameObject("ClaimButton") { Add = [new RectTransform { Offset = new(-200, 0) }, new Image(), new Button()] };
            var close = new GameObject("CloseButton") { Add = [new RectTransform { Offset = new(200, 0) }, new Image(), new Button()] };
            claim.SetParent(windowObject);
            close.SetParent(windowObject);
            var window = new DailyRewardsWindow
            {
                Window = windowObject,
                Days = days,
                ClaimButton = claim.GetComponent<Button>()!,
                CloseButton = close.GetComponent<Button>()!,
                OpenByItself = openByItself,
            };
            // The window component sits beside the manager and not on the object it shows and
            // hides, so it is active while the window is shut. WindowLookup relies on the two
            // sharing this object.
            scene.AddRoot(new GameObject("DailyRewards") { Add = [manager, window] });
            scene.AddRoot(new GameObject("Canvas") { Add = [new Canvas(), RectTransform.Fill()], With = [windowObject] });
        }
    }

    /// <summary>
    /// Looked up on each use because each host builds its own manager. The tests run at least one
    /// frame before they read it.
    /// </summary>
    private static DailyRewardsManager Manager => DailyRewardsManager.Instance!;

    /// <summary>
    /// Runs of the game on successive dates ("2026-12-23 claim" claims once), each a fresh start on
    /// the same data directory; the expected text is the day each claim got ("-" for nothing).
    /// </summary>
    [Theory]
    [InlineData("2026-12-23 claim claim; 2026-12-24 claim; 2026-12-25 claim", "1 - 2 3")]
    [InlineData("2026-12-23 claim; 2026-12-25 claim; 2026-12-26 claim", "1 1 2")]       // a missed day starts over
    [InlineData("2026-12-23 claim; 2026-12-22 claim; 2026-12-23 claim; 2026-12-24 claim", "1 - - 2")] // clock set back
    [InlineData("2026-12-23 claim; 2025-01-01 claim; 2026-12-24 claim", "1 - 2")]
    [InlineData("2027-01-01 claim; 2027-01-02 claim; 2027-01-03 claim; 2027-01-04 claim; 2027-01-05 claim; 2027-01-06 claim; 2027-01-07 claim; 2027-01-08 claim", "1 2 3 4 5 6 7 1")]
    [InlineData("2026-02-28 claim; 2026-03-01 claim; 2026-12-31 claim; 2027-01-01 claim", "1 2 1 2")]
    public void One_prize_per_calendar_day_with_a_streak_that_starts_over_after_a_missed_day(string runs, string expected)
    {
        // Takes the third case as an example: the 23rd gets day 1, the 22nd lies before the last
        // claim and gets "-", the 23rd is already claimed and gets "-", and the 24th follows the
        // last claim and gets day 2. A clock set back therefore neither pays again nor breaks the
        // streak.
        var got = new List<string>();
        foreach (var run in runs.Split(';', StringSplitOptions.TrimEntries))
        {
            var words = run.Split(' ');
            // The using ends the run with each pass of the loop, before the next date starts on
            // the same directory. The window stays shut so that the claims come from the calls
            // below.
            using var host = Host(words[0], openByItself: false);
            host.Frame();
            var claimed = new List<int>();
            Manager.OnClaimPrize += claimed.Add;
            // One claim for each word after the date; the word itself is not looked at.
            foreach (var _ in words.Skip(1))
            {
                // On the main thread the event is raised inside ClaimPrize, so a list that has not
                // grown by the time it returns means the claim was refused.
                int before = claimed.Count;
                Manager.ClaimPrize();
                got.Add(claimed.Count > before ? claimed[^1].ToString(CultureInfo.InvariantCulture) : "-");
            }
        }
        Assert.Equal(expected, string.Join(' ', got));
    }

    /// <summary>
    /// Four starts on one directory: the first claims, the second finds the day claimed, the third
    /// opens on the next day and is closed without a claim, and the fourth stays shut although the
    /// prize still waits.
    /// </summary>
    [Fact]
    public void The_window_opens_by_itself_once_a_day_while_a_prize_waits_and_claims_once()
    {
        using (var host = Host("2026-12-23"))
        {
            host.Frames(2);
            Assert.True(host.IsActive("DailyRewardWindow"));
            var days = Manager.GetComponentsOfWindow();
            Assert.Equal(DailyRewardLook.Today, days[0].Look);
            Assert.Equal(DailyRewardLook.Upcoming, days[1].Look);
            Assert.Equal("100", days[0].PrizeLabel.Text);

            var claimed = new List<(int Day, bool MainThread)>();
            Manager.OnClaimPrize += d => claimed.Add((d, host.Engine.IsMainThread));
            host.Click("ClaimButton");
            Assert.Equal(ClickResult.NotInteractable, host.TryClick("ClaimButton"));
            // Goes past the disabled button straight to the manager, which has to refuse the
            // second claim by itself: the list keeps its single entry.
            Manager.ClaimPrize();
            Assert.Equal([(1, true)], claimed);
            Assert.Equal(DailyRewardLook.TodayClaimed, days[0].Look);
            host.Click("CloseButton");
            Assert.False(host.IsActive("DailyRewardWindow"));
        }
        using (var host = Host("2026-12-23"))
        {
            host.Frames(2);
            Assert.False(host.IsActive("DailyRewardWindow")); // claimed today: stays shut
        }
        using (var host = Host("2026-12-24"))
        {
            host.Frames(2);
            Assert.True(host.IsActive("DailyRewardWindow"));
            var days = Manager.GetComponentsOfWindow();
            // Day 1 was claimed in the first run, so the streak read back from disk puts today on
            // the second tile.
            Assert.Equal([DailyRewardLook.Claimed, DailyRewardLook.Today, DailyRewardLook.Upcoming], days.Take(3).Select(d => d.Look));
            host.Click("CloseButton");
        }
        using (var host = Host("2026-12-24"))
        {
            host.Frames(2);
            Assert.False(host.IsActive("DailyRewardWindow")); // once a day, even unclaimed
            // Having been shown is remembered apart from having been claimed: closing the window
            // did not use up the prize.
            Assert.True(Manager.CanClaim);
        }
    }

    [Fact]
    public void A_claim_from_another_thread_is_raised_on_the_main_thread()
    {
        using var host = Host("2026-12-23", openByItself: false);
        host.Frame();
        var threads = new List<bool>();
        Manager.OnClaimPrize += _ => threads.Add(host.Engine.IsMainThread);
        var worker = new Thread(() => Manager.ClaimPrize());
        worker.Start();
        // Once the worker has ended, its ClaimPrize call has returned. The empty list below then
        // means that the event is held for the main thread, and not that the worker was slow; the
        // next frame raises it.
        worker.Join();
        Assert.Empty(threads);
        host.Frame();
        Assert.Equal([true], threads);
    }
}

/// <summary>
/// Gives the tests the day tiles of the window that belongs to a manager.
/// </summary>
internal static class WindowLookup
{
    /// <summary>
    /// Returns the window's own list, in day order from index 0. It throws when the manager's
    /// object carries no window component.
    /// </summary>
    public static List<DailyRewardDay> GetComponentsOfWindow(this DailyRewardsManager m) =>
        m.GameObject.GetComponent<DailyRewardsWindow>()!.Days;
}
