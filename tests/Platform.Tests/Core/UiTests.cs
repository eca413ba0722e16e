/*
 * Runs small canvases in a test host and checks which clicks reach a button's listeners, first
 * through the host's click calls and then through raw pointer state, and what a slider reports
 * when its value is set. The tests count listener calls in captured locals, which the scene
 * builder and the later assertions share. Pointer state is set before a frame, and its effect is
 * read after that frame.
 */
using System.Numerics;
using RampRush.Platform.UI;

namespace RampRush.Platform.Tests.Core;

public class UiTests
{
    /// <summary>
    /// The handler goes in as a persistent listener, the kind RemoveAllListeners leaves in place.
    /// </summary>
    private static GameObject Btn(string name, Action onClick, float x = 0)
    {
        var b = new Button();
        b.OnClick.AddPersistentListener(onClick);
        return new GameObject(name) { Add = [new RectTransform { Offset = new Vector2(x, 0), Size = new Vector2(200, 80) }, new Image(), b] };
    }

    [Fact]
    public void A_click_reaches_the_topmost_widget_and_a_full_screen_overlay_blocks_what_is_under_it()
    {
        int clicks = 0;
        GameObject overlay = null!;
        using var host = TestGame.Host(scene =>
        {
            scene.AddRoot(new GameObject("Canvas") { Add = [new Canvas(), RectTransform.Fill()], With = [Btn("Play", () => clicks++)] });
            // An Image without a Button: it takes the pointer through its higher sort order, so
            // the click on Play ends as Blocked instead of falling through.
            overlay = new GameObject("Loading") { Add = [new Canvas { SortOrder = 10 }, RectTransform.Fill(), new Image()] };
            scene.AddRoot(overlay);
        });
        host.Frame();
        Assert.Equal(ClickResult.Blocked, host.TryClick("Play"));
        Assert.Equal(0, clicks);
        overlay.SetActive(false);
        host.Click("Canvas/Play");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_press_and_release_over_a_button_clicks_it_and_a_release_elsewhere_does_not()
    {
        int clicks = 0;
        using var host = TestGame.Host(scene =>
            scene.AddRoot(new GameObject("Canvas") { Add = [new Canvas(), RectTransform.Fill()], With = [Btn("B", () => clicks++)] }));
        var input = host.Engine.Input;
        input.ScreenSize = new Vector2(2560, 1440); // a window twice the reference size
        // The window's centre, where a button with zero offset sits. Read unscaled against a 1280
        // by 720 reference, the point would be a corner and miss the 200 by 80 button.
        input.PointerPosition = new Vector2(1280, 720);
        input.PointerDown = true;
        host.Frame();
        input.PointerDown = false;
        host.Frame();
        Assert.Equal(1, clicks);
        input.PointerDown = true;
        host.Frame();
        input.PointerPosition = new Vector2(10, 10);
        input.PointerDown = false;
        host.Frame();
        Assert.Equal(1, clicks);

        // Down and up between two frames: the state never changes, the backend reports a tap.
        input.PointerPosition = new Vector2(1280, 720);
        input.TapPointer();
        host.Frame();
        Assert.Equal(2, clicks);
        // A second frame without input shows that the tap was used up by the first one.
        host.Frame();
        Assert.Equal(2, clicks);
        input.PointerPosition = new Vector2(10, 10);
        input.TapPointer();
        host.Frame();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Disabled_or_non_interactable_buttons_do_not_click_and_code_listeners_are_removed_apart_from_scene_ones()
    {
        int scene = 0, code = 0;
        Button b = null!;
        using var host = TestGame.Host(s =>
        {
            var go = Btn("B", () => scene++);
            b = go.GetComponent<Button>()!;
            s.AddRoot(new GameObject("Canvas") { Add = [new Canvas(), RectTransform.Fill()], With = [go] });
        });
        b.OnClick.AddListener(() => code++);
        b.Interactable = false;
        Assert.Equal(ClickResult.NotInteractable, host.TryClick("B"));
        b.Interactable = true;
        b.Enabled = false;
        Assert.NotEqual(ClickResult.Clicked, host.TryClick("B"));
        b.Enabled = true;
        // Drops the code listener and keeps the scene one, so the click gives (1, 0). The 1 also
        // shows that neither refused click above raised the event.
        b.OnClick.RemoveAllListeners();
        host.Click("B");
        Assert.Equal((1, 0), (scene, code));
    }

    [Fact]
    public void A_slider_raises_its_event_on_every_change_from_code_too()
    {
        var seen = new List<float>();
        var s = new Slider();
        s.OnValueChanged.AddListener(seen.Add);
        s.Value = 0.3f;
        s.Value = 0.3f;
        // Clamped to 1. With the repeated 0.3 raising nothing, three assignments leave two events.
        s.Value = 2f;
        Assert.Equal([0.3f, 1f], seen);
    }
}
