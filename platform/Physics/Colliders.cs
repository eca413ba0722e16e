using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RampRush.Platform.Physics;

/// <summary>A box of <see cref="Size"/> (full extents) centred on <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set => Set(ref _size, value);
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Vector3.Max(Abs(_size * scale), new Vector3(1e-3f));
        into.Add(Offset(new BoxShape(s.X, s.Y, s.Z), Center * scale));
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>
/// A ramp inside the box of <see cref="Size"/>: the bottom face is full, the slope rises from the
/// bottom edge at -Z to the top edge at +Z (the same footprint as a wedge shape renderer).
/// </summary>
public sealed class WedgeCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set => Set(ref _size, value);
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var h = BoxCollider.Abs(_size * scale) / 2;
        var c = Center * scale;
        JVector[] pts =
        [
            new(c.X - h.X, c.Y - h.Y, c.Z - h.Z), new(c.X + h.X, c.Y - h.Y, c.Z - h.Z),
            new(c.X - h.X, c.Y - h.Y, c.Z + h.Z), new(c.X + h.X, c.Y - h.Y, c.Z + h.Z),
            new(c.X - h.X, c.Y + h.Y, c.Z + h.Z), new(c.X + h.X, c.Y + h.Y, c.Z + h.Z),
        ];
        into.Add(new PointCloudShape(pts));
    }
}

/// <summary>A sphere of <see cref="Radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => Set(ref _radius, value);
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var a = BoxCollider.Abs(scale);
        into.Add(Offset(new SphereShape(MathF.Max(1e-3f, _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)))), Center * scale));
    }
}

/// <summary>An upright cylinder along local Y (a unit cylinder by default, like the cylinder shape renderer).</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 1f;

    public float Radius
    {
        get => _radius;
        set => Set(ref _radius, value);
    }

    public float Height
    {
        get => _height;
        set => Set(ref _height, value);
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var a = BoxCollider.Abs(scale);
        into.Add(Offset(new CylinderShape(MathF.Max(1e-3f, _height * a.Y), MathF.Max(1e-3f, _radius * MathF.Max(a.X, a.Z))), Center * scale));
    }
}

/// <summary>The convex hull of <see cref="Points"/> (local units; interior points are allowed).</summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] _points = [];

    public Vector3[] Points
    {
        get => _points;
        set
        {
            _points = value ?? [];
            Rebuild();
        }
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (_points.Length < 4)
        {
            return;
        }
        var pts = new JVector[_points.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            pts[i] = (_points[i] + Center) * scale;
        }
        into.Add(HullShapes.Of(pts));
    }
}

/// <summary>
/// Hull shapes by their points. Working out a hull's mass and inertia is the dearest part of
/// building a level's scenery, and a level built again (a retry, a restart) has the very same
/// hulls: each body gets a copy of one made before, sharing its read-only vertex data.
/// </summary>
internal static class HullShapes
{
    private const int MostKept = 4096;
    private static readonly Dictionary<JVector[], PointCloudShape> Made = new(new SamePoints());

    /// <summary>Pure geometry, kept for the whole process on purpose: a new run finds it made.</summary>
    static void ResetStatics() { }

    public static PointCloudShape Of(JVector[] points)
    {
        lock (Made)
        {
            if (!Made.TryGetValue(points, out var made))
            {
                made = new PointCloudShape(points);
                if (Made.Count >= MostKept)
                {
                    Made.Clear();
                }
                Made[points] = made;
            }
            return made.Clone();
        }
    }

    // Bit for bit: a hull of other points (even -0 for 0) is another hull.
    private sealed class SamePoints : IEqualityComparer<JVector[]>
    {
        public bool Equals(JVector[]? a, JVector[]? b) =>
            a != null && b != null && MemoryMarshal.AsBytes(a.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.AsSpan()));

        public int GetHashCode(JVector[] points)
        {
            var hash = new HashCode();
            hash.AddBytes(MemoryMarshal.AsBytes(points.AsSpan()));
            return hash.ToHashCode();
        }
    }
}

/// <summary>
/// Static triangle geometry (terrain, curved track). Triangles collide on one side only: the side
/// the counter-clockwise winding faces, (v1 - v0) x (v2 - v0). Only for objects without a rigid body.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            Rebuild();
        }
    }

    /// <summary>Three indices into <see cref="Vertices"/> per triangle.</summary>
    public int[] Indices
    {
        get => _indices;
        set
        {
            _indices = value ?? [];
            Rebuild();
        }
    }

    internal override bool CanMove => false;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        int n = _indices.Length / 3 * 3;
        if (n == 0 || _vertices.Length < 3)
        {
            return;
        }
        var v = new JVector[_vertices.Length];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = (_vertices[i] + Center) * scale;
        }
        var mesh = new TriangleMesh(v, _indices.AsSpan(0, n));
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}
