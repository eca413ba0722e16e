using System.Runtime.InteropServices;

namespace RampRush.Backend.Raylib;

/// <summary>
/// glFlush, which raylib does not bind. On a software rasteriser the pixels of the queued draws
/// are only filled once the commands are flushed: flushing after the world lets the driver's
/// threads fill it while this thread prepares the UI, instead of doing both one after the other
/// at the buffer swap.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var fn))
            {
                return (delegate* unmanaged<void>)fn;
            }
        }
        return null;
    }

    /// <summary>Hands the queued GL commands to the driver (nothing when GL's library was not found).</summary>
    public static void Now()
    {
        if (Flush != null)
        {
            Flush();
        }
    }
}
