/*
 * Builds the corner and face lists of each primitive once, when the class is first used, and hands
 * them out through For. Each shape starts as a list of polygons, from hand-written tables, a ring,
 * a split icosahedron or the convex hull of a point set, and Build packs that list into one
 * Template. Winding carries the meaning throughout: a face's front is the side its corners run
 * counter-clockwise on, so each path either writes that order by hand, passes through Outward or
 * sorts for it in Hull. The templates are shared and their arrays can be written to, so callers
 * must only read them.
 */
using System.Numerics;
using RampRush.Platform.Rendering;

namespace RampRush.Backend.Raylib;

/// <summary>
/// The unit primitives as flat faces (convex polygons, counter-clockwise seen from outside).
/// Every face is shaded with one normal: the low-poly look, and no smoothing groups to manage.
/// </summary>
internal static class ShapeGeometry
{
    /// <summary>One face: the index of its first corner in <see cref="Template.Corners"/> and how many corners it has.</summary>
    internal readonly record struct Face(int Start, int Count);

    internal sealed class Template
    {
        /// <summary>
        /// Faces share no corners here: a corner where three sides meet is stored three times, so
        /// each face can take its own normal. The box has 24 entries, not 8.
        /// </summary>
        public required Vector3[] Corners;
        public required Face[] Faces;

        /// <summary>Triangles after fan triangulation (vertices emitted per draw).</summary>
        public int TriangleCount;
    }

    /// <summary>
    /// A cylinder of n sides has n + 2 faces and 4n - 4 triangles: 60 at 16 sides, 28 at 8.
    /// </summary>
    public const int CylinderSides = 16;
    public const int CylinderSidesFar = 8;

    public static readonly Template Box = Build(BoxFaces().ConvertAll(Outward));
    public static readonly Template Wedge = Build(WedgeFaces());
    public static readonly Template Cylinder = Build(CylinderFaces(CylinderSides));
    public static readonly Template Sphere = Build(SphereFaces(1));

