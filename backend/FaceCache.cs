using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RampRush.Platform.Rendering;

namespace RampRush.Backend.Raylib;

/// <summary>
/// A shape's faces in (mirrored) world space. Kept from frame to frame while the shape keeps
/// its matrix, colour, surface and level of detail: the level's pieces never move, so most
/// frames only copy them.
/// </summary>
internal sealed class ShapeFaces(ShapeKind shape)
{
    /// <summary>The kind its arrays were sized for.</summary>
    public readonly ShapeKind Kind = shape;
    public Matrix4x4 Model;
    public ShapeKind Shape;
    public SurfaceKind Surface;
    public uint Rgba;
    public bool Far;
    public bool Built;
    public int SeenFrame;

    public int FaceCount;
    public int CornerCount;
    public FaceInfo[] Faces = new FaceInfo[ShapeGeometry.For(shape).Faces.Length];
    public Vector3[] Corners = new Vector3[ShapeGeometry.For(shape).Corners.Length];
    public Vector2[] Uvs = new Vector2[ShapeGeometry.For(shape).Corners.Length];
}

internal struct FaceInfo
{
    public int Start, Count;
    public Vector3 Normal, Point;
}

/// <summary>
/// Every shape's faces kept between frames, and the faces of shapes that left the scene put
/// aside for the shapes that come next.
/// </summary>
internal sealed class FaceCache
{
    private readonly Dictionary<ShapeRenderer, ShapeFaces> _faces = new(1024, ReferenceEqualityComparer.Instance);

    /// <summary>The shape's kept faces, made the first time it is met, marked as seen in this frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ShapeFaces Kept(ShapeRenderer r, int frame)
    {
        ref var kept = ref CollectionsMarshal.GetValueRefOrAddDefault(_faces, r, out _);
        kept ??= NewFaces(r.Shape);
        kept.SeenFrame = frame;
        return kept;
    }

    /// <summary>Whether the shape's faces are made (tests).</summary>
    public bool Made(ShapeRenderer r) => _faces.TryGetValue(r, out var f) && f.Built;

    /// <summary>The shape's faces as they are now: the kept ones when nothing changed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ShapeFaces Current(ShapeFaces f, ShapeRenderer r, in Matrix4x4 m, bool far)
    {
        uint rgba = SceneRenderer.Pack(r.Color);
        if (!f.Built || f.Far != far || f.Rgba != rgba || f.Surface != r.Surface || f.Shape != r.Shape || f.Model != m)
        {
            Build(f, r.Shape, r.Surface, rgba, m, far);
        }
        return f;
    }

    // Kept faces of shapes that left the scene, by shape kind, for the shapes that come next
    // (a garage's next car, a reloaded level) to reuse.
    private readonly Stack<ShapeFaces>[] _spare = [.. Enum.GetValues<ShapeKind>().Select(_ => new Stack<ShapeFaces>(64))];

    private ShapeFaces NewFaces(ShapeKind kind)
    {
        var spare = _spare[(int)kind];
        if (spare.TryPop(out var f) && f.Kind == kind)
        {
            f.Built = false;
            return f;
        }
        return new ShapeFaces(kind);
    }

    /// <summary>Puts aside the kept faces of shapes no longer in the scene (every shape in it was met this frame).</summary>
    public void ForgetRemoved(int frame)
    {
        foreach (var (r, f) in _faces)
        {
            if (f.SeenFrame != frame)
            {
                _faces.Remove(r);
                var spare = _spare[(int)f.Kind];
                if (spare.Count < 4096)
                {
                    spare.Push(f);
                }
            }
        }
    }

    /// <summary>Computes one shape's faces in world space: a normal per face, pattern coordinates in metres.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Build(ShapeFaces f, ShapeKind shape, SurfaceKind surface, uint rgba, in Matrix4x4 m, bool far)
    {
        var tpl = ShapeGeometry.For(shape, far);
        f.Model = m;
        f.Shape = shape;
        f.Surface = surface;
        f.Rgba = rgba;
        f.Far = far;
        f.Built = true;
        f.FaceCount = 0;
        f.CornerCount = 0;
        if (f.Corners.Length < tpl.Corners.Length)
        {
            f.Corners = new Vector3[tpl.Corners.Length];
            f.Uvs = new Vector2[tpl.Corners.Length];
        }
        if (f.Faces.Length < tpl.Faces.Length)
        {
            f.Faces = new FaceInfo[tpl.Faces.Length];
        }
        Span<Vector3> w = stackalloc Vector3[DynamicMesh.MaxFaceCorners];
        var origin = SceneRenderer.Mirror(m.Translation);
        // Mirroring turns the winding over; a mirroring scale on the object turns it back.
        bool reverse = m.GetDeterminant() > 0;
        foreach (var face in tpl.Faces)
        {
            int n = face.Count;
            for (int k = 0; k < n; k++)
            {
                w[k] = SceneRenderer.Mirror(Vector3.Transform(tpl.Corners[face.Start + (reverse ? n - 1 - k : k)], m));
            }
            var a = w[0];
            var nrm = Vector3.Cross(w[1] - a, w[2] - a);
            float len = nrm.Length();
            if (len < 1e-12f || float.IsNaN(len))
            {
                continue; // flattened by a zero scale
            }
            nrm /= len;
            // pattern axes in the face's plane; the first runs along its longer side
            var t1 = w[1] - a;
            float l1 = t1.Length();
            t1 = l1 > 1e-9f ? t1 / l1 : Vector3.UnitX;
            var t2 = Vector3.Cross(nrm, t1);
            float min1 = float.MaxValue, max1 = float.MinValue, min2 = float.MaxValue, max2 = float.MinValue;
            for (int k = 0; k < n; k++)
            {
                var d = w[k] - origin;
                float u = Vector3.Dot(d, t1), v = Vector3.Dot(d, t2);
                min1 = MathF.Min(min1, u);
                max1 = MathF.Max(max1, u);
                min2 = MathF.Min(min2, v);
                max2 = MathF.Max(max2, v);
            }
            if (max2 - min2 > max1 - min1)
            {
                (t1, t2) = (t2, t1);
            }
            int start = f.CornerCount;
            for (int k = 0; k < n; k++)
            {
                var d = w[k] - origin;
                f.Corners[start + k] = w[k];
                f.Uvs[start + k] = new Vector2(Vector3.Dot(d, t1), Vector3.Dot(d, t2));
            }
            f.Faces[f.FaceCount++] = new FaceInfo { Start = start, Count = n, Normal = nrm, Point = a };
            f.CornerCount += n;
        }
    }

    /// <summary>
    /// Copies the faces that face the eye into the mesh. The ones turned away would be culled by
    /// the driver after it had shaded their corners; a face the eye is (nearly) in the plane of is
    /// left to the driver to decide.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Write(ShapeFaces f, Vector3 eye, DynamicMesh mesh)
    {
        float surface = (float)f.Surface;
        var corners = f.Corners.AsSpan();
        var uvs = f.Uvs.AsSpan();
        for (int i = 0; i < f.FaceCount; i++)
        {
            ref var face = ref f.Faces[i];
            if (Vector3.Dot(face.Normal, eye - face.Point) < -1e-3f)
            {
                continue;
            }
            mesh.AddFace(corners.Slice(face.Start, face.Count), uvs.Slice(face.Start, face.Count), face.Normal, f.Rgba, surface);
        }
    }
}
