using System.Numerics;
using RampRush.Platform;

namespace RampRush.Scenes.GamePlay;

/// <summary>
/// Turns a coin's visual about the vertical axis and lets it bob, in scaled time (still while
/// paused). Coins far from the camera hold still: a few pixels across, their turning would not
/// show, and each turned coin has its faces worked out again.
/// </summary>
public sealed class CoinSpin : Behaviour
{
    /// <summary>Offset into the motion so neighbouring coins do not move in step.</summary>
    public float Phase { get; set; }

    public float TurnsPerSecond { get; set; } = 0.6f;

    /// <summary>Beyond this distance from the camera the coin stops turning, metres.</summary>
    public float StillBeyond { get; set; } = 60f;

    private bool _posed;

    // Where the coin stands: coins never move, only the visual turns and bobs about this point,
    // so the distance to the camera is measured from here without working out the visual's pose.
    private Vector3 _pivot;

    protected override void OnUpdate()
    {
        if (_posed && Engine.Rendering.ActiveCamera is { } cam && Vector3.DistanceSquared(cam.Transform.Position, _pivot) > StillBeyond * StillBeyond)
        {
            return;
        }
        if (!_posed)
        {
            _pivot = Transform.Parent?.Position ?? Transform.Position;
        }
        _posed = true;
        float t = (float)Engine.Time.Time + Phase;
        // Stand the disc up (its axis along X) and turn it about the world's vertical axis.
        Transform.LocalRotation = Platform.Transform.FromYawPitchRoll(t * TurnsPerSecond * MathF.Tau, 0, MathF.PI / 2);
        Transform.LocalPosition = new Vector3(0, 0.12f * MathF.Sin(t * 2.4f), 0);
    }
}
