using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RampRush.Backend.Raylib;

/// <summary>
/// DejaVu Sans and Sans Bold from the assembly, rasterised at a few pixel sizes. Text is drawn
/// from the smallest atlas at least as large as asked and scaled down with bilinear filtering,
/// which stays sharp at any window size.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    private static readonly int[] Sizes = [16, 24, 34, 48, 68, 96, 136];

    private readonly Font[] _regular;
    private readonly Font[] _bold;

    /// <summary>ASCII, Latin-1 and the few symbols our screens use (×, –, —, −, •, …, arrows, ★).</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 0xA0; c <= 0xFF; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x20AC, 0x2212]);
        return [.. list];
    }

    // the space raylib leaves around each glyph of the fonts it rasterises
    private const int Padding = 4;

    private static readonly object Gate = new();
    private static Task<Atlas>[]? _pending;

    /// <summary>One size of one face rasterised on a worker: glyph metrics and the atlas's coverage, one byte a pixel.</summary>
    private sealed class Atlas
    {
        public required int Size;
        public required int Count;
        public required GlyphInfo* Glyphs;
        public required Rectangle* Recs;
        public required byte* Coverage;
        public required int Width;
        public required int Height;
    }

    /// <summary>
    /// Starts rasterising every atlas on worker threads; the window host calls this before it
    /// opens the window, so the glyphs are ready by the time the UI is made.
    /// </summary>
    public static void Prefetch()
    {
        lock (Gate)
        {
            _pending ??= StartRasterising();
        }
    }

    private static Task<Atlas>[] StartRasterising()
    {
        var cps = Codepoints();
        var regular = Resource("RampRush.Fonts.DejaVuSans.ttf");
        var bold = Resource("RampRush.Fonts.DejaVuSans-Bold.ttf");
        var tasks = new Task<Atlas>[2 * Sizes.Length];
        // the largest take longest: started first
        for (int i = Sizes.Length - 1; i >= 0; i--)
        {
            int size = Sizes[i];
            tasks[i] = Task.Run(() => Rasterise(regular, size, cps));
            tasks[Sizes.Length + i] = Task.Run(() => Rasterise(bold, size, cps));
        }
        return tasks;
    }

    public Fonts()
    {
        Task<Atlas>[] pending;
        lock (Gate)
        {
            pending = _pending ?? StartRasterising();
            _pending = null; // these atlases become this instance's textures; a later one rasterises anew
        }
        _regular = new Font[Sizes.Length];
        _bold = new Font[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++)
        {
            _regular[i] = Upload(pending[i].Result);
            _bold[i] = Upload(pending[Sizes.Length + i].Result);
        }
    }

    private static byte[] Resource(string name)
    {
        using var stream = typeof(Fonts).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"font resource {name} is missing from the build");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>raylib's font loading without its upload (no GL on a worker) and without the copy of every glyph it keeps.</summary>
    private static Atlas Rasterise(byte[] ttf, int size, int[] codepoints)
    {
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
            var glyphs = RL.LoadFontData(data, ttf.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                throw new InvalidOperationException($"the UI font could not be rasterised at {size} px");
            }
            var coverage = Pack(glyphs, codepoints.Length, out var recs, out int width, out int height);
            // the glyphs' own bitmaps only served to build the atlas: text is drawn from the atlas
            for (int g = 0; g < codepoints.Length; g++)
            {
                RL.UnloadImage(glyphs[g].Image);
                glyphs[g].Image = default;
            }
            return new Atlas { Size = size, Count = codepoints.Length, Glyphs = glyphs, Recs = recs, Coverage = coverage, Width = width, Height = height };
        }
    }

    /// <summary>
    /// Packs the glyphs' bitmaps (one byte of coverage a pixel) into one atlas, tallest first in
    /// rows, each with <see cref="Padding"/> empty pixels around it as text is drawn with. A
    /// near-square atlas just wide enough: raylib's own packing puts the glyphs in code point
    /// order in rows as tall as the font, in a power-of-two square, about half of it used.
    /// Returns the coverage; <paramref name="recs"/> gets each glyph's rectangle (both for raylib to free).
    /// </summary>
    internal static byte* Pack(GlyphInfo* glyphs, int count, out Rectangle* recs, out int width, out int height)
    {
        var order = new int[count];
        long area = 0;
        int widest = 1;
        for (int g = 0; g < count; g++)
        {
            order[g] = g;
            var im = glyphs[g].Image;
            area += (long)(im.Width + 2 * Padding) * (im.Height + 2 * Padding);
            widest = Math.Max(widest, im.Width + 2 * Padding);
        }
        Array.Sort(order, (p, q) => glyphs[q].Image.Height != glyphs[p].Image.Height
            ? glyphs[q].Image.Height.CompareTo(glyphs[p].Image.Height)
            : p.CompareTo(q));
        // rows of one-byte pixels stay four-byte aligned, as the driver reads them by default
        width = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area) * 1.05));
        width = (width + 3) & ~3;
        recs = (Rectangle*)RL.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = 0, y = 0, rowHeight = 0;
        foreach (int g in order)
        {
            var im = glyphs[g].Image;
            int w = im.Width + 2 * Padding, h = im.Height + 2 * Padding;
            if (x + w > width)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            recs[g] = new Rectangle(x + Padding, y + Padding, im.Width, im.Height);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        height = Math.Max(1, y + rowHeight);
        var coverage = (byte*)RL.MemAlloc((uint)(width * height)); // zeroed
        for (int g = 0; g < count; g++)
        {
            var im = glyphs[g].Image;
            if (im.Data == null || im.Width <= 0 || im.Height <= 0)
            {
                continue;
            }
            if (im.Format != PixelFormat.UncompressedGrayscale)
            {
                throw new InvalidOperationException($"a glyph came rasterised as {im.Format}, not one byte a pixel");
            }
            var src = (byte*)im.Data;
            int gx = (int)recs[g].X, gy = (int)recs[g].Y;
            for (int row = 0; row < im.Height; row++)
            {
                Buffer.MemoryCopy(src + row * im.Width, coverage + (gy + row) * width + gx, im.Width, im.Width);
            }
        }
        return coverage;
    }

    /// <summary>
    /// The atlas as the texture the UI blends premultiplied: white text of coverage a is (a, a, a, a).
    /// One byte a pixel, read through a swizzle, where the driver has one.
    /// </summary>
    private static Font Upload(Atlas a)
    {
        Texture2D texture;
        int pixels = a.Width * a.Height;
        if (Gl.CanSwizzle)
        {
            var image = new Image { Data = a.Coverage, Width = a.Width, Height = a.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            texture = RL.LoadTextureFromImage(image);
            Gl.ReadRedEverywhere(texture.Id);
        }
        else
        {
            var both = (byte*)RL.MemAlloc((uint)(2 * pixels));
            for (int p = 0; p < pixels; p++)
            {
                both[2 * p] = both[2 * p + 1] = a.Coverage[p];
            }
            var image = new Image { Data = both, Width = a.Width, Height = a.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = RL.LoadTextureFromImage(image);
            RL.MemFree(both);
        }
        RL.MemFree(a.Coverage);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        GraphicsMemory.AddTexture(GraphicsMemory.Of(texture.Width, texture.Height, texture.Format));
        return new Font { BaseSize = a.Size, GlyphCount = a.Count, GlyphPadding = Padding, Texture = texture, Recs = a.Recs, Glyphs = a.Glyphs };
    }

    /// <summary>The atlas to draw <paramref name="pixelSize"/> text from.</summary>
    public Font Get(bool bold, float pixelSize)
    {
        var set = bold ? _bold : _regular;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize * 0.98f)
            {
                return set[i];
            }
        }
        return set[^1];
    }

    private byte[] _utf8 = new byte[256];

    /// <summary>Width in pixels of the text drawn at <paramref name="pixelSize"/> (a span: parts of a text measure without copies).</summary>
    public unsafe float Measure(bool bold, ReadOnlySpan<char> text, float pixelSize)
    {
        int n = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < n)
        {
            _utf8 = new byte[n * 2];
        }
        int written = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[written] = 0;
        fixed (byte* p = _utf8)
        {
            return RL.MeasureTextEx(Get(bold, pixelSize), (sbyte*)p, pixelSize, 0).X;
        }
    }

    public void Dispose()
    {
        foreach (var f in _regular.Concat(_bold))
        {
            GraphicsMemory.AddTexture(-GraphicsMemory.Of(f.Texture.Width, f.Texture.Height, f.Texture.Format));
            RL.UnloadFont(f);
        }
    }
}
