using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RampRush.Backend.Raylib;

/// <summary>
/// Indexed vertex buffers rewritten every frame: the world's visible faces in world space, so a
/// surface kind costs one draw call however many objects it has. A face's corners are shared by
/// its triangles, so the driver shades each corner once. raylib's indices are 16-bit, so the
/// faces spill into further pages of at most 65,536 vertices. The corners are written straight
/// into the driver's vertex buffers, mapped for the frame (on a software driver they are plain
/// memory), so no copy of them is kept beside the driver's; the indices are written beside and
/// copied at the draw. Where the driver cannot map them, pages keep arrays and copy them too.
/// </summary>
internal sealed unsafe class DynamicMesh : IDisposable
{
    // raylib's vertex buffer slots of a mesh
    private const int SlotPosition = 0;
    private const int SlotTexCoord = 1;
    private const int SlotNormal = 2;
    private const int SlotColor = 3;
    private const int SlotTexCoord2 = 5;
    private const int SlotIndices = 6;

    private const int MaxPageVertices = 65536;
    private const int MinPageVertices = 4096;

    /// <summary>The most corners a face may have.</summary>
    public const int MaxFaceCorners = 32;

    private sealed class Page
    {
        public Mesh Mesh;
        public bool Loaded;
        public int Capacity;
        public int Vertices;
        public int Indices;
        /// <summary>The corners' buffers are mapped: the mesh's arrays point into them.</summary>
        public bool Mapped;
        /// <summary>The page keeps its own arrays of corners and copies them at the draw.</summary>
        public bool Arrays;
    }

    // the corners' slots with the bytes of one corner in each
    private static readonly (int Slot, int Bytes)[] CornerSlots =
        [(SlotPosition, 3 * sizeof(float)), (SlotTexCoord, 2 * sizeof(float)), (SlotNormal, 3 * sizeof(float)), (SlotColor, 4), (SlotTexCoord2, 2 * sizeof(float))];

    private readonly List<Page> _pages = new();
    private int _page;

    /// <summary>Vertices written this frame.</summary>
    public int Count { get; private set; }

    /// <summary>Triangles written this frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>Makes room for up to <paramref name="vertices"/> this frame (dropping what was written).</summary>
    public void Begin(int vertices)
    {
        Count = 0;
        Triangles = 0;
        _page = 0;
        foreach (var p in _pages)
        {
            Unmap(p);
            p.Vertices = 0;
            p.Indices = 0;
        }
        Reserve(vertices);
    }

    /// <summary>Vertices the pages hold without growing.</summary>
    public int Capacity
    {
        get
        {
            int sum = 0;
            foreach (var p in _pages)
            {
                sum += p.Capacity;
            }
            return sum;
        }
    }

    /// <summary>
    /// Grows the pages to hold <paramref name="vertices"/>; call before writing (a page that grows
    /// starts empty). Growing costs the driver fresh buffers: a scene's first frame reserves what
    /// the whole scene could need, so turning the camera later does not.
    /// </summary>
    public void Reserve(int vertices)
    {
        if (vertices == 0)
        {
            return;
        }
        // a face never straddles two pages, so a page may end up to a face short of full
        int pages = vertices <= MaxPageVertices ? 1 : (vertices + MaxPageVertices - MaxFaceCorners - 1) / (MaxPageVertices - MaxFaceCorners);
        int size = MaxPageVertices;
        if (pages == 1)
        {
            size = MinPageVertices;
            while (size < vertices)
            {
                size *= 2;
            }
        }
        while (_pages.Count < pages)
        {
            _pages.Add(new Page());
        }
        for (int i = 0; i < pages; i++)
        {
            if (_pages[i].Capacity < size)
            {
                Allocate(_pages[i], size);
            }
        }
    }

    private static void Allocate(Page p, int cap)
    {
        cap = Math.Min(cap, MaxPageVertices);
        Release(p);
        // a fan of k corners has 3(k - 2) indices: fewer than three per vertex
        var mesh = new Mesh { VertexCount = cap, TriangleCount = cap };
        AllocateCornerArrays(ref mesh, cap);
        mesh.Indices = (ushort*)RL.MemAlloc((uint)(cap * 3 * sizeof(ushort)));
        RL.UploadMesh(ref mesh, true);
        p.Arrays = !Gl.CanMap;
        if (!p.Arrays)
        {
            // the driver's buffers are made: the corners go straight into them from now on
            FreeCornerArrays(ref mesh);
        }
        p.Mesh = mesh;
        p.Loaded = true;
        p.Capacity = cap;
        GraphicsMemory.AddBuffer(HeldBytes(p));
    }

