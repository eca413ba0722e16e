using System.Runtime.InteropServices;
using Raylib_cs;

namespace RampRush.Backend.Raylib;

/// <summary>The few OpenGL calls we need that raylib does not bind, from the process's GL library.</summary>
internal static unsafe class Gl
{
    private const int Texture2D = 0x0DE1;

    private static readonly nint Library = Load();
    private const int TextureSwizzleRgba = 0x8E46;
    private const int Red = 0x1903;

    private static readonly delegate* unmanaged<int, int, int*, void> GlTexParameteriv = (delegate* unmanaged<int, int, int*, void>)Export("glTexParameteriv");
    private static readonly delegate* unmanaged<void> GlFlush = (delegate* unmanaged<void>)Export("glFlush");
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void> GlCopyTexSubImage2D =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)Export("glCopyTexSubImage2D");

    private const int ArrayBuffer = 0x8892;
    private const int MapWriteBit = 0x0002;
    private const int MapInvalidateBufferBit = 0x0008;

    private static readonly delegate* unmanaged<int, uint, void> GlBindBuffer = (delegate* unmanaged<int, uint, void>)Export("glBindBuffer");
    private static readonly delegate* unmanaged<int, nint, nint, int, void*> GlMapBufferRange = (delegate* unmanaged<int, nint, nint, int, void*>)Export("glMapBufferRange");
    private static readonly delegate* unmanaged<int, byte> GlUnmapBuffer = (delegate* unmanaged<int, byte>)Export("glUnmapBuffer");

    private static nint Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib))
            {
                return lib;
            }
        }
        return 0;
    }

    private const int RendererName = 0x1F01;

    private static readonly delegate* unmanaged<int, byte*> GlGetString = (delegate* unmanaged<int, byte*>)Export("glGetString");

    /// <summary>The driver's GL_RENDERER string ("llvmpipe (LLVM 15.0.6, 256 bits)"), or null; needs a current context.</summary>
    public static string? Renderer()
    {
        if (GlGetString == null)
        {
            return null;
        }
        byte* s = GlGetString(RendererName);
        return s == null ? null : Marshal.PtrToStringUTF8((nint)s);
    }

    private static nint Export(string name) => Library != 0 && NativeLibrary.TryGetExport(Library, name, out var fn) ? fn : 0;

    /// <summary>Whether <see cref="CopyToTexture"/> can be used.</summary>
    public static bool CanCopy => GlCopyTexSubImage2D != null;

    /// <summary>
    /// Hands the queued commands to the driver. On a software rasteriser the pixels of the queued
    /// draws are only filled once the commands are flushed: flushing after the world lets the
    /// driver's threads fill it while this thread prepares the UI, instead of doing both one after
    /// the other at the buffer swap.
    /// </summary>
    public static void Flush()
    {
        if (GlFlush != null)
        {
            GlFlush();
        }
    }

    /// <summary>Whether <see cref="MapForWriting"/> and <see cref="Unmap"/> can be used.</summary>
    public static bool CanMap => GlBindBuffer != null && GlMapBufferRange != null && GlUnmapBuffer != null;

    /// <summary>
    /// The first <paramref name="bytes"/> of a vertex buffer to be written over whole, or null when
    /// the driver cannot give them. On a software driver this is the buffer's own memory.
    /// </summary>
    public static void* MapForWriting(uint buffer, long bytes)
    {
        GlBindBuffer(ArrayBuffer, buffer);
        void* p = GlMapBufferRange(ArrayBuffer, 0, (nint)bytes, MapWriteBit | MapInvalidateBufferBit);
        GlBindBuffer(ArrayBuffer, 0);
        return p;
    }

    /// <summary>Ends the writing of a mapped vertex buffer (false: its contents were lost and are undefined).</summary>
    public static bool Unmap(uint buffer)
    {
        GlBindBuffer(ArrayBuffer, buffer);
        bool kept = GlUnmapBuffer(ArrayBuffer) != 0;
        GlBindBuffer(ArrayBuffer, 0);
        return kept;
    }

    /// <summary>Whether <see cref="ReadRedEverywhere"/> can be used.</summary>
    public static bool CanSwizzle => GlTexParameteriv != null;

    /// <summary>Makes a one-channel texture read as (r, r, r, r): coverage as premultiplied white.</summary>
    public static void ReadRedEverywhere(uint texture)
    {
        if (GlTexParameteriv == null)
        {
            return;
        }
        int* mask = stackalloc int[] { Red, Red, Red, Red };
        Rlgl.EnableTexture(texture);
        GlTexParameteriv(Texture2D, TextureSwizzleRgba, mask);
        Rlgl.DisableTexture();
    }

    /// <summary>
    /// Copies a rectangle of the framebuffer being drawn into, at (<paramref name="fromX"/>,
    /// <paramref name="fromY"/>), into the texture bound to unit 0 at (<paramref name="x"/>,
    /// <paramref name="y"/>); rows count from the bottom in both.
    /// </summary>
    public static void CopyToTexture(int fromX, int fromY, int x, int y, int w, int h)
    {
        if (GlCopyTexSubImage2D != null)
        {
            GlCopyTexSubImage2D(Texture2D, 0, x, y, fromX, fromY, w, h);
        }
    }
}
