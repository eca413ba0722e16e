using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RampRush.Backend.Raylib;

/// <summary>
/// One texture that keeps the pixels of UI graphics which look the same from frame to frame,
/// packed in rows (premultiplied alpha, like everything the UI blends). Cells are never freed
/// one by one: when it is full it is cleared and refilled as the graphics ask again.
/// </summary>
/// <remarks>
/// Cells are drawn into a strip-sized render texture and copied into a plain texture of the
/// atlas's size, which is the one the screen reads: the software driver makes every draw that
/// reads a texture that is (or was) attached to a framebuffer wait until all queued rendering is
/// finished, which would stall the UI behind the world's pixels each frame. The strip holds the
/// cells of a frame until they are copied; a frame with more starts it over. Where the copy is
/// not available, cells are drawn into an atlas-sized render texture that the screen reads.
/// </remarks>
internal sealed unsafe class UiAtlas : IDisposable
{
    /// <summary>Width of the atlas; its height is this or half of it, after the screen.</summary>
    public const int Size = 2048;

    // screens up to this many pixels get the half-height atlas: their graphics are smaller
    private const long SmallScreenPixels = 1280L * 800;

    /// <summary>Height of the strip cells are drawn in; taller cells are not kept.</summary>
    public const int StripHeight = 512;

    private const int Gap = 1;

    private RenderTexture2D _target;
    private Texture2D _view;
    private bool _loaded;
    private bool _open;
    private long _bytes;
    private int _rows;
    private int _x, _y, _rowHeight;

    // where the strip's next cell goes, and the cells drawn in it not copied yet
    private int _sx, _sy, _sRowHeight;
    private readonly List<(int Sx, int Sy, int X, int Y, int W, int H)> _drawn = new(64);

    /// <summary>Bumped by every clear: cells of an older generation are gone.</summary>
    public int Generation { get; private set; }

    /// <summary>Frame count at the last clear (the caller's clock).</summary>
    public long ClearedAt { get; private set; } = long.MinValue / 2;

    /// <summary>The texture to draw cells from.</summary>
    public Texture2D Texture => Staged ? _view : _target.Texture;

    public bool Created => _loaded;

    /// <summary>Whether cells are drawn in the strip and copied (else straight into the atlas).</summary>
    private static bool Staged => Gl.CanCopy;

    private int TargetHeight => Staged ? StripHeight : _rows;

    /// <summary>Rows of the atlas now (0 before it is made).</summary>
    public int Rows => _rows;

    /// <summary>Rows of atlas a screen of <paramref name="width"/> x <paramref name="height"/> gets.</summary>
    public static int RowsFor(int width, int height) => (long)width * height > SmallScreenPixels ? Size : Size / 2;

    /// <summary>Whether a cell of w x h pixels can be kept at all.</summary>
    public static bool Fits(int w, int h) => w + Gap <= Size && h + Gap <= StripHeight;

    /// <summary>Room for a cell of w x h pixels, or false when the atlas is full.</summary>
    public bool Allocate(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (!Fits(w, h))
        {
            return false;
        }
        if (_x + w + Gap > Size)
        {
            _x = 0;
            _y += _rowHeight;
            _rowHeight = 0;
        }
        if (_y + h + Gap > _rows)
        {
            return false;
        }
        x = _x;
        y = _y;
        _x += w + Gap;
        _rowHeight = Math.Max(_rowHeight, h + Gap);
        return true;
    }

