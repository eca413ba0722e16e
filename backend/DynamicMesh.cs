using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RampRush.Backend.Raylib;

/// <summary>
/// A vertex buffer rewritten every frame: the world's shapes in world space, so the whole scene
/// is one draw call however many objects it has. Grows when a frame needs more room.
/// </summary>
internal sealed unsafe class DynamicMesh : IDisposable
{
    // raylib's vertex buffer slots of a mesh
    private const int SlotPosition = 0;
    private const int SlotTexCoord = 1;
    private const int SlotNormal = 2;
    private const int SlotColor = 3;
    private const int SlotTexCoord2 = 5;

    private Mesh _mesh;
    private bool _loaded;

    public int Capacity { get; private set; }

    /// <summary>Vertices written this frame.</summary>
    public int Count;

    public float* Positions => _mesh.Vertices;
    public float* Normals => _mesh.Normals;
    public float* TexCoords => _mesh.TexCoords;
    public float* TexCoords2 => _mesh.TexCoords2;
    public byte* Colors => _mesh.Colors;

    /// <summary>Makes room for <paramref name="vertices"/> this frame (dropping what was written).</summary>
    public void Begin(int vertices)
    {
        Count = 0;
        if (vertices <= Capacity)
        {
            return;
        }
        int cap = Math.Max(4096, Capacity);
        while (cap < vertices)
        {
            cap *= 2;
        }
        Release();
        _mesh = new Mesh { VertexCount = cap, TriangleCount = cap / 3 };
        _mesh.Vertices = (float*)RL.MemAlloc((uint)(cap * 3 * sizeof(float)));
        _mesh.Normals = (float*)RL.MemAlloc((uint)(cap * 3 * sizeof(float)));
        _mesh.TexCoords = (float*)RL.MemAlloc((uint)(cap * 2 * sizeof(float)));
        _mesh.TexCoords2 = (float*)RL.MemAlloc((uint)(cap * 2 * sizeof(float)));
        _mesh.Colors = (byte*)RL.MemAlloc((uint)(cap * 4));
        RL.UploadMesh(ref _mesh, true);
        _loaded = true;
        Capacity = cap;
    }

    /// <summary>Appends one vertex (no bounds check: <see cref="Begin"/> reserved the room).</summary>
    public void Add(Vector3 p, Vector3 n, Vector2 uv, uint rgba, float surface)
    {
        int i = Count++;
        float* pp = _mesh.Vertices + i * 3;
        pp[0] = p.X;
        pp[1] = p.Y;
        pp[2] = p.Z;
        float* np = _mesh.Normals + i * 3;
        np[0] = n.X;
        np[1] = n.Y;
        np[2] = n.Z;
        float* tp = _mesh.TexCoords + i * 2;
        tp[0] = uv.X;
        tp[1] = uv.Y;
        _mesh.TexCoords2[i * 2] = surface;
        *(uint*)(_mesh.Colors + i * 4) = rgba;
    }

    /// <summary>Uploads what was written and draws it with the material.</summary>
    public void Draw(Material material)
    {
        if (Count == 0 || !_loaded)
        {
            return;
        }
        RL.UpdateMeshBuffer(_mesh, SlotPosition, _mesh.Vertices, Count * 3 * sizeof(float), 0);
        RL.UpdateMeshBuffer(_mesh, SlotTexCoord, _mesh.TexCoords, Count * 2 * sizeof(float), 0);
        RL.UpdateMeshBuffer(_mesh, SlotNormal, _mesh.Normals, Count * 3 * sizeof(float), 0);
        RL.UpdateMeshBuffer(_mesh, SlotColor, _mesh.Colors, Count * 4, 0);
        RL.UpdateMeshBuffer(_mesh, SlotTexCoord2, _mesh.TexCoords2, Count * 2 * sizeof(float), 0);
        var m = _mesh;
        m.VertexCount = Count;
        m.TriangleCount = Count / 3;
        RL.DrawMesh(m, material, Matrix4x4.Identity);
    }

    private void Release()
    {
        if (_loaded)
        {
            RL.UnloadMesh(_mesh); // frees the arrays above and the GPU buffers
            _loaded = false;
        }
        Capacity = 0;
    }

    public void Dispose() => Release();
}
