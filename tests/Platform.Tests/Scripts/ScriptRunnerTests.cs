/*
 * Runs small text scripts against a headless game and checks what the parser refuses, what steps
 * do to the game and what a failed step reports. Most tests go through Run, which builds a scene,
 * parses the script, then alternates a runner tick with a host frame until the script stops. Run
 * hands back the host still alive, because the assertions read the engine's prefs, clock and
 * objects; the caller disposes it. Small behaviours placed in the scenes count key presses or
 * write log lines at a known moment, so that steps have something to observe.
 */
using System.Numerics;
using System.Text.Json;
using RampRush.Platform.Audio;
using RampRush.Platform.Hosting;
using RampRush.Platform.Input;
using RampRush.Platform.Physics;
using RampRush.Platform.UI;

namespace RampRush.Platform.Tests.Scripts;

public class ScriptRunnerTests
{
    /// <summary>
    /// Counts the updates in which Escape reads as pressed. Two key steps must give exactly 2, so a
    /// press that lingered into a further update would show as a higher count. The look-at test
    /// also uses it as a plain behaviour that can be switched off.
    /// </summary>
    private sealed class EscapeCounter : Behaviour
    {
        public int Presses;

        protected internal override void OnUpdate()
        {
            if (Engine.Input.IsKeyPressed(Key.Escape))
            {
                Presses++;
            }
        }
    }

    /// <summary>
    /// Without a build callback the scene is empty, which is enough for steps that need no object.
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (ScriptStatus, string, HeadlessHost) Run(string script, Action<RampRush.Platform.Scenes.Scene>? build = null)
    {
        var host = TestGame.Host(build ?? (_ => { }));
        var runner = new ScriptRunner(host.Engine, ScriptParser.Parse(script), TextWriter.Null);
        // The runner ticks before the frame, so a step acts first and the game responds in the
        // frame after it; the tick that ends the script gets no frame. The bound of 10,000 turns a
        // script that never ends into a Running status, which fails the caller's assertion instead
        // of hanging the test run.
        for (int i = 0; i < 10_000 && runner.Tick() == ScriptStatus.Running; i++)
        {
            host.Frame();
        }
        // A run without a failure yields an empty string, so callers can search or compare the
        // text without a null check.
        return (runner.Status, runner.Failure ?? "", host);
    }

