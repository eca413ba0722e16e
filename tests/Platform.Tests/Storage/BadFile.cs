namespace RampRush.Tests.Shared;

/// <summary>
/// Plants the kinds of bad file a data or content folder can hold in place of a file the game
/// reads: a FIFO (blocks whoever opens it), a link to /dev/zero (never ends, reports length 0), a
/// directory, a huge file (sparse, so it costs no disk) and garbage.
/// </summary>
public static class BadFile
{
    public static readonly string[] Kinds = ["fifo", "zero", "dir", "huge", "garbage"];

    /// <summary>The size of the "huge" kind: past every cap, and past what a 32-bit length can say.</summary>
    public const long HugeBytes = 5L << 30;

    public static void Plant(string path, string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path) || new FileInfo(path).LinkTarget != null)
        {
            File.Delete(path);
        }
        else if (Directory.Exists(path))
        {
            Directory.Delete(path, true);
        }
        switch (kind)
        {
            case "fifo":
                using (var mk = System.Diagnostics.Process.Start("mkfifo", [path])!)
                {
                    mk.WaitForExit();
                }
                break;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "dir":
                Directory.CreateDirectory(path);
                break;
            case "huge":
                using (var f = new FileStream(path, FileMode.CreateNew))
                {
                    f.Write("{\"a\":\""u8);
                    f.SetLength(HugeBytes);
                }
                break;
            case "garbage":
                var rng = new Random(path.Length);
                var bytes = new byte[3000];
                rng.NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            default:
                throw new ArgumentException(kind);
        }
    }
}
