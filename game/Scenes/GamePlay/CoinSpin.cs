using System.Numerics;
using RampRush.Platform;

namespace RampRush.Scenes.GamePlay;

/// <summary>Turns a coin's visual about the vertical axis and lets it bob, in scaled time (still while paused).</summary>
public sealed class CoinSpin : Behaviour
{
    /// <summary>Offset into the motion so neighbouring coins do not move in step.</summary>
    public float Phase { get; set; }

    public float TurnsPerSecond { get; set; } = 0.6f;

    protected override void OnUpdate()
    {
        float t = (float)Engine.Time.Time + Phase;
        // Stand the disc up (its axis along X) and turn it about the world's vertical axis.
        Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(t * TurnsPerSecond * MathF.Tau, 0, MathF.PI / 2);
        Transform.LocalPosition = new Vector3(0, 0.12f * MathF.Sin(t * 2.4f), 0);
    }
}
