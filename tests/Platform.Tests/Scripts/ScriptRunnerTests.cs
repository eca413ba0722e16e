using RampRush.Platform;
using RampRush.Platform.Hosting;
using RampRush.Platform.Input;
using RampRush.Platform.UI;

namespace RampRush.Platform.Tests.Scripts;

public class ScriptRunnerTests
{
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

    private static (ScriptStatus, string, HeadlessHost) Run(string script, Action<RampRush.Platform.Scenes.Scene>? build = null)
    {
        var host = TestGame.Host(build ?? (_ => { }));
        var runner = new ScriptRunner(host.Engine, ScriptParser.Parse(script), TextWriter.Null);
        for (int i = 0; i < 10_000 && runner.Tick() == ScriptStatus.Running; i++)
        {
            host.Frame();
        }
        return (runner.Status, runner.Failure ?? "", host);
    }

    [Theory]
    [InlineData("bogus 1", "unknown step")]
    [InlineData("wait", "takes 1")]
    [InlineData("wait soon", "needs a number")]
    [InlineData("key Hyper", "unknown key")]
    [InlineData("expect-text A \"open", "unterminated quote")]
    public void A_malformed_script_is_refused_with_its_line(string line, string problem)
    {
        var e = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse("# comment\n" + line, "s.txt"));
        Assert.Contains("s.txt:2", e.Message);
        Assert.Contains(problem, e.Message);
    }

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
        Assert.Equal("Ace driver", host.Engine.Prefs.GetString("Name"));
    }

    [Fact]
    public void Waiting_for_an_object_fails_after_its_time_limit()
    {
        var (status, failure, host) = Run("wait-for Nowhere 1.5");
        using var _ = host;
        Assert.Equal(ScriptStatus.Failed, status);
        Assert.Contains("Nowhere", failure);
        Assert.InRange(host.Engine.Time.UnscaledTime, 1.4, 1.7);
    }
}
