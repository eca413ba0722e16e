namespace RampRush.Platform.Rendering;

/// <summary>A view into the 3D scene. The most recently enabled camera with the highest depth draws.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 1500f;

    public int Depth { get; set; }

    protected internal override void OnEnable() => Engine.Rendering.AddCamera(this);

    protected internal override void OnDisable() => Engine.Rendering.RemoveCamera(this);

    internal override bool WantsFrameCallbacks => false;
}
