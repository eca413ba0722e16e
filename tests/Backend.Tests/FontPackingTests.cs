/*
 * Fills made-up glyph bitmaps in raylib's unmanaged memory, has Fonts.Pack lay them out in one
 * atlas, and checks the result pixel by pixel. The bitmaps hold a byte value per glyph and the
 * test keeps an owner per atlas pixel, so a clipped or overlapping glyph shows up as a wrong byte
 * or a pixel claimed twice.
 */
using RampRush.Backend.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RampRush.Backend.Tests;

/// <summary>The glyph packer: every glyph lands whole, in its own place, with empty padding around it.</summary>
public sealed unsafe class FontPackingTests
{
    private const int Padding = 4; // as the fonts are drawn with

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(120)]
    public void Every_glyph_is_copied_whole_inside_the_atlas_with_empty_padding(int count)
    {
        var glyphs = (GlyphInfo*)RL.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        // Seeded with the count, so a failing case fails again with the same sizes.
        var rng = new Random(count);
        for (int g = 0; g < count; g++)
        {
            // widths and heights of a font's glyphs, some empty (a space's bitmap is blank)
            int w = g % 17 == 0 ? 0 : rng.Next(1, 60), h = g % 17 == 0 ? 0 : rng.Next(1, 80);
            // At least one byte, so that an empty glyph also has a block of its own to free.
            var data = (byte*)RL.MemAlloc((uint)Math.Max(1, w * h));
            for (int p = 0; p < w * h; p++)
            {
                // Runs from 1 to 250 and is never 0, so ink cannot pass for empty padding: glyph
                // 16 is filled with 17.
                data[p] = (byte)(1 + g % 250);
            }
            glyphs[g].Image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }
        byte* coverage = null;
        Rectangle* recs = null;
        try
        {
            coverage = Fonts.Pack(glyphs, count, out recs, out int width, out int height);
            Assert.Equal(0, width % 4);
            // Holds glyph index + 1 for each pixel claimed so far; 0 means free.
            var owner = new int[width * height];
            for (int g = 0; g < count; g++)
            {
                var r = recs[g];
                // The claimed box includes the padding, so an empty glyph still claims 8 x 8
                // pixels of its own.
                int x0 = (int)r.X - Padding, y0 = (int)r.Y - Padding, x1 = (int)r.X + (int)r.Width + Padding, y1 = (int)r.Y + (int)r.Height + Padding;
                Assert.True(x0 >= 0 && y0 >= 0 && x1 <= width && y1 <= height, $"glyph {g} and its padding leave the {width}x{height} atlas");
                Assert.Equal(glyphs[g].Image.Width, (int)r.Width);
                Assert.Equal(glyphs[g].Image.Height, (int)r.Height);
                for (int y = y0; y < y1; y++)
                {
                    for (int x = x0; x < x1; x++)
                    {
                        Assert.True(owner[y * width + x] == 0, $"glyph {g} overlaps glyph {owner[y * width + x] - 1} at {x},{y}");
                        owner[y * width + x] = g + 1;
                        bool inside = x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;
                        Assert.Equal(inside ? 1 + g % 250 : 0, coverage[y * width + x]);
                    }
                }
            }
        }
        finally
        {
            for (int g = 0; g < count; g++)
            {
                RL.MemFree(glyphs[g].Image.Data);
            }
            RL.MemFree(glyphs);
            RL.MemFree(coverage);
            RL.MemFree(recs);
        }
    }
}
