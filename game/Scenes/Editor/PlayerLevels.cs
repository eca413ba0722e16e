using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using RampRush.Levels;
using RampRush.Platform.Storage;

namespace RampRush.Editor;

/// <summary>A level file of the player's levels folder: its model when it reads, else why it was refused.</summary>
public sealed record PlayerLevel(string FileName, TrackEditModel? Model, string? Problem)
{
    /// <summary>Read, in range, and validated (it has its autopilot time and medal times): it plays in the Custom tab.</summary>
    public bool Valid => Model is { ValidatedTime: not null, Medals: not null };
}

/// <summary>
/// The player's own levels, one JSON file each in the levels folder of the data folder
/// (<c>$XDG_DATA_HOME/ramprush/levels/</c>): saved by name, listed in name order, read through
/// the guarded file layer. A file copied in from someone else is checked as every level is, and
/// refused (with the reason) when it is damaged, too large or reaches out of range.
/// </summary>
public static class PlayerLevels
{
    public const string FolderName = "levels";

    /// <summary>Largest level file read: some 30,000 pieces' worth.</summary>
    public const int FileCap = 4 * 1024 * 1024;

    /// <summary>Most elements a player's level may hold.</summary>
    public const int MaxElements = 20_000;

    /// <summary>How far from the origin anything may be placed, metres (and the largest size of a piece).</summary>
    public const float MaxReach = 5_000f;

    public static string Folder(string dataDirectory) => Path.Combine(dataDirectory, FolderName);

    /// <summary>The file name a level name saves under: lower case letters, digits and underscores, at most 40 of them.</summary>
    public static string FileNameFor(string levelName)
    {
        var sb = new StringBuilder();
        foreach (var c in levelName.Trim().ToLowerInvariant())
        {
            if (sb.Length >= 40)
            {
                break;
            }

            if (c is >= 'a' and <= 'z' or >= '0' and <= '9')
            {
                sb.Append(c);
            }
            else if (sb.Length > 0 && sb[^1] != '_')
            {
                sb.Append('_');
            }
        }
        var name = sb.ToString().Trim('_');
        return (name.Length == 0 ? "track" : name) + ".json";
    }

    /// <summary>Writes the level under its name (replacing a file of that name whole); returns the file name.</summary>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    public static string Save(string dataDirectory, TrackEditModel model)
    {
        var file = FileNameFor(model.Name);
        SafeFile.WriteText(Path.Combine(Folder(dataDirectory), file), model.Save(), dataDirectory);
        return file;
    }

    /// <summary>Every level file of the folder, in name order, read or refused.</summary>
    public static List<PlayerLevel> List(string dataDirectory, Action<string>? warn = null)
    {
        var levels = new List<PlayerLevel>();
        foreach (var path in SafeFile.ListFiles(Folder(dataDirectory), "*.json"))
        {
            var level = Read(path);
            if (level.Problem != null)
            {
                warn?.Invoke($"custom level {level.FileName} refused: {level.Problem}");
            }

            levels.Add(level);
        }
        return levels;
    }

    /// <summary>One level file, read or refused with the reason.</summary>
    public static PlayerLevel Read(string path)
    {
        var file = Path.GetFileName(path);
        var outcome = SafeFile.TryRead(path, FileCap, out var bytes);
        if (outcome != SafeFile.Outcome.Read)
        {
            return new PlayerLevel(file, null, SafeFile.Why(outcome, FileCap));
        }

        try
        {
            var model = TrackEditModel.Load(Encoding.UTF8.GetString(bytes), file);
            return OutOfRange(model) is { } problem ? new PlayerLevel(file, null, problem) : new PlayerLevel(file, model, null);
        }
        catch (LevelFormatException e)
        {
            return new PlayerLevel(file, null, e.Message);
        }
    }

    /// <summary>What reaches out of range in a level, or null when it all lies within bounds.</summary>
    public static string? OutOfRange(TrackEditModel model)
    {
        if (model.Count > MaxElements)
        {
            return $"it holds {model.Count} elements, more than {MaxElements}";
        }

        foreach (var e in model.Elements)
        {
            var d = e.Data;
            if (Far(d.Pos) || d.Size.X > MaxReach || d.Size.Y > MaxReach || d.Size.Z > MaxReach)
            {
                return string.Create(CultureInfo.InvariantCulture, $"a {d.Kind} at [{d.Pos.X}, {d.Pos.Y}, {d.Pos.Z}] lies out of range (more than {MaxReach} m out)");
            }
        }
        return null;
    }

    private static bool Far(Vector3 v) => MathF.Abs(v.X) > MaxReach || MathF.Abs(v.Y) > MaxReach || MathF.Abs(v.Z) > MaxReach;

    /// <summary>
    /// The level's content hash: the first 12 hex digits of the SHA-256 of its file without the
    /// editor's fields, so the same track keeps its bests under any name or file name.
    /// </summary>
    public static string ContentHash(LevelFile level)
    {
        var editor = level.Editor;
        var name = level.Name;
        level.Editor = null;
        level.Name = "";
        try
        {
            var hash = SHA256.HashData(Encoding.UTF8.GetBytes(LevelWriter.Write(level)));
            return Convert.ToHexStringLower(hash)[..12];
        }
        finally
        {
            level.Editor = editor;
            level.Name = name;
        }
    }
}
