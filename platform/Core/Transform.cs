using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace RampRush.Platform;

/// <summary>Position, rotation and scale of a scene object, local to its parent.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    /// <summary>Raised after the object was moved from code (physics listens to teleport bodies).</summary>
    internal Action<Transform>? Moved;

    public Transform? Parent => GameObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; NotifyMoved(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); NotifyMoved(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Local rotation as pitch (X), yaw (Y), roll (Z) in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 Position
    {
        get => WorldIsLocal ? _localPosition : Vector3.Transform(_localPosition, Parent.WorldMatrix);
        set
        {
            if (WorldIsLocal)
            {
                LocalPosition = value;
            }
            else
            {
                Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get => WorldIsLocal ? _localRotation : Quaternion.Concatenate(_localRotation, Parent.Rotation);
        set => LocalRotation = WorldIsLocal ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>
    /// Whether this object and all above it stand at the origin, unturned and unscaled (the groups
    /// a level is made of): under such a parent, local and world poses are the same numbers, and
    /// working them out through matrices would only cost time.
    /// </summary>
    private bool IsPlain =>
        _localPosition == Vector3.Zero && _localRotation.IsIdentity && _localScale == Vector3.One && WorldIsLocal;

    /// <summary>Whether this object's world pose is its local one: no parent, or only plain ones above it.</summary>
    [MemberNotNullWhen(false, nameof(Parent))]
    private bool WorldIsLocal => Parent is not { } p || p.IsPlain;

    /// <summary>Scale of the object in the world (product of local scales; no shear).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>Sets world position and rotation together, notifying once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (WorldIsLocal)
        {
            _localRotation = Quaternion.Normalize(rotation);
            _localPosition = position;
        }
        else
        {
            var parent = Parent;
            _localRotation = Quaternion.Normalize(Quaternion.Concatenate(rotation, Quaternion.Inverse(parent.Rotation)));
            Matrix4x4.Invert(parent.WorldMatrix, out var inv);
            _localPosition = Vector3.Transform(position, inv);
        }
        NotifyMoved();
    }

    /// <summary>Writes a pose computed by physics without raising the moved notification.</summary>
    internal void SetWorldPoseFromPhysics(Vector3 position, Quaternion rotation)
    {
        if (WorldIsLocal)
        {
            _localPosition = position;
            _localRotation = rotation;
        }
        else
        {
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            _localPosition = Vector3.Transform(position, inv);
            _localRotation = Quaternion.Concatenate(rotation, Quaternion.Inverse(Parent.Rotation));
        }
    }

    // The renderer reads these for every shape every frame: they are compiled in full at first use,
    // as the ahead-of-time image's code for matrix maths runs several times slower until the
    // runtime gets round to recompiling it (the first half second of a level).

    /// <summary>Scale, then rotation, then translation, built in place (the same numbers as multiplying the three out).</summary>
    public Matrix4x4 LocalMatrix
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            if (_localScale != Vector3.One)
            {
                m.M11 *= _localScale.X;
                m.M12 *= _localScale.X;
                m.M13 *= _localScale.X;
                m.M21 *= _localScale.Y;
                m.M22 *= _localScale.Y;
                m.M23 *= _localScale.Y;
                m.M31 *= _localScale.Z;
                m.M32 *= _localScale.Z;
                m.M33 *= _localScale.Z;
            }
            m.M41 = _localPosition.X;
            m.M42 = _localPosition.Y;
            m.M43 = _localPosition.Z;
            return m;
        }
    }

    public Matrix4x4 WorldMatrix
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => WorldIsLocal ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A rotation from pitch, yaw and roll in degrees (yaw about Y, then pitch about X, then roll about Z).</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        return FromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    /// <summary>
    /// The same rotation as <see cref="Quaternion.CreateFromYawPitchRoll"/>, in radians, worked out
    /// one angle at a time. The library's form takes the three sines together with vector code whose
    /// fastest variant the ahead-of-time image cannot hold: the first frame that runs it optimised
    /// stops to compile it. Anything that turns every frame comes through here.
    /// </summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        var (sr, cr) = MathF.SinCos(roll * 0.5f);
        var (sp, cp) = MathF.SinCos(pitch * 0.5f);
        var (sy, cy) = MathF.SinCos(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    private void NotifyMoved()
    {
        Moved?.Invoke(this);
    }
}
