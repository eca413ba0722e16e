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
    /// <summary>Vertical loop: lane width = size X, diameter = size Y; the exit lane lies beside the entry.</summary>
    Loop,
    /// <summary>Curved ramp in its box, flat at local -Z and vertical at local +Z.</summary>
    QuarterPipe,
    /// <summary>Flat floor between two curved walls running along local Z.</summary>
    HalfPipe,
    /// <summary>Steeply rolled slab on the outside of a fast turn.</summary>
    WallRide,
    /// <summary>Pad on the road that pushes the car along its local +Z for a moment.</summary>
    Boost,
    /// <summary>Ring standing across the track (diameter = size X) to jump through; no collision.</summary>
    Ring,
    /// <summary>Hammer hanging from its pivot at the top of the box, swinging across local X.</summary>
    Hammer,
    /// <summary>Bar turning about its upright axis at the centre of the box.</summary>
    Bar,
    /// <summary>Block sliding to and fro along its local X.</summary>
    Slider,
    /// <summary>Trick kicker: a take-off ramp curving up from flat at local -Z to its lip at +Z.</summary>
    Kicker,
    /// <summary>Board beside the road naming the trick the kicker after it asks for; no collision.</summary>
    Sign,
}

/// <summary>One piece of static track geometry.</summary>
public sealed class TrackPiece : OrientedBox
{
    [JsonPropertyName("kind")]
    public string KindName { get; set; } = "";

    /// <summary>Parsed <see cref="KindName"/>; set by the loader once the file is validated.</summary>
    [JsonIgnore]
    public PieceKind Kind { get; internal set; }

    /// <summary>Seconds per swing, turn or slide of a moving obstacle (default 3).</summary>
    [JsonPropertyName("period")]
    public float? Period { get; set; }

    /// <summary>Where in its cycle a moving obstacle starts, 0 to 1 (default 0).</summary>
    [JsonPropertyName("phase")]
    public float? Phase { get; set; }

    /// <summary>How far a slider moves either side of its centre, metres (default 3).</summary>
    [JsonPropertyName("travel")]
    public float? Travel { get; set; }

    /// <summary>On a sign, the trick it names: one of <see cref="Tricks"/>.</summary>
    [JsonPropertyName("trick")]
    public string? Trick { get; set; }

    /// <summary>The tricks a sign can ask for, as the file spells them.</summary>
    public static readonly string[] Tricks = ["backflip", "frontflip", "barrel roll", "flat spin", "flip roll"];

    /// <summary>Roads, ramps, planks, banks, wall rides and kickers are slabs the car drives on top of.</summary>
    [JsonIgnore]
    public bool IsDrivable => Kind is PieceKind.Road or PieceKind.Ramp or PieceKind.Plank or PieceKind.Bank or PieceKind.WallRide or PieceKind.Kicker;

    /// <summary>Hammers, bars and sliders move on their own and knock the car.</summary>
    [JsonIgnore]
    public bool IsMoving => Kind is PieceKind.Hammer or PieceKind.Bar or PieceKind.Slider;

    /// <summary>Curved surfaces built from many slabs (their box bounds them).</summary>
    [JsonIgnore]
    public bool IsCurved => Kind is PieceKind.Loop or PieceKind.QuarterPipe or PieceKind.HalfPipe or PieceKind.Kicker;

    /// <summary>A kicker's lip angle, degrees: its arc rises from flat to this over its length.</summary>
    [JsonIgnore]
    public float LipAngle => 2 * MathF.Atan2(Size.Y, Size.Z) * 180 / MathF.PI;

    /// <summary>
    /// Height of this piece's top surface on the vertical line through (x, z), or null when the
    /// line misses the top surface. Used to check paths and to put a respawned car back on the track.
    /// </summary>
    public float? SurfaceHeightAt(float x, float z)
    {
        if (Kind == PieceKind.HalfPipe)
        {
            return HalfPipeFloorAt(x, z);
        }

        if (Kind == PieceKind.Kicker)
        {
            return KickerSurfaceAt(x, z);
        }

        if (!IsDrivable)
        {
            return null;
        }

        var inverse = Quaternion.Conjugate(Rotation);
        var a = Vector3.Transform(new Vector3(x, 0, z) - Pos, inverse);
        var u = Vector3.Transform(Vector3.UnitY, inverse);
        // Top face as a plane n·q = d in local space: the box's upper face, or the wedge's slope
        // that runs from the bottom edge at -Z to the top edge at +Z.
        var n = Kind == PieceKind.Ramp ? new Vector3(0, Size.Z, -Size.Y) : Vector3.UnitY;
        var d = Kind == PieceKind.Ramp ? 0f : Size.Y / 2;
        var nu = Vector3.Dot(n, u);
        if (MathF.Abs(nu) < 1e-4f * n.Length())
        {
            return null;
        }

        var t = (d - Vector3.Dot(n, a)) / nu;
        var q = a + t * u;
        const float edge = 0.01f; // files round to millimetres
        if (MathF.Abs(q.X) > Size.X / 2 + edge || MathF.Abs(q.Z) > Size.Z / 2 + edge)
        {
            return null;
        }

        return t;
    }

    /// <summary>
    /// The kicker's arc: a circle of radius (L² + H²) / 2H touching the bottom face at the local -Z
    /// end and reaching the top face at the +Z end. Kickers stand level (yaw only).
    /// </summary>
    private float? KickerSurfaceAt(float x, float z)
    {
        var l = ToLocal(new Vector3(x, Pos.Y, z));
        if (MathF.Abs(l.X) > Size.X / 2 + 0.01f || MathF.Abs(l.Z) > Size.Z / 2 + 0.01f)
        {
            return null;
        }

        float s = Math.Clamp(l.Z + Size.Z / 2, 0, Size.Z);
        float r = KickerRadius;
        return Pos.Y - Size.Y / 2 + r - MathF.Sqrt(MathF.Max(0, r * r - s * s));
    }

    /// <summary>Radius of a kicker's arc.</summary>
    [JsonIgnore]
    public float KickerRadius => (Size.Z * Size.Z + Size.Y * Size.Y) / (2 * Size.Y);

    /// <summary>Half-metre-thick floor of a level half-pipe: its top is the bottom face of the piece's box.</summary>
    private float? HalfPipeFloorAt(float x, float z)
    {
        var l = ToLocal(new Vector3(x, Pos.Y, z));
        float wall = MathF.Min(Size.Y, Size.X / 2.5f);
        if (MathF.Abs(l.X) > Size.X / 2 - wall || MathF.Abs(l.Z) > Size.Z / 2)
        {
            return null;
        }

        return Pos.Y - Size.Y / 2;
    }
}
