using System.Diagnostics;
using RampRush.Platform.Ads;
using RampRush.Platform.Hosting;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Online;
using RampRush.Scenes.Stunts;

namespace RampRush.Server.Tests;

/// <summary>The game and the server together: a run finished in the game reaches the board, proven, and its record can be raced.</summary>
[Collection(PostgresGroup.Name)]
public sealed class GameToServerTests(PostgresCluster pg)
{
    // The client and the verifier work on their own threads and processes: the test steps the
    // game's frames while it waits for them, bounded on the wall clock.
    private static void FramesUntil(HeadlessHost h, Func<bool> done, string what)
    {
        var until = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(until.Elapsed < TimeSpan.FromSeconds(60), "waited 60 s for " + what);
            h.Frame();
            Thread.Yield();
        }
    }

    [Fact]
    public async Task A_headless_game_finishes_a_level_submits_it_in_the_background_and_its_panel_shows_the_verified_time_on_the_board()
    {
        await using var s = await ServerRig.StartAsync(pg);
        using var worker = WorkerTests.Start(s, "game-test");
        string dir = Path.Combine(Path.GetTempPath(), "ramprush-online-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var h = HeadlessHost.Fresh(new GameApp(), dir, configure: o =>
            {
                o.Get<GameSettings>().Scene = GamePlayScene.Name;
                o.Get<AdsSettings>().FillRate = 0;
                o.Get<GameSettings>().Server = s.Address.ToString();
                o.Get<GameSettings>().OnlineName = "Racer_1";
                o.Get<GameSettings>().Autopilot = true;
            }, start: false);
            PlayerPrefData.CurrentMODE = PlayerPrefData.CareerMode;
            PlayerPrefData.Current_CAREER_MODE_LEVEL = 0;
            PlayerPrefData.CurrentVehical = 0;
            h.Start();
            var gm = GamePlayManager.instance;
            Assert.True(h.Until(() => gm.Level_Complete_Parent.ActiveSelf, 120), "the autopilot did not finish");
            h.Frame();
            int steps = RunClock.Current!.Steps;
            string shown = RunClock.Format(RunClock.Current.ResultSeconds);
            Assert.True(OnlineBoards.Client!.StatusOf("career_01", steps) != null, "the finished run was not queued");
            h.Until(() => gm.RewardPanelNoThanksButton.GameObject.ActiveInHierarchy, 5);
            h.Click("RewardPanelNoThanksButton");

            // sent by the client's thread, replayed by the worker process, its verdict on the panel
            FramesUntil(h, () => h.Text("OnlineStatus").StartsWith("ONLINE: VERIFIED", StringComparison.Ordinal), "the verdict on the panel");
            Assert.Equal("ONLINE: VERIFIED " + shown, h.Text("OnlineStatus"));
            FramesUntil(h, () => h.Text("OnlineBoardRow0").Contains("Racer_1", StringComparison.Ordinal), "the board on the panel");
            Assert.Equal("1. Racer_1", h.Text("OnlineBoardRow0"));
            Assert.Equal(shown, h.Text("OnlineBoardTime0"));
            Assert.Equal("YOUR RANK 1 OF 1", h.Text("OnlineBoardRank"));
            Assert.True(h.IsActive("OnlineBoard"));

            // race the record: its ghost comes down and drives beside the player on the next start
            h.Click("RaceRecordButton");
            FramesUntil(h, () => OnlineBoards.RecordGhostPath("career_01") != null, "the record's ghost");
            File.Delete(GhostFile.PathFor(dir, "career_01"));
            h.Click("LevelComplete_Restart_Button");
            FramesUntil(h, () => h.Find("GhostCar") != null, "the record's ghost car");
            Assert.Equal(steps, h.Engine.Scenes.FindByName("GhostCar")!.Parent!.GetComponent<GhostPlayer>()!.Ghost!.FinishSteps);
        }
        finally
        {
            worker.StandardInput.Close();
            worker.WaitForExit(20_000);
            Directory.Delete(dir, true);
        }
    }
}
