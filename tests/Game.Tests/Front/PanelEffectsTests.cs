/*
 * Exercises three scene components: Tween_Hide_Show, which opens and closes a dialog;
 * CustomTyping, which writes a message letter by letter; and SET_NAME_AUTO, which puts an object's
 * name on a label. The tests put a small canvas on a headless host through FrontTestGame and then
 * move time forward by hand, so timed results are read at known simulated moments. Dialog and
 * typing cases are written as short scripts or timelines that the test bodies parse. Sample times
 * fall between the expected changes, not on them.
 */
using System.Globalization;
using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Platform.UI;
using RampRush.Scenes.Kit;

namespace RampRush.Game.Tests.Front;

public sealed class PanelEffectsTests
{
    private const float D = Panels.OpenSeconds;

    /// <summary>
    /// Scripts over a dialog and the component that opens it: "show", "hide", "wait S" (seconds),
    /// "scale K" (time scale), "open"/"closed" (panel active or not), "shown" (card fully opened).
    /// </summary>
    public static TheoryData<string> Scripts => new()
    {
        "show; open; wait 0.5; shown; show; open; shown",   // showing an open panel leaves it open
        "hide; wait 0.1; closed; wait 0.3; closed",          // hiding a closed one does no harm
        "show; wait 0.5; hide; wait 0.1; open; wait 0.2; closed",
        "show; wait 0.5; hide; wait 0.1; show; wait 0.2; closed", // the first hide still switches it off
        "show; wait 0.5; scale 0; hide; wait 2; open; scale 1; wait 0.2; open; wait 0.1; closed",
        "scale 0; show; wait 0.5; shown",                    // opening animation runs on real time
    };

