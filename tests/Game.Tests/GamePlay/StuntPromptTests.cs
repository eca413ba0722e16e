/*
 * Plays levels in a headless host and reads the prompt from the component on StuntHUD. Drive polls
 * it while the autopilot takes the car down the road, and the tests judge the text it returns
 * together with the preference under StuntPrompt.ShownKey. The once-only test plays twice on one
 * data directory, since the second run must find what the first one stored. The pause panel test
 * stands apart and compares labels with ControlsHelp.Lines.
 */
using RampRush.Platform.Hosting;
using RampRush.Platform.Input;
using RampRush.Platform.UI;
using RampRush.Scenes.Stunts;

namespace RampRush.Game.Tests.GamePlay;

/// <summary>The one-time stunt prompt before Career 1's first take-off, in the keys of the input in use.</summary>
public sealed class StuntPromptTests
{
    private static StuntPrompt Prompt(HeadlessHost h) => h.Engine.Scenes.FindByName("StuntHUD")!.GetComponent<StuntPrompt>()!;

    /// <summary>Career 1 on the autopilot to well past its first kicker; the prompt's text when it came up, if it did.</summary>
    private static string? Drive(HeadlessHost h, bool pad)
    {
        var gm = h.Driving();
        // Career 1 runs straight along +Z to well past its first kicker.
        var kicker = RampRush.Scenes.GamePlay.LevelContent.ActiveLevel(gm)!.Pieces.FirstOrDefault(p => p.Kind == RampRush.Levels.PieceKind.Kicker);
        // A kicker at Z 80 ends the drive at 140; a level without one ends it at 150.
        float past = kicker == null ? 150 : kicker.Pos.Z + 60;
        var prompt = Prompt(h);
        string? shown = null;
        h.Until(() =>
        {
            if (pad)
            {
                h.Engine.Input.GamepadConnected = true;
                h.Engine.Input.SetAxis(GamepadAxis.RightTrigger, 1);
            }
            if (prompt.Showing)
            {
                // Keeps the first text seen, so null means no poll found the prompt showing.
                shown ??= prompt.Keys.Text;
            }
            return gm.Car().Transform.Position.Z > past;
        }, 30);
        return shown;
    }

    [Theory]
    [InlineData(false, "Space")]
    [InlineData(true, "hold A")]
    public void The_prompt_comes_once_before_the_first_jump_in_the_keys_of_the_input_in_use(bool pad, string keys)
    {
        // A new name for each case, so no earlier run's preferences can hold the prompt back.
        string dir = Path.Combine(Path.GetTempPath(), "ramprush-prompt-" + Guid.NewGuid().ToString("N"));
        using (var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, autopilot: true, dataDir: dir))
        {
            var shown = Drive(h, pad);
            Assert.NotNull(shown);
            Assert.Contains(keys, shown, StringComparison.Ordinal);
            Assert.False(Prompt(h).Showing, "the prompt stayed up past the jump");
            Assert.Equal(1, h.Engine.Prefs.GetInt(StuntPrompt.ShownKey, 0));
        }
        // Starts only after the first host is disposed, on the same directory.
        using (var again = GamePlayRig.Start(PlayerPrefData.CareerMode, 0, autopilot: true, dataDir: dir))
        {
            Assert.Null(Drive(again, pad));
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Other_levels_never_show_it()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 1, autopilot: true);
        Assert.Null(Drive(h, pad: false));
        // Another level must not use up the one showing either.
        Assert.Equal(0, h.Engine.Prefs.GetInt(StuntPrompt.ShownKey, 0));
    }

    [Fact]
    public void The_pause_panel_lists_every_control_with_its_keys_and_pad_buttons()
    {
        using var h = GamePlayRig.Start(PlayerPrefData.CareerMode, 0);
        var gm = h.Driving();
        var card = new List<Label>();
        gm.PausePanel.GetComponentsInChildren(card, true);
        foreach (var line in ControlsHelp.Lines)
        {
            // Matches whole label texts anywhere in the panel, not their order or row.
            Assert.Contains(card, l => l.Text == line.Action);
            Assert.Contains(card, l => l.Text == line.Keys);
            Assert.Contains(card, l => l.Text == line.Pad);
        }
    }
}
