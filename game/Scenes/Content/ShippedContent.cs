using System.Reflection;

namespace RampRush.Scenes.Content;

/// <summary>
/// The data files the game ships in Content/ are also compiled into the game assembly, so that a
/// damaged or deleted copy on disk falls back to the original instead of breaking a scene.
/// </summary>
public static class ShippedContent
{
    private const string Prefix = "RampRush.Content/";

    /// <summary>Paths (below Content/) of the shipped files in a folder, e.g. "levels".</summary>
    public static IEnumerable<string> Files(string folder)
    {
        string p = Prefix + folder.TrimEnd('/') + "/";
        foreach (var n in Assembly.GetExecutingAssembly().GetManifestResourceNames())
        {
            if (n.StartsWith(p, StringComparison.Ordinal))
            {
                yield return n[Prefix.Length..];
            }
        }
    }

    /// <summary>The shipped text of a file under Content/ ("vehicles.json", "levels/career_01.json"), or null.</summary>
    public static string? Original(string relativePath)
    {
        var name = Prefix + relativePath.Replace('\\', '/');
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name);
        if (stream == null)
        {
            return null;
        }
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
