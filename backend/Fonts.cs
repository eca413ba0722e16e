using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RampRush.Backend.Raylib;

/// <summary>
/// DejaVu Sans and Sans Bold from the assembly, rasterised at a few pixel sizes. Text is drawn
/// from the smallest atlas at least as large as asked and scaled down with bilinear filtering,
/// which stays sharp at any window size.
/// </summary>
internal sealed class Fonts : IDisposable
{
    private static readonly int[] Sizes = [16, 24, 34, 48, 68, 96, 136];

    private readonly Font[] _regular;
    private readonly Font[] _bold;

    /// <summary>ASCII, Latin-1 and the few symbols our screens use (×, –, —, •, …, arrows, ★).</summary>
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
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x20AC]);
        return [.. list];
    }

    public Fonts()
    {
        var cps = Codepoints();
        _regular = Load("RampRush.Fonts.DejaVuSans.ttf", cps);
        _bold = Load("RampRush.Fonts.DejaVuSans-Bold.ttf", cps);
    }

    private static Font[] Load(string resource, int[] codepoints)
    {
        using var stream = typeof(Fonts).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"font resource {resource} is missing from the build");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        var fonts = new Font[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++)
        {
            fonts[i] = RL.LoadFontFromMemory(".ttf", bytes, Sizes[i], codepoints, codepoints.Length);
            Premultiply(fonts[i].Texture);
            GraphicsMemory.AddTexture(GraphicsMemory.Of(fonts[i].Texture.Width, fonts[i].Texture.Height, fonts[i].Texture.Format));
            RL.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        return fonts;
    }

    /// <summary>The UI blends premultiplied: a glyph's white becomes its coverage.</summary>
    private static unsafe void Premultiply(Texture2D texture)
    {
        var img = RL.LoadImageFromTexture(texture);
        if (img.Format == PixelFormat.UncompressedGrayAlpha)
        {
            byte* p = (byte*)img.Data;
            for (int i = 0, n = img.Width * img.Height; i < n; i++)
            {
                p[2 * i] = (byte)(p[2 * i] * p[2 * i + 1] / 255);
            }
        }
        else
        {
            RL.ImageAlphaPremultiply(ref img);
        }
        RL.UpdateTexture(texture, img.Data);
        RL.UnloadImage(img);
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
