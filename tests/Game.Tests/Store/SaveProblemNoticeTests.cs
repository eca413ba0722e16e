/*
 * Runs the whole game without a window to check the warning strip for a save that cannot be
 * written. One test blocks the store's journal and follows the strip from shown to hidden; the
 * other starts normally and expects it to stay inactive.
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
        // Must exist before the host starts the game on this directory.
        Directory.CreateDirectory(Path.Combine(dir, ApplicationRun.StoreFileName + "-wal")); // the journal cannot be opened
        using var h = HeadlessHost.Fresh(new GameApp(), dir);
        h.Frames(2);
        var strip = h.Get(SaveProblemNotice.ObjectName + "/Strip");
        Assert.True(strip.ActiveInHierarchy);
        Assert.StartsWith("Progress cannot be saved", h.Text(SaveProblemNotice.ObjectName + "/Strip/Message"));
        h.Engine.UI.Layout();
        // Hits the strip's own centre after a layout pass; nothing, or an object outside the
        // notice, means clicks pass through it.
        var hit = h.Engine.UI.HitTest(strip.GetComponent<RampRush.Platform.UI.RectTransform>()!.CanvasRect.Center);
        Assert.True(hit == null || !hit.GameObject.PathName.StartsWith(SaveProblemNotice.ObjectName, StringComparison.Ordinal), hit?.GameObject.PathName);
        h.Seconds(SaveProblemNotice.ShownSeconds + 0.1);
        Assert.False(strip.ActiveInHierarchy);
        h.Seconds(3);
        Assert.False(strip.ActiveInHierarchy); // once per run
    }

    [Fact]
    public void A_store_that_saves_shows_no_notice()
    {
        using var h = MenuRig.Start();
        Assert.False(h.Get(SaveProblemNotice.ObjectName + "/Strip").ActiveInHierarchy);
    }
}
