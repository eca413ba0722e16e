using System.Numerics;

namespace RampRush.Platform.Rendering;

public enum ShapeKind
{
    /// <summary>A unit cube centred on the object.</summary>
    Box,

    /// <summary>A ramp: unit footprint, rising from the front-bottom edge (-Z) to the back-top edge (+Z).</summary>
    Wedge,

    /// <summary>A unit cylinder along local Y, centred.</summary>
    Cylinder,

    Sphere,

    /// <summary>A flat unit square in the XZ plane.</summary>
    Plane,
}

/// <summary>Surface looks the renderer knows besides a flat colour.</summary>
public enum SurfaceKind
{
    Flat,
    Checker,
    Stripes,
    Asphalt,
    Water,
    Grass,
    Finish,
    Glow,
}

/// <summary>Draws a lit primitive at the object's transform (size times the object's scale).</summary>
public sealed class ShapeRenderer : Component
{
    internal int Slot = -1;

    public ShapeKind Shape { get; set; }

    public Color Color { get; set; } = Color.White;

    public SurfaceKind Surface { get; set; }

    /// <summary>Size in local units before the object's scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Offset from the object's origin in local units.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Draws a soft round shadow on the ground below (moving bodies).</summary>
    public bool BlobShadow { get; set; }

    /// <summary>Model matrix of the shape (size, offset, then the object's world matrix).</summary>
    public Matrix4x4 ModelMatrix => Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * Transform.WorldMatrix;

    protected internal override void OnEnable() => Engine.Rendering.Add(this);

    protected internal override void OnDisable() => Engine.Rendering.Remove(this);

    internal override bool WantsFrameCallbacks => false;
}

/// <summary>A view into the 3D scene. The most recently enabled camera with the highest depth draws.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 1500f;

    public int Depth { get; set; }

    protected internal override void OnEnable() => Engine.Rendering.AddCamera(this);

    protected internal override void OnDisable() => Engine.Rendering.RemoveCamera(this);

    internal override bool WantsFrameCallbacks => false;
}

/// <summary>Sky, fog and light of a scene.</summary>
public sealed class SceneEnvironment : Component
{
    public Color SkyTop { get; set; } = Color.Rgb(92, 148, 222);

    public Color SkyHorizon { get; set; } = Color.Rgb(200, 225, 245);

    /// <summary>Exponential fog density per metre.</summary>
    public float FogDensity { get; set; } = 0.004f;

    /// <summary>Direction the sunlight travels (towards the ground); the default comes from behind a camera looking along +Z.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f));

    public Color SunColor { get; set; } = Color.Rgb(255, 244, 225);

    public float Ambient { get; set; } = 0.42f;

    /// <summary>Height of the ground plane for blob shadows when nothing is hit below.</summary>
    public float ShadowFloor { get; set; }

    protected internal override void OnEnable() => Engine.Rendering.Environment = this;

    protected internal override void OnDisable()
    {
        if (Engine.Rendering.Environment == this)
        {
            Engine.Rendering.Environment = null;
        }
    }

    internal override bool WantsFrameCallbacks => false;
}

/// <summary>What the renderer draws: the active shapes, cameras and environment.</summary>
public sealed class RenderRegistry
{
    private readonly List<ShapeRenderer> _shapes = new(1024);
    private readonly List<Camera> _cameras = new();

    public IReadOnlyList<ShapeRenderer> Shapes => _shapes;

    public SceneEnvironment? Environment { get; internal set; }

    /// <summary>The camera that draws: highest depth, latest enabled among equals.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
            {
                if (best == null || c.Depth >= best.Depth)
                {
                    best = c;
                }
            }
            return best;
        }
    }

    internal void Add(ShapeRenderer r)
    {
        if (r.Slot >= 0)
        {
            return;
        }
        r.Slot = _shapes.Count;
        _shapes.Add(r);
    }

    internal void Remove(ShapeRenderer r)
    {
        int i = r.Slot;
        if (i < 0)
        {
            return;
        }
        var last = _shapes[^1];
        _shapes[i] = last;
        last.Slot = i;
        _shapes.RemoveAt(_shapes.Count - 1);
        r.Slot = -1;
    }

    internal void AddCamera(Camera c)
    {
        _cameras.Remove(c);
        _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
}