    /// <summary>Coarser versions for shapes a few pixels across (the far end of the track).</summary>
    public static readonly Template CylinderFar = Build(CylinderFaces(CylinderSidesFar));
    public static readonly Template SphereFar = Build(SphereFaces(0));
    /// <summary>
    /// One quad at y = 0 that faces +Y only. It passes through the origin, so Outward could not
    /// tell its front from its back: the order written here decides it.
    /// </summary>
    public static readonly Template Plane = Build([[new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), new(-0.5f, 0, -0.5f)]]);
    public static readonly Template Bevel = Build(Hull(ShapePoints.Bevel));
    public static readonly Template Cabin = Build(Hull(ShapePoints.Cabin));
    public static readonly Template Cone = Build(Hull(ShapePoints.Cone));
    public static readonly Template Dome = Build(Hull(ShapePoints.Dome));
    public static readonly Template Rock = Build(Hull(ShapePoints.Rock));
    public static readonly Template Mound = Build(Hull(ShapePoints.Mound));

    /// <summary>
    /// Only the cylinder and the sphere have a coarse version; the other kinds ignore far. A kind
    /// not listed gets the flat plane, not an exception.
    /// </summary>
    public static Template For(ShapeKind kind, bool far = false) => kind switch
    {
        ShapeKind.Box => Box,
        ShapeKind.Wedge => Wedge,
        ShapeKind.Cylinder => far ? CylinderFar : Cylinder,
        ShapeKind.Sphere => far ? SphereFar : Sphere,
        ShapeKind.Bevel => Bevel,
        ShapeKind.Cabin => Cabin,
        ShapeKind.Cone => Cone,
        ShapeKind.Dome => Dome,
        ShapeKind.Rock => Rock,
        ShapeKind.Mound => Mound,
        _ => Plane,
    };

    /// <summary>
    /// Appends the faces' corners one after another and records where each starts. A convex face of
    /// k corners fans into k - 2 triangles, so each face needs at least three: the wedge's three
    /// quads and two triangles give 18 corners and 8 triangles.
    /// </summary>
    private static Template Build(List<Vector3[]> faces)
    {
        var corners = new List<Vector3>();
        var list = new Face[faces.Count];
        int tris = 0;
        for (int i = 0; i < faces.Count; i++)
        {
            list[i] = new Face(corners.Count, faces[i].Length);
            corners.AddRange(faces[i]);
            tris += faces[i].Length - 2;
        }
        return new Template { Corners = [.. corners], Faces = list, TriangleCount = tris };
    }

    private static List<Vector3[]> BoxFaces()
    {
        const float h = 0.5f;
        return
        [
            [new(h, -h, -h), new(h, h, -h), new(h, h, h), new(h, -h, h)],      // +X
            [new(-h, -h, h), new(-h, h, h), new(-h, h, -h), new(-h, -h, -h)],  // -X
            [new(-h, h, -h), new(-h, h, h), new(h, h, h), new(h, h, -h)],      // +Y
            [new(-h, -h, h), new(-h, -h, -h), new(h, -h, -h), new(h, -h, h)],  // -Y
            [new(h, -h, h), new(h, h, h), new(-h, h, h), new(-h, -h, h)],      // +Z
            [new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), new(h, -h, -h)],  // -Z
        ];
    }

    /// <summary>
    /// These faces do not go through Outward, so their written order must be right. The slope's
    /// centre is the origin itself, where Outward's test gives about zero and cannot pick a side.
    /// </summary>
    private static List<Vector3[]> WedgeFaces()
    {
        const float h = 0.5f;
        return
        [
            [new(-h, -h, h), new(-h, -h, -h), new(h, -h, -h), new(h, -h, h)],  // bottom
            [new(h, -h, h), new(h, h, h), new(-h, h, h), new(-h, -h, h)],      // back (tall) side
            [new(-h, -h, -h), new(-h, h, h), new(h, h, h), new(h, -h, -h)],    // slope
            [new(h, -h, -h), new(h, h, h), new(h, -h, h)],                     // +X side
            [new(-h, -h, h), new(-h, h, h), new(-h, -h, -h)],                  // -X side
        ];
    }

    private static List<Vector3[]> CylinderFaces(int n)
    {
        var faces = new List<Vector3[]>();
        var ring = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f;
        }
        const float h = 0.5f;
        var top = new Vector3[n];
        var bottom = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // top seen from +Y is counter-clockwise when walking from +X towards -Z
            top[i] = new Vector3(ring[i].X, h, -ring[i].Y);
            bottom[i] = new Vector3(ring[i].X, -h, ring[i].Y);
        }
        faces.Add(top);
        faces.Add(bottom);
        for (int i = 0; i < n; i++)
        {
            var a = ring[i];
            // The modulo joins the last side back to the first point of the ring.
            var b = ring[(i + 1) % n];
            faces.Add([new(a.X, -h, a.Y), new(b.X, -h, b.Y), new(b.X, h, b.Y), new(a.X, h, a.Y)]);
        }
        // make every face counter-clockwise from outside, whatever order it was written in
        for (int i = 0; i < faces.Count; i++)
        {
            // The side quads above run clockwise seen from outside, so this step is what turns
            // them; without it they would face inwards.
            faces[i] = Outward(faces[i]);
        }
        return faces;
    }

    /// <summary>A low-poly ball: an icosahedron (20 faces), split once for 80.</summary>
    private static List<Vector3[]> SphereFaces(int splits)
    {
        // The golden ratio, about 1.618: with it the twelve points below are the corners of a
        // regular icosahedron. They are not of unit length yet, hence the Normalize calls in the
        // loop.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        int[] idx =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        var faces = new List<Vector3[]>();
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = Vector3.Normalize(v[idx[i]]);
            var b = Vector3.Normalize(v[idx[i + 1]]);
            var c = Vector3.Normalize(v[idx[i + 2]]);
            if (splits == 0)
            {
                faces.Add(Outward([a * 0.5f, b * 0.5f, c * 0.5f]));
                continue;
            }
            // Normalizing pushes each edge's midpoint out onto the sphere; left on the flat edge,
            // the split would add triangles but no roundness. Neighbouring faces work out the same
            // midpoint for a shared edge, so no gap opens.
            var ab = Vector3.Normalize(a + b);
            var bc = Vector3.Normalize(b + c);
            var ca = Vector3.Normalize(c + a);
            faces.Add(Outward([a * 0.5f, ab * 0.5f, ca * 0.5f]));
            faces.Add(Outward([ab * 0.5f, b * 0.5f, bc * 0.5f]));
            faces.Add(Outward([ca * 0.5f, bc * 0.5f, c * 0.5f]));
            faces.Add(Outward([ab * 0.5f, bc * 0.5f, ca * 0.5f]));
        }
        return faces;
    }

    /// <summary>
    /// The faces of the convex hull of <paramref name="points"/>: every plane through three points
    /// with no point in front of it, the points on it in counter-clockwise order seen from outside.
    /// Slow (n⁴) but run once per template, on a few dozen points.
    /// </summary>
    internal static List<Vector3[]> Hull(IReadOnlyList<Vector3> points)
    {
        const float eps = 1e-4f;
        var planes = new List<(Vector3 N, float D)>();
        var faces = new List<Vector3[]>();
        int n = points.Count;
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++)
            {
                for (int k = j + 1; k < n; k++)
                {
                    var normal = Vector3.Cross(points[j] - points[i], points[k] - points[i]);
                    // Three points in a line, or two that coincide, span no plane, and their
                    // normal could not be normalized.
                    if (normal.LengthSquared() < 1e-10f)
                    {
                        continue;
                    }
                    normal = Vector3.Normalize(normal);
                    float d = Vector3.Dot(normal, points[i]);
                    bool anyFront = false, anyBack = false;
                    foreach (var q in points)
                    {
                        float s = Vector3.Dot(normal, q) - d;
                        anyFront |= s > eps;
                        anyBack |= s < -eps;
                    }
                    // Both true means the plane cuts through the shape; both false means all the
                    // points lie in it. Neither bounds a solid, so a flat point set gives no
                    // faces.
                    if (anyFront == anyBack)
                    {
                        continue;
                    }
                    // The other points must lie behind the face, so the plane is turned round.
                    // Normal and distance change sign together to keep describing the same plane.
                    if (anyFront)
                    {
                        normal = -normal;
                        d = -d;
                    }
                    // A face with more than three corners is met once per triple: a square comes
                    // up four times, and only the first adds it. Normals within about a quarter of
                    // a degree count as equal.
                    if (planes.Exists(pl => Vector3.Dot(pl.N, normal) > 1 - 1e-5f && MathF.Abs(pl.D - d) < eps))
                    {
                        continue;
                    }
                    planes.Add((normal, d));
                    // Takes in every point on the plane, not just the three that found it. A
                    // repeated point, or one in the middle of the face, would become a corner too.
                    var on = points.Where(q => MathF.Abs(Vector3.Dot(normal, q) - d) < eps).ToList();
                    var c = Vector3.Zero;
                    foreach (var q in on)
                    {
                        c += q;
                    }
                    c /= on.Count;
                    var u = Vector3.Normalize(on[0] - c);
                    // With v as normal × u, angles from u towards v grow counter-clockwise seen
                    // from outside, so sorting by angle round the centre gives the winding wanted.
                    var v = Vector3.Cross(normal, u);
                    on.Sort((a, b) => MathF.Atan2(Vector3.Dot(a - c, v), Vector3.Dot(a - c, u)).CompareTo(MathF.Atan2(Vector3.Dot(b - c, v), Vector3.Dot(b - c, u))));
                    faces.Add([.. on]);
                }
            }
        }
        return faces;
    }

    /// <summary>The polygon in counter-clockwise order seen from outside a shape centred on the origin.</summary>
    private static Vector3[] Outward(Vector3[] p)
    {
        // The normal comes from the first three corners, so they must not be in a line. It should
        // point the same way as the face's centre does from the origin; if not, the array is
        // reversed in place and the same array returned.
        var n = Vector3.Cross(p[1] - p[0], p[2] - p[0]);
        var centre = Vector3.Zero;
        foreach (var q in p)
        {
            centre += q;
        }
        centre /= p.Length;
        if (Vector3.Dot(n, centre) < 0)
        {
            Array.Reverse(p);
        }
        return p;
    }
}
