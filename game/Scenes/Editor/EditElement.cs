using System.Numerics;
using RampRush.Levels;

namespace RampRush.Editor;

/// <summary>What part of a level file an element of the editor becomes.</summary>
public enum ElementRole
{
    /// <summary>A track piece ("pieces"), of any kind a level file names.</summary>
    Piece,
    /// <summary>A coin ("coins"): a position only.</summary>
    Coin,
    /// <summary>A fail volume ("fail"): water, void or hazard.</summary>
    Fail,
    /// <summary>The finish line ("finish"), one a level.</summary>
    Finish,
    /// <summary>Where the car starts, one a level (the editor's own field).</summary>
    Start,
}

/// <summary>
/// One thing placed in the editor, as a value: edits replace it whole, so the undo stack keeps
/// the value before and after and nothing else. Rotations are pitch, yaw, roll in degrees as in
/// a level file.
/// </summary>
public sealed record PieceData(ElementRole Role, string Kind, Vector3 Pos, Vector3 Rot, Vector3 Size,
    float? Period = null, float? Phase = null, float? Travel = null, string? Trick = null)
{
    public Quaternion Rotation => Quaternion.CreateFromYawPitchRoll(Rot.Y * Deg, Rot.X * Deg, Rot.Z * Deg);

    public Vector3 ToWorld(Vector3 local) => Pos + Vector3.Transform(local, Rotation);

    /// <summary>Road kinds join end to end; the rest sit on the grid.</summary>
    public bool IsRoad => Role == ElementRole.Piece && Kind is "road" or "plank" or "bank" or "ramp" or "loop";

    public const float Deg = MathF.PI / 180f;

    /// <summary>How far a road piece runs past the point where the next one joins it, so joints have no seam (on a 15° curve too: half of 8 m times tan 7.5° is 0.53 m).</summary>
    public const float JointOverlap = 0.55f;

    /// <summary>
    /// One end of a road piece: the surface point on its centre line and the heading leading out
    /// of the piece there. End B is at local +Z (where a road leads on, a ramp's lip, a loop's
    /// exit lane), end A at local -Z (a loop's entry lane); null for other kinds.
    /// </summary>
    public RoadEnd? End(bool b)
    {
        if (!IsRoad)
        {
            return null;
        }

        Vector3 local;
        float pitch = Rot.X;
        if (Kind == "loop")
        {
            float shift = Size.X + PieceShapes.LoopLaneGap;
            local = new Vector3(b ? shift / 2 : -shift / 2, -Size.Y / 2, 0);
            pitch = 0;
        }
        else if (Kind == "ramp")
        {
            // the wedge rises from its bottom edge at -Z to its top edge at +Z
            local = new Vector3(0, b ? Size.Y / 2 : -Size.Y / 2, b ? Size.Z / 2 : -Size.Z / 2);
            pitch = Rot.X - MathF.Atan2(Size.Y, Size.Z) / Deg;
        }
        else
        {
            float half = Size.Z / 2 - JointOverlap;
            local = new Vector3(0, Size.Y / 2, b ? half : -half);
        }
        var point = ToWorld(local);
        return b ? new RoadEnd(point, Rot.Y, pitch) : new RoadEnd(point, Angles.Wrap(Rot.Y + 180), -pitch);
    }

    /// <summary>Where on a road piece the end A sits, in its own frame (what snapping lines up with an open end).</summary>
    public Vector3 LocalA()
    {
        if (Kind == "loop")
        {
            return new Vector3(-(Size.X + PieceShapes.LoopLaneGap) / 2, -Size.Y / 2, 0);
        }

        if (Kind == "ramp")
        {
            return new Vector3(0, -Size.Y / 2, -Size.Z / 2);
        }

        return new Vector3(0, Size.Y / 2, -(Size.Z / 2 - JointOverlap));
    }

    /// <summary>The level file's box for a piece, a fail volume or the finish.</summary>
    internal TrackPiece ToPiece() => new() { KindName = Kind, Kind = LevelLoader.PieceKindOf(Kind) ?? PieceKind.Block, Pos = Pos, Rot = Rot, Size = Size, Period = Period, Phase = Phase, Travel = Travel, Trick = Trick };

    internal TriggerBox ToTrigger() => new()
    {
        KindName = Role == ElementRole.Finish ? null : Kind,
        Kind = Kind switch { "water" => FailKind.Water, "hazard" => FailKind.Hazard, _ => FailKind.Void },
        Pos = Pos,
        Rot = Rot,
        Size = Size,
    };
}

/// <summary>An end of a road piece: the surface point on its centre line, and the heading (degrees of yaw and pitch) of the road there.</summary>
public readonly record struct RoadEnd(Vector3 Point, float Yaw, float Pitch)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromYawPitchRoll(Yaw * PieceData.Deg, Pitch * PieceData.Deg, 0));
}

/// <summary>Angles in degrees.</summary>
public static class Angles
{
    /// <summary>The same angle in (-180, 180].</summary>
    public static float Wrap(float degrees)
    {
        float a = degrees % 360f;
        if (a > 180f)
        {
            a -= 360f;
        }

        if (a <= -180f)
        {
            a += 360f;
        }

        return MathF.Round(a, 3) + 0f;
    }
}

/// <summary>An element of the editor's level with the id it keeps for as long as the editor is open.</summary>
public readonly record struct EditElement(int Id, PieceData Data);
