using System.Numerics;
using System.Text.Json.Serialization;

namespace RampRush.Levels;

/// <summary>Kinds of static track geometry.</summary>
public enum PieceKind
{
    /// <summary>Box slab the car drives on.</summary>
    Road,
    /// <summary>Wedge rising along its local +Z from the bottom of the box to the top.</summary>
    Ramp,
    /// <summary>Narrow box slab.</summary>
    Plank,
    /// <summary>Box slab rolled for a banked turn.</summary>
    Bank,
    /// <summary>Box obstacle or decoration.</summary>
    Block,
    /// <summary>Upright cylinder (diameter = size X, height = size Y), decoration.</summary>
    Pillar,
}

/// <summary>One piece of static track geometry.</summary>
public sealed class TrackPiece : OrientedBox
{
    [JsonPropertyName("kind")]
    public string KindName { get; set; } = "";

    /// <summary>Parsed <see cref="KindName"/>; set by the loader once the file is validated.</summary>
    [JsonIgnore]
    public PieceKind Kind { get; internal set; }

    /// <summary>Roads, ramps, planks and banks carry the car; blocks and pillars do not.</summary>
    [JsonIgnore]
    public bool IsDrivable => Kind is PieceKind.Road or PieceKind.Ramp or PieceKind.Plank or PieceKind.Bank;

    /// <summary>
    /// Height of this piece's top surface on the vertical line through (x, z), or null when the
    /// line misses the top surface. Used to check paths and to put a respawned car back on the track.
    /// </summary>
    public float? SurfaceHeightAt(float x, float z)
    {
        if (!IsDrivable)
            return null;
        var inverse = Quaternion.Conjugate(Rotation);
        var a = Vector3.Transform(new Vector3(x, 0, z) - Pos, inverse);
        var u = Vector3.Transform(Vector3.UnitY, inverse);
        // Top face as a plane n·q = d in local space: the box's upper face, or the wedge's slope
        // that runs from the bottom edge at -Z to the top edge at +Z.
        var n = Kind == PieceKind.Ramp ? new Vector3(0, Size.Z, -Size.Y) : Vector3.UnitY;
        var d = Kind == PieceKind.Ramp ? 0f : Size.Y / 2;
        var nu = Vector3.Dot(n, u);
        if (MathF.Abs(nu) < 1e-4f * n.Length())
            return null;
        var t = (d - Vector3.Dot(n, a)) / nu;
        var q = a + t * u;
        const float edge = 0.01f; // files round to millimetres
        if (MathF.Abs(q.X) > Size.X / 2 + edge || MathF.Abs(q.Z) > Size.Z / 2 + edge)
            return null;
        return t;
    }
}
