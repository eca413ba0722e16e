using System.Numerics;

namespace RampRush.Levels;

/// <summary>One flat slab of a curved piece, in the piece's own frame: centre, rotation and full size.</summary>
public readonly record struct Slab(Vector3 Center, Quaternion Rotation, Vector3 Size);

/// <summary>
/// The slabs that make up the curved pieces (loop, quarter-pipe, half-pipe). Each slab's top face
/// (local +Y) is the driving surface and faces the inside of the curve; neighbours overlap a little,
/// so the wheels never find a seam.
/// </summary>
public static class PieceShapes
{
    /// <summary>Thickness of the slabs of curved pieces.</summary>
    public const float Thickness = 0.4f;

    /// <summary>How far each slab runs past its neighbours.</summary>
    public const float Overlap = 0.15f;

    /// <summary>Slabs around a loop.</summary>
    public const int LoopSegments = 36;

    /// <summary>Slabs across one curved wall.</summary>
    public const int WallSegments = 9;

    /// <summary>Gap between a loop's entry lane and its exit lane, metres.</summary>
    public const float LoopLaneGap = 0.6f;

    /// <summary>Sideways distance from a loop's entry lane centre to its exit lane centre.</summary>
    public static float LoopShift(TrackPiece loop) => loop.Size.X + LoopLaneGap;

    /// <summary>
    /// Point on a loop's driving surface at angle <paramref name="turn"/> (0 at the entry, 1 at
    /// the exit, in the piece's frame; the circle's centre is the piece's origin) and the inward normal.
    /// </summary>
    public static (Vector3 Point, Vector3 Normal) LoopSurface(TrackPiece loop, float turn)
    {
        float r = loop.Size.Y / 2;
        float a = turn * 2 * MathF.PI;
        float shift = LoopShift(loop);
        var normal = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
        var point = new Vector3(-shift / 2 + shift * turn, -r * MathF.Cos(a), r * MathF.Sin(a));
        return (point, normal);
    }

    /// <summary>Radius of a quarter-pipe's or half-pipe's curve.</summary>
    public static float PipeRadius(TrackPiece p) => p.Kind == PieceKind.HalfPipe
        ? MathF.Min(p.Size.Y, p.Size.X / 2.5f)
        : MathF.Min(p.Size.Y, p.Size.Z);

    /// <summary>The slabs of a curved piece; empty for every other kind.</summary>
    public static IEnumerable<Slab> Slabs(TrackPiece p) => p.Kind switch
    {
        PieceKind.Loop => Loop(p),
        PieceKind.QuarterPipe => Wall(p.Size.X, p.Size.Y, p.Size.Z, new Vector3(0, -p.Size.Y / 2, -p.Size.Z / 2), alongX: false, mirror: false),
        PieceKind.HalfPipe => HalfPipe(p),
        PieceKind.Kicker => Kicker(p),
        _ => [],
    };

    /// <summary>Slabs along a kicker's arc.</summary>
    public const int KickerSegments = 10;

    // A kicker: the arc of TrackPiece.KickerSurfaceAt from flat at local -Z up to the lip at +Z,
    // each slab's top on the arc; the last one ends at the lip.
    private static IEnumerable<Slab> Kicker(TrackPiece p)
    {
        float r = p.KickerRadius;
        float lip = p.LipAngle * MathF.PI / 180f;
        float step = lip / KickerSegments;
        float chord = 2 * (r + Thickness / 2) * MathF.Sin(step / 2) + 2 * Overlap;
        var start = new Vector2(-p.Size.Z / 2, -p.Size.Y / 2); // (z, y) of the arc's flat end
        for (int i = 0; i < KickerSegments; i++)
        {
            float a = (i + 0.5f) * step;
            // The arc's centre is straight above its flat end; the surface normal points at it.
            var onArc = start + new Vector2(r * MathF.Sin(a), r - r * MathF.Cos(a));
            var inward = new Vector2(-MathF.Sin(a), MathF.Cos(a));
            var c = onArc - inward * (Thickness / 2);
            yield return new Slab(new Vector3(0, c.Y, c.X), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a), new Vector3(p.Size.X, Thickness, chord));
        }
    }

    private static IEnumerable<Slab> Loop(TrackPiece p)
    {
        float r = p.Size.Y / 2;
        float chord = 2 * (r + Thickness / 2) * MathF.Sin(MathF.PI / LoopSegments) + 2 * Overlap;
        // Each slab is turned a little about its own up axis, along the helix from the entry lane
        // to the exit lane, so a car going straight on follows the loop round to its way out.
        float lean = MathF.Atan(LoopShift(p) / (2 * MathF.PI * r));
        var along = Quaternion.CreateFromAxisAngle(Vector3.UnitY, lean);
        chord /= MathF.Cos(lean);
        for (int i = 0; i < LoopSegments; i++)
        {
            float turn = (i + 0.5f) / LoopSegments;
            var (point, normal) = LoopSurface(p, turn);
            var rot = Quaternion.Concatenate(along, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -turn * 2 * MathF.PI));
            yield return new Slab(point - normal * (Thickness / 2), rot, new Vector3(p.Size.X, Thickness, chord));
        }
    }

    private static IEnumerable<Slab> HalfPipe(TrackPiece p)
    {
        float h = MathF.Min(p.Size.Y, p.Size.X / 2.5f);
        float floor = p.Size.X - 2 * h;
        float bottom = -p.Size.Y / 2;
        yield return new Slab(new Vector3(0, bottom - Thickness / 2, 0), Quaternion.Identity, new Vector3(floor + 2 * Overlap, Thickness, p.Size.Z));
        foreach (var s in Wall(p.Size.Z, h, h, new Vector3(floor / 2, bottom, 0), alongX: true, mirror: false))
        {
            yield return s;
        }
        foreach (var s in Wall(p.Size.Z, h, h, new Vector3(-floor / 2, bottom, 0), alongX: true, mirror: true))
        {
            yield return s;
        }
    }

    // A quarter circle of radius = height, starting flat at `start` and curving up to vertical,
    // away from the start along +Z (or along +X / -X for the walls of a half-pipe).
    private static IEnumerable<Slab> Wall(float width, float height, float depth, Vector3 start, bool alongX, bool mirror)
    {
        float r = MathF.Min(height, depth);
        float step = MathF.PI / 2 / WallSegments;
        float chord = 2 * (r + Thickness / 2) * MathF.Sin(step / 2) + 2 * Overlap;
        for (int i = 0; i < WallSegments; i++)
        {
            float a = (i + 0.5f) * step;
            // In the wall's own profile: u runs away from the start, v up; the centre of the arc is at (0, r).
            float u = r * MathF.Sin(a), v = r - r * MathF.Cos(a);
            var inward = new Vector2(-MathF.Sin(a), MathF.Cos(a));
            var c2 = new Vector2(u, v) - inward * (Thickness / 2);
            Vector3 centre;
            Quaternion rot;
            Vector3 size;
            if (!alongX)
            {
                centre = start + new Vector3(0, c2.Y, c2.X);
                rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
                size = new Vector3(width, Thickness, chord);
            }
            else
            {
                float sx = mirror ? -1 : 1;
                centre = start + new Vector3(sx * c2.X, c2.Y, 0);
                rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sx * a);
                size = new Vector3(chord, Thickness, width);
            }
            yield return new Slab(centre, rot, size);
        }
    }
}
