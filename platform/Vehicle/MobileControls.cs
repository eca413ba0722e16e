using System.Numerics;
using RampRush.Platform.UI;

namespace RampRush.Platform.Vehicle;

/// <summary>
/// On-screen driving controls, built as UI widgets under this object (which sits in a canvas).
/// Control types: 0 touch buttons (left, right, gas, brake), 1 tilt (on the desktop: hold the
/// left mouse button over the 3D view and move it left or right of the screen centre, or use
/// a gamepad's stick), 2 a steering wheel dragged round, 3 a joystick. Types 1 to 3 have gas
/// and brake pedals too. The keyboard and gamepad always drive as well; while they do, the
/// controls fade out of the way, and they come back as soon as the mouse moves or a finger or
/// click lands. Faded out they still take a press, so a touch on a pedal works at once.
/// </summary>
public sealed class MobileControls : Behaviour
{
    public const int TouchButtons = 0;
    public const int Tilt = 1;
    public const int SteeringWheel = 2;
    public const int Joystick = 3;

    public static readonly Color Panel = Color.Hex("#1F2937").WithAlpha(0.7f);
    public static readonly Color Icon = Color.White;
    public static readonly Color GasColor = Color.Hex("#22C55E");
    public static readonly Color BrakeColor = Color.Hex("#EF4444");

    private static int s_selected;

    private int _type;
    private GameObject? _root;
    private HoldButton? _left, _right, _gas, _brake;
    private SteeringWheelWidget? _wheel;
    private JoystickWidget? _stick;
    private RectTransform? _tiltDot;
    private bool _tilting;
    private float _tiltSteer;
    private float _buttonSteer;
    private readonly List<(Image Image, Color Color)> _looks = [];
    private readonly List<(HoldButton Button, Color Normal)> _holds = [];
    private Vector2 _lastPointer = new(float.NaN);
    private float _shownLevel = 1;
    private float _appliedLevel = 1;

    /// <summary>Pixels the pointer must move in a frame to count as the mouse in use.</summary>
    public const float PointerMoveThreshold = 3f;

    /// <summary>Whether the controls are wanted on screen: the mouse or a touch used them last, not the keyboard or a pad.</summary>
    public bool Shown { get; private set; } = true;

    /// <summary>How far faded in the controls are, 0 (out of sight) to 1.</summary>
    public float Visibility => _shownLevel;

    /// <summary>
    /// The control type chosen in the settings; it may be set before any controls exist and
    /// controls that come up use it. Setting it also switches live controls.
    /// </summary>
    public static int SelectedType
    {
        get => s_selected;
        set
        {
            s_selected = Math.Clamp(value, 0, 3);
            // s_selected is already stored here, so with no live controls the choice waits for
            // OnEnable. ControlType writes the field rather than this property, so the two setters
            // do not call each other in a loop.
            if (Current is { } c && c._type != s_selected)
            {
                c.ControlType = s_selected;
            }
        }
    }

    /// <summary>The controls on screen now, if any (the player's input reads them).</summary>
    public static MobileControls? Current { get; private set; }

    /// <summary>Back to the start-of-run state: touch buttons, nothing on screen.</summary>
    public static void ResetStatics()
    {
        s_selected = 0;
        Current = null;
    }

    /// <summary>0 touch buttons, 1 tilt, 2 steering wheel, 3 joystick.</summary>
    public int ControlType
    {
        get => _type;
        set
        {
            int t = Math.Clamp(value, 0, 3);
            s_selected = t;
            // Setting the type already built keeps the widgets, and with them a press in progress.
            if (t == _type && _root != null)
            {
                return;
            }
            _type = t;
            // While disabled only the choice is stored; OnEnable builds from s_selected.
            if (IsActiveAndEnabled)
            {
                Build();
            }
        }
    }

    /// <summary>Steering from the on-screen controls, -1..1.</summary>
    public float Steer { get; private set; }

    /// <summary>Gas pedal, 0..1.</summary>
    public float Gas { get; private set; }

    /// <summary>Brake pedal, 0..1 (reverses once stopped).</summary>
    public float Brake { get; private set; }

    /// <summary>Degrees of wheel turn for full lock.</summary>
    public float WheelLock { get; set; } = 135f;

    protected internal override void OnEnable()
    {
        Current = this;
        _type = s_selected;
        Build();
    }

    protected internal override void OnDisable()
    {
        // Another instance may have been enabled since and taken Current, so this one clears it
        // only if it still holds it.
        if (Current == this)
        {
            Current = null;
        }
        _tilting = false;
        // Zeroed because OnUpdate refreshes these only while running; a caller still holding this
        // object would otherwise read the last pedal or steering value.
        Steer = Gas = Brake = 0;
    }

