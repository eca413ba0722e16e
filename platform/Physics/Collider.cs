using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RampRush.Platform.Physics;

/// <summary>
/// Base of every collider. A trigger collider reports entries instead of colliding. Colliders on
/// an object with a <see cref="Rigidbody"/> move with it; colliders on an object without one are
/// static track geometry. Sizes are in local units and follow the object's scale.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger has no contact response; bodies entering it call OnTriggerEnter on their object's behaviours.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => Set(ref _isTrigger, value);
    }

    /// <summary>Offset of the shape from the object's origin, in local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set => Set(ref _center, value);
    }

    /// <summary>Changes a shape setting; the collider's shapes are rebuilt only when the value really changes.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Rebuild();
        }
    }

    /// <summary>The body this collider moves with, or null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody => World?.RigidbodyOf(this);

    internal PhysicsWorld? World { get; set; }

    internal override bool WantsFrameCallbacks => false;

    /// <summary>Shapes in the body's local frame for the given world scale of the object.</summary>
    internal abstract void BuildShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Whether the shapes can be part of a moving body (triangle meshes cannot).</summary>
    internal virtual bool CanMove => true;

    protected internal override void OnEnable() => PhysicsWorld.Of(Engine).AddCollider(this);

    protected internal override void OnDisable() => World?.RemoveCollider(this);

    /// <summary>Rebuilds the shapes after a change of size or kind while the collider is in the world.</summary>
    protected void Rebuild()
    {
        if (World is { } w)
        {
            w.RemoveCollider(this);
            w.AddCollider(this);
        }
    }

    /// <summary>A convex shape offset by <paramref name="offset"/> from the body's origin.</summary>
    private protected static RigidBodyShape Offset(RigidBodyShape shape, Vector3 offset) =>
        offset.LengthSquared() < 1e-12f ? shape : new TransformedShape(shape, offset);
}
