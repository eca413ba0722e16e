using System.Numerics;

namespace RampRush.Platform.Rendering;

/// <summary>Sky, fog and light of a scene.</summary>
public sealed class SceneEnvironment : Component
{
    public Color SkyTop { get; set; } = Color.Rgb(92, 148, 222);

    public Color SkyHorizon { get; set; } = Color.Rgb(200, 225, 245);

    /// <summary>Exponential fog density per metre.</summary>
    public float FogDensity { get; set; } = 0.004f;

    /// <summary>Direction the sunlight travels (towards the ground); the default comes from behind a camera looking along +Z.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f));

    public Color SunColor { get; set; } = Color.Rgb(255, 244, 225);

    public float Ambient { get; set; } = 0.42f;

    /// <summary>Height of the ground plane for blob shadows when nothing is hit below.</summary>
    public float ShadowFloor { get; set; }

    /// <summary>How hard it rains, 0 (dry) to 1 (a downpour): the renderer draws streaks falling round the camera.</summary>
    public float Rain { get; set; }

    /// <summary>The light of a lightning flash, 0 to 1: it brightens the sky and the world while it lasts.</summary>
    public float Flash { get; set; }

    /// <summary>Where the flash's bolt strikes (on the ground, far off), drawn while <see cref="Flash"/> is bright.</summary>
    public Vector3 BoltAt { get; set; }

    /// <summary>Picks the bolt's zigzag: each strike has its own.</summary>
    public int BoltSeed { get; set; }

    protected internal override void OnEnable() => Engine.Rendering.Environment = this;

    protected internal override void OnDisable()
    {
        if (Engine.Rendering.Environment == this)
        {
            Engine.Rendering.Environment = null;
        }
    }

    internal override bool WantsFrameCallbacks => false;
}
