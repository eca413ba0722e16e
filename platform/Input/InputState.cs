using System.Numerics;

namespace RampRush.Platform.Input;

/// <summary>Keys the game listens to (the backends map their own codes to these).</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Up,
    Down,
    Left,
    Right,
    W,
    A,
    S,
    D,
    R,
    P,
    F11,
    F12,
    Tab,
    Backspace,
    LeftShift,
    LeftControl,
    RightControl,
    Delete,
    Q, E, F, G, T, X, C, V, Z, Y, N, M, L, K, B, H,
    One, Two, Three, Four, Five, Six, Seven, Eight, Nine, Zero,
    PageUp,
    PageDown,
    Minus,
    Equal,
    F5,
    Count,
}

public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
    Count,
}

public enum GamepadButton
{
    South,
    East,
    West,
    North,
    Start,
    Select,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftShoulder,
    RightShoulder,
    Count,
}

/// <summary>
/// The input of the current frame. The backend (window or script) writes it before the frame;
/// game code reads it. "Pressed" and "released" are true only in the frame of the change.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _wasDown = new bool[(int)Key.Count];
    private readonly bool[] _pressedLatch = new bool[(int)Key.Count];
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padWas = new bool[(int)GamepadButton.Count];
    private bool _pointerWas;

    /// <summary>Pointer (mouse) position in window pixels.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerDown { get; set; }

    public bool PointerPressed => PointerDown && !_pointerWas;

    public bool PointerReleased => !PointerDown && _pointerWas;

    public float MouseWheel { get; set; }

    /// <summary>The right mouse button (the editor's camera turns while it is held).</summary>
    public bool SecondaryDown { get; set; }

    /// <summary>The middle mouse button (the editor's camera pans while it is held).</summary>
    public bool MiddleDown { get; set; }

    /// <summary>The characters typed this frame, in order (for text fields).</summary>
    public string Typed { get; private set; } = "";

    /// <summary>Adds a typed character (the backend, or a script's type step).</summary>
    public void Type(string text) => Typed += text;

    /// <summary>
    /// A text field has the keyboard: screens leave Escape, Enter and the letter keys to it.
    /// Set by the field while it is being typed into, cleared when it lets go.
    /// </summary>
    public bool TextEntry { get; set; }

    /// <summary>Either Control key is held.</summary>
    public bool Control => IsKeyDown(Key.LeftControl) || IsKeyDown(Key.RightControl);

    /// <summary>
    /// Clicks that went down and up between two frames (a quick click, a touchpad tap), at
    /// <see cref="PointerPosition"/>: each is one full click, as if pressed and released this frame.
    /// </summary>
    public int PointerTaps { get; private set; }

    /// <summary>Records a click the button state never showed (the window backend finds them).</summary>
    public void TapPointer() => PointerTaps++;

    public bool GamepadConnected { get; set; }

    /// <summary>Window size in pixels, kept here so UI code can map pointer positions.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public void SetKey(Key key, bool down) => _down[(int)key] = down;

    /// <summary>Marks a press that began and ended between two frames, so it is not lost.</summary>
    public void Tap(Key key) => _pressedLatch[(int)key] = true;

    public bool IsKeyDown(Key key) => _down[(int)key] || _pressedLatch[(int)key];

    public bool IsKeyPressed(Key key) => (_down[(int)key] && !_wasDown[(int)key]) || _pressedLatch[(int)key];

    public bool IsKeyReleased(Key key) => !_down[(int)key] && _wasDown[(int)key];

    public void SetAxis(GamepadAxis axis, float value) => _axes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public float Axis(GamepadAxis axis) => _axes[(int)axis];

    public void SetButton(GamepadButton b, bool down) => _pad[(int)b] = down;

    public bool IsButtonDown(GamepadButton b) => _pad[(int)b];

    public bool IsButtonPressed(GamepadButton b) => _pad[(int)b] && !_padWas[(int)b];

    private bool _backTaken;

    /// <summary>The back key (Escape, or the gamepad's East button) went down this frame, and nothing took it yet.</summary>
    public bool BackPressed => !_backTaken && (IsKeyPressed(Key.Escape) || IsButtonPressed(GamepadButton.East));

    /// <summary>
    /// Takes this frame's back press for something drawn over the game (a full-screen advert),
    /// so that the screens under it do not act on it too.
    /// </summary>
    public void TakeBack() => _backTaken = true;

    /// <summary>Called by the frame loop after the frame: today's state becomes yesterday's.</summary>
    internal void EndFrame()
    {
        Array.Copy(_down, _wasDown, _down.Length);
        Array.Clear(_pressedLatch);
        Array.Copy(_pad, _padWas, _pad.Length);
        _pointerWas = PointerDown;
        PointerTaps = 0;
        _backTaken = false;
        MouseWheel = 0;
        Typed = "";
    }
}