    protected internal override void OnDestroy()
    {
        if (Current == this)
        {
            Current = null;
        }
    }

    protected internal override void OnUpdate()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        var input = Engine.Input;
        FollowDevice(input, dt);
        Gas = _gas is { Pressed: true } ? 1f : 0f;
        Brake = _brake is { Pressed: true } ? 1f : 0f;
        switch (_type)
        {
            case TouchButtons:
            {
                float target = (_right is { Pressed: true } ? 1f : 0f) - (_left is { Pressed: true } ? 1f : 0f);
                _buttonSteer = PlayerVehicleInput.MoveTowards(_buttonSteer, target, (target == 0 ? 6f : 4f) * dt);
                Steer = _buttonSteer;
                break;
            }
            case Tilt:
            {
                if (input.PointerPressed && !Engine.UI.PointerOverUI && !Engine.UI.PointerCaptured)
                {
                    _tilting = true;
                }
                if (!input.PointerDown)
                {
                    _tilting = false;
                }
                float w = MathF.Max(1, input.ScreenSize.X);
                float target = _tilting ? Math.Clamp((input.PointerPosition.X - w / 2) / (w * 0.25f), -1, 1) : 0;
                _tiltSteer = PlayerVehicleInput.MoveTowards(_tiltSteer, target, 5f * dt);
                Steer = _tiltSteer;
                if (_tiltDot != null)
                {
                    float shown = input.GamepadConnected && MathF.Abs(input.Axis(Input.GamepadAxis.LeftX)) > MathF.Abs(Steer)
                        ? input.Axis(Input.GamepadAxis.LeftX)
                        : Steer;
                    _tiltDot.Offset = new Vector2(shown * 135f, 0);
                }
                break;
            }
            case SteeringWheel when _wheel != null:
                _wheel.Tick(dt, WheelLock);
                Steer = Math.Clamp(_wheel.Angle / WheelLock, -1, 1);
                break;
            case Joystick when _stick != null:
                Steer = _stick.Value.X;
                float y = -_stick.Value.Y;
                if (MathF.Abs(y) > 0.25f)
                {
                    Gas = MathF.Max(Gas, y > 0 ? (y - 0.25f) / 0.75f : 0);
                    Brake = MathF.Max(Brake, y < 0 ? (-y - 0.25f) / 0.75f : 0);
                }
                break;
        }
    }

    // The mouse or a touch brings the controls in; driving keys, a stick, a trigger or the
    // pad's handbrake send them out. A press in the same frame as a key counts for the pointer.
    private void FollowDevice(Input.InputState input, float dt)
    {
        var p = input.PointerPosition;
        bool moved = !float.IsNaN(_lastPointer.X) && Vector2.Distance(p, _lastPointer) > PointerMoveThreshold;
        _lastPointer = p;
        if (moved || input.PointerPressed || input.PointerTaps > 0 || (input.PointerDown && _tilting))
        {
            Shown = true;
        }
        else if (DrivingWithoutPointer(input))
        {
            Shown = false;
        }
        _shownLevel = PlayerVehicleInput.MoveTowards(_shownLevel, Shown ? 1 : 0, (Shown ? 8f : 4f) * dt);
        if (_shownLevel != _appliedLevel)
        {
            ApplyLevel();
        }
    }

    private static readonly Input.Key[] DrivingKeys =
        [Input.Key.Up, Input.Key.Down, Input.Key.Left, Input.Key.Right, Input.Key.W, Input.Key.A, Input.Key.S, Input.Key.D, Input.Key.Space];

    private static bool DrivingWithoutPointer(Input.InputState input)
    {
        foreach (var k in DrivingKeys)
        {
            if (input.IsKeyDown(k))
            {
                return true;
            }
        }
        return input.GamepadConnected && (MathF.Abs(input.Axis(Input.GamepadAxis.LeftX)) > 0.3f
            || input.Axis(Input.GamepadAxis.RightTrigger) > 0.2f || input.Axis(Input.GamepadAxis.LeftTrigger) > 0.2f
            || input.IsButtonDown(Input.GamepadButton.South));
    }

    // Fades every graphic by its colour only, so a faded control still takes a press.
    private void ApplyLevel()
    {
        _appliedLevel = _shownLevel;
        foreach (var (image, color) in _looks)
        {
            image.Color = color.WithAlpha(color.A * _shownLevel);
        }
        foreach (var (button, normal) in _holds)
        {
            button.Normal = normal.WithAlpha(normal.A * _shownLevel);
            if (!button.Pressed && button.Image != null)
            {
                button.Image.Color = button.Normal;
            }
        }
    }

    private void Build()
    {
        if (_root != null)
        {
            _root.SetActive(false);
            _root.Destroy();
        }
        _left = _right = _gas = _brake = null;
        _wheel = null;
        _stick = null;
        _tiltDot = null;
        _tilting = false;
        Steer = Gas = Brake = 0;
        _buttonSteer = _tiltSteer = 0;
        _looks.Clear();
        _holds.Clear();

        _root = new GameObject("Controls" + _type) { Add = [RectTransform.Fill()] };
        _gas = Pedal(_root, "Gas", new Vector2(-110, -125), new Vector2(120, 170), GasColor);
        _brake = Pedal(_root, "Brake", new Vector2(-260, -110), new Vector2(110, 140), BrakeColor);
        switch (_type)
        {
            case TouchButtons:
                _left = RoundButton(_root, "Left", new Vector2(110, -110), "arrow-left");
                _right = RoundButton(_root, "Right", new Vector2(270, -110), "arrow-right");
                break;
            case Tilt:
            {
                var bar = Widget(_root, "TiltBar", new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(300, 14), new Image { Color = Panel, CornerRadius = 7, RaycastTarget = false });
                var dot = Widget(bar, "TiltDot", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30), new Image { Sprite = "circle", Color = Icon, RaycastTarget = false });
                _tiltDot = dot.GetComponent<RectTransform>();
                break;
            }
            case SteeringWheel:
            {
                _wheel = new SteeringWheelWidget();
                Widget(_root, "Wheel", new Vector2(0, 1), new Vector2(175, -175), new Vector2(260, 260), new Image { Sprite = "wheel", Color = Icon.WithAlpha(0.9f) }, _wheel);
                break;
            }
            case Joystick:
            {
                _stick = new JoystickWidget();
                var pad = Widget(_root, "Joystick", new Vector2(0, 1), new Vector2(170, -170), new Vector2(230, 230), new Image { Sprite = "circle", Color = Panel }, _stick);
                var knob = Widget(pad, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96), new Image { Sprite = "circle", Color = Icon.WithAlpha(0.85f), RaycastTarget = false });
                _stick.Knob = knob.GetComponent<RectTransform>();
                break;
            }
        }
        foreach (var b in new[] { _left, _right, _gas, _brake })
        {
            if (b != null)
            {
                _holds.Add((b, b.Normal));
            }
        }
        Collect(_root);
        _appliedLevel = -1;
        _shownLevel = Shown ? 1 : 0;
        ApplyLevel();
        _root.SetParent(GameObject);
    }

    private void Collect(GameObject go)
    {
        if (go.GetComponent<Image>() is { } img && (_holds.FindIndex(h => h.Button.Image == img) < 0))
        {
            _looks.Add((img, img.Color));
        }
        for (int i = 0; i < go.ChildCount; i++)
        {
            Collect(go.GetChild(i));
        }
    }

    /// <summary>
    /// Adds the given component instances themselves, so callers can keep a reference to a part,
    /// such as _wheel, and read it later. The parent is set last, when the object has all its
    /// components.
    /// </summary>
    private static GameObject Widget(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, params Component[] parts)
    {
        var go = new GameObject(name);
        go.AddComponent(new RectTransform { Anchor = anchor, Offset = offset, Size = size });
        foreach (var p in parts)
        {
            go.AddComponent(p);
        }
        go.SetParent(parent);
        return go;
    }

    private static HoldButton RoundButton(GameObject parent, string name, Vector2 offset, string icon)
    {
        var b = new HoldButton();
        var img = new Image { Sprite = "circle", Color = Panel };
        b.Image = img;
        // Normal must match the image's starting colour, since each release paints the image with
        // it.
        b.Normal = Panel;
        var go = Widget(parent, name, new Vector2(0, 1), offset, new Vector2(140, 140), img, b);
        Widget(go, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64), new Image { Sprite = icon, Color = Icon, RaycastTarget = false });
        return b;
    }

    private static HoldButton Pedal(GameObject parent, string name, Vector2 offset, Vector2 size, Color color)
    {
        var b = new HoldButton();
        var img = new Image { Sprite = "pedal", Color = color.WithAlpha(0.85f) };
        b.Image = img;
        // A press adds 0.15 to this alpha, so a held pedal turns fully opaque, while a round
        // button goes from 0.7 to 0.85.
        b.Normal = color.WithAlpha(0.85f);
        Widget(parent, name, new Vector2(1, 1), offset, size, img, b);
        return b;
    }
}
