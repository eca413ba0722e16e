using System.Numerics;
using RampRush.Levels;

namespace RampRush.Editor;

/// <summary>
/// Works out the autopilot's line over a player's track: from the start along the road piece it
/// stands on, then from each piece's far end to the piece joined there; off a ramp's lip (or any
/// end with nothing joined) it looks ahead for a road end to land on and marks the jump; round a
/// loop it follows the loop. Speeds are the starter car's cruise, slower in curves, faster over
/// jumps as far as the gap needs, and nothing past the last piece.
/// </summary>
public static class CentreLine
{
    public const float RideHeight = 0.6f;
    private const float Gravity = 9.81f;
    private const float LateralAcceleration = 5.5f;
    private const int LoopPoints = 24;

    /// <summary>Top speed of the starter car, m/s (the line's speeds are shares of it).</summary>
    public static float TopSpeed => RampRush.Scenes.Vehicles.VehicleCatalog.Get(0).Spec.TopSpeedMs;

    /// <summary>The line, and for each of its points the id of the element it runs over (for "fell off here").</summary>
    public static List<PathPoint> Build(TrackEditModel model, out List<int> pieceOfPoint)
    {
        pieceOfPoint = [];
        var path = new List<PathPoint>();
        if (model.Start is not { } start)
        {
            return path;
        }

        float cruise = 0.7f * TopSpeed;
        var startPos = start.Data.Pos;
        var heading = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, start.Data.Rot.Y * PieceData.Deg));
        path.Add(new PathPoint { At = startPos, Speed = cruise });
        pieceOfPoint.Add(start.Id);

        var roads = model.Elements.Where(e => e.Data.IsRoad).ToList();
        var visited = new HashSet<int>();
        // the road under the start, left by the end it faces
        EditElement? current = null;
        foreach (var e in roads)
        {
            var piece = e.Data.ToPiece();
            if (e.Data.Kind != "loop" && piece.SurfaceHeightAt(startPos.X, startPos.Z) is { } h && MathF.Abs(startPos.Y - RideHeight - h) < 1.5f)
            {
                current = e;
                break;
            }
        }
        if (current is not { } first)
        {
            path.Add(new PathPoint { At = startPos + heading * 10, Speed = 0 });
            pieceOfPoint.Add(start.Id);
            return path;
        }
        bool leaveByB = Vector3.Dot(first.Data.End(true)!.Value.Forward, heading) >= 0;
        current = first;
        while (current is { } c && visited.Add(c.Id))
        {
            var leave = c.Data.End(leaveByB)!.Value;
            if (c.Data.Kind == "loop")
            {
                AddLoop(path, pieceOfPoint, c, forward: leaveByB);
            }

            path.Add(new PathPoint { At = leave.Point + Vector3.UnitY * RideHeight, Speed = cruise });
            pieceOfPoint.Add(c.Id);

            // a piece joined at this end, else one to jump to
            EditElement? next = null;
            bool nextEntersByA = true;
            foreach (var e in roads)
            {
                if (visited.Contains(e.Id))
                {
                    continue;
                }

                foreach (bool b in (ReadOnlySpan<bool>)[false, true])
                {
                    if (Vector3.DistanceSquared(e.Data.End(b)!.Value.Point, leave.Point) < 0.5f)
                    {
                        next = e;
                        nextEntersByA = !b;
                    }
                }
                if (next != null)
                {
                    break;
                }
            }
            if (next == null && FindLanding(roads, visited, leave) is { } landing)
            {
                next = landing.Element;
                nextEntersByA = landing.ByA;
                var land = landing.Element.Data.End(!landing.ByA)!.Value;
                path[^1].Air = true;
                path[^1].Speed = JumpSpeed(leave, land.Point, cruise);
            }
            current = next;
            leaveByB = nextEntersByA;
        }
        // slower through curves: the turn between a point's way in and way out over their length
        for (int i = 1; i < path.Count - 1; i++)
        {
            if (path[i].Air || path[i - 1].Air)
            {
                continue;
            }

            var a = Flat(path[i].At - path[i - 1].At);
            var b = Flat(path[i + 1].At - path[i].At);
            if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f)
            {
                continue;
            }

            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f));
            if (turn < 0.01f)
            {
                continue;
            }

            float radius = 0.5f * (a.Length() + b.Length()) / turn;
            path[i].Speed = MathF.Min(path[i].Speed, MathF.Max(6f, MathF.Sqrt(radius * LateralAcceleration)));
        }
        var end = path[^1];
        if (end.Air)
        {
            end.Air = false;
        }

        end.Speed = 0;
        foreach (var p in path)
        {
            p.At = TrackEditModel.Round(p.At);
            p.Speed = MathF.Round(p.Speed, 1);
        }
        return path;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static void AddLoop(List<PathPoint> path, List<int> pieceOfPoint, EditElement loop, bool forward)
    {
        var d = loop.Data;
        float r = d.Size.Y / 2;
        float rPath = r - RideHeight;
        float shift = d.Size.X + PieceShapes.LoopLaneGap;
        float v = 0.9f * TopSpeed;
        for (int i = 1; i < LoopPoints; i++)
        {
            float t = (float)i / LoopPoints;
            if (!forward)
            {
                t = 1 - t;
            }

            float a = 2 * MathF.PI * t;
            var local = new Vector3(-shift / 2 + shift * t, -rPath * MathF.Cos(a), rPath * MathF.Sin(a));
            float h = r - rPath * MathF.Cos(a) - RideHeight;
            float speed = MathF.Min(v, MathF.Sqrt(MathF.Max(0, v * v - 2 * Gravity * h)) + 1);
            path.Add(new PathPoint { At = d.ToWorld(local), Speed = speed });
            pieceOfPoint.Add(loop.Id);
        }
        if (path.Count >= LoopPoints)
        {
            path[^LoopPoints].Speed = v;
        }
    }

    private static (EditElement Element, bool ByA)? FindLanding(List<EditElement> roads, HashSet<int> visited, RoadEnd from)
    {
        var ahead = Flat(from.Forward);
        if (ahead.LengthSquared() < 1e-4f)
        {
            return null;
        }

        ahead = Vector3.Normalize(ahead);
        (EditElement, bool)? best = null;
        float bestDistance = float.MaxValue;
        foreach (var e in roads)
        {
            if (visited.Contains(e.Id))
            {
                continue;
            }

            foreach (bool b in (ReadOnlySpan<bool>)[false, true])
            {
                var end = e.Data.End(b)!.Value;
                var d = end.Point - from.Point;
                var flat = Flat(d);
                float dist = flat.Length();
                if (dist < 2 || dist > 60 || d.Y > 1.0f)
                {
                    continue;
                }

                if (Vector3.Dot(flat / dist, ahead) < MathF.Cos(20 * PieceData.Deg))
                {
                    continue;
                }
                // the landing leads on the way the car flies
                if (Vector3.Dot(Flat(end.Forward), ahead) > 0)
                {
                    continue;
                }

                if (dist < bestDistance)
                {
                    bestDistance = dist;
                    best = (e, !b);
                }
            }
        }
        return best;
    }

    /// <summary>Speed off a lip that carries the car to a landing point: the ballistic need plus 15 %, kept between 70 % and 95 % of the top speed.</summary>
    private static float JumpSpeed(RoadEnd lip, Vector3 land, float cruise)
    {
        float distance = Flat(land - lip.Point).Length();
        float drop = lip.Point.Y - land.Y;
        float angle = MathF.Max(0, -lip.Pitch) * PieceData.Deg;
        float cos = MathF.Cos(angle);
        float denominator = 2 * cos * cos * (distance * MathF.Tan(angle) + drop);
        float need = denominator > 0.01f ? MathF.Sqrt(Gravity * distance * distance / denominator) : 0.95f * TopSpeed;
        return Math.Clamp(1.15f * need, MathF.Max(cruise, 0.7f * TopSpeed), 0.95f * TopSpeed);
    }
}