    /// <summary>
    /// Empties the atlas, making it the first time and again larger when it needs more than
    /// <see cref="Rows"/> rows. Call outside <see cref="Begin"/>/<see cref="End"/>.
    /// </summary>
    public void Clear(long frame, int rows)
    {
        if (_loaded && rows > _rows)
        {
            Dispose(); // the screen grew: a taller atlas
        }
        if (!_loaded)
        {
            _rows = Math.Max(rows, _rows);
            _target = ColourOnlyTarget(Size, TargetHeight);
            RL.SetTextureFilter(_target.Texture, TextureFilter.Point);
            _bytes = (long)Size * TargetHeight * 4;
            if (Staged)
            {
                uint id = Rlgl.LoadTexture(null, Size, _rows, PixelFormat.UncompressedR8G8B8A8, 1);
                _view = new Texture2D { Id = id, Width = Size, Height = _rows, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                RL.SetTextureFilter(_view, TextureFilter.Point);
                _bytes += (long)Size * _rows * 4;
            }
            _loaded = true;
            GraphicsMemory.AddTexture(_bytes);
            RL.BeginTextureMode(_target);
            RL.ClearBackground(new Color(0, 0, 0, 0));
            RL.EndTextureMode();
        }
        else if (!Staged)
        {
            RL.BeginTextureMode(_target);
            RL.ClearBackground(new Color(0, 0, 0, 0));
            RL.EndTextureMode();
        }
        // a staged cell is copied whole, the strip's cleared pixels around the graphic too, so
        // the texture the screen reads needs no clearing
        _x = _y = _rowHeight = 0;
        Generation++;
        ClearedAt = frame;
    }

    /// <summary>
    /// A framebuffer with a colour texture and no depth buffer (the UI never tests depth; a
    /// render texture's depth buffer would hold as many bytes again, for nothing).
    /// </summary>
    private static RenderTexture2D ColourOnlyTarget(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(colour);
            return RL.LoadRenderTexture(w, h);
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    /// <summary>Directs drawing into the atlas (its cells' pixel coordinates, y down).</summary>
    public void Begin()
    {
        RL.BeginTextureMode(_target);
        _open = true;
        _sx = _sy = _sRowHeight = 0;
        _drawn.Clear();
    }

    /// <summary>
    /// Where to draw the cell at (<paramref name="x"/>, <paramref name="y"/>) of w x h pixels now,
    /// cleared (between <see cref="Begin"/> and <see cref="End"/>). The pixels reach the atlas at
    /// <see cref="End"/>, or sooner when the strip fills.
    /// </summary>
    public (int X, int Y) Place(int x, int y, int w, int h)
    {
        if (!Staged)
        {
            ClearRect(x, y, w, h, _rows);
            return (x, y);
        }
        if (_sx + w + Gap > Size)
        {
            _sx = 0;
            _sy += _sRowHeight;
            _sRowHeight = 0;
        }
        if (_sy + h + Gap > StripHeight)
        {
            CopyDrawn(); // the strip is full: its cells go to the atlas and it starts over
        }
        int sx = _sx, sy = _sy;
        _sx += w + Gap;
        _sRowHeight = Math.Max(_sRowHeight, h + Gap);
        _drawn.Add((sx, sy, x, y, w, h));
        return (sx, sy);
    }

    /// <summary>Copies the cells drawn in the strip to the atlas and clears the part of the strip they used.</summary>
    private void CopyDrawn()
    {
        if (_drawn.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_view.Id);
        foreach (var (sx, sy, x, y, w, h) in _drawn)
        {
            // rows count from the bottom of both textures; cells from their tops
            Gl.CopyToTexture(sx, StripHeight - sy - h, x, _rows - y - h, w, h);
        }
        Rlgl.DisableTexture();
        ClearRect(0, 0, Size, Math.Min(StripHeight, _sy + _sRowHeight), StripHeight);
        _drawn.Clear();
        _sx = _sy = _sRowHeight = 0;
    }

    private static void ClearRect(int x, int y, int w, int h, int targetHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // scissor rows count from the bottom of the texture; cells from its top
        Rlgl.Scissor(x, targetHeight - y - h, w, h);
        RL.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.DisableScissorTest();
    }

    /// <summary>Puts the cells drawn since <see cref="Begin"/> into the atlas; back to the screen.</summary>
    public void End()
    {
        if (_open && Staged)
        {
            CopyDrawn();
        }
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        _open = false;
    }

    /// <summary>Source rectangle of a cell for DrawTexturePro (the textures are stored upside down).</summary>
    public Rectangle Source(int x, int y, int w, int h) => new(x, _rows - y - h, w, -h);

    public void Dispose()
    {
        if (_loaded)
        {
            RL.UnloadRenderTexture(_target);
            if (Staged)
            {
                RL.UnloadTexture(_view);
            }
            _loaded = false;
            GraphicsMemory.AddTexture(-_bytes);
        }
    }
}