    private static void AllocateCornerArrays(ref Mesh m, int cap)
    {
        m.Vertices = (float*)RL.MemAlloc((uint)(cap * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(cap * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(cap * 2 * sizeof(float)));
        m.TexCoords2 = (float*)RL.MemAlloc((uint)(cap * 2 * sizeof(float)));
        m.Colors = (byte*)RL.MemAlloc((uint)(cap * 4));
    }

    private static void FreeCornerArrays(ref Mesh m)
    {
        RL.MemFree(m.Vertices);
        RL.MemFree(m.Normals);
        RL.MemFree(m.TexCoords);
        RL.MemFree(m.TexCoords2);
        RL.MemFree(m.Colors);
        m.Vertices = m.Normals = m.TexCoords = m.TexCoords2 = null;
        m.Colors = null;
    }

    /// <summary>Points the page's corner arrays into its mapped buffers; falls back to arrays of its own when the driver refuses.</summary>
    private static void Map(Page p)
    {
        ref var m = ref p.Mesh;
        var mapped = stackalloc void*[CornerSlots.Length];
        for (int i = 0; i < CornerSlots.Length; i++)
        {
            var (slot, bytes) = CornerSlots[i];
            mapped[i] = Gl.MapForWriting(m.VboId[slot], (long)p.Capacity * bytes);
            if (mapped[i] == null)
            {
                for (int j = 0; j < i; j++)
                {
                    _ = Gl.Unmap(m.VboId[CornerSlots[j].Slot]);
                }
                GraphicsMemory.AddBuffer(-HeldBytes(p));
                AllocateCornerArrays(ref m, p.Capacity);
                p.Arrays = true;
                GraphicsMemory.AddBuffer(HeldBytes(p));
                return;
            }
        }
        m.Vertices = (float*)mapped[0];
        m.TexCoords = (float*)mapped[1];
        m.Normals = (float*)mapped[2];
        m.Colors = (byte*)mapped[3];
        m.TexCoords2 = (float*)mapped[4];
        p.Mapped = true;
    }

    /// <summary>Hands a mapped page's corners to the driver; the arrays point nowhere until it is mapped again.</summary>
    private static void Unmap(Page p)
    {
        if (!p.Mapped)
        {
            return;
        }
        ref var m = ref p.Mesh;
        foreach (var (slot, _) in CornerSlots)
        {
            _ = Gl.Unmap(m.VboId[slot]); // a lost buffer (never on a software driver) draws this frame's faces wrong, once
        }
        m.Vertices = m.Normals = m.TexCoords = m.TexCoords2 = null;
        m.Colors = null;
        p.Mapped = false;
    }

    /// <summary>
    /// Appends one flat face as a triangle fan (no bounds check beyond the page: <see cref="Begin"/>
    /// reserved the room for every face of the frame).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddFace(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Vector2> uvs, Vector3 normal, uint rgba, float surface)
    {
        int k = corners.Length;
        var page = _pages[_page];
        if (page.Vertices + k > page.Capacity)
        {
            if (_page + 1 >= _pages.Count)
            {
                return; // more than was reserved: never with the counts the renderer passes
            }
            page = _pages[++_page];
        }
        if (!page.Mapped && !page.Arrays)
        {
            Map(page);
        }
        int b = page.Vertices;
        ref var m = ref page.Mesh;
        float* pp = m.Vertices + b * 3;
        float* np = m.Normals + b * 3;
        float* tp = m.TexCoords + b * 2;
        float* sp = m.TexCoords2 + b * 2;
        uint* cp = (uint*)m.Colors + b;
        for (int i = 0; i < k; i++)
        {
            var p = corners[i];
            pp[0] = p.X;
            pp[1] = p.Y;
            pp[2] = p.Z;
            pp += 3;
            np[0] = normal.X;
            np[1] = normal.Y;
            np[2] = normal.Z;
            np += 3;
            tp[0] = uvs[i].X;
            tp[1] = uvs[i].Y;
            tp += 2;
            sp[0] = surface;
            sp += 2;
            cp[i] = rgba;
        }
        ushort* ip = m.Indices + page.Indices;
        for (int i = 1; i < k - 1; i++)
        {
            ip[0] = (ushort)b;
            ip[1] = (ushort)(b + i);
            ip[2] = (ushort)(b + i + 1);
            ip += 3;
        }
        page.Vertices += k;
        page.Indices += 3 * (k - 2);
        Count += k;
        Triangles += k - 2;
    }

    /// <summary>Uploads what was written and draws it with the material.</summary>
    public void Draw(Material material)
    {
        foreach (var p in _pages)
        {
            Unmap(p);
            if (p.Indices == 0 || !p.Loaded)
            {
                continue;
            }
            var m = p.Mesh;
            int n = p.Vertices;
            if (p.Arrays)
            {
                RL.UpdateMeshBuffer(m, SlotPosition, m.Vertices, n * 3 * sizeof(float), 0);
                RL.UpdateMeshBuffer(m, SlotTexCoord, m.TexCoords, n * 2 * sizeof(float), 0);
                RL.UpdateMeshBuffer(m, SlotNormal, m.Normals, n * 3 * sizeof(float), 0);
                RL.UpdateMeshBuffer(m, SlotColor, m.Colors, n * 4, 0);
                RL.UpdateMeshBuffer(m, SlotTexCoord2, m.TexCoords2, n * 2 * sizeof(float), 0);
            }
            RL.UpdateMeshBuffer(m, SlotIndices, m.Indices, p.Indices * sizeof(ushort), 0);
            m.VertexCount = n;
            m.TriangleCount = p.Indices / 3;
            RL.DrawMesh(m, material, Matrix4x4.Identity);
        }
    }

    /// <summary>Bytes of one copy of a page's arrays: position, normal, two uv sets, colour, indices.</summary>
    private static long BytesFor(int cap) => (long)cap * ((3 + 3 + 2 + 2) * sizeof(float) + 4 + 3 * sizeof(ushort));

    /// <summary>The driver's buffers and the arrays kept beside them: the indices, and the corners where they are not mapped.</summary>
    private static long HeldBytes(Page p) => BytesFor(p.Capacity) + (p.Arrays ? BytesFor(p.Capacity) : (long)p.Capacity * 3 * sizeof(ushort));

    private static void Release(Page p)
    {
        if (p.Loaded)
        {
            Unmap(p);
            GraphicsMemory.AddBuffer(-HeldBytes(p));
            RL.UnloadMesh(p.Mesh); // frees the arrays above and the GPU buffers
            p.Loaded = false;
        }
        p.Capacity = 0;
    }

    public void Dispose()
    {
        foreach (var p in _pages)
        {
            Release(p);
        }
    }
}
