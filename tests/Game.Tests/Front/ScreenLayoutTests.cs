using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Ads;
using RampRush.Platform.Consent;
using RampRush.Platform.DailyRewards;
using RampRush.Platform.Hosting;
using RampRush.Platform.OnlineServices;
using RampRush.Platform.UI;
using RampRush.Scenes.Classic;
using RampRush.Scenes.GamePlay;
using RampRush.Scenes.Kit;
using RampRush.Scenes.Menu;
using RampRush.Scenes.Startup;

namespace RampRush.Game.Tests.Front;

/// <summary>
/// Every screen of every scene, in windows of three shapes, with both banners up: no control of
/// the game lies under a banner, and no text would be drawn under 14 pixels in an 800x600 window.
/// </summary>
public sealed class ScreenLayoutTests
{
    // Canvas units to pixels in an 800x600 window (the smaller of 800/1280 and 600/720).
    private const float SmallWindowScale = 800f / 1280f;

    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { ConsentScene.Name, StartupScene.Name, MenuScene.Name, GamePlayScene.Name, ClassicMenuScene.Name, AdTestScene.Name })
        {
            foreach (var (w, h) in new[] { (1280, 720), (800, 600), (2560, 1080) })
            {
                data.Add(scene, w, h);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_control_lies_under_a_banner_and_no_text_is_too_small(string scene, int width, int height)
    {
        using var h = Open(scene, new Vector2(width, height));
        var net = h.Engine.GetSystem<AdNetworkSystem>()!;
        var banners = new[]
        {
            new BannerView(net, "layout-banner", AdsPluginDetails.BannerAdSize, AdsPluginDetails.BannerAdPosition),
            new BannerView(net, "layout-rectangle", AdsPluginDetails.RectangleBannerAdSize, AdsPluginDetails.RectangleBannerAdPosition),
        };
        foreach (var b in banners)
        {
            b.LoadAd(new AdRequest());
        }
        h.Seconds(1);
        RevealEveryScreen(h);

        var ui = h.Engine.UI;
        ui.Layout();
        var bannerRects = banners.Select(b => Assert.IsType<GameObject>(b.View).GetComponent<RectTransform>()!.CanvasRect).ToArray();
        var covered = new List<string>();
        var small = new List<string>();
        foreach (var g in ui.DrawList)
        {
            if (!OnGameCanvas(g.GameObject) || g.GameObject.GetComponent<RectTransform>() is not { FinalAlpha: > 0.01f } rt)
            {
                continue;
            }
            var r = rt.CanvasRect;
            bool fullScreen = r.W >= ui.CanvasSize.X - 1 && r.H >= ui.CanvasSize.Y - 1;
            if (g.GameObject.Components.Any(c => c is IPointerHandler) && !fullScreen && bannerRects.Any(b => b.Overlaps(r)))
            {
                covered.Add($"{Path(g.GameObject)} at {r}");
            }
            if (g is Label { Text.Length: > 0 } label && label.FontSize * SmallWindowScale < 14f)
            {
                small.Add($"{Path(g.GameObject)} \"{label.Text}\" {label.FontSize}");
            }
        }
        Assert.True(covered.Count == 0, "under a banner: " + string.Join("; ", covered));
        Assert.True(small.Count == 0, "under 14 px at 800x600: " + string.Join("; ", small));
    }

    // Moving a control out of a banner's corner must not put it on top of its neighbours: the
    // mode cards once rose onto the screen's title at 16:9.
    [Theory]
    [MemberData(nameof(Screens))]
    public void A_control_moved_out_of_a_banners_way_lands_on_no_neighbour(string scene, int width, int height)
    {
        using var h = Open(scene, new Vector2(width, height));
        RevealEveryScreen(h);
        var ui = h.Engine.UI;
        ui.Layout();
        var placed = Rects(h);
        var areas = ui.ReservedAreas.ToList();
        ui.ReservedAreas.Clear();
        ui.Layout();
        var unmoved = Rects(h);
        ui.ReservedAreas.AddRange(areas);
        ui.Layout();

        var landed = new List<string>();
        foreach (var (rt, r) in placed)
        {
            var parent = rt.GameObject.Parent?.GetComponent<RectTransform>();
            bool moved = unmoved.TryGetValue(rt, out var before) && before != r;
            bool parentMoved = parent != null && placed.TryGetValue(parent, out var p) && unmoved.TryGetValue(parent, out var pb) && p != pb;
            if (!moved || parentMoved)
            {
                continue;
            }
            foreach (var sibling in rt.GameObject.Parent!.Children)
            {
                // the level grid's tile template is never shown (the reveal above turns it on)
                if (sibling != rt.GameObject && sibling.Name != "LevelButton" && sibling.GetComponent<RectTransform>() is { } srt
                    && placed.TryGetValue(srt, out var sr) && sibling.GetComponent<Graphic>() is { Color.A: >= 0.25f } && Covers(r, sr))
                {
                    landed.Add($"{Path(rt.GameObject)} at {r} on {sibling.Name} at {sr}");
                }
            }
        }
        Assert.True(landed.Count == 0, $"{scene} {width}x{height}: moved onto a neighbour: " + string.Join("; ", landed));
    }

    // Whether a moved rectangle lies on a neighbour: they cross by more than a few units (a tile
    // swelling in its entrance tween may touch the next), and the neighbour is not the backdrop
    // or card the moved one sits on. (Faint glows behind a screen are left out by the caller.)
    private static bool Covers(Rect moved, Rect other)
    {
        float w = MathF.Min(moved.X + moved.W, other.X + other.W) - MathF.Max(moved.X, other.X);
        float h = MathF.Min(moved.Y + moved.H, other.Y + other.H) - MathF.Max(moved.Y, other.Y);
        bool holds = other.X <= moved.X && other.Y <= moved.Y && other.X + other.W >= moved.X + moved.W && other.Y + other.H >= moved.Y + moved.H;
        return w > 4 && h > 4 && !holds;
    }

    // The laid-out rectangle of every visible object of the game's own canvases, groups included.
    private static Dictionary<RectTransform, Rect> Rects(HeadlessHost h)
    {
        var rects = new Dictionary<RectTransform, Rect>();
        void Walk(GameObject go)
        {
            if (!go.ActiveInHierarchy)
            {
                return;
            }
            if (go.GetComponent<RectTransform>() is { FinalAlpha: > 0.01f } rt && OnGameCanvas(go))
            {
                rects[rt] = rt.CanvasRect;
            }
            foreach (var c in go.Children)
            {
                Walk(c);
            }
        }
        foreach (var root in h.Engine.Scenes.Active!.Roots)
        {
            Walk(root);
        }
        return rects;
    }

    // The consent form is drawn above the banners: it stays in the middle of the screen rather
    // than stepping aside from the rectangle banner's corner.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_consent_form_stays_centred(int width, int height)
    {
        using var h = Open(ConsentScene.Name, new Vector2(width, height));
        Assert.True(h.Until(() => h.Engine.Scenes.Persistent.Roots.Any(r => r.Name == "ConsentForm"), 10), "no consent form");
        var ui = h.Engine.UI;
        ui.Layout();
        var form = h.Engine.Scenes.Persistent.Roots.First(r => r.Name == "ConsentForm").Child("ConsentMain").GetComponent<RectTransform>()!.CanvasRect;
        Assert.Equal(ui.CanvasSize / 2, form.Center);
    }

    [Fact]
    public void An_object_reaching_into_a_reserved_corner_moves_out_of_it_with_its_children()
    {
        var pill = new GameObject("Pill") { Add = [Ui.At(-20, 20, 200, 60, 1, 0)], With = [new GameObject("Inner") { Add = [Ui.Fill(10)] }] };
        var wide = new GameObject("Wide") { Add = [Ui.At(0, -20, 900, 80, 0.5f, 1)] };
        var column = new GameObject("Column") { Add = [Ui.At(20, 0, 120, 700, 0, 0.5f)] };
        var block = new GameObject("Block") { Add = [Ui.At(20, 0, 700, 700, 0, 0.5f)] };
        var screen = new GameObject("Screen") { Add = [Ui.Fill()], With = [pill, wide, column, block] };
        using var h = FrontTestGame.Host(s => s.AddRoot(Ui.Canvas("Canvas", 0, screen)), beforeStart: h =>
        {
            var areas = h.Engine.UI.ReservedAreas;
            areas.Clear();
            areas.Add(new ReservedArea(new Vector2(1, 0), new Vector2(320, 50)));
            areas.Add(new ReservedArea(new Vector2(0, 1), new Vector2(300, 250)));
        });
        h.Frame();
        h.Engine.UI.Layout();
        Rect R(GameObject go) => go.GetComponent<RectTransform>()!.CanvasRect;

        // down below the top-right banner (8 units apart), its child along with it
        Assert.Equal(new Rect(1060, 58, 200, 60), R(pill));
        Assert.Equal(new Rect(1070, 68, 180, 40), R(pill.Child("Inner")));
        // a wide bar at the bottom: up above the rectangle, though the right would be shorter
        Assert.Equal(new Rect(190, 382, 900, 80), R(wide));
        // a column down the left side cannot go up: it goes to the right
        Assert.Equal(new Rect(308, 10, 120, 700), R(column));
        // a block fits neither way (up leaves the screen, right meets the other banner): it
        // stays, and is the screen's to mend
        Assert.Equal(new Rect(20, 10, 700, 700), R(block));
        Assert.Equal(new Rect(0, 0, 1280, 720), R(screen));
    }

    private static HeadlessHost Open(string scene, Vector2 screen)
    {
        var h = HeadlessHost.Fresh(new GameApp(), Menu.MenuRig.NewDataDir(), o =>
        {
            o.Get<DailyRewardsSettings>().Today = DailyRewardsManager.ParseDate(Menu.MenuRig.Today);
            o.Get<AdsSettings>().Auto = AutoMode.Off;
            // no remote fetch: its answer would land in the shared switches after this run
            o.Get<ServicesSettings>().DependencyStatus = DependencyStatus.UnavailableDisabled;
            if (scene == ClassicMenuScene.Name)
            {
                o.Get<GameSettings>().Menu = MenuStyle.Classic;
            }
            if (scene == ConsentScene.Name)
            {
                o.Get<ConsentSettings>().AutoAnswer = ConsentAutoAnswer.None;
            }
            else
            {
                o.Get<GameSettings>().Scene = scene;
            }
        }, start: false);
        h.Engine.Input.ScreenSize = screen;
        AdsPluginDetails.ShowLaunchAppopenAd = false;
        h.Start();
        string expected = scene == AdTestScene.Name ? AdTestScene.Name : scene;
        Assert.True(h.Until(() => h.Engine.Scenes.ActiveSceneName == expected, 30), $"{expected} did not come up");
        return h;
    }

    // Every panel, dialog and state of the screen at once: what matters here is where each one
    // lies, not that they make sense together.
    private static void RevealEveryScreen(HeadlessHost h)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var root in h.Engine.Scenes.Active!.Roots.ToList())
            {
                if (root.GetComponent<Canvas>() is { KeepsClearOfReserved: true })
                {
                    ActivateAll(root);
                }
            }
            // behaviours lay out what they make (level tiles, driving controls) on their frames
            h.Seconds(0.6);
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

    private static bool OnGameCanvas(GameObject go)
    {
        for (var p = go; p != null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() is { } c)
            {
                return c.KeepsClearOfReserved;
            }
        }
        return false;
    }

    private static string Path(GameObject go) => go.Parent == null ? go.Name : Path(go.Parent) + "/" + go.Name;
}