    [Theory]
    [InlineData("bogus 1", "unknown step")]
    [InlineData("wait", "takes 1")]
    [InlineData("wait soon", "needs a number")]
    [InlineData("key Hyper", "unknown key")]
    [InlineData("expect-text A \"open", "unterminated quote")]
    [InlineData("wait-log \"ready\" soon", "needs a number")]
    [InlineData("expect-timescale fast", "needs a number")]
    [InlineData("expect-volume Music", "takes 2")]
    [InlineData("look-at Landmark near", "needs a number")]
    [InlineData("look-at Landmark far 20", "needs a number")]
    [InlineData("look-at Landmark", "takes 2 or 3")]
    public void A_malformed_script_is_refused_with_its_line(string line, string problem)
    {
        var e = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse("# comment\n" + line, "s.txt"));
        Assert.Contains("s.txt:2", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// The script is meant to fail at its last step. One click sets the label to "1", so the first
    /// expect-text passes, and the second must stop the run, quoting its own step and the "1" it
    /// found.
    /// </summary>
    [Fact]
    public void Steps_drive_the_game_and_a_failed_expectation_names_what_was_expected_and_found()
    {
        var counter = new EscapeCounter();
        int clicks = 0;
        var (status, failure, host) = Run("""
            set-pref Coins 700          # int
            set-pref Name "Ace driver"
            key Escape
            key Escape
            click Play
            wait 0.5
            expect-pref Coins 700
            expect-text Score "1"
            expect-text Score "2"
            """, s =>
        {
            var b = new Button();
            var label = new Label { Text = "0" };
            // The label shows the number of clicks so far, so a click delivered twice would read
            // "2" and break the first expect-text.
            b.OnClick.AddPersistentListener(() => label.Text = (++clicks).ToString(System.Globalization.CultureInfo.InvariantCulture));
            s.AddRoot(new GameObject("Canvas")
            {
                Add = [new Canvas(), RectTransform.Fill(), counter],
                With = [new GameObject("Play") { Add = [new RectTransform(), new Image(), b] }, new GameObject("Score") { Add = [new RectTransform(), label] }],
            });
        });
        using var _ = host;
        Assert.Equal(ScriptStatus.Failed, status);
        Assert.Contains("expect-text Score \"2\"", failure);
        Assert.Contains("found \"1\"", failure);
        Assert.Equal(2, counter.Presses);
        // The stored name has its space and no quotes, which shows that the quotes group words
        // into one argument and are then dropped.
        Assert.Equal("Ace driver", host.Engine.Prefs.GetString("Name"));
    }

    [Fact]
    public void Waiting_for_an_object_fails_after_its_time_limit()
    {
        var (status, failure, host) = Run("wait-for Nowhere 1.5");
        using var _ = host;
        Assert.Equal(ScriptStatus.Failed, status);
        Assert.Contains("Nowhere", failure);
        // Time moves in whole frames, so the 1.5 second limit is met near that value and not
        // exactly on it; the range leaves room for this on both sides.
        Assert.InRange(host.Engine.Time.UnscaledTime, 1.4, 1.7);
    }

    /// <summary>
    /// A small scene with one of each thing a script can check: a label, a button that cannot be
    /// pressed, a slider, a playing music source, a hidden panel and a moving body.
    /// </summary>
    private static void Fixture(RampRush.Platform.Scenes.Scene s)
    {
        // The clip has only 64 samples at 44100 per second, under 2 ms of sound, so Loop is what
        // keeps it playing for checks made a frame later.
        var music = new AudioSource { Clip = new AudioClip("theme", new float[64], 44100), Loop = true, PlayOnCreate = true, Volume = 0.4f };
        s.AddRoot(new GameObject("Canvas")
        {
            Add = [new Canvas(), RectTransform.Fill()],
            With =
            [
                new GameObject("Title") { Add = [new RectTransform(), new Label { Text = "Ready" }] },
                new GameObject("Buy") { Add = [new RectTransform(), new Image(), new Button { Interactable = false }] },
                new GameObject("Volume") { Add = [new RectTransform(), new Slider { Value = 0.25f }] },
                new GameObject("Panel") { Active = false },
            ],
        });
        s.AddRoot(new GameObject("Music") { Add = [music] });
        // Being kinematic, the crate is not pulled down by gravity and stays at (1, 5, 2), the
        // position the dump test reads back after a frame.
        s.AddRoot(new GameObject("Crate") { Position = new Vector3(1, 5, 2), Add = [new Rigidbody { IsKinematic = true }, new BoxCollider(), new StartLogger()] });
    }

    /// <summary>
    /// Writes one known line when its object starts, for the expect-no-log case that must fail.
    /// That case runs a frame first, so that the line exists by the time of the check.
    /// </summary>
    private sealed class StartLogger : Behaviour
    {
        protected internal override void OnStart() => Engine.Log.Info("crate placed");
    }

    /// <summary>
    /// A null failure means the script must finish; otherwise the text is a fragment that the
    /// failure message must contain. An object that does not exist satisfies neither expect-active
    /// nor expect-inactive, so a misspelt name in a script cannot pass as "inactive".
    /// </summary>
    [Theory]
    [InlineData("expect-inactive Panel", null)]
    [InlineData("expect-inactive Nowhere", "no object of that name exists")]
    [InlineData("expect-active Nowhere", "no object of that name exists")]
    [InlineData("expect-no-log \"never written\"", null)]
    [InlineData("frames 1\nexpect-no-log \"crate placed\"", "one was written")]
    [InlineData("set-pref Coins 5\nexpect-pref-missing Gems", null)]
    [InlineData("set-pref Coins 5\nexpect-pref-missing Coins", "found 5")]
    [InlineData("expect-timescale 1", null)]
    [InlineData("expect-timescale 0", "found 1")]
    [InlineData("frames 1\nexpect-sound theme", null)]
    [InlineData("frames 1\nexpect-sound horn", "played: theme")]
    [InlineData("expect-volume Music 0.4", null)]
    [InlineData("expect-volume Music 1", "found 0.4")]
    [InlineData("expect-volume Title 1", "it has none")]
    public void Expectations_pass_on_what_is_there_and_name_what_was_found_when_they_fail(string script, string? failure)
    {
        var (status, why, host) = Run(script, Fixture);
        using var _ = host;
        if (failure == null)
        {
            // Passing the reason as the message makes an unexpected failure show what the runner
            // said, which a plain comparison of statuses would hide.
            Assert.True(status == ScriptStatus.Finished, why);
        }
        else
        {
            Assert.Equal(ScriptStatus.Failed, status);
            Assert.Contains(failure, why);
        }
    }

    /// <summary>
    /// Writes its line in the first update after 2 seconds of unscaled time, then disables itself
    /// so that later frames do not repeat it.
    /// </summary>
    private sealed class LateLogger : Behaviour
    {
        protected internal override void OnUpdate()
        {
            if (Engine.Time.UnscaledTime > 2)
            {
                Engine.Log.Info("fetch answered");
                Enabled = false;
            }
        }
    }

    /// <summary>
    /// The line comes just after 2 seconds. A limit of 5 must therefore end the wait at 2 to 2.2,
    /// as soon as the line is there and not at the limit, while a limit of 1 must give up at about
    /// 1, before the line is written.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(1, false)]
    public void Waiting_for_a_log_line_goes_on_when_it_appears_and_fails_after_its_time_limit(double limit, bool appears)
    {
        var (status, why, host) = Run(FormattableString.Invariant($"wait-log \"fetch answered\" {limit}"), s => s.AddRoot(new GameObject("L") { Add = [new LateLogger()] }));
        using var _ = host;
        Assert.Equal(appears ? ScriptStatus.Finished : ScriptStatus.Failed, status);
        Assert.InRange(host.Engine.Time.UnscaledTime, appears ? 2 : 0.9, appears ? 2.2 : 1.2);
        if (!appears)
        {
            Assert.Contains("none was written in time", why);
        }
    }

    [Fact]
    public void A_dump_creates_its_folder_and_holds_each_objects_pose_body_widgets_and_sound()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ramprush-dump-" + Guid.NewGuid().ToString("N"));
        // Neither the unique folder nor "nested" exists yet, so the dump has to create two levels
        // before it can write.
        string file = Path.Combine(dir, "nested", "state.json");
        try
        {
            var (status, why, host) = Run($"frames 1\ndump \"{file}\"", Fixture);
            using var _ = host;
            Assert.True(status == ScriptStatus.Finished, why);
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            Assert.Equal(1, root.GetProperty("timeScale").GetDouble());
            // Objects are keyed by their path from the root, such as "Canvas/Buy". ToDictionary
            // throws on a repeated key, so an object listed twice also fails the test.
            var objects = root.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString()!);
            Assert.False(objects.ContainsKey("Canvas/Panel")); // inactive objects are not listed
            var crate = objects["Crate"];
            Assert.Equal([1.0, 5.0, 2.0], crate.GetProperty("position").EnumerateArray().Select(e => Math.Round(e.GetDouble(), 3)));
            // The crate is not rotated, so its quaternion is the identity, whose last component, w
            // at index 3, is 1.
            Assert.Equal(1.0, crate.GetProperty("rotation")[3].GetDouble(), 3);
            Assert.True(crate.GetProperty("body").GetProperty("kinematic").GetBoolean());
            Assert.Equal(3, crate.GetProperty("body").GetProperty("velocity").GetArrayLength());
            Assert.False(objects["Canvas/Buy"].GetProperty("button").GetProperty("interactable").GetBoolean());
            Assert.Equal(0.25, objects["Canvas/Volume"].GetProperty("slider").GetProperty("value").GetDouble(), 3);
            var audio = objects["Music"].GetProperty("audio");
            Assert.Equal("theme", audio.GetProperty("clip").GetString());
            // Compared to three decimals because the volume is a float: 0.4f widened to double is
            // about 0.400000006, not 0.4.
            Assert.Equal(0.4, audio.GetProperty("volume").GetDouble(), 3);
            Assert.True(audio.GetProperty("playing").GetBoolean());
            Assert.False(audio.GetProperty("muted").GetBoolean());
        }
        finally
        {
            // The folder is missing if the run failed before the dump made it, and deleting it
            // then would throw and hide the real failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [Fact]
    public void A_dump_that_cannot_be_written_fails_its_step_not_the_run()
    {
        string blocker = Path.GetTempFileName(); // a file where the dump's folder would be
        try
        {
            var (status, why, host) = Run($"dump \"{Path.Combine(blocker, "state.json")}\"\necho after");
            using var _ = host;
            // Getting here at all shows that the runner turned the I/O error into a failed status;
            // an exception would have left Run before it returned.
            Assert.Equal(ScriptStatus.Failed, status);
            Assert.Contains("dump: cannot write", why);
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public void A_screenshot_step_fails_when_the_window_wrote_nothing()
    {
        var host = TestGame.Host(Fixture);
        using var _ = host;
        string file = Path.Combine(Path.GetTempPath(), "ramprush-shot-" + Guid.NewGuid().ToString("N"), "a.png");
        var asked = new List<string>();
        // The loop is written out here because Run sets no ScreenshotHandler. This handler only
        // records the path and creates no file, which plays the window that wrote nothing.
        var runner = new ScriptRunner(host.Engine, ScriptParser.Parse($"screenshot \"{file}\""), TextWriter.Null) { ScreenshotHandler = asked.Add };
        for (int i = 0; i < 10 && runner.Tick() == ScriptStatus.Running; i++)
        {
            host.Frame();
        }
        // One entry means the step asked for the picture once and did not ask again on later ticks
        // while it waited for the file.
        Assert.Equal([file], asked);
        Assert.True(Directory.Exists(Path.GetDirectoryName(file))); // made for the window to write into
        Assert.Equal(ScriptStatus.Failed, runner.Status);
        Assert.Contains("was not written", runner.Failure);
        Directory.Delete(Path.GetDirectoryName(file)!, true);
    }

    [Fact]
    public void Look_at_stops_the_cameras_own_behaviours_and_frames_the_object_from_in_front()
    {
        // Stands for a script that steers the camera, such as one following a player; look-at must
        // disable it, or it could move the camera away again.
        var follow = new EscapeCounter();
        // The step's numbers are distance 20 and height 6. The statue at (10, 0, 5) is turned 90
        // degrees and faces +X, so the camera belongs near X = 10 + 20 = 30 and Y = 0 + 6 = 6.
        var (status, failure, host) = Run("look-at Statue 20 6\nframes 2", scene =>
        {
            scene.AddRoot(new GameObject("Cam") { Add = [new RampRush.Platform.Rendering.Camera(), follow] });
            scene.AddRoot(new GameObject("Statue") { Position = new System.Numerics.Vector3(10, 0, 5), Euler = new System.Numerics.Vector3(0, 90, 0) });
        });
        using (host)
        {
            Assert.Equal(ScriptStatus.Finished, status);
            Assert.Equal("", failure);
            Assert.False(follow.Enabled);
            var cam = host.Get("Cam").Transform;
            // in front of the statue (its +Z is world +X), above it, looking back at it
            Assert.InRange(cam.Position.X, 29, 31);
            Assert.Equal(6f, cam.Position.Y, 0.01f);
            // From (30, 6, 5) to the statue's origin the direction is (-20, -6, 0), which
            // normalised has an X of about -0.96; the bound of -0.9 leaves some room for the exact
            // aim point.
            Assert.True(cam.Forward.X < -0.9f, $"looking along {cam.Forward}");
        }
    }
}
