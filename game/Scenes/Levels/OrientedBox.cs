using System.Numerics;
using System.Text.Json.Serialization;

namespace RampRush.Levels;

/// <summary>
/// A box placed in the level: centre, rotation (pitch, yaw, roll in degrees) and full size.
/// The rotation is <see cref="Quaternion.CreateFromYawPitchRoll"/>: roll about Z first, then
/// pitch about X, then yaw about Y; yaw 90 turns local +Z to world +X, positive pitch lowers
/// the local +Z end, positive roll raises the local +X side.
/// </summary>
public abstract class OrientedBox
{
    [JsonPropertyName("pos")]
    public Vector3 Pos { get; set; }

    [JsonPropertyName("rot")]
    public Vector3 Rot { get; set; }

    [JsonPropertyName("size")]
    public Vector3 Size { get; set; }

    [JsonIgnore]
    public Quaternion Rotation
    {
        get
        {
            // Worked out once per angles: building a level asks every box for it again and again.
            // One object holds both, so threads sharing the level's boxes never see a torn pair.
            var turned = _turned;
            if (turned == null || turned.Rot != Rot)
            {
                turned = new Turned(Rot, Quaternion.CreateFromYawPitchRoll(
                    Rot.Y * (MathF.PI / 180f), Rot.X * (MathF.PI / 180f), Rot.Z * (MathF.PI / 180f)));
                _turned = turned;
            }
            return turned.Rotation;
        }
    }

    private Turned? _turned;

    private sealed record Turned(Vector3 Rot, Quaternion Rotation);

    /// <summary>World point in the box's own frame (origin at the centre).</summary>
    public Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - Pos, Quaternion.Conjugate(Rotation));

    public Vector3 ToWorld(Vector3 local) => Pos + Vector3.Transform(local, Rotation);

    /// <summary>Whether the point lies inside the box, grown by <paramref name="margin"/> on every side.</summary>
    public bool Contains(Vector3 world, float margin = 0f)
    {
        var l = ToLocal(world);
        return MathF.Abs(l.X) <= Size.X / 2 + margin
            && MathF.Abs(l.Y) <= Size.Y / 2 + margin
            && MathF.Abs(l.Z) <= Size.Z / 2 + margin;
    }
}
