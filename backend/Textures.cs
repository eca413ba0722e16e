/*
 * Computes RGBA pixels on the CPU and uploads them: SoftDisc fills a byte array, and FromPixels
 * turns it into a bilinear-filtered texture.
 */
using Raylib_cs;
using Image = Raylib_cs.Image;
using RL = Raylib_cs.Raylib;

namespace RampRush.Backend.Raylib;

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
                // Opaque out to r = 0.35, clear from r = 1 on, corners included; r = 0.675 gives
                // 0.5, stored as 127.
                float a = Math.Clamp((1f - r) / 0.65f, 0f, 1f);
                a = a * a * (3 - 2 * a);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        }
        return FromPixels(px, size, size);
    }

    /// <summary>
    /// Needs width * height * 4 bytes, in rows; the caller must unload the texture.
    /// </summary>
    public static Texture2D FromPixels(byte[] rgba, int width, int height)
    {
        fixed (byte* p = rgba)
        {
            // The image only borrows the pinned array, so upload inside this block and never call
            // UnloadImage on it.
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.LoadTextureFromImage(img);
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }
}
