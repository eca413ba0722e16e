using System.Runtime.InteropServices;

/// <summary>
/// Sees every raw write SQLite makes to the store's files (the WAL, the main file), below the
/// statements: the default file system of SQLite is wrapped by one that calls <see cref="Before"/>
/// with the file's name, offset and length just before each write reaches the operating system.
/// </summary>
internal static unsafe class RawWrites
{
    /// <summary>Called before each raw write: file name, offset, bytes.</summary>
    public static Action<string, long, int>? Before { get; set; }

    // sqlite3_vfs (version 3): iVersion, szOsFile, mxPathname, pNext, zName, pAppData, then 16 calls
    private const int VfsSize = 40 + 16 * 8;
    private const int VfsOpen = 40;
    // sqlite3_io_methods (version 3): iVersion, then 18 calls; xWrite is the third
    private const int MethodsSize = 8 + 18 * 8;
    private const int MethodsWrite = 8 + 2 * 8;

    private static IntPtr _inner;
    private static readonly Dictionary<IntPtr, IntPtr> Wrapped = [];
    private static readonly Dictionary<IntPtr, string> Names = [];
    private static readonly Lock Gate = new();

    [DllImport("e_sqlite3", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr sqlite3_vfs_find(IntPtr name);

    [DllImport("e_sqlite3", CallingConvention = CallingConvention.Cdecl)]
    private static extern int sqlite3_vfs_register(IntPtr vfs, int makeDefault);

    [DllImport("e_sqlite3", CallingConvention = CallingConvention.Cdecl)]
    private static extern int sqlite3_initialize();

    /// <summary>Puts the wrapper in as SQLite's default file system (once per process, before the store opens).</summary>
    public static void Install()
    {
        SQLitePCL.Batteries_V2.Init();
        if (sqlite3_initialize() != 0)
        {
            throw new InvalidOperationException("SQLite did not start");
        }
        _inner = sqlite3_vfs_find(IntPtr.Zero);
        var vfs = (byte*)NativeMemory.AllocZeroed(VfsSize);
        Buffer.MemoryCopy((void*)_inner, vfs, VfsSize, VfsSize);
        *(IntPtr*)(vfs + 16) = IntPtr.Zero; // pNext
        *(IntPtr*)(vfs + 24) = Marshal.StringToHGlobalAnsi("rawwrites");
        *(IntPtr*)(vfs + VfsOpen) = (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, int>)&Open;
        if (sqlite3_vfs_register((IntPtr)vfs, 1) != 0)
        {
            throw new InvalidOperationException("the raw-write file system could not be registered");
        }
    }

    [UnmanagedCallersOnly]
    private static int Open(IntPtr vfs, IntPtr name, IntPtr file, int flags, int* outFlags)
    {
        var open = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, int>)(*(IntPtr*)((byte*)_inner + VfsOpen));
        int rc = open(_inner, name, file, flags, outFlags);
        IntPtr methods = *(IntPtr*)file;
        if (rc != 0 || methods == IntPtr.Zero)
        {
            return rc;
        }
        lock (Gate)
        {
            if (!Wrapped.TryGetValue(methods, out var ours))
            {
                // a copy of the file's calls with our write, and the original calls kept after them
                var copy = (byte*)NativeMemory.AllocZeroed(MethodsSize + 8);
                Buffer.MemoryCopy((void*)methods, copy, MethodsSize, MethodsSize);
                *(IntPtr*)(copy + MethodsWrite) = (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int, long, int>)&Write;
                *(IntPtr*)(copy + MethodsSize) = methods;
                ours = (IntPtr)copy;
                Wrapped[methods] = ours;
            }
            *(IntPtr*)file = ours;
            Names[file] = name == IntPtr.Zero ? "(temp)" : Marshal.PtrToStringUTF8(name) ?? "";
        }
        return rc;
    }

    [UnmanagedCallersOnly]
    private static int Write(IntPtr file, IntPtr buffer, int amount, long offset)
    {
        IntPtr ours = *(IntPtr*)file;
        IntPtr original = *(IntPtr*)((byte*)ours + MethodsSize);
        string name;
        lock (Gate)
        {
            name = Names.GetValueOrDefault(file, "");
        }
        Before?.Invoke(name, offset, amount);
        var write = (delegate* unmanaged<IntPtr, IntPtr, int, long, int>)(*(IntPtr*)((byte*)original + MethodsWrite));
        return write(file, buffer, amount, offset);
    }
}