    /// <summary>
    /// Runs one script against a fresh host. Together the scripts pin the closing delay: the panel
    /// is still active 0.2 s after a hide and inactive at 0.3 s, counted in game time, so a time
    /// scale of 0 suspends it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Show_and_hide_follow_the_opening_animation(string script)
    {
        var panel = Panels.Dialog("Dialog", "Title", new Vector2(400, 300));
        var opener = new Tween_Hide_Show();
        // The opener sits beside the panel, not inside it, so switching the panel off leaves the
        // component that must finish the hide active.
        using var host = FrontTestGame.Host(scene => scene.AddRoot(Ui.Canvas("Canvas", 0, panel, new GameObject("Opener") { Add = [opener] })));
        var card = panel.GetChild(0);

        // TrimEntries drops the padding around the semicolons; otherwise a step such as " wait
        // 0.5" would split into an empty first word and reach the default case.
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var words = step.Split(' ');
            switch (words[0])
            {
                case "show": opener.ShowPanel(panel); break;
                case "hide": opener.Hide_Panel(panel); break;
                case "wait": host.Seconds(double.Parse(words[1], CultureInfo.InvariantCulture)); break;
                case "scale": host.Engine.Time.TimeScale = float.Parse(words[1], CultureInfo.InvariantCulture); break;
                case "open": Assert.True(panel.ActiveSelf, step); break;
                case "closed": Assert.False(panel.ActiveSelf, step); break;
                case "shown":
                    // Scale and alpha are compared to three decimals because they are end values
                    // of an animation, not assigned constants.
                    Assert.Equal(1f, card.Transform.LocalScale.X, 3);
                    Assert.Equal(1f, card.GetComponent<RectTransform>()!.Alpha, 3);
                    break;
                default: throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// The closing delay follows the Duration of the card's tween. With it set to 1 s, the panel is
    /// still active 0.9 s after the hide and inactive at 1.1 s, well past the 0.3 s that is enough
    /// in the scripts above.
    /// </summary>
    [Fact]
    public void Hide_waits_the_configured_duration_even_when_the_animation_is_set_longer()
    {
        var panel = Panels.Dialog("Dialog", "", new Vector2(400, 300));
        panel.GetChild(0).GetComponent<RampRush.Platform.Tween.TweenAnimation>()!.Duration = 1f;
        var opener = new Tween_Hide_Show();
        using var host = FrontTestGame.Host(scene => scene.AddRoot(Ui.Canvas("Canvas", 0, panel, new GameObject("Opener") { Add = [opener] })));
        opener.ShowPanel(panel);
        // Longer than the 1 s animation, so the opening is over before the hide begins.
        host.Seconds(1.2);
        opener.Hide_Panel(panel);
        host.Seconds(0.9);
        Assert.True(panel.ActiveSelf);
        host.Seconds(0.2);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// Builds a typing label that is not running yet: the object starts inactive, so time zero is
    /// the moment the test activates it. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, GameObject go, CustomTyping typing) Typing(string msg)
    {
        var typing = new CustomTyping { msg = msg };
        var go = new GameObject("Typing") { Active = false, Add = [new RectTransform(), new Label(), typing] };
        var host = FrontTestGame.Host(scene => scene.AddRoot(Ui.Canvas("Canvas", 0, go)));
        // Letters come 0.1 s apart, so a 0.01 s frame keeps the samples close to their nominal
        // times.
        host.Step = 0.01;
        return (host, go, typing);
    }

    /// <summary>Label text sampled mid-way through each state (seconds after enabling).</summary>
    public static TheoryData<string, string> Timelines => new()
    {
        { "abc", "0.05= 0.15=a 0.25=ab 0.35=abc 3.35=abc 3.45= 3.55=a 3.65=ab" },
        { "", "0.05= 0.5= 3.05= 3.15= 6.5=" },
    };

    /// <summary>
    /// For "abc" the prefixes appear at about 0, 0.1, 0.2 and 0.3 s, the full text is still up at
    /// 3.35 s, and by 3.45 s the label is empty and the cycle begins again. An empty message goes
    /// through the same wait and shows nothing throughout.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timelines))]
    public void Typing_shows_each_prefix_then_holds_the_message(string msg, string timeline)
    {
        var (host, go, _) = Typing(msg);
        using var _h = host;
        go.SetActive(true);
        double now = 0;
        foreach (var sample in timeline.Split(' '))
        {
            // Cuts a sample at its equals sign: "0.15=a" gives 0.15 and "a", while "0.05=" gives
            // an empty expected text.
            var (at, text) = (double.Parse(sample[..sample.IndexOf('=')], CultureInfo.InvariantCulture), sample[(sample.IndexOf('=') + 1)..]);
            // Timeline stamps count from activation but the host advances by a span, so going from
            // 0.05 to 0.15 runs 0.1 s.
            host.Seconds(at - now);
            now = at;
            Assert.Equal(text, go.GetComponent<Label>()!.Text);
        }
    }

    [Fact]
    public void Typing_starts_again_from_empty_when_re_enabled()
    {
        var (host, go, typing) = Typing("hello");
        using var _h = host;
        go.SetActive(true);
        host.Seconds(0.35);
        Assert.Equal("hel", go.GetComponent<Label>()!.Text);
        typing.Enabled = false;
        host.Seconds(0.5);
        Assert.Equal("hel", go.GetComponent<Label>()!.Text); // keeps what it showed
        typing.Enabled = true;
        // No frame runs between enabling and this check, so the label must be cleared within the
        // enabling itself.
        Assert.Equal("", go.GetComponent<Label>()!.Text);
        host.Seconds(0.15);
        Assert.Equal("h", go.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Each run keeps its own prefix length, yet both write to the same label and read msg at every
    /// step. The first run steps at 0.3 and 0.4 s; the second, begun at 0.25 s, steps at 0.35 s.
    /// The checks at 0.32, 0.37 and 0.42 s therefore see the two runs in turn.
    /// </summary>
    [Fact]
    public void A_second_typing_runs_beside_the_first_reads_the_message_afresh_and_disabling_stops_both()
    {
        var (host, go, typing) = Typing("abcdef");
        using var _h = host;
        string Shown() => go.GetComponent<Label>()!.Text;
        go.SetActive(true);
        host.Seconds(0.25);
        Assert.Equal("ab", Shown());

        typing.ShowWriting(); // its first step runs at once: the empty prefix
        Assert.Equal("", Shown());
        host.Seconds(0.07);
        Assert.Equal("abc", Shown()); // the first run, at 0.3 s
        host.Seconds(0.05);
        Assert.Equal("a", Shown());   // the second, at 0.35 s
        typing.msg = "uvwxyz";
        host.Seconds(0.05);
        Assert.Equal("uvwx", Shown()); // the first run's next step takes the new message

        // Were either run still alive, a step within the next second would change the text.
        typing.Enabled = false;
        host.Seconds(1);
        Assert.Equal("uvwx", Shown());
    }

    public static TheoryData<string, string> Tags => new()
    {
        { "MyButton", "Deep" },   // first label depth first; the inactive child is skipped
        { "MyHead", "Deep" },
        { "MyText", "Self" },
        { "mybutton", "" },       // tags compare exactly
    };

    /// <summary>
    /// Builds a tree with several candidate labels and checks exactly which of them received the
    /// object's name; an empty expectation means none did.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tags))]
    public void The_name_goes_to_the_label_the_tag_says(string tag, string named)
    {
        GameObject L(string name, bool active = true, params GameObject[] with) =>
            new(name) { Active = active, Add = [new RectTransform(), new Label()], With = with };
        var go = new GameObject("Shop")
        {
            Tag = tag,
            Add = [new RectTransform(), new Image(), new Button(), new SET_NAME_AUTO()],
            With = [L("Hidden", active: false), new GameObject("Group") { With = [L("Deep")] }, L("Later")],
        };
        // Only this case gives the object a label of its own. Its children keep theirs, so the
        // test also shows that they are left alone.
        if (tag == "MyText")
        {
            go.AddComponent(new Label());
        }
        using var host = FrontTestGame.Host(scene => scene.AddRoot(Ui.Canvas("Canvas", 0, go)));
        host.Frame();

        var labelled = new List<string>();
        if (go.GetComponent<Label>() is { Text: "Shop" })
        {
            labelled.Add("Self");
        }
        var labels = new List<Label>();
        // Inactive labels are collected too, so that a name wrongly given to "Hidden" would show
        // up in the result.
        go.GetComponentsInChildren(labels, includeInactive: true);
        foreach (var l in labels)
        {
            // The object's own label was already counted as "Self" and must not be listed a second
            // time.
            if (l.GameObject != go && l.Text == "Shop")
            {
                labelled.Add(l.GameObject.Name);
            }
        }
        Assert.Equal(named, string.Join(",", labelled));
    }
}
