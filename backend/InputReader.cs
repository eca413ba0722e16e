/*
 * Polls raylib for the keyboard, mouse and gamepad 0 and forwards what it finds to an InputState.
 * Read does the work in a set order: held keys are written first, then the queue of presses is
 * drained, so a press already seen as held can be told from one that came and went. Private fields
 * remember the last raw reading of keys, pointer, left button and pad buttons, and serve as the
 * baseline for the next call. The two static tables translate codes, and their row numbers also
 * index the remembered key and button states.
 */
using System.Numerics;
using RampRush.Backend.Raylib.Quirks;
using RampRush.Platform.Input;
using Raylib_cs;
using PadAxis = RampRush.Platform.Input.GamepadAxis;
using PadButton = RampRush.Platform.Input.GamepadButton;
using RL = Raylib_cs.Raylib;

namespace RampRush.Backend.Raylib;

/// <summary>
/// Copies the window's keyboard, mouse and first gamepad into the engine's input state. Only
/// changes are written, so a QA script can hold a key or move the pointer without the idle
/// keyboard undoing it every frame. Quick clicks that the button state misses are found from
/// the X server's raw button events (<see cref="X11RawButtons"/>) and handed on as taps.
/// </summary>
internal sealed class InputReader
{
    /// <summary>
    /// Row i shares its index with _keyWas[i]. Both the held-key loop and Map work from this table,
    /// so a key without a row never reaches the input state as a key.
    /// </summary>
    internal static readonly (Key Ours, KeyboardKey Theirs)[] KeyMap =
    [
        (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Space, KeyboardKey.Space),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.W, KeyboardKey.W),
        (Key.A, KeyboardKey.A),
        (Key.S, KeyboardKey.S),
        (Key.D, KeyboardKey.D),
        (Key.R, KeyboardKey.R),
        (Key.P, KeyboardKey.P),
        (Key.F11, KeyboardKey.F11),
        (Key.F12, KeyboardKey.F12),
        (Key.Tab, KeyboardKey.Tab),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.LeftShift, KeyboardKey.LeftShift),
        (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.RightControl, KeyboardKey.RightControl),
        (Key.Delete, KeyboardKey.Delete),
        (Key.Q, KeyboardKey.Q), (Key.E, KeyboardKey.E), (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G),
        (Key.T, KeyboardKey.T), (Key.X, KeyboardKey.X), (Key.C, KeyboardKey.C), (Key.V, KeyboardKey.V),
        (Key.Z, KeyboardKey.Z), (Key.Y, KeyboardKey.Y), (Key.N, KeyboardKey.N), (Key.M, KeyboardKey.M),
        (Key.L, KeyboardKey.L), (Key.K, KeyboardKey.K), (Key.B, KeyboardKey.B), (Key.H, KeyboardKey.H),
        (Key.One, KeyboardKey.One), (Key.Two, KeyboardKey.Two), (Key.Three, KeyboardKey.Three), (Key.Four, KeyboardKey.Four),
        (Key.Five, KeyboardKey.Five), (Key.Six, KeyboardKey.Six), (Key.Seven, KeyboardKey.Seven), (Key.Eight, KeyboardKey.Eight),
        (Key.Nine, KeyboardKey.Nine), (Key.Zero, KeyboardKey.Zero),
        (Key.PageUp, KeyboardKey.PageUp),
        (Key.PageDown, KeyboardKey.PageDown),
        (Key.Minus, KeyboardKey.Minus),
        (Key.Equal, KeyboardKey.Equal),
        (Key.F5, KeyboardKey.F5),
    ];

    /// <summary>
    /// Face buttons are paired by position, so South is the lowest one whatever its label.
    /// LeftTrigger1 and RightTrigger1 are the bumpers; the analogue triggers are read as axes in
    /// Read instead.
    /// </summary>
    internal static readonly (PadButton Ours, Raylib_cs.GamepadButton Theirs)[] ButtonMap =
    [
        (PadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (PadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (PadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (PadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (PadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (PadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (PadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (PadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
    ];

    private readonly bool[] _keyWas = new bool[KeyMap.Length];
    private readonly bool[] _padWas = new bool[ButtonMap.Length];
    /// <summary>
    /// NaN is unequal to everything, itself included, so the first Read writes the pointer position
    /// even when the mouse is at (0, 0).
    /// </summary>
    private Vector2 _mouseWas = new(float.NaN);
    private bool _buttonWas;
    private bool _padConnected;
    /// <summary>
    /// Null when the quirk is off, and Read then skips the search for hidden clicks altogether.
    /// </summary>
    private readonly X11RawButtons? _raw = QuirkTable.On(Quirk.RawClicks) ? X11RawButtons.Shared : null;
    private readonly HiddenClicks _hidden = new();

    /// <summary>F11 went down since the last read (the host toggles full screen; quick taps count too).</summary>
    public bool FullScreenToggle { get; private set; }

    /// <summary>Our key for a raylib key code, or <see cref="Key.None"/>.</summary>
    internal static Key Map(int raylibKey)
    {
        foreach (var (ours, theirs) in KeyMap)
        {
            if ((int)theirs == raylibKey)
            {
                return ours;
            }
        }
        return Key.None;
    }

    /// <summary>
    /// Needs an open window and one call per frame: it empties raylib's key and character queues,
    /// and a second call in the same frame would add the same wheel movement again.
    /// </summary>
    public void Read(InputState input)
    {
        input.ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());

        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool down = RL.IsKeyDown(KeyMap[i].Theirs);
            // Compares with the last hardware reading, not with input. If a script holds W while
            // the real key is idle, down and _keyWas are both false, nothing is written and W
            // stays held.
            if (down != _keyWas[i])
            {
                input.SetKey(KeyMap[i].Ours, down);
                _keyWas[i] = down;
            }
        }
        // A key pressed and released between two frames never reads as down; the queue still has it.
        FullScreenToggle = false;
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            if (code == (int)KeyboardKey.F11)
            {
                FullScreenToggle = true;
            }
            var k = Map(code);
            // An ordinary press was set by the loop above and is already down here. Enter pressed
            // and released between two reads shows as up, yet is in the queue, so it becomes a
            // tap.
            if (k != Key.None && !input.IsKeyDown(k))
            {
                input.Tap(k);
            }
        }

        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            // The range test comes before the cast, which would otherwise cut 0x1F600 down to
            // 0xF600, a different character. Code points that need two chars are dropped, as are
            // lone surrogates and codes below 32.
            if (c is >= 32 and < 0x10000 && !char.IsSurrogate((char)c))
            {
                input.Type(((char)c).ToString());
            }
        }

        var mouse = RL.GetMousePosition();
        if (mouse != _mouseWas)
        {
            input.PointerPosition = mouse;
            _mouseWas = mouse;
        }
        bool button = RL.IsMouseButtonDown(MouseButton.Left);
        // Must be computed before _buttonWas is updated below; afterwards the two would match and
        // the press would be lost to _hidden.Update.
        bool pressed = button && !_buttonWas;
        if (button != _buttonWas)
        {
            input.PointerDown = button;
            _buttonWas = button;
        }
        if (_raw != null)
        {
            _raw.Poll();
            // Update runs once, in the initialiser, and its result is the number of taps to send:
            // 2 gives two TapPointer calls, 0 gives none.
            for (int n = _hidden.Update(_raw.Presses, _raw.Releases, pressed, RL.IsCursorOnScreen()); n > 0; n--)
            {
                input.TapPointer();
            }
        }
        bool secondary = RL.IsMouseButtonDown(MouseButton.Right);
        if (secondary != input.SecondaryDown)
        {
            input.SecondaryDown = secondary;
        }
        bool middle = RL.IsMouseButtonDown(MouseButton.Middle);
        if (middle != input.MiddleDown)
        {
            input.MiddleDown = middle;
        }
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0)
        {
            // Added rather than assigned, so movement builds up over several reads; nothing in
            // this class sets it back to zero.
            input.MouseWheel += wheel;
        }

        bool pad = RL.IsGamepadAvailable(0);
        // Also true for one read after the pad is unplugged. In that pass pad is false, so the
        // axes go to 0 and held buttons are released; later reads skip the block and leave pad
        // values set elsewhere alone.
        if (pad || _padConnected)
        {
            input.GamepadConnected = pad;
            _padConnected = pad;
            // Unlike the buttons, axes are written on every read while a pad is connected, with no
            // dead zone applied here.
            input.SetAxis(PadAxis.LeftX, pad ? RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX) : 0);
            input.SetAxis(PadAxis.LeftY, pad ? RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY) : 0);
            input.SetAxis(PadAxis.RightX, pad ? RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX) : 0);
            input.SetAxis(PadAxis.RightY, pad ? RL.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY) : 0);
            // Triggers read -1 released to 1 fully pressed; ours go 0 to 1.
            input.SetAxis(PadAxis.LeftTrigger, pad ? Trigger(Raylib_cs.GamepadAxis.LeftTrigger) : 0);
            input.SetAxis(PadAxis.RightTrigger, pad ? Trigger(Raylib_cs.GamepadAxis.RightTrigger) : 0);
            for (int i = 0; i < ButtonMap.Length; i++)
            {
                bool down = pad && RL.IsGamepadButtonDown(0, ButtonMap[i].Theirs);
                if (down != _padWas[i])
                {
                    input.SetButton(ButtonMap[i].Ours, down);
                    _padWas[i] = down;
                }
            }
        }
    }

    /// <summary>
    /// Maps -1 to 0, 0 to 0.5 and 1 to 1. Since a raw 0 means half pulled, Read writes 0 itself
    /// when there is no pad instead of passing a zero through here.
    /// </summary>
    private static float Trigger(Raylib_cs.GamepadAxis axis) => (RL.GetGamepadAxisMovement(0, axis) + 1f) * 0.5f;
}
