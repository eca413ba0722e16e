using System.Numerics;
using System.Runtime.CompilerServices;
using RampRush.Backend.Raylib.Quirks;
using RampRush.Platform.Rendering;
using Raylib_cs;
using Color = RampRush.Platform.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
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
    private readonly FaceCache _faceCache = new();
    private readonly BlobShadows _shadows = new();
    private readonly WorldShader[] _shaders = new WorldShader[SurfaceCount];
    private readonly WorldShader _anySurface;

    public SceneRenderer()
    {
        for (int i = 0; i < SurfaceCount; i++)
        {
            _shaders[i] = new WorldShader(i);
        }
        _anySurface = new WorldShader(null);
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

    private bool _prepared;
    private Camera? _preparedCamera;
    private int _preparedWidth, _preparedHeight;

    /// <summary>
    /// Works out this frame's faces: what is in view, near to far, written into the frame's vertex
    /// buffers. No drawing: the host calls it before it presents the frame before, so this work is
    /// done while the driver's threads still fill that frame's pixels. <see cref="Draw"/> does it
    /// itself when it was not called for the view it draws.
    /// </summary>
    public void Prepare(RenderRegistry registry, int width, int height)
    {
        ShapesDrawn = 0;
        TrianglesDrawn = 0;
        ShapesInScene = registry.Shapes.Count;
        var cam = registry.ActiveCamera;
        _prepared = true;
        _preparedCamera = cam;
        _preparedWidth = width;
        _preparedHeight = height;
        if (cam != null)
        {
            BuildMeshes(registry.Shapes, new View(cam.Transform, cam, width, height));
        }
    }

    /// <summary>Draws the world of the registry into the current frame (call between BeginDrawing and the UI).</summary>
    public void Draw(RenderRegistry registry, float time, int width, int height)
    {
        var env = registry.Environment ?? DefaultEnvironment;
        var cam = registry.ActiveCamera;
        if (!_prepared || cam != _preparedCamera || width != _preparedWidth || height != _preparedHeight)
        {
            Prepare(registry, width, height); // a resize or a picture taken between frames
        }
        _prepared = false;
        _draws++;
        if (cam == null)
        {
            if (!ShadersWarmed && _draws > 2)
            {
                // screens without a world (the splash) warm one shader a frame, after the
                // process's first frames (the window's first frame is on the way to the splash)
                var idle = new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60f, Projection = CameraProjection.Perspective };
                Rlgl.SetClipPlanes(0.1f, 100f);
                RL.BeginMode3D(idle);
                WarmShaders(env, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 1f, time, 1);
                RL.EndMode3D();
            }
            Sky.Draw(env, 0f, 60f, width, height);
            return;
        }
        var t = cam.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        var up = t.Up;
        var camera = new Camera3D
        {
            Position = Mirror(pos),
            Target = Mirror(pos + fwd),
            Up = Mirror(up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.Near), Math.Max(cam.Near + 1f, cam.Far));
        if (!ShadersWarmed)
        {
            RL.BeginMode3D(camera);
            WarmShaders(env, pos, fwd, up, MathF.Max(1f, 2f * cam.Near), time, int.MaxValue);
            RL.EndMode3D();
        }
        Sky.Draw(env, MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f)), cam.FieldOfView, width, height);
        RL.BeginMode3D(camera);
        var eye = Mirror(pos);
        // Opaque faces replace what is behind them: blending would only make the driver read
        // every covered pixel back for nothing (most of the frame's fill on a software driver).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        foreach (var kind in PassOrder)
        {
            var mesh = _opaque[(int)kind];
            if (mesh.Count > 0)
            {
                _shaders[(int)kind].SetUniforms(env, eye, time);
                mesh.Draw(_shaders[(int)kind].Material);
            }
        }
        Rlgl.EnableColorBlend();
        _shadows.Draw(env, GroundProbe);
        if (_translucent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            _anySurface.SetUniforms(env, eye, time);
            _translucent.Draw(_anySurface.Material);
            Rlgl.EnableDepthMask();
        }
        Weather.Draw(env, pos, fwd, time);
        RL.EndMode3D();
    }

    internal static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>Whether every world shader has been drawn once (by the first frame with a camera).</summary>
    internal bool ShadersWarmed => !_warmUp || _warmed > PassOrder.Length;

    // off with --no-quirk shader-warmup: each shader then compiles at its first real draw
    private readonly bool _warmUp = QuirkTable.Allowed(Quirk.ShaderWarmUp);

    // shaders drawn once so far: the opaque passes in their order, then the see-through one
    private int _warmed;
    private long _draws;

    /// <summary>
    /// The software driver compiles a shader for the state it is drawn with the first time it is
    /// drawn so, which takes a few milliseconds each: a surface coming into view for the first time
    /// would cost its frame that. The next <paramref name="count"/> world shaders each draw a speck
    /// in front of the eye here, in the states the frame draws them with, before the sky clears the
    /// picture and its depth (nothing of it is seen).
    /// </summary>
    private void WarmShaders(SceneEnvironment env, Vector3 pos, Vector3 fwd, Vector3 up, float distance, float time, int count)
    {
        var right = Vector3.Normalize(Vector3.Cross(up, fwd));
        var at = pos + fwd * distance;
        float size = 0.01f * distance;
        var a = Mirror(at);
        var b = Mirror(at + right * size);
        var c = Mirror(at + up * size);
        ReadOnlySpan<Vector2> uvs = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY];
        var eye = Mirror(pos);
        using var speck = new DynamicMesh();
        speck.Begin(6);
        // both windings: one of them faces the eye whichever way the mirroring turns them
        speck.AddFace([a, b, c], uvs, -Mirror(fwd), 0xFF808080u, 0f);
        speck.AddFace([a, c, b], uvs, -Mirror(fwd), 0xFF808080u, 0f);
        Rlgl.DrawRenderBatchActive();
        for (; count > 0 && !ShadersWarmed; count--, _warmed++)
        {
            if (_warmed < PassOrder.Length)
            {
                var shader = _shaders[(int)PassOrder[_warmed]];
                Rlgl.DisableColorBlend();
                shader.SetUniforms(env, eye, time);
                speck.Draw(shader.Material);
                Rlgl.EnableColorBlend();
            }
            else
            {
                Rlgl.DisableDepthMask();
                _anySurface.SetUniforms(env, eye, time);
                speck.Draw(_anySurface.Material);
                Rlgl.EnableDepthMask();
            }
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

    // This and the face work it calls are compiled in full the first time they run (a scene's
    // first frame): the ahead-of-time image's code for them is several times slower, and a level
    // would run on it for its first half second, until the runtime recompiled it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildMeshes(IReadOnlyList<ShapeRenderer> shapes, in View view)
    {
        _frame++;
        _opaque = _opaqueRing[_frame & 1];
        _translucent = _translucentRing[_frame & 1];
        int translucentVerts = 0;
        Array.Clear(_opaqueVerts);
        _shadows.Clear();
        // Shapes outside the view are skipped; the rest go near to far, so the depth test spares
        // the pixels they hide (most of the cost on a software rasteriser). Shapes the eye is
        // inside or near, like the ground, go last. Shapes a few pixels wide get coarser meshes.
        _order.Clear();
        int newShapes = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            var r = shapes[i];
            if (r.BlobShadow)
            {
                _shadows.Add(r);
            }
            // Every shape in the scene has its kept faces, in view or not, made the first time it
            // is met (mostly the frame after a load) at the size of its finest detail: drawing
            // allocates nothing as the view moves.
            var kept = _faceCache.Kept(r, _frame);
            if (r.Color.A <= 0.001f)
            {
                continue;
            }
            var m = r.ModelMatrix;
            if (!kept.Built)
            {
                // its faces are made now, in view or not (a level's first frame makes them all):
                // a shape that turns into view later then costs no more than one already in it
                FaceCache.Current(kept, r, m, far: false);
                newShapes++;
            }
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
            // A shape under about three pixels across is a speck in the fog: skipping it saves the
            // fill and the vertex work of the distant scenery, which is most of what is in view.
            if (z > radius && radius / z * view.PixelsPerUnit < MinRadiusPixels)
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
            var faces = FaceCache.Current(kept, r, m, far);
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
        if (newShapes >= ReserveAfterNewShapes)
        {
            ReserveForScene(shapes);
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
                FaceCache.Write(f, eye, _opaque[SurfaceIndex(f.Surface)]);
            }
        }
        // see-through shapes blend over what is behind them: far to near
        for (int i = _order.Count - 1; i >= 0 && translucentVerts > 0; i--)
        {
            var f = _order[i].Faces;
            if (f.Rgba >> 24 < 255)
            {
                FaceCache.Write(f, eye, _translucent);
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
            _faceCache.ForgetRemoved(_frame);
        }
    }

    /// <summary>New shapes in one frame (a scene or a level coming in) that make the buffers grow for the whole scene.</summary>
    private const int ReserveAfterNewShapes = 32;

    private readonly int[] _sceneVerts = new int[SurfaceCount];

    /// <summary>
    /// Corners beyond the scene's own that a surface it has gets room for: shapes change surface
    /// as they play (a pool's particles take the look they are emitted with, sparks glow, lights
    /// switch on), so a surface may send more corners than it had when the scene came in.
    /// </summary>
    private const int ReserveHeadroom = 4096;

    /// <summary>The most corners a surface's buffers are grown to for a scene: one full page.</summary>
    private const int MaxReservedVertices = 65536;

    /// <summary>
    /// Grows both frames' buffers to hold every corner of the scene's shapes on each surface (at
    /// most a full page, 65,536 corners, a surface), so that no frame after this one stalls on
    /// fresh driver buffers as the camera turns shapes into view. Half of them was not enough: a
    /// row of coins seen end on, or a small level seen whole from its start, sends more than half
    /// the corners (each flat face has its own), and the buffers then grew a few frames into the
    /// level, 3-12 ms each time; so did a burst of sparks taking the glow surface. Each surface
    /// the scene has also gets <see cref="ReserveHeadroom"/> corners more, and the see-through
    /// buffers a page however few see-through shapes the scene starts with (effects add them
    /// later). About 3-5 MiB more in a level.
    /// </summary>
    private void ReserveForScene(IReadOnlyList<ShapeRenderer> shapes)
    {
        Array.Clear(_sceneVerts);
        int translucent = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            var f = _faceCache.Kept(shapes[i], _frame);
            if (!f.Built)
            {
                continue;
            }
            if (f.Rgba >> 24 < 255)
            {
                translucent += f.CornerCount;
            }
            else
            {
                _sceneVerts[SurfaceIndex(f.Surface)] += f.CornerCount;
            }
        }
        foreach (var ring in _opaqueRing)
        {
            for (int k = 0; k < SurfaceCount; k++)
            {
                ring[k].Reserve(_sceneVerts[k] == 0 ? 0 : Math.Min(_sceneVerts[k] + ReserveHeadroom, MaxReservedVertices));
            }
        }
        foreach (var t in _translucentRing)
        {
            t.Reserve(Math.Clamp(translucent, 1, MaxReservedVertices));
        }
    }

    /// <summary>Whether the shape's faces are made and kept (tests).</summary>
    internal bool FacesMade(ShapeRenderer r) => _faceCache.Made(r);

    /// <summary>Vertices the opaque buffers of both frames hold without growing, by surface (tests).</summary>
    internal int ReservedVertices(SurfaceKind surface) =>
        Math.Min(_opaqueRing[0][SurfaceIndex(surface)].Capacity, _opaqueRing[1][SurfaceIndex(surface)].Capacity);

    /// <summary>Shapes whose bounding radius covers fewer pixels than this are not drawn.</summary>
    internal const float MinRadiusPixels = 1.5f;

    private static readonly Comparison<(float Key, ShapeFaces Faces)> ByKey = static (a, b) => a.Key.CompareTo(b.Key);

    private static int SurfaceIndex(SurfaceKind s) => (uint)s < SurfaceCount ? (int)s : 0;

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
        _shadows.Dispose();
        foreach (var sh in _shaders)
        {
            sh.Unload();
        }
        _anySurface.Unload();
    }
}
