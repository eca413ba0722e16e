/*
 * Scans the repository's C# sources for direct file calls and fails with a list of them, giving
 * path, line number and matched text. The test walks the listed folders, skips build output and
 * the layer's own files, drops comments from each line and matches the rest against one pattern.
 * It reads source text, not compiled code, so the source tree must be present where the tests run.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace RampRush.Platform.Tests.Storage;

/// <summary>
/// Every file the game and the engine touch goes through the file layer (SafeFile), which refuses
/// FIFOs, devices and folders, caps what it reads and writes by temporary file and rename.
/// </summary>
public sealed partial class FileLayerGuardTests
{
    // the game, the engine and the programs built on them
    private static readonly string[] Folders = ["game", "platform", "desktop", "backend", "server"];

    // the layer itself
    private static readonly string[] Layer = ["platform/Storage/SafeFile.cs", "platform/Storage/RegularFile.cs"];

    /// <summary>
    /// The lookbehind rejects a match that follows a letter, digit, underscore or dot, so
    /// "File.Delete" is caught but "SafeFile.TryDelete" is not. The capital after the dot limits it
    /// to member access, and the optional prefix also catches fully qualified calls.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.])(?:System\.IO\.)?(File|Directory)\.[A-Z]\w*|\bnew\s+(FileStream|FileInfo|DirectoryInfo)\b")]
    private static partial Regex DirectCall();

    [Fact]
    public void No_file_is_opened_outside_the_file_layer()
    {
        string root = RepoRoot();
        var found = new List<string>();
        // Folders that do not exist are passed over, because EnumerateFiles would throw on them.
        foreach (var folder in Folders.Where(f => Directory.Exists(Path.Combine(root, f))))
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (rel.Contains("/obj/", StringComparison.Ordinal) || rel.Contains("/bin/", StringComparison.Ordinal) || Layer.Contains(rel))
                {
                    continue;
                }
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                {
                    string code = lines[i].Trim();
                    if (code.StartsWith("//", StringComparison.Ordinal) || code.StartsWith('*'))
                    {
                        continue;
                    }
                    int comment = code.IndexOf("//", StringComparison.Ordinal);
                    if (comment >= 0)
                    {
                        code = code[..comment];
                    }
                    var m = DirectCall().Match(code);
                    if (m.Success)
                    {
                        found.Add($"{rel}:{i + 1}: {m.Value.Trim()}");
                    }
                }
            }
        }
        Assert.True(found.Count == 0,
            "files are touched outside the file layer; go through RampRush.Platform.Storage.SafeFile (platform/Storage/SafeFile.cs): "
            + "TryRead / TryReadText with a cap to read, Write / TryWrite to write (temporary file, flush, rename), "
            + "KindOf / Exists / TryDelete / Move / MoveAside / CreateDirectory / ListFiles for names, OpenAppend for a log:\n  "
            + string.Join("\n  ", found));
    }

    /// <summary>
    /// The compiler fills in the path of this source file at the call. Going up from
    /// tests/Platform.Tests/Storage by three levels gives the root, so moving this file to another
    /// depth means changing the count.
    /// </summary>
    private static string RepoRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
}
