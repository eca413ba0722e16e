namespace RampRush.Platform.Physics;

/// <summary>Base of every collider. A trigger collider reports entries instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    internal override bool WantsFrameCallbacks => false;
}
