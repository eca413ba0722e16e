using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Input;

namespace RampRush.Scenes.Classic;

/// <summary>
/// A showroom camera circling a point: dragging the mouse over empty screen turns it around the
/// vehicle and tilts it, the wheel (or Up/Down) moves it closer or further, Left/Right turn it too.
/// Left alone for a few seconds it drifts slowly around on its own. Every move is eased, so the
/// view never snaps. It runs on real time, so a frozen game would not freeze the showroom.
/// </summary>
public sealed class OrbitCameraControl : Behaviour
{
    public Vector3 Target { get; set; }
    public float Yaw { get; set; } = 190f;
    public float Pitch { get; set; } = 14f;
    public float Distance { get; set; } = 5.4f;
    public float MinPitch { get; set; } = 3f;
    public float MaxPitch { get; set; } = 50f;
    public float MinDistance { get; set; } = 3.6f;
    public float MaxDistance { get; set; } = 8.5f;
    public float DegreesPerPixel { get; set; } = 0.35f;
    public float KeyDegreesPerSecond { get; set; } = 90f;
    public float IdleDegreesPerSecond { get; set; } = 7f;
    public float IdleDelay { get; set; } = 3f;
    public float Sharpness { get; set; } = 9f;

    private float _yaw;
    private float _pitch;
    private float _distance;
    private Vector2 _last;
    private bool _dragging;
    private float _idle;

    /// <summary>Whether a mouse drag is turning the camera right now.</summary>
    public bool Dragging => _dragging;

    protected override void OnEnable()
    {
        // Every entry into the showroom starts from the set view, without easing in from the last one.
        _yaw = Yaw;
        _pitch = Pitch;
        _distance = Distance;
        _dragging = false;
        _idle = 0f;
        Apply();
    }

    protected override void OnLateUpdate()
    {
        var input = Engine.Input;
        float dt = Engine.Time.UnscaledDeltaTime;
        bool moved = false;
        if (input.PointerPressed && !Engine.UI.PointerOverUI)
        {
            _dragging = true;
            _last = input.PointerPosition;
        }
        if (!input.PointerDown)
        {
            _dragging = false;
        }
        if (_dragging)
        {
            var d = input.PointerPosition - _last;
            _last = input.PointerPosition;
            Yaw += d.X * DegreesPerPixel;
            Pitch += d.Y * DegreesPerPixel;
            moved = true;
        }
        float turn = (input.IsKeyDown(Key.Right) || input.IsKeyDown(Key.D) ? 1f : 0f) - (input.IsKeyDown(Key.Left) || input.IsKeyDown(Key.A) ? 1f : 0f);
        float zoom = (input.IsKeyDown(Key.Down) || input.IsKeyDown(Key.S) ? 1f : 0f) - (input.IsKeyDown(Key.Up) || input.IsKeyDown(Key.W) ? 1f : 0f);
        if (turn != 0f || zoom != 0f || input.MouseWheel != 0f)
        {
            Yaw += turn * KeyDegreesPerSecond * dt;
            Distance += zoom * 4f * dt - input.MouseWheel * 0.6f;
            moved = true;
        }
        _idle = moved ? 0f : _idle + dt;
        if (_idle > IdleDelay)
        {
            Yaw += IdleDegreesPerSecond * dt;
        }
        Pitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        Distance = Math.Clamp(Distance, MinDistance, MaxDistance);

        float f = 1f - MathF.Exp(-Sharpness * dt);
        _yaw += (Yaw - _yaw) * f;
        _pitch += (Pitch - _pitch) * f;
        _distance += (Distance - _distance) * f;
        Apply();
    }

    private void Apply()
    {
        var rotation = Transform.FromEuler(new Vector3(_pitch, _yaw, 0f));
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Transform.SetPositionAndRotation(Target - forward * _distance, rotation);
    }
}
