using RampRush.Platform;
using RampRush.Platform.Input;

namespace RampRush.Scenes.Stunts;

/// <summary>One line of the controls: what it does, its keys and its gamepad buttons.</summary>
public readonly record struct ControlLine(string Action, string Keys, string Pad);

/// <summary>
/// The driving controls as the pause panel's card and the stunt prompt say them, and which input
/// the player drives with now: the gamepad once a stick, trigger or button of it moves, the
/// keyboard once a driving key is pressed.
/// </summary>
public sealed class ControlsHelp : Behaviour
{
    /// <summary>Every control of a run, keyboard and gamepad.</summary>
    public static readonly ControlLine[] Lines =
    [
        new("Drive, brake", "\u2191 \u2193  W S", "RT / LT"),
        new("Steer", "\u2190 \u2192  A D", "Left stick"),
        new("Handbrake", "Space", "A"),
        new("Flip (air)", "Space + \u2191/\u2193", "A + RT/LT"),
        new("Roll (air)", "Space + \u2190/\u2192", "A + stick"),
        new("Rewind (hold)", "Backspace", "LB"),
        new("Reset car", "T", "Y"),
        new("Quick restart", "Delete", "View"),
        new("Pause", "Esc", "B"),
    ];

    private static readonly Key[] DrivingKeys = [Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D, Key.Space];

    private static readonly GamepadButton[] PadButtons = [GamepadButton.South, GamepadButton.East, GamepadButton.North, GamepadButton.West, GamepadButton.LeftShoulder];

    /// <summary>Whether the player drives with a gamepad now (else the keyboard).</summary>
    public bool Pad { get; private set; }

    /// <summary>The stunt prompt's line for the input in use.</summary>
    public string StuntKeys => Pad
        ? "In the air, hold A with RT / LT to flip, with the stick to roll"
        : "In the air, hold Space with \u2191 / \u2193 to flip, with \u2190 / \u2192 to roll";

    protected override void OnStart() => Pad = Engine.Input.GamepadConnected;

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        foreach (var k in DrivingKeys)
        {
            if (input.IsKeyDown(k))
            {
                Pad = false;
                return;
            }
        }
        if (!input.GamepadConnected)
        {
            return;
        }
        if (MathF.Abs(input.Axis(GamepadAxis.LeftX)) > 0.3f || input.Axis(GamepadAxis.RightTrigger) > 0.3f || input.Axis(GamepadAxis.LeftTrigger) > 0.3f)
        {
            Pad = true;
            return;
        }
        foreach (var b in PadButtons)
        {
            if (input.IsButtonDown(b))
            {
                Pad = true;
                return;
            }
        }
    }
}
