using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RampRush.Platform;
using RampRush.Platform.Rendering;
using RL = Raylib_cs.Raylib;
using Image = Raylib_cs.Image;
using RColor = Raylib_cs.Color;
using Color = RampRush.Platform.Color;
using Transform = RampRush.Platform.Transform;

namespace RampRush.Backend.Raylib;

/// <summary>
/// Draws the 3D world: the sky, every shape of the registry (rebuilt in world space into one
/// vertex buffer per frame and drawn with the lit shader), then soft blob shadows.
/// </summary>
/// <remarks>
/// Our scenes are authored with +X to the right of +Z (forward) and +Y up, the opposite
/// handedness to OpenGL's. The renderer mirrors X as it writes vertices (and the camera and sun
/// with them), so what the game calls right is drawn on the right.
/// </remarks>
public sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly SceneEnvironment DefaultEnvironment = new();

    // Two of each, used on alternate frames: rewriting a buffer the previous frame still reads
    // makes the driver wait for that frame to finish rasterising.
    private readonly DynamicMesh[][] _opaqueRing = [NewMeshes(), NewMeshes()];
    private readonly DynamicMesh[] _translucentRing = [new(), new()];
    private DynamicMesh[] _opaque = null!;
    private DynamicMesh _translucent = null!;
    private readonly int[] _opaqueVerts = new int[SurfaceCount];

    private const int SurfaceCount = (int)SurfaceKind.Glow + 1;

    /// <summary>Order of the opaque passes: small things first, the big ground-covering surfaces last.</summary>
    private static readonly SurfaceKind[] PassOrder =
    [
        SurfaceKind.Flat, SurfaceKind.Stripes, SurfaceKind.Checker, SurfaceKind.Finish, SurfaceKind.Glow,
        SurfaceKind.Asphalt, SurfaceKind.Water, SurfaceKind.Grass,
    ];

    private static DynamicMesh[] NewMeshes()
    {
        var a = new DynamicMesh[SurfaceCount];
        for (int i = 0; i < a.Length; i++)
        {
            a[i] = new DynamicMesh();
        }
        return a;
    }
    private int _frame;
    private readonly List<(float Key, ShapeFaces Faces)> _order = new(1024);
    private readonly List<ShapeRenderer> _shadowCasters = new(64);
    private readonly WorldShader[] _shaders = new WorldShader[SurfaceCount];
    private readonly WorldShader _anySurface;
    private Texture2D _shadowTexture;

    public SceneRenderer()
    {
        for (int i = 0; i < SurfaceCount; i++)
        {
            _shaders[i] = new WorldShader(i);
        }
        _anySurface = new WorldShader(null);
        _shadowTexture = Textures.SoftDisc(64);
    }

    /// <summary>One compiled variant of the world shader with its material and uniform slots.</summary>
    private sealed class WorldShader
    {
        public Material Material;
        private readonly int _viewPos, _sunDir, _sunColor, _ambient, _fogColor, _fogDensity, _skyColor, _time;

        public WorldShader(int? surface)
        {
            var shader = RL.LoadShaderFromMemory(LitShader.Vertex, LitShader.FragmentFor(surface));
            if (!RL.IsShaderValid(shader))
            {
                throw new InvalidOperationException($"the world shader ({(surface is { } k ? ((SurfaceKind)k).ToString() : "any surface")}) did not compile (see the raylib lines above)");
            }
            Material = RL.LoadMaterialDefault();
            Material.Shader = shader;
            _viewPos = RL.GetShaderLocation(shader, "viewPos");
            _sunDir = RL.GetShaderLocation(shader, "sunDir");
            _sunColor = RL.GetShaderLocation(shader, "sunColor");
            _ambient = RL.GetShaderLocation(shader, "ambient");
            _fogColor = RL.GetShaderLocation(shader, "fogColor");
            _fogDensity = RL.GetShaderLocation(shader, "fogDensity");
            _skyColor = RL.GetShaderLocation(shader, "skyColor");
            _time = RL.GetShaderLocation(shader, "time");
        }

        public void SetUniforms(SceneEnvironment env, Vector3 viewPos, float time)
        {
            var shader = Material.Shader;
            var sun = Vector3.Normalize(Mirror(env.SunDirection));
            RL.SetShaderValue(shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, _sunDir, sun, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, _sunColor, Rgb(env.SunColor), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, _ambient, Math.Clamp(env.Ambient, 0f, 1f), ShaderUniformDataType.Float);
            RL.SetShaderValue(shader, _fogColor, Rgb(env.SkyHorizon), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, _fogDensity, Math.Max(0f, env.FogDensity), ShaderUniformDataType.Float);
            RL.SetShaderValue(shader, _skyColor, Rgb(env.SkyTop), ShaderUniformDataType.Vec3);
            // wrapped so the water's waves keep their precision in long sessions
            RL.SetShaderValue(shader, _time, time % 3600f, ShaderUniformDataType.Float);
        }

        public void Unload() => RL.UnloadMaterial(Material);
    }

    /// <summary>
    /// Height of the first surface below a shadow caster's centre, or null when there is none
    /// (then the environment's shadow floor is used). The host plugs the physics ray cast in here.
    /// </summary>
    public Func<ShapeRenderer, Vector3, GroundHit?>? GroundProbe { get; set; }

    /// <summary>Shapes in the registry in the last frame.</summary>
    public int ShapesInScene { get; private set; }

    /// <summary>Shapes drawn in the last frame, after culling the ones out of view.</summary>
    public int ShapesDrawn { get; private set; }

    /// <summary>Triangles drawn in the last frame.</summary>
    public int TrianglesDrawn { get; private set; }

    internal static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>Packs a colour as the vertex buffer's bytes (r, g, b, a in memory order).</summary>
    internal static uint Pack(Color c)
    {
        uint r = (uint)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255);
        uint g = (uint)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255);
        uint b = (uint)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255);
        uint a = (uint)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255);
        return r | (g << 8) | (b << 16) | (a << 24);
    }

    internal static RColor ToRaylib(Color c, float alpha = 1f) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * alpha * 255f + 0.5f), 0, 255));

    /// <summary>Draws the world of the registry into the current frame (call between BeginDrawing and the UI).</summary>
    public void Draw(RenderRegistry registry, float time, int width, int height)
    {
        var env = registry.Environment ?? DefaultEnvironment;
        var cam = registry.ActiveCamera;
        ShapesDrawn = 0;
        TrianglesDrawn = 0;
        ShapesInScene = registry.Shapes.Count;
        if (cam == null)
        {
            DrawSky(env, 0f, 60f, width, height);
            return;
        }
        var t = cam.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        var up = t.Up;
        DrawSky(env, MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f)), cam.FieldOfView, width, height);

        var camera = new Camera3D
        {
            Position = Mirror(pos),
            Target = Mirror(pos + fwd),
            Up = Mirror(up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.Near), Math.Max(cam.Near + 1f, cam.Far));
        RL.BeginMode3D(camera);
        BuildMeshes(registry.Shapes, new View(t, cam, width, height));
        var eye = Mirror(pos);
        foreach (var kind in PassOrder)
        {
            var mesh = _opaque[(int)kind];
            if (mesh.Count > 0)
            {
                _shaders[(int)kind].SetUniforms(env, eye, time);
                mesh.Draw(_shaders[(int)kind].Material);
            }
        }
        DrawShadows(env);
        if (_translucent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            _anySurface.SetUniforms(env, eye, time);
            _translucent.Draw(_anySurface.Material);
            Rlgl.EnableDepthMask();
        }
        RL.EndMode3D();
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// The sky as bands from the horizon up: the colour follows the elevation of each screen row,
    /// so the horizon stays where the ground fades into it when the camera pitches.
    /// </summary>
    private static void DrawSky(SceneEnvironment env, float pitch, float fovDegrees, int width, int height)
    {
        var horizon = ToRaylib(env.SkyHorizon);
        RL.ClearBackground(horizon);
        float tanHalf = MathF.Tan(fovDegrees * MathF.PI / 360f);
        float half = height * 0.5f;
        float horizonY = half + half * MathF.Tan(pitch) / tanHalf;
        if (horizonY <= 0)
        {
            return;
        }
        const int bands = 10;
        float top = 0f;
        float bottom = MathF.Min(horizonY, height);
        Color At(float y)
        {
            float elevation = pitch + MathF.Atan((half - y) / half * tanHalf);
            float k = Math.Clamp(elevation / (MathF.PI * 0.3f), 0f, 1f);
            k = MathF.Pow(k, 0.75f);
            return Color.Lerp(env.SkyHorizon, env.SkyTop, k);
        }
        for (int i = 0; i < bands; i++)
        {
            float y0 = top + (bottom - top) * i / bands;
            float y1 = top + (bottom - top) * (i + 1) / bands;
            int iy0 = (int)MathF.Floor(y0);
            int iy1 = (int)MathF.Ceiling(y1);
            RL.DrawRectangleGradientV(0, iy0, width, Math.Max(1, iy1 - iy0), ToRaylib(At(y0)), ToRaylib(At(y1)));
        }
    }

    /// <summary>What the camera sees, for culling and level of detail.</summary>
    private readonly struct View
    {
        public readonly Vector3 Eye, Forward, Right, Up;
        public readonly float TanX, TanY, SecX, SecY, Far, PixelsPerUnit;

        public View(Transform t, Camera cam, int width, int height)
        {
            Eye = t.Position;
            Forward = t.Forward;
            Right = t.Right;
            Up = t.Up;
            TanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            TanX = TanY * width / MathF.Max(1, height);
            SecY = MathF.Sqrt(1 + TanY * TanY);
            SecX = MathF.Sqrt(1 + TanX * TanX);
            Far = cam.Far;
            PixelsPerUnit = height * 0.5f / TanY;
        }
    }

    private void BuildMeshes(IReadOnlyList<ShapeRenderer> shapes, in View view)
    {
        _frame++;
        _opaque = _opaqueRing[_frame & 1];
        _translucent = _translucentRing[_frame & 1];
        int translucentVerts = 0;
        Array.Clear(_opaqueVerts);
        _shadowCasters.Clear();
        // Shapes outside the view are skipped; the rest go near to far, so the depth test spares
        // the pixels they hide (most of the cost on a software rasteriser). Shapes the eye is
        // inside or near, like the ground, go last. Shapes a few pixels wide get coarser meshes.
        _order.Clear();
        for (int i = 0; i < shapes.Count; i++)
        {
            var r = shapes[i];
            if (r.BlobShadow)
            {
                _shadowCasters.Add(r);
            }
            // Every shape in the scene has its kept faces, in view or not, made the first time it
            // is met (mostly the frame after a load) at the size of its finest detail: drawing
            // allocates nothing as the view moves.
            ref var kept = ref CollectionsMarshal.GetValueRefOrAddDefault(_faces, r, out _);
            kept ??= NewFaces(r.Shape);
            kept.SeenFrame = _frame;
            if (r.Color.A <= 0.001f)
            {
                continue;
            }
            var m = r.ModelMatrix;
            var hx = 0.5f * new Vector3(m.M11, m.M12, m.M13);
            var hy = 0.5f * new Vector3(m.M21, m.M22, m.M23);
            var hz = 0.5f * new Vector3(m.M31, m.M32, m.M33);
            // the farthest corner of the unit box the primitive fills
            float radius = MathF.Sqrt(MathF.Max(
                MathF.Max((hx + hy + hz).LengthSquared(), (hx + hy - hz).LengthSquared()),
                MathF.Max((hx - hy + hz).LengthSquared(), (-hx + hy + hz).LengthSquared())));
            var d = m.Translation - view.Eye;
            float z = Vector3.Dot(d, view.Forward);
            if (z < -radius || z - radius > view.Far ||
                MathF.Abs(Vector3.Dot(d, view.Right)) > z * view.TanX + radius * view.SecX ||
                MathF.Abs(Vector3.Dot(d, view.Up)) > z * view.TanY + radius * view.SecY)
            {
                continue;
            }
            float dist = d.Length();
            bool far = false;
            if (r.Shape is ShapeKind.Cylinder or ShapeKind.Sphere && z > 0)
            {
                float size = hx.Length() + hy.Length() + hz.Length();
                far = z > size && size / z * view.PixelsPerUnit < 14f;
                if (!far && r.Shape == ShapeKind.Cylinder)
                {
                    // a tall pillar far off is a thin line however long it is: its facets show
                    // across the width of its ring, which is under a pixel's worth at 7 pixels
                    float ring = hx.Length() + hz.Length();
                    far = z > size && ring / z * view.PixelsPerUnit < 7f;
                }
            }
            var faces = Current(kept, r, m, far);
            _order.Add((dist < radius ? float.MaxValue - radius : dist, faces));
            if (faces.Rgba >> 24 < 255)
            {
                translucentVerts += faces.CornerCount;
            }
            else
            {
                _opaqueVerts[SurfaceIndex(faces.Surface)] += faces.CornerCount;
            }
        }
        _order.Sort(ByKey);
        for (int k = 0; k < SurfaceCount; k++)
        {
            _opaque[k].Begin(_opaqueVerts[k]);
        }
        _translucent.Begin(translucentVerts);
        var eye = Mirror(view.Eye);
        for (int i = 0; i < _order.Count; i++)
        {
            var f = _order[i].Faces;
            if (f.Rgba >> 24 == 255)
            {
                Write(f, eye, _opaque[SurfaceIndex(f.Surface)]);
            }
        }
        // see-through shapes blend over what is behind them: far to near
        for (int i = _order.Count - 1; i >= 0 && translucentVerts > 0; i--)
        {
            var f = _order[i].Faces;
            if (f.Rgba >> 24 < 255)
            {
                Write(f, eye, _translucent);
            }
        }
        for (int k = 0; k < SurfaceCount; k++)
        {
            TrianglesDrawn += _opaque[k].Triangles;
        }
        TrianglesDrawn += _translucent.Triangles;
        ShapesDrawn = _order.Count;
        if ((_frame & 31) == 0)
        {
            ForgetRemoved();
        }
    }

    private static readonly Comparison<(float Key, ShapeFaces Faces)> ByKey = static (a, b) => a.Key.CompareTo(b.Key);

    private static int SurfaceIndex(SurfaceKind s) => (uint)s < SurfaceCount ? (int)s : 0;

    /// <summary>
    /// A shape's faces in (mirrored) world space. Kept from frame to frame while the shape keeps
    /// its matrix, colour, surface and level of detail: the level's pieces never move, so most
    /// frames only copy them.
    /// </summary>
    private sealed class ShapeFaces(ShapeKind shape)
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

    private struct FaceInfo
    {
        public int Start, Count;
        public Vector3 Normal, Point;
    }

    private readonly Dictionary<ShapeRenderer, ShapeFaces> _faces = new(1024, ReferenceEqualityComparer.Instance);

    /// <summary>The shape's faces as they are now: the kept ones when nothing changed.</summary>
    private static ShapeFaces Current(ShapeFaces f, ShapeRenderer r, in Matrix4x4 m, bool far)
    {
        uint rgba = Pack(r.Color);
        if (!f.Built || f.Far != far || f.Rgba != rgba || f.Surface != r.Surface || f.Shape != r.Shape || f.Model != m)
        {
            Build(f, r.Shape, r.Surface, rgba, m, far);
        }
        return f;
    }

    // Kept faces of shapes that left the scene, by shape kind, for the shapes that come next
    // (a garage's next car, a reloaded level) to reuse.
    private readonly Stack<ShapeFaces>[] _spare = [new(64), new(64), new(64), new(64), new(64)];

    private ShapeFaces NewFaces(ShapeKind kind)
    {
        var spare = _spare[(int)kind % _spare.Length];
        if (spare.TryPop(out var f) && f.Kind == kind)
        {
            f.Built = false;
            return f;
        }
        return new ShapeFaces(kind);
    }

    /// <summary>Puts aside the kept faces of shapes no longer in the scene (every shape in it was met this frame).</summary>
    private void ForgetRemoved()
    {
        foreach (var (r, f) in _faces)
        {
            if (f.SeenFrame != _frame)
            {
                _faces.Remove(r);
                var spare = _spare[(int)f.Kind % _spare.Length];
                if (spare.Count < 4096)
                {
                    spare.Push(f);
                }
            }
        }
    }

    /// <summary>Computes one shape's faces in world space: a normal per face, pattern coordinates in metres.</summary>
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
        var origin = Mirror(m.Translation);
        // Mirroring turns the winding over; a mirroring scale on the object turns it back.
        bool reverse = m.GetDeterminant() > 0;
        foreach (var face in tpl.Faces)
        {
            int n = face.Count;
            for (int k = 0; k < n; k++)
            {
                w[k] = Mirror(Vector3.Transform(tpl.Corners[face.Start + (reverse ? n - 1 - k : k)], m));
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
    private static void Write(ShapeFaces f, Vector3 eye, DynamicMesh mesh)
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

    /// <summary>
    /// A dark soft ellipse on the ground under each shape that asks for one, sized to its
    /// footprint, fading as the shape rises.
    /// </summary>
    private void DrawShadows(SceneEnvironment env)
    {
        if (_shadowCasters.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_shadowTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var r in _shadowCasters)
        {
            var m = r.ModelMatrix;
            var c = m.Translation;
            var ax = new Vector3(m.M11, m.M12, m.M13);
            var ay = new Vector3(m.M21, m.M22, m.M23);
            var az = new Vector3(m.M31, m.M32, m.M33);
            var heading = new Vector3(az.X, 0, az.Z);
            if (heading.LengthSquared() < 1e-6f)
            {
                heading = new Vector3(ax.X, 0, ax.Z);
            }
            if (heading.LengthSquared() < 1e-6f)
            {
                heading = Vector3.UnitZ;
            }
            heading = Vector3.Normalize(heading);
            var side = new Vector3(heading.Z, 0, -heading.X);
            float along = 0.5f * (MathF.Abs(Vector3.Dot(ax, heading)) + MathF.Abs(Vector3.Dot(ay, heading)) + MathF.Abs(Vector3.Dot(az, heading)));
            float across = 0.5f * (MathF.Abs(Vector3.Dot(ax, side)) + MathF.Abs(Vector3.Dot(ay, side)) + MathF.Abs(Vector3.Dot(az, side)));
            // thin things (a coin on its edge) still cast a soft oval, not a line
            along = MathF.Max(along, across * 0.45f);
            across = MathF.Max(across, along * 0.45f);
            float halfHeight = 0.5f * (MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y));
            var ground = GroundProbe?.Invoke(r, c) ?? new GroundHit(new Vector3(c.X, env.ShadowFloor, c.Z), Vector3.UnitY);
            var up = ground.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(ground.Normal) : Vector3.UnitY;
            if (up.Y < 0)
            {
                up = -up;
            }
            if (up.Y < 0.2f)
            {
                continue; // a wall: no shadow
            }
            float lift = c.Y - halfHeight - ground.Point.Y;
            if (lift < -halfHeight)
            {
                continue; // under the floor
            }
            float fade = Math.Clamp(1f - MathF.Max(0, lift) / 6f, 0f, 1f);
            if (fade <= 0)
            {
                continue;
            }
            float grow = 1.25f + 0.08f * MathF.Max(0, lift);
            // lie on the surface: the footprint's axes tilted into its plane
            var onHeading = Vector3.Normalize(heading - up * Vector3.Dot(heading, up));
            var onSide = Vector3.Cross(up, onHeading);
            var centre = ground.Point + up * 0.03f;
            var h = onHeading * along * grow;
            var s = onSide * across * grow;
            Rlgl.Color4ub(0, 0, 0, (byte)(120 * fade));
            Corner(centre - h - s, 0, 0);
            Corner(centre - h + s, 0, 1);
            Corner(centre + h + s, 1, 1);
            Corner(centre + h - s, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        static void Corner(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(-p.X, p.Y, p.Z);
        }
    }

    public void Dispose()
    {
        foreach (var set in _opaqueRing)
        {
            foreach (var m in set)
            {
                m.Dispose();
            }
        }
        foreach (var m in _translucentRing)
        {
            m.Dispose();
        }
        RL.UnloadTexture(_shadowTexture);
        foreach (var sh in _shaders)
        {
            sh.Unload();
        }
        _anySurface.Unload();
    }
}

/// <summary>Where a blob shadow lands: a point on the surface below and that surface's normal.</summary>
public readonly record struct GroundHit(Vector3 Point, Vector3 Normal);

/// <summary>Small textures made in code.</summary>
internal static unsafe class Textures
{
    /// <summary>A white disc whose alpha falls off smoothly to the edge (blob shadows, glows).</summary>
    public static Texture2D SoftDisc(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1f - r) / 0.65f, 0f, 1f);
                a = a * a * (3 - 2 * a);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        }
        return FromPixels(px, size, size);
    }

    public static Texture2D FromPixels(byte[] rgba, int width, int height)
    {
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.LoadTextureFromImage(img);
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }
}
