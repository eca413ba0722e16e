using Raylib_cs;

namespace RampRush.Backend.Raylib;

/// <summary>
/// Bytes held by the textures and vertex buffers this backend created, as the driver stores
/// them (the software driver keeps them in the process's memory), with the arrays kept beside
/// them (the world's indices; every corner where the driver cannot map its buffers). Main
/// thread only.
/// </summary>
public static class GraphicsMemory
{
    /// <summary>Texture and render-buffer bytes now held.</summary>
    public static long TextureBytes { get; private set; }

    /// <summary>Vertex and index buffer bytes now held (ours and the driver's copies).</summary>
    public static long BufferBytes { get; private set; }

    internal static void AddTexture(long bytes) => TextureBytes += bytes;

    internal static void AddBuffer(long bytes) => BufferBytes += bytes;

    /// <summary>Bytes of a texture of this size and format (mipmaps add a third).</summary>
    internal static long Of(int width, int height, PixelFormat format, int mipmaps = 1)
    {
        long bytes = (long)width * height * format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR5G6B5 or PixelFormat.UncompressedR5G5B5A1 or PixelFormat.UncompressedR4G4B4A4 => 2,
            PixelFormat.UncompressedR8G8B8 => 3,
            PixelFormat.UncompressedR32 => 4,
            _ => 4,
        };
        return mipmaps > 1 ? bytes * 4 / 3 : bytes;
    }
}
