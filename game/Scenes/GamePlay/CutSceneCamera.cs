using System.Numerics;
using RampRush.Platform;
using RampRush.Platform.Vehicle;

namespace RampRush.Scenes.GamePlay;

/// <summary>
/// The intro shot of a mode: while its object is on, the camera drifts round the start point and
/// looks at it, so the level opens with a short look at the car on the line.
/// </summary>
public sealed class CutSceneCamera : Behaviour
{
    /// <summary>The point looked at (the mode's start).</summary>
    public Vector3 Target { get; set; }

    /// <summary>Where the shot begins, relative to the target.</summary>
    public Vector3 From { get; set; } = new(7, 3, 9);

    /// <summary>Where it would end after <see cref="Seconds"/>, relative to the target.</summary>
    public Vector3 To { get; set; } = new(-6, 2.5f, 8);

    public float Seconds { get; set; } = 3f;

    private float _t;

    protected override void OnEnable()
    {
        _t = 0;
        Place();
    }

    protected override void OnLateUpdate()
    {
        _t += Engine.Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        float k = Math.Clamp(_t / Seconds, 0, 1);
        k = k * k * (3 - 2 * k);
        var pos = Target + Vector3.Lerp(From, To, k);
        Transform.SetPositionAndRotation(pos, CarCamera.LookRotation(Vector3.Normalize(Target + new Vector3(0, 0.6f, 0) - pos)));
    }
}
