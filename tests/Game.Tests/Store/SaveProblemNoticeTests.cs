/*
 * Starts the game headless and checks the on-screen notice about progress that cannot be saved: a
 * strip with the full message for a limited time, then a small marker for as long as the problem
 * lasts. One test provokes a real failure in the data folder, one sets and clears the engine's
 * problem text by hand, and one checks that a working store shows no strip.
 */
using RampRush.Game.Tests.Menu;
using RampRush.Platform.Hosting;
using RampRush.Scenes.Store;

namespace RampRush.Game.Tests.Store;

public sealed class SaveProblemNoticeTests
{
    [Fact]
    public void A_store_that_cannot_be_written_is_told_once_on_screen_over_every_scene_and_never_takes_a_click()
    {
        string dir = MenuRig.NewDataDir();
        Directory.CreateDirectory(Path.Combine(dir, ApplicationRun.StoreFileName + "-wal")); // the journal cannot be opened
        using var h = HeadlessHost.Fresh(new GameApp(), dir);
        h.Frames(2);
        var strip = h.Get(SaveProblemNotice.ObjectName + "/Strip");
        Assert.True(strip.ActiveInHierarchy);
        Assert.Equal("Progress cannot be saved: 'preferences.db-wal' in the data folder is a folder, not a file", h.Text(SaveProblemNotice.ObjectName + "/Strip/Message"));
        // The hit test needs laid-out rectangles. Something else under the strip's centre may be
        // hit, or nothing at all, but not an object of the notice.
        h.Engine.UI.Layout();
        var hit = h.Engine.UI.HitTest(strip.GetComponent<RampRush.Platform.UI.RectTransform>()!.CanvasRect.Center);
        Assert.True(hit == null || !hit.GameObject.PathName.StartsWith(SaveProblemNotice.ObjectName, StringComparison.Ordinal), hit?.GameObject.PathName);
        h.Seconds(SaveProblemNotice.ShownSeconds + 0.1);
        Assert.False(strip.ActiveInHierarchy);
        // The store is still failing during these seconds, so a strip that came back for the same
        // problem would be caught.
        h.Seconds(3);
        Assert.False(strip.ActiveInHierarchy); // once per failure
        // while saving still fails, a small marker stays
        Assert.True(h.Get(SaveProblemNotice.ObjectName + "/Marker").ActiveInHierarchy);
        Assert.Equal(SaveProblemNotice.MarkerText, h.Text(SaveProblemNotice.ObjectName + "/Marker/MarkerLabel"));
    }

    [Fact]
    public void The_marker_stays_while_progress_is_not_saved_and_a_new_failure_after_a_recovery_is_told_again()
    {
        using var h = MenuRig.Start();
        var strip = h.Get(SaveProblemNotice.ObjectName + "/Strip");
        var marker = h.Get(SaveProblemNotice.ObjectName + "/Marker");
        // Set directly, with no broken file behind it, so the test can end the problem and raise
        // another at will.
        h.Engine.FolderProblem = "another copy of the game could use this data folder";
        h.Frame();
        Assert.True(strip.ActiveInHierarchy);
        Assert.False(marker.ActiveInHierarchy); // the strip says it in full
        h.Seconds(SaveProblemNotice.ShownSeconds + 1);
        Assert.False(strip.ActiveInHierarchy);
        Assert.True(marker.ActiveInHierarchy);

        h.Engine.FolderProblem = null; // recovered
        // A frame has to run while the problem is null, or the notice would see one text replaced
        // by another and no recovery between them.
        h.Frame();
        Assert.False(marker.ActiveInHierarchy);
        h.Engine.FolderProblem = "it fails again";
        h.Frame();
        Assert.True(strip.ActiveInHierarchy);
        // The strip shows the problem with its first letter made a capital.
        Assert.Equal("It fails again", h.Text(SaveProblemNotice.ObjectName + "/Strip/Message"));
    }

    [Fact]
    public void A_store_that_saves_shows_no_notice()
    {
        using var h = MenuRig.Start();
        Assert.False(h.Get(SaveProblemNotice.ObjectName + "/Strip").ActiveInHierarchy);
    }
}
