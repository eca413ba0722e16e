using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RampRush.Backend.Raylib;

/// <summary>
/// One texture that keeps the pixels of UI graphics which look the same from frame to frame,
/// packed in rows (premultiplied alpha, like everything the UI blends). Cells are never freed
/// one by one: when it is full it is cleared and refilled as the graphics ask again.
/// </summary>
/// <remarks>
/// Cells are drawn into a render texture and copied into a plain texture, which is the one the
/// screen reads: the software driver makes every draw that reads a texture that is (or was)
/// attached to a framebuffer wait until all queued rendering is finished, which would stall the
/// UI behind the world's pixels each frame.
/// </remarks>
internal sealed unsafe class UiAtlas : IDisposable
{
    public const int Size = 2048;

    private const long Bytes = (long)Size * Size * 4;

    private RenderTexture2D _target;
    private Texture2D _view;
    private bool _loaded;
    private bool _open;
    private int _x, _y, _rowHeight;

    /// <summary>Bumped by every clear: cells of an older generation are gone.</summary>
    public int Generation { get; private set; }

    /// <summary>Frame count at the last clear (the caller's clock).</summary>
    public long ClearedAt { get; private set; } = long.MinValue / 2;

    /// <summary>The texture to draw cells from.</summary>
    public Texture2D Texture => Gl.CanCopy ? _view : _target.Texture;

    public bool Created => _loaded;

    /// <summary>Room for a cell of w x h pixels, or false when the atlas is full.</summary>
    public bool Allocate(int w, int h, out int x, out int y)
    {
        x = y = 0;
        const int gap = 1;
        if (w + gap > Size || h + gap > Size)
        {
            return false;
        }
        if (_x + w + gap > Size)
        {
            _x = 0;
            _y += _rowHeight;
            _rowHeight = 0;
        }
        if (_y + h + gap > Size)
        {
            return false;
        }
        x = _x;
        y = _y;
        _x += w + gap;
        _rowHeight = Math.Max(_rowHeight, h + gap);
        return true;
    }

    /// <summary>Empties the atlas (creating it the first time). Call outside <see cref="Begin"/>/<see cref="End"/>.</summary>
    public void Clear(long frame)
    {
        if (!_loaded)
        {
            _target = ColourOnlyTarget();
            RL.SetTextureFilter(_target.Texture, TextureFilter.Point);
            uint id = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1);
            _view = new Texture2D { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetTextureFilter(_view, TextureFilter.Point);
            _loaded = true;
            GraphicsMemory.AddTexture(2 * Bytes); // the cells drawn and their copy
        }
        RL.BeginTextureMode(_target);
        RL.ClearBackground(new Color(0, 0, 0, 0));
        Copy(0, 0, Size, Size);
        RL.EndTextureMode();
        _x = _y = _rowHeight = 0;
        Generation++;
        ClearedAt = frame;
    }

    /// <summary>
    /// A framebuffer with a colour texture and no depth buffer (the UI never tests depth; a
    /// render texture's depth buffer would hold as many bytes again, for nothing).
    /// </summary>
    private static RenderTexture2D ColourOnlyTarget()
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint colour = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(colour);
            return RL.LoadRenderTexture(Size, Size);
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    /// <summary>Directs drawing into the atlas (its cells' pixel coordinates, y down).</summary>
    public void Begin()
    {
        RL.BeginTextureMode(_target);
        _open = true;
    }

    /// <summary>Back to the screen.</summary>
    public void End()
    {
        RL.EndTextureMode();
        _open = false;
    }

    /// <summary>Clears one cell that is about to be drawn again (its old pixels would show through).</summary>
    public static void ClearCell(int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // scissor rows count from the bottom of the texture; cells from its top
        Rlgl.Scissor(x, Size - y - h, w, h);
        RL.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.DisableScissorTest();
    }

    /// <summary>Copies a cell drawn since <see cref="Begin"/> to the texture the screen reads.</summary>
    public void Publish(int x, int y, int w, int h)
    {
        if (_open)
        {
            Rlgl.DrawRenderBatchActive();
            Copy(x, y, w, h);
        }
    }

    private void Copy(int x, int y, int w, int h)
    {
        if (!Gl.CanCopy)
        {
            return;
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_view.Id);
        Gl.CopyToTexture(x, Size - y - h, w, h);
        Rlgl.DisableTexture();
    }

    /// <summary>Source rectangle of a cell for DrawTexturePro (the textures are stored upside down).</summary>
    public static Rectangle Source(int x, int y, int w, int h) => new(x, Size - y - h, w, -h);

    public void Dispose()
    {
        if (_loaded)
        {
            RL.UnloadRenderTexture(_target);
            RL.UnloadTexture(_view);
            _loaded = false;
            GraphicsMemory.AddTexture(-2 * Bytes);
        }
    }
}
