using System.Numerics;
using System.Runtime.CompilerServices;

namespace RampRush.Platform.Rendering;

/// <summary>Draws a lit primitive at the object's transform (size times the object's scale).</summary>
public sealed class ShapeRenderer : Component
{
    internal int Slot = -1;

    public ShapeKind Shape { get; set; }

    public Color Color { get; set; } = Color.White;

    public SurfaceKind Surface { get; set; }

    /// <summary>Size in local units before the object's scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Offset from the object's origin in local units.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Draws a soft round shadow on the ground below (moving bodies).</summary>
    public bool BlobShadow { get; set; }

    /// <summary>Model matrix of the shape (size, offset, then the object's world matrix).</summary>
    /// <remarks>Read for every shape every frame: compiled in full at first use (see <see cref="Transform.WorldMatrix"/>).</remarks>
    public Matrix4x4 ModelMatrix
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * Transform.WorldMatrix;
    }

    protected internal override void OnEnable() => Engine.Rendering.Add(this);

    protected internal override void OnDisable() => Engine.Rendering.Remove(this);

    internal override bool WantsFrameCallbacks => false;
}
